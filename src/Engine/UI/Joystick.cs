using System.Numerics;
using Dashway.Engine.Input;

namespace Dashway.Engine.UI;

/// <summary>
/// The on-screen joystick. A press inside its rectangle puts the stick's base there (or at the rectangle's centre when
/// not floating); dragging tilts it up to <see cref="radius"/>. Arrow keys and WASD (or the actions given to
/// <see cref="SteerWith"/>) drive it as well, and a gamepad's
/// left stick when one is connected, and code through <see cref="Drive"/>. <see cref="Horizontal"/> is +1 right,
/// <see cref="Vertical"/> +1 up.
/// </summary>
public sealed class Joystick : Widget
{
    /// <summary>How far the handle can travel, in canvas units.</summary>
    public float radius = 110f;
    public float handleRadius = 46f;

    /// <summary>Tilts below this fraction of the radius read as zero.</summary>
    public float deadZone = 0.08f;

    /// <summary>The base appears where the pointer goes down; otherwise it stays at the rectangle's centre.</summary>
    public bool floating = true;

    /// <summary>Draw the base at the centre while nobody touches it.</summary>
    public bool showWhenIdle;

    public bool useKeys = true;
    public bool useGamepad = true;
    public Color baseColor = new(1f, 1f, 1f, 0.22f);
    public Color handleColor = new(1f, 1f, 1f, 0.7f);

    /// <summary>A dark rim around the base and the handle, so the stick reads on a white floor as well as a dark one.</summary>
    public Color outlineColor = new(0.05f, 0.08f, 0.15f, 0.6f);

    /// <summary>Width of the rim in canvas units; 0 for none.</summary>
    public float outlineWidth = 4f;

    private Vector2 origin;
    private Vector2 drag;
    private bool dragging;
    private Vector2 driven;
    private bool isDriven;

    public Joystick()
    {
        blocksPointer = true;
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        size = Vector2.Zero;
    }

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>The direction keys that set this frame's axes; none while the pointer, the pad or code holds the stick.</summary>
    public StickKeys HeldKeys { get; private set; }

    /// <summary>A pointer is holding the stick.</summary>
    public bool IsDragging => dragging;

    /// <summary>Where the base is, in canvas units (valid while dragging).</summary>
    public Vector2 Origin => origin;

    /// <summary>Not drawn (it still steers): the game hides it when the stick has nothing left to do.</summary>
    public bool Hidden { get; set; }

    /// <summary>Code holds the stick (see <see cref="Drive"/>).</summary>
    public bool IsDriven => isDriven;

    /// <summary>
    /// Holds the stick at <paramref name="axes"/> (x right, y up; shortened to length 1) until <see cref="ReleaseDrive"/>,
    /// ahead of the pointer, the keys and the pad: an autopilot steers through the same axes a player does. Takes effect
    /// at once while the joystick is active, and whenever it is active again.
    /// </summary>
    public void Drive(Vector2 axes)
    {
        if (!float.IsFinite(axes.X) || !float.IsFinite(axes.Y)) axes = Vector2.Zero;
        var length = axes.Length();
        if (length > 1f) axes /= length;
        driven = axes;
        isDriven = true;
        if (ActiveAndEnabled) SetAxes(axes);
    }

    /// <summary>Hands the stick back to the pointer and the keys; the axes read zero until they move it.</summary>
    public void ReleaseDrive()
    {
        if (!isDriven) return;
        isDriven = false;
        driven = Vector2.Zero;
        Horizontal = Vertical = 0f;
        HeldKeys = StickKeys.None;
    }

    internal override void PointerDown(Vector2 canvasPoint)
    {
        dragging = true;
        origin = floating ? canvasPoint : CanvasRect.Center;
        drag = canvasPoint - origin;
    }

    internal override void PointerDrag(Vector2 canvasPoint) => drag = canvasPoint - origin;

    internal override void PointerUp(Vector2 canvasPoint, bool inside) => Release();

    internal override void PointerCancel() => Release();

    private void Release()
    {
        dragging = false;
        drag = Vector2.Zero;
    }

