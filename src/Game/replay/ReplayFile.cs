using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Dashway.Game.Replay;

/// <summary>A stored preference as the run began: a whole number or a text.</summary>
public readonly record struct StoredPref(string Key, bool IsText, int Number, string Text);

/// <summary>
/// What a replay needs besides the frames to run the race again: the build and content it ran on, where and how it
/// started (scene, level, seed, who steered, the window's size, the clock and the stored preferences at launch) and
/// how it ended. Frames are counted from the run's first frame: the world at the gate depends on everything before
/// it, so a replay runs the lead-in too.
/// </summary>
public sealed class ReplayHeader
{
    public string Build = "";
    public string Content = "";
    public string Scene = "";

    /// <summary>The level raced, counted from 1.</summary>
    public int Level;
    public ulong Seed;

    /// <summary>"player", or the autopilot that raced: "line" or "casual".</summary>
    public string Driver = "player";

    /// <summary>Recorded in a window (the widgets took the input), not headless.</summary>
    public bool Window;
    public int Width = 540, Height = 960;
    public long LaunchUtcTicks;
    public long LocalOffsetTicks;
    public List<StoredPref> Prefs = new();

    public int Frames;

    /// <summary>The frame the gate's countdown began in, and the frame the end panel came up in.</summary>
    public int RaceStart, RaceEnd;

    /// <summary>"victory" or "gameover".</summary>
    public string Result = "";
    public int Place;
    public double Time;
    public int Coins;

    public bool Finished => Place > 0;
}

/// <summary>A whole recording: its header and its frame stream.</summary>
public sealed class Recording(ReplayHeader header, byte[] frames)
{
    public ReplayHeader Header { get; } = header;
    public byte[] Frames { get; } = frames;
}

/// <summary>
/// The file: "DWRP", the format version, the file's length, the header, the deflated frames and a checksum of all
/// that. Reading checks each in turn and says in a few words what is wrong; it never trusts a count it has not
/// bounded.
/// </summary>
public static class ReplayFile
{
    public const int Version = 1;
    public const string Extension = ".dwr";
    private static readonly byte[] Magic = "DWRP"u8.ToArray();
    private const int HashLength = 16;
    private const int PrefixLength = 14;
    private const int MaxHeader = 64 * 1024;
    private const int MaxFrameBytes = 64 * 1024 * 1024;
    private const int MaxFrames = 10_000_000;
    private const int MaxPrefs = 1024;

    public static byte[] Encode(ReplayHeader h, ReadOnlySpan<byte> frames)
    {
        var head = new MemoryStream();
        using (var w = new BinaryWriter(head, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(h.Build);
            w.Write(h.Content);
            w.Write(h.Scene);
            w.Write(h.Level);
            w.Write(h.Seed);
            w.Write(h.Driver);
            w.Write(h.Window);
            w.Write(h.Width);
            w.Write(h.Height);
            w.Write(h.LaunchUtcTicks);
            w.Write(h.LocalOffsetTicks);
            w.Write(h.Prefs.Count);
            foreach (var p in h.Prefs)
            {
                w.Write(p.Key);
                w.Write(p.IsText);
                if (p.IsText) w.Write(p.Text);
                else w.Write(p.Number);
            }
            w.Write(h.Frames);
            w.Write(h.RaceStart);
            w.Write(h.RaceEnd);
            w.Write(h.Result);
            w.Write(h.Place);
            w.Write(h.Time);
            w.Write(h.Coins);
            w.Write(frames.Length);
        }
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(frames);

        var total = PrefixLength + (int)head.Length + (int)packed.Length + HashLength;
        var file = new byte[total];
        Magic.CopyTo(file, 0);
        BitConverter.TryWriteBytes(file.AsSpan(4), (ushort)Version);
        BitConverter.TryWriteBytes(file.AsSpan(6), total);
        BitConverter.TryWriteBytes(file.AsSpan(10), (int)head.Length);
        head.GetBuffer().AsSpan(0, (int)head.Length).CopyTo(file.AsSpan(PrefixLength));
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(PrefixLength + (int)head.Length));
        SHA256.HashData(file.AsSpan(0, total - HashLength)).AsSpan(0, HashLength).CopyTo(file.AsSpan(total - HashLength));
        return file;
    }

