using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// One run of the real game in a window on the test display, played from outside: its own folder (the preference
/// file, the game's working folder, and its pictures folder where F12 saves), everything it prints, and xdotool aimed at it.
/// </summary>
internal sealed partial class GameSession : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>How often a wait looks again: about a frame.</summary>
    private const int Poll = 15;

    public readonly ConcurrentQueue<string> Output = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), $"dashway-e2e-{Guid.NewGuid():N}");
    public string Prefs => Path.Combine(Folder, "prefs.json");
    public string Pictures => Path.Combine(Folder, "pictures");
    public string Shots => Path.Combine(Pictures, "Dashway");
    public string WorkingFolder => Path.Combine(Folder, "work");
    public Process Game { get; }
    public string Window { get; private set; } = "";

    private readonly VirtualDisplay display;
    private readonly string xdotool;

    /// <param name="prefs">Preferences written before the game starts (coins, a gift date), or none.</param>
    /// <param name="args">Options given to the game besides the usual ones (an autoplay).</param>
    /// <param name="environment">Variables set for the game beside the test run's own (a state folder, say).</param>
    public GameSession(IReadOnlyDictionary<string, object>? prefs = null, IEnumerable<string>? args = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        xdotool = VirtualDisplay.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("xdotool is not installed: run .ci/setup.d/xdotool.sh");
        Directory.CreateDirectory(WorkingFolder);
        if (prefs is not null) File.WriteAllText(Prefs, JsonSerializer.Serialize(prefs));
        display = VirtualDisplay.Ensure();
        Game = GameInWindow.Start(display, Prefs, Output.Enqueue, workingDirectory: WorkingFolder, pictures: Pictures, extraArgs: args, environment: environment);
    }

    [GeneratedRegex(@"^trace: t=(?<t>[-0-9.]+) state=(?<state>\w+) ")]
    private static partial Regex TraceLine();

    [GeneratedRegex(@"^\[info\] Screenshot saved to (?<path>.+)\.$")]
    private static partial Regex SavedLine();

    /// <summary>The race states the trace printed, with their game times, in order.</summary>
    public IEnumerable<(float Time, string State)> Traces() =>
        Output.Select(l => TraceLine().Match(l)).Where(m => m.Success)
            .Select(m => (float.Parse(m.Groups["t"].Value, CultureInfo.InvariantCulture), m.Groups["state"].Value));

    public IEnumerable<string> States() => Traces().Select(t => t.State);

    /// <summary>Waits until the start screen takes clicks (the game says so), finds the window and gives it the keyboard.</summary>
    public void WaitForStartScreen()
    {
        WaitFor(() => States().Contains("StartUp"), "the game scene to come up");
        // The loading screen goes a moment after the scene is up; on a slow machine, more than a moment.
        WaitFor(() => Output.Any(l => l.Contains("Ready to play", StringComparison.Ordinal)), "the start screen to take clicks");
        FindWindow();
        Control("Play");
        GiveKeys();
    }

    /// <summary>Finds the game's window on the display (it is there once the game says it is ready to play).</summary>
    public void FindWindow() =>
        Window = Xdo("search", "--sync", "--pid", Game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Dashway$").Split('\n')[0].Trim();

    public string Xdo(params string[] args) => GameInWindow.Xdotool(xdotool, display, args);

    /// <summary>A click (down and up at once) at a point of the window.</summary>
    public void Click(int x, int y) =>
        Xdo("mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");

    /// <summary>A click in the middle of the named control, once the game says it is on screen, and until it says the control took the press.</summary>
    public void Click(string control)
    {
        var at = Control(control);
        var before = Pressed(control);
        Click(at.CenterX, at.CenterY);
        WaitFor(() => Pressed(control) > before, $"the control {control} to take the click");
    }

    /// <summary>A stored preference as the file holds it now (its JSON text), or null.</summary>
    public string? Stored(string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Prefs));
            return doc.RootElement.TryGetProperty(key, out var v) ? v.ToString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    public int? StoredInt(string key) => int.TryParse(Stored(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>Presses F12 and reads the one new file the game says it saved, in the game's folder of the pictures; nothing lands in the working folder.</summary>
    public PixelImage Screenshot()
    {
        var before = Output.Count(l => SavedLine().IsMatch(l));
        Key("F12");
        WaitFor(() => Output.Count(l => SavedLine().IsMatch(l)) > before, "F12 to save a screenshot");
        var path = SavedLine().Match(Output.Last(l => SavedLine().IsMatch(l))).Groups["path"].Value;
        Assert.Equal(Path.Combine(Shots, Path.GetFileName(path)), path);
        Assert.Empty(Directory.GetFileSystemEntries(WorkingFolder));
        PixelImage? image = null;
        WaitFor(() => (image = PixelImage.Load(path)) is not null, $"the screenshot {path} to be readable");
        return image!;
    }

    public void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (Game.HasExited || clock.Elapsed > Patience)
                throw new TimeoutException($"Waited in vain for {what}.\n{Story()}");
            Thread.Sleep(Poll);
        }
    }

    /// <summary>The last lines the game printed, but for the race trace's twice a second of the same (only its last).</summary>
    public string Story()
    {
        var lines = Output.ToArray();
        var told = lines.Where(l => !l.StartsWith("trace: t=", StringComparison.Ordinal)).TakeLast(40);
        return string.Join('\n', told.Append(lines.LastOrDefault(l => l.StartsWith("trace: t=", StringComparison.Ordinal)) ?? ""));
    }

    /// <summary>No error line printed in the whole run.</summary>
    public void AssertNoErrors() => Assert.DoesNotContain(Output, l => l.StartsWith("[error]", StringComparison.Ordinal));

    public void Dispose()
    {
        LetGoOfKeys();
        if (!Game.HasExited)
        {
            Game.Kill(entireProcessTree: true);
            Game.WaitForExit(10_000);
        }
        Game.Dispose();
        display.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