    protected internal override void OnDisabled()
    {
        Release();
        Horizontal = Vertical = 0f;
        HeldKeys = StickKeys.None;
    }

    /// <summary>Works out the axes for this frame from the drag, the keys or the gamepad, in that order.</summary>
    internal void UpdateAxes(InputState input)
    {
        HeldKeys = StickKeys.None;
        if (isDriven)
        {
            SetAxes(driven);
            return;
        }
        Vector2 v;
        if (dragging)
        {
            var r = MathF.Max(radius, 1e-3f);
            v = new Vector2(drag.X, -drag.Y) / r;
        }
        else
        {
            v = Vector2.Zero;
            if (useKeys)
            {
                var keys = StickKeys.None;
                if (Held(input, steerRight, Key.Right, Key.D)) keys |= StickKeys.Right;
                if (Held(input, steerLeft, Key.Left, Key.A)) keys |= StickKeys.Left;
                if (Held(input, steerUp, Key.Up, Key.W)) keys |= StickKeys.Up;
                if (Held(input, steerDown, Key.Down, Key.S)) keys |= StickKeys.Down;
                v = StickKeysAxes.Of(keys);
                HeldKeys = keys;
            }
            if (v == Vector2.Zero && useGamepad && input.GamepadConnected)
            {
                v = new Vector2(input.GamepadLeftStick.X, -input.GamepadLeftStick.Y);
                if (v != Vector2.Zero) HeldKeys = StickKeys.None;
            }
        }
        var length = v.Length();
        if (length > 1f) v /= length;
        if (length < deadZone) v = Vector2.Zero;
        SetAxes(v);
    }

    private InputAction? steerRight, steerLeft, steerUp, steerDown;

    /// <summary>Steers by these actions' keys instead of the arrows and WASD.</summary>
    public void SteerWith(InputAction right, InputAction left, InputAction up, InputAction down)
    {
        steerRight = right;
        steerLeft = left;
        steerUp = up;
        steerDown = down;
    }

    private static bool Held(InputState input, InputAction? action, Key key, Key other) =>
        action is not null ? action.IsDown(input) : input.IsDown(key) || input.IsDown(other);

    private void SetAxes(Vector2 v)
    {
        Horizontal = Mathx.Clamp(v.X, -1f, 1f);
        Vertical = Mathx.Clamp(v.Y, -1f, 1f);
    }

    internal override void Draw(UIPainter p)
    {
        if (Hidden || (!dragging && !isDriven && !showWhenIdle)) return;
        var scale = Canvas?.Scale ?? 1f;
        var centre = (dragging ? origin : CanvasRect.Center) * scale;
        var knob = centre + new Vector2(Horizontal, -Vertical) * radius * scale;
        var rim = outlineWidth * scale;
        p.Circle(centre, radius * scale, baseColor);
        p.Ring(centre, radius * scale, rim, outlineColor);
        // A light line just inside the dark rim keeps the edge visible on dark floors too.
        p.Ring(centre, radius * scale - rim, MathF.Max(1f, rim * 0.5f), handleColor);
        p.Circle(knob, handleRadius * scale, handleColor);
        p.Ring(knob, handleRadius * scale, rim, outlineColor);
    }
}

/// <summary>The four direction keys of a joystick (arrows or WASD), as held together.</summary>
[Flags]
public enum StickKeys
{
    None = 0,
    Right = 1,
    Left = 2,
    Up = 4,
    Down = 8,
}

public static class StickKeysAxes
{
    /// <summary>The axes the keys give before shortening: x right, y up, each -1, 0 or 1.</summary>
    public static Vector2 Of(StickKeys keys)
    {
        var v = Vector2.Zero;
        if ((keys & StickKeys.Right) != 0) v.X += 1f;
        if ((keys & StickKeys.Left) != 0) v.X -= 1f;
        if ((keys & StickKeys.Up) != 0) v.Y += 1f;
        if ((keys & StickKeys.Down) != 0) v.Y -= 1f;
        return v;
    }
}
