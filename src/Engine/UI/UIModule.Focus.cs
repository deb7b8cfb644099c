using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.UI;

/// <summary>A way to move the focus: spatially in a direction, or along the reading order.</summary>
public enum FocusMove { None, Up, Down, Left, Right, Next, Previous }

/// <summary>
/// Keys and the gamepad drive the controls of the topmost canvas through a focus: arrows, the d-pad and the left stick
/// move it to the nearest control in that direction, Tab and the shoulders along the reading order, Enter, Space and
/// the pad's south button press it. WASD stay with the runner. The ring shows only once keys are used for the UI and
/// hides again when the pointer moves.
/// </summary>
public sealed partial class UIModule
{
    /// <summary>How long a held direction waits before it repeats, and then between repeats (real seconds).</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;

    /// <summary>The stick counts as pushed past this tilt and as let go below the second, so it does not flicker.</summary>
    public const float StickPush = 0.5f;
    public const float StickRelease = 0.35f;

    private const int RememberedLimit = 8;

    private readonly List<Widget> candidates = new();
    private readonly List<Widget> shownBefore = new();
    private readonly List<Widget> remembered = new();
    private Widget? focused;
    private bool keysInUse;
    private FocusMove heldMove;
    private FocusMove stickMove;
    private float repeatClock;
    private Vector2 lastPointer;
    private bool pointerSeen;

    /// <summary>The control keys and the pad act on, if any is shown (it may be focused while the ring is hidden).</summary>
    public Widget? Focused => focused;

    /// <summary>Keys or the pad were used for the UI since the pointer last moved: the ring shows.</summary>
    public bool FocusVisible => keysInUse && focused is not null;

    /// <summary>The controls the focus can move among, as of this frame, in reading order.</summary>
    public IReadOnlyList<Widget> Focusable => candidates;

    /// <summary>Focuses <paramref name="control"/> if it can take the focus now.</summary>
    public bool Focus(Widget control)
    {
        if (!candidates.Contains(control)) return false;
        focused = control;
        return true;
    }

