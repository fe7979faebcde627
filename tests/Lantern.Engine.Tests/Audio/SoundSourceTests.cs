/*
 * Checks how a sound source moves between playing, paused and stopped, and how being live, looping
 * and the mixer affect it. Each test gets its game and source from One, which has already run a
 * frame, then calls the source and reads its state straight away. The end of a clip is simulated
 * through ReportFinished, so the results do not depend on real playback time.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static (Game Game, SoundSource Source) One(Action<SoundSource>? configure = null)
    {
        // Assigned inside the scene callback, which must have run before One steps the game and
        // returns the source.
        SoundSource source = null!;
        var game = TestHost.Start(s =>
        {
            source = s.CreateObject("Radio").AddComponent<SoundSource>();
            configure?.Invoke(source);
        });
        // This frame makes the source live. Without it, Play could be refused, as it is for a
        // source whose object is inactive.
        game.Frames(1);
        return (game, source);
    }

    [Fact]
    public void PlayPauseUnPauseStop_MoveTheSourceThroughItsStates()
    {
        var (game, source) = One();
        source.Play();
        Assert.Equal((SoundState.Playing, 1), (source.State, source.PlayCount));
        Assert.Contains(source, game.ProcessValue<SoundSources>().All);
        source.Pause();
        Assert.Equal(SoundState.Paused, source.State);
        source.Resume();
        Assert.Equal(SoundState.Playing, source.State);
        source.Stop();
        Assert.Equal(SoundState.Stopped, source.State);
        source.Resume(); // nothing to resume
        Assert.Equal(SoundState.Stopped, source.State);
        source.Play();
        source.ReportFinished();
        // Resume, whether it continued a paused sound or found nothing to continue, leaves the
        // count alone; only the two Play calls are in it.
        Assert.Equal((SoundState.Stopped, 2), (source.State, source.PlayCount));
    }

    [Fact]
    public void ASourceThatIsNotLive_DoesNotPlay_AndStopsWhenItStopsBeingLive()
    {
        var (game, source) = One();
        source.Play();
        // Deactivating the object is enough to stop the sound and take it off the game's list; no
        // Stop call is needed.
        source.Object.SetActive(false);
        Assert.Equal(SoundState.Stopped, source.State);
        Assert.DoesNotContain(source, game.ProcessValue<SoundSources>().All);
        source.Play();
        Assert.Equal(1, source.PlayCount); // the play while live, not the one after
    }

    /// <summary>
    /// The group's decibels become a factor of 10^(dB / 20) on the volume of 0.5: 1 at 0 dB, about
    /// 0.5 at -6.0206 dB (gain 0.25), and 0.0001 at -80 dB, which rounds to 0 at three decimals.
    /// </summary>
    [Theory]
    [InlineData("Effect", 0f, 0.5f)]
    [InlineData("Effect", -80f, 0f)]
    [InlineData("Music", -6.0206f, 0.25f)]
    public void Gain_IsTheVolumeThroughItsMixerGroup(string output, float groupDb, float expected)
    {
        var (game, source) = One(s => { s.Output = output; s.Volume = 0.5f; });
        game.Mixer.SetFloat(output, groupDb);
        Assert.Equal(expected, source.Gain, 3);
    }

    [Fact]
    public void PlayOnAwake_StartsWhenFirstLive_AndALoopingClipKeepsPlaying()
    {
        // Both settings are made before the first frame, so the source is already playing when One
        // returns, without a Play call.
        var (_, source) = One(s => { s.PlayOnStart = true; s.Loop = true; });
        Assert.True(source.IsPlaying);
        source.ReportFinished();
        Assert.True(source.IsPlaying);
    }
}
