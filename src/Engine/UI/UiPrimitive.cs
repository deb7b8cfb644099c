using System.Numerics;
using Dashway.Engine.Rendering;
using RL = Raylib_cs;

namespace Dashway.Engine.UI;

internal enum UiPrimitiveKind { Rect, RoundedRect, Outline, Circle, Ring, Texture, RadialFill, Text }

/// <summary>
/// One raylib call the HUD painter made, with everything it was given, so a benchmark can make the same call again.
/// <see cref="Text"/> and <see cref="Sdf"/> belong to the painter: copy what must outlive the call.
/// </summary>
internal readonly struct UiPrimitive
{
    public UiPrimitiveKind Kind { get; init; }
    public RL.Rectangle Rect { get; init; }
    public RL.Rectangle Source { get; init; }
    public float Roundness { get; init; }
    /// <summary>Line width of an outline; inner radius of a ring; fill of a radial image.</summary>
    public float Width { get; init; }
    public Vector2 Centre { get; init; }
    public float Radius { get; init; }
    public RL.Color Color { get; init; }
    public RL.Texture2D Texture { get; init; }
    public int Origin { get; init; }
    public bool Clockwise { get; init; }
    public RL.Font Font { get; init; }
    public byte[]? Text { get; init; }
    public float FontPixels { get; init; }
    public float Spacing { get; init; }
    /// <summary>The distance-field text shader with its outline, or null for the plain bitmap font.</summary>
    public ShaderVariant? Sdf { get; init; }
    public Vector4 OutlineColor { get; init; }
    public float OutlineWidth { get; init; }
}