    /// <summary>Reads a recording; on any fault null and what is wrong ("truncated: 120 of 4000 bytes").</summary>
    public static Recording? Decode(ReadOnlySpan<byte> file, out string? problem)
    {
        problem = null;
        if (file.Length == 0) return Fail(out problem, "empty");
        if (file.Length < 4 || !file[..4].SequenceEqual(Magic)) return Fail(out problem, "not a replay file");
        if (file.Length < PrefixLength) return Fail(out problem, $"truncated: {file.Length} bytes");
        var version = BitConverter.ToUInt16(file[4..]);
        if (version > Version) return Fail(out problem, $"made by a newer version of the game (format {version}; this one reads up to {Version})");
        if (version < 1) return Fail(out problem, $"an unknown format ({version})");
        var total = BitConverter.ToInt32(file[6..]);
        if (total < PrefixLength + HashLength || total > MaxHeader + MaxFrameBytes) return Fail(out problem, $"damaged: it claims {total} bytes");
        if (file.Length < total) return Fail(out problem, $"truncated: {file.Length} of {total} bytes");
        if (file.Length > total) return Fail(out problem, $"damaged: {file.Length - total} bytes past its end");
        var hash = SHA256.HashData(file[..(total - HashLength)]);
        if (!hash.AsSpan(0, HashLength).SequenceEqual(file[(total - HashLength)..])) return Fail(out problem, "damaged: its checksum does not match");
        var headLength = BitConverter.ToInt32(file[10..]);
        if (headLength <= 0 || headLength > MaxHeader || PrefixLength + headLength > total - HashLength)
            return Fail(out problem, $"damaged: a header of {headLength} bytes");

        var h = new ReplayHeader();
        int rawLength;
        try
        {
            using var r = new BinaryReader(new MemoryStream(file.Slice(PrefixLength, headLength).ToArray()), Encoding.UTF8);
            h.Build = r.ReadString();
            h.Content = r.ReadString();
            h.Scene = r.ReadString();
            h.Level = r.ReadInt32();
            h.Seed = r.ReadUInt64();
            h.Driver = r.ReadString();
            h.Window = r.ReadBoolean();
            h.Width = r.ReadInt32();
            h.Height = r.ReadInt32();
            h.LaunchUtcTicks = r.ReadInt64();
            h.LocalOffsetTicks = r.ReadInt64();
            var prefs = r.ReadInt32();
            if (prefs < 0 || prefs > MaxPrefs) return Fail(out problem, $"damaged: {prefs} stored preferences");
            for (var i = 0; i < prefs; i++)
            {
                var key = r.ReadString();
                var isText = r.ReadBoolean();
                h.Prefs.Add(isText ? new StoredPref(key, true, 0, r.ReadString()) : new StoredPref(key, false, r.ReadInt32(), ""));
            }
            h.Frames = r.ReadInt32();
            h.RaceStart = r.ReadInt32();
            h.RaceEnd = r.ReadInt32();
            h.Result = r.ReadString();
            h.Place = r.ReadInt32();
            h.Time = r.ReadDouble();
            h.Coins = r.ReadInt32();
            rawLength = r.ReadInt32();
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException)
        {
            return Fail(out problem, "damaged: its header ends early");
        }
        if (h.Frames <= 0 || h.Frames > MaxFrames) return Fail(out problem, $"damaged: {h.Frames} frames");
        if (h.RaceStart < 0 || h.RaceEnd < h.RaceStart || h.RaceEnd >= h.Frames) return Fail(out problem, "damaged: the race lies outside its frames");
        if (h.Width <= 0 || h.Height <= 0 || h.Width > 16384 || h.Height > 16384) return Fail(out problem, $"damaged: a {h.Width}x{h.Height} window");
        if (h.Level < 1) return Fail(out problem, $"damaged: level {h.Level}");
        var packedLength = total - HashLength - PrefixLength - headLength;
        // Deflate packs at most about a thousand to one: a larger claim is not to be believed, nor allocated.
        if (rawLength <= 0 || rawLength > MaxFrameBytes || rawLength > (long)packedLength * 1100L)
            return Fail(out problem, $"damaged: {rawLength} bytes of frames");

        var frames = new byte[rawLength];
        try
        {
            var packedAt = PrefixLength + headLength;
            using var z = new DeflateStream(new MemoryStream(file[packedAt..(total - HashLength)].ToArray()), CompressionMode.Decompress);
            var read = 0;
            while (read < rawLength)
            {
                var n = z.Read(frames, read, rawLength - read);
                if (n == 0) return Fail(out problem, $"damaged: its frames hold {read} of {rawLength} bytes");
                read += n;
            }
            if (z.Read(new byte[1], 0, 1) != 0) return Fail(out problem, "damaged: its frames run past their length");
        }
        catch (InvalidDataException)
        {
            return Fail(out problem, "damaged: its frames cannot be unpacked");
        }

        // Every frame must read, and exactly so many: a replay then never runs out midway.
        var check = new FrameReader(frames);
        for (var i = 0; i < h.Frames; i++)
            if (!check.Next(out var why)) return Fail(out problem, $"damaged: frame {i + 1} of {h.Frames}: {why}");
        if (!check.AtEnd) return Fail(out problem, $"damaged: more frames than its {h.Frames}");
        return new Recording(h, frames);
    }

    /// <summary>Reads a file; on any fault null and what is wrong with it, in a few words.</summary>
    public static Recording? Read(string path, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "there is no such file";
                return null;
            }
            if (info.Length > MaxHeader + MaxFrameBytes)
            {
                error = $"damaged: {info.Length} bytes is too big for a replay";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message.TrimEnd('.');
            return null;
        }
        var recording = Decode(bytes, out var problem);
        if (recording is null) error = problem;
        return recording;
    }

    private static Recording? Fail(out string? problem, string what)
    {
        problem = what;
        return null;
    }
}
