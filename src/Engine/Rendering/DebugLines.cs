using System.Numerics;
using Dashway.Engine.Input;

namespace Dashway.Engine.Rendering;

/// <summary>A world-space line of the debug view.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// The debug view: lines that components add during a frame, drawn over every camera's image that frame (no depth
/// test, so they show through walls). Hidden until <see cref="ToggleKey"/> is pressed; while hidden, adding costs
/// nothing and keeps nothing. The list empties at the start of every frame.
/// </summary>
public sealed class DebugLines : IEngineModule
{
    public const Key DefaultToggleKey = Key.F3;

    private DebugLine[] lines = new DebugLine[64];
    private int count;

    public Key ToggleKey { get; set; } = DefaultToggleKey;

    /// <summary>Toggles the view instead of <see cref="ToggleKey"/> when set (a key the player can rebind).</summary>
    public InputAction? ToggleAction { get; set; }

    public bool Visible { get; set; }

    /// <summary>The runtime's debug view, made on first use.</summary>
    public static DebugLines Of(Runtime runtime) => runtime.GetModule<DebugLines>() ?? runtime.AddModule(new DebugLines());

    public int Count => count;

    public DebugLine this[int index] =>
        (uint)index < (uint)count ? lines[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(Vector3 from, Vector3 to, Color color)
    {
        if (!Visible) return;
        if (count == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[count++] = new DebugLine(from, to, color);
    }

    public void BeginFrame(Runtime runtime)
    {
        count = 0;
        var input = InputState.Of(runtime);
        if (ToggleAction is { } action ? action.WasPressed(input) : input.WasPressed(ToggleKey)) Visible = !Visible;
    }

    internal ReadOnlySpan<DebugLine> Lines => lines.AsSpan(0, count);
}
