using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Dashway.Game.Tests.Runner;

/// <summary>A control's rectangle in window pixels, as the game reported it, and a slider's or toggle's value.</summary>
internal readonly record struct ScreenBox(int X, int Y, int Width, int Height, float? Value = null)
{
    public int CenterX => X + Width / 2;
    public int CenterY => Y + Height / 2;

    /// <summary>The point a share of the way across, at mid height.</summary>
    public int Across(float share) => X + (int)(Width * share);
}

/// <summary>
/// The controls the game says are on screen (its "trace: controls" lines), found by name, and the game's own clock
/// (the times on its trace lines) for the waits that show nothing happened.
/// </summary>
internal sealed partial class GameSession
{
    [GeneratedRegex(@"^trace: controls t=(?<t>[-0-9.]+) focus=(?<focus>.*?) held=(?<held>.*?) \|(?<list>.*)$")]
    private static partial Regex ControlsLine();

    [GeneratedRegex(@"(?:^ |; )(?<path>[^;]+?)=\((?<x>-?\d+), (?<y>-?\d+), (?<w>-?\d+), (?<h>-?\d+)\)(?: value=(?<v>[-0-9.]+))?")]
    private static partial Regex ControlItem();

    /// <summary>The controls on screen as the game last reported them, in drawing order, and the one the keys focus.</summary>
    public (string Focus, string Held, List<(string Path, ScreenBox At)> Controls) Layout()
    {
        var last = Output.LastOrDefault(l => l.StartsWith("trace: controls ", StringComparison.Ordinal));
        var m = last is null ? Match.Empty : ControlsLine().Match(last);
        if (!m.Success) return ("none", "none", []);
        var controls = ControlItem().Matches(m.Groups["list"].Value).Select(c =>
        {
            int I(string g) => int.Parse(c.Groups[g].Value, CultureInfo.InvariantCulture);
            float? value = c.Groups["v"].Success ? float.Parse(c.Groups["v"].Value, CultureInfo.InvariantCulture) : null;
            return (c.Groups["path"].Value, new ScreenBox(I("x"), I("y"), I("w"), I("h"), value));
        }).ToList();
        return (m.Groups["focus"].Value, m.Groups["held"].Value, controls);
    }

    /// <summary>An object path names <paramref name="name"/>: the whole path, or its end after a "/".</summary>
    public static bool Names(string path, string name) =>
        path == name || path.EndsWith("/" + name, StringComparison.Ordinal);

    /// <summary>The named control's value as last reported (a slider's, a toggle's 1 or 0), or null.</summary>
    public float? ValueOf(string name) => Find(name)?.Value;

    /// <summary>Whether a control of that name is on screen now, with a size to click.</summary>
    public bool Shows(string name) => Find(name) is not null;

    /// <summary>Waits until the game reports the named control on screen, and returns where (the topmost, if several).</summary>
    public ScreenBox Control(string name)
    {
        ScreenBox? at = null;
        WaitFor(() => (at = Find(name)) is not null, $"the control {name} to be on screen");
        return at!.Value;
    }

    /// <summary>Waits until the named control has left the screen.</summary>
    public void WaitGone(string name) => WaitFor(() => !Shows(name), $"the control {name} to leave the screen");

    /// <summary>Whether the pointer holds the named control (it went down on it and has not let go).</summary>
    public bool Holds(string name) => Names(Layout().Held, name);

    /// <summary>How many times the game has reported the pointer going down on the named control.</summary>
    private int Pressed(string name) =>
        Output.Count(l => l.StartsWith("trace: controls ", StringComparison.Ordinal) && ControlsLine().Match(l) is { Success: true } m && Names(m.Groups["held"].Value, name));

    /// <summary>Whether the keys' focus is on the named control.</summary>
    public bool Focuses(string name) => Names(Layout().Focus, name);

    private ScreenBox? Find(string name)
    {
        var hit = Layout().Controls.LastOrDefault(c => Names(c.Path, name) && c.At.Width > 0 && c.At.Height > 0);
        return hit.Path is null ? null : hit.At;
    }

    /// <summary>The game time of the last trace line.</summary>
    public float GameTime => Traces().LastOrDefault().Time;

    /// <summary>
    /// Waits until the game's clock has run <paramref name="seconds"/> past <paramref name="from"/>, or past the first
    /// trace line printed after the call (so at least one whole frame began after it), or until <paramref name="stop"/>
    /// holds. The game's time goes on only while it plays: this waits on its frames, not on the wall clock.
    /// </summary>
    public void WaitGameSeconds(float seconds, string what, float? from = null, Func<bool>? stop = null)
    {
        var seen = Traces().Count();
        float? start = from;
        WaitFor(() =>
        {
            if (stop?.Invoke() == true) return true;
            if (start is null && Traces().Skip(seen).Select(t => (float?)t.Time).FirstOrDefault() is { } first) start = first;
            return start is { } s && GameTime >= s + seconds;
        }, $"{seconds} s of game time to pass ({what})");
    }
}
