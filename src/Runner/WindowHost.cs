using Dashway.Engine;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;

namespace Dashway.Runner;

/// <summary>
/// Runs the frame loop in a window: input, widgets and drawing modules installed, the frame rate the game asks for,
/// F11 for full screen, F12 for a screenshot. On the way out the runtime shuts down (quit callbacks, preferences
/// saved) before the GPU resources are released and the window closes.
/// </summary>
public static class WindowHost
{
    /// <param name="loaded">Waits for the first scene, which may be on its way while the window opens.</param>
    /// <param name="times">Each frame's time (a replay) instead of the clock's.</param>
    public static int Run(Runtime runtime, RunnerOptions options, Action? loaded = null, IFrameTimes? times = null)
    {
        var window = Window.TryOpen(new WindowSettings
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            // The scene may still be loading; the loop below follows the rate it asks for from the first frame.
            TargetFrameRate = 60,
        }, out var error);
        // A scene that could not be built is shown as an error in the window (see SceneGuard), not a black one.
        loaded?.Invoke();
        if (window is null)
        {
            Console.Error.WriteLine($"Dashway: {error}.");
            return 1;
        }
        try
        {
            Install(runtime);
            var display = Display.Of(runtime);
            display.Fullscreen |= options.Fullscreen;
            var fullscreen = options.Fullscreen;
            var input = InputState.Of(runtime);
            var frames = 0;
            var ready = false;
            while (!window.CloseRequested && !runtime.QuitRequested && !QuitSignals.Pending && (options.Frames is not { } max || frames < max))
            {
                window.SetTargetFrameRate(runtime.Time.TargetFrameRate);
                if (display.Fullscreen != fullscreen)
                {
                    fullscreen = display.Fullscreen;
                    window.SetFullscreen(fullscreen);
                }
                display.SetSize(window.Width, window.Height);
                // A given frame time makes a windowed run repeat a headless one frame for frame (and its screenshots).
                // A measured frame time is kept to a tenth of a millisecond, which a recording stores in a byte or so.
                var dt = options.FixedFrameTime ? options.FrameTime : frames == 0 ? 1.0 / 60.0 : Math.Round(window.LastFrameTime * 10000.0) / 10000.0;
                if (times is not null && !times.TryNext(out dt)) break;
                window.BeginFrame();
                runtime.Step(dt);
                frames++;
                if (!ready && (ready = IsReadyToPlay(runtime)))
                    Log.Info($"Ready to play {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:0.00} s after launch.");
                var last = options.Frames is { } n && frames >= n;
                if (last && options.ScreenshotPath is { } path) Save(window, path);
                if (input.WasPressed(Key.F12)) Save(window, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png");
                window.EndFrame();
                window.DiscardOwnCapture();
                if (input.WasPressed(Key.F11)) display.Fullscreen = !display.Fullscreen;
            }
            QuitSignals.LogQuit();
            Log.Info($"Window closed after {frames} frames.");
            return 0;
        }
        finally
        {
            runtime.Dispose();
            window.Dispose();
        }
    }

    /// <summary>The modules a window needs, in the order their frame-start work must run.</summary>
    public static void Install(Runtime runtime)
    {
        if (runtime.GetModule<InputModule>() is null) runtime.AddModule(new InputModule(new WindowInput()));
        if (runtime.GetModule<UIModule>() is null) runtime.AddModule(new UIModule());
        if (runtime.GetModule<RenderModule>() is null) runtime.AddModule(new RenderModule());
    }

    /// <summary>The game scene is up and no loading screen covers it: the menu takes clicks.</summary>
    private static bool IsReadyToPlay(Runtime runtime) =>
        runtime.SceneName == GameSetup.GameScene && runtime.Services.Get<ILoadingScreen>() is not LoadingScreen { IsShowing: true };

    private static void Save(Window window, string path)
    {
        if (window.ReadScreen().SavePng(path)) Log.Info($"Screenshot saved to {Path.GetFullPath(path)}.");
        else Log.Error($"The screenshot could not be written to {path}.");
    }
}
