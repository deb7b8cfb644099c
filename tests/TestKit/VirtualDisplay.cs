using System.Diagnostics;
using System.Runtime.InteropServices;
using Dashway.Engine.Rendering;

namespace Dashway.TestKit;

/// <summary>
/// An X display for tests: $DISPLAY when it works, otherwise an Xvfb started on a free display number. Disposing
/// stops a server this started.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>The display name, such as ":93".</summary>
    public string Name { get; }

    /// <summary>Finds or starts a display and points this process (both copies of its environment) at it.</summary>
    public static VirtualDisplay Ensure()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && DisplayProbe.CanOpen(current)) return new VirtualDisplay(current, null);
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
                    // Both copies of the environment: .NET's own and the C library's, which the window library reads.
                    Environment.SetEnvironmentVariable("DISPLAY", name);
                    _ = setenv("DISPLAY", name, 1);
                    return new VirtualDisplay(name, p);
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
        if (server is null) return;
        // SIGTERM lets the server remove its lock file and socket; a hard kill leaves them behind.
        _ = kill(server.Id, 15);
        if (!server.WaitForExit(5000)) server.Kill();
        server.Dispose();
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
    private static extern int kill(int pid, int signal);
}
