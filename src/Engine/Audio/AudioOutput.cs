namespace Dashway.Engine.Audio;

/// <summary>Where mixed sound goes: a device that takes blocks of 16-bit mono samples.</summary>
internal interface IAudioOutput : IDisposable
{
    int SampleRate { get; }

    /// <summary>How many samples the device can take now (0 while its buffers are full).</summary>
    int FramesWanted { get; }

    void Submit(ReadOnlySpan<short> frames);
}

/// <summary>
/// The sound card through the audio library: one stream that the mixer refills from the main thread. The library's
/// device is one per process, so only one runtime can hold it at a time.
/// </summary>
internal sealed unsafe class DeviceAudioOutput : IAudioOutput
{
    private static readonly object Gate = new();
    private static bool held;

    private readonly Raylib_cs.AudioStream stream;
    private readonly int blockFrames;
    private bool disposed;

    private DeviceAudioOutput(Raylib_cs.AudioStream stream, int sampleRate, int blockFrames)
    {
        this.stream = stream;
        SampleRate = sampleRate;
        this.blockFrames = blockFrames;
    }

    public int SampleRate { get; }

    public int FramesWanted => Raylib_cs.Raylib.IsAudioStreamProcessed(stream) ? blockFrames : 0;

    /// <summary>Opens the device, or returns null with the reason.</summary>
    public static DeviceAudioOutput? TryOpen(int sampleRate, int blockFrames, out string? problem)
    {
        lock (Gate)
        {
            if (held)
            {
                problem = "the audio device is held by another runtime";
                return null;
            }
            if (NoSoundReason() is { } missing)
            {
                // Opening the device anyway would only fill the terminal with the sound library's complaints.
                problem = missing;
                return null;
            }
            try
            {
                var ready = false;
                var said = NativeStderr.Capture(() =>
                {
                    Raylib_cs.Raylib.InitAudioDevice();
                    ready = Raylib_cs.Raylib.IsAudioDeviceReady();
                    if (!ready) Raylib_cs.Raylib.CloseAudioDevice();
                });
                foreach (var line in said) Log.Info($"Sound library: {line}");
                if (!ready)
                {
                    problem = "no audio device could be opened";
                    return null;
                }
                Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(blockFrames);
                var stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
                if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
                {
                    Raylib_cs.Raylib.CloseAudioDevice();
                    problem = "the audio device refused a sound stream";
                    return null;
                }
                Raylib_cs.Raylib.PlayAudioStream(stream);
                held = true;
                problem = null;
                return new DeviceAudioOutput(stream, sampleRate, blockFrames);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                problem = $"the audio library could not be loaded ({e.Message})";
                return null;
            }
        }
    }

    public void Submit(ReadOnlySpan<short> frames)
    {
        if (disposed) return;
        fixed (short* p = frames) Raylib_cs.Raylib.UpdateAudioStream(stream, p, frames.Length);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (Gate)
        {
            Raylib_cs.Raylib.StopAudioStream(stream);
            Raylib_cs.Raylib.UnloadAudioStream(stream);
            Raylib_cs.Raylib.CloseAudioDevice();
            held = false;
        }
    }

    /// <summary>Why there can be no sound here, or null when a sound card or a sound server is present.</summary>
    internal static string? NoSoundReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(NativeEnv("PULSE_SERVER"))) return null;
        var runtimeDir = NativeEnv("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtimeDir)) runtimeDir = $"/run/user/{getuid()}";
        string[] servers = { Path.Combine(runtimeDir, "pulse", "native"), Path.Combine(runtimeDir, "pipewire-0"), "/run/pulse/native" };
        foreach (var socket in servers) if (File.Exists(socket)) return null;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return "no sound card or sound server was found";
    }

    // The process environment as native code sees it (tests point the sound library at a private server this way).
    private static string? NativeEnv(string name) => System.Runtime.InteropServices.Marshal.PtrToStringUTF8(getenv(name));

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr getenv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getuid")]
    private static extern uint getuid();
}
