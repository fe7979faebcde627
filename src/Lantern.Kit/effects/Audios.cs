using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Stops the sound sources on the direct children of its object.</summary>
public sealed class Audios : Behaviour
{
    /// <summary>Stops the source of each direct child that has one; deeper objects and this one keep playing.</summary>
    public void stopAll()
    {
        foreach (var child in Object.Children)
            if (child.IsAlive && child.Get<SoundSource>() is { } source) source.Stop();
    }
}
