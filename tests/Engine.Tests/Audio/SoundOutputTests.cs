/*
 * Plays four tones in real time through the opened audio device, records them from a PulseAudio
 * sink and checks order, pitch, length and level. The world lives inside the sink's lifetime: it
 * is disposed first, then the recording is stopped and read. FindTones cuts the recording into
 * stretches of sound, and the last three are compared with what was played. Ratios between tones
 * are checked rather than absolute levels and lengths, so the result does not hang on the sink's
 * own volume.
 */
using System.Diagnostics;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Audio;

/// <summary>Sound reaches a real output: played through a PulseAudio null sink and recorded from its monitor.</summary>
public class SoundOutputTests
{
    /// <summary>
    /// Start and Length count samples; Rms is taken over the same middle part as Frequency.
    /// </summary>
    private readonly record struct Tone(int Start, int Length, double Frequency, double Rms);

    [SoundOutputFact]
    public void PlayedSoundsAreHeardInOrderAtTheirPitchAndVolume()
    {
        PulseAudioSink pulse;
        // The return after the failure is needed: without it the compiler would not accept pulse
        // as assigned below.
        try { pulse = PulseAudioSink.Start(); }
        catch (InvalidOperationException e) { Assert.Fail("The sound output test cannot run: " + e.Message); return; }

        float[] recording;
        using (pulse)
        {
            using (var w = new TestWorld())
            {
                var audio = AudioModule.Install(w.Runtime, openDevice: true);
                var low = AudioTestKit.Sine(500f, 0.3f, name: "low");
                var high = AudioTestKit.Sine(1200f, 0.3f, name: "high");
                var source = w.Create<AudioSource>("Speaker", s => { s.clip = low; s.playOnAwake = false; });
                pulse.StartRecording();
                var clock = Stopwatch.StartNew();
                var last = 0.0;
                // A real device uses up samples by the wall clock, so each step gets the time that
                // has really passed. Because last lives outside, no time is lost between two
                // calls.
                void RunFor(double seconds)
                {
                    var until = clock.Elapsed.TotalSeconds + seconds;
                    while (clock.Elapsed.TotalSeconds < until)
                    {
                        var now = clock.Elapsed.TotalSeconds;
                        w.Runtime.Step(now - last);
                        last = now;
                        Thread.Sleep(5);
                    }
                }

                // The first seconds of a fresh device may be squeezed or lost in the recording: a warm-up tone plays
                // in them, and the check looks at the last three tones only.
                RunFor(0.5);
                Assert.True(audio.HasDevice, "the audio device did not open on the PulseAudio daemon: " + string.Join(" | ", w.Warnings));
                source.pitch = 0.6f;
                source.Play();                              // 300 Hz, may come out squeezed
                RunFor(2.5);
                // Each wait is longer than its tone, which leaves silence for FindTones to split
                // at. At pitch 1 the 0.3 s clip leaves about 0.4 s of the 0.7 s.
                source.pitch = 1f;
                source.Play();                              // 500 Hz
                RunFor(0.7);
                source.pitch = 1.6f;
                source.Play();                              // 800 Hz, and shorter
                RunFor(0.7);
                source.pitch = 1f;
                source.clip = high;
                source.volume = 0.5f;
                source.Play();                              // 1200 Hz at half level
                RunFor(0.9);
            }
            recording = pulse.StopRecording();
        }

        Assert.True(recording.Length > 44100, $"the recording is only {recording.Length} samples long");
        var tones = FindTones(recording, 44100);
        var described = string.Join(", ", tones.Select(t => $"{t.Frequency:0} Hz for {t.Length / 44.1:0} ms at rms {t.Rms:0.000}"));
        // Four tones if the warm-up was recorded, three if it was lost. The last list in the
        // message gives the starts in 10 ms windows.
        Assert.True(tones.Count is 3 or 4, $"expected three tones after the warm-up in {recording.Length / 44100.0:0.00} s, heard: {described}; at {string.Join(",", tones.Select(t => t.Start / 441))}");
        tones.RemoveRange(0, tones.Count - 3);
        // The three frequency ranges allow 3 percent either way.
        Assert.InRange(tones[0].Frequency, 485, 515);
        Assert.InRange(tones[1].Frequency, 776, 824);
        Assert.InRange(tones[2].Frequency, 1164, 1236);
        Assert.InRange(tones[1].Length / (double)tones[0].Length, 0.45, 0.8);    // pitch 1.6 plays 1/1.6 as long
        Assert.InRange(tones[2].Rms / tones[0].Rms, 0.35, 0.65);                 // volume 0.5
    }

    /// <summary>Stretches of sound in 10 ms windows, with their pitch by zero crossings over their middle.</summary>
    private static List<Tone> FindTones(float[] s, int rate)
    {
        const int window = 441;
        var tones = new List<Tone>();
        var start = -1;
        // Runs one window past the last whole one. That window counts as quiet, which closes a
        // tone still sounding at the end: with 882 samples, windows start at 0, 441 and 882.
        for (var w = 0; w * window + window <= s.Length + window; w++)
        {
            var from = w * window;
            var loud = false;
            if (from + window <= s.Length)
            {
                double sum = 0;
                for (var i = from; i < from + window; i++) sum += s[i] * s[i];
                loud = Math.Sqrt(sum / window) > 0.03;
            }
            if (loud && start < 0) start = from;
            if (!loud && start >= 0)
            {
                var length = from - start;
                // Stretches under 5 windows, 50 ms, are dropped as clicks.
                if (length >= 5 * window)
                {
                    // The middle three fifths leave out the edges, where a window may be only
                    // partly filled: of 13230 samples, 7938 are measured from 2646 on.
                    var mid = s.AsSpan(start + length / 5, length * 3 / 5);
                    double sum = 0;
                    foreach (var v in mid) sum += v * v;
                    tones.Add(new Tone(start, length, AudioTestKit.Frequency(mid, rate), Math.Sqrt(sum / mid.Length)));
                }
                start = -1;
            }
        }
        return tones;
    }
}
