using System.Globalization;
using Dashway.Game;

namespace Dashway.Runner;

/// <summary>
/// What a level designer runs before the game: every scene and template of a content folder is built without a
/// window and every fault found is reported, each with its file, object path and field, not only the first; then each
/// level of the game scene whose files are sound is raced headless by the racing-line autopilot, as
/// <c>--headless --autoplay --level N</c> races it, and a level it cannot win is a fault too.
/// </summary>
public static class ContentCheck
{
    /// <summary>Folders of data their own modules read, not scene objects: their JSON is no template.</summary>
    private static readonly string[] AssetFolders =
        ["shaders", "fonts", "sounds", "masks", "textures", "materials", "models", "meshes", "clips", "animation", "schema"];

    /// <summary>The most a race may take: 100 s of game time, the same budget as the README's autoplay example.</summary>
    public const int RaceFrames = 6000;

    private const double FrameTime = 1.0 / 60.0;

    /// <summary>
    /// Checks <paramref name="folder"/> (empty: the game's own content folder, or $DASHWAY_CONTENT) and writes one
    /// line per fault and a summary to <paramref name="output"/>; 0 when nothing is wrong, else 1. A folder that
    /// cannot be checked is one line on <paramref name="errors"/>.
    /// </summary>
    public static int Run(string folder, ulong seed, TextWriter output, TextWriter errors)
    {
        string? root;
        string? problem = null;
        if (folder.Length == 0)
        {
            root = ContentLibrary.FindRoot(null, out problem);
        }
        else
        {
            root = Path.GetFullPath(folder);
            if (!Directory.Exists(root)) problem = $"--check-content: {root} does not exist";
            else if (!Directory.Exists(Path.Combine(root, "scenes"))) problem = $"--check-content: {root} is no content folder (it has no scenes/ folder)";
        }
        if (root is null || problem is not null)
        {
            errors.WriteLine($"Dashway: {problem ?? "the content folder was not found (set DASHWAY_CONTENT to its path)"}.");
            return 1;
        }
        var report = Check(root, seed);
        foreach (var line in report.Faults) output.WriteLine(line);
        if (report.NotRaced is { } why) output.WriteLine($"check-content: the levels were not raced: {why}");
        output.WriteLine(report.Summary(root));
        return report.Faults.Count == 0 ? 0 : 1;
    }

    /// <summary>Every fault of the content folder at <paramref name="root"/>, the races run on <paramref name="seed"/>.</summary>
    public static ContentReport Check(string root, ulong seed)
    {
        var report = new ContentReport();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var broken = new List<string>();
        var library = GameSetup.CreateContent(root);
        var (templates, scenes) = Files(root);
        var found = new List<(string File, IReadOnlyList<ContentException> Faults)>();
        foreach (var file in templates)
        {
            var faults = library.FindFaults(file);
            found.Add((file, faults));
            if (faults.Count > 0) broken.Add(file[..^".json".Length]);
        }
        foreach (var file in scenes) found.Add((file, library.FindFaults(file)));
        report.Files = found.Count;
        // A template's fault is found again in every file that places it: it is reported once, as its own file's
        // check words it (without where a copy was placed), and where no check of its own found it, as found.
        foreach (var (file, faults) in found) Add(report, seen, faults, file);
        foreach (var (_, faults) in found) Add(report, seen, faults, null);
        RaceLevels(root, templates, seed, broken, report, seen);
        return report;
    }

    private static void Add(ContentReport report, HashSet<string> seen, IReadOnlyList<ContentException> faults, string? onlyIn)
    {
        foreach (var fault in faults)
        {
            if (onlyIn is not null && fault.File != onlyIn) continue;
            if (seen.Add(fault.File + "\n" + fault.ObjectPath + "\n" + fault.Field)) report.Faults.Add(fault.Message);
        }
    }

    /// <summary>The folder's templates and scenes, as paths relative to it ("levels/level1.json"), each in name order.</summary>
    private static (List<string> Templates, List<string> Scenes) Files(string root)
    {
        var templates = new List<string>();
        var scenes = new List<string>();
        foreach (var full in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
            var slash = relative.IndexOf('/');
            var top = slash < 0 ? "" : relative[..slash];
            if (top == "scenes") scenes.Add(relative);
            else if (Array.IndexOf(AssetFolders, top) < 0) templates.Add(relative);
        }
        templates.Sort(StringComparer.Ordinal);
        scenes.Sort(StringComparer.Ordinal);
        return (templates, scenes);
    }

    /// <summary>A library of the folder in which each broken template is an empty stand-in, so the sound levels can still be raced.</summary>
    private static ContentLibrary RacingLibrary(string root, List<string> broken)
    {
        var library = GameSetup.CreateContent(root);
        foreach (var key in broken) library.UseTemplate(key, new SceneObject(key[(key.LastIndexOf('/') + 1)..]));
        return library;
    }

