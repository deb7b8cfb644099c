using RL = Raylib_cs;

namespace Dashway.Engine.Input;

/// <summary>Reads the window's keyboard, mouse, touch and first gamepad. Only for the window's own thread.</summary>
public sealed class WindowInput : IInputSource
{
    private const float StickDeadZone = 0.15f;
    private const float StickSteps = 4096f;

    // The window names pad buttons by the side of the pad and their place there.
    private static readonly (RL.GamepadButton Window, GamepadButton Ours)[] PadButtons =
    [
        (RL.GamepadButton.RightFaceDown, GamepadButton.South),
        (RL.GamepadButton.RightFaceRight, GamepadButton.East),
        (RL.GamepadButton.RightFaceLeft, GamepadButton.West),
        (RL.GamepadButton.RightFaceUp, GamepadButton.North),
        (RL.GamepadButton.LeftFaceUp, GamepadButton.DPadUp),
        (RL.GamepadButton.LeftFaceDown, GamepadButton.DPadDown),
        (RL.GamepadButton.LeftFaceLeft, GamepadButton.DPadLeft),
        (RL.GamepadButton.LeftFaceRight, GamepadButton.DPadRight),
        (RL.GamepadButton.LeftTrigger1, GamepadButton.LeftShoulder),
        (RL.GamepadButton.RightTrigger1, GamepadButton.RightShoulder),
        (RL.GamepadButton.MiddleLeft, GamepadButton.Select),
    ];

    // One connection for the process, as there is one window.
    private static PointerTaps? taps;
    private static bool tapsTried;

    // Samples left for a server press to wait for the window's own events to catch up with it.
    private int pressWaits;

    // The keys held at the last sample.
    private readonly bool[] wasDown = new bool[Keys.Count];

    public void Sample(InputSample into)
    {
        foreach (var k in Keys.All)
            if (RL.Raylib.IsKeyDown((RL.KeyboardKey)(int)k)) into.SetKey(k, true);
        for (var k = RL.Raylib.GetKeyPressed(); k != 0; k = RL.Raylib.GetKeyPressed())
        {
            var key = (Key)k;
            // Up, or held now as at the last sample: the key went down and up again, or up and down again (a held
            // key's repeats never come here), a press the held state alone would not show.
            var again = k < wasDown.Length && wasDown[k];
            if ((!RL.Raylib.IsKeyDown((RL.KeyboardKey)k) || again) && !into.Tapped.Contains(key)) into.Tapped.Add(key);
        }
        into.KeyStates.CopyTo(wasDown);
        into.Pointer = RL.Raylib.GetMousePosition();
        // Presses are taken every frame, so a press the window did see is never counted again later.
        var quick = QuickClick(into.Pointer);
        into.PointerDown = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left) || quick;
        into.Wheel = RL.Raylib.GetMouseWheelMove();
        var touches = RL.Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
            into.Touches.Add(new TouchPoint(RL.Raylib.GetTouchPointId(i), RL.Raylib.GetTouchPosition(i)));
        if (RL.Raylib.IsGamepadAvailable(0))
        {
            into.GamepadConnected = true;
            var x = RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX);
            var y = RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY);
            // In 4096ths, finer than a pad reports: a recording keeps such a value in a byte or two.
            var v = new System.Numerics.Vector2(MathF.Round(x * StickSteps) / StickSteps, MathF.Round(y * StickSteps) / StickSteps);
            into.LeftStick = v.Length() < StickDeadZone ? default : v;
            into.GamepadStart = RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.MiddleRight);
            for (var i = 0; i < PadButtons.Length; i++)
                if (RL.Raylib.IsGamepadButtonDown(0, PadButtons[i].Window)) into.SetGamepadButton(PadButtons[i].Ours, true);
        }
    }

    /// <summary>
    /// A click that went down and up since the last frame, which the window's button state never shows: it reads as
    /// held for this one frame, so it is released (and clicks) in the next. The server's press can come in before the
    /// window has read the pointer's move to it (both arrive between the window's last read and this sample); it
    /// then waits one sample more for the window to catch up, rather than being taken for a press elsewhere.
    /// </summary>
    private bool QuickClick(System.Numerics.Vector2 pointer)
    {
        if (!tapsTried)
        {
            tapsTried = true;
            taps = PointerTaps.TryOpen();
        }
        if (taps is null) return false;
        if (taps.TakePresses() > 0) pressWaits = 2;
        if (pressWaits == 0) return false;
        pressWaits--;
        if (RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left) || RL.Raylib.IsMouseButtonReleased(RL.MouseButton.Left))
        {
            // The window saw this press itself.
            pressWaits = 0;
            return false;
        }
        if (pointer.X < 0f || pointer.Y < 0f || pointer.X >= RL.Raylib.GetScreenWidth() || pointer.Y >= RL.Raylib.GetScreenHeight()) return false;
        // The press was ours only if the pointer is still where the window last saw it: had it gone over another
        // window (or left ours), the window's last sighting would be at the edge it crossed.
        if (!taps.TryPointer(out var screen)) return false;
        var seen = RL.Raylib.GetWindowPosition() + pointer;
        if (System.Numerics.Vector2.Distance(screen, seen) >= 2f) return false;
        pressWaits = 0;
        return true;
    }
}
