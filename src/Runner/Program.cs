using Dashway.Engine;

namespace Dashway.Runner;

public static class Program
{
    public const string DefaultScene = "Demo";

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

        if (options.Showcase) return RunShowcase(options);

        var root = ContentLibrary.FindRoot();
        if (root is null)
        {
            Console.Error.WriteLine("Dashway: the content folder was not found (set DASHWAY_CONTENT to its path).");
            return 1;
        }
        var content = GameSetup.CreateContent(root);
        var scene = options.Scene ?? DefaultScene;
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

        using var runtime = new Runtime(new RuntimeOptions
        {
            Content = content,
            Prefs = new FilePreferenceStore(options.PrefsPath ?? FilePreferenceStore.DefaultPath()),
            Seed = options.Seed,
        });
        GameSetup.InstallServices(runtime, options);
        if (!runtime.LoadSceneNow(scene)) return 1;

        if (options.Headless) return HeadlessHost.Run(runtime, options);
        return WindowHost.Run(runtime, options);
    }

    private static int RunShowcase(RunnerOptions options)
    {
        using var runtime = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferenceStore(), Seed = options.Seed });
        Showcase.Build(runtime);
        return options.Headless ? HeadlessHost.Run(runtime, options) : WindowHost.Run(runtime, options);
    }
}
