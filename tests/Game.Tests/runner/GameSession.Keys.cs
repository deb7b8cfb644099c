using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// Keys for the game's window. A key goes to whichever window has the display's keyboard focus when the server takes
/// it, and is lost when that is not the game's (another window on the display opened, or the game's own had not
/// taken the focus yet). So each key is sent once the display and the game both say the game has the keyboard, and
/// the game's trace ("trace: key t=... Down pressed") shows it arrived; only a key sent while the focus moved away is
/// sent again, so none lands twice.
/// </summary>
internal sealed partial class GameSession
{
    /// <summary>How long a key sent while the focus moved is given to show up before it is sent again.</summary>
    private static readonly TimeSpan Resend = TimeSpan.FromSeconds(3);

    [GeneratedRegex(@"^trace: key t=[-0-9.]+ (?<key>\w+) (?<how>pressed|released)$")]
    private static partial Regex KeyLine();

    [GeneratedRegex(@"^trace: window t=[-0-9.]+ (?<state>focused|unfocused)$")]
    private static partial Regex WindowLine();

    /// <summary>A key pressed and let go, once the game has seen it; the caller waits for what it does.</summary>
    public void Key(string key) => Send("key", key, "pressed");

    // Keys held down on the display: let go when the session ends, or the display would repeat them into the next game.
    private readonly HashSet<string> held = new();

    /// <summary>A key held down from now on, once the game has seen it go down.</summary>
    public void KeyDown(string key)
    {
        held.Add(key);
        Send("keydown", key, "pressed");
    }

    /// <summary>A held key let go, once the game has seen it go up.</summary>
    public void KeyUp(string key)
    {
        Send("keyup", key, "released");
        held.Remove(key);
    }

    private void LetGoOfKeys()
    {
        foreach (var key in held)
        {
            try { Xdo("keyup", key); }
            catch (InvalidOperationException) { }
        }
        held.Clear();
    }

    /// <summary>
    /// A key pressed and let go while the game's own world stands still (an instant replay runs), so its trace cannot
    /// say it saw it: sent once the window has the keyboard, and again while the focus moved away as it went.
    /// </summary>
    public void KeyWhileStill(string key)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            GiveKeys();
            Xdo("key", key);
            if (FocusedWindow() == Window) return;
        }
        throw new TimeoutException($"{key} never reached the game: the keyboard focus kept leaving its window.");
    }

    /// <summary>Presses a key and waits until the focus is on the named control.</summary>
    public void KeyTo(string key, string control)
    {
        Key(key);
        WaitFor(() => Focuses(control), $"{key} to move the focus to {control} (it is on {Layout().Focus})");
    }

    /// <summary>Gives the game's window the keyboard and waits until both the display and the game say it has it.</summary>
    public void GiveKeys()
    {
        if (HasKeys()) return;
        Xdo("windowfocus", "--sync", Window);
        WaitFor(() =>
        {
            if (HasKeys()) return true;
            if (FocusedWindow() != Window) Xdo("windowfocus", "--sync", Window);
            return false;
        }, "the game's window to take the keyboard");
    }

    private bool HasKeys() => GameHasKeys() && FocusedWindow() == Window;

    /// <summary>What the game last said of its window's keyboard focus.</summary>
    private bool GameHasKeys()
    {
        var last = Output.LastOrDefault(l => WindowLine().IsMatch(l));
        return last is not null && WindowLine().Match(last).Groups["state"].Value == "focused";
    }

    /// <summary>The window the display sends keys to now.</summary>
    private string FocusedWindow() => Xdo("getwindowfocus", "-f").Trim();

    private void Send(string command, string key, string how)
    {
        var name = TraceName(key);
        for (var attempt = 1; ; attempt++)
        {
            GiveKeys();
            var before = Seen(name, how);
            // No --window: the test extension's key, which the server routes by the focus just checked.
            Xdo(command, key);
            if (FocusedWindow() == Window)
            {
                WaitFor(() => Seen(name, how) > before, $"the game to see {key} {how}");
                return;
            }
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < Resend && !Game.HasExited)
            {
                if (Seen(name, how) > before) return;
                Thread.Sleep(Poll);
            }
            if (attempt == 3) throw new TimeoutException($"{key} never reached the game: the keyboard focus kept leaving its window.");
        }
    }

    /// <summary>How many times the game has said it saw the key (as xdotool names it) go down, or up.</summary>
    public int SeenKey(string key, bool pressed) => Seen(TraceName(key), pressed ? "pressed" : "released");

    private int Seen(string name, string how) =>
        Output.Count(l => KeyLine().Match(l) is { Success: true } m && m.Groups["key"].Value == name && m.Groups["how"].Value == how);

    /// <summary>The game's name for a key xdotool names: "Return" is Enter, a letter is its capital.</summary>
    private static string TraceName(string key) => key switch
    {
        "Return" => "Enter",
        _ when key.Length == 1 => key.ToUpperInvariant(),
        _ => key,
    };
}
