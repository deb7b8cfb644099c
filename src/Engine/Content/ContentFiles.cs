using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Dashway.Engine.Content;

/// <summary>
/// The one gate between a path written in content and the disk. A content path is relative to the content folder,
/// with '/' between names; it is resolved to its full form, symbolic links included, and must come out inside the
/// content folder; what it names must be a regular file (not a folder, a named pipe, a socket or a device, which could
/// hang a read for ever) of at most <see cref="MaxFileBytes"/>. JSON read through here is held to a nesting depth and a
/// number of values before it is parsed. Every content loader (scenes, templates, materials, textures, fonts, masks,
/// animation, sounds, shaders) comes through here, so a refusal reads the same wherever it is met.
/// </summary>
public static class ContentFiles
{
    /// <summary>The largest content file read: far above any shipped one (the largest is under 1 MB).</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>The deepest nesting of lists and objects in a content JSON file (the shipped ones stay under 20).</summary>
    public const int MaxJsonDepth = 64;

    /// <summary>The most values (objects, lists, numbers, texts...) in one content JSON file (the shipped ones hold under 6,000).</summary>
    public const int MaxJsonValues = 100_000;

    /// <summary>
    /// The full path of the regular file that <paramref name="path"/> names below <paramref name="root"/>, links
    /// resolved; throws <see cref="ContentFileException"/> saying why it cannot be used.
    /// </summary>
    public static string Resolve(string root, string path) =>
        Problem(root, path, out var full, out _) is { } problem ? throw new ContentFileException(problem) : full;

    /// <inheritdoc cref="Problem(string, string, out string, out bool, string)"/>
    public static string? Problem(string root, string path, out string full, out bool missing) =>
        Problem(root, path, out full, out missing, "the content folder");

    /// <summary>
    /// Null when <paramref name="path"/> names a usable file below <paramref name="root"/> (<paramref name="full"/> is
    /// then its full, link-free path); otherwise why not, with <paramref name="missing"/> set when there is simply no
    /// such file (a loader looking through several names goes on to the next).
    /// </summary>
    public static string? Problem(string root, string path, out string full, out bool missing, string folder)
    {
        full = "";
        missing = false;
        if (string.IsNullOrWhiteSpace(path)) return "an empty path names no file";
        var shown = Quote(path);
        if (path.Contains('\0')) return $"{shown} holds a NUL character";
        if (path.Contains('\\')) return $"{shown} uses '\\'; content paths use '/' between names";
        if (path.StartsWith('/') || (path.Length >= 2 && path[1] == ':') || Path.IsPathRooted(path))
            return $"{shown} is an absolute path; content paths are relative to {folder}";

        var top = Path.GetFullPath(root);
        var lexical = Path.GetFullPath(Path.Combine(top, path));
        if (!Inside(top, lexical)) return $"{shown} points outside {folder}";
        if (!File.Exists(lexical) && !Directory.Exists(lexical))
        {
            missing = true;
            return $"{shown} does not exist";
        }

        // Links are followed only now, so a link inside the folder that points out is caught as well.
        var realTop = RealPath(top) ?? top;
        var real = RealPath(lexical);
        if (real is null)
        {
            missing = true;
            return $"{shown} does not exist (a link that leads nowhere)";
        }
        if (!Inside(realTop, real)) return $"{shown} points outside {folder} (through a symbolic link, to {real})";
        if (KindProblem(real) is { } kind) return $"{shown} {kind}";
        full = real;
        return null;
    }

