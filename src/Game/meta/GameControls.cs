using Dashway.Engine.Input;

namespace Dashway.Game.Meta;

/// <summary>
/// The game's actions and their default keys, defined once per runtime and read from the preference file the first
/// time anything asks for them. Escape is not among them: it always goes back (and pauses a race).
/// </summary>
public sealed class GameControls
{
    /// <summary>Each action's keys are stored as one text under this prefix plus its name ("settings.keys.steerUp": "Up,W").</summary>
    public const string KeyPrefix = "settings.keys.";

    public readonly InputBindings Bindings;
    public readonly InputAction SteerUp, SteerDown, SteerLeft, SteerRight, Crouch, Pause, TvPicture, Screenshot, FullScreen, FrameReadout;

    /// <summary>Every action in the order the Controls page lists them, with its caption there and its pad control.</summary>
    public readonly (InputAction Action, string Caption, string Pad)[] Listed;

    private GameControls(Runtime runtime)
    {
        var b = Bindings = InputBindings.Of(runtime);
        SteerUp = b.Define("steerUp", [Key.Up, Key.W]);
        SteerDown = b.Define("steerDown", [Key.Down, Key.S]);
        SteerLeft = b.Define("steerLeft", [Key.Left, Key.A]);
        SteerRight = b.Define("steerRight", [Key.Right, Key.D]);
        Crouch = b.Define("crouch", [Key.C], GamepadButton.West);
        Pause = b.Define("pause", [Key.P], GamepadButton.Start);
        TvPicture = b.Define("tvPicture", [Key.V]);
        Screenshot = b.Define("screenshot", [Key.F12]);
        FullScreen = b.Define("fullScreen", [Key.F11]);
        FrameReadout = b.Define("frameReadout", [Key.F3]);
        Listed =
        [
            (SteerUp, "Steer up", "Stick up"),
            (SteerDown, "Steer down", "Stick down"),
            (SteerLeft, "Steer left", "Stick left"),
            (SteerRight, "Steer right", "Stick right"),
            (Crouch, "Crouch", "X"),
            (Pause, "Pause", "Start"),
            (TvPicture, "TV picture", "-"),
            (Screenshot, "Screenshot", "-"),
            (FullScreen, "Full screen", "-"),
            (FrameReadout, "Frame readout", "-"),
        ];
        b.Load(runtime.Prefs, KeyPrefix);
        DebugLines.Of(runtime).ToggleAction = FrameReadout;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<InputBindings, GameControls> Made = new();

    /// <summary>The runtime's controls, made (and read from the preferences) on first ask.</summary>
    public static GameControls Of(Runtime runtime)
    {
        var bindings = InputBindings.Of(runtime);
        if (Made.TryGetValue(bindings, out var controls)) return controls;
        controls = new GameControls(runtime);
        Made.Add(bindings, controls);
        return controls;
    }

    /// <summary>The steering keys as a hint names them: "the arrow keys", "WASD", or the four keys in turn.</summary>
    public string SteerKeys()
    {
        if (Primary(Key.Up, Key.Down, Key.Left, Key.Right)) return "the arrow keys";
        if (Primary(Key.W, Key.S, Key.A, Key.D)) return "WASD";
        return $"{Name(SteerUp)} {Name(SteerLeft)} {Name(SteerDown)} {Name(SteerRight)}";
    }

    /// <summary>The first key bound to the action, by its short name ("" when none is).</summary>
    public static string Name(InputAction action)
    {
        for (var i = 0; i < InputAction.Slots; i++)
            if (action.KeyAt(i) != Key.None) return KeyNames.Of(action.KeyAt(i));
        return "";
    }

    private bool Primary(Key up, Key down, Key left, Key right) =>
        (SteerUp.IsBound(up) && SteerDown.IsBound(down) && SteerLeft.IsBound(left) && SteerRight.IsBound(right));
}
