namespace Dashway.Engine.UI;

/// <summary>
/// Writes the frame rate into the text widget on its object, measured over real time (a paused game still shows it)
/// and refreshed a few times a second. Each figure's text is made once and kept.
/// </summary>
public sealed class FrameRateReadout : Behaviour
{
    /// <summary>Real seconds between refreshes.</summary>
    public float interval = 0.5f;

    private static readonly string?[] Texts = new string?[1000];
    private Text? text;
    private float elapsed;
    private int frames;

    /// <summary>The figure shown last (0 before the first refresh).</summary>
    public int Shown { get; private set; }

    protected internal override void OnCreate() => text = GetComponent<Text>();

    protected internal override void OnEnabled()
    {
        elapsed = 0f;
        frames = 0;
    }

    protected internal override void OnFrame()
    {
        elapsed += Time.UnscaledFrameTime;
        frames++;
        if (elapsed < MathF.Max(0.05f, interval)) return;
        var fps = Math.Clamp((int)MathF.Round(frames / elapsed), 0, Texts.Length - 1);
        elapsed = 0f;
        frames = 0;
        if (fps == Shown && text is { text.Length: > 0 }) return;
        Shown = fps;
        if (text is not null) text.text = Texts[fps] ??= fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps";
    }
}
