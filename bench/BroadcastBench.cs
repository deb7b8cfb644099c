/*
 * Measures what the director's inset costs in the level 6 race, first in bytes without a window
 * and then in frame time with one. The headless part runs two separate races, one with the
 * director active and one with it switched off. The windowed part runs a single race and toggles
 * the inset after each block of frames, so both sets of samples come from the same course. Frames
 * or blocks touched by a rig switch are kept out of the steady allocation figures. If no window
 * opens, the report holds only the headless line and the error.
 */
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Game;
using Dashway.Runner;

namespace Dashway.Bench;

/// <summary>
/// The broadcast inset's cost in a real window: the busiest level (6) raced by the autopilot in the game scene at
/// 540x960, with the director's inset switched on and off in alternating blocks of frames of the same race.
/// </summary>
public sealed class BroadcastBench : IBenchmark
{
    private const int Width = 540, Height = 960;
    /// <summary>
    /// A block is 1.5 s of race. At most 24 of them follow the 8 s lead-in, so measuring ends by
    /// about 44 s of race time.
    /// </summary>
    private const int Block = 90;

    public string Name => "broadcast";
    public string Description => "window frame time of the busiest level with the director's inset on and off";

    /// <summary>
    /// An empty list gives 0 rather than a division by zero.
    /// </summary>
    private static double Mean(List<double> samples)
    {
        var sum = 0.0;
        foreach (var s in samples) sum += s;
        return samples.Count > 0 ? sum / samples.Count : 0;
    }

    /// <summary>Bytes per frame of a headless race of level 6 from 8 s in, with the level's director filming or switched off.</summary>
    private static double HeadlessBytesPerFrame(bool filming)
    {
        using var quiet = Log.Capture(new CapturingLogSink());
        // The index counts from 0, so 5 is level 6.
        using var runtime = RaceBench.NewRuntime(levelIndex: 5);
        var driver = AutoplayDriver.Install(runtime, quitWhenDecided: false);
        RaceBench.LoadGameScene(runtime);
        for (var i = 0; i < 480; i++) runtime.Step(1.0 / 60.0);
        // Switched off only after the first 8 s, so both variants reach this point in the same
        // way. The 60 frames that follow let the change settle before anything is counted.
        if (!filming && runtime.FindComponent<CinematicTakes>() is { } director) director.active = false;
        for (var i = 0; i < 60; i++) runtime.Step(1.0 / 60.0);
        long bytes = 0, frames = 0;
        // At most 20 s of race, and fewer if it is decided sooner; the average is over the frames
        // actually kept.
        for (var i = 0; i < 1200 && !driver.Decided; i++)
        {
            var before = Measure.AllocatedBytes();
            runtime.Step(1.0 / 60.0);
            // Read before the check for a rig switch, whose flag is looked at after the step, so a
            // frame in which a switch begins is dropped as well.
            var spent = Measure.AllocatedBytes() - before;
            // Frames in which a rig switch makes its camera copy are counted apart.
            if (RigCameraTransition.transitioning) continue;
            bytes += spent;
            frames++;
        }
        return frames > 0 ? bytes / (double)frames : 0;
    }

