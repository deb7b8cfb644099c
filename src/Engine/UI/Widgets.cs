using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.UI;

/// <summary>A plain rectangle of colour, with optional rounded corners; a container for other widgets.</summary>
public sealed class Panel : Widget
{
    public Color color = new(0f, 0f, 0f, 0.5f);

    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius;

    public Panel() => blocksPointer = true;

    internal override void Draw(UIPainter p) => p.FillRect(ScreenRect, color, cornerRadius * PixelScale);
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A sprite (or a plain colour when it has none) stretched over the widget, optionally only partly shown: a
/// horizontal or vertical bar, or a radial sweep, by <see cref="FillAmount"/>.
/// </summary>
public class Image : Widget, IColorTarget
{
    public Sprite? sprite;
    public Color color = Color.White;
    public FillMethod fillMethod;

    /// <summary>Horizontal: 0 from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: 0 from the top, 1 right, 2 bottom, 3 left.</summary>
    public int fillOrigin;

    /// <summary>Radial sweeps go clockwise unless this is off.</summary>
    public bool fillClockwise = true;

    /// <summary>Keeps the sprite's proportions, fitted inside the rectangle.</summary>
    public bool preserveAspect;

    [Authored] private float fillAmount = 1f;

    /// <summary>How much is shown, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    internal virtual Color DrawColor => color;

    // Clips key the tint (a fading badge, a flashing button).
    Color IColorTarget.Color
    {
        get => color;
        set => color = value;
    }

    internal override void Draw(UIPainter p)
    {
        var rect = ScreenRect;
        if (preserveAspect && sprite is { } s && s.PixelRect.Width > 0 && s.PixelRect.Height > 0)
        {
            var aspect = s.PixelRect.Width / s.PixelRect.Height;
            var w = MathF.Min(rect.Width, rect.Height * aspect);
            var h = w / aspect;
            rect = new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        var fill = fillMethod == FillMethod.None ? 1f : Mathx.Clamp01(fillAmount);
        if (fill <= 0f) return;
        p.Image(sprite, rect, DrawColor, fillMethod, fill, fillOrigin, fillClockwise);
    }
}

/// <summary>
/// An image that calls its actions when clicked: pressed on its rectangle and released there. Its colour is tinted
/// while hovered, pressed or not interactable.
/// </summary>
public sealed class Button : Image
{
    public bool interactable = true;
    public Color hoverTint = new(0.92f, 0.92f, 0.92f);
    public Color pressedTint = new(0.75f, 0.75f, 0.75f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>The bound actions (set from content files, or added in code).</summary>
    public SceneEvent onClick = new();

    /// <summary>Raised on every click, before <see cref="onClick"/>.</summary>
    public event Action<Button>? Clicked;

    public Button() => blocksPointer = true;

    private Press press;

    public bool IsPressed => press.Held;
    public bool IsHovered { get; internal set; }

    /// <summary>Clicks the button from code (does nothing while it is not interactable).</summary>
    public void Click()
    {
        if (!interactable || !ActiveAndEnabled) return;
        try
        {
            Clicked?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} in a click handler: {e.Message}", this);
        }
        onClick.Invoke();
    }

    internal override Color DrawColor =>
        !interactable ? color * disabledTint : IsPressed ? color * pressedTint : IsHovered ? color * hoverTint : color;

    internal override void PointerDown(Vector2 canvasPoint) => press.Down(interactable);

    internal override void PointerUp(Vector2 canvasPoint, bool inside)
    {
        if (press.Up(inside)) Click();
    }

    internal override void PointerCancel() => press.Cancel();

    protected internal override void OnDisabled()
    {
        press.Cancel();
        IsHovered = false;
    }
}

/// <summary>
/// Text in a TTF font, drawn with an outline (and optionally a drop shadow) so it reads over the scene. Sizes are in
/// canvas units; the font is a distance-field atlas, sharp at every size.
/// </summary>
public sealed class Text : Widget, ITextTarget, IColorTarget
{
    public string text = "";
    public Font? font;
    public float fontSize = 32f;
    public Color color = Color.White;
    public HorizontalAlign align = HorizontalAlign.Center;
    public VerticalAlign verticalAlign = VerticalAlign.Middle;
    public Color outlineColor = new(0f, 0f, 0f, 0.85f);

    /// <summary>Outline thickness, 0 (none) to 1 (the thickest the font allows).</summary>
    public float outlineWidth = 0.5f;

    public Color shadowColor = new(0f, 0f, 0f, 0.45f);

    /// <summary>Drop shadow offset in canvas units; zero for none.</summary>
    public Vector2 shadowOffset;

    /// <summary>Extra space between letters, in canvas units.</summary>
    public float letterSpacing;

    internal string? encodedFor;
    internal byte[] utf8 = new byte[1];
    internal float measuredAt = -1f;
    internal Vector2 measured;

    internal override void Draw(UIPainter p) => p.Text(this);

    // Clips key the words and the colour (a countdown that counts and fades).
    string ITextTarget.Text
    {
        get => text;
        set => text = value ?? "";
    }

    Color IColorTarget.Color
    {
        get => color;
        set => color = value;
    }
}

/// <summary>
/// Places its widget at the screen position of a point in the world (a target's position plus an offset), as seen
/// by a camera (the main camera unless one is set). Hidden while the point is behind the camera, or so far off the
/// view that the widget lies wholly off the canvas.
/// </summary>
public sealed class WorldAnchor : Behaviour
{
    public Transform? target;
    public Vector3 worldOffset = new(0f, 2.2f, 0f);
    public Camera? camera;

    /// <summary>Added after projecting, in canvas units.</summary>
    public Vector2 screenOffset;

    /// <summary>Where the point lands in screen pixels, when it is in front of the camera and the camera's view is on screen.</summary>
    public bool TryProject(Runtime runtime, out Vector2 pixels)
    {
        pixels = default;
        if (target is null || target.SceneObject.IsDestroyed) return false;
        var cam = camera is { IsDestroyed: false } c ? c : Camera.FindMain(runtime);
        // A label over a runner follows one view; while another covers the screen it would float over nothing.
        if (cam is null || cam.IsCoveredOnScreen) return false;
        var p = cam.WorldToScreenPoint(target.Position + worldOffset);
        if (p.Z <= cam.nearClip) return false;
        pixels = new Vector2(p.X, p.Y);
        return true;
    }
}
