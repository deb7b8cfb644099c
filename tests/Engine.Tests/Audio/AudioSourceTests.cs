/*
 * Checks the play state an AudioSource keeps when no audio device is open: when it starts, how far
 * it has got and when it ends. Most tests take a world and a source from Source, start the sound
 * and step in 0.05 s frames, so a position is the number of frames times 0.05 times the pitch. The
 * source is read together with the world's AudioModule, which answers for the playing count, the
 * volumes and the resulting gain. The warnings gathered by the world show that a repeated problem
 * is reported once.
 */
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Audio;

/// <summary>Sources with no device: the state is kept by real time, silently.</summary>
public class AudioSourceTests
{
    /// <summary>
    /// The setup runs after the defaults, so a test can override them. The world is handed over
    /// undisposed, and each caller takes it into a using variable.
    /// </summary>
    private static (TestWorld, AudioSource) Source(float clipSeconds = 0.5f, Action<AudioSource>? setup = null)
    {
        var w = new TestWorld(frameTime: 0.05);
        var clip = AudioTestKit.Sine(440f, clipSeconds);
        var source = w.Create<AudioSource>("Speaker", s =>
        {
            s.clip = clip;
            s.playOnAwake = false;
            setup?.Invoke(s);
        });
        return (w, source);
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 5)]
    [InlineData(0.5f, 20)]
    public void PlaysForTheClipLengthOverThePitch(float pitch, int frames)
    {
        // At pitch 2 the 0.5 s clip lasts 5 frames: after 4 it stands at 0.05 * 4 * 2 = 0.4 s, and
        // the fifth ends it.
        var (w, source) = Source();
        using var _ = w;
        source.pitch = pitch;
        source.Play();
        w.Step(frames - 1);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.05f * (frames - 1) * pitch, source.PlaybackTime, 3);
        w.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayingAgainWhilePlayingRestartsFromTheStart()
    {
        var (w, source) = Source();
        using var _ = w;
        var played = 0;
        AudioModule.Of(w.Runtime).Played += s => played++;
        source.Play();
        w.Step(6);
        Assert.Equal(0.3f, source.PlaybackTime, 3);
        // Six frames have used 0.3 s, so without a restart 4 more would end the clip. After it the
        // full 10 are needed, and the source still counts once in PlayingCount although Played has
        // fired twice.
        source.Play();
        Assert.Equal(0f, source.PlaybackTime);
        Assert.Equal(1, AudioModule.Of(w.Runtime).PlayingCount);
        w.Step(9);
        Assert.True(source.IsPlaying);   // the first play would have ended at 0.5 s
        w.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(2, played);
    }

    [Fact]
    public void PitchAndVolumeAreKeptWithoutADevice()
    {
        var (w, source) = Source(2f, s => s.output = AudioMixerGroup.Music);
        using var _ = w;
        var audio = AudioModule.Of(w.Runtime);
        Assert.False(audio.HasDevice);
        source.pitch = 1.2f;
        source.volume = 0.15f;
        source.Play();
        audio.SetVolume(AudioMixerGroup.Music, 0.5f);
        audio.MasterVolume = 0.8f;
        // Four frames are 0.2 s of real time, which pitch 1.2 turns into 0.24 s of the clip. The
        // gain multiplies source, group and master volume: 0.15 * 0.5 * 0.8 = 0.06.
        w.Step(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.2f, source.pitch);
        Assert.Equal(0.15f, source.volume);
        Assert.Equal(0.2f * 1.2f, source.PlaybackTime, 3);
        Assert.Equal(0.15f * 0.5f * 0.8f, audio.Gain(source), 5);
        source.mute = true;
        Assert.Equal(0f, audio.Gain(source));
        Assert.Empty(w.Warnings);
    }

    [Fact]
    public void PitchZeroHoldsASoundThatStillCountsAsPlaying()
    {
        var (w, source) = Source();
        using var _ = w;
        source.Play();
        w.Step(2);
        source.pitch = 0f;
        // These 40 frames are 2 s, four times the clip, yet the position stays at 0.1 s. The 0.4 s
        // left then take 8 frames.
        w.Step(40);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.PlaybackTime, 3);
        source.pitch = 1f;
        w.Step(8);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoopingSourcesPlayUntilStoppedAndFollowRealTime()
    {
        var (w, source) = Source(0.2f, s => s.loop = true);
        using var _ = w;
        source.Play();
        w.Time.Scale = 0f;   // sound does not wait on game time
        // Nine frames are 0.45 s: two whole passes of the 0.2 s clip and 0.05 s of the third.
        w.Step(9);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.05f, source.PlaybackTime, 3);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioModule.Of(w.Runtime).PlayingCount);
    }

    [Fact]
    public void PlayOnAwakeCountsFieldsSetRightAfterAddingTheSource()
    {
        using var w = new TestWorld();
        var holder = w.Create("Manager");
        var music = holder.AddComponent<AudioSource>();
        music.clip = AudioTestKit.Sine(220f, 1f);
        music.loop = true;
        var quiet = holder.AddComponent<AudioSource>();
        quiet.clip = music.clip;
        quiet.playOnAwake = false;
        // Adding the component does not start it; the next step does. That is why a clip or
        // playOnAwake set after AddComponent still counts.
        Assert.False(music.IsPlaying);
        w.Step();
        Assert.True(music.IsPlaying);
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void DeactivatingStopsAndInactiveOrEmptySourcesWarnOnce()
    {
        var (w, source) = Source();
        using var _ = w;
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // Two refused plays while inactive and two without a clip give one warning per cause,
        // hence two in total.
        source.Play();
        source.Play();
        Assert.False(source.IsPlaying);
        source.SceneObject.SetActive(true);
        source.clip = null;
        source.Play();
        source.Play();
        Assert.Equal(2, w.Warnings.Count());
        Assert.Single(w.Warnings, m => m.Contains("inactive"));
        Assert.Single(w.Warnings, m => m.Contains("no clip"));
    }

    [Fact]
    public void AMissingDeviceIsReportedOnceAndEverythingGoesOn()
    {
        using var w = new TestWorld(frameTime: 0.05);
        var audio = w.Runtime.AddModule(new AudioModule(() => (null, "no audio device could be opened")));
        var source = w.Create<AudioSource>("Speaker", s => { s.clip = AudioTestKit.Sine(440f, 0.2f); s.playOnAwake = false; });
        for (var i = 0; i < 3; i++)
        {
            // Five frames are 0.25 s, so each play of the 0.2 s clip has ended before the next
            // begins.
            source.Play();
            w.Step(5);
        }
        Assert.False(audio.HasDevice);
        Assert.False(source.IsPlaying);
        var warning = Assert.Single(w.Warnings);
        Assert.Contains("Sound is off", warning);
        Assert.Contains("no audio device", warning);
    }
}
