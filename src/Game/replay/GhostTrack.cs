using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Dashway.Game.Replay;

/// <summary>One moment of a ghost: where the runner stood, which way it faced and what its animator was told.</summary>
public struct GhostPose
{
    /// <summary>Seconds since the gate opened.</summary>
    public float Time;
    public Vector3 Position;

    /// <summary>Heading about the vertical, in radians (the runner stays upright).</summary>
    public float Yaw;
    public float Forward, Turn, Jump, JumpLeg;

    /// <summary>The animator's playback speed.</summary>
    public float Speed;
    public GhostFlags Flags;
}

[Flags]
public enum GhostFlags : byte
{
    None = 0,
    OnGround = 1,
    Crouch = 2,
    Finish = 4,
}

/// <summary>
/// A finished race as a ghost: the level, the finish time (from the gate), the race clock at each split point and the
/// runner's pose a few dozen times a second. Taken while racing, so showing it needs no physics. Buffers are made up
/// front and grow only for a race longer than they were sized for.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Poses per second of race at most.</summary>
    public const float SampleRate = 50f;

    /// <summary>"DWGH", then the format version.</summary>
    private static readonly byte[] Magic = "DWGH"u8.ToArray();
    public const ushort Version = 1;
    public const string Extension = ".dwg";

    /// <summary>Longest race a file may hold, so a damaged count cannot ask for gigabytes.</summary>
    private const int MostPoses = (int)(SampleRate * 60f * 30f);
    private const int MostSplits = 4096;
    private const int PoseBytes = 4 * 10 + 1;
    private const int HeadBytes = 4 + 2 + 4 + 8 + 4 + 4;
    private const int HashBytes = 32;

    private GhostPose[] poses;
    private float[] splits;

    public GhostTrack(int poseCapacity = 6000, int splitCapacity = 64)
    {
        poses = new GhostPose[Math.Max(1, poseCapacity)];
        splits = new float[Math.Max(1, splitCapacity)];
    }

    /// <summary>The level, counted from 1.</summary>
    public int Level { get; set; }

    /// <summary>Seconds from the gate opening to the finish, as the race line gives them.</summary>
    public double Time { get; set; }

    public int Count { get; private set; }
    public int SplitCount { get; private set; }

    public ref readonly GhostPose this[int i] => ref poses[i];

    /// <summary>The race clock at split point <paramref name="i"/>.</summary>
    public float Split(int i) => splits[i];

    public void Clear()
    {
        Count = 0;
        SplitCount = 0;
        Time = 0;
    }

    public void Add(in GhostPose pose)
    {
        if (Count == poses.Length) Array.Resize(ref poses, poses.Length * 2);
        poses[Count++] = pose;
    }

    public void AddSplit(float time)
    {
        if (SplitCount == splits.Length) Array.Resize(ref splits, splits.Length * 2);
        splits[SplitCount++] = time;
    }

    /// <summary>The pose at race time <paramref name="t"/>, between the two poses around it; <paramref name="cursor"/>
    /// remembers where the last look ended, so a race played forward looks at each pose once.</summary>
    public GhostPose At(float t, ref int cursor)
    {
        if (Count == 0) return default;
        if (cursor < 0 || cursor >= Count || poses[cursor].Time > t) cursor = 0;
        while (cursor + 1 < Count && poses[cursor + 1].Time <= t) cursor++;
        ref readonly var a = ref poses[cursor];
        if (cursor + 1 >= Count || t <= a.Time) return a;
        ref readonly var b = ref poses[cursor + 1];
        var span = b.Time - a.Time;
        var f = span > 1e-6f ? Math.Clamp((t - a.Time) / span, 0f, 1f) : 1f;
        var p = a;
        p.Time = t;
        p.Position = Vector3.Lerp(a.Position, b.Position, f);
        p.Yaw = a.Yaw + f * WrapAngle(b.Yaw - a.Yaw);
        p.Forward = a.Forward + f * (b.Forward - a.Forward);
        p.Turn = a.Turn + f * (b.Turn - a.Turn);
        p.Jump = a.Jump + f * (b.Jump - a.Jump);
        p.JumpLeg = a.JumpLeg + f * (b.JumpLeg - a.JumpLeg);
        p.Speed = a.Speed + f * (b.Speed - a.Speed);
        return p;
    }

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    /// <summary>The file: magic, version, level, time, counts, the splits, the poses and a SHA-256 of all before it.</summary>
    public byte[] Encode()
    {
        var length = HeadBytes + 4 * SplitCount + PoseBytes * Count + HashBytes;
        var bytes = new byte[length];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(s[6..], Level);
        BinaryPrimitives.WriteDoubleLittleEndian(s[10..], Time);
        BinaryPrimitives.WriteInt32LittleEndian(s[18..], SplitCount);
        BinaryPrimitives.WriteInt32LittleEndian(s[22..], Count);
        var at = HeadBytes;
        for (var i = 0; i < SplitCount; i++, at += 4) BinaryPrimitives.WriteSingleLittleEndian(s[at..], splits[i]);
        for (var i = 0; i < Count; i++)
        {
            ref readonly var p = ref poses[i];
            at = Put(s, at, p.Time);
            at = Put(s, at, p.Position.X);
            at = Put(s, at, p.Position.Y);
            at = Put(s, at, p.Position.Z);
            at = Put(s, at, p.Yaw);
            at = Put(s, at, p.Forward);
            at = Put(s, at, p.Turn);
            at = Put(s, at, p.Jump);
            at = Put(s, at, p.JumpLeg);
            at = Put(s, at, p.Speed);
            s[at++] = (byte)p.Flags;
        }
        SHA256.HashData(s[..at], s[at..]);
        return bytes;
    }

    private static int Put(Span<byte> s, int at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(s[at..], v);
        return at + 4;
    }

    /// <summary>Reads a ghost file's bytes; null and a few words on what is wrong when they are not a whole, sound ghost.</summary>
    public static GhostTrack? Decode(ReadOnlySpan<byte> s, out string? error)
    {
        error = null;
        if (s.Length == 0) { error = "the file is empty"; return null; }
        if (s.Length < 4 || !s[..4].SequenceEqual(Magic)) { error = "it is not a ghost file"; return null; }
        if (s.Length < HeadBytes + HashBytes) { error = "the file is cut short"; return null; }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version > Version) { error = $"it was written by a newer game (format {version}; this game reads up to {Version})"; return null; }
        if (version != Version) { error = $"format {version} is not one this game reads"; return null; }
        var level = BinaryPrimitives.ReadInt32LittleEndian(s[6..]);
        var time = BinaryPrimitives.ReadDoubleLittleEndian(s[10..]);
        var splitCount = BinaryPrimitives.ReadInt32LittleEndian(s[18..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(s[22..]);
        if (splitCount is < 0 or > MostSplits || count is < 1 or > MostPoses) { error = "its counts are out of range"; return null; }
        var body = HeadBytes + 4L * splitCount + (long)PoseBytes * count;
        if (s.Length < body + HashBytes) { error = "the file is cut short"; return null; }
        if (s.Length > body + HashBytes) { error = "the file has bytes past its end"; return null; }
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(s[..(int)body], hash);
        if (!hash.SequenceEqual(s[(int)body..])) { error = "its checksum does not match (the file is damaged)"; return null; }
        if (level < 1 || !double.IsFinite(time) || time <= 0) { error = "its level or time is not a race's"; return null; }

        var track = new GhostTrack(count, Math.Max(1, splitCount)) { Level = level, Time = time };
        var at = HeadBytes;
        for (var i = 0; i < splitCount; i++, at += 4) track.AddSplit(BinaryPrimitives.ReadSingleLittleEndian(s[at..]));
        var last = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            var p = new GhostPose
            {
                Time = Get(s, ref at), Position = new Vector3(Get(s, ref at), Get(s, ref at), Get(s, ref at)), Yaw = Get(s, ref at),
                Forward = Get(s, ref at), Turn = Get(s, ref at), Jump = Get(s, ref at), JumpLeg = Get(s, ref at),
                Speed = Get(s, ref at), Flags = (GhostFlags)s[at++],
            };
            if (!float.IsFinite(p.Time) || p.Time < last || !float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z + p.Yaw))
            {
                error = $"pose {i} is not a place in a race";
                return null;
            }
            last = p.Time;
            track.Add(p);
        }
        return track;
    }

    private static float Get(ReadOnlySpan<byte> s, ref int at)
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(s[at..]);
        at += 4;
        return v;
    }
}
