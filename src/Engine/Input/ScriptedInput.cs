using System.Numerics;

namespace Dashway.Engine.Input;

/// <summary>Input driven by code: tests and autopilots hold keys, press the pointer and tilt the stick.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> held = new();
    private readonly List<Key> taps = new();
    private readonly List<TouchPoint> touches = new();
    private int padButtons;

    public Vector2 Pointer { get; set; }
    public bool PointerIsDown { get; private set; }
    public bool GamepadConnected { get; set; }
    public Vector2 LeftStick { get; set; }
    public bool GamepadStart { get; set; }
    public float Wheel { get; set; }

    /// <summary>Holds or lets go of a pad button (Start as well, the same as <see cref="GamepadStart"/>).</summary>
    public void GamepadButtonDown(GamepadButton button, bool down = true)
    {
        if (button == GamepadButton.Start) GamepadStart = down;
        else if (down) padButtons |= 1 << (int)button;
        else padButtons &= ~(1 << (int)button);
    }

    public void GamepadButtonUp(GamepadButton button) => GamepadButtonDown(button, false);

    public void KeyDown(Key key) => held.Add(key);
    public void KeyUp(Key key) => held.Remove(key);

    /// <summary>A press and release between two frames: reads as pressed (not held) in the next one.</summary>
    public void Tap(Key key) => taps.Add(key);

    public void ReleaseAll()
    {
        held.Clear();
        padButtons = 0;
        PointerIsDown = false;
        touches.Clear();
    }

    public void PointerPress(Vector2 at)
    {
        Pointer = at;
        PointerIsDown = true;
    }

    public void PointerMove(Vector2 to) => Pointer = to;

    public void PointerRelease() => PointerIsDown = false;

    public void SetTouches(params TouchPoint[] points)
    {
        touches.Clear();
        touches.AddRange(points);
    }

    public void Sample(InputSample into)
    {
        foreach (var k in held) into.SetKey(k, true);
        into.Tapped.AddRange(taps);
        taps.Clear();
        into.Pointer = Pointer;
        into.PointerDown = PointerIsDown;
        into.Touches.AddRange(touches);
        into.GamepadConnected = GamepadConnected;
        into.LeftStick = LeftStick;
        into.GamepadStart = GamepadStart;
        into.GamepadButtons = padButtons;
        into.Wheel = Wheel;
        Wheel = 0f;
    }
}
