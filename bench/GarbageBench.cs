using Dashway.Engine;
using Dashway.Engine.Rendering;
using Dashway.Game;

namespace Dashway.Bench;

/// <summary>
/// Bytes allocated per steady-state frame in three races: level 2 raced by the autopilot in a 540x960 window (from
/// 15 s after the scene loads until the player crosses the finish), and headless races of level 1 with 5 and 200 bots
/// (the bots bench's span). Frames in which the director's rig switch is under way are counted apart: a switch makes
/// its camera copy and blend once.
/// </summary>
public sealed class GarbageBench : IBenchmark
{
    private const int Width = 540, Height = 960, WarmUp = 900, MaxFrames = 6000;

    public string Name => "garbage";
    public string Description => "bytes per steady-state frame: a windowed race of level 2, headless races with 5 and 200 bots";

    public void Run(BenchReport report)
    {
        foreach (var bots in new[] { 5, 200 }) BotsBench.Race(bots, out _, out _, out _);
        foreach (var bots in new[] { 5, 200 })
        {
            BotsBench.Race(bots, out _, out var every, out var steady);
            report.Add($"headless, {bots} bots: allocated per frame, every frame", every, "B");
            report.Add($"headless, {bots} bots: allocated per frame outside rig switches", steady, "B");
        }
        Windowed(report);
    }

    private static void Windowed(BenchReport report)
    {
        using var xvfb = VirtualDisplay.EnsureDisplay();
        if (BenchWindow.Open(report, Width, Height) is not { } window) return;
        try
        {
            using var quiet = Log.Capture(BenchLog.Game);
            using var runtime = RaceBench.NewWindowedRace(levelIndex: 1, Width, Height);
            long bytes = 0, frames = 0, allocating = 0, switchFrames = 0, switchBytes = 0, largest = 0;
            var finishedAt = -1;
            for (var f = 0; f < MaxFrames; f++)
            {
                var switching = RigCameraTransition.transitioning;
                var before = Measure.AllocatedBytes();
                window.BeginFrame();
                runtime.Step(1.0 / 60.0);
                window.EndFrame();
                var spent = Measure.AllocatedBytes() - before;
                if (runtime.FindComponent<UserCharacterControll>() is { finish: true })
                {
                    finishedAt = f;
                    break;
                }
                if (f < WarmUp) continue;
                // A switch makes its copy in the frame it starts; its blend lets go of the image in the frame it ends.
                if (switching || RigCameraTransition.transitioning)
                {
                    switchFrames++;
                    switchBytes += spent;
                    continue;
                }
                frames++;
                bytes += spent;
                if (spent > 0) allocating++;
                largest = Math.Max(largest, spent);
            }
            report.Add("windowed level 2: frames counted (warm-up to the finish)", $"{frames} (frames {WarmUp}-{finishedAt})");
            report.Add("windowed level 2: allocated per frame outside rig switches", frames > 0 ? bytes / (double)frames : double.NaN, "B");
            report.Add("windowed level 2: frames that allocate, largest", $"{allocating}, {largest} B");
            report.Add("windowed level 2: rig switch frames, bytes", $"{switchFrames}, {switchBytes} B");
        }
        finally
        {
            GraphicsDevice.Close();
            window.Dispose();
        }
    }
}
