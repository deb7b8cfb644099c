/*
 * Drives the ghost store and its file format against real files in a temporary folder. Most tests
 * start from Track, which builds a complete synthetic run; its encoded bytes are then decoded,
 * spoiled and put on disk, or the track is handed to Offer. What a store kept is read back through
 * a second GhostStore on the same folder, so the answer comes from the file and not from what the
 * first one remembers. The last two tests need no disk: they check the medal limits and the text
 * of a split.
 */
using Dashway.Game.Replay;

namespace Dashway.Game.Tests.Replay;

/// <summary>Each level's best run as a ghost: read back as written, kept only when faster, never torn or lost.</summary>
public sealed class GhostStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so each
    /// case gets its own empty folder and may count the files in it.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dashway-ghosts-");
    private readonly DateTime now = new(2027, 1, 4, 10, 0, 0, DateTimeKind.Local);

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Not created here: tests that write a file by hand create it first, while the others rely on
    /// Offer to do so.
    /// </summary>
    private string Folder => Path.Combine(dir.FullName, "replays");

    /// <summary>
    /// Poses are spread evenly so that the last falls exactly on the finish time, which needs at
    /// least two of them: one would divide zero by zero. The five splits cut the run into sixths,
    /// so a 30 s run has them at 5, 10, 15, 20 and 25 s.
    /// </summary>
    private static GhostTrack Track(int level, double time, int poses = 40)
    {
        var t = new GhostTrack(4, 2) { Level = level, Time = time };
        for (var i = 0; i < poses; i++)
        {
            t.Add(new GhostPose
            {
                Time = (float)(time * i / (poses - 1)), Position = new Vector3(i * 0.5f, 0.1f * (i % 3), -7.5f + i), Yaw = 0.05f * i,
                Forward = 0.9f, Turn = -0.1f, Jump = i % 7 == 0 ? 2f : 0f, JumpLeg = 0.3f, Speed = 1.1f,
                Flags = i % 7 == 0 ? GhostFlags.None : GhostFlags.OnGround,
            });
        }
        for (var k = 1; k <= 5; k++) t.AddSplit((float)(time * k / 6));
        return t;
    }

    [Fact]
    public void AGhostReadsBackAsItWasTaken()
    {
        var taken = Track(3, 31.42, poses: 300);
        var back = GhostTrack.Decode(taken.Encode(), out var error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal((3, 31.42, 300, 5), (back!.Level, back.Time, back.Count, back.SplitCount));
        // Exact equality, with no tolerance: the encoding may not round any field of a pose.
        for (var i = 0; i < taken.Count; i++) Assert.Equal(taken[i], back[i]);
        for (var k = 0; k < taken.SplitCount; k++) Assert.Equal(taken.Split(k), back.Split(k));
    }

    [Fact]
    public void PlaybackLooksBetweenPosesAndHoldsTheEnds()
    {
        // The yaws lie on either side of the half turn. A plain average of 3.0 and -3.0 gives 0,
        // facing front; the short way is only about 0.28 radians and passes through pi, where the
        // cosine is -1.
        var t = new GhostTrack();
        t.Add(new GhostPose { Time = 0f, Position = Vector3.Zero, Yaw = 3.0f });
        t.Add(new GhostPose { Time = 1f, Position = new Vector3(0f, 0f, 10f), Yaw = -3.0f });
        // The cursor is carried from call to call, so the order of the lookups matters: before the
        // start, between the poses, past the end, then back again.
        var cursor = 0;
        Assert.Equal(Vector3.Zero, t.At(-1f, ref cursor).Position);
        var half = t.At(0.5f, ref cursor);
        Assert.Equal(5f, half.Position.Z, 4);
        // The short way round across the back, not through the front.
        Assert.True(MathF.Abs(MathF.Sin(half.Yaw)) < 0.15f && MathF.Cos(half.Yaw) < 0f, $"yaw {half.Yaw}");
        Assert.Equal(10f, t.At(5f, ref cursor).Position.Z);
        // Looking back again (a new race over the same track) starts from the front.
        Assert.Equal(2.5f, t.At(0.25f, ref cursor).Position.Z, 4);
    }

    /// <summary>
    /// Each row holds a name for the failure message, a way to spoil a good level 1 file, and words
    /// the warning must contain. The edits to version and counts leave the checksum stale, so those
    /// checks have to come before it to give their own message. The last row is a sound file that
    /// only the level inside it gives away.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => [], "empty" },
        { "foreign", b => "{ \"not\": \"a ghost\" }"u8.ToArray(), "not a ghost file" },
        { "cut in the header", b => b[..12], "cut short" },
        { "cut in the poses", b => b[..(b.Length / 2)], "cut short" },
        { "cut before the checksum", b => b[..^1], "cut short" },
        { "bytes past the end", b => [.. b, 0], "past its end" },
        { "a flipped byte", b => Flip(b, b.Length / 2), "checksum" },
        { "newer format", b => Set16(b, 4, 2), "newer game" },
        { "huge pose count", b => Set32(b, 22, int.MaxValue), "out of range" },
        { "negative split count", b => Set32(b, 18, -1), "out of range" },
        { "another level's ghost", b => Track(2, 30).Encode(), "holds level 2" },
    };

    /// <summary>
    /// Works on a copy and changes a single bit, so the length and the rest of the bytes still
    /// hold.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    private static byte[] Set16(byte[] b, int at, ushort v)
    {
        var c = (byte[])b.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(at), v);
        return c;
    }

    private static byte[] Set32(byte[] b, int at, int v)
    {
        var c = (byte[])b.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), v);
        return c;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadGhostIsRefusedInOneLineAndLeftAsItWas(string what, Func<byte[], byte[]> spoil, string said)
    {
        var store = new GhostStore(Folder);
        Directory.CreateDirectory(Folder);
        var bytes = spoil(Track(1, 30).Encode());
        File.WriteAllBytes(store.PathOf(1), bytes);

        var log = new CapturingLogSink();
        using (Log.Capture(log))
        {
            // Asked three times on one store, yet only one warning is allowed below: the store has
            // to remember that it refused the file.
            Assert.Null(store.Best(1));
            Assert.Null(store.Best(1));
            Assert.True(double.IsNaN(store.BestTime(1)));
        }
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.True(warnings.Count == 1, $"{what}: {string.Join(" | ", warnings)}");
        Assert.Contains(store.PathOf(1), warnings[0]);
        Assert.Contains(said, warnings[0]);
        Assert.Equal(bytes, File.ReadAllBytes(store.PathOf(1)));
    }

    /// <summary>
    /// An equal time does not replace the best: the second 30.0 is turned down. In the last row
    /// 36.0 is measured against 32.5, the best so far, and not against the 40.0 before it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30.0, 35.0 }, 30.0, new[] { true, false })]
    [InlineData(new[] { 35.0, 30.0 }, 30.0, new[] { true, true })]
    [InlineData(new[] { 30.0, 30.0 }, 30.0, new[] { true, false })]
    [InlineData(new[] { 40.0, 32.5, 36.0, 31.0 }, 31.0, new[] { true, true, false, true })]
    public void TheBestIsKeptOnlyWhenBetter(double[] finishes, double kept, bool[] stored)
    {
        var store = new GhostStore(Folder);
        for (var i = 0; i < finishes.Length; i++) Assert.Equal(stored[i], store.Offer(Track(4, finishes[i]), now));
        Assert.Equal(kept, store.BestTime(4));
        // A fresh store (the next launch) reads the same from disk.
        Assert.Equal(kept, new GhostStore(Folder).BestTime(4));
        // One file after several offers: no temporary or set-aside copies stay behind.
        Assert.Single(Directory.GetFiles(Folder));
    }

    [Fact]
    public void ADamagedBestIsSetAsideNotOverwritten()
    {
        var store = new GhostStore(Folder);
        Directory.CreateDirectory(Folder);
        var damaged = Flip(Track(5, 20).Encode(), 40);
        File.WriteAllBytes(store.PathOf(5), damaged);
        var log = new CapturingLogSink();
        // The damaged file held a 20 s run, yet 50 s is accepted: a best that cannot be read does
        // not count as a time to beat.
        using (Log.Capture(log)) Assert.True(store.Offer(Track(5, 50), now));
        Assert.Equal(50.0, new GhostStore(Folder).BestTime(5));
        var aside = Assert.Single(Directory.GetFiles(Folder, "ghost-level5.dwg.unreadable-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(aside));
    }

    /// <summary>
    /// A store cut short at its last moment (the new file written and flushed, not yet renamed over the old) leaves the
    /// old best whole; a temporary file such a cut leaves behind does not stand in for the best.
    /// </summary>
    [Fact]
    public void AStoreCutShortLeavesTheOldBestWhole()
    {
        var store = new GhostStore(Folder);
        Assert.True(store.Offer(Track(2, 40), now));
        var old = File.ReadAllBytes(store.PathOf(2));

        string? temp = null;
        // The hook gets the temporary file's path and throws just before the rename. Offer has to
        // turn that into false and one warning, not let the exception out.
        var cut = new GhostStore(Folder) { BeforeRename = t => { temp = t; throw new IOException("the power went"); } };
        var log = new CapturingLogSink();
        using (Log.Capture(log)) Assert.False(cut.Offer(Track(2, 25), now));
        Assert.NotNull(temp);
        Assert.Equal(old, File.ReadAllBytes(store.PathOf(2)));
        Assert.Equal(40.0, new GhostStore(Folder).BestTime(2));
        Assert.Single(log.Messages(LogLevel.Warning));

        // A failure the process survives cleans up its own temporary file; only a kill leaves one,
        // as staged next.
        Assert.False(File.Exists(temp));

        // What a kill in the middle of the write leaves: half a temporary file (of another process) beside the best.
        var left = Path.Combine(Folder, ".ghost-level2.dwg.tmp-99999");
        File.WriteAllBytes(left, Track(2, 25).Encode()[..100]);
        Assert.Equal(40.0, new GhostStore(Folder).BestTime(2));
        // The next finish that is better still goes in whole, and clears what the kill left once it is old.
        File.SetLastWriteTimeUtc(left, DateTime.UtcNow.AddHours(-1));
        Assert.True(new GhostStore(Folder).Offer(Track(2, 24), now));
        Assert.Equal(24.0, new GhostStore(Folder).BestTime(2));
        Assert.False(File.Exists(left));
        Assert.Single(Directory.GetFiles(Folder));
    }

    /// <summary>
    /// The limits are inclusive, so 10.0 is still gold. NaN, which the store gives for no best,
    /// compares false with every limit and earns nothing, and a level without medal times gives
    /// none for any time.
    /// </summary>
    [Theory]
    [InlineData(9.9, Medal.Gold)]
    [InlineData(10.0, Medal.Gold)]
    [InlineData(10.01, Medal.Silver)]
    [InlineData(12.0, Medal.Silver)]
    [InlineData(13.9, Medal.Bronze)]
    [InlineData(14.1, Medal.None)]
    [InlineData(double.NaN, Medal.None)]
    public void AMedalIsTheBestOneTheTimeIsWithin(double time, Medal earned)
    {
        var descriptor = new level { medals = [10f, 12f, 14f] };
        Assert.Equal(earned, Medals.Of(descriptor, time));
        Assert.Equal(Medal.None, Medals.Of(new level(), time));
    }

    /// <summary>
    /// The gap comes in whole tenths. -8 is the case to watch: its whole seconds are 0, which
    /// carries no sign, so the minus has to be written separately. Zero gets no sign at all.
    /// </summary>
    [Theory]
    [InlineData(-8, "-0.8 s")]
    [InlineData(12, "+1.2 s")]
    [InlineData(0, "0.0 s")]
    [InlineData(-123, "-12.3 s")]
    public void ASplitReadsAsTheGapToTheBestRun(int tenths, string shown) => Assert.Equal(shown, GhostRace.SplitText(tenths));
}
