namespace Dashway.Engine.Core;

/// <summary>
/// Writes a file whole or not at all: into a temporary file beside it, then moved over it, so a crash or a full disk
/// leaves the old file or the new one and never half of either.
/// </summary>
public static class WholeFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, making its folder if needed; false with why
    /// when it cannot. <paramref name="flushToDisk"/> waits for the disk before the move.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, bool flushToDisk, out string? problem)
    {
        problem = null;
        var full = Path.GetFullPath(path);
        var temp = $"{full}.{Environment.ProcessId}.tmp";
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                if (flushToDisk) file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Only litter beside the file that was not written.
            }
            return false;
        }
    }
}
