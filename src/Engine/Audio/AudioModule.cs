namespace Dashway.Engine.Audio;

/// <summary>
/// Plays the runtime's audio sources: keeps what is playing and where, mixes the voices in software by their volume,
/// pitch and mixer group, and feeds the sum to the sound device from the main thread at the end of each frame.
/// Without a device (none asked for, none found, or switched off with DASHWAY_AUDIO=off) the same bookkeeping runs
/// by real time, silently: what is playing, at which pitch and volume, and when it ends, are the same either way.
/// </summary>
public sealed class AudioModule : IEngineModule
{
    public const int OutputRate = 44100;

    /// <summary>Samples per block sent to the device (about 46 ms; the device holds two).</summary>
    public const int BlockFrames = 2048;

    private readonly Func<(IAudioOutput? Output, string? Problem)>? opener;
    private IAudioOutput? output;
    private bool openTried;
    private readonly List<AudioSource> voices = new();
    private readonly List<AudioSource> waking = new();
    private readonly Dictionary<AudioMixerGroup, float> volumes = new();
    private readonly float[] mix = new float[BlockFrames];
    private readonly short[] pcm = new short[BlockFrames];

    /// <summary>A module that never opens a device: sound is tracked but not heard.</summary>
    public AudioModule() : this(null) { }

    internal AudioModule(Func<(IAudioOutput?, string?)>? opener) => this.opener = opener;

    /// <summary>The runtime's module, made silent if none was installed.</summary>
    public static AudioModule Of(Runtime runtime) => runtime.GetModule<AudioModule>() ?? runtime.AddModule(new AudioModule());

    /// <summary>
    /// For hosts: installs the module, asking for the sound device when <paramref name="openDevice"/> is set. The device
    /// opens in the first frame; if it cannot, one warning says that sound is off and the game goes on silently.
    /// </summary>
    public static AudioModule Install(Runtime runtime, bool openDevice)
    {
        if (runtime.GetModule<AudioModule>() is { } existing) return existing;
        if (openDevice && string.Equals(Environment.GetEnvironmentVariable("DASHWAY_AUDIO"), "off", StringComparison.OrdinalIgnoreCase))
        {
            Log.Info("Sound is off (DASHWAY_AUDIO=off).");
            openDevice = false;
        }
        return runtime.AddModule(openDevice ? new AudioModule(OpenDevice) : new AudioModule());
    }

    private static (IAudioOutput?, string?) OpenDevice()
    {
        var device = DeviceAudioOutput.TryOpen(OutputRate, BlockFrames, out var problem);
        return (device, problem);
    }

    /// <summary>True once a device is open and sound is heard.</summary>
    public bool HasDevice => output is not null;

    /// <summary>Called whenever a source starts (or restarts) playing: test hosts record the sounds played with it.</summary>
    public event Action<AudioSource>? Played;

    public int PlayingCount => voices.Count;

    public void GetPlaying(List<AudioSource> results) => results.AddRange(voices);

    /// <summary>Own volume of a group, 1 unless set; a source also takes the volumes of the group's ancestors.</summary>
    public float GetVolume(AudioMixerGroup group) => volumes.TryGetValue(group, out var v) ? v : 1f;

    public void SetVolume(AudioMixerGroup group, float volume) => volumes[group] = Math.Clamp(volume, 0f, 4f);

    public float MasterVolume
    {
        get => GetVolume(AudioMixerGroup.Master);
        set => SetVolume(AudioMixerGroup.Master, value);
    }

    /// <summary>How loud a source comes out: its volume times its group chain, 0 when muted.</summary>
    public float Gain(AudioSource source)
    {
        if (source.mute) return 0f;
        var gain = MathF.Max(0f, source.volume);
        for (var g = source.output ?? AudioMixerGroup.Effects; g is not null; g = g.Parent) gain *= GetVolume(g);
        return gain;
    }

    // ---- called by sources ----

    internal void Start(AudioSource source)
    {
        source.position = 0;
        source.lastGain = Gain(source);
        if (!source.playing)
        {
            source.playing = true;
            voices.Add(source);
        }
        Played?.Invoke(source);
    }

