namespace Lantern.Engine;

/// <summary>A source of input applied at the start of each frame, before edges are fixed.</summary>
public interface IInputFeed
{
    void Apply(Game game);
}
