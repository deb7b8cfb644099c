/*
 * Makes test signals, measures them and records what the mixer sends, so that the audio tests can
 * check sound by numbers. Sine supplies clips of known pitch and full level; Frequency and Peak
 * read pitch and level back from samples, after ToFloat where RecordingOutput has collected 16-bit
 * ones.
 */
namespace Dashway.Engine.Tests.Audio;

internal static class AudioTestKit
{
    public static AudioClip Sine(float frequency, float seconds, int rate = 44100, string name = "sine")
    {
        // The sample count is cut down to a whole number, and the wave starts at phase zero.
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(2f * MathF.PI * frequency * i / rate);
        return new AudioClip(name, samples, rate);
    }

    /// <summary>Frequency from rising zero crossings, interpolated between samples.</summary>
    public static double Frequency(ReadOnlySpan<float> s, int rate)
    {
        double first = -1, last = -1;
        var crossings = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                // The samples lie on both sides of zero, so the divisor is below zero and never
                // zero itself. From -0.25 to 0.75 the crossing lies 0.25 of a sample after the
                // first.
                var at = i - 1 + s[i - 1] / (double)(s[i - 1] - s[i]);
                if (first < 0) first = at;
                last = at;
                crossings++;
            }
        }
        // N crossings enclose N - 1 whole periods. With fewer than two there is no period to
        // measure, and the answer is 0.
        return crossings < 2 ? 0 : (crossings - 1) * rate / (last - first);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static float[] ToFloat(ReadOnlySpan<short> s)
    {
        var f = new float[s.Length];
        for (var i = 0; i < s.Length; i++) f[i] = s[i] / 32767f;
        return f;
    }

    /// <summary>The repository's content folder.</summary>
    public static string ContentRoot()
    {
        // Walks up from the test binaries to the root of the drive. Asking for a sounds folder
        // inside keeps another folder named content from being taken.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "sounds"))) return candidate;
        }
        throw new DirectoryNotFoundException("the content folder was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A device that always wants a block and keeps what it is sent.</summary>
internal sealed class RecordingOutput : IAudioOutput
{
    public readonly List<short> Received = new();
    public bool Disposed;
    public int SampleRate => AudioModule.OutputRate;
    /// <summary>
    /// Submit does not lower this, so the device keeps asking for more until a test sets 0, which
    /// plays the part of a full buffer.
    /// </summary>
    public int FramesWanted { get; set; } = AudioModule.BlockFrames;
    public void Submit(ReadOnlySpan<short> frames) => Received.AddRange(frames.ToArray());
    public void Dispose() => Disposed = true;
}