    private static void RaceLevels(string root, List<string> templates, ulong seed, List<string> broken, ContentReport report, HashSet<string> seen)
    {
        var library = RacingLibrary(root, broken);
        if (!library.HasScene(GameSetup.GameScene))
        {
            report.NotRaced = $"there is no game scene (scenes/{GameSetup.GameScene}.json)";
            return;
        }
        LevelManager? levels = null;
        try
        {
            foreach (var o in library.BuildScene(GameSetup.GameScene))
                levels ??= o.GetComponentInChildren<LevelManager>(includeInactive: true);
        }
        catch (ContentException e)
        {
            Add(report, seen, [e], null);
            report.NotRaced = $"the game scene does not load ({e.File})";
            return;
        }
        if (levels is null)
        {
            report.NotRaced = "the game scene has no level manager";
            return;
        }
        report.Levels = levels.levelPrefabs.Length;
        var files = LevelFiles(library, templates, levels.levelPrefabs);
        for (var i = 0; i < levels.levelPrefabs.Length && !QuitSignals.Pending; i++)
        {
            // A level with a broken file is reported at that file; racing its stand-in says nothing more.
            if (files[i] is null || broken.Contains(files[i]![..^".json".Length])) continue;
            report.Raced++;
            if (Race(root, broken, i, seed) is { } loss) report.Faults.Add($"{files[i]}: level {i + 1}: {loss}");
        }
    }

    /// <summary>The template file each level of the game scene was built from, found by asking the library for it.</summary>
    private static string?[] LevelFiles(ContentLibrary library, List<string> templates, SceneObject[] levels)
    {
        var files = new string?[levels.Length];
        var found = 0;
        foreach (var file in templates)
        {
            if (found == levels.Length) break;
            SceneObject template;
            try
            {
                // The templates the scene asked for are built already: the library hands out those very objects.
                template = library.LoadTemplate(file[..^".json".Length]);
            }
            catch (ContentException)
            {
                continue;
            }
            var index = Array.IndexOf(levels, template);
            if (index >= 0 && files[index] is null)
            {
                files[index] = file;
                found++;
            }
        }
        return files;
    }

    /// <summary>Races level <paramref name="index"/> (from 0) headless with the racing-line autopilot; why it was not won, or null.</summary>
    private static string? Race(string root, List<string> broken, int index, ulong seed)
    {
        var lines = new CapturingLogSink();
        using var capture = Log.Capture(lines);
        return RaceIn(root, broken, index, seed, lines);
    }

    private static string? RaceIn(string root, List<string> broken, int index, ulong seed, CapturingLogSink lines)
    {
        using var runtime = new Runtime(new RuntimeOptions { Content = RacingLibrary(root, broken), Prefs = new MemoryPreferenceStore(), Seed = seed });
        runtime.Prefs.SetInt(LevelManager.LevelKey, index);
        GameSetup.InstallServices(runtime, new RunnerOptions { Headless = true });
        var autoplay = AutoplayDriver.Install(runtime, quitWhenDecided: true);
        if (!runtime.LoadSceneNow(GameSetup.GameScene)) return "the game scene does not load";
        for (var frame = 0; frame < RaceFrames && !runtime.QuitRequested && !QuitSignals.Pending; frame++) runtime.Step(FrameTime);
        string? error = null;
        foreach (var entry in lines.Entries)
        {
            if (entry.Level != LogLevel.Error) continue;
            error = entry.Message;
            break;
        }
        if (autoplay.Result == "victory") return error is null ? null : $"the autopilot wins, but the race logs an error: {error}";
        var how = autoplay.Result == "gameover"
            ? string.Create(CultureInfo.InvariantCulture, $"the race ends in a game over ({(autoplay.Place == 0 ? "the player does not finish" : $"the player finishes in place {autoplay.Place}")})")
            : string.Create(CultureInfo.InvariantCulture, $"the race is not decided within {RaceFrames * FrameTime:0} s of game time");
        return $"the racing-line autopilot cannot win it: {how}" + (error is null ? "" : $"; the race logs an error: {error}");
    }
}

/// <summary>What a content check found.</summary>
public sealed class ContentReport
{
    /// <summary>One line per fault: file, object path and field first, then the problem.</summary>
    public List<string> Faults { get; } = new();

    public int Files { get; internal set; }

    /// <summary>The levels the game scene lists, and how many of them were raced.</summary>
    public int Levels { get; internal set; }

    public int Raced { get; internal set; }

    /// <summary>Why no level was raced, or null.</summary>
    public string? NotRaced { get; internal set; }

    public string Summary(string root) =>
        string.Create(CultureInfo.InvariantCulture,
            $"check-content: {(Faults.Count == 0 ? "no faults" : Faults.Count == 1 ? "1 fault" : $"{Faults.Count} faults")} in {Files} files and {Raced} of {Levels} levels raced, in {root}");
}
