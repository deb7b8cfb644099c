/*
 * Records a scripted run of input samples, packs it into a replay file, and checks that unpacking
 * returns the same values. Recorded feeds the frames of Script to a FrameWriter and pairs the
 * bytes with a header; the round-trip test runs Script again beside a FrameReader and compares
 * frame by frame. Make starts from that same good file and damages it by name, either by editing
 * bytes or by encoding a false header, and BadFiles pairs the name with a fragment of the expected
 * error. xunit builds a new instance for every test case, so files written to the temporary folder
 * don't meet those of another case.
 */
using System.Security.Cryptography;
using Dashway.Engine.Input;
using Dashway.Game.Replay;

namespace Dashway.Game.Tests.Replay;

/// <summary>The frame stream gives back every sample exactly, and a bad file is refused in a few words, never thrown.</summary>
[Collection(nameof(ReplayFileTests))] // builds no game world: runs beside the others
public sealed class ReplayFileTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dashway-replay-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>A run of frames that touches every part of a sample, in runs and in changes, with each kind of frame time.</summary>
    private static List<(float Dt, Action<InputSample> Set)> Script()
    {
        // Comes to 543 frames: 200 idle, 40 changing, two at an odd frame time, then 301 idle at
        // half a second. The long idle stretches are what the size limit in the round-trip test
        // relies on.
        var list = new List<(float, Action<InputSample>)>();
        for (var i = 0; i < 200; i++) list.Add((1f / 60f, _ => { }));
        for (var i = 0; i < 40; i++)
        {
            // The lambda runs after the loop has ended, and a for variable is shared by all its
            // lambdas, so without this copy every frame would see 40.
            var k = i;
            // Five frame times take turns, 0.0166 to 0.0170, so neighbouring frames differ in time
            // as well as input. Frame 0 holds Left and C, frame 1 holds Right, and the pointer is
            // down from k = 6 on.
            list.Add(((float)((166 + k % 5) / 10000.0), s =>
            {
                s.SetKey(k % 3 == 0 ? Key.Left : Key.Right, true);
                if (k % 7 == 0) s.SetKey(Key.C, true);
                s.Pointer = new Vector2(100 + k * 3, 700 - k * 2);
                s.PointerDown = k > 5;
            }));
        }
        // Values that don't survive rounding to whole numbers or narrow ranges: fractions,
        // negatives, a touch id of -1 and a touch at x = 20000.
        list.Add((0.0123456f, s =>
        {
            s.Pointer = new Vector2(10.25f, -3.5f);
            s.GamepadConnected = true;
            s.LeftStick = new Vector2(0.3125f, -0.987f);
            s.SetGamepadButton(GamepadButton.South, true);
            s.SetGamepadButton(GamepadButton.Start, true);
            s.Wheel = 1.5f;
            s.Tapped.Add(Key.Escape);
            s.Touches.Add(new TouchPoint(3, new Vector2(5.5f, 6f)));
            s.Touches.Add(new TouchPoint(-1, new Vector2(20000f, 1e-3f)));
        }));
        // Keeps the frame time of the frame before while touch 3 moves from x 5.5 to 6 and touch
        // -1 goes away, so the input changes and the time does not.
        list.Add((0.0123456f, s => s.Touches.Add(new TouchPoint(3, new Vector2(6f, 6f)))));
        list.Add((0.5f, _ => { }));
        for (var i = 0; i < 300; i++) list.Add((0.5f, _ => { }));
        return list;
    }

    private static (ReplayHeader Header, byte[] Frames) Recorded(int extraFrames = 0)
    {
        var writer = new FrameWriter(64);
        var sample = new InputSample();
        var script = Script();
        foreach (var (dt, set) in script)
        {
            // The script's actions set values on top of what is there, so the sample is reset
            // first. The round-trip test must reset in the same way, or its expected samples would
            // drift from the recorded ones.
            sample.Clear();
            sample.Pointer = default;
            sample.PointerDown = false;
            set(sample);
            writer.Add(dt, sample);
        }
        // The race begins at index 200, the first frame after the idle stretch, and RaceEnd is the
        // index of the last frame, 542 of 543.
        var header = new ReplayHeader
        {
            Build = "b1", Content = "c1", Scene = "Boot", Level = 2, Seed = 7, Driver = "player", Window = true,
            Width = 800, Height = 600, LaunchUtcTicks = 638000000000000000, LocalOffsetTicks = TimeSpan.FromHours(2).Ticks,
            Prefs = [new StoredPref("score", false, 120, ""), new StoredPref("PlayerHat", true, 0, "Cap")],
            Frames = writer.Frames + extraFrames, RaceStart = 200, RaceEnd = writer.Frames - 1,
            Result = "victory", Place = 1, Time = 31.25, Coins = 170,
        };
        return (header, writer.Bytes.ToArray());
    }

    [Fact]
    public void EveryFrameReadsBackAsItWasRecorded()
    {
        var (header, frames) = Recorded();
        var file = ReplayFile.Encode(header, frames);
        var back = ReplayFile.Decode(file, out var problem);
        Assert.True(back is not null, problem);
        Assert.Equal(header.Prefs, back!.Header.Prefs);
        Assert.Equal((header.Seed, header.Level, header.Width, header.Height, header.LaunchUtcTicks, header.LocalOffsetTicks, header.Time, header.Place),
            (back.Header.Seed, back.Header.Level, back.Header.Width, back.Header.Height, back.Header.LaunchUtcTicks, back.Header.LocalOffsetTicks, back.Header.Time, back.Header.Place));

        // Reader and script advance in step, so a failure names the first frame that differs.
        var reader = new FrameReader(back.Frames);
        var expected = new InputSample();
        var script = Script();
        for (var i = 0; i < script.Count; i++)
        {
            expected.Clear();
            expected.Pointer = default;
            expected.PointerDown = false;
            script[i].Set(expected);
            Assert.True(reader.Next(out var why), $"frame {i}: {why}");
            var got = reader.Sample;
            // Compared as bits, because a frame time that is off by the last digit would already
            // make a replayed race drift.
            Assert.Equal(BitConverter.SingleToInt32Bits(script[i].Dt), BitConverter.SingleToInt32Bits(reader.FrameTime));
            Assert.True(expected.KeyStates.SequenceEqual(got.KeyStates), $"frame {i}: keys");
            Assert.Equal((expected.PointerDown, expected.GamepadConnected, expected.GamepadStart, expected.GamepadButtons, expected.LeftStick, expected.Wheel),
                (got.PointerDown, got.GamepadConnected, got.GamepadStart, got.GamepadButtons, got.LeftStick, got.Wheel));
            Assert.Equal(expected.Touches, got.Touches);
            Assert.Equal(expected.Tapped, got.Tapped);
            Assert.Equal(expected.Pointer, got.Pointer);
        }
        // All 543 frames are read by now, so nothing may be left over in the stream.
        Assert.True(reader.AtEnd);
        // Long runs of idle frames cost next to nothing.
        Assert.True(frames.Length < 600, $"{frames.Length} bytes for {script.Count} frames");
    }

    /// <summary>
    /// The last 16 bytes of a file hold the first 16 bytes of the SHA-256 of everything before
    /// them. Renewing them after an edit gets the file past the checksum, so that the check behind
    /// it is the one that refuses. Works in place and returns the same array.
    /// </summary>
    private static byte[] Rehashed(byte[] file)
    {
        SHA256.HashData(file.AsSpan(0, file.Length - 16)).AsSpan(0, 16).CopyTo(file.AsSpan(file.Length - 16));
        return file;
    }

    /// <summary>
    /// The header's length is an int at offset 10, and the header itself begins at 14.
    /// </summary>
    private static int HeaderLength(byte[] file) => BitConverter.ToInt32(file, 10);

    /// <summary>Where the stored-preferences count sits in the header of <see cref="Recorded"/>.</summary>
    private static int PrefsCountAt(byte[] file)
    {
        using var r = new BinaryReader(new MemoryStream(file, 14, HeaderLength(file)));
        // Reads must keep the order in which the header is written: three strings, level, seed,
        // driver, window, then size and times. A field added before the preferences has to be read
        // here too, or the edit would land on the wrong bytes.
        r.ReadString(); r.ReadString(); r.ReadString(); r.ReadInt32(); r.ReadUInt64(); r.ReadString(); r.ReadBoolean();
        r.ReadInt32(); r.ReadInt32(); r.ReadInt64(); r.ReadInt64();
        return 14 + (int)r.BaseStream.Position;
    }

    /// <summary>
    /// The second value is a part of the message, not all of it. A name added here needs a case in
    /// Make, which throws on names it doesn't know.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "empty", "empty" },
        { "foreign", "not a replay file" },
        { "only the magic", "truncated: 6 bytes" },
        { "cut in half", "truncated: " },
        { "one byte short", "truncated: " },
        { "one byte more", "1 bytes past its end" },
        { "flipped byte in the header", "checksum does not match" },
        { "flipped byte in the frames", "checksum does not match" },
        { "flipped byte in the checksum", "checksum does not match" },
        { "a newer format", "newer version of the game (format 9; this one reads up to 1)" },
        { "format 0", "unknown format" },
        { "a huge claimed length", "it claims" },
        { "a huge header length", "a header of" },
        { "a huge preferences count", "stored preferences" },
        { "a huge frame count", "2000000000 frames" },
        { "more frames counted than stored", "the frames end early" },
        { "fewer frames counted than stored", "more frames than" },
        { "a huge frames length", "bytes of frames" },
        { "frames that are not deflated", "cannot be unpacked" },
        { "a race past its frames", "the race lies outside its frames" },
    };

    private static byte[] Make(string name)
    {
        var (header, frames) = Recorded();
        var good = ReplayFile.Encode(header, frames);
        // Changes a copy's bytes and leaves the checksum stale unless the caller wraps the result
        // in Rehashed.
        byte[] Edit(Action<byte[]> change)
        {
            var f = (byte[])good.Clone();
            change(f);
            return f;
        }
        // Encodes afresh, so lengths and checksum are right and just the header's claim is false.
        byte[] WithHeader(Action<ReplayHeader> change)
        {
            change(header);
            return ReplayFile.Encode(header, frames);
        }
        // Offset of the first frame byte. The four bytes before it, the last of the header, hold
        // the length of the frames.
        var headEnd = 14 + HeaderLength(good);
        // The format and claimed length cases aren't rehashed yet expect their own messages, so
        // the reader has to check both before the checksum. With 3 frames counted, the race is
        // moved to 0 through 2, or it would be refused for lying outside its frames instead. A run
        // of 0xFF can't begin a deflate block, as its block type bits are the reserved value.
        return name switch
        {
            "empty" => [],
            "foreign" => "{ \"score\": 100 }"u8.ToArray(),
            "only the magic" => good[..6],
            "cut in half" => good[..(good.Length / 2)],
            "one byte short" => good[..^1],
            "one byte more" => [.. good, 0],
            "flipped byte in the header" => Edit(f => f[20] ^= 0x10),
            "flipped byte in the frames" => Edit(f => f[headEnd + 3] ^= 0x01),
            "flipped byte in the checksum" => Edit(f => f[^1] ^= 0x80),
            "a newer format" => Edit(f => f[4] = 9),
            "format 0" => Edit(f => f[4] = 0),
            "a huge claimed length" => Edit(f => BitConverter.TryWriteBytes(f.AsSpan(6), int.MaxValue)),
            "a huge header length" => Rehashed(Edit(f => BitConverter.TryWriteBytes(f.AsSpan(10), int.MaxValue))),
            "a huge preferences count" => Rehashed(Edit(f => BitConverter.TryWriteBytes(f.AsSpan(PrefsCountAt(f)), int.MaxValue))),
            "a huge frame count" => WithHeader(h => h.Frames = 2_000_000_000),
            "more frames counted than stored" => WithHeader(h => h.Frames += 1000),
            "fewer frames counted than stored" => WithHeader(h => { h.Frames = 3; h.RaceStart = 0; h.RaceEnd = 2; }),
            "a huge frames length" => Rehashed(Edit(f => BitConverter.TryWriteBytes(f.AsSpan(headEnd - 4), int.MaxValue))),
            "frames that are not deflated" => Rehashed(Edit(f => { for (var i = headEnd; i < f.Length - 16; i++) f[i] = 0xFF; })),
            "a race past its frames" => WithHeader(h => h.RaceEnd = h.Frames + 5),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithWhatIsWrongAndLeftAsItWas(string name, string expected)
    {
        var path = Path.Combine(dir.FullName, "bad.dwr");
        var bytes = Make(name);
        File.WriteAllBytes(path, bytes);

        var recording = ReplayFile.Read(path, out var error);

        Assert.Null(recording);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        // Callers print the reason within a single line, so it may not break.
        Assert.DoesNotContain('\n', error);
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void AMissingFileIsRefusedTooAndAGoodOneReads()
    {
        Assert.Null(ReplayFile.Read(Path.Combine(dir.FullName, "none.dwr"), out var error));
        Assert.Equal("there is no such file", error);
        var (header, frames) = Recorded();
        var path = Path.Combine(dir.FullName, "good.dwr");
        File.WriteAllBytes(path, ReplayFile.Encode(header, frames));
        // Reuses the variable that held the missing file's message, so the null below shows that a
        // successful read clears it.
        Assert.NotNull(ReplayFile.Read(path, out error));
        Assert.Null(error);
    }
}