    private void Navigate(Runtime rt, InputState input)
    {
        CollectCandidates();
        // A menu that comes up while an arrow is still held from steering waits for a new press.
        if (shownBefore.Count == 0 && candidates.Count > 0) heldMove = FocusMove.None;
        KeepFocusValid();
        if (PointerUsed(input)) keysInUse = false;
        // A key being captured for a binding is that, not a move.
        if (rt.GetModule<InputBindings>() is { KeysTaken: true }) return;

        var move = ReadMove(input, rt.Time.UnscaledFrameTime);
        var activate = input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter) || input.WasPressed(Key.Space)
            || input.GamepadConfirmPressed;
        // Back and pause keys act on panels, not on the focus, but they show that keys are in use.
        if (input.WasPressed(Key.Escape) || input.GamepadBackPressed || input.GamepadStartPressed) keysInUse = true;
        if (move == FocusMove.None && !activate) return;
        if (!keysInUse)
        {
            // The first key only shows where the focus is, so a stray press never acts unseen.
            keysInUse = true;
            return;
        }
        if (focused is null) return;
        if (activate) Activate(focused);
        else if (focused is Slider slider && move is FocusMove.Left or FocusMove.Right) slider.StepBy(move == FocusMove.Right ? 1 : -1);
        else if (FindNext(focused, move, candidates) is { } next) focused = next;
    }

    /// <summary>Presses a control as a click or a tap does, through the same calls.</summary>
    private static void Activate(Widget control)
    {
        switch (control)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.Flip(); break;
        }
    }

    private void CollectCandidates()
    {
        shownBefore.Clear();
        shownBefore.AddRange(candidates);
        candidates.Clear();
        Canvas? top = null;
        // The topmost canvas is the last one that shows anything taking the pointer: a loading screen with no controls
        // leaves nothing to focus, and the controls under it stay out of reach.
        for (var i = ordered.Count - 1; i >= 0 && top is null; i--)
            if (ordered[i].blocksPointer && Usable(ordered[i])) top = ordered[i].Canvas;
        if (top is null) return;
        for (var i = 0; i < ordered.Count; i++)
        {
            var w = ordered[i];
            if (w.Canvas == top && CanFocus(w) && Reachable(w)) InsertInReadingOrder(w);
        }
    }

    /// <summary>
    /// The pointer could press it: nothing drawn over its middle takes the press first. A question opened over a list
    /// (its dimmed backdrop blocks the pointer) so keeps the keys on the question too.
    /// </summary>
    private bool Reachable(Widget w)
    {
        var over = TopmostAt(w.ScreenRect.Center);
        return over is null || over == w || over.SceneObject.Transform.IsChildOf(w.SceneObject.Transform);
    }

    private static bool CanFocus(Widget w) =>
        w.navigable && Usable(w) && w.ScreenRect.Width > 0f && w.ScreenRect.Height > 0f
        && w switch { Button b => b.interactable, Slider or Toggle => true, _ => false };

    private void InsertInReadingOrder(Widget w)
    {
        var at = candidates.Count;
        while (at > 0 && ReadsBefore(w.CanvasRect, candidates[at - 1].CanvasRect)) at--;
        candidates.Insert(at, w);
    }

    /// <summary>Rows top to bottom, left to right in a row; two controls share a row when their middles are level.</summary>
    public static bool ReadsBefore(Rect a, Rect b)
    {
        var dy = a.Center.Y - b.Center.Y;
        var sameRow = MathF.Abs(dy) < MathF.Min(a.Height, b.Height) * 0.5f;
        return sameRow ? a.Center.X < b.Center.X : dy < 0f;
    }

    private void KeepFocusValid()
    {
        if (focused is not null && !candidates.Contains(focused))
        {
            // Focus lost to another panel comes back when that panel goes; with nothing left to focus, the trail ends.
            if (candidates.Count == 0)
            {
                remembered.Clear();
            }
            else if (!focused.IsDestroyed)
            {
                if (remembered.Count == RememberedLimit) remembered.RemoveAt(0);
                remembered.Add(focused);
            }
            focused = null;
        }
        if (focused is null && Restore()) return;
        // A control marked to take the focus does so when it shows.
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.defaultFocus && c != focused && !shownBefore.Contains(c))
            {
                focused = c;
                return;
            }
        }
        if (focused is not null || candidates.Count == 0) return;
        focused = candidates[0];
        for (var i = 0; i < candidates.Count; i++)
        {
            if (!candidates[i].defaultFocus) continue;
            focused = candidates[i];
            break;
        }
    }

    /// <summary>Gives the focus back to the last control that lost it to a panel, when that one shows again.</summary>
    private bool Restore()
    {
        for (var i = remembered.Count - 1; i >= 0; i--)
        {
            if (!candidates.Contains(remembered[i])) continue;
            focused = remembered[i];
            remembered.RemoveRange(i, remembered.Count - i);
            return true;
        }
        return false;
    }

    private bool PointerUsed(InputState input)
    {
        var p = input.PointerPosition;
        var moved = pointerSeen && Vector2.DistanceSquared(p, lastPointer) > 4f;
        lastPointer = p;
        pointerSeen = true;
        return moved || input.PointerPressed || input.Touches.Count > 0;
    }

    /// <summary>This frame's move: a new press moves at once, a held one repeats after a pause.</summary>
    private FocusMove ReadMove(InputState input, float dt)
    {
        // A quick Shift+Tab can fall between frames, or let go of Shift in the frame that sees Tab: both count.
        var shift = Shifted(input, Key.LeftShift) || Shifted(input, Key.RightShift);
        if (input.WasPressed(Key.Tab)) return Pressed(shift ? FocusMove.Previous : FocusMove.Next);
        if (input.GamepadPressed(GamepadButton.RightShoulder)) return Pressed(FocusMove.Next);
        if (input.GamepadPressed(GamepadButton.LeftShoulder)) return Pressed(FocusMove.Previous);

        var stickBefore = stickMove;
        stickMove = StickDirection(input, stickMove);
        for (var m = FocusMove.Up; m <= FocusMove.Right; m++)
        {
            if (input.WasPressed(ArrowOf(m)) || input.GamepadPressed(PadOf(m)) || (stickMove == m && stickBefore != m))
                return Pressed(m);
        }
        if (heldMove == FocusMove.None) return FocusMove.None;
        if (!IsHeld(input, heldMove))
        {
            heldMove = FocusMove.None;
            return FocusMove.None;
        }
        repeatClock -= dt;
        if (repeatClock > 0f) return FocusMove.None;
        repeatClock += RepeatInterval;
        if (repeatClock <= 0f) repeatClock = RepeatInterval;
        return heldMove;
    }

    private static bool Shifted(InputState input, Key shift) => input.IsDown(shift) || input.WasPressed(shift) || input.WasReleased(shift);

    private FocusMove Pressed(FocusMove m)
    {
        heldMove = m is FocusMove.Next or FocusMove.Previous ? FocusMove.None : m;
        repeatClock = RepeatDelay;
        return m;
    }

    private bool IsHeld(InputState input, FocusMove m) =>
        input.IsDown(ArrowOf(m)) || input.IsGamepadDown(PadOf(m)) || stickMove == m;

    private static FocusMove StickDirection(InputState input, FocusMove before)
    {
        if (!input.GamepadConnected) return FocusMove.None;
        var s = input.GamepadLeftStick;
        var ax = MathF.Abs(s.X);
        var ay = MathF.Abs(s.Y);
        if (before != FocusMove.None)
        {
            var along = before is FocusMove.Left or FocusMove.Right ? ax : ay;
            var sameWay = before switch
            {
                FocusMove.Left => s.X < 0f,
                FocusMove.Right => s.X > 0f,
                FocusMove.Up => s.Y < 0f,
                _ => s.Y > 0f,
            };
            if (sameWay && along >= StickRelease) return before;
        }
        if (MathF.Max(ax, ay) < StickPush) return FocusMove.None;
        // Pads report y down.
        return ax >= ay ? (s.X > 0f ? FocusMove.Right : FocusMove.Left) : (s.Y > 0f ? FocusMove.Down : FocusMove.Up);
    }

    private static Key ArrowOf(FocusMove m) => m switch
    {
        FocusMove.Up => Key.Up,
        FocusMove.Down => Key.Down,
        FocusMove.Left => Key.Left,
        _ => Key.Right,
    };

    private static GamepadButton PadOf(FocusMove m) => m switch
    {
        FocusMove.Up => GamepadButton.DPadUp,
        FocusMove.Down => GamepadButton.DPadDown,
        FocusMove.Left => GamepadButton.DPadLeft,
        _ => GamepadButton.DPadRight,
    };

    /// <summary>
    /// Where a move from <paramref name="from"/> lands among <paramref name="controls"/> (in reading order): Tab and
    /// Shift+Tab step along that order and wrap; a direction picks the nearest control whose middle lies that way,
    /// weighing sideways offset twice as much as distance, and stops at the edge (null: nothing that way).
    /// </summary>
    public static Widget? FindNext(Widget from, FocusMove move, IReadOnlyList<Widget> controls)
    {
        if (controls.Count == 0) return null;
        if (move is FocusMove.Next or FocusMove.Previous)
        {
            var at = -1;
            for (var i = 0; i < controls.Count; i++) if (controls[i] == from) at = i;
            if (at < 0) return controls[0];
            var step = move == FocusMove.Next ? 1 : -1;
            return controls[(at + step + controls.Count) % controls.Count];
        }
        Widget? best = null;
        var bestCost = float.MaxValue;
        var a = from.CanvasRect;
        for (var i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (c == from) continue;
            var cost = MoveCost(a, c.CanvasRect, move);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = c;
            }
        }
        return best;
    }

    /// <summary>How far a move from rectangle <paramref name="a"/> to <paramref name="b"/> goes; infinite if b is not that way.</summary>
    public static float MoveCost(Rect a, Rect b, FocusMove move)
    {
        var horizontal = move is FocusMove.Left or FocusMove.Right;
        var sign = move is FocusMove.Right or FocusMove.Down ? 1f : -1f;
        var centres = b.Center - a.Center;
        var ahead = (horizontal ? centres.X : centres.Y) * sign;
        // Its middle and its far edge must both lie that way: a wide control does not count as beside a narrow
        // one under it.
        var reach = horizontal
            ? (sign > 0f ? b.XMax - a.XMax : a.X - b.X)
            : (sign > 0f ? b.YMax - a.YMax : a.Y - b.Y);
        if (ahead < 1f || reach <= 0f) return float.PositiveInfinity;
        // The gap from a's leading edge to b's near edge (zero where they overlap that way).
        var gap = horizontal
            ? (sign > 0f ? b.X - a.XMax : a.X - b.XMax)
            : (sign > 0f ? b.Y - a.YMax : a.Y - b.YMax);
        // The sideways gap between their spans across the move (zero where they overlap), and a little of the
        // offset of their middles, so that of two controls in line the better-centred one wins.
        var side = horizontal
            ? MathF.Max(0f, MathF.Max(b.Y - a.YMax, a.Y - b.YMax))
            : MathF.Max(0f, MathF.Max(b.X - a.XMax, a.X - b.XMax));
        var offset = MathF.Abs(horizontal ? centres.Y : centres.X);
        return MathF.Max(0f, gap) + 2f * side + 0.1f * offset;
    }

    private void DrawFocus(UIPainter p, float time)
    {
        if (!FocusVisible || focused is not { } w || !Usable(w)) return;
        var s = w.PixelScale;
        var pad = 7f * s;
        var r = w.ScreenRect;
        var ring = new Rect(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad);
        // Sliders and toggles are pills; buttons get softly rounded corners.
        var corner = w is Slider or Toggle ? ring.Height * 0.5f : MathF.Min(ring.Height * 0.5f, 22f * s);
        var colour = w.Canvas?.focusColor ?? new Color(1f, 0.86f, 0.25f);
        // A slow breath, so the eye finds it without it flashing.
        var glow = 0.9f + 0.1f * MathF.Sin(time * 4f);
        var dark = 2f * s;
        p.OutlineRect(new Rect(ring.X - dark, ring.Y - dark, ring.Width + 2f * dark, ring.Height + 2f * dark), corner + dark, 5f * s + 2f * dark,
            new Color(0.05f, 0.08f, 0.15f, 0.75f));
        p.OutlineRect(ring, corner, 5f * s, colour with { A = colour.A * glow });
    }

    private void ForgetFocus()
    {
        candidates.Clear();
        shownBefore.Clear();
        remembered.Clear();
        focused = null;
        heldMove = stickMove = FocusMove.None;
    }
}