    public void Run(BenchReport report)
    {
        // Both headless races finish and dispose of their runtimes before the display and the
        // window are opened, so they don't overlap with the timed race.
        report.Add("headless level 6, bytes per frame outside rig switches: director filming / switched off",
            $"{HeadlessBytesPerFrame(true):0.###} B / {HeadlessBytesPerFrame(false):0.###} B");
        // Must come before the window is opened, which needs a display. It is null when a display
        // was already there, and the report uses that to say which one was used.
        using var xvfb = VirtualDisplay.EnsureDisplay();
        if (BenchWindow.Open(report, Width, Height) is not { } window) return;
        try
        {
            using var quiet = Log.Capture(new CapturingLogSink());
            using var runtime = RaceBench.NewRuntime(levelIndex: 5);
            runtime.AddModule(new InputModule(new ScriptedInput()));
            runtime.AddModule(new UIModule());
            var render = runtime.AddModule(new RenderModule());
            // Keeps the runtime's idea of the screen equal to the window's size.
            Display.Of(runtime).SetSize(Width, Height);
            var driver = AutoplayDriver.Install(runtime, quitWhenDecided: false);
            RaceBench.LoadGameScene(runtime);

            var stepSw = new System.Diagnostics.Stopwatch();
            // Frame leaves the time of its runtime step here, for the block loop to store beside
            // the time of the whole frame.
            double stepMs = 0;
            void Frame()
            {
                window.BeginFrame();
                stepSw.Restart();
                runtime.Step(1.0 / 60.0);
                // Read before EndFrame, so the time spent finishing and presenting the frame
                // counts only in the whole-frame samples.
                stepMs = stepSw.Elapsed.TotalMilliseconds;
                window.EndFrame();
            }

            // Past the gate and the first switches, so both halves see the same kind of course.
            for (var i = 0; i < 480; i++) Frame();
            var inset = runtime.FindComponent<BroadcastInset>() ?? throw new InvalidOperationException("no broadcast inset in the scene");
            // Starts with the inset on, so blocks 0, 2, 4 and so on are measured with it and the
            // odd ones without.
            if (!inset.IsOn) inset.Toggle();

            var on = new List<double>();
            var off = new List<double>();
            var stepOn = new List<double>();
            var stepOff = new List<double>();
            var camerasOn = 0;
            var camerasOff = 0;
            var sw = new System.Diagnostics.Stopwatch();
            // Three tallies: all blocks with the inset on, those of them without a rig switch, and
            // blocks with it off that had no switch.
            long bytesOn = 0, framesOn = 0, quietBytes = 0, quietFrames = 0, offBytes = 0, offFrames = 0;
            var transitions = 0;
            var wasTransitioning = false;
            // The race of this level lasts about 54 s; the blocks stop well before the player's finish.
            for (var b = 0; b < 24 && !driver.Decided; b++)
            {
                // Holds for the whole block, since this loop toggles the inset only at the block's
                // end.
                var showing = inset.IsOn;
                var into = showing ? on : off;
                var before = Measure.AllocatedBytes();
                var switchesBefore = transitions;
                var blockHadSwitch = false;
                for (var i = 0; i < Block; i++)
                {
                    sw.Restart();
                    Frame();
                    into.Add(sw.Elapsed.TotalMilliseconds);
                    (showing ? stepOn : stepOff).Add(stepMs);
                    if (showing) camerasOn = Math.Max(camerasOn, render.Stats.Cameras);
                    else camerasOff = Math.Max(camerasOff, render.Stats.Cameras);
                    // Counts the start of a switch, not its frames: one that lasts 40 frames adds
                    // 1. A switch that began while the inset was off is not counted if it is still
                    // running when the inset comes on.
                    if (RigCameraTransition.transitioning && !wasTransitioning && showing) transitions++;
                    // Bytes are read per block, so a single frame of switching marks all 90 frames
                    // as not steady.
                    if (RigCameraTransition.transitioning) blockHadSwitch = true;
                    // Updated in blocks of both kinds, so a switch that runs across a toggle is
                    // not taken for a new one.
                    wasTransitioning = RigCameraTransition.transitioning;
                }
                if (!showing && !blockHadSwitch)
                {
                    offBytes += Measure.AllocatedBytes() - before;
                    offFrames += Block;
                }
                if (showing)
                {
                    var spent = Measure.AllocatedBytes() - before;
                    bytesOn += spent;
                    framesOn += Block;
                    if (!blockHadSwitch && transitions == switchesBefore)
                    {
                        quietBytes += spent;
                        quietFrames += Block;
                    }
                }
                // Comes after the block's readings and before those of the next, so the call
                // itself is neither timed nor counted. What it changes in later frames is.
                inset.Toggle();
            }

            var mOn = Measure.Median(on);
            var mOff = Measure.Median(off);
            report.Add("window", $"{Width}x{Height} under {(xvfb is null ? "the existing display" : "Xvfb")}, software GL, frame rate unlimited; level 6 raced by the autopilot");
            // The two counts differ by one block if the race is decided after an odd number of
            // blocks.
            report.Add("frames measured (on / off)", $"{on.Count} / {off.Count} in alternating blocks of {Block}");
            report.Add("inset on: median frame", mOn, "ms");
            report.Add("inset off: median frame", mOff, "ms");
            report.Add("inset on / off (median frame time)", mOn / mOff, "x");
            report.Compare("level 6 with the TV inset: frame, median", mOn, "the inset off", mOff, "ms", target: "at most 1.5 x");
            report.Add("inset on: mean frame", Mean(on), "ms");
            report.Add("inset off: mean frame", Mean(off), "ms");
            report.Add("inset on / off (mean frame time)", Mean(on) / Mean(off), "x");
            report.Add("runtime step (simulation and drawing calls, GPU not waited for), on / off", $"{Measure.Median(stepOn):0.00} ms / {Measure.Median(stepOff):0.00} ms");
            report.Add("inset on: 95th percentile frame", Measure.Percentile(on, 95), "ms");
            report.Add("inset off: 95th percentile frame", Measure.Percentile(off, 95), "ms");
            report.Add("cameras drawn per frame, most (on / off)", $"{camerasOn} / {camerasOff}");
            report.Add("rig transitions started while on", transitions.ToString());
            report.Add("bytes allocated per frame while on (transitions included)", framesOn > 0 ? bytesOn / (double)framesOn : 0, "B");
            report.Add("bytes allocated per frame while off, blocks without a rig switch", offFrames > 0 ? $"{offBytes / (double)offFrames:0.###} B over {offFrames} frames" : "no such block");
            report.Add("bytes allocated per frame while on, blocks without a rig switch", quietFrames > 0 ? $"{quietBytes / (double)quietFrames:0.###} B over {quietFrames} frames" : "no such block");
        }
        finally
        {
            // The runtime is declared inside the try block, so it is disposed of before the window
            // it draws in. The virtual display, if one was started, goes last.
            window.Dispose();
        }
    }
}
