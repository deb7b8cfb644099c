using System.Globalization;

namespace Dashway.Game.Replay;

/// <summary>
/// Each level's best finish as a ghost ("ghost-level&lt;N&gt;.dwg" in the replays folder), which is also the level's best
/// time. A file is written whole or not at all (temporary file, flushed, renamed over). One that cannot be read is
/// refused with one warning and left as it is until a finish replaces it; then it is set aside as
/// "&lt;name&gt;.unreadable-&lt;time&gt;" rather than overwritten. A game without a store (a replay, a test that wants
/// none) shows no ghost and keeps none.
/// </summary>
public sealed class GhostStore(string folder)
{
    private const string Prefix = "ghost-level";
    private readonly Dictionary<int, GhostTrack?> loaded = new();
    private readonly HashSet<int> warned = new();

    public string Folder { get; } = folder;

    /// <summary>Runs after the new file is written and flushed, before it is renamed into place: where a test cuts a store short.</summary>
    public Action<string>? BeforeRename { get; set; }

    public string PathOf(int level) => Path.Combine(Folder, Prefix + level.ToString(CultureInfo.InvariantCulture) + GhostTrack.Extension);

    /// <summary>The level's best as stored; null when there is none or it cannot be read (said once).</summary>
    public GhostTrack? Best(int level)
    {
        if (loaded.TryGetValue(level, out var known)) return known;
        var track = Read(level, out var error);
        if (error is not null && warned.Add(level)) Log.Warning($"The ghost {PathOf(level)} cannot be read: {error}; the level races without it.");
        loaded[level] = track;
        return track;
    }

    /// <summary>The level's best time, or NaN.</summary>
    public double BestTime(int level) => Best(level)?.Time ?? double.NaN;

    private GhostTrack? Read(int level, out string? error)
    {
        error = null;
        var path = PathOf(level);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message.TrimEnd('.');
            return null;
        }
        var track = GhostTrack.Decode(bytes, out error);
        if (track is not null && track.Level != level)
        {
            error = $"it holds level {track.Level.ToString(CultureInfo.InvariantCulture)}";
            return null;
        }
        return track;
    }

    /// <summary>
    /// Keeps <paramref name="track"/> as its level's best when it is faster than the stored one (or there is none).
    /// True when it was stored; a write that fails says so once and leaves the old file as it was.
    /// </summary>
    public bool Offer(GhostTrack track, DateTime now)
    {
        var level = track.Level;
        var old = Best(level);
        if (old is not null && old.Time <= track.Time) return false;
        var path = PathOf(level);
        var bytes = track.Encode();
        try
        {
            Directory.CreateDirectory(Folder);
            // A file there that could not be read is not ours to overwrite: it goes aside first.
            if (old is null && File.Exists(path))
            {
                var aside = path + ".unreadable-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                File.Move(path, aside);
                Log.Warning($"The unreadable ghost {path} is kept as {aside}; this finish is the level's best now.");
            }
            WriteWhole(path, bytes);
            ClearStaleTemps();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The level's best run could not be stored as {path}: {e.Message.TrimEnd('.')}.");
            return false;
        }
        // The stored copy, not the live buffer the next race records into.
        loaded[level] = GhostTrack.Decode(bytes, out _);
        return true;
    }

    /// <summary>A write cut short by a kill leaves its temporary file; one this old belongs to no write under way.</summary>
    private void ClearStaleTemps()
    {
        foreach (var temp in Directory.EnumerateFiles(Folder, "." + Prefix + "*" + GhostTrack.Extension + ".tmp-*"))
        {
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > TimeSpan.FromMinutes(10)) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private void WriteWhole(string path, byte[] bytes) => ReplayStore.WriteWhole(path, bytes, BeforeRename);
}
