using Dashway.Engine;

namespace Dashway.Runner;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Dashway: {error}. Run with --help for the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        Dashway.Engine.UI.FontAtlasCache.Folder = Path.Combine(GameSetup.CacheFolder(), "fonts");
        if (options.Showcase) return RunShowcase(options);

        var root = ContentLibrary.FindRoot();
        if (root is null)
        {
            Console.Error.WriteLine("Dashway: the content folder was not found (set DASHWAY_CONTENT to its path).");
            return 1;
        }
        var content = GameSetup.CreateContent(root);
        var scene = options.Scene ?? GameSetup.DefaultScene(content);
        if (options.Scene is null && !content.HasScene(scene))
        {
            Console.WriteLine($"Dashway: no scene '{scene}' yet; showing the drawing showcase instead.");
            return RunShowcase(options);
        }
        if (!content.HasScene(scene))
        {
            Console.Error.WriteLine($"Dashway: there is no scene named '{scene}' in {Path.Combine(root, "scenes")}.");
            return 2;
        }
        if (options.Level is { } wanted && CheckLevel(content, wanted) is { } refusal)
        {
            Console.Error.WriteLine($"Dashway: {refusal}.");
            return 2;
        }

        using var runtime = new Runtime(new RuntimeOptions
        {
            Content = content,
            Prefs = new FilePreferenceStore(options.PrefsPath ?? FilePreferenceStore.DefaultPath()),
            Seed = options.Seed,
        });
        // The level manager reads the stored level when the game scene is created.
        if (options.Level is { } level) runtime.Prefs.SetInt(Dashway.Game.LevelManager.LevelKey, level - 1);
        GameSetup.InstallServices(runtime, options);
        var autoplay = options.Autoplay ? AutoplayDriver.Install(runtime, quitWhenDecided: options.Headless, casual: options.Casual) : null;
        if (options.Trace) RaceTrace.Install(runtime);
        if (!options.Headless)
        {
            // Opening the window is mostly waiting on the display and the GL driver: the scene is built meanwhile.
            // Nothing in building a scene touches the window, which does not exist yet either way.
            var load = Task.Run(() =>
            {
                runtime.MakeCurrent();
                return runtime.LoadSceneNow(scene);
            });
            return WindowHost.Run(runtime, options, () =>
            {
                var loaded = load.GetAwaiter().GetResult();
                runtime.MakeCurrent();
                return loaded;
            });
        }
        if (!runtime.LoadSceneNow(scene)) return 1;
        var code = HeadlessHost.Run(runtime, options);
        if (autoplay is not null)
        {
            Console.WriteLine(autoplay.RaceLine());
            Console.WriteLine(autoplay.PlayerLine());
        }
        return code;
    }

    /// <summary>Why level <paramref name="wanted"/> cannot be started, or null when it can.</summary>
    private static string? CheckLevel(ContentLibrary content, int wanted)
    {
        if (!content.HasScene(GameSetup.GameScene)) return $"--level needs the game scene '{GameSetup.GameScene}', which the content does not have";
        int? count;
        try
        {
            count = GameSetup.CountLevels(content);
        }
        catch (ContentException e)
        {
            return e.Message;
        }
        if (count is null) return $"the scene '{GameSetup.GameScene}' has no level manager, so --level cannot be used";
        if (wanted > count) return $"there is no level {wanted}: the game has {count} level{(count == 1 ? "" : "s")}";
        return null;
    }

    private static int RunShowcase(RunnerOptions options)
    {
        using var runtime = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferenceStore(), Seed = options.Seed });
        Showcase.Build(runtime);
        return options.Headless ? HeadlessHost.Run(runtime, options) : WindowHost.Run(runtime, options);
    }
}
