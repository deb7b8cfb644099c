using System.Globalization;
using System.Text.Json;

namespace Dashway.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay and release in seconds; sustain is the level held between decay and release.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A quick start, full level while held and a short release: no clicks.</summary>
    public static readonly Envelope Default = new(0.005f, 0f, 1f, 0.03f);
}

/// <summary>One note of a voice: start and held length in seconds, pitch in Hz (0 for a rest).</summary>
public readonly record struct Note(float Start, float Length, float Frequency);

/// <summary>
/// One line of a recipe: a waveform played as a single tone (optionally sweeping from <see cref="Frequency"/> to
/// <see cref="FrequencyEnd"/>) or as a sequence of notes. For noise the frequency is the cutoff of a low-pass filter.
/// </summary>
public sealed class SoundVoice
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public float Volume { get; init; } = 1f;
    public Envelope Envelope { get; init; } = Envelope.Default;
    /// <summary>Pulse width of a square wave, 0..1.</summary>
    public float Duty { get; init; } = 0.5f;
    public float Start { get; init; }
    public float Duration { get; init; } = 0.2f;
    public float Frequency { get; init; } = 440f;
    public float? FrequencyEnd { get; init; }
    /// <summary>Notes instead of one tone; each note sweeps nothing and gets its own envelope.</summary>
    public Note[]? Notes { get; init; }

    /// <summary>Seconds from the recipe's start to the end of this voice's last release.</summary>
    public float End
    {
        get
        {
            if (Notes is null) return Start + Duration + Envelope.Release;
            var end = Start;
            foreach (var n in Notes) end = MathF.Max(end, Start + n.Start + n.Length + Envelope.Release);
            return end;
        }
    }
}

/// <summary>
/// A short description of a sound that is synthesized at start: voices mixed together, an overall volume and,
/// for music, a loop length. Read from content/sounds/*.json; the format:
/// <code>
/// { "volume": 0.8, "duration": 8, "loop": true, "sampleRate": 44100,
///   "voices": [
///     { "wave": "square", "duty": 0.25, "volume": 0.4, "tempo": 120, "gate": 0.9,
///       "notes": "E5:1 G5:1 C6:2 -:1 B5:0.5 A5:0.5",            // pitch:beats, "-" rests
///       "envelope": { "attack": 0.01, "decay": 0.1, "sustain": 0.6, "release": 0.05 } },
///     { "wave": "sine", "frequency": 880, "frequencyEnd": 440, "start": 0.1, "duration": 0.2 } ] }
/// </code>
/// A looping recipe is exactly "duration" long and release tails that run past its end wrap round to its start,
/// so the loop has no seam.
/// </summary>
public sealed class SoundRecipe
{
    public int SampleRate { get; init; } = 44100;
    public float Volume { get; init; } = 1f;
    /// <summary>Total length in seconds; by default the end of the last voice.</summary>
    public float? Duration { get; init; }
    public bool Loop { get; init; }
    public IReadOnlyList<SoundVoice> Voices { get; init; } = Array.Empty<SoundVoice>();

