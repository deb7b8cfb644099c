namespace Dashway.Game;

/// <summary>Runs a bot along its level path, drives its run animation and handles the finish, hazards and jump pads.</summary>
public sealed class Waypoints : Behaviour
{
    /// <summary>The bot's index in the supervisor's list at its start.</summary>
    public int raceNumber;

    /// <summary>Place badge; the supervisor shows, hides and sets it.</summary>
    public Image? raceTag;

    /// <summary>The path this bot runs, handed over by the current level.</summary>
    public WaypointPath? path;

    /// <summary>The waypoint reached last.</summary>
    public Transform? direction;
    public Transform[] waypoints = Array.Empty<Transform>();

    /// <summary>The bot's own object, turned toward the next waypoint.</summary>
    public SceneObject? player;

    /// <summary>Index of the waypoint the bot is heading for.</summary>
    public int current;

    /// <summary>Units per second, drawn at each start.</summary>
    public float speed;

    /// <summary>Arrival radius.</summary>
    public float WPradius = 1f;
    public Animator? anim;

    /// <summary>Straight-line distance to the level's finish; the ranking key.</summary>
    public float rankPos;

    /// <summary>The bot runs only while this is on.</summary>
    public bool move;

    protected override void OnFirstFrame() => StartUp();

    /// <summary>Puts the bot on its first waypoint with a fresh speed; also run by the supervisor's start and reset.</summary>
    public void StartUp()
    {
    }

    protected override void OnFrame()
    {
    }

    protected override void OnTriggerEnter(Collider other)
    {
    }

    protected override void OnCollisionBegin(Collision collision)
    {
    }

    public void Direction()
    {
    }
}
