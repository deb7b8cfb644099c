/*
 * Renders a recipe into one mono buffer: Render sizes it with SampleCount, has RenderTone add each
 * note or tone on top of what is there, then scales the sum once. RenderTone shapes its samples
 * with Level, which asks Sustained for the part before the release. The noise state runs by
 * reference through the voices in order, so reordering them changes the noise, but it restarts
 * from a constant on each call and a recipe renders repeatably.
 */
namespace Dashway.Engine.Audio;

/// <summary>Turns a <see cref="SoundRecipe"/> into samples.</summary>
internal static class SoundSynth
{
    /// <summary>
    /// At least 1, so the wrap in RenderTone never takes a remainder by zero.
    /// </summary>
    public static int SampleCount(SoundRecipe recipe) => Math.Max(1, (int)MathF.Round(recipe.Length * recipe.SampleRate));

    public static float[] Render(SoundRecipe recipe)
    {
        var rate = recipe.SampleRate;
        var output = new float[SampleCount(recipe)];
        var seed = 0x9E3779B9u;
        foreach (var voice in recipe.Voices)
        {
            seed = seed * 1664525u + 1013904223u;
            if (voice.Notes is { } notes)
            {
                foreach (var n in notes)
                    RenderTone(output, rate, recipe.Loop, voice, voice.Start + n.Start, n.Length, n.Frequency, null, ref seed);
            }
            else
            {
                RenderTone(output, rate, recipe.Loop, voice, voice.Start, voice.Duration, voice.Frequency, voice.FrequencyEnd, ref seed);
            }
        }
        // The peak includes the recipe's volume, and the gain only ever lowers it: a raw peak of
        // 0.7 at volume 2 gives 1.4, so the gain becomes 1.4 and the result peaks at 0.98. Quiet
        // recipes are not raised.
        var peak = 0f;
        for (var i = 0; i < output.Length; i++) peak = MathF.Max(peak, MathF.Abs(output[i] * recipe.Volume));
        var gain = recipe.Volume * (peak > 0.98f ? 0.98f / peak : 1f);
        for (var i = 0; i < output.Length; i++) output[i] *= gain;
        return output;
    }

    private static void RenderTone(float[] output, int rate, bool wrap, SoundVoice voice, float start, float hold, float frequency,
        float? frequencyEnd, ref uint seed)
    {
        var env = voice.Envelope;
        var first = (int)MathF.Round(start * rate);
        var count = (int)MathF.Ceiling((hold + env.Release) * rate);
        double phase = 0;
        var filtered = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            var f = frequency;
            // Sweeping 880 to 440 Hz passes about 622 Hz halfway; the release stays at the end
            // pitch.
            if (frequencyEnd is { } end && hold > 0f && frequency > 0f)
                f = frequency * MathF.Pow(end / frequency, MathF.Min(1f, t / hold));   // even steps in pitch
            float sample;
            if (voice.Wave == Waveform.Noise)
            {
                seed ^= seed << 13;
                seed ^= seed >> 17;
                seed ^= seed << 5;
                var white = (seed & 0xFFFFFF) / 8388608f - 1f;
                if (f <= 0f) sample = white;
                else
                {
                    // One-pole low-pass; the make-up gain reaches its cap of 4 once a falls to
                    // 1/16.
                    var a = 1f - MathF.Exp(-2f * MathF.PI * f / rate);
                    filtered += a * (white - filtered);
                    sample = filtered * MathF.Min(4f, 1f / MathF.Sqrt(MathF.Max(a, 1e-4f)));  // keep the level as the cutoff drops
                }
            }
            else
            {
                // Phase counts cycles and accumulates, so a sweep bends the pitch without a jump
                // in the wave.
                var p = (float)(phase - Math.Floor(phase));
                sample = voice.Wave switch
                {
                    Waveform.Square => p < voice.Duty ? 1f : -1f,
                    Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                    Waveform.Saw => 2f * p - 1f,
                    _ => MathF.Sin(2f * MathF.PI * p),
                };
                phase += f / rate;
            }
            var index = first + i;
            if (index >= output.Length)
            {
                // A one-shot is cut at the buffer's end; in a loop of 8000 samples, index 8100 is
                // added onto sample 100.
                if (!wrap) break;
                index %= output.Length;
            }
            output[index] += sample * Level(env, t, hold) * voice.Volume;
        }
    }

    /// <summary>The envelope's level at <paramref name="t"/> seconds into a note held for <paramref name="hold"/> seconds.</summary>
    internal static float Level(Envelope e, float t, float hold)
    {
        if (t < hold) return Sustained(e, t);
        if (e.Release <= 0f) return 0f;
        // The release falls from the level actually reached: with attack 0.1 and hold 0.05 it
        // starts at 0.5, not at the sustain level.
        var fromLevel = Sustained(e, hold);
        var r = (t - hold) / e.Release;
        return r >= 1f ? 0f : fromLevel * (1f - r);
    }

    private static float Sustained(Envelope e, float t)
    {
        // The strict comparisons skip a zero attack or decay before it can divide.
        if (t < e.Attack) return t / e.Attack;
        t -= e.Attack;
        if (t < e.Decay) return 1f - (1f - e.Sustain) * (t / e.Decay);
        return e.Sustain;
    }
}
