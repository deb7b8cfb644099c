using Dashway.Desktop;
using Dashway.Game;

namespace Dashway.Runner;

/// <summary>Wires the game's content types and the desktop services into a runtime.</summary>
public static class GameSetup
{
    public const string BootScene = "Boot";
    public const string GameScene = GameController.GameSceneName;
    public const string DemoScene = "Demo";

    /// <summary>$XDG_CACHE_HOME/dashway, or ~/.cache/dashway: files the game can always make again.</summary>
    public static string CacheFolder()
    {
        return Path.Combine(UserFolders.CacheHome, "dashway");
    }

    public static ContentLibrary CreateContent(string root)
    {
        var content = new ContentLibrary(root);
        content.Types.Register(Dashway.Game.GameAssembly.Assembly);
        return content;
    }

    /// <summary>The game starts at its boot scene once the game scene exists; before that, the demo course.</summary>
    public static string DefaultScene(ContentLibrary content) =>
        content.HasScene(BootScene) && content.HasScene(GameScene) ? BootScene : DemoScene;

    public static void InstallServices(Runtime runtime, RunnerOptions options)
    {
        // The game's components register in static fields: a runtime that is done takes them with it, so that the
        // next one the process runs (a content check's next race) starts clean.
        runtime.Disposed += static _ => GameStatics.ResetAll();
        // Headless runs keep track of sound without a device; a window opens the sound device in its first frame.
        AudioModule.Install(runtime, openDevice: !options.Headless);
        // A figure no camera draws keeps racing but writes no pose: headless, none does.
        AnimationModule.Of(runtime).PoseOnlyWhenSeen = true;
        // Before the scene comes up, so the stored full-screen setting sees what the command line asked for.
        if (options.Fullscreen && !options.Headless) Dashway.Engine.Rendering.Display.Of(runtime).Fullscreen = true;
        if (options.Headless) Dashway.Engine.Rendering.Display.Of(runtime).Unseen = true;
        runtime.Services.Set<ILoadingScreen>(new LoadingScreen(runtime));
        // Nobody watches a headless run: its videos count as watched.
        runtime.Services.Set<IAdsService>(options.Headless ? new WatchedAds() : new SponsorBreakAds(runtime));
        runtime.Services.Set<IVibration>(new VibrationGate(new CameraShake(runtime)));
        runtime.Services.Set<IDailyRewardTimer>(new StoredRewardTimer(runtime.Prefs, runtime.Random));
    }

    /// <summary>
    /// How many levels the game scene lists, read from its build without running it; null when it has no level
    /// manager. The build is kept for the scene's load.
    /// </summary>
    public static int? CountLevels(ContentLibrary content)
    {
        var roots = content.BuildScene(GameScene);
        content.KeepBuilt(GameScene, roots);
        foreach (var root in roots)
        {
            if (root.GetComponentInChildren<LevelManager>(includeInactive: true) is { } levels) return levels.levelPrefabs.Length;
        }
        return null;
    }
}
