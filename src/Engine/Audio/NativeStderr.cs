using System.Runtime.InteropServices;

namespace Dashway.Engine.Audio;

/// <summary>
/// Catches what native code writes to the process's standard output and error while one call runs, and the window
/// library's warnings: the sound libraries print dozens of lines of their own when there is no device or server,
/// which belong in the log, not on the terminal.
/// </summary>
internal static class NativeStderr
{
    private static readonly int[] Streams = [1, 2];

    /// <summary>Runs <paramref name="call"/> with file descriptors 1 and 2 pointed at a scratch file; returns the lines written.</summary>
    public static List<string> Capture(Action call)
    {
        var lines = new List<string>();
        if (!OperatingSystem.IsLinux())
        {
            call();
            return lines;
        }
        // .NET's console streams copy descriptors 1 and 2 when first used: made now, they keep the real ones.
        _ = Console.Out;
        _ = Console.Error;
        Rendering.Window.TraceLines = lines;
        string? path = null;
        FileStream? scratch = null;
        int[] saved = [-1, -1];
        try
        {
            path = Path.Combine(Path.GetTempPath(), $"dashway-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}");
            scratch = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 4096, FileOptions.DeleteOnClose);
            var target = (int)scratch.SafeFileHandle.DangerousGetHandle();
            for (var i = 0; i < Streams.Length; i++)
            {
                saved[i] = dup(Streams[i]);
                if (saved[i] >= 0 && dup2(target, Streams[i]) < 0)
                {
                    close(saved[i]);
                    saved[i] = -1;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No scratch file: the lines reach the terminal as before.
        }
        try
        {
            call();
        }
        finally
        {
            Rendering.Window.TraceLines = null;
            for (var i = 0; i < Streams.Length; i++)
            {
                if (saved[i] < 0) continue;
                dup2(saved[i], Streams[i]);
                close(saved[i]);
            }
        }
        if (scratch is null) return lines;
        using (scratch)
        {
            scratch.Position = 0;
            using var reader = new StreamReader(scratch, leaveOpen: true);
            while (reader.ReadLine() is { } line)
                if (line.Length > 0) lines.Add(line);
        }
        return lines;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
