using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.UI;

/// <summary>
/// The root of a screen's widgets. Widgets on its descendants are laid out in canvas units: the reference size scaled
/// to the window, blending between fitting the width (<see cref="match"/> 0) and the height (1). Canvas units run from
/// the top-left corner, x right and y down.
/// </summary>
public sealed class Canvas : Behaviour
{
    public float referenceWidth = 540f;
    public float referenceHeight = 960f;

    /// <summary>0 scales with the window's width, 1 with its height, between them a geometric blend.</summary>
    public float match = 0.5f;

    /// <summary>Canvases with a higher order draw over lower ones and get the pointer first.</summary>
    public int sortOrder;

    /// <summary>The ring around the control that keys or a gamepad have focused.</summary>
    public Color focusColor = new(1f, 0.86f, 0.25f);

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The canvas size in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; internal set; }

    public static float ScaleFor(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight, float match)
    {
        var sw = MathF.Log(MathF.Max(screenWidth, 1f) / MathF.Max(referenceWidth, 1f));
        var sh = MathF.Log(MathF.Max(screenHeight, 1f) / MathF.Max(referenceHeight, 1f));
        return MathF.Exp(Mathx.Lerp(sw, sh, match));
    }

    /// <summary>A point in screen pixels as canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixels) => pixels / Scale;

    public Vector2 CanvasToScreen(Vector2 units) => units * Scale;
}

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A rectangle on a canvas, placed relative to its parent widget (or the canvas): the anchors pick points of the
/// parent's rectangle (0..1, from its top-left), the pivot a point of this one; with equal anchors the widget is
/// <see cref="size"/> large and its pivot sits at the anchor plus <see cref="position"/>; with anchors apart it stretches
/// between them, <see cref="size"/> adding to that span. Disabling a widget hides it but not its children.
/// </summary>
public abstract class Widget : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 position;
    public Vector2 size = new(100f, 100f);

    /// <summary>Takes pointer presses on its rectangle, so that widgets and the joystick below it do not get them.</summary>
    public bool blocksPointer;

    /// <summary>A button, slider or toggle that keys and a gamepad can move the focus to.</summary>
    public bool navigable = true;

    /// <summary>Takes the focus when it shows, instead of the first control in reading order.</summary>
    public bool defaultFocus;

    /// <summary>Where it was laid out last, in screen pixels from the top-left.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Where it was laid out last, in canvas units.</summary>
    public Rect CanvasRect { get; internal set; }

    /// <summary>Laid out on an active canvas in the last layout (a world anchor behind the camera hides it).</summary>
    public bool IsShown { get; internal set; }

    /// <summary>How much its own and its ancestors' scale grew it in the last layout; text and corners follow it.</summary>
    public float ContentScale { get; internal set; } = 1f;

    /// <summary>Screen pixels per canvas unit for this widget's contents: the canvas's scale times its own.</summary>
    public float PixelScale => (Canvas?.Scale ?? 1f) * ContentScale;

    public Canvas? Canvas { get; internal set; }

    /// <summary>Sets anchors, pivot and position so the widget fills its parent, inset by <paramref name="margin"/>.</summary>
    public void Stretch(float margin = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        position = Vector2.Zero;
        size = new Vector2(-2f * margin, -2f * margin);
    }

    /// <summary>Pins the widget to a point of its parent (0..1 each way from the top-left), with its own pivot there too.</summary>
    public void Place(Vector2 anchor, Vector2 offset, Vector2 widgetSize)
    {
        anchorMin = anchorMax = pivot = anchor;
        position = offset;
        size = widgetSize;
    }

    /// <summary>This widget's rectangle inside <paramref name="parent"/>, both in canvas units.</summary>
    public Rect LayoutIn(Rect parent)
    {
        var ax0 = parent.X + anchorMin.X * parent.Width;
        var ax1 = parent.X + anchorMax.X * parent.Width;
        var ay0 = parent.Y + anchorMin.Y * parent.Height;
        var ay1 = parent.Y + anchorMax.Y * parent.Height;
        var w = ax1 - ax0 + size.X;
        var h = ay1 - ay0 + size.Y;
        var px = ax0 + pivot.X * (ax1 - ax0) + position.X;
        var py = ay0 + pivot.Y * (ay1 - ay0) + position.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    internal virtual void Draw(UIPainter painter) { }

    // Pointer events, delivered by the UI module to the widget that took the press.
    internal virtual void PointerDown(Vector2 canvasPoint) { }
    internal virtual void PointerDrag(Vector2 canvasPoint) { }
    internal virtual void PointerUp(Vector2 canvasPoint, bool inside) { }
    internal virtual void PointerCancel() { }
}
