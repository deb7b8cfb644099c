using System.Numerics;
using Dashway.Desktop;
using Dashway.Engine.UI;
using Dashway.Game;

namespace Dashway.Runner;

/// <summary>
/// Watches a run's scene loads. A failed load keeps the scene that was running, which is harmless in the middle of
/// the game but leaves nothing to play when that scene is only the boot step (or there is none yet): then a window
/// shows the error with a Quit button, a headless run stops, and either exits with code 1 instead of a black screen
/// or a race that never starts.
/// </summary>
public sealed class SceneGuard
{
    private const int Failed = 1;
    private const int LineLength = 44;
    private const int MaxLines = 14;

    private readonly Runtime runtime;
    private readonly bool window;

    private SceneGuard(Runtime runtime, bool window)
    {
        this.runtime = runtime;
        this.window = window;
    }

    /// <summary>Why the run has nothing to play, or null.</summary>
    public string? Failure { get; private set; }

    public static SceneGuard Watch(Runtime runtime, bool window)
    {
        var guard = new SceneGuard(runtime, window);
        runtime.SceneLoadFailed += guard.LoadFailed;
        return guard;
    }

    /// <summary>The run's exit code: <paramref name="code"/>, unless the run had nothing to play.</summary>
    public int ExitCode(int code) => Failure is null ? code : Failed;

    /// <summary>Scene <paramref name="scene"/> could not be loaded for <paramref name="message"/> (already logged).</summary>
    public void LoadFailed(string scene, string message)
    {
        if (Failure is not null || runtime.SceneName is not (null or GameSetup.BootScene)) return;
        Stop(message);
    }

    /// <summary>Ends the run as one that has nothing to play, for <paramref name="message"/> (already logged).</summary>
    public void Stop(string message)
    {
        if (Failure is not null) return;
        Failure = message;
        if (window) ShowError(message);
        else runtime.RequestQuit();
    }

    /// <summary>
    /// With --autoplay headless: the scenes have settled (no loading screen, no level manager to press Play on), so the
    /// race the run waits for can never start.
    /// </summary>
    public bool NothingToRace(AutoplayDriver autoplay)
    {
        if (Failure is not null || autoplay.Pressed || runtime.Time.FrameCount < 2) return false;
        if (runtime.FindComponent<LoadingScreenView>(includeInactive: true) is not null) return false;
        if (runtime.FindComponent<LevelManager>(includeInactive: true) is not null) return false;
        var message = $"--autoplay: the scene '{runtime.SceneName}' has nothing to race (no level manager); the run stops.";
        Log.Error(message);
        Stop(message);
        return true;
    }

    private void ShowError(string message)
    {
        var root = new SceneObject("Scene Error") { PersistAcrossLoads = true };
        root.AddComponent(new Canvas { sortOrder = 20_000 });
        var back = Child(root.Transform, "Backdrop");
        ((Panel)back.AddComponent(new Panel { color = new Color(0.14f, 0.05f, 0.06f) })).Stretch();
        var lines = Wrap(message, LineLength);
        // The log has the whole message; the screen shows what fits.
        if (lines.Count > MaxLines) lines.RemoveRange(MaxLines, lines.Count - MaxLines);
        var top = -40f - 14f * lines.Count;
        Label(back.Transform, "Title", "The game cannot start", top - 70f, 40f, new Color(1f, 0.8f, 0.4f));
        for (var i = 0; i < lines.Count; i++) Label(back.Transform, $"Line{i + 1}", lines[i], top + 28f * i, 20f, Color.White);
        var quit = Child(back.Transform, "Quit");
        var button = (Button)quit.AddComponent(new Button { color = new Color(0.55f, 0.2f, 0.22f), defaultFocus = true });
        button.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, top + 28f * lines.Count + 70f), new Vector2(220f, 64f));
        var caption = new Text { text = "Quit", fontSize = 28f };
        caption.Stretch();
        Child(quit.Transform, "Caption").AddComponent(caption);
        button.Clicked += _ => runtime.RequestQuit();
        runtime.Spawn(root);
    }

    private static void Label(Transform parent, string name, string text, float y, float size, Color color)
    {
        var t = new Text { text = text, fontSize = size, color = color };
        t.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(500f, size * 1.5f));
        Child(parent, name).AddComponent(t);
    }

    private static SceneObject Child(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    /// <summary>The message in lines of at most about <paramref name="width"/> characters, broken at spaces where it can be.</summary>
    internal static List<string> Wrap(string message, int width)
    {
        var lines = new List<string>();
        var rest = message.ReplaceLineEndings(" ").Trim();
        while (rest.Length > width)
        {
            var cut = rest.LastIndexOf(' ', width);
            if (cut <= 0) cut = width;
            lines.Add(rest[..cut].TrimEnd());
            rest = rest[cut..].TrimStart();
        }
        if (rest.Length > 0) lines.Add(rest);
        return lines;
    }
}
