using Dashway.Runner;

namespace Dashway.Bench;

/// <summary>
/// How the cost of a race grows with the number of bots: level 1 raced headless by the autopilot with 5 to 200 bots,
/// the same simulated span each time, and the cost of a frame per bot against the 5-bot race of the same run.
/// </summary>
public sealed class BotsBench : IBenchmark
{
    private const double Dt = 1.0 / 60.0;
    private const int Frames = 1800;
    private static readonly int[] Counts = [5, 10, 25, 50, 100, 200];

    public string Name => "bots";
    public string Description => "level 1 with 5 to 200 bots: frame cost per bot against the 5-bot race of the same run";

    public void Run(BenchReport report)
    {
        if (Environment.GetEnvironmentVariable("BOTS_ONLY") is { } only)
        {
            for (var k = 0; k < 4; k++) Race(int.Parse(only), out _, out _, out _);
            return;
        }
        foreach (var n in Counts) Race(n, out _, out _, out _);
        var medians = new double[Counts.Length];
        var bytes = new double[Counts.Length];
        var steady = new double[Counts.Length];
        var speed = new double[Counts.Length];
        for (var i = 0; i < Counts.Length; i++) speed[i] = Race(Counts[i], out medians[i], out bytes[i], out steady[i]);
        // 200 bots again, as the second race of a process: what a first race grew in the physics is there already.
        Race(200, out _, out _, out var secondSteady, races: 2);
        // The same 200-bot race with runner-to-runner contacts left to Jitter's general search, for comparison.
        Race(200, out _, out _, out _, exactRounds: false);
        Race(200, out var generalMedian, out var generalBytes, out _, exactRounds: false);
        for (var i = 0; i < Counts.Length; i++)
        {
            var n = Counts[i];
            report.Add($"{n} bots: frame, median", medians[i], "ms");
            report.Add($"{n} bots: frame per bot", medians[i] / n * 1000.0, "us");
            report.Add($"{n} bots: per bot / 5 bots' per bot", medians[i] / n / (medians[0] / Counts[0]), "x");
            report.Add($"{n} bots: faster than real time", speed[i], "x");
            report.Add($"{n} bots: allocated per frame", bytes[i], "B");
            report.Add($"{n} bots: allocated per frame outside the director's rig switches", steady[i], "B");
        }
        report.Add("200 bots, second race of the process: allocated per frame outside the director's rig switches", secondSteady, "B");
        report.Add("200 bots, round pairs by Jitter's general search: frame, median", generalMedian, "ms");
        report.Add("200 bots: general search / the layer's own", generalMedian / medians[^1], "x");
        for (var i = 1; i < Counts.Length; i++)
            report.Compare($"{Counts[i]} bots: frame per bot", medians[i] / Counts[i] * 1000.0, "5 bots' frame per bot", medians[0] / Counts[0] * 1000.0, "us", target: Counts[i] == 200 ? "flat: at most 1 x" : null);
        for (var i = 0; i < Counts.Length; i++)
            report.Against($"{Counts[i]} bots: a warm race", $"{speed[i]:0.#} x real time", "real time", $"{speed[i]:0.#} x");
        report.Against("200 bots: bytes per frame outside rig switches", $"{steady[^1]:0.###} B", "none allocated", steady[^1] == 0 ? "met" : "not met", target: "0 B");
        report.Add("200 bots, round pairs by Jitter's general search: allocated per frame", generalBytes, "B");
    }

    /// <summary>Races <paramref name="bots"/> bots for a fixed span; returns how much faster than real time it ran.</summary>
    /// <remarks>
    /// With <paramref name="races"/> above 1 the scene is loaded again and raced again in the same process (as a retry
    /// or the next level is), and only the last race is measured.
    /// </remarks>
    internal static double Race(int bots, out double median, out double bytesPerFrame, out double steadyBytesPerFrame,
        bool exactRounds = true, int races = 1)
    {
        using var quiet = Log.Capture(BenchLog.Game);
        long steadyBytes = 0, steadyFrames = 0;
        using var runtime = RaceBench.NewRuntime(levelIndex: 0);
        AutoplayDriver.Install(runtime, quitWhenDecided: false);
        for (var r = 1; r < races; r++)
        {
            RaceBench.LoadGameScene(runtime);
            BotCopies.Add(runtime, bots);
            PhysicsWorld.Of(runtime).ExactRoundContacts = exactRounds;
            for (var f = 0; f < Frames; f++) runtime.Step(Dt);
        }
        RaceBench.LoadGameScene(runtime);
        BotCopies.Add(runtime, bots);
        PhysicsWorld.Of(runtime).ExactRoundContacts = exactRounds;
        var samples = new List<double>(Frames);
        var sw = new System.Diagnostics.Stopwatch();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        long allocStart = 0;
        for (var f = 0; f < Frames; f++)
        {
            if (f == 600) allocStart = Measure.AllocatedBytes();
            var before = f >= 600 ? Measure.AllocatedBytes() : 0;
            sw.Restart();
            runtime.Step(Dt);
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
            // A rig switch makes its camera copy once (and the blend's routines); those frames are counted apart.
            if (f >= 600 && !Dashway.Game.Camera.RigCameraTransition.transitioning)
            {
                steadyBytes += Measure.AllocatedBytes() - before;
                steadyFrames++;
            }
        }
        bytesPerFrame = (double)(Measure.AllocatedBytes() - allocStart) / (Frames - 600);
        steadyBytesPerFrame = steadyFrames > 0 ? steadyBytes / (double)steadyFrames : 0;
        wall.Stop();
        median = Measure.Median(samples);
        return Frames * Dt / wall.Elapsed.TotalSeconds;
    }
}
