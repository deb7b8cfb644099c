/*
 * Owns the window and the thread that all drawing tests share. Tests call Run, which queues the
 * work, blocks until the window's thread has done it and hands back the result or the exception.
 * The constructor finds a display, starts the thread and opens the window through that same queue;
 * Dispose undoes this in reverse order.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>
/// The tests share one window and thread, so xUnit must not run this collection in parallel with
/// others.
/// </summary>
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
    private readonly VirtualDisplay? display;
    private readonly string? startupError;
    private Window? window;

    public DisplayFixture()
    {
        try
        {
            display = VirtualDisplay.Ensure();
        }
        catch (Exception e)
        {
            // Kept instead of thrown, so that each later Run fails with this message as its
            // reason.
            startupError = e.Message;
        }
        thread = new Thread(Loop) { IsBackground = true, Name = "raylib" };
        thread.Start();
        if (startupError is null)
        {
            // Run waits, so the window is set before the constructor returns. A failure to open it
            // is rethrown here.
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

    /// <summary>
    /// Must not be called from work already on the window's thread: the inner item could not start
    /// until the outer one returned, and the wait would end in the timeout.
    /// </summary>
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
        // Rethrows on the caller's thread with the original stack trace, so a failure points to
        // the line inside the test's lambda.
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return result;
    }

    private void Loop()
    {
        // Blocks while the queue is empty and ends once CompleteAdding was called and the
        // remaining work is done.
        foreach (var a in work.GetConsumingEnumerable()) a();
    }

    public void Dispose()
    {
        // The window closes first, while its thread still takes work. Then the loop is ended and
        // joined, and the display the window was using goes last.
        if (window is not null) Run(() => window.Dispose());
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
        display?.Dispose();
    }

}
