using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Shows one sprite of a list on its object's sprite renderer, by index, in turn or at random, and
/// plays the sound clip at the same position of its list (when there is one) on the object's sound source.
/// </summary>
public sealed class SpriteMagic : Behaviour
{
    [ContentPath] public List<string> sprites = [];
    [ContentPath] public List<string> sounds = [];
    internal int count;

    /// <summary>Shows sprite <paramref name="i"/>, counted from 0.</summary>
    public void setSprite(int i)
    {
        count = i;
        Show();
    }

    /// <summary>Shows the next sprite, back to the first after the last.</summary>
    public void nextSprite()
    {
        count++;
        if (count == sprites.Count) count = 0;
        Show();
    }

    /// <summary>Shows a sprite drawn at random from the list.</summary>
    public void randomSprite()
    {
        count = Random.Range(0, sprites.Count);
        Show();
    }

    private void Show()
    {
        if (Get<SoundSource>() is { } source && count >= 0 && count < sounds.Count)
        {
            source.Clip = sounds[count];
            source.Play();
        }
        var renderer = Get<Sprite>() ?? throw new InvalidOperationException($"the SpriteMagic on '{Object.Path}' has no sprite renderer");
        if (count < 0 || count >= sprites.Count)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"the SpriteMagic on '{Object.Path}' has sprites 0 to {sprites.Count - 1}");
        renderer.Picture = sprites[count];
    }
}
