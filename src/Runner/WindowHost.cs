using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;

namespace Dashway.Runner;

/// <summary>
/// Runs the frame loop in a window: input, widgets and drawing modules installed, the frame rate the game asks for,
/// F11 for full screen, F12 for a screenshot (into the pictures folder). The window's size and place are kept between
/// runs (WindowState). On the way out the runtime shuts down (quit callbacks, preferences
/// saved) before the GPU resources are released and the window closes.
/// </summary>
public static class WindowHost
{
    /// <param name="loaded">Waits for the first scene, which may be on its way while the window opens.</param>
    /// <param name="times">Each frame's time (a replay) instead of the clock's.</param>
    /// <param name="instant">Shows a race again in place of the game's world while it is asked to.</param>
    public static int Run(Runtime runtime, RunnerOptions options, Action? loaded = null, IFrameTimes? times = null, InstantReplay? instant = null)
    {
        var (settings, state) = WindowState.Read(runtime.Prefs, options, new WindowSettings
        {
            Width = options.Width,
            Height = options.Height,
            // The scene may still be loading; the loop below follows the rate it asks for from the first frame.
            TargetFrameRate = 60,
            IconFiles = IconFiles(runtime),
        });
        var window = Window.TryOpen(settings, out var error);
        // A scene that could not be built is shown as an error in the window (see SceneGuard), not a black one.
        loaded?.Invoke();
        if (window is null)
        {
            Console.Error.WriteLine($"Dashway: {error}.");
            return 1;
        }
        // Pictures still being written when the loop ends are waited for once the window has closed: the two overlap.
        var shots = new ScreenshotWriter();
        try
        {
            Install(runtime);
            var display = Display.Of(runtime);
            display.Fullscreen |= settings.Fullscreen;
            var fullscreen = settings.Fullscreen;
            var input = InputState.Of(runtime);
            var controls = Dashway.Game.Meta.GameControls.Of(runtime);
            var frames = 0;
            var ready = false;
            while (!window.CloseRequested && !runtime.QuitRequested && !QuitSignals.Pending && (options.Frames is not { } max || frames < max))
            {
                var (frameRate, verticalSync) = FrameRateFor(runtime);
                window.SetTargetFrameRate(frameRate);
                window.SetVerticalSync(verticalSync);
                if (display.Fullscreen != fullscreen)
                {
                    fullscreen = display.Fullscreen;
                    window.SetFullscreen(fullscreen);
                }
                display.SetSize(window.Width, window.Height);
                state.Track(window);
                // A given frame time makes a windowed run repeat a headless one frame for frame (and its screenshots).
                // A measured frame time is kept to a tenth of a millisecond, which a recording stores in a byte or so.
                var dt = options.FixedFrameTime ? options.FrameTime : frames == 0 ? 1.0 / 60.0 : Math.Round(window.LastFrameTime * 10000.0) / 10000.0;
                var replaying = instant is { Active: true };
                if (!replaying && times is not null && !times.TryNext(out dt)) break;
                window.BeginFrame();
                // An instant replay takes the window's frames while it runs; the game's world waits, unstepped.
                if (replaying && instant!.Frame(options.FixedFrameTime ? options.FrameTime : window.LastFrameTime, window.Width, window.Height))
                {
                    frames++;
                    if (options.Frames is { } m && frames >= m && options.ScreenshotPath is { } shot) shots.Start(window.ReadScreen(), shot, announce: false);
                    shots.Report();
                    window.EndFrame();
                    window.DiscardOwnCapture();
                    continue;
                }
                runtime.Step(dt);
                frames++;
                if (!ready && (ready = IsReadyToPlay(runtime)))
                    Log.Info($"Ready to play {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:0.00} s after launch.");
                var last = options.Frames is { } n && frames >= n;
                if (last && options.ScreenshotPath is { } path) shots.Start(window.ReadScreen(), path, announce: false);
                if (controls.Screenshot.WasPressed(input)) SaveScreenshot(window, shots, options.Verbose);
                shots.Report();
                window.EndFrame();
                window.DiscardOwnCapture();
                if (controls.FullScreen.WasPressed(input)) display.Fullscreen = !display.Fullscreen;
            }
            instant?.Dispose();
            state.Close(window);
            QuitSignals.LogQuit();
            Log.Info($"Window closed after {frames} frames.");
            return 0;
        }
        finally
        {
            instant?.Dispose();
            runtime.Dispose();
            window.Dispose();
            shots.WaitAll();
        }
    }

    /// <summary>The modules a window needs, in the order their frame-start work must run.</summary>
    public static void Install(Runtime runtime)
    {
        if (runtime.GetModule<InputModule>() is null) runtime.AddModule(new InputModule(new WindowInput()));
        if (runtime.GetModule<UIModule>() is null) runtime.AddModule(new UIModule());
        if (runtime.GetModule<RenderModule>() is null) runtime.AddModule(new RenderModule());
    }

    /// <summary>The frame rate the window keeps to (0: none) and whether it waits for the screen: the player's cap, else the game's.</summary>
    public static (int FrameRate, bool VerticalSync) FrameRateFor(Runtime runtime)
    {
        var display = Display.Of(runtime);
        return (display.FrameCap ?? runtime.Time.TargetFrameRate, display.VerticalSync);
    }

    /// <summary>The game scene is up and no loading screen covers it: the menu takes clicks.</summary>
    private static bool IsReadyToPlay(Runtime runtime) =>
        runtime.SceneName == GameSetup.GameScene && runtime.Services.Get<Dashway.Game.Flow.ILoadingScreen>() is not Dashway.Desktop.LoadingScreen { IsShowing: true };

    /// <summary>F12: a picture in the user's pictures folder, and one line on the terminal naming it once written.</summary>
    private static void SaveScreenshot(Window window, ScreenshotWriter shots, bool verbose)
    {
        var path = ScreenshotPath(UserFolders.PicturesHome, DateTime.Now, shots.IsPending);
        foreach (var warning in UserFolders.TakeWarnings()) Log.Warning(warning);
        shots.Start(window.ReadScreen(), path, announce: !verbose);
    }

    /// <summary>A new file in the game's folder of the pictures folder, named by the moment; a second in the same
    /// second gets a number (also when the first is still being written, which <paramref name="taken"/> tells).</summary>
    public static string ScreenshotPath(string pictures, DateTime now, Func<string, bool>? taken = null)
    {
        var folder = Path.Combine(pictures, "Dashway");
        var stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"screenshot-{stamp}.png");
        for (var n = 2; File.Exists(path) || taken?.Invoke(path) == true; n++) path = Path.Combine(folder, $"screenshot-{stamp}-{n}.png");
        return path;
    }

    /// <summary>The window's icon at every size content has (icons/dashway-SIZE.png); none is no fault.</summary>
    private static IReadOnlyList<string>? IconFiles(Runtime runtime)
    {
        if (runtime.Content is not ContentLibrary { Root: var root }) return null;
        var folder = Path.Combine(root, "icons");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "dashway-*.png") : null;
    }
}
