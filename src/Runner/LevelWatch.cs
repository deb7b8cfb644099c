using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.Game;

namespace Dashway.Runner;

/// <summary>
/// Live reload for a level designer: the current level is read afresh from its files (its template, the course it
/// places, every template they name) when one of them changes (with --watch) or F5 is pressed, and put in place of
/// the running one (see <see cref="LevelManager.ReplaceCurrentLevel"/>). An edit that does not load keeps the last
/// good level running and shows its message at the top of the screen and in the log until a good one comes.
/// The file watcher's thread only notes which files changed; the frame thread reloads, once the files have been
/// quiet for <see cref="Settle"/> seconds, so an editor's save in several writes is one reload.
/// </summary>
public sealed class LevelWatch : Behaviour
{
    /// <summary>How long the files must be quiet after a change before the level is read.</summary>
    public const double Settle = 0.3;

    private const int LineLength = 60;
    private const int MaxLines = 6;

    private readonly ConcurrentQueue<string> changed = new();
    private readonly HashSet<string> batch = new(StringComparer.Ordinal);
    private ContentLibrary? library;
    private FileSystemWatcher? watcher;
    private long lastChange;
    private SceneObject? banner;

    /// <summary>Why the last reload was refused, while it stands; null after a good one.</summary>
    public string? Fault { get; private set; }

    /// <summary>How many times the level was reloaded.</summary>
    public int Reloads { get; private set; }

    /// <param name="library">The runtime's content: it hands the reloaded level to later loads of the game scene.</param>
    /// <param name="watchFiles">Watch the content folder; without it only F5 reloads.</param>
    public static LevelWatch Install(Runtime runtime, ContentLibrary library, bool watchFiles)
    {
        var o = new SceneObject("LevelWatch") { PersistAcrossLoads = true };
        var watch = (LevelWatch)o.AddComponent(new LevelWatch { library = library });
        if (watchFiles) watch.StartWatching(library.Root);
        runtime.Spawn(o);
        return watch;
    }

    private void StartWatching(string root)
    {
        watcher = new FileSystemWatcher(root, "*.json")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => Note(root, e.FullPath);
        watcher.Created += (_, e) => Note(root, e.FullPath);
        watcher.Deleted += (_, e) => Note(root, e.FullPath);
        // Editors save by writing a new file and renaming it over the old one.
        watcher.Renamed += (_, e) => Note(root, e.FullPath);
        // Too many changes at once to tell them apart: whatever changed, the level is read again.
        watcher.Error += (_, _) => Note(root, null);
        watcher.EnableRaisingEvents = true;
        Log.Info($"Watching {root} for changes to the current level's files.");
    }

