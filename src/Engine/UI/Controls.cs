using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.UI;

/// <summary>
/// A horizontal slider: a track, the filled part up to the value and a round knob. Pressing anywhere on it jumps the
/// knob there, dragging moves it. <see cref="Value"/> runs from <see cref="minValue"/> to <see cref="maxValue"/>.
/// </summary>
public sealed class Slider : Widget
{
    public float minValue;
    public float maxValue = 1f;

    /// <summary>Values snap to whole numbers.</summary>
    public bool wholeNumbers;

    /// <summary>How far Left and Right move a focused slider; 0 for a tenth of the range.</summary>
    public float step;

    public Color trackColor = new(1f, 1f, 1f, 0.22f);
    public Color fillColor = new(0.3f, 0.85f, 0.45f);
    public Color knobColor = Color.White;
    public Color outlineColor = new(0.05f, 0.08f, 0.15f, 0.7f);

    /// <summary>Track thickness and knob radius, in canvas units.</summary>
    public float trackHeight = 12f;
    public float knobRadius = 16f;

    /// <summary>Bound actions, called after every change of the value by the pointer.</summary>
    public SceneEvent onValueChanged = new();

    [Authored] private float value;

    public Slider() => blocksPointer = true;

    /// <summary>Raised with the new value whenever the pointer changes it (not when code sets it).</summary>
    public event Action<Slider, float>? ValueChanged;

    public bool IsDragging { get; private set; }

    public float Value
    {
        get => Clamp(value);
        set => this.value = Clamp(value);
    }

    /// <summary>Where the value sits between the ends, 0..1.</summary>
    public float NormalizedValue => maxValue > minValue ? (Value - minValue) / (maxValue - minValue) : 0f;

    private float Clamp(float v)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Sets the value as the pointer would, raising the change when it differs.</summary>
    public void SetValueByUser(float v)
    {
        var before = Value;
        Value = v;
        if (Value == before) return;
        try
        {
            ValueChanged?.Invoke(this, Value);
        }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} in a slider handler: {e.Message}", this);
        }
        onValueChanged.Invoke();
    }

    /// <summary>Moves the value by <paramref name="steps"/> steps (negative toward the minimum), as the pointer would.</summary>
    public void StepBy(int steps)
    {
        var size = step > 0f ? step : MathF.Abs(maxValue - minValue) / 10f;
        if (wholeNumbers) size = MathF.Max(1f, MathF.Round(size));
        // Toward the maximum means up the value when the ends are the usual way round.
        var sign = maxValue >= minValue ? 1f : -1f;
        SetValueByUser(Value + sign * steps * size);
    }

    /// <summary>The value at a point of the canvas, by its place along the track.</summary>
    public float ValueAt(Vector2 canvasPoint)
    {
        var r = CanvasRect;
        var left = r.X + knobRadius;
        var span = MathF.Max(1e-3f, r.Width - 2f * knobRadius);
        return minValue + Mathx.Clamp01((canvasPoint.X - left) / span) * (maxValue - minValue);
    }

    internal override void PointerDown(Vector2 canvasPoint)
    {
        IsDragging = true;
        SetValueByUser(ValueAt(canvasPoint));
    }

    internal override void PointerDrag(Vector2 canvasPoint) => SetValueByUser(ValueAt(canvasPoint));

    internal override void PointerUp(Vector2 canvasPoint, bool inside) => IsDragging = false;

    internal override void PointerCancel() => IsDragging = false;

    protected internal override void OnDisabled() => IsDragging = false;

    internal override void Draw(UIPainter p)
    {
        var s = PixelScale;
        var r = ScreenRect;
        var k = knobRadius * s;
        var h = trackHeight * s;
        var track = new Rect(r.X + k, r.Center.Y - h * 0.5f, MathF.Max(0f, r.Width - 2f * k), h);
        p.FillRect(new Rect(track.X - 2f * s, track.Y - 2f * s, track.Width + 4f * s, track.Height + 4f * s), outlineColor, h);
        p.FillRect(track, trackColor, h * 0.5f);
        var x = track.X + track.Width * NormalizedValue;
        p.FillRect(track with { Width = x - track.X }, fillColor, h * 0.5f);
        p.Circle(new Vector2(x, r.Center.Y), k, outlineColor);
        p.Circle(new Vector2(x, r.Center.Y), MathF.Max(0f, k - 3f * s), IsDragging ? knobColor * new Color(0.85f, 0.85f, 0.85f) : knobColor);
    }
}

/// <summary>An on/off switch: a pill with a knob that sits right when on. A click flips it.</summary>
public sealed class Toggle : Widget
{
    public Color onColor = new(0.3f, 0.85f, 0.45f);
    public Color offColor = new(0.45f, 0.48f, 0.55f);
    public Color knobColor = Color.White;
    public Color outlineColor = new(0.05f, 0.08f, 0.15f, 0.7f);

    /// <summary>Bound actions, called after every flip by the pointer.</summary>
    public SceneEvent onValueChanged = new();

    [Authored] private bool isOn;
    private Press press;

    public Toggle()
    {
        blocksPointer = true;
        size = new Vector2(84f, 44f);
    }

    /// <summary>Raised with the new state whenever a click flips it (not when code sets it).</summary>
    public event Action<Toggle, bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set => isOn = value;
    }

    /// <summary>Flips it as a click does.</summary>
    public void Flip()
    {
        if (!ActiveAndEnabled) return;
        isOn = !isOn;
        try
        {
            ValueChanged?.Invoke(this, isOn);
        }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} in a toggle handler: {e.Message}", this);
        }
        onValueChanged.Invoke();
    }

    internal override void PointerDown(Vector2 canvasPoint) => press.Down();

    internal override void PointerUp(Vector2 canvasPoint, bool inside)
    {
        if (press.Up(inside)) Flip();
    }

    internal override void PointerCancel() => press.Cancel();

    protected internal override void OnDisabled() => press.Cancel();

    internal override void Draw(UIPainter p)
    {
        var s = PixelScale;
        var r = ScreenRect;
        var h = r.Height;
        p.FillRect(r, outlineColor, h * 0.5f);
        var inner = new Rect(r.X + 3f * s, r.Y + 3f * s, MathF.Max(0f, r.Width - 6f * s), MathF.Max(0f, h - 6f * s));
        var fill = isOn ? onColor : offColor;
        p.FillRect(inner, press.Held ? fill * new Color(0.85f, 0.85f, 0.85f) : fill, inner.Height * 0.5f);
        var k = inner.Height * 0.5f - 3f * s;
        var cx = isOn ? inner.XMax - inner.Height * 0.5f : inner.X + inner.Height * 0.5f;
        p.Circle(new Vector2(cx, r.Center.Y), MathF.Max(0f, k), knobColor);
    }
}
