using Dashway.Engine.Rendering;
using Dashway.Game;

namespace Dashway.Bench;

/// <summary>
/// Bytes allocated per steady-state frame in three races: every level raced by the autopilot in a 540x960 window, one
/// after another in one process (from 15 s after the scene loads until the player crosses the finish), and headless races of level 1 with 5 and 200 bots
/// (the bots bench's span). Frames in which the director's rig switch is under way are counted apart as well as with the
/// rest: a switch takes a kept copy of the camera and a kept blend, so they should allocate nothing either.
/// </summary>
public sealed class GarbageBench : IBenchmark
{
    private const int Width = 540, Height = 960, WarmUp = 900, MaxFrames = 6000;

    public string Name => "garbage";
    public string Description => "bytes per steady-state frame: every level raced in a window, headless races with 5 and 200 bots";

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
            var count = int.Parse(Environment.GetEnvironmentVariable("LEVELS") ?? "6");
            for (var level = 1; level <= count; level++) WindowedRace(report, window, level);
        }
        finally
        {
            GraphicsDevice.Close();
            window.Dispose();
        }
    }

    /// <summary>One level raced in the window, every level in the same process: the first is the process's first race.</summary>
    private static void WindowedRace(BenchReport report, Window window, int level)
    {
        using var quiet = Log.Capture(BenchLog.Game);
        using var runtime = RaceBench.NewWindowedRace(levelIndex: level - 1, Width, Height);
        long bytes = 0, frames = 0, allocating = 0, switchFrames = 0, switchBytes = 0, largest = 0, switches = 0;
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
            if (!switching && RigCameraTransition.transitioning) switches++;
            // The frames in which a switch starts, runs and ends, counted apart too.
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
        var name = $"windowed level {level}";
        report.Add($"{name}: frames counted (warm-up to the finish)", $"{frames} (frames {WarmUp}-{finishedAt})");
        report.Add($"{name}: allocated per frame outside rig switches", frames > 0 ? bytes / (double)frames : double.NaN, "B");
        report.Against($"{name}: bytes per frame outside rig switches", frames > 0 ? $"{bytes / (double)frames:0.###} B" : "no frame counted", "none allocated",
            frames > 0 && bytes == 0 ? "met" : $"{allocating} of {frames} frames allocate, the largest {largest} B");
        report.Add($"{name}: frames that allocate, largest", $"{allocating}, {largest} B");
        report.Add($"{name}: rig switch frames, bytes", $"{switchFrames}, {switchBytes} B");
        report.Add($"{name}: rig switches started", switches, "");
        var all = frames + switchFrames;
        report.Add($"{name}: allocated per frame, every frame (rig switches included)", all > 0 ? (bytes + switchBytes) / (double)all : double.NaN, "B");
    }
}
