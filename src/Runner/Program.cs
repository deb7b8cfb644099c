using Dashway.Engine.Input;

namespace Dashway.Runner;

public static class Program
{
    public static int Main(string[] args) => Run(args, null);

    /// <summary>
    /// The game, with <paramref name="addTypes"/> (tests only) registering component types of their own. A fault that
    /// escapes everything leaves a crash report in the state folder, after the preferences are flushed, and one line
    /// on the terminal naming it.
    /// </summary>
    internal static int Run(string[] args, Action<ContentLibrary>? addTypes)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Dashway: {error}. Run with --help for the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
            CommandLine.WriteHelp(Console.Out);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"Dashway {GameLog.Version}");
            return 0;
        }

        using var log = GameLog.Open(options.Verbose);
        using var capture = Log.Capture(log);
        foreach (var warning in UserFolders.TakeWarnings()) Log.Warning(warning);
        using var signals = QuitSignals.Listen();
        IPreferenceStore? prefs = null;
        // A fault on a thread of a library's own (the sound device's) ends the process at once: report it too.
        UnhandledExceptionEventHandler elsewhere = (_, e) =>
        {
            if (e.ExceptionObject is Exception fault) Report(log, fault, args);
        };
        AppDomain.CurrentDomain.UnhandledException += elsewhere;
        try
        {
            return QuitSignals.ExitCode(RunGame(options, addTypes, p => prefs = p));
        }
        catch (Exception fault)
        {
            try { prefs?.Flush(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Report(log, fault, args);
            return 70;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= elsewhere;
        }
    }

    private static void Report(GameLog log, Exception fault, string[] args)
    {
        var report = CrashReport.Write(log, fault, args);
        Console.Error.WriteLine(report is null
            ? $"Dashway: the game crashed ({fault.GetType().Name}: {fault.Message}) and no crash report could be written in {log.Folder}."
            : $"Dashway: the game crashed; the crash report is {report}.");
    }

    private static int RunGame(RunnerOptions options, Action<ContentLibrary>? addTypes, Action<IPreferenceStore> opened)
    {
        Dashway.Engine.UI.FontAtlasCache.Folder = Path.Combine(GameSetup.CacheFolder(), "fonts");
        if (options.Showcase) return RunShowcase(options);
        if (options.CheckContent is { } folder) return ContentCheck.Run(folder, options.Seed, Console.Out, Console.Error);
        // The text's atlas is read (or built) beside the window's opening rather than in the first frame.
        if (!options.Headless) Dashway.Engine.UI.Font.Default.Prepare();

        var root = ContentLibrary.FindRoot(null, out var contentProblem);
        if (root is null)
        {
            Console.Error.WriteLine($"Dashway: {contentProblem ?? "the content folder was not found (set DASHWAY_CONTENT to its path)"}.");
            return 1;
        }
        var content = GameSetup.CreateContent(root);
        addTypes?.Invoke(content);
        var scene = options.Scene ?? GameSetup.DefaultScene(content);
        if (options.Scene is null && !content.HasScene(scene))
        {
            Console.WriteLine($"Dashway: no scene '{scene}' yet; showing the drawing showcase instead.");
            return RunShowcase(options);
        }
        if (!content.HasScene(scene))
        {
            Console.Error.WriteLine($"Dashway: --scene: there is no scene named {CommandLine.Quoted(scene)} in {Path.Combine(root, "scenes")}.");
            return 2;
        }
        if (options.Level is { } wanted)
        {
            string? refusal;
            try
            {
                refusal = CheckLevel(content, wanted);
            }
            catch (ContentException e)
            {
                // A game scene that cannot be built is a fault of the content, not of the command line.
                Log.Error(e.Message);
                return 1;
            }
            if (refusal is not null)
            {
                Console.Error.WriteLine($"Dashway: {refusal}.");
                return 2;
            }
        }

        ReplayHost? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            replay = ReplayHost.Open(replayPath, root, options, out var replayRefusal);
            if (replay is null)
            {
                Console.Error.WriteLine($"Dashway: {replayRefusal}.");
                return 1;
            }
            scene = replay.Recording.Header.Scene;
        }

        var prefs = replay?.Prefs() ?? new FilePreferenceStore(options.PrefsPath ?? FilePreferenceStore.DefaultPath());
        opened(prefs);
        using var runtime = new Runtime(new RuntimeOptions { Content = content, Prefs = prefs, Seed = options.Seed });
        // The level manager reads the stored level when the game scene is created.
        if (options.Level is { } level) runtime.Prefs.SetInt(Dashway.Game.Flow.LevelManager.LevelKey, level - 1);
        GameSetup.InstallServices(runtime, options);
        // Input comes first in every frame: a replay's from its file; a keys player's over the window's, which its
        // driver puts in; otherwise the window's. Every other run is recorded.
        replay?.Install(runtime, options);
        // A window's run played again films as the window did: its camera stands where the player saw it from.
        if (replay is { Recording.Header.Window: true }) Dashway.Engine.Rendering.Display.Of(runtime).Unseen = false;
        var autoplay = options.Autoplay ? AutoplayDriver.Install(runtime, quitWhenDecided: options.Headless, casual: options.Casual, keys: options.Keys) : null;
        InstantReplay? instant = null;
        if (replay is not null) replay.Watch(runtime);
        else
        {
            var recorder = ReplayHost.Record(runtime, options, scene, root);
            // Best runs as ghosts beside the replays; a replay neither shows nor keeps one.
            runtime.Services.Set(new Dashway.Game.Replay.GhostStore(ReplayHost.Folder()));
            // The end panels' REPLAY shows the race just run again, in the window.
            if (!options.Headless)
            {
                instant = new InstantReplay(runtime, recorder, content, new WindowInput());
                runtime.Services.Set<Dashway.Game.Replay.IInstantReplay>(instant);
            }
        }
        if (options.Trace) RaceTrace.Install(runtime);
        // Where the controls are, for whoever drives the window from outside.
        if (options.Trace && !options.Headless) ControlTrace.Install(runtime);
        // F5 reloads the current level in any window; --watch reloads it whenever its files change.
        // A replay of a window's run takes its F5 presses too, even headless.
        if (options.Watch || !options.Headless || replay is { Recording.Header.Window: true }) LevelWatch.Install(runtime, content, watchFiles: options.Watch);
        var guard = SceneGuard.Watch(runtime, window: !options.Headless);
        if (!options.Headless)
        {
            // Opening the window is mostly waiting on the display and the GL driver: the scene's objects are built
            // from the content meanwhile. Building runs no component and touches no window; the objects are spawned,
            // and their components first called, on this thread once the window is up.
            // Its lines wait and then go to the game's log in the order they came, so the log is written by one thread.
            var loadLog = new CapturingLogSink();
            var load = Task.Run(() =>
            {
                using var lines = Log.Capture(loadLog);
                try
                {
                    var built = content.BuildScene(scene);
                    // The boot scene hands over to the game scene within a few frames, whose load would stall on
                    // building it: it is built meanwhile, and that load waits for it if it comes first.
                    if (scene == GameSetup.BootScene) content.PrebuildInBackground(GameSetup.GameScene);
                    return (Built: built, Error: (string?)null);
                }
                catch (ContentException e)
                {
                    return (Built: (IReadOnlyList<SceneObject>?)null, Error: e.Message);
                }
            });
            var shown = guard.ExitCode(WindowHost.Run(runtime, options, () =>
            {
                var (built, error) = load.GetAwaiter().GetResult();
                foreach (var line in loadLog.Entries) Log.Sink.Write(line);
                if ((error ?? Runtime.EmptySceneProblem(scene, built!)) is { } problem)
                {
                    Log.Error(problem);
                    guard.LoadFailed(scene, problem);
                    return;
                }
                runtime.LoadBuiltScene(scene, built!);
            }, replay, instant));
            if (replay is not null) Console.WriteLine(replay.RaceLine(runtime));
            return shown;
        }
        if (!runtime.LoadSceneNow(scene)) return 1;
        var code = guard.ExitCode(HeadlessHost.Run(runtime, options, guard, autoplay, replay));
        if (replay is not null && code == 0) Console.WriteLine(replay.RaceLine(runtime));
        else if (autoplay is not null && code == 0)
        {
            Console.WriteLine(autoplay.RaceLine());
            Console.WriteLine(autoplay.PlayerLine());
        }
        return code;
    }

    /// <summary>Why level <paramref name="wanted"/> cannot be started, or null when it can; a game scene that cannot be built throws.</summary>
    private static string? CheckLevel(ContentLibrary content, int wanted)
    {
        if (!content.HasScene(GameSetup.GameScene)) return $"--level: needs the game scene '{GameSetup.GameScene}', which the content does not have";
        var count = GameSetup.CountLevels(content);
        if (count is null) return $"--level: the scene '{GameSetup.GameScene}' has no level manager, so there are no levels to choose from";
        if (wanted > count) return $"--level: there is no level {wanted}: the game has {count} level{(count == 1 ? "" : "s")}";
        return null;
    }

    private static int RunShowcase(RunnerOptions options)
    {
        using var runtime = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferenceStore(), Seed = options.Seed });
        Showcase.Build(runtime);
        return options.Headless ? HeadlessHost.Run(runtime, options) : WindowHost.Run(runtime, options);
    }
}
