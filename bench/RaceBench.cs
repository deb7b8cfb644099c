using System.Numerics;
using Dashway.Game;
using Dashway.Runner;

namespace Dashway.Bench;

/// <summary>
/// Whole headless races of level 1 with the autopilot, as the Runner's --headless --autoplay runs them: simulated
/// frames per second of wall time, frame cost, and bytes per frame once the race is under way; then the same race
/// with 50 and 200 bots. Then the obstacles' own cost: the level with the most moving course parts, raced with them
/// moving and again with them frozen.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    private const double Dt = 1.0 / 60.0;

    public string Name => "race";
    public string Description => "a headless race of level 1 with the autopilot, with 5, 50 and 200 bots; the busiest level's obstacles moving and frozen";

    public void Run(BenchReport report)
    {
        // The first races of a process mostly measure the JIT compiling and re-optimising the game's code; a few races
        // beforehand, untimed, give the figures of a game that has been running for a while.
        var warmUp = new BenchReport();
        Race(warmUp, 5, firstRace: true);
        for (var i = 0; i < 5; i++) Race(new BenchReport(), 5);
        foreach (var row in warmUp.Rows) report.Add("first race of the process, " + row.Metric, row.Value);
        foreach (var bots in new[] { 5, 50, 200 }) Race(report, bots);
        ObstacleBench.Run(report);
    }

    private static void Race(BenchReport report, int bots, bool firstRace = false)
    {
        using var quiet = Log.Capture(BenchLog.Game);
        using var runtime = NewRuntime(levelIndex: 0);
        var driver = AutoplayDriver.Install(runtime, quitWhenDecided: false);
        LoadGameScene(runtime);
        BotCopies.Add(runtime, bots);

        var samples = new List<double>(20_000);
        var sw = new System.Diagnostics.Stopwatch();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        long allocStart = 0, allocFrames = 0, allocBytes = 0;
        var frames = 0;
        while (!driver.Decided && frames < 20_000)
        {
            // Bytes are counted from three seconds into the race (after the gate) for ten seconds.
            if (frames == 420) allocStart = Measure.AllocatedBytes();
            sw.Restart();
            runtime.Step(Dt);
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
            frames++;
            if (frames == 1020)
            {
                allocBytes = Measure.AllocatedBytes() - allocStart;
                allocFrames = 600;
            }
        }
        wall.Stop();

        var label = $"{bots} bots";
        report.Add($"{label}: race", driver.RaceLine());
        report.Add($"{label}: frames simulated", frames.ToString());
        report.Add($"{label}: simulated frames per wall second", frames / wall.Elapsed.TotalSeconds, "fps");
        report.Add($"{label}: faster than real time", frames * Dt / wall.Elapsed.TotalSeconds, "x");
        report.Compare($"level 1, {label}: game time", frames * Dt, "wall time (faster than real time)", wall.Elapsed.TotalSeconds, "s", target: label == "5 bots" ? "at least 200 x" : null);
        report.Add($"{label}: frame, median", Measure.Median(samples), "ms");
        report.Add($"{label}: frame, 99th percentile", Measure.Percentile(samples, 99), "ms");
        report.Add($"{label}: allocated per frame (10 s mid-race)", allocFrames == 0 ? double.NaN : (double)allocBytes / allocFrames, "B");
    }

    /// <summary>A headless runtime of the game, seed 7, whose stored level is <paramref name="levelIndex"/> (from 0).</summary>
    internal static Runtime NewRuntime(int levelIndex)
    {
        var content = GameSetup.CreateContent(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder"));
        var runtime = new Runtime(new RuntimeOptions { Content = content, Prefs = new MemoryPreferenceStore(), Seed = 7 });
        runtime.Prefs.SetInt(LevelManager.LevelKey, levelIndex);
        GameSetup.InstallServices(runtime, new RunnerOptions { Headless = true });
        return runtime;
    }

    internal static void LoadGameScene(Runtime runtime)
    {
        if (!runtime.LoadSceneNow("LevelsScene")) throw new InvalidOperationException("LevelsScene did not load");
    }

    /// <summary>The game scene on level <paramref name="levelIndex"/>, drawn into the open window and raced by the autopilot.</summary>
    internal static Runtime NewWindowedRace(int levelIndex, int width, int height)
    {
        var runtime = NewRuntime(levelIndex);
        WindowHost.Install(runtime);
        Dashway.Engine.Rendering.Display.Of(runtime).SetSize(width, height);
        AutoplayDriver.Install(runtime, quitWhenDecided: false);
        LoadGameScene(runtime);
        return runtime;
    }
}

