namespace Dashway.Game.Flow;

/// <summary>The start gate: counts down when a race starts, then opens the course for the bots.</summary>
public sealed class OpenDoor : Behaviour
{
    public static OpenDoor? openDoor;

    /// <summary>0: armed for the next race; 1: this race's countdown has started.</summary>
    public int door;

    /// <summary>The course is open and bots may run.</summary>
    public bool open;

    /// <summary>Game time at which this race's gate opened.</summary>
    public double openedAt;

    public const float CountdownSeconds = 3.6f;

    // Which countdown is the live one: a countdown left over from an earlier race must not open the gate early.
    private int countdown;

    protected override void OnCreate()
    {
        openDoor = this;
    }

    protected override void OnFrame()
    {
        if (door == 0 && GameController.data is { isPlaying: true })
        {
            door = 1;
            StartGame();
        }
    }

    /// <summary>
    /// Arms the gate for the next race: the course closes at once (bots must not run between the button and the
    /// countdown) and the barrier stands in its closed pose again, so the pen holds the player too.
    /// </summary>
    public void Rearm()
    {
        door = 0;
        open = false;
        countdown++;
        if (GetComponent<LegacyAnimation>() is { clip: { } opening } gate)
        {
            gate.Stop();
            gate.Sample(opening, 0f);
        }
    }

    public void StartGame()
    {
        Runtime.FindComponent<AudioManager>()?.Play("StartCount");
        // Every race starts closed, so the bots wait out this countdown too.
        open = false;
        countdown++;
        StartRoutine(StartCount());
    }

    public IEnumerator<Wait> StartCount()
    {
        var mine = countdown;
        var started = Time.GameTimeExact;
        // The barrier is up by GO: the countdown itself holds the runners, and a bar still rising at GO would stand
        // in front of the way on.
        var gate = GetComponent<LegacyAnimation>();
        var lead = gate?.clip is { } opening ? Math.Clamp(opening.Length, 0f, CountdownSeconds) : 0f;
        if (CountdownSeconds - lead > 0f) yield return Wait.Seconds(CountdownSeconds - lead);
        if (mine != countdown) yield break;
        gate?.Play();
        var left = CountdownSeconds - (float)(Time.GameTimeExact - started);
        if (left > 0f) yield return Wait.Seconds(left);
        if (mine != countdown) yield break;
        open = true;
        openedAt = Time.GameTimeExact;
    }
}
