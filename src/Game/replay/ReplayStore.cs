using System.Globalization;

namespace Dashway.Game.Replay;

/// <summary>
/// The replays folder: the last <see cref="Kept"/> races ("race-&lt;time&gt;-level&lt;N&gt;.dwr", oldest dropped first)
/// and the best finish of each level ("best-level&lt;N&gt;.dwr"). Every file is written whole or not at all: into a
/// temporary file beside it, flushed to the disk, then renamed over. A best run that cannot be read is never
/// replaced blindly: it is set aside as "&lt;name&gt;.unreadable-&lt;time&gt;" first, with one warning.
/// </summary>
public sealed class ReplayStore(string folder)
{
    public const int Kept = 20;
    private const string RacePrefix = "race-";
    private const string BestPrefix = "best-level";
    private const string TempMarker = ".tmp-";
    private static readonly TimeSpan StaleTemp = TimeSpan.FromMinutes(10);

    public string Folder { get; } = folder;

    public static string BestName(int level) => $"{BestPrefix}{level.ToString(CultureInfo.InvariantCulture)}{ReplayFile.Extension}";

    public string BestPath(int level) => Path.Combine(Folder, BestName(level));

    /// <summary>The stored races, oldest first.</summary>
    public List<string> Races()
    {
        var list = new List<string>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var f in Directory.EnumerateFiles(Folder, RacePrefix + "*" + ReplayFile.Extension))
            list.Add(f);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// Stores a finished race: as the newest of the last races, and as the level's best when it finished faster than
    /// the stored best. Returns the race's path, or null (with one warning) when it could not be written.
    /// </summary>
    public string? Save(ReplayHeader header, byte[] file, DateTime now)
    {
        string path;
        try
        {
            Directory.CreateDirectory(Folder);
            var stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            path = Path.Combine(Folder, $"{RacePrefix}{stamp}-level{header.Level.ToString(CultureInfo.InvariantCulture)}{ReplayFile.Extension}");
            for (var n = 2; File.Exists(path); n++)
                path = Path.Combine(Folder, $"{RacePrefix}{stamp}-{n.ToString(CultureInfo.InvariantCulture)}-level{header.Level.ToString(CultureInfo.InvariantCulture)}{ReplayFile.Extension}");
            WriteWhole(path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The race's replay could not be stored in {Folder}: {e.Message.TrimEnd('.')}.");
            return null;
        }
        DropOldest();
        if (header.Finished) KeepIfBest(header, file, now);
        return path;
    }

    private void KeepIfBest(ReplayHeader header, byte[] file, DateTime now)
    {
        var best = BestPath(header.Level);
        try
        {
            if (File.Exists(best))
            {
                var old = ReplayFile.Read(best, out var error);
                if (old is null)
                {
                    var aside = best + ".unreadable-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                    File.Move(best, aside);
                    Log.Warning($"The best run {best} cannot be read ({error}); it is kept as {aside} and this race is the level's best run now.");
                }
                else if (old.Header.Finished && old.Header.Time <= header.Time)
                {
                    return;
                }
            }
            WriteWhole(best, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The level's best run could not be stored as {best}: {e.Message.TrimEnd('.')}.");
        }
    }

    private void DropOldest()
    {
        // A write cut short by a crash leaves its temporary file; one this old belongs to no write under way.
        foreach (var temp in Directory.EnumerateFiles(Folder, "." + "*" + ReplayFile.Extension + TempMarker + "*"))
        {
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > StaleTemp) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var races = Races();
        for (var i = 0; i < races.Count - Kept; i++)
        {
            try
            {
                File.Delete(races[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The old replay {races[i]} could not be removed: {e.Message.TrimEnd('.')}.");
            }
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> so that a crash leaves the old file or the new one, whole;
    /// <paramref name="beforeRename"/> sees the finished temporary file (a test's fault seam).</summary>
    public static void WriteWhole(string path, byte[] bytes, Action<string>? beforeRename = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                s.Write(bytes);
                s.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
