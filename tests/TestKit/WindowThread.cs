using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Dashway.TestKit;

/// <summary>
/// A thread of its own for a test window: the window library answers only the thread that opened the window, so
/// everything that touches it is handed here and waited for, and what it throws is thrown again to the caller.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;

    public WindowThread(string name)
    {
        thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Runs <paramref name="action"/> on the window's thread and waits for it.</summary>
    public void Run(Action action) => Run<object?>(() => { action(); return null; });

    public T Run<T>(Func<T> func)
    {
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { result = func(); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        if (!done.Wait(Patience)) throw new TimeoutException($"The window thread {thread.Name} did not answer within {Patience.TotalSeconds} s.");
        if (failure is not null) ExceptionDispatchInfo.Capture(failure).Throw();
        return result;
    }

    /// <summary>Lets the thread finish the work it has, and end.</summary>
    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}
