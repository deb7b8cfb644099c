/*
 * Lets a test hear what the process really plays, by running a PulseAudio daemon of its own and
 * recording its output. The order of use is Start, StartRecording, sound, StopRecording, Dispose.
 * Start has to come before the game opens its audio device, because the server address is read
 * from the environment. The daemon's socket, pid file, log and home all live in one temporary
 * folder, which Dispose deletes after stopping the daemon. SoundOutputFactAttribute decides
 * whether such a test runs.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dashway.Engine.Tests.Audio;

/// <summary>
/// Runs only where sound output can be recorded. Locally it is skipped when DASHWAY_SKIP_AUDIO_OUTPUT=1; under CI
/// (CI=true) it always runs, so a machine without PulseAudio fails it with a message instead of passing silently.
/// </summary>
public sealed class SoundOutputFactAttribute : FactAttribute
{
    public SoundOutputFactAttribute()
    {
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        // CI wins over the skip variable, even when both are set.
        if (!ci && Environment.GetEnvironmentVariable("DASHWAY_SKIP_AUDIO_OUTPUT") == "1")
            Skip = "DASHWAY_SKIP_AUDIO_OUTPUT=1: the sound output test is switched off on this machine.";
    }
}

/// <summary>
/// A private PulseAudio daemon with a null sink, and a recording of that sink's monitor: what the game plays ends up
/// in <see cref="StopRecording"/>'s samples. Points this process's native code at the daemon with PULSE_SERVER.
/// </summary>
internal sealed class PulseAudioSink : IDisposable
{
    public const string Help = "install it with: bash .ci/setup.d/pulseaudio.sh (or set DASHWAY_SKIP_AUDIO_OUTPUT=1 to skip this test locally)";

    private readonly string dir;
    private readonly string server;
    /// <summary>
    /// This field and the next two are set together by StartRecording. A null recorder means no
    /// recording is running.
    /// </summary>
    private Process? recorder;
    private MemoryStream? recorded;
    private Task? copying;

    private PulseAudioSink(string dir, string server)
    {
        this.dir = dir;
        this.server = server;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder has the program.
    /// </summary>
    public static string? Which(string program)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var p = Path.Combine(d, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Starts the daemon; throws with a plain explanation when it cannot.</summary>
    public static PulseAudioSink Start()
    {
        var pulseaudio = Which("pulseaudio") ?? throw new InvalidOperationException($"pulseaudio is not installed: {Help}");
        if (Which("parec") is null || Which("pactl") is null) throw new InvalidOperationException($"parec/pactl (pulseaudio-utils) are not installed: {Help}");
        // Created only after the programs were found, so a missing install leaves no folder
        // behind.
        var dir = Directory.CreateTempSubdirectory("dashway-pulse").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "run"));
        Directory.CreateDirectory(Path.Combine(dir, "home"));
        // XDG_RUNTIME_DIR is expected to be open to its owner alone.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(dir, "run"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var socket = Path.Combine(dir, "native.sock");
        // Made before the daemon runs because Tool needs its folder and address for the
        // environment of each program.
        var sink = new PulseAudioSink(dir, "unix:" + socket);
        // -n skips the default startup script, so only the modules listed here are loaded. The
        // idle time of -1 keeps the daemon up while no client is connected. As it puts itself in
        // the background, the process started here is not the daemon, and Dispose has to find that
        // one through the pid file.
        var start = sink.Tool(pulseaudio,
            "-n", "--daemonize=yes", "--exit-idle-time=-1", "--use-pid-file=yes", $"--log-target=file:{dir}/pulse.log",
            "-L", $"module-native-protocol-unix auth-anonymous=1 socket={socket}",
            "-L", "module-null-sink sink_name=nullsink rate=44100",
            "-L", "module-always-sink");
        start.WaitForExit(15000);
        var ready = false;
        // The socket may not answer at once, so pactl asks up to 50 times with 0.1 s between
        // tries, about 5 s of waiting besides the calls themselves.
        for (var i = 0; i < 50 && !ready; i++)
        {
            var info = sink.Tool("pactl", "info");
            info.WaitForExit(5000);
            ready = info.ExitCode == 0;
            if (!ready) Thread.Sleep(100);
        }
        if (!ready)
        {
            // Read before Dispose, which deletes the folder with the log in it.
            var log = File.Exists(Path.Combine(dir, "pulse.log")) ? File.ReadAllText(Path.Combine(dir, "pulse.log")) : "(no log)";
            sink.Dispose();
            throw new InvalidOperationException($"the PulseAudio daemon did not come up: {log}");
        }
        // miniaudio reads the variable through the C library, which does not see .NET's own environment copy.
        setenv("PULSE_SERVER", sink.server, 1);
        return sink;
    }

    public void StartRecording()
    {
        recorder = Tool("parec", "-d", "nullsink.monitor", "--rate=44100", "--channels=1", "--format=s16le", "--latency-msec=20", "--raw");
        recorded = new MemoryStream();
        // Copies while the recording runs. If nobody emptied the pipe, it would fill up and parec
        // would block.
        copying = recorder.StandardOutput.BaseStream.CopyToAsync(recorded);
    }

    /// <summary>Stops the recording and returns it as samples in -1..1.</summary>
    public float[] StopRecording()
    {
        if (recorder is null || recorded is null) return Array.Empty<float>();
        // Signal 15 is SIGTERM: parec ends, its output closes, and that lets the copy task finish.
        // The bytes are taken only after that wait, or the tail could be missing.
        kill(recorder.Id, 15);
        recorder.WaitForExit(5000);
        copying?.Wait(5000);
        var bytes = recorded.ToArray();
        var samples = new float[bytes.Length / 2];
        // Two bytes make one sample of the mono s16le format asked of parec; -32768 becomes
        // exactly -1.
        for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
        recorder.Dispose();
        recorder = null;
        return samples;
    }

    private Process Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(dir, "run");
        psi.Environment["HOME"] = Path.Combine(dir, "home");
        psi.Environment["PULSE_SERVER"] = server;
        var p = Process.Start(psi)!;
        // Output is drained so that a full pipe cannot stall a program. parec's is left alone
        // because StartRecording reads it as the recording.
        if (program != "parec") p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        return p;
    }

    public void Dispose()
    {
        try { if (recorder is { HasExited: false }) kill(recorder.Id, 15); } catch (InvalidOperationException) { }
        // The daemon keeps its pid file under XDG_RUNTIME_DIR, which Tool points at the run
        // folder.
        var pidFile = Path.Combine(dir, "run", "pulse", "pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid)) kill(pid, 15);
        // Waits up to 3 s for the daemon to remove its pid file, the sign that it is shutting
        // down, before the folder is deleted under it.
        for (var i = 0; i < 30 && File.Exists(pidFile); i++) Thread.Sleep(100);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
