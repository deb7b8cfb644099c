/*
 * Races one level after another in a single shared window, with a fresh runtime for each. Every
 * frame is timed from BeginFrame to EndFrame; the first 420 frames are discarded and the median of
 * the next 900 is reported. The LEVELS environment variable sets how many levels run, 6 when it is
 * unset.
 */
using Dashway.Engine;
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
            for (var level = 1; level <= count; level++)
            {
                using var quiet = Log.Capture(new CapturingLogSink());
                // Levels count from 1 in the report and from 0 here. The runtime is disposed at
                // the end of each pass, so before the window closes.
                using var runtime = RaceBench.NewWindowedRace(level - 1, Width, Height);
                var samples = new List<double>(Frames);
                var sw = new System.Diagnostics.Stopwatch();
                var draws = 0;
                var cameras = 0;
                var drawn = 0;
                for (var f = 0; f < Warmup + Frames; f++)
                {
                    sw.Restart();
                    window.BeginFrame();
                    runtime.Step(1.0 / 60.0);
                    window.EndFrame();
                    sw.Stop();
                    if (f >= Warmup) samples.Add(sw.Elapsed.TotalMilliseconds);
                    // Read after the clock has stopped; each frame overwrites the counts, so the
                    // report shows those of the last frame.
                    var stats = runtime.GetModule<RenderModule>()?.Stats;
                    draws = stats?.DrawCalls ?? 0;
                    cameras = stats?.Cameras ?? 0;
                    drawn = stats?.Drawn ?? 0;
                }
                var median = Measure.Median(samples);
                report.Add($"level {level}: frame, median", median, "ms");
                // A median of 4 ms gives 250 fps.
                report.Add($"level {level}: frames per second", 1000.0 / median, "fps");
                report.Add($"level {level}: draw calls, cameras, renderers drawn", $"{draws}, {cameras}, {drawn}");
            }
        }
        finally
        {
            GraphicsDevice.Close();
            window.Dispose();
        }
    }
}