/// <summary>
/// What the obstacles themselves cost in a race: the level whose placed copy has the most moving course parts, raced
/// headless with five bots, once as shipped and once with every obstacle held still, over the same simulated span.
/// The busiest level is found at run time, so the figure follows the levels as they are built.
/// </summary>
internal static class ObstacleBench
{
    private const double Dt = 1.0 / 60.0;

    /// <summary>The measured span, in frames after Play was pressed: warm-up first, then twenty seconds of race.</summary>
    private const int SpanStart = 300, SpanEnd = 1500;

    // A level's own code tiers up over its first few races, even after the level 1 races above; six untimed pairs
    // leave the timed ones level.
    private const int WarmUpPairs = 6, TimedPairs = 5;

    /// <summary>
    /// The course components that move something: sliders, rollers, rotators, pushers and swingers, the carrier and the
    /// ball release. These are what the busiest level is chosen by, and what the frozen race switches off.
    /// </summary>
    private static readonly Type[] Movers =
    {
        typeof(ObjPosChanger), typeof(Move), typeof(RotationObj), typeof(RotateObject),
        typeof(ForceAdd), typeof(forceAni), typeof(AttachPlatform), typeof(BallFallControl),
    };

    /// <summary>
    /// Parts that only react to a touch and cost nothing per frame until touched: switched off in the frozen race too,
    /// but not counted as obstacles that make a level busy.
    /// </summary>
    private static readonly Type[] Reactors = { typeof(DisabledObjects), typeof(Fallballparticle) };

    // The portal, the camera zone and the finish confetti stay on in both races: the course stays the same course.

    private sealed class SpanRun
    {
        public readonly List<double> Samples = new((SpanEnd - SpanStart) * TimedPairs);
        public readonly List<double> RoundMedians = new();
        public long Bytes;
        public long Frames;
        public long AllocatingFrames;
        public long LargestFrameBytes;
        public string RaceLine = "";
        public double PlayerToFinish;
        public int PartsMoved;
        public int PartsWatched;
    }