    /// <summary>On the watcher's thread: only remembers what changed and when.</summary>
    private void Note(string root, string? full)
    {
        changed.Enqueue(full is null ? "" : Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/'));
        Interlocked.Exchange(ref lastChange, Stopwatch.GetTimestamp());
    }

    protected override void OnFrame()
    {
        if (Runtime.GetModule<InputModule>() is not null && InputState.Of(Runtime).WasPressed(Key.F5))
        {
            Reload(null);
            return;
        }
        if (changed.IsEmpty || Stopwatch.GetElapsedTime(Interlocked.Read(ref lastChange)).TotalSeconds < Settle) return;
        batch.Clear();
        while (changed.TryDequeue(out var file)) batch.Add(file);
        Reload(batch);
    }

    protected override void OnQuit() => OnDestroyed();

    protected override void OnDestroyed()
    {
        watcher?.Dispose();
        watcher = null;
        if (banner is { IsDestroyed: false } && SceneObject.Runtime is { } runtime) runtime.Destroy(banner);
    }

    /// <summary>
    /// Reads the current level afresh and puts it in place; with <paramref name="changedFiles"/> only when one of
    /// them is among the files it is read from ("" stands for any). True when the level was replaced.
    /// </summary>
    public bool Reload(IReadOnlySet<string>? changedFiles)
    {
        if (LevelManager.levelManager is not { IsDestroyed: false, LevelCount: > 0 } levels || library is null)
        {
            if (changedFiles is null) Log.Warning("F5: there is no level to reload in this scene.");
            return false;
        }
        var index = Math.Clamp(levels.currentLevel, 0, levels.LevelCount - 1);
        var number = index + 1;
        if (levels.levelPrefabs[index] is not { } running || library.TemplatePathOf(running) is not { } key)
        {
            if (changedFiles is null) Log.Warning($"F5: level {number} was not read from a template file, so there is nothing to reload.");
            return false;
        }
        // A library of its own reads every file again; the running one keeps the level it has until this one loads.
        var fresh = GameSetup.CreateContent(library.Root);
        SceneObject? template = null;
        string? fault = null;
        try
        {
            template = fresh.LoadTemplate(key);
        }
        catch (ContentException e)
        {
            fault = e.Message;
        }
        if (changedFiles is not null && !Touches(changedFiles, fresh.FilesRead)) return false;
        if (fault is not null)
        {
            Refuse(number, fault);
            return false;
        }
        var before = levels.currentLevelPrefab;
        library.UseTemplate(key, template!);
        levels.ReplaceCurrentLevel(template!);
        KeepRacingLine(levels, before);
        Fault = null;
        banner?.SetActive(false);
        Reloads++;
        Log.Info($"Level {number} reloaded from {key}.json.");
        return true;
    }

    private static bool Touches(IReadOnlySet<string> changedFiles, IReadOnlyCollection<string> read)
    {
        if (changedFiles.Contains("")) return true;
        foreach (var file in read)
            if (changedFiles.Contains(file)) return true;
        return false;
    }

    /// <summary>An autopilot steering along a path of the level it replaced follows the same path of the new one.</summary>
    private static void KeepRacingLine(LevelManager levels, SceneObject? before)
    {
        if (before is null || levels.currentLevelPrefab is not { } placed || levels.player?.GetComponent<Autopilot>() is not { path: { } old } pilot) return;
        var names = new List<string>();
        for (var t = old.Transform; t is not null && t != before.Transform; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        if (names.Count == 0) return;
        if (placed.Transform.Find(string.Join('/', names))?.SceneObject.GetComponent<WaypointPath>() is { } path) pilot.path = path;
    }

    private void Refuse(int number, string fault)
    {
        Fault = fault;
        Log.Error($"Level {number} was not reloaded; the last good one keeps running: {fault}");
        ShowBanner($"Level {number} not reloaded: the last good one runs", fault);
    }

    private void ShowBanner(string title, string message)
    {
        if (banner is null)
        {
            banner = new SceneObject("ReloadFault") { PersistAcrossLoads = true };
            banner.AddComponent(new Canvas { sortOrder = 19_000 });
            var back = Child(banner.Transform, "Backdrop");
            var panel = (Panel)back.AddComponent(new Panel { color = new Color(0.35f, 0.06f, 0.08f, 0.88f) });
            // Only shown: the game under it keeps its clicks.
            panel.blocksPointer = false;
            panel.Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(520f, 40f + 22f * MaxLines));
            Label(back.Transform, "Title", 8f, 22f, new Color(1f, 0.8f, 0.4f));
            for (var i = 0; i < MaxLines; i++) Label(back.Transform, $"Line{i + 1}", 38f + 22f * i, 17f, Color.White);
            Runtime.Spawn(banner);
        }
        var lines = SceneGuard.Wrap(message, LineLength);
        var box = banner.Transform.Find("Backdrop")!;
        box.Find("Title")!.SceneObject.GetComponent<Text>()!.text = title;
        for (var i = 0; i < MaxLines; i++)
            box.Find($"Line{i + 1}")!.SceneObject.GetComponent<Text>()!.text = i < lines.Count ? lines[i] : "";
        banner.SetActive(true);
    }

    private static void Label(Transform parent, string name, float y, float size, Color color)
    {
        var t = new Text { fontSize = size, color = color };
        t.Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(500f, size * 1.3f));
        Child(parent, name).AddComponent(t);
    }

    private static SceneObject Child(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }
}
