/*
 * Runs the AudioModule against a RecordingOutput and measures the samples it submits. World
 * injects the output through the module's device factory, and Speaker adds a source that plays
 * only when told. A test steps once so that the device opens, clears what was received, then plays
 * and steps again, so that the measured samples belong to the sound under test. The output is mono
 * at AudioModule.OutputRate, so an index divided by that rate is a time.
 */
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Audio;

/// <summary>What the mixer sends to a device, checked on a recording stand-in.</summary>
public class MixerTests
{
    private static (TestWorld, AudioModule, RecordingOutput) World()
    {
        // The caller owns the world and disposes it; the module and its output are released with
        // it.
        var w = new TestWorld(frameTime: 0.02);
        var output = new RecordingOutput();
        var audio = w.Runtime.AddModule(new AudioModule(() => (output, null)));
        return (w, audio, output);
    }

    private static AudioSource Speaker(TestWorld w, AudioClip clip, Action<AudioSource>? setup = null) =>
        w.Create<AudioSource>("Speaker", s =>
        {
            s.clip = clip;
            s.playOnAwake = false;
            setup?.Invoke(s);
        });

    [Theory]
    [InlineData(1000f, 1f, 0.5f)]
    [InlineData(1000f, 1.5f, 0.5f)]
    [InlineData(600f, 0.5f, 0.25f)]
    public void PitchScalesFrequencyAndVolumeScalesLevel(float frequency, float pitch, float volume)
    {
        var (w, audio, output) = World();
        using var _ = w;
        var source = Speaker(w, AudioTestKit.Sine(frequency, 1f), s => { s.pitch = pitch; s.volume = volume; });
        w.Step();   // the device opens
        output.Received.Clear();
        source.Play();
        w.Step();
        Assert.True(audio.HasDevice);
        var block = AudioTestKit.ToFloat(output.Received.ToArray());
        // One step submits two blocks, though the output would go on asking for more.
        Assert.Equal(2 * AudioModule.BlockFrames, block.Length);
        // Pitch 1.5 turns the 1000 Hz clip into 1500 Hz, compared here to the whole hertz.
        Assert.Equal(frequency * pitch, AudioTestKit.Frequency(block, AudioModule.OutputRate), 0);
        Assert.Equal(volume, AudioTestKit.Peak(block), 2);
    }

    [Fact]
    public void GroupsScaleTheirSourcesOnlyAndMuteSilences()
    {
        var (w, audio, output) = World();
        using var _ = w;
        var clip = AudioTestKit.Sine(500f, 2f);
        var effect = Speaker(w, clip, s => s.output = AudioMixerGroup.Effects);
        var music = Speaker(w, clip, s => s.output = AudioMixerGroup.Music);
        audio.SetVolume(AudioMixerGroup.Music, 0.25f);
        w.Step();
        effect.Play();
        output.Received.Clear();
        w.Step();
        // The music group already stands at 0.25, so full level here shows that the effects group
        // is untouched by it.
        Assert.Equal(1f, AudioTestKit.Peak(AudioTestKit.ToFloat(output.Received.ToArray())), 2);

        effect.Stop();
        music.Play();
        w.Step();            // the volume ramp of a fresh start is flat: this block is at full level
        output.Received.Clear();
        w.Step();
        Assert.Equal(0.25f, AudioTestKit.Peak(AudioTestKit.ToFloat(output.Received.ToArray())), 2);

        music.mute = true;
        w.Step();            // fades out over one block
        output.Received.Clear();
        w.Step();
        Assert.Equal(0f, AudioTestKit.Peak(AudioTestKit.ToFloat(output.Received.ToArray())));
    }

    [Fact]
    public void NothingIsSentWhileTheDeviceIsFullAndTheSoundWaits()
    {
        var (w, _, output) = World();
        using var _ = w;
        var source = Speaker(w, AudioTestKit.Sine(500f, 0.1f));
        w.Step();
        output.FramesWanted = 0;
        output.Received.Clear();
        source.Play();
        // Twenty steps are 0.4 s, four times the clip's length. With a device open, passing time
        // alone does not end a sound.
        w.Step(20);
        Assert.Empty(output.Received);
        Assert.True(source.IsPlaying);   // its position moves only as the device takes samples
        output.FramesWanted = AudioModule.BlockFrames;
        // The clip's 4410 samples fit into the blocks of these two steps.
        w.Step(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ALoopRunsOnAcrossItsEndWithoutAGap()
    {
        var (w, _, output) = World();
        using var _ = w;
        // 50 whole cycles of 500 Hz in 0.1 s: a seamless loop.
        var source = Speaker(w, AudioTestKit.Sine(500f, 0.1f), s => s.loop = true);
        w.Step();
        output.Received.Clear();
        source.Play();
        w.Step(3);
        var all = AudioTestKit.ToFloat(output.Received.ToArray());
        Assert.True(all.Length > 2 * 4410);   // across two seams
        // A sample may be near silence only where the ideal 500 Hz sine is near zero too; a gap at
        // a seam would be quiet at other places. The limit of 0.06 against 0.05 leaves room for
        // rounding to 16 bits.
        for (var i = 0; i < all.Length; i++) Assert.True(MathF.Abs(all[i]) > 0.05f || MathF.Abs(MathF.Sin(2 * MathF.PI * 500 * i / 44100f)) < 0.06f, $"gap at {i}");
        Assert.Equal(500, AudioTestKit.Frequency(all, AudioModule.OutputRate), 0);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void ShuttingDownReleasesTheDevice()
    {
        var (w, _, output) = World();
        // The device opens in a step, so one is needed before there is anything to release. The
        // world is disposed by hand because that is the act under test.
        w.Step();
        w.Dispose();
        Assert.True(output.Disposed);
    }
}
