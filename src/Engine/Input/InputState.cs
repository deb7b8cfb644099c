using System.Numerics;

namespace Dashway.Engine.Input;

/// <summary>One finger on a touch screen.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>A gamepad's buttons by where they sit, so one layout fits every brand of pad.</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button (A on most pads): confirm.</summary>
    South,

    /// <summary>The right face button (B on most pads): back.</summary>
    East,
    West,
    North,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
    Start,
    Select,
}

/// <summary>What an input source saw at one sampling: the raw state, filled by <see cref="IInputSource.Sample"/>.</summary>
public sealed class InputSample
{
    internal readonly bool[] keys = new bool[Keys.Count];

    /// <summary>
    /// Keys that went down and up again since the last sample (too quick to be seen held), or, held at both, up and
    /// down again: presses the held state alone does not show.
    /// </summary>
    public readonly List<Key> Tapped = new();

    public readonly List<TouchPoint> Touches = new();

    /// <summary>The mouse position in screen pixels from the top-left corner.</summary>
    public Vector2 Pointer;

    /// <summary>The main (left) mouse button.</summary>
    public bool PointerDown;

    public float Wheel;
    public bool GamepadConnected;

    /// <summary>Left stick, x right and y down as pads report it, each -1..1.</summary>
    public Vector2 LeftStick;

    /// <summary>The pad's Start (menu) button.</summary>
    public bool GamepadStart;

    /// <summary>Held pad buttons other than Start, one bit per <see cref="GamepadButton"/>.</summary>
    public int GamepadButtons;

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (button == GamepadButton.Start) GamepadStart = down;
        else if (down) GamepadButtons |= 1 << (int)button;
        else GamepadButtons &= ~(1 << (int)button);
    }

    public bool IsGamepadButtonDown(GamepadButton button) =>
        button == GamepadButton.Start ? GamepadStart : (GamepadButtons & (1 << (int)button)) != 0;

    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (i > 0 && i < keys.Length) keys[i] = down;
    }

    public bool IsKeyDown(Key key)
    {
        var i = (int)key;
        return i > 0 && i < keys.Length && keys[i];
    }

    /// <summary>Every key's state, indexed by its number (<see cref="Key"/>).</summary>
    public ReadOnlySpan<bool> KeyStates => keys;

    /// <summary>Makes this sample the same as <paramref name="other"/>, without allocating once the lists have grown.</summary>
    public void CopyFrom(InputSample other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Tapped.Clear();
        for (var i = 0; i < other.Tapped.Count; i++) Tapped.Add(other.Tapped[i]);
        Touches.Clear();
        for (var i = 0; i < other.Touches.Count; i++) Touches.Add(other.Touches[i]);
        Pointer = other.Pointer;
        PointerDown = other.PointerDown;
        Wheel = other.Wheel;
        GamepadConnected = other.GamepadConnected;
        LeftStick = other.LeftStick;
        GamepadStart = other.GamepadStart;
        GamepadButtons = other.GamepadButtons;
    }

    public void Clear()
    {
        Array.Clear(keys);
        Tapped.Clear();
        Touches.Clear();
        Wheel = 0f;
        GamepadConnected = false;
        LeftStick = default;
        GamepadStart = false;
        GamepadButtons = 0;
    }
}

/// <summary>Where input comes from: the window (keyboard, mouse, touch, gamepad) or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> (already cleared) with the state now.</summary>
    void Sample(InputSample into);
}

/// <summary>Hears every frame's input sample as it is taken (a recorder): it must not keep or change the sample.</summary>
public interface IInputListener
{
    void Sampled(Runtime runtime, InputSample sample);
}

/// <summary>
/// Keyboard, pointer, touch and gamepad state of the current frame, with what changed since the last one. The
/// pointer is the mouse, or the first finger when the screen is touched.
/// </summary>
public sealed class InputState
{
    private static readonly InputState Idle = new();

    private InputSample now = new();
    private InputSample before = new();
    private bool pointerDown, pointerWasDown;
    private Vector2 pointer, lastPointer;

    /// <summary>The input of a runtime (an idle state that never changes when it has no input module).</summary>
    public static InputState Of(Runtime runtime) => runtime.GetModule<InputModule>()?.State ?? Idle;

    public bool IsDown(Key key) => now.IsKeyDown(key);

    /// <summary>The raw sample of this frame, as the source filled it.</summary>
    public InputSample Current => now;

    /// <summary>Went down this frame (including taps too short to be seen held).</summary>
    public bool WasPressed(Key key) => (now.IsKeyDown(key) && !before.IsKeyDown(key)) || now.Tapped.Contains(key);

    public bool WasReleased(Key key) => (!now.IsKeyDown(key) && before.IsKeyDown(key)) || now.Tapped.Contains(key);

    public bool AnyKeyDown
    {
        get
        {
            foreach (var k in now.keys) if (k) return true;
            return false;
        }
    }

    public Vector2 PointerPosition => pointer;
    public Vector2 PointerDelta => pointer - lastPointer;
    public bool PointerDown => pointerDown;
    public bool PointerPressed => pointerDown && !pointerWasDown;
    public bool PointerReleased => !pointerDown && pointerWasDown;

    public IReadOnlyList<TouchPoint> Touches => now.Touches;
    public float Wheel => now.Wheel;
    public bool GamepadConnected => now.GamepadConnected;
    public Vector2 GamepadLeftStick => now.LeftStick;

    /// <summary>The pad's Start button went down this frame.</summary>
    public bool GamepadStartPressed => now.GamepadStart && !before.GamepadStart;

    /// <summary>The pad's south button (A) went down this frame: confirm.</summary>
    public bool GamepadConfirmPressed => GamepadPressed(GamepadButton.South);

    /// <summary>The pad's east button (B) went down this frame: back.</summary>
    public bool GamepadBackPressed => GamepadPressed(GamepadButton.East);

    public bool IsGamepadDown(GamepadButton button) => now.IsGamepadButtonDown(button);

    /// <summary>Went down this frame.</summary>
    public bool GamepadPressed(GamepadButton button) => now.IsGamepadButtonDown(button) && !before.IsGamepadButtonDown(button);

    /// <summary>Takes a new sample from <paramref name="source"/>; what was current becomes the previous frame.</summary>
    public void Advance(IInputSource source)
    {
        (now, before) = (before, now);
        now.Clear();
        now.Pointer = before.Pointer;
        try
        {
            source.Sample(now);
        }
        catch (Exception e)
        {
            Log.Error($"Input could not be read: {e.Message}");
        }
        pointerWasDown = pointerDown;
        lastPointer = pointer;
        if (now.Touches.Count > 0)
        {
            pointerDown = true;
            pointer = now.Touches[0].Position;
        }
        else
        {
            pointerDown = now.PointerDown;
            pointer = now.Pointer;
        }
        if (!pointerWasDown) lastPointer = pointer;
    }
}

/// <summary>Samples input at the start of every frame, before any callback runs.</summary>
public sealed class InputModule(IInputSource source) : IEngineModule
{
    public InputState State { get; } = new();

    public IInputSource Source { get; } = source;

    /// <summary>Hears each sample right after it is taken.</summary>
    public IInputListener? Listener { get; set; }

    public static InputModule? Of(Runtime runtime) => runtime.GetModule<InputModule>();

    public void BeginFrame(Runtime runtime)
    {
        State.Advance(Source);
        Listener?.Sampled(runtime, State.Current);
    }
}