    /// <summary>The bytes of a resolved content file, checked again as it is opened (kind and size).</summary>
    public static byte[] ReadAllBytes(string full)
    {
        if (KindProblem(full) is { } kind) throw new ContentFileException($"'{Path.GetFileName(full)}' {kind}");
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // The length is asked of the open file too: a file that grew since its check is still held to the limit.
        var length = stream.Length;
        if (length > MaxFileBytes) throw new ContentFileException($"'{Path.GetFileName(full)}' {TooLarge(length)}");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The text (UTF-8, with or without a byte-order mark) of a resolved content file.</summary>
    public static string ReadAllText(string full)
    {
        var bytes = ReadAllBytes(full);
        var start = HasBom(bytes) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// Parses content JSON after counting its values and depth, so a file nested too deep or holding too many values
    /// is refused (<see cref="ContentFileException"/>) before a document of it is made. Broken JSON throws
    /// <see cref="JsonException"/> as the parser does.
    /// </summary>
    public static JsonDocument ParseJson(ReadOnlyMemory<byte> json, JsonDocumentOptions options)
    {
        if (json.Length >= 3 && HasBom(json.Span)) json = json[3..];
        CheckJsonSize(json.Span, options);
        return JsonDocument.Parse(json, options with { MaxDepth = Math.Max(options.MaxDepth, MaxJsonDepth + 1) });
    }

    /// <summary>Reads and parses a resolved content JSON file with the limits above.</summary>
    public static JsonDocument ReadJson(string full, JsonDocumentOptions options) => ParseJson(ReadAllBytes(full), options);

    private static void CheckJsonSize(ReadOnlySpan<byte> json, JsonDocumentOptions options)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = options.CommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = MaxJsonDepth + 2,
        });
        var values = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.EndObject or JsonTokenType.EndArray or JsonTokenType.PropertyName or JsonTokenType.Comment:
                    continue;
                case JsonTokenType.StartObject or JsonTokenType.StartArray when reader.CurrentDepth >= MaxJsonDepth:
                    throw new ContentFileException(
                        $"the JSON is nested deeper than {MaxJsonDepth} levels (at line {LineOf(json, reader.TokenStartIndex)})");
            }
            if (++values > MaxJsonValues)
                throw new ContentFileException(string.Create(CultureInfo.InvariantCulture,
                    $"the JSON holds more than {MaxJsonValues:N0} values (a list or an object counts as one, and so does each thing in it)"));
        }
    }

    private static int LineOf(ReadOnlySpan<byte> json, long index)
    {
        var end = (int)Math.Min(index, json.Length);
        var line = 1;
        for (var i = 0; i < end; i++) if (json[i] == (byte)'\n') line++;
        return line;
    }

    private static bool HasBom(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF;

    private static bool Inside(string root, string full)
    {
        var r = Path.TrimEndingDirectorySeparator(root);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        // With the separator, so that "content-evil" is not taken for a part of "content".
        return full.StartsWith(r + Path.DirectorySeparatorChar, comparison);
    }

    private static string Quote(string path) => "'" + path.Replace("\n", "\\n").Replace("\r", "\\r") + "'";

    private static string TooLarge(long bytes) =>
        string.Create(CultureInfo.InvariantCulture, $"is {bytes:N0} bytes, more than the {MaxFileBytes >> 20} MB ({MaxFileBytes:N0} bytes) a content file may be");

    // ---- what the disk says ----

    /// <summary>Null for a regular file within the size limit; otherwise what it is instead ("is a folder, not a file").</summary>
    internal static string? KindProblem(string full)
    {
        if (Stat(full, out var mode, out var size))
        {
            switch (mode & S_IFMT)
            {
                case S_IFREG: break;
                case S_IFDIR: return "is a folder, not a file";
                case S_IFIFO: return "is a named pipe (FIFO), not a regular file";
                case S_IFCHR or S_IFBLK: return "is a device, not a regular file";
                case S_IFSOCK: return "is a socket, not a regular file";
                default: return "is not a regular file";
            }
            return size > MaxFileBytes ? TooLarge(size) : null;
        }
        // Where the file's kind cannot be asked (not Linux), folders and sizes are still told apart.
        if (Directory.Exists(full)) return "is a folder, not a file";
        var info = new FileInfo(full);
        if (!info.Exists) return "does not exist";
        return info.Length > MaxFileBytes ? TooLarge(info.Length) : null;
    }

    private const uint S_IFMT = 0xF000, S_IFSOCK = 0xC000, S_IFREG = 0x8000, S_IFBLK = 0x6000, S_IFDIR = 0x4000, S_IFCHR = 0x2000, S_IFIFO = 0x1000;
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxSize = 0x200;
    private static bool statxMissing;

    /// <summary>The file's type and size by statx (its layout is the same on every Linux machine); false where there is none.</summary>
    private static unsafe bool Stat(string full, out uint mode, out long size)
    {
        mode = 0;
        size = 0;
        if (!OperatingSystem.IsLinux() || statxMissing) return false;
        var buffer = stackalloc byte[256];
        var name = Utf8(full);
        int result;
        try
        {
            fixed (byte* p = name) result = statx(AtFdCwd, p, 0, StatxType | StatxMode | StatxSize, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true;
            return false;
        }
        if (result != 0) return false;
        mode = *(ushort*)(buffer + 28);
        size = (long)*(ulong*)(buffer + 40);
        return true;
    }

    /// <summary>The path with every link resolved (realpath), or null when it leads to nothing; the path itself where that cannot be asked.</summary>
    private static unsafe string? RealPath(string full)
    {
        if (OperatingSystem.IsWindows()) return WindowsRealPath(full);
        var name = Utf8(full);
        var resolved = stackalloc byte[4097];
        try
        {
            fixed (byte* p = name)
            {
                if (realpath(p, resolved) is null) return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return full;
        }
        return Marshal.PtrToStringUTF8((IntPtr)resolved);
    }

    private static string? WindowsRealPath(string full)
    {
        var target = File.Exists(full) ? new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)
            : new DirectoryInfo(full).ResolveLinkTarget(returnFinalTarget: true);
        return target is null ? full : target.Exists ? Path.GetFullPath(target.FullName) : null;
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    [DllImport("libc", EntryPoint = "statx")]
    private static extern unsafe int statx(int dirfd, byte* path, int flags, uint mask, byte* buffer);

    [DllImport("libc", EntryPoint = "realpath")]
    private static extern unsafe byte* realpath(byte* path, byte* resolved);
}

/// <summary>A content path or file that cannot be used; the message says which and why.</summary>
public sealed class ContentFileException(string message) : IOException(message);
