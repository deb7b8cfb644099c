using Dashway.Engine;
using Dashway.Game;
using Dashway.Runner;

namespace Dashway.Bench;

/// <summary>
/// Whole headless races of level 1 with the autopilot, as the Runner's --headless --autoplay runs them: simulated
/// frames per second of wall time, frame cost, and bytes per frame once the race is under way; then the same race
/// with 50 and 200 bots.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    private const double Dt = 1.0 / 60.0;

    public string Name => "race";
    public string Description => "a headless race of level 1 with the autopilot, with 5, 50 and 200 bots";

    public void Run(BenchReport report)
    {
        // The first races of a process mostly measure the JIT compiling and re-optimising the game's code; a few races
        // beforehand, untimed, give the figures of a game that has been running for a while.
        var warmUp = new BenchReport();
        Race(warmUp, 5, firstRace: true);
        for (var i = 0; i < 5; i++) Race(new BenchReport(), 5);
        foreach (var row in warmUp.Rows) report.Add("first race of the process, " + row.Metric, row.Value);
        foreach (var bots in new[] { 5, 50, 200 }) Race(report, bots);
    }

    private static void Race(BenchReport report, int bots, bool firstRace = false)
    {
        using var quiet = Log.Capture(new CapturingLogSink());
        var content = GameSetup.CreateContent(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder"));
        using var runtime = new Runtime(new RuntimeOptions { Content = content, Prefs = new MemoryPreferenceStore(), Seed = 7 });
        GameSetup.InstallServices(runtime, new RunnerOptions { Headless = true });
        var driver = AutoplayDriver.Install(runtime, quitWhenDecided: false);
        if (!runtime.LoadSceneNow("LevelsScene")) throw new InvalidOperationException("LevelsScene did not load");
        AddBots(runtime, bots);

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
        report.Add($"{label}: frame, median", Measure.Median(samples), "ms");
        report.Add($"{label}: frame, 99th percentile", Measure.Percentile(samples, 99), "ms");
        report.Add($"{label}: allocated per frame (10 s mid-race)", allocFrames == 0 ? double.NaN : (double)allocBytes / allocFrames, "B");
    }

    /// <summary>Copies the first bot until the supervisor lists <paramref name="total"/>; the level hands them paths.</summary>
    private static void AddBots(Runtime runtime, int total)
    {
        var supervisor = runtime.FindComponent<BotsController>(includeInactive: true) ?? throw new InvalidOperationException("no bot supervisor");
        var template = supervisor.bots[0];
        var parent = template.Transform.Parent;
        var rng = new Rng(3);
        while (supervisor.bots.Count < total)
        {
            var copy = runtime.Instantiate(template, parent);
            copy.Transform.Position = template.Transform.Position + new System.Numerics.Vector3(rng.Range(-3f, 3f), 0f, rng.Range(-4f, 0f));
            copy.Name = template.Name + "+" + supervisor.bots.Count;
            supervisor.bots.Add(copy);
        }
    }
}
