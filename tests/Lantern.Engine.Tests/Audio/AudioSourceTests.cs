/*
 * Drives one audio source through its states and checks its play count, its gain and its place in
 * the game's list of sources. One builds the scene and steps a single frame, so each test starts
 * with a source that is already live. No test waits for sound to run out: ReportFinished is called
 * directly to say that the clip has ended.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static (Game Game, AudioSource Source) One(Action<AudioSource>? configure = null)
    {
        AudioSource source = null!;
        var game = TestHost.Start(s =>
        {
            source = s.CreateObject("Radio").AddComponent<AudioSource>();
            // Runs while the scene is being built, before the first frame, so settings that act
            // when the source first goes live, such as PlayOnAwake, are in place in time.
            configure?.Invoke(source);
        });
        game.Frames(1);
        return (game, source);
    }

    [Fact]
    public void PlayPauseUnPauseStop_MoveTheSourceThroughItsStates()
    {
        var (game, source) = One();
        source.Play();
        Assert.Equal((AudioState.Playing, 1), (source.State, source.PlayCount));
        // The list belongs to the game, not the scene; a source is in it while playing and gone
        // once its object is inactive, as the next test checks.
        Assert.Contains(source, game.ProcessValue<AudioSources>().All);
        source.Pause();
        Assert.Equal(AudioState.Paused, source.State);
        source.UnPause();
        Assert.Equal(AudioState.Playing, source.State);
        source.Stop();
        Assert.Equal(AudioState.Stopped, source.State);
        source.UnPause(); // nothing to resume
        Assert.Equal(AudioState.Stopped, source.State);
        source.Play();
        source.ReportFinished();
        // The count is 2 for the two Play calls; resuming from a pause did not add to it.
        Assert.Equal((AudioState.Stopped, 2), (source.State, source.PlayCount));
    }

    [Fact]
    public void ASourceThatIsNotLive_DoesNotPlay_AndStopsWhenItStopsBeingLive()
    {
        var (game, source) = One();
        source.Play();
        source.Object.SetActive(false);
        Assert.Equal(AudioState.Stopped, source.State);
        Assert.DoesNotContain(source, game.ProcessValue<AudioSources>().All);
        source.Play();
        Assert.Equal(1, source.PlayCount); // the play while live, not the one after
    }

    /// <summary>
    /// Gain is volume times 10^(dB / 20). With volume 0.5, 0 dB gives 0.5, -6.0206 dB halves it to
    /// 0.25, and -80 dB gives 0.00005, which is 0 at the three decimals compared.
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
        var (_, source) = One(s => { s.PlayOnAwake = true; s.Loop = true; });
        Assert.True(source.IsPlaying);
        // For a looping source the end of the clip is not the end of playing, unlike in the state
        // test above, where the same call leads to Stopped.
        source.ReportFinished();
        Assert.True(source.IsPlaying);
    }
}
