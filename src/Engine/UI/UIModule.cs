using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.UI;

/// <summary>
/// Runs the widgets: at the start of each frame (after input is sampled) it lays every canvas out for the current
/// screen size and hands the pointer to the widget it went down on (buttons click, the joystick tilts); after the
/// cameras it draws them. Headless it does the same minus the drawing, so tests can press buttons.
/// </summary>
public sealed partial class UIModule : IEngineModule
{
    private readonly List<Canvas> found = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Widget> ordered = new();
    private readonly List<LayoutStep> steps = new();
    private Widget? captured;
    private Button? hovered;
    private UIPainter? painter;

    /// <summary>The widget holding the pointer since it went down, if any.</summary>
    public Widget? Captured => captured;

    public void BeginFrame(Runtime rt)
    {
        Layout(rt);
        var input = InputState.Of(rt);
        Dispatch(input);
        Navigate(rt, input);
    }

    /// <summary>Lays out every active canvas for the display's current size.</summary>
    public void Layout(Runtime rt)
    {
        var display = Display.Of(rt);
        found.Clear();
        rt.FindComponents(found);
        canvases.Clear();
        for (var i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (!c.ActiveAndEnabled) continue;
            if (c.Transform.Parent is { } p && p.SceneObject.GetComponentInParent<Canvas>() is not null) continue;
            var at = canvases.Count;
            while (at > 0 && canvases[at - 1].sortOrder > c.sortOrder) at--;
            canvases.Insert(at, c);
        }
        ordered.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            canvas.Scale = Canvas.ScaleFor(display.Width, display.Height, canvas.referenceWidth, canvas.referenceHeight, canvas.match);
            canvas.Size = new Vector2(display.Width, display.Height) / canvas.Scale;
        }
        steps.Clear();
        rt.FindComponents(steps);
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (!step.ActiveAndEnabled) continue;
            try
            {
                step.BeforeLayout(rt);
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in a layout step: {e.Message}", step);
            }
        }
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var rect = new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
            var kids = canvas.Transform.Children;
            for (var k = 0; k < kids.Count; k++) Visit(rt, canvas, kids[k], rect, Vector2.One, Vector2.Zero);
        }
    }

    /// <summary>
    /// Lays out <paramref name="t"/> and its children. Rectangles are worked out unscaled, as authored; an object's
    /// own scale (a pop animation, say) then grows or shrinks it and everything under it about its pivot, through the
    /// map canvas = unscaled * <paramref name="mapScale"/> + <paramref name="mapOffset"/>.
    /// </summary>
    private void Visit(Runtime rt, Canvas canvas, Transform t, Rect parent, Vector2 mapScale, Vector2 mapOffset)

    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var rect = parent;
        var comps = o.Components;
        Widget? widget = null;
        WorldAnchor? anchor = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsDestroyed) continue;
            if (widget is null && comps[i] is Widget w) widget = w;
            else if (anchor is null && comps[i] is WorldAnchor a) anchor = a;
        }
        if (widget is not null) rect = widget.LayoutIn(parent);
        var ls = t.LocalScale;
        if (ls.X != 1f || ls.Y != 1f)
        {
            var pivot = widget?.pivot ?? new Vector2(0.5f, 0.5f);
            var p = new Vector2(rect.X + pivot.X * rect.Width, rect.Y + pivot.Y * rect.Height);
            var s = new Vector2(ls.X, ls.Y);
            mapOffset += mapScale * p * (Vector2.One - s);
            mapScale *= s;
        }
        if (widget is not null)
        {
            var shown = true;
            var placed = Map(rect, mapScale, mapOffset);
            if (anchor is { ActiveAndEnabled: true })
            {
                if (anchor.TryProject(rt, out var pixels))
                {
                    // Pinned to a point on the screen: its children are laid out in the pinned rectangle, unscaled.
                    var at = pixels / canvas.Scale + anchor.screenOffset;
                    placed = new Rect(at.X - widget.pivot.X * placed.Width, at.Y - widget.pivot.Y * placed.Height, placed.Width, placed.Height);
                    rect = placed;
                    mapScale = Vector2.One;
                    mapOffset = Vector2.Zero;
                    // A label whose point has gone off the edge of the view has nothing on screen to mark.
                    shown = placed.Overlaps(canvas.Size);
                }
                else
                {
                    shown = false;
                }
            }
            widget.Canvas = canvas;
            widget.CanvasRect = placed;
            widget.ScreenRect = new Rect(placed.X * canvas.Scale, placed.Y * canvas.Scale, placed.Width * canvas.Scale, placed.Height * canvas.Scale);
            widget.ContentScale = MathF.Min(MathF.Abs(mapScale.X), MathF.Abs(mapScale.Y));
            widget.IsShown = shown;
            ordered.Add(widget);
            if (!shown) return;
        }
        var kids = t.Children;
        for (var k = 0; k < kids.Count; k++) Visit(rt, canvas, kids[k], rect, mapScale, mapOffset);
    }

    private static Rect Map(Rect r, Vector2 scale, Vector2 offset)
    {
        if (scale == Vector2.One && offset == Vector2.Zero) return r;
        var a = new Vector2(r.X, r.Y) * scale + offset;
        var b = new Vector2(r.XMax, r.YMax) * scale + offset;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private void Dispatch(InputState input)
    {
        var pointer = input.PointerPosition;
        if (captured is not null && !Usable(captured))
        {
            captured.PointerCancel();
            captured = null;
        }

        var top = TopmostAt(pointer);
        var hoverNow = input.PointerDown && captured is not Button ? null : top as Button;
        if (captured is Button held) hoverNow = top == held ? held : null;
        if (hovered != hoverNow)
        {
            if (hovered is not null) hovered.IsHovered = false;
            hovered = hoverNow;
            if (hovered is not null) hovered.IsHovered = true;
        }

        if (input.PointerPressed && captured is null && top is not null)
        {
            captured = top;
            top.PointerDown(ToCanvas(top, pointer));
        }
        else if (captured is not null && input.PointerDown)
        {
            captured.PointerDrag(ToCanvas(captured, pointer));
        }
        if (captured is not null && !input.PointerDown)
        {
            var w = captured;
            captured = null;
            w.PointerUp(ToCanvas(w, pointer), w.ScreenRect.Contains(pointer));
        }

        for (var i = 0; i < ordered.Count; i++)
            if (ordered[i] is Joystick j && j.ActiveAndEnabled) j.UpdateAxes(input);
    }

    private static bool Usable(Widget w) => w.ActiveAndEnabled && w.IsShown;

    private static Vector2 ToCanvas(Widget w, Vector2 pixels) => pixels / (w.Canvas?.Scale ?? 1f);

    /// <summary>The widget that would take a press at this screen point: the last drawn one that blocks the pointer.</summary>
    public Widget? TopmostAt(Vector2 pixels)
    {
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var w = ordered[i];
            if (w.blocksPointer && Usable(w) && w.ScreenRect.Contains(pixels)) return w;
        }
        return null;
    }

    /// <summary>When set, hears every raylib call the painter makes (the render module hands it on).</summary>
    internal IFrameRecorder? Recorder;

    /// <summary>
    /// When set, only this canvas is drawn (a view that stands in for the whole screen, with captions of its own);
    /// the others are laid out and take the pointer as before.
    /// </summary>
    public Canvas? Solo { get; set; }

    /// <summary>Draws all canvases, lowest order first (called by the render module after the cameras).</summary>
    internal void Draw(Runtime rt)
    {
        var device = GraphicsDevice.Current;
        if (device is null) return;
        // Widgets may have moved since the frame began (texts, world anchors): lay out again.
        Layout(rt);
        if (painter?.Device != device) painter = new UIPainter(device);
        painter.Recorder = Recorder;
        painter.Begin();
        for (var i = 0; i < ordered.Count; i++)
        {
            var w = ordered[i];
            if (!Usable(w) || (Solo is { } solo && w.Canvas != solo)) continue;
            try
            {
                w.Draw(painter);
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} while drawing {w.GetType().Name}: {e.Message}", w);
            }
        }
        if (Solo is null) DrawFocus(painter, (float)rt.Time.UnscaledTime);
        painter.End();
    }

    /// <summary>The widgets of the last layout, in drawing order.</summary>
    public IReadOnlyList<Widget> Widgets => ordered;

    public void Shutdown(Runtime rt)
    {
        ordered.Clear();
        steps.Clear();
        captured = null;
        hovered = null;
        ForgetFocus();
    }
}
