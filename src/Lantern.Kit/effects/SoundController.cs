using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Stops a group of sound sources and plays one of them from the start.</summary>
public sealed class SoundController : Behaviour
{
    public List<SoundSource> audios = [];

    /// <summary>Stops every source of the group, then plays source <paramref name="i"/>, counted from 1.</summary>
    public void playSound(int i)
    {
        for (int k = 0; k < audios.Count; k++)
        {
            var s = audios[k].Exists() ? audios[k]
                : throw new InvalidOperationException($"playSound on '{Object.Path}': audios[{k}] is missing");
            s.Stop();
        }
        if (i < 1 || i > audios.Count)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"playSound on '{Object.Path}' takes 1 to {audios.Count} (the sources of audios, counted from 1)");
        if (audios[i - 1].Exists()) audios[i - 1].Play();
    }
}