    public float Length
    {
        get
        {
            if (Duration is { } d) return d;
            var end = 0f;
            foreach (var v in Voices) end = MathF.Max(end, v.End);
            return end;
        }
    }

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static SoundRecipe Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, Options);
        return Parse(doc.RootElement);
    }

    /// <summary>Reads a recipe; a bad value throws <see cref="FormatException"/> naming the field.</summary>
    public static SoundRecipe Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a sound recipe is a JSON object");
        Known(e, "recipe", "sampleRate", "volume", "duration", "loop", "voices");
        var voices = new List<SoundVoice>();
        if (e.TryGetProperty("voices", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new FormatException("'voices' must be an array");
            var i = 0;
            foreach (var v in list.EnumerateArray()) voices.Add(ParseVoice(v, $"voices[{i++}]"));
        }
        if (voices.Count == 0) throw new FormatException("a sound recipe needs at least one voice in 'voices'");
        var rate = (int)Number(e, "sampleRate", 44100, 8000, 192000);
        var loop = Bool(e, "loop", false);
        float? duration = e.TryGetProperty("duration", out _) ? Number(e, "duration", 0, 0.001f, 600) : null;
        if (loop && duration is null) throw new FormatException("a looping recipe needs 'duration', the exact loop length in seconds");
        return new SoundRecipe { SampleRate = rate, Volume = Number(e, "volume", 1, 0, 4), Duration = duration, Loop = loop, Voices = voices };
    }

    private static SoundVoice ParseVoice(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object");
        Known(v, where, "wave", "volume", "envelope", "duty", "start", "duration", "frequency", "frequencyEnd", "notes", "tempo", "gate");
        var wave = Waveform.Sine;
        if (v.TryGetProperty("wave", out var w))
        {
            if (w.ValueKind != JsonValueKind.String || !Enum.TryParse(w.GetString(), ignoreCase: true, out wave) || !Enum.IsDefined(wave))
                throw new FormatException($"{where}.wave must be one of sine, square, triangle, saw, noise");
        }
        var envelope = Envelope.Default;
        if (v.TryGetProperty("envelope", out var env))
        {
            if (env.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}.envelope must be an object");
            Known(env, where + ".envelope", "attack", "decay", "sustain", "release");
            envelope = new Envelope(
                Number(env, "attack", envelope.Attack, 0, 10, where + ".envelope"),
                Number(env, "decay", envelope.Decay, 0, 10, where + ".envelope"),
                Number(env, "sustain", envelope.Sustain, 0, 1, where + ".envelope"),
                Number(env, "release", envelope.Release, 0, 10, where + ".envelope"));
        }
        Note[]? notes = null;
        if (v.TryGetProperty("notes", out var n))
        {
            if (n.ValueKind != JsonValueKind.String) throw new FormatException($"{where}.notes must be a text such as \"C5:1 E5:0.5 -:1\"");
            var tempo = Number(v, "tempo", 120, 10, 1000, where);
            var gate = Number(v, "gate", 0.9f, 0.05f, 1, where);
            notes = ParseNotes(n.GetString()!, 60f / tempo, gate, where + ".notes");
        }
        else if (!v.TryGetProperty("frequency", out _) && wave != Waveform.Noise)
        {
            throw new FormatException($"{where} needs 'frequency' or 'notes'");
        }
        return new SoundVoice
        {
            Wave = wave,
            Volume = Number(v, "volume", 1, 0, 4, where),
            Envelope = envelope,
            Duty = Number(v, "duty", 0.5f, 0.01f, 0.99f, where),
            Start = Number(v, "start", 0, 0, 600, where),
            Duration = Number(v, "duration", 0.2f, 0, 600, where),
            Frequency = Number(v, "frequency", wave == Waveform.Noise ? 0 : 440, 0, 22000, where),
            FrequencyEnd = v.TryGetProperty("frequencyEnd", out _) ? Number(v, "frequencyEnd", 0, 1, 22000, where) : null,
            Notes = notes,
        };
    }

    /// <summary>"C5:1 D#5:0.5 Eb4:2 -:1 440:1": names (or Hz) and lengths in beats.</summary>
    public static Note[] ParseNotes(string text, float secondsPerBeat, float gate, string where = "notes")
    {
        var notes = new List<Note>();
        var beat = 0f;
        foreach (var token in text.Split(' ', '\t', '\n', '\r', '|', ','))
        {
            if (token.Length == 0) continue;
            var colon = token.IndexOf(':');
            var pitch = colon < 0 ? token : token[..colon];
            var beats = 1f;
            if (colon >= 0 && !float.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || beats <= 0)
                throw new FormatException($"{where}: '{token}' needs a positive number of beats after ':'");
            float frequency;
            if (pitch is "-" or "r" or "R") frequency = 0f;
            else if (!TryNoteFrequency(pitch, out frequency))
                throw new FormatException($"{where}: '{pitch}' is not a note (such as C4, F#5, Bb3), a frequency or '-'");
            if (frequency > 0f) notes.Add(new Note(beat * secondsPerBeat, beats * secondsPerBeat * gate, frequency));
            beat += beats;
        }
        return notes.ToArray();
    }

    /// <summary>Equal temperament with A4 = 440 Hz; a bare number is taken as Hz.</summary>
    public static bool TryNoteFrequency(string name, out float frequency)
    {
        frequency = 0f;
        if (name.Length == 0) return false;
        if (char.IsDigit(name[0])) return float.TryParse(name, NumberStyles.Float, CultureInfo.InvariantCulture, out frequency) && frequency > 0f;
        var semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => -1,
        };
        if (semitone < 0) return false;
        var i = 1;
        while (i < name.Length && name[i] is '#' or 'b')
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave < -1 || octave > 9) return false;
        var midi = (octave + 1) * 12 + semitone;
        frequency = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    private static float Number(JsonElement e, string name, float fallback, float min, float max, string? where = null)
    {
        if (!e.TryGetProperty(name, out var p)) return fallback;
        var label = where is null ? name : where + "." + name;
        if (p.ValueKind != JsonValueKind.Number) throw new FormatException($"'{label}' must be a number");
        var value = p.GetSingle();
        if (!(value >= min && value <= max)) throw new FormatException($"'{label}' is {value.ToString(CultureInfo.InvariantCulture)}; it must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
        return value;
    }

    private static bool Bool(JsonElement e, string name, bool fallback)
    {
        if (!e.TryGetProperty(name, out var p)) return fallback;
        return p.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"'{name}' must be true or false"),
        };
    }

    private static void Known(JsonElement e, string where, params string[] names)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(names, p.Name) < 0) throw new FormatException($"{where} has an unknown field '{p.Name}' (known: {string.Join(", ", names)})");
    }
}
