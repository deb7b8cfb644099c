using System.Globalization;

namespace Dashway.Game.Meta;

/// <summary>
/// Runs its calls each time the start screen comes up (the daily gift) and lets the player see what they paid: the
/// coin total on the top bar counts up to the new total and a short "+200" note shows under it, then fades. The daily
/// reward's popup hands its payment here too.
/// </summary>
public sealed class CoinNote : Behaviour
{
    /// <summary>The start screen; its showing runs <see cref="onShown"/>.</summary>
    public SceneObject? startScreen;

    /// <summary>Calls that may credit coins (bound in the scene to the level manager's gift check).</summary>
    public SceneEvent onShown = new();

    /// <summary>The "+200" note.</summary>
    public Text? note;

    /// <summary>How long the top bar counts.</summary>
    public float countSeconds = 1f;

    /// <summary>How long the note stays, its last third fading out.</summary>
    public float noteSeconds = 2.4f;

    private const int MostSteps = 40;
    private readonly string[] barTexts = new string[MostSteps + 1];
    private bool wasShown;
    private bool counting;
    private int steps;
    private int shownStep = -1;
    private float elapsed;
    private int noteAmount;
    private Color noteColour;

    /// <summary>True while the count and the note are on screen.</summary>
    public bool IsShowing => counting;

    protected override void OnCreate()
    {
        if (note is null) return;
        noteColour = note.color;
        note.Enabled = false;
    }

    protected override void OnFrame()
    {
        var shown = startScreen is { ActiveInHierarchy: true };
        if (shown && !wasShown) Check();
        wasShown = shown;
        if (!counting) return;
        // A race started meanwhile: the bar takes the new total at once and the note makes room for the race's texts.
        Advance(shown ? Time.UnscaledFrameTime : float.PositiveInfinity);
    }

    /// <summary>Runs the calls and, when they raised the stored total, shows the rise.</summary>
    private void Check()
    {
        var prefs = Runtime.Prefs;
        var before = prefs.GetInt(LevelManager.CoinsKey);
        onShown.Invoke();
        var after = prefs.GetInt(LevelManager.CoinsKey);
        if (after > before) Show(before, after);
    }

    /// <summary>Shows a rise the caller has just stored (the daily reward's coins): the bar counts up under "+36".</summary>
    public void Note(int from, int to)
    {
        if (to > from) Show(from, to);
    }

    private void Show(int from, int to)
    {
        steps = Math.Min(to - from, MostSteps);
        for (var k = 0; k <= steps; k++)
            barTexts[k] = (from + (int)MathF.Round((to - from) * (k / (float)steps))).ToString(CultureInfo.InvariantCulture);
        if (note is not null)
        {
            // The caption changes only with the amount.
            if (to - from != noteAmount || note.text.Length == 0)
            {
                noteAmount = to - from;
                note.text = "+" + noteAmount.ToString(CultureInfo.InvariantCulture);
            }
            note.color = noteColour;
            note.Enabled = true;
        }
        elapsed = 0f;
        shownStep = -1;
        counting = true;
        Advance(0f);
    }

    private void Advance(float dt)
    {
        elapsed += dt;
        var t = countSeconds > 0f ? Mathx.Clamp01(elapsed / countSeconds) : 1f;
        var step = (int)MathF.Round(t * steps);
        if (step != shownStep)
        {
            shownStep = step;
            if (UIManager.uiTexts?.goldInfo is { } bar) bar.text = barTexts[step];
        }
        if (note is not null)
        {
            var fadeFrom = noteSeconds * (2f / 3f);
            var alpha = elapsed <= fadeFrom ? 1f : Mathx.Clamp01(1f - (elapsed - fadeFrom) / (noteSeconds - fadeFrom));
            note.color = new Color(noteColour.R, noteColour.G, noteColour.B, noteColour.A * alpha);
        }
        if (elapsed < MathF.Max(countSeconds, noteSeconds)) return;
        counting = false;
        if (note is not null) note.Enabled = false;
    }
}
