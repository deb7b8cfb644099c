using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "display";
}

/// <summary>
/// One hidden window for all drawing tests, on a thread of its own (raylib answers only the thread that opened the
/// window). Uses $DISPLAY when it works, otherwise starts Xvfb on a free display number and stops it afterwards.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private readonly Process? xvfb;
    private readonly string? startupError;
    private Window? window;

    public DisplayFixture()
    {
        try
        {
            xvfb = EnsureDisplay();
        }
        catch (Exception e)
        {
            startupError = e.Message;
        }
        thread = new Thread(Loop) { IsBackground = true, Name = "raylib" };
        thread.Start();
        if (startupError is null)
        {
            Run(() =>
            {
                window = Window.TryOpen(new WindowSettings { Width = Width, Height = Height, Hidden = true, Resizable = false, TargetFrameRate = 0 }, out var error);
                if (window is null) throw new InvalidOperationException("The test window could not be opened: " + error);
            });
        }
    }

    public Window Window => window ?? throw new InvalidOperationException(startupError ?? "The test window is not open.");

    /// <summary>Runs <paramref name="action"/> on the window's thread and waits for it.</summary>
    public void Run(Action action) => Run<object?>(() => { action(); return null; });

    public T Run<T>(Func<T> func)
    {
        if (startupError is not null) throw new InvalidOperationException(startupError);
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { result = func(); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("The window thread did not answer within 60 s.");
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return result;
    }

    private void Loop()
    {
        foreach (var a in work.GetConsumingEnumerable()) a();
    }

    public void Dispose()
    {
        if (window is not null) Run(() => window.Dispose());
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
        if (xvfb is not null)
        {
            // SIGTERM lets the server remove its lock file and socket; a hard kill leaves them behind.
            _ = kill(xvfb.Id, 15);
            if (!xvfb.WaitForExit(5000)) xvfb.Kill();
            xvfb.Dispose();
        }
    }

    private static Process? EnsureDisplay()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && DisplayProbe.CanOpen(current)) return null;
        var server = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "No display is available and Xvfb is not installed: run .ci/setup.d/xvfb.sh (or set DISPLAY).");
        for (var n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var name = $":{n}";
            var p = Process.Start(new ProcessStartInfo(server, $"{name} -screen 0 1280x1024x24 -nolisten tcp")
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
                    return p;
                }
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb could not be started on any display number from :90 to :139.");
    }

    /// <summary>The lock file names this server: a display answering is ours, not one still shutting down.</summary>
    private static bool OwnsLock(int n, int pid)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var owner) && owner == pid; }
        catch (IOException) { return false; }
    }

    private static string? FindOnPath(string exe)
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
