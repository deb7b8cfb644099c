using Dashway.Engine.Rendering;
using Dashway.Runner;

namespace Dashway.Bench;

/// <summary>
/// Every level drawn in a 540x960 window while the autopilot races it, frame rate unlimited: the median frame, from
/// the gate opening on, and the draw calls of a frame.
/// </summary>
public sealed class LevelsDrawBench : IBenchmark
{
    /// <summary>
    /// At 1/60 s a step, 420 frames are 7 simulated seconds and 900 are 15.
    /// </summary>
    private const int Width = 540, Height = 960, Warmup = 420, Frames = 900;

    public string Name => "levels";
    public string Description => "each level raced by the autopilot in a 540x960 window: median frame and frames per second";

    public void Run(BenchReport report)
    {
        using var xvfb = VirtualDisplay.EnsureDisplay();
        if (BenchWindow.Open(report, Width, Height) is not { } window) return;
        try
        {
            var count = int.Parse(Environment.GetEnvironmentVariable("LEVELS") ?? "6");
            for (var level = 1; level <= count; level++) Race(report, window, level, 0, $"level {level}");
            // A crowd: level 1 with copies of its first bot, as the bots bench races it headless.
            var bots = int.Parse(Environment.GetEnvironmentVariable("LEVELS_BOTS") ?? "200");
            if (bots > 0) Race(report, window, 1, bots, $"level 1, {bots} bots");
        }
        finally
        {
            GraphicsDevice.Close();
            window.Dispose();
        }
    }

    private static void Race(BenchReport report, Window window, int level, int bots, string label)
    {
        using var quiet = Log.Capture(new CapturingLogSink());
        using var runtime = RaceBench.NewWindowedRace(level - 1, Width, Height);
        if (bots > 0) BotCopies.Add(runtime, bots);
        var samples = new List<double>(Frames);
        var sw = new System.Diagnostics.Stopwatch();
        int draws = 0, cameras = 0, drawn = 0;
        long bytes = 0, counted = 0;
        for (var f = 0; f < Warmup + Frames; f++)
        {
            var before = Measure.AllocatedBytes();
            sw.Restart();
            window.BeginFrame();
            runtime.Step(1.0 / 60.0);
            window.EndFrame();
            sw.Stop();
            var allocated = Measure.AllocatedBytes() - before;
            if (f < Warmup) continue;
            samples.Add(sw.Elapsed.TotalMilliseconds);
            // A rig switch copies its camera once (allowed); those frames are counted apart.
            if (!Dashway.Game.Camera.RigCameraTransition.transitioning)
            {
                bytes += allocated;
                counted++;
            }
            var stats = runtime.GetModule<RenderModule>()?.Stats;
            draws = stats?.DrawCalls ?? 0;
            cameras = stats?.Cameras ?? 0;
            drawn = stats?.Drawn ?? 0;
        }
        var median = Measure.Median(samples);
        report.Add($"{label}: frame, median", median, "ms");
        report.Add($"{label}: frames per second", 1000.0 / median, "fps");
        report.Add($"{label}: draw calls, cameras, renderers drawn", $"{draws}, {cameras}, {drawn}");
        // A level alone should draw at 400 fps, level 1 with a crowd of 200 bots at 150.
        var mark = bots > 0 ? 150 : 400;
        report.Compare($"{label}: frames per second", 1000.0 / median, $"the {mark} fps mark", mark, "fps", target: "at least 1 x");
        report.Add($"{label}: allocated per frame outside the director's rig switches", counted == 0 ? double.NaN : (double)bytes / counted, "B");
    }
}
