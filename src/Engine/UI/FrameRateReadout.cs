using System.Globalization;
using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.UI;

/// <summary>
/// The frame-time readout: frames per second, milliseconds per frame, draw calls and bytes allocated per frame, one
/// figure a line from the top, each averaged over real time (a paused game still shows them) and refreshed a few times
/// a second. The text widget on its object takes the bottom line; the lines above are copies of it made at creation.
/// Each figure's text is made once and kept, so the readout allocates nothing once its figures have been seen.
/// </summary>
public sealed class FrameRateReadout : Behaviour
{
    /// <summary>Real seconds between refreshes.</summary>
    public float interval = 0.5f;

    private static readonly FigureTexts FpsTexts = new(1000, v => v.ToString(CultureInfo.InvariantCulture) + " fps");
    private static readonly FigureTexts MsTexts = new(10000, v => (v / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " ms");
    private static readonly FigureTexts DrawTexts = new(10000, v => v.ToString(CultureInfo.InvariantCulture) + " draws");
    private static readonly FigureTexts ByteTexts = new(100000, v => v.ToString(CultureInfo.InvariantCulture) + " B/frame");

    private Text? bytesText;
    private Text? fpsText, msText, drawsText;
    private float elapsed;
    private int frames;
    private long allocatedAt;

    /// <summary>Frames per second shown last (0 before the first refresh).</summary>
    public int Shown { get; private set; }

    /// <summary>Milliseconds per frame shown last, in tenths.</summary>
    public int ShownTenthsOfMs { get; private set; }

    /// <summary>Draw calls of the last drawn frame, as shown last.</summary>
    public int ShownDrawCalls { get; private set; }

    /// <summary>Bytes allocated per frame on the frame loop's thread, as shown last.</summary>
    public int ShownBytesPerFrame { get; private set; }

    protected internal override void OnCreate()
    {
        bytesText = GetComponent<Text>();
        if (bytesText is null) return;
        // Stacked upwards from the widget's own line: draws, then milliseconds, then frames per second on top.
        drawsText = Line("Draws", bytesText, 1);
        msText = Line("Milliseconds", bytesText, 2);
        fpsText = Line("Frames", bytesText, 3);
    }

    private Text Line(string name, Text below, int row)
    {
        var line = new SceneObject(name);
        var height = below.size.Y > 0f ? below.size.Y : below.fontSize * 1.25f;
        var text = new Text
        {
            anchorMin = Vector2.Zero,
            anchorMax = new Vector2(1f, 0f),
            pivot = new Vector2(0f, 1f),
            position = new Vector2(0f, -(row - 1) * height),
            size = new Vector2(0f, height),
            font = below.font,
            fontSize = below.fontSize,
            color = below.color,
            align = below.align,
            verticalAlign = below.verticalAlign,
            outlineColor = below.outlineColor,
            outlineWidth = below.outlineWidth,
            shadowColor = below.shadowColor,
            shadowOffset = below.shadowOffset,
            letterSpacing = below.letterSpacing,
        };
        line.AddComponent(text);
        Runtime.Spawn(line, Transform);
        return text;
    }

    protected internal override void OnEnabled()
    {
        elapsed = 0f;
        frames = 0;
        allocatedAt = GC.GetAllocatedBytesForCurrentThread();
    }

    protected internal override void OnFrame()
    {
        elapsed += Time.UnscaledFrameTime;
        frames++;
        if (elapsed < MathF.Max(0.05f, interval)) return;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Shown = Math.Clamp((int)MathF.Round(frames / elapsed), 0, FpsTexts.Count - 1);
        ShownTenthsOfMs = Math.Clamp((int)MathF.Round(elapsed * 10000f / frames), 0, MsTexts.Count - 1);
        ShownDrawCalls = Math.Clamp(Runtime.GetModule<RenderModule>()?.Stats.DrawCalls ?? 0, 0, DrawTexts.Count - 1);
        ShownBytesPerFrame = (int)Math.Clamp((allocated - allocatedAt + frames / 2) / frames, 0, ByteTexts.Count - 1);
        elapsed = 0f;
        frames = 0;
        if (fpsText is not null) fpsText.text = FpsTexts[Shown];
        if (msText is not null) msText.text = MsTexts[ShownTenthsOfMs];
        if (drawsText is not null) drawsText.text = DrawTexts[ShownDrawCalls];
        if (bytesText is not null) bytesText.text = ByteTexts[ShownBytesPerFrame];
        // The texts made just now are the readout's own: they are not the frames' to answer for.
        allocatedAt = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The text of each figure from 0 to a bound, made when first needed.</summary>
    private sealed class FigureTexts(int count, Func<int, string> make)
    {
        private string?[]? texts;

        public int Count => count;

        public string this[int value] => (texts ??= new string?[count])[value] ??= make(value);
    }
}
