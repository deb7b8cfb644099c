using System.Globalization;

namespace Dashway.Game.Meta;

/// <summary>
/// The results on an end screen (victory or game over): the player's place, the first three runners on a podium in
/// their own colours, and the coins counting up from the old total to the new one, on the screen and on the top bar.
/// </summary>
public sealed class ResultScreen : Behaviour
{
    /// <summary>"2nd place".</summary>
    public Text? place;

    /// <summary>Podium steps for first, second and third: each with a "Figure" whose "Body" panel takes the runner's
    /// colour, and a "Name" text on the step.</summary>
    public List<SceneObject> podium = new();

    /// <summary>The coin total on this screen.</summary>
    public Text? coins;

    /// <summary>How long the count-up takes.</summary>
    public float countSeconds = 1f;

    /// <summary>What this screen has credited so far, the race and a video together ("+75"); empty while nothing was.</summary>
    public Text? reward;

    private const int MostSteps = 50;
    private readonly string[] screenTexts = new string[MostSteps + 1];
    private readonly string[] barTexts = new string[MostSteps + 1];
    private int from;
    private int to = -1;
    private int steps;
    private int shownStep = -1;
    private float elapsed;

    protected override void OnEnabled()
    {
        // The finish order still holds the race when the player's finish brings this screen up; a race the bots
        // win has been noted before it was emptied.
        if (BotsController.bot is { } supervisor)
        {
            if (PlayersRaceController.race is { players.Count: > 0 }) supervisor.KeepResults();
            ShowPlace(supervisor.ResultPlace);
            ShowPodium(supervisor);
        }
        from = LevelManager.levelManager?.sumPoint ?? 0;
        to = -1;
        shownStep = -1;
        elapsed = 0f;
    }

    protected override void OnFrame()
    {
        var total = LevelManager.levelManager?.sumPoint ?? from;
        if (total != to) Prepare(total);
        elapsed += Time.FrameTime;
        var t = countSeconds > 0f ? Mathx.Clamp01(elapsed / countSeconds) : 1f;
        var step = (int)MathF.Round(t * steps);
        if (step == shownStep) return;
        shownStep = step;
        if (coins is not null) coins.text = screenTexts[step];
        // The top bar follows only while there is something to count: a lost race leaves it as it is.
        if (from != to && UIManager.uiTexts?.goldInfo is { } bar) bar.text = barTexts[step];
    }

    /// <summary>The texts of the count, built once when the new total is known.</summary>
    private void Prepare(int total)
    {
        to = total;
        ShowReward(to - from);
        steps = Math.Min(Math.Abs(to - from), MostSteps);
        for (var k = 0; k <= steps; k++)
        {
            var value = steps == 0 ? to : from + (int)MathF.Round((to - from) * (k / (float)steps));
            var digits = value.ToString(CultureInfo.InvariantCulture);
            screenTexts[k] = digits;
            barTexts[k] = "x" + digits;
        }
        shownStep = -1;
    }

    private void ShowReward(int credited)
    {
        if (reward is null) return;
        reward.text = credited > 0 ? "+" + credited.ToString(CultureInfo.InvariantCulture) : "";
    }

    private void ShowPlace(int at)
    {
        if (place is null) return;
        place.text = at > 0 ? Places.Ordinal(at) + " place" : "";
    }

    private void ShowPodium(BotsController supervisor)
    {
        var you = LevelManager.levelManager?.player;
        for (var i = 0; i < podium.Count; i++)
        {
            var step = podium[i];
            if (SceneObject.IsMissing(step)) continue;
            var runner = supervisor.ResultRunner(i);
            step.Find("Figure")?.SetActive(runner is not null);
            if (step.Find("Name")?.GetComponent<Text>() is { } name) name.text = runner is null ? "" : ReferenceEquals(runner, you) ? "YOU" : runner.Name;
            if (runner is null) continue;
            if (step.Find("Figure/Body")?.GetComponent<Panel>() is { } body) body.color = ShirtColour(runner);
        }
    }

    /// <summary>The colour a runner is told apart by: its shirt (the player's costume, a bot's colour).</summary>
    public static Color ShirtColour(SceneObject runner)
    {
        var chest = runner.Find("Body/Torso/Chest")?.GetComponent<MeshRenderer>();
        return chest?.sharedMaterial?.Color ?? Color.White;
    }
}
