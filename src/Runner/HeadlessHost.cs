using Dashway.Engine;

namespace Dashway.Runner;

/// <summary>Runs the frame loop with no window, at a fixed frame time, for a number of frames.</summary>
public static class HeadlessHost
{
    public static int Run(Runtime runtime, RunnerOptions options)
    {
        var frames = options.Frames ?? 600;
        for (var i = 0; i < frames && !runtime.QuitRequested; i++) runtime.Step(options.FrameTime);
        Log.Info($"Headless run finished: {runtime.Time.FrameCount} frames, {runtime.Time.GameTime:0.00} s of game time.");
        return 0;
    }
}
