using System.Diagnostics;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Mono.Unix.Native;

namespace Dashway.Engine.Prefs;

/// <summary>
/// A preference store kept in a small JSON file: one object whose members are the keys in ordinal order, a number
/// for an integer and a string for a text. Every change rewrites the whole file through a temporary file in the same
/// folder and a rename, so a crash at any moment leaves either the old or the new content on disk.
/// </summary>
/// <remarks>
/// A file that cannot be read or parsed is moved aside (never deleted) and the store starts empty. When the folder
/// cannot be written the store warns once and goes on in memory; later changes keep trying, so the values reach the
/// disk as soon as it accepts them again. A path that names a folder, a device, a FIFO or a socket is never opened,
/// moved or replaced: the store warns once and stays in memory. A symbolic link is written through, so it stays a
/// link. Keys and texts are saved as UTF-8, so half a surrogate pair (text cut in the middle of a character) comes
/// back as U+FFFD. A value of the other kind than the one asked for is left as it is in the file until it is set, and
/// so is a value of neither kind (a fraction, a number past 32 bits, true, null, an object or a list): only a file
/// that is not one JSON object is moved aside. Changes made in a <see cref="Batch"/> are saved in one write.
/// </remarks>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private const string TempMarker = ".tmp-";
    private const string AsideMarker = ".corrupt-";

    // A writer holds its temporary file for milliseconds; one this old belongs to nobody.
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // Keeps accented names and other non-ASCII text readable in the file; quotes and control characters
        // are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> wrongKindWarned = new(StringComparer.Ordinal);

    /// <summary>The file really read and replaced: <see cref="Path"/>, or where its symbolic links lead.</summary>
    private readonly string target;
    private readonly string folder;
    private readonly string fileName;

    private bool unsaved;
    private bool keepFile;
    private bool warnedUnsaved;
    private int tempCounter;
    private int batchDepth;

    /// <summary>Runs once the new content is in the temporary file, before it replaces the old: tests fail a save there.</summary>
    internal Action? BeforeReplace { get; set; }

    public FilePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        var refusal = ResolveTarget(Path, out target);
        folder = System.IO.Path.GetDirectoryName(target) ?? target;
        fileName = System.IO.Path.GetFileName(target);
        if (refusal is not null)
        {
            keepFile = true;
            warnedUnsaved = true;
            Log.Warning($"Preferences file {Path} {refusal}; left it untouched and keeping preferences in memory for this run.");
            return;
        }
        RemoveAbandonedTempFiles();
        Load();
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    /// <summary>$XDG_CONFIG_HOME/dashway/prefs.json, or ~/.config/dashway/prefs.json.</summary>
    public static string DefaultPath()
    {
        return System.IO.Path.Combine(UserFolders.ConfigHome, "dashway", "prefs.json");
    }

    public int GetInt(string key, int fallback = 0)
    {
        if (TryGetInt(key, out var value)) return value;
        if (!entries.TryGetValue(key, out var e)) return fallback;
        if (e.Other is not null)
        {
            if (FirstWrongKindRead(key)) WarnNeitherKind(key, e.Other, fallback.ToString(CultureInfo.InvariantCulture));
        }
        else if (FirstWrongKindRead(key))
            Log.Warning($"Preference \"{key}\" in {Path} holds the text \"{e.Text}\" where a whole number belongs; using {fallback} and keeping the stored text until the game sets this key.");
        return fallback;
    }

    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        if (!entries.TryGetValue(key, out var e) || e.Other is not null) return false;
        if (e.Text is null)
        {
            value = e.Number;
            return true;
        }
        // Hand edits put quotes round numbers; such a text still means the number.
        if (!int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return false;
        if (FirstWrongKindRead(key))
            Log.Warning($"Preference \"{key}\" in {Path} holds the text \"{e.Text}\" where a whole number belongs; read it as {value}.");
        return true;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(value, null, null));

    public string GetString(string key, string fallback = "")
    {
        if (!entries.TryGetValue(key, out var e)) return fallback;
        if (e.Text is not null) return e.Text;
        if (e.Other is not null)
        {
            if (FirstWrongKindRead(key)) WarnNeitherKind(key, e.Other, $"\"{fallback}\"");
        }
        else if (FirstWrongKindRead(key))
            Log.Warning($"Preference \"{key}\" in {Path} holds the number {e.Number} where a text belongs; using \"{fallback}\" and keeping the stored number until the game sets this key.");
        return fallback;
    }

    public void SetString(string key, string value) => Put(key, new Entry(0, value ?? "", null));

    public bool HasKey(string key) => entries.ContainsKey(key);

    public string? Describe(string key)
    {
        if (!entries.TryGetValue(key, out var e)) return null;
        return e.Other ?? (e.Text is null ? e.Number.ToString(CultureInfo.InvariantCulture) : $"\"{e.Text}\"");
    }

    public void Batch(Action changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (batchDepth > 0)
        {
            changes();
            return;
        }
        var before = new Dictionary<string, Entry>(entries, StringComparer.Ordinal);
        var unsavedBefore = unsaved;
        batchDepth++;
        try
        {
            changes();
        }
        catch
        {
            entries.Clear();
            foreach (var (k, v) in before) entries[k] = v;
            unsaved = unsavedBefore;
            throw;
        }
        finally
        {
            batchDepth--;
        }
        if (unsaved) Save();
    }

    public void DeleteKey(string key)
    {
        wrongKindWarned.Remove(key);
        if (entries.Remove(key) || unsaved) Save();
    }

    public void DeleteAll()
    {
        if (entries.Count == 0 && !unsaved) return;
        entries.Clear();
        wrongKindWarned.Clear();
        Save();
    }

    /// <summary>Writes changes that an earlier attempt could not; otherwise there is nothing left to do.</summary>
    public void Flush()
    {
        if (unsaved && batchDepth == 0) Save();
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        wrongKindWarned.Remove(key);
        if (entries.TryGetValue(key, out var old) && old == entry && !unsaved) return;
        entries[key] = entry;
        Save();
    }

    /// <summary>
    /// A wrong kind is told once per key until the game sets or deletes it, however often it is read; the message is
    /// only built that once.
    /// </summary>
    private bool FirstWrongKindRead(string key) => wrongKindWarned.Add(key);

    private void WarnNeitherKind(string key, string stored, string fallback) =>
        Log.Warning($"Preference \"{key}\" in {Path} holds {stored}, which is neither a whole number nor a text; using {fallback} and keeping the stored value until the game sets this key.");

    // ---- what the path is ----

    /// <summary>
    /// Follows symbolic links to the file they lead to. Null when that is a regular file or nothing yet; otherwise
    /// why the store must keep its hands off it.
    /// </summary>
    private static string? ResolveTarget(string path, out string target)
    {
        target = path;
        try
        {
            if (new FileInfo(path).LinkTarget is not null && File.ResolveLinkTarget(path, returnFinalTarget: true) is { } final)
                target = final.FullName;
        }
        catch (IOException e)
        {
            return $"is a symbolic link that cannot be followed ({e.Message})";
        }
        return NotRegular(target) is { } kind ? $"is {kind}, not a regular file" : null;
    }

    /// <summary>What the path names when it is there and is not a regular file: a folder, a device, a FIFO, a socket.</summary>
    private static string? NotRegular(string path)
    {
        // Not there (or not reachable): nothing to keep safe, and writing will say what is wrong.
        if (Syscall.stat(path, out var status) != 0) return null;
        return (status.st_mode & FilePermissions.S_IFMT) switch
        {
            FilePermissions.S_IFREG => null,
            FilePermissions.S_IFDIR => "a folder",
            FilePermissions.S_IFCHR => "a character device",
            FilePermissions.S_IFBLK => "a block device",
            FilePermissions.S_IFIFO => "a FIFO",
            FilePermissions.S_IFSOCK => "a socket",
            _ => "something other than a file",
        };
    }

    // ---- reading ----

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(target)) return;
            bytes = File.ReadAllBytes(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            entries.Clear();
            SetAside(e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];

        using var document = JsonDocument.Parse(json, ReadOptions);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not a JSON object");

        foreach (var member in root.EnumerateObject())
        {
            var value = member.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Number when value.TryGetInt32(out var number):
                    entries[member.Name] = new Entry(number, null, null);
                    break;
                case JsonValueKind.String:
                    entries[member.Name] = new Entry(0, value.GetString() ?? "", null);
                    break;
                default:
                    // Kept as it stands, so saving other keys never loses it; it is told about when it is read.
                    entries[member.Name] = new Entry(0, null, Compact(value));
                    break;
            }
        }
    }

    /// <summary>The value as compact JSON, without the comments or trailing commas the file may have had round it.</summary>
    private static string Compact(JsonElement value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WriteOptions.Encoder }))
            value.WriteTo(json);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Moves an unusable file out of the way so its content can still be looked at, and starts empty.</summary>
    private void SetAside(string reason)
    {
        var aside = AsideName();
        try
        {
            File.Move(target, aside);
            Log.Warning($"Preferences file {Path} could not be read ({reason}); moved it to {aside} and started with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saving would overwrite the only copy of whatever the file holds, so leave it alone for this run.
            keepFile = true;
            warnedUnsaved = true;
            Log.Warning($"Preferences file {Path} could not be read ({reason}) nor moved to {aside} ({e.Message}); " +
                        "started with empty preferences that stay in memory.");
        }
    }

    private string AsideName()
    {
        var stamp = target + AsideMarker + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var candidate = stamp;
        for (var n = 2; File.Exists(candidate) || Directory.Exists(candidate); n++)
            candidate = $"{stamp}-{n}";
        return candidate;
    }

    /// <summary>
    /// Deletes temporary files that a killed writer left behind. They are never read: the file itself always holds
    /// the last complete save. A temporary file of a live process is left alone, since that writer is about to rename it.
    /// </summary>
    private void RemoveAbandonedTempFiles()
    {
        var prefix = fileName + TempMarker;
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var name = System.IO.Path.GetFileName(file);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || !IsAbandoned(file, name[prefix.Length..]))
                    continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsAbandoned(string file, string suffix)
    {
        if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleTempAge) return true;
        var dash = suffix.IndexOf('-');
        if (dash <= 0 || !int.TryParse(suffix.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            return false;
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var owner = Process.GetProcessById(pid);
            return false;
        }
        catch (ArgumentException) { return true; }
        catch (InvalidOperationException) { return true; }
    }

    // ---- writing ----

    private void Save()
    {
        unsaved = true;
        if (keepFile || batchDepth > 0) return;
        try
        {
            Write();
            unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (warnedUnsaved) return;
            warnedUnsaved = true;
            Log.Warning($"Preferences cannot be saved to {Path} ({e.Message}); keeping them in memory for this run.");
        }
    }

    private void Write()
    {
        Directory.CreateDirectory(folder);
        var temp = System.IO.Path.Combine(folder,
            $"{fileName}{TempMarker}{Environment.ProcessId}-{++tempCounter}-{Random.Shared.Next():x8}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteJson(stream);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            // Whatever was put in the file's place since the start is left alone too.
            if (NotRegular(target) is { } kind) throw new IOException($"it is now {kind}");
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private void WriteJson(Stream stream)
    {
        var keys = new string[entries.Count];
        entries.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using (var json = new Utf8JsonWriter(stream, WriteOptions))
        {
            json.WriteStartObject();
            foreach (var key in keys)
            {
                var entry = entries[key];
                if (entry.Other is not null)
                {
                    json.WritePropertyName(key);
                    json.WriteRawValue(entry.Other, skipInputValidation: true);
                }
                else if (entry.Text is null) json.WriteNumber(key, entry.Number);
                else json.WriteString(key, entry.Text);
            }
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
    }

    /// <summary>An integer, a text when <see cref="Text"/> is set, or a value of neither kind as JSON when <see cref="Other"/> is.</summary>
    private readonly record struct Entry(int Number, string? Text, string? Other);
}