    // Every enabled source has a place among the voices before it plays, so the first time many sound at once
    // (a crowd of bots hitting things) costs nothing.
    private int enrolled;

    internal void Enrol() => voices.EnsureCapacity(++enrolled);

    internal void Leave() => enrolled = Math.Max(0, enrolled - 1);

    internal void Halt(AudioSource source)
    {
        source.playing = false;
        voices.Remove(source);
    }

    internal void Wake(AudioSource source)
    {
        if (!waking.Contains(source)) waking.Add(source);
    }

    // ---- the frame ----

    public void Render(Runtime runtime)
    {
        for (var i = 0; i < waking.Count; i++)
        {
            var s = waking[i];
            if (s.awakePending && s.playOnAwake && s.clip is not null && s.ActiveAndEnabled) s.Play();
            s.awakePending = false;
        }
        waking.Clear();

        if (opener is not null && !openTried)
        {
            openTried = true;
            string? problem;
            try { (output, problem) = opener(); }
            catch (Exception e) { (output, problem) = (null, e.Message); }
            if (output is null) Log.Warning($"Sound is off: {problem ?? "no audio device"}. The game goes on silently.");
        }

        if (output is not null)
        {
            // Both device buffers may be free after a slow frame; never more.
            for (var blocks = 0; blocks < 2 && output.FramesWanted > 0; blocks++)
            {
                var frames = Math.Min(output.FramesWanted, BlockFrames);
                MixBlock(frames, output.SampleRate);
                output.Submit(pcm.AsSpan(0, frames));
            }
        }
        else
        {
            Advance(runtime.Time.UnscaledFrameTime);
        }
    }

    public void Shutdown(Runtime runtime)
    {
        voices.Clear();
        output?.Dispose();
        output = null;
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> of real time without making sound.</summary>
    private void Advance(float seconds)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var clip = v.clip;
            if (clip is null || clip.SampleCount == 0 || v.IsDestroyed) { Stop(i); continue; }
            if (v.pitch <= 0f) continue;
            v.position += seconds * (double)v.pitch * clip.SampleRate;
            if (v.position < clip.SampleCount) continue;
            if (v.loop) v.position %= clip.SampleCount;
            else Stop(i);
        }
    }

    /// <summary>Mixes the next <paramref name="frames"/> samples of every voice into the output block.</summary>
    internal void MixBlock(int frames, int outputRate)
    {
        var sum = mix.AsSpan(0, frames);
        sum.Clear();
        for (var vi = voices.Count - 1; vi >= 0; vi--)
        {
            var v = voices[vi];
            var clip = v.clip;
            if (clip is null || clip.SampleCount == 0 || v.IsDestroyed) { Stop(vi); continue; }
            var gain = Gain(v);
            if (v.pitch <= 0f) { v.lastGain = gain; continue; }
            var data = clip.Data;
            var count = data.Length;
            var step = v.pitch * (double)clip.SampleRate / outputRate;
            var pos = v.position;
            var g0 = v.lastGain;
            var dg = (gain - g0) / frames;   // ramp volume changes over the block: no clicks
            var ended = false;
            for (var i = 0; i < frames; i++)
            {
                if (pos >= count)
                {
                    if (!v.loop) { ended = true; break; }
                    pos %= count;
                }
                var index = (int)pos;
                var frac = (float)(pos - index);
                var a = data[index];
                var b = index + 1 < count ? data[index + 1] : v.loop ? data[0] : 0f;
                sum[i] += (a + (b - a) * frac) * (g0 + dg * i);
                pos += step;
            }
            v.position = pos;
            v.lastGain = gain;
            if (ended || (!v.loop && pos >= count)) Stop(vi);
        }
        for (var i = 0; i < frames; i++)
        {
            var s = sum[i];
            pcm[i] = (short)(s >= 1f ? 32767 : s <= -1f ? -32767 : s * 32767f);
        }
    }

    internal ReadOnlySpan<short> LastBlock(int frames) => pcm.AsSpan(0, frames);

    private void Stop(int index)
    {
        voices[index].playing = false;
        voices.RemoveAt(index);
    }
}
