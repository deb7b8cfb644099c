using System.Diagnostics;
using System.Runtime.InteropServices;
using Dashway.Engine.Rendering;

namespace Dashway.TestKit;

/// <summary>
/// An X display for tests: $DISPLAY when it works, otherwise an Xvfb started on a free display number. Every test of
/// a process shares the one server it started; it stops when the last of them lets go, so a test that finishes early
/// cannot pull the display from under one still running.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly object Gate = new();
    private static Process? shared;
    private static string? sharedName;
    private static int users;

    // DISPLAY as it was before this process pointed it at its own server: put back when that server stops, or a later
    // test would take whatever server another process starts on the freed number for its own.
    private static string? givenDisplay;

    private readonly bool counted;
    private bool disposed;

    private VirtualDisplay(string name, bool counted)
    {
        Name = name;
        this.counted = counted;
    }

    /// <summary>The display name, such as ":93".</summary>
    public string Name { get; }

    /// <summary>Finds or starts a display and points this process (both copies of its environment) at it.</summary>
    public static VirtualDisplay Ensure()
    {
        lock (Gate)
        {
            if (shared is not null && !shared.HasExited)
            {
                users++;
                return new VirtualDisplay(sharedName!, counted: true);
            }
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current) && DisplayProbe.CanOpen(current)) return new VirtualDisplay(current, counted: false);
            var (name, server) = Start();
            shared = server;
            sharedName = name;
            users = 1;
            return new VirtualDisplay(name, counted: true);
        }
    }

    private static (string Name, Process Server) Start()
    {
        var exe = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "No display is available and Xvfb is not installed: run .ci/setup.d/xvfb.sh (or set DISPLAY).");
        for (var n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var name = $":{n}";
            var p = Process.Start(new ProcessStartInfo(exe, $"{name} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                if (OwnsLock(n, p.Id) && DisplayProbe.CanOpen(name))
                {
                    givenDisplay = Environment.GetEnvironmentVariable("DISPLAY");
                    PointAt(name);
                    return (name, p);
                }
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb could not be started on any display number from :90 to :139.");
    }

    public void Dispose()
    {
        if (!counted || disposed) return;
        disposed = true;
        lock (Gate)
        {
            if (--users > 0 || shared is null) return;
            var server = shared;
            shared = null;
            sharedName = null;
            // SIGTERM lets the server remove its lock file and socket; a hard kill leaves them behind.
            _ = kill(server.Id, 15);
            if (!server.WaitForExit(5000)) server.Kill();
            server.Dispose();
            PointAt(givenDisplay);
        }
    }

    /// <summary>Sets DISPLAY (or, for null, removes it) in both copies of the environment: .NET's own and the C library's, which the window library reads.</summary>
    private static void PointAt(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = display is null ? unsetenv("DISPLAY") : setenv("DISPLAY", display, 1);
    }

    /// <summary>The lock file names this server: a display answering is ours, not one still shutting down.</summary>
    private static bool OwnsLock(int n, int pid)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var owner) && owner == pid; }
        catch (IOException) { return false; }
    }

    public static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var full = Path.Combine(dir, exe);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
