namespace Dashway.Game.Flow;

// The lower-case name is what the level templates use.
#pragma warning disable CS8981
/// <summary>Sits on the root of a level template: its bot paths and finish; a new copy hands the paths to the bots.</summary>
public sealed class level : Behaviour, IContentChecked
#pragma warning restore CS8981
{
    /// <summary>The descriptor created last.</summary>
    public static level? lvl;

    /// <summary>Bot paths; bot j runs path j modulo their count.</summary>
    public List<WaypointPath> paths = new();
    public Transform? finish;
    public Transform? start;
    public int point;
    public int counter;
    public int random;

    /// <summary>The slowest and fastest speed a bot draws on this level (whole units per second, both included).</summary>
    public int botSpeedMin = Waypoints.SlowestSpeed;
    public int botSpeedMax = Waypoints.FastestSpeed;

    /// <summary>The time trial's gold, silver and bronze times, in seconds from the gate (none: the level gives no medals).</summary>
    public List<float> medals = new();

    protected override void OnCreate()
    {
        lvl = this;
        if (botSpeedMin < 1 || botSpeedMax < botSpeedMin)
        {
            Log.Warning($"The bot speeds {botSpeedMin} to {botSpeedMax} are not a range of positive speeds; bots run at {Waypoints.SlowestSpeed} to {Waypoints.FastestSpeed}.", this);
            botSpeedMin = Waypoints.SlowestSpeed;
            botSpeedMax = Waypoints.FastestSpeed;
        }
        HandOutPaths();
    }

    /// <summary>Bot j runs path j modulo the number of paths, in the supervisor's current list order.</summary>
    private void HandOutPaths()
    {
        if (BotsController.bot is not { IsDestroyed: false } supervisor || paths.Count == 0) return;
        var bots = supervisor.bots;
        var k = 0;
        for (var j = 0; j < bots.Count; j++)
        {
            if (k >= paths.Count) k = 0;
            if (bots[j]?.GetComponent<Waypoints>() is { } follower) follower.path = paths[k];
            k++;
        }
    }

    protected override void OnEnabled()
    {
    }

    protected override void OnFirstFrame()
    {
    }

    public void LevelCompleting()
    {
    }

    /// <summary>A level without its finish could never be won, and the ranking measures every runner to it.</summary>
    (string Field, string Problem)? IContentChecked.CheckContent() =>
        finish is null ? ("finish", "missing: a level needs its finish, a reference to the finish line's object (such as \"@Finish\")") : null;
}
