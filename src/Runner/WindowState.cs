using System.Diagnostics;
using System.Globalization;
using Dashway.Engine.Rendering;
using Dashway.Game;

namespace Dashway.Runner;

/// <summary>
/// The window's size and place between runs, kept with the settings: read before the window opens (a size on the
/// command line wins, and then the remembered place is not used either), and stored once the window has kept a new
/// size or place for a moment, and when it closes. Full screen is the settings menu's own key, read here too so the
/// window opens in it; the size and place kept are the windowed ones it goes back to.
/// </summary>
public sealed class WindowState
{
    public const string WidthKey = "settings.windowWidth";
    public const string HeightKey = "settings.windowHeight";
    public const string XKey = "settings.windowX";
    public const string YKey = "settings.windowY";

    public const int MinSize = 64;
    public const int MaxSize = 16384;
    public const int MinPlace = -32768;
    public const int MaxPlace = 32767;

    // A drag resizes the window every frame: it is stored where it comes to rest.
    private static readonly long Settle = Stopwatch.Frequency;

    private readonly IPreferenceStore prefs;
    private readonly Action write;
    private ScreenRect stored;
    private ScreenRect seen;
    private long seenAt;
    private bool known;
    // A window that stays in full screen from start to end has no windowed size or place of its own to keep.
    private bool windowed;

    private WindowState(IPreferenceStore prefs, ScreenRect stored, bool known)
    {
        this.prefs = prefs;
        this.stored = stored;
        this.known = known;
        seen = stored;
        write = Write;
    }

    /// <summary>The window to open: the command line's size and full screen, else what was stored, checked.</summary>
    public static (WindowSettings Settings, WindowState State) Read(IPreferenceStore prefs, RunnerOptions options, WindowSettings settings)
    {
        var fullscreen = options.Fullscreen | SettingsMenu.ReadInt(prefs, SettingsMenu.FullscreenKey, 0, 0, 1) == 1;
        settings = settings with { Fullscreen = fullscreen };
        var width = SettingsMenu.ReadInt(prefs, WidthKey, options.Width, MinSize, MaxSize);
        var height = SettingsMenu.ReadInt(prefs, HeightKey, options.Height, MinSize, MaxSize);
        var x = ReadPlace(prefs, XKey);
        var y = ReadPlace(prefs, YKey);
        var sized = prefs.HasKey(WidthKey) && prefs.HasKey(HeightKey);
        var placed = x is not null && y is not null;
        var known = sized && placed;
        var state = new WindowState(prefs, new ScreenRect(x ?? 0, y ?? 0, width, height), known);
        if (options.SizeGiven || !(sized || placed)) return (settings with { Width = options.Width, Height = options.Height }, state);
        return (settings with
        {
            Width = sized ? width : options.Width,
            Height = sized ? height : options.Height,
            X = placed ? x : null,
            Y = placed ? y : null,
            Remembered = true,
        }, state);
    }

    /// <summary>Once a frame: notes the windowed size and place, and stores them once they have settled.</summary>
    public void Track(Window window)
    {
        if (window.IsFullscreen) return;
        var (x, y) = window.Position;
        var now = new ScreenRect(x, y, window.Width, window.Height);
        var clock = Stopwatch.GetTimestamp();
        windowed = true;
        if (now != seen)
        {
            seen = now;
            seenAt = clock;
            return;
        }
        if ((!known || seen != stored) && clock - seenAt >= Settle) Store();
    }

    /// <summary>As the window closes: the last windowed size and place, if they are not stored yet.</summary>
    public void Close(Window window)
    {
        if (!window.IsFullscreen)
        {
            var (x, y) = window.Position;
            seen = new ScreenRect(x, y, window.Width, window.Height);
            windowed = true;
        }
        if (windowed && (!known || seen != stored)) Store();
    }

    private void Store()
    {
        stored = seen;
        known = true;
        // One write for all four: a crash keeps the old window or the new one, never half of each.
        prefs.Batch(write);
    }

    private void Write()
    {
        prefs.SetInt(WidthKey, stored.Width);
        prefs.SetInt(HeightKey, stored.Height);
        prefs.SetInt(XKey, stored.X);
        prefs.SetInt(YKey, stored.Y);
    }

    /// <summary>A stored coordinate; one that cannot be a place is forgotten with one warning, and the system places the window.</summary>
    private static int? ReadPlace(IPreferenceStore prefs, string key)
    {
        if (!prefs.HasKey(key)) return null;
        var whole = prefs.TryGetInt(key, out var value);
        if (whole && value >= MinPlace && value <= MaxPlace) return value;
        var what = whole ? value.ToString(CultureInfo.InvariantCulture) : prefs.Describe(key);
        Log.Warning($"The setting \"{key}\" holds {what}, not a whole number from {MinPlace} to {MaxPlace}; it is forgotten, and the window opens where the system puts it.");
        prefs.DeleteKey(key);
        return null;
    }
}
