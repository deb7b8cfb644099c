namespace Dashway.Runner;

/// <summary>Runs the frame loop with no window, at a fixed frame time, for a number of frames.</summary>
public static class HeadlessHost
{
    /// <param name="guard">Stops the run when its scenes leave nothing to play, or nothing for <paramref name="autoplay"/> to race.</param>
    /// <param name="times">Each frame's time (a replay); without it every frame takes the options' frame time.</param>
    public static int Run(Runtime runtime, RunnerOptions options, SceneGuard? guard = null, AutoplayDriver? autoplay = null, IFrameTimes? times = null)
    {
        var frames = options.Frames ?? 600;
        for (var i = 0; i < frames && !runtime.QuitRequested && !QuitSignals.Pending; i++)
        {
            var dt = options.FrameTime;
            if (times is not null && !times.TryNext(out dt)) break;
            runtime.Step(dt);
            if (autoplay is { Pressed: false } && guard is not null) guard.NothingToRace(autoplay);
        }
        QuitSignals.LogQuit();
        Log.Info($"Headless run finished: {runtime.Time.FrameCount} frames, {runtime.Time.GameTime:0.00} s of game time.");
        return 0;
    }
}