    public static void Run(BenchReport report)
    {
        var levels = CountLevels();
        var busiest = 0;
        for (var i = 1; i < levels.Count; i++)
            if (levels[i].Movers > levels[busiest].Movers) busiest = i;
        Console.WriteLine($"obstacles: racing level {busiest + 1}, the one with the most moving course parts ({levels[busiest].Movers})");

        var moving = new SpanRun();
        var frozen = new SpanRun();
        for (var i = 0; i < WarmUpPairs; i++)
        {
            Race(busiest, frozen: false, into: null);
            Race(busiest, frozen: true, into: null);
        }
        for (var i = 0; i < TimedPairs; i++)
        {
            Race(busiest, frozen: false, into: moving);
            Race(busiest, frozen: true, into: frozen);
        }

        report.Add("obstacles: moving course parts per level", Join(levels, static l => l.Movers));
        report.Add("obstacles: touch-reacting parts per level", Join(levels, static l => l.Reactors));
        report.Add("obstacles: level raced (the most moving parts)", (busiest + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        report.Add("obstacles: span", $"frames {SpanStart}-{SpanEnd} after Play at 1/60 s, 5 bots, {WarmUpPairs} untimed pairs then {TimedPairs} timed pairs, alternating");
        foreach (var (label, run) in new[] { ("moving", moving), ("frozen", frozen) })
        {
            report.Add($"obstacles {label}: at frame {SpanEnd}", $"{run.RaceLine}, player {run.PlayerToFinish:0.0} m from the finish");
            report.Add($"obstacles {label}: course parts that moved", $"{run.PartsMoved} of {run.PartsWatched}");
            report.Add($"obstacles {label}: frame, median", Measure.Median(run.Samples), "ms");
            report.Add($"obstacles {label}: frame, mean", Mean(run.Samples), "ms");
            report.Add($"obstacles {label}: frame, 99th percentile", Measure.Percentile(run.Samples, 99), "ms");
            report.Add($"obstacles {label}: allocated per frame (steady state)", (double)run.Bytes / run.Frames, "B");
            report.Add($"obstacles {label}: frames that allocated", $"{run.AllocatingFrames} of {run.Frames}, at most {run.LargestFrameBytes} B");
        }
        report.Add("obstacles: moving / frozen, median frame", Measure.Median(moving.Samples) / Measure.Median(frozen.Samples), "x");
        report.Compare("busiest level, obstacles moving: frame, median", Measure.Median(moving.Samples), "the obstacles frozen", Measure.Median(frozen.Samples), "ms");
        report.Add("obstacles: moving / frozen, mean frame", Mean(moving.Samples) / Mean(frozen.Samples), "x");
        var ratios = new List<double>();
        for (var i = 0; i < TimedPairs; i++) ratios.Add(moving.RoundMedians[i] / frozen.RoundMedians[i]);
        ratios.Sort();
        report.Add("obstacles: moving / frozen, median frame, per pair", $"{ratios[0]:0.00}-{ratios[^1]:0.00} x");
    }

    /// <summary>Places every level of the game scene's list the way a replay does and counts its parts.</summary>
    private static List<(int Movers, int Reactors)> CountLevels()
    {
        using var quiet = Log.Capture(BenchLog.Game);
        using var runtime = RaceBench.NewRuntime(levelIndex: 0);
        RaceBench.LoadGameScene(runtime);
        for (var i = 0; i < 5; i++) runtime.Step(Dt);
        var manager = LevelManager.levelManager ?? throw new InvalidOperationException("LevelsScene has no level manager");
        var counts = new List<(int, int)>();
        var found = new List<Behaviour>();
        for (var i = 0; i < manager.LevelCount; i++)
        {
            manager.currentLevel = i;
            manager.tryLevelLoad();
            found.Clear();
            manager.currentLevelPrefab?.GetComponentsInChildren(found, includeInactive: true);
            int movers = 0, reactors = 0;
            foreach (var b in found)
            {
                if (Array.IndexOf(Movers, b.GetType()) >= 0) movers++;
                else if (Array.IndexOf(Reactors, b.GetType()) >= 0) reactors++;
            }
            counts.Add((movers, reactors));
            runtime.Step(Dt);
        }
        if (counts.Count == 0) throw new InvalidOperationException("the level manager lists no levels");
        return counts;
    }

    /// <summary>
    /// One race of level <paramref name="levelIndex"/> as the stored level, pressed on by the autoplay, stepped to the
    /// end of the span; frame times and bytes of the span go into <paramref name="into"/> (none for a warm-up race).
    /// </summary>
    private static void Race(int levelIndex, bool frozen, SpanRun? into)
    {
        using var quiet = Log.Capture(BenchLog.Game);
        using var runtime = RaceBench.NewRuntime(levelIndex);
        var driver = AutoplayDriver.Install(runtime, quitWhenDecided: false);
        RaceBench.LoadGameScene(runtime);
        for (var i = 0; !driver.Pressed; i++)
        {
            if (i == 600) throw new InvalidOperationException("the autoplay never pressed Play");
            runtime.Step(Dt);
        }
        var manager = LevelManager.levelManager!;
        var course = manager.currentLevelPrefab ?? throw new InvalidOperationException("Play placed no level");
        if (manager.currentLevel != levelIndex) throw new InvalidOperationException($"Play placed level {manager.currentLevel + 1}, not {levelIndex + 1}");
        // The copy is placed after this frame's callbacks: switched off now, its parts never run at all.
        if (frozen) Freeze(course);
        var watched = Poses(course);

        var sw = new System.Diagnostics.Stopwatch();
        var firstSample = into?.Samples.Count ?? 0;
        long bytes = 0, allocating = 0, largest = 0;
        for (var frame = 0; frame < SpanEnd; frame++)
        {
            var before = Measure.AllocatedBytes();
            sw.Restart();
            runtime.Step(Dt);
            sw.Stop();
            if (frame < SpanStart) continue;
            var made = Measure.AllocatedBytes() - before;
            bytes += made;
            if (made > 0) allocating++;
            largest = Math.Max(largest, made);
            into?.Samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (into is null) return;

        into.Bytes += bytes;
        into.Frames += SpanEnd - SpanStart;
        into.AllocatingFrames += allocating;
        into.LargestFrameBytes = Math.Max(into.LargestFrameBytes, largest);
        into.PlayerToFinish = manager.player?.GetComponent<UserControl>()?.distanceFinish ?? double.NaN;
        into.RoundMedians.Add(Measure.Median(into.Samples.GetRange(firstSample, SpanEnd - SpanStart)));
        into.RaceLine = driver.RaceLine();
        into.PartsWatched = watched.Count;
        into.PartsMoved = 0;
        foreach (var (t, position, rotation) in watched)
        {
            if (Vector3.Distance(t.Position, position) > 1e-3f || MathF.Abs(Quaternion.Dot(t.Rotation, rotation)) < 0.99999f)
                into.PartsMoved++;
        }
        // Either figure means nothing if the frozen course moved or the moving one stood still.
        if (frozen ? into.PartsMoved > 0 : into.PartsMoved == 0)
            throw new InvalidOperationException($"{into.PartsMoved} of {watched.Count} course parts moved in the {(frozen ? "frozen" : "moving")} race");
    }

    /// <summary>
    /// Holds the course still: its moving and reacting parts are switched off (routines too, since a switched-off
    /// part's routines would run on), one-trip movers at the end of their trip, and every body on it is made kinematic
    /// at rest, so swingers hang and balls stay up.
    /// </summary>
    private static void Freeze(SceneObject course)
    {
        var parts = new List<Behaviour>();
        course.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var b in parts)
        {
            if (Array.IndexOf(Movers, b.GetType()) < 0 && Array.IndexOf(Reactors, b.GetType()) < 0) continue;
            // A one-trip bridge is held where it ends up, or the runners would meet a gap the race never has.
            if (b is ObjPosChanger { repeatable: false } bridge) bridge.Transform.LocalPosition = bridge.endPos;
            b.Enabled = false;
            b.StopAllRoutines();
        }
        var bodies = new List<Rigidbody>();
        course.GetComponentsInChildren(bodies, includeInactive: true);
        foreach (var rb in bodies)
        {
            rb.IsKinematic = true;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>The poses of everything on the course that can move: bodies, the moving parts and what they turn.</summary>
    private static List<(Transform, Vector3, Quaternion)> Poses(SceneObject course)
    {
        var seen = new HashSet<Transform>();
        var parts = new List<Behaviour>();
        course.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var b in parts)
        {
            // The ball release is a trigger and the carrier moves only with what moves it: neither moves by itself.
            if (b is BallFallControl or AttachPlatform) continue;
            if (b is Rigidbody || Array.IndexOf(Movers, b.GetType()) >= 0) seen.Add(b.Transform);
            if (b is RotationObj { rotobj: { } turned }) seen.Add(turned.Transform);
        }
        var poses = new List<(Transform, Vector3, Quaternion)>();
        foreach (var t in seen) poses.Add((t, t.Position, t.Rotation));
        return poses;
    }

    private static double Mean(List<double> samples)
    {
        var sum = 0.0;
        foreach (var s in samples) sum += s;
        return samples.Count == 0 ? 0 : sum / samples.Count;
    }

    private static string Join(List<(int Movers, int Reactors)> levels, Func<(int Movers, int Reactors), int> pick)
    {
        var parts = new string[levels.Count];
        for (var i = 0; i < levels.Count; i++) parts[i] = $"L{i + 1} {pick(levels[i])}";
        return string.Join(", ", parts);
    }
}
