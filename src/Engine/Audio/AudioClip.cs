/*
 * Holds sound as one array of mono floats and brings other forms to that shape. WAV bytes are
 * parsed here by walking the file's chunks, OGG bytes pass through the native decoder in
 * DecodedFile, and both average their channels into one before making a clip. A recipe instead
 * gives a clip whose samples come from a running task, with the count known beforehand. The first
 * read of the samples then blocks until the task ends and stores its result, so later reads cost
 * only a field access.
 */
using System.Buffers.Binary;

namespace Dashway.Engine.Audio;

/// <summary>
/// Mono samples in -1..1 at a sample rate: a sound made from a recipe (see <see cref="SoundRecipe"/>) or read from a
/// WAV or OGG file. Clips are shared assets; any number of sources can play one at once.
/// </summary>
public sealed class AudioClip
{
    /// <summary>
    /// Null only while a clip made from a task has not been read yet; Finish fills it.
    /// </summary>
    private float[]? samples;
    private readonly Task<float[]>? rendering;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        // The array is kept, not copied, so a later write to it by the caller would change the
        // clip.
        this.samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    internal AudioClip(string name, Task<float[]> rendering, int sampleCount, int sampleRate)
    {
        Name = name;
        this.rendering = rendering;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => SampleCount / (float)SampleRate;

    public ReadOnlySpan<float> Samples => Data;

    /// <summary>The samples; a synthesized clip still being made is waited for.</summary>
    internal float[] Data => samples ?? Finish();

    private float[] Finish()
    {
        try
        {
            // GetResult rethrows the task's own exception rather than an AggregateException, so
            // the message logged below names the real cause.
            samples = rendering!.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error($"The sound '{Name}' could not be made ({e.Message}); it plays as silence.");
            // Silence of the announced length keeps Length and SampleCount true, and storing it
            // means later reads don't meet the failed task again.
            samples = new float[SampleCount];
        }
        return samples;
    }

    public override string ToString() => FormattableString.Invariant($"{Name} ({Length:0.###} s)");

    /// <summary>
    /// Synthesizes a recipe. The samples are made on a worker thread, since a level's sounds take longer to make than
    /// the rest of its loading; the clip's length is known at once, and the first play waits for them if it must.
    /// </summary>
    public static AudioClip FromRecipe(string name, SoundRecipe recipe) =>
        new(name, Task.Run(() => SoundSynth.Render(recipe)), SoundSynth.SampleCount(recipe), recipe.SampleRate);

    /// <summary>Reads a sound file: WAV (PCM 8/16/24/32-bit or 32-bit float) directly, OGG through the audio library.</summary>
    public static AudioClip Load(string path)
    {
        var bytes = ContentFiles.ReadAllBytes(path);
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        return ext switch
        {
            ".wav" => FromWav(name, bytes),
            ".ogg" => DecodedFile.Decode(name, ".ogg", bytes),
            _ => throw new InvalidDataException($"'{System.IO.Path.GetFileName(path)}' is not a sound format the game reads (WAV or OGG)."),
        };
    }

    /// <summary>Parses a RIFF WAVE file; several channels are mixed down to one.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        // Tells an empty data chunk, which gives a clip of no samples, from a missing one, which
        // is an error.
        var haveData = false;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            // The declared size is cut to the bytes that remain, so a truncated file or an
            // oversized value still yields what is there: with the data chunk at 36 in a 1044-byte
            // file, a declared 0xFFFFFFFF becomes 1000. The minimum is taken unsigned, before the
            // cast, so a huge size can't turn negative.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4)), (uint)(file.Length - at - 8));
            var body = file.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible format, whose actual encoding is in the first two
                // bytes of the sub-format at offset 24; hence the need for 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }
            // RIFF chunks are padded to an even length that the size leaves out: a 5-byte body
            // moves on by 14.
            at += 8 + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("the WAV file has no usable format chunk");
        if (!haveData) throw new InvalidDataException("the WAV file has no data chunk");
        var isFloat = format == 3;
        // Past this check bits is 8, 16, 24 or 32, so the division below can't be by zero and the
        // last arm of the sample switch means 32 bits.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new InvalidDataException($"WAV encoding {format} with {bits}-bit samples is not supported (use PCM or 32-bit float)");
        var bytesPerSample = bits / 8;
        // A trailing partial frame is dropped: 10 bytes of 16-bit stereo make 2 frames.
        var frames = data.Length / (bytesPerSample * channels);
        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                var s = data.Slice((f * channels + c) * bytesPerSample, bytesPerSample);
                // 8-bit WAV samples are unsigned around 128, the wider ones signed. For 24 bits
                // the top byte is widened as an sbyte to carry the sign: FF FF FF becomes -1, not
                // 16777215.
                sum += bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                    _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            mono[f] = sum / channels;
        }
        return new AudioClip(name, mono, rate);
    }

    /// <summary>The clip as a 16-bit mono WAV file.</summary>
    public byte[] ToWav()
    {
        var samples = Data;
        var bytes = new byte[44 + samples.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes: 100 samples give a 244-byte file and 236
        // here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        // Clamping comes before the cast, so a sample of 1.5 is written as 32767 instead of
        // wrapping around.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f));
        return bytes;
    }
}

/// <summary>Compressed formats go through the audio library's decoders (which need no audio device).</summary>
internal static unsafe class DecodedFile
{
    public static AudioClip Decode(string name, string extension, byte[] bytes)
    {
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(extension, bytes);
        try
        {
            // Throwing inside the try still runs the outer finally, which unloads the wave only if
            // it has data.
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0)
                throw new InvalidDataException($"the {extension.TrimStart('.').ToUpperInvariant()} data could not be decoded");
            // Counted per channel, so the interleaved buffer holds frames * channels floats.
            var frames = (int)wave.SampleCount;
            var channels = (int)wave.Channels;
            // A second native buffer, apart from the wave, so it has its own release; the samples
            // are copied into a managed array before either is freed.
            var interleaved = Raylib_cs.Raylib.LoadWaveSamples(wave);
            try
            {
                var mono = new float[frames];
                for (var f = 0; f < frames; f++)
                {
                    var sum = 0f;
                    for (var c = 0; c < channels; c++) sum += interleaved[f * channels + c];
                    mono[f] = sum / channels;
                }
                return new AudioClip(name, mono, (int)wave.SampleRate);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadWaveSamples(interleaved);
            }
        }
        finally
        {
            if (wave.Data != null) Raylib_cs.Raylib.UnloadWave(wave);
        }
    }
}
