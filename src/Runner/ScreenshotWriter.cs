using Dashway.Engine.Rendering;

namespace Dashway.Runner;

/// <summary>
/// Screenshots on their way to disk. The frame's thread only reads the picture back; encoding and writing it (tens of
/// milliseconds) happen on a worker, and the lines saying where it went are logged on the frame's thread once it is
/// there. The window's host waits for every one before the process ends, so none is lost or left half written.
/// </summary>
internal sealed class ScreenshotWriter
{
    private readonly List<Pending> pending = new(4);

    private sealed record Pending(string Path, string Asked, bool Announce, Task<string?> Written);

    /// <summary>Starts writing <paramref name="image"/> to <paramref name="path"/>; <paramref name="announce"/> also
    /// names the file on the terminal when info lines do not go there.</summary>
    public void Start(PixelImage image, string path, bool announce)
    {
        var full = Path.GetFullPath(path);
        pending.Add(new Pending(full, path, announce, Task.Run(() => image.SavePng(full, out var problem) ? null : problem ?? "unknown")));
    }

    /// <summary>A picture is still being written to <paramref name="path"/> (so a new one must not take its name).</summary>
    public bool IsPending(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var p in pending)
            if (p.Path == full) return true;
        return false;
    }

    public int Count => pending.Count;

    /// <summary>Logs the pictures written since the last call; the frame's thread calls it every frame.</summary>
    public void Report()
    {
        for (var i = 0; i < pending.Count;)
        {
            if (!pending[i].Written.IsCompleted)
            {
                i++;
                continue;
            }
            var done = pending[i];
            pending.RemoveAt(i);
            Announce(done);
        }
    }

    /// <summary>Waits for every picture still being written and logs each.</summary>
    public void WaitAll()
    {
        foreach (var p in pending) p.Written.Wait();
        Report();
    }

    private static void Announce(Pending p)
    {
        var problem = p.Written.Result;
        if (problem is null)
        {
            Log.Info($"Screenshot saved to {p.Path}.");
            // The log line is on the terminal already when info lines are.
            if (p.Announce) Console.Out.WriteLine($"Screenshot saved to {p.Path}.");
        }
        else
        {
            Log.Error($"The screenshot could not be written to {p.Asked}.");
        }
    }
}
