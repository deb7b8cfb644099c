/*
 * Run opens one window, plays five rounds in it and reports medians, ratios and 95th percentiles
 * over the pooled frames. Round builds a fresh runtime, attaches the recorder before the boot
 * scene loads, steps the race until the recorder holds a last header, then hands runtime and
 * recorder to an InstantReplay that shows the race again. Both halves time the whole span from
 * BeginFrame to EndFrame and keep only frames between From and To, so their medians can be
 * compared. Allocation is counted in the replay half alone.
 */
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Game;
using Dashway.Runner;

namespace Dashway.Bench;

/// <summary>
/// The end panel's instant replay in a real window against the live race it shows: level 1 raced by the autopilot at
/// 540x960 (recorded as a window run is), then the replay of that race; the window frames of the same stretch of the
/// race (from 5 s after the countdown began, 25 s of it) are timed in both. Five rounds, each a race and its replay,
/// so that the machine's load falls on both alike.
/// </summary>
public sealed class InstantReplayBench : IBenchmark
{
    private const int Width = 540, Height = 960;
    private const double FrameTime = 1.0 / 60.0;
    /// <summary>
    /// Race frames at 60 a second: 300 is 5 s and 1800 is 30 s. To itself is left out, so a full
    /// live stretch gives 1500 samples.
    /// </summary>
    private const int From = 300, To = 1800;
    private const int Rounds = 5;

    public string Name => "instant";
    public string Description => "window frame time of the instant replay against the live race it shows";

    public void Run(BenchReport report)
    {
        // Declared ahead of the window so that it is disposed after it: the finally block closes
        // the window first, then the display goes.
        using var xvfb = VirtualDisplay.EnsureDisplay();
        if (BenchWindow.Open(report, Width, Height) is not { } window) return;
        try
        {
            var ratios = new List<double>();
            var live = new List<double>();
            var shown = new List<double>();
            var bytes = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                // Seeds run from 7 to 11, one for each round; the live race and its replay share
                // the round's seed.
                var (a, b, allocated) = Round(window, (ulong)(7 + round));
                report.Add($"round {round + 1}: live / replay median frame", $"{Measure.Median(a):0.00} ms / {Measure.Median(b):0.00} ms ({Measure.Median(b) / Measure.Median(a):0.00} x)");
                // Kept per round besides the pooled frames: a round slowed throughout by the
                // machine raises both of its medians, but moves their ratio much less.
                ratios.Add(Measure.Median(b) / Measure.Median(a));
                live.AddRange(a);
                shown.AddRange(b);
                bytes.Add(allocated);
            }
            report.Add("window", $"{Width}x{Height} under {(xvfb is null ? "the existing display" : "Xvfb")}, software GL, frame rate unlimited; level 1 raced by the autopilot, frames {From} to {To} of the race");
            report.Add("live race: median frame", Measure.Median(live), "ms");
            report.Add("instant replay: median frame", Measure.Median(shown), "ms");
            report.Add("replay / live (median over all rounds)", Measure.Median(shown) / Measure.Median(live), "x");
            report.Compare("instant replay: window frame, median", Measure.Median(shown), "the live race's", Measure.Median(live), "ms", target: "");
            report.Add("replay / live, per round", string.Join(", ", ratios.Select(r => r.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
            report.Add("replay / live, median of the rounds' ratios", Measure.Median(ratios), "x");
            report.Add("live race: 95th percentile frame", Measure.Percentile(live, 95), "ms");
            report.Add("instant replay: 95th percentile frame", Measure.Percentile(shown, 95), "ms");
            // The first round also makes the clock's faces, once for the process.
            report.Add("bytes allocated per replay frame in the timed stretch, per round", string.Join(", ", bytes.Select(b => b.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " B")));
        }
        finally
        {
            window.Dispose();
        }
    }

    private static (List<double> Live, List<double> Replay, double Bytes) Round(Window window, ulong seed)
    {
        // The rounds share one process and the start of the race is read from the static
        // GameController.data, so static state is reset before anything of the new round is built.
        GameStatics.ResetAll();
        using var quiet = Log.Capture(new CapturingLogSink());
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder");
        var content = GameSetup.CreateContent(root);
        var options = new RunnerOptions { Headless = false, Autoplay = true, Seed = seed, Width = Width, Height = Height };
        using var runtime = new Runtime(new RuntimeOptions { Content = content, Prefs = new MemoryPreferenceStore(), Seed = seed });
        // Services as a headless run has them (no sound device, videos counted as watched), drawn as the window does.
        GameSetup.InstallServices(runtime, new RunnerOptions { Headless = true });
        runtime.AddModule(new InputModule(new ScriptedInput()));
        WindowHost.Install(runtime);
        Display.Of(runtime).SetSize(Width, Height);
        AutoplayDriver.Install(runtime, quitWhenDecided: false);
        var recorder = ReplayHost.Record(runtime, options, GameSetup.BootScene, root);
        // Loaded only once the modules, the autopilot and the recorder are in place, so that they
        // are there from the scene's first step.
        if (!runtime.LoadSceneNow(GameSetup.BootScene)) throw new InvalidOperationException("the boot scene did not load");

        var sw = new System.Diagnostics.Stopwatch();
        var liveFrames = new List<double>(To - From);
        // -1 means the race has not begun. The frame whose step first leaves isPlaying true
        // becomes 0, and each later frame adds one, whatever isPlaying says by then.
        long raceFrame = -1;
        // The cap of 20,000 frames, about 333 s of game time, keeps a race that never yields a
        // header from looping forever.
        for (var i = 0; i < 20_000 && recorder.LastHeader is null; i++)
        {
            sw.Restart();
            window.BeginFrame();
            runtime.Step(FrameTime);
            window.EndFrame();
            var ms = sw.Elapsed.TotalMilliseconds;
            if (raceFrame < 0 && GameController.data is { isPlaying: true }) raceFrame = 0;
            else if (raceFrame >= 0) raceFrame++;
            if (raceFrame is >= From and < To) liveFrames.Add(ms);
        }

        var instant = new InstantReplay(runtime, recorder, content, new ScriptedInput());
        if (!instant.Play()) throw new InvalidOperationException("no race to replay");
        // Sized for the full stretch up front: Add runs before the second allocation reading, so a
        // list that had to grow would be charged to the replay.
        var replayFrames = new List<double>(To - From);
        long allocated = 0, counted = 0;
        while (instant.Active && instant.ShownFrames < To)
        {
            // Decided before the frame is drawn, from the count shown so far. If each call shows
            // one more frame, counts 300 to 1798 are timed, which is 1499 samples.
            var measured = instant.ShownFrames is >= From and < To - 1;
            var before = Measure.AllocatedBytes();
            sw.Restart();
            window.BeginFrame();
            instant.Frame(FrameTime, Width, Height);
            window.EndFrame();
            var ms = sw.Elapsed.TotalMilliseconds;
            if (measured)
            {
                replayFrames.Add(ms);
                allocated += Measure.AllocatedBytes() - before;
                counted++;
            }
        }
        // Disposed by hand ahead of the runtime it was built on, which is released when the method
        // returns.
        instant.Dispose();
        return (liveFrames, replayFrames, counted > 0 ? allocated / (double)counted : 0);
    }
}
