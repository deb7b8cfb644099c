namespace Dashway.Game.Rivals;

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

    public const int MaxRecordedBots = 3;

    /// <summary>The speeds a bot draws from unless its level sets its own range.</summary>
    public const int SlowestSpeed = 5, FastestSpeed = 8;
    public const float JumpPadForce = 700f;

    protected override void OnFirstFrame() => StartUp();

    /// <summary>True when the bot has a path with at least one waypoint to run.</summary>
    public bool HasPath => waypoints.Length > 0 && waypoints[0] is not null;

    /// <summary>Puts the bot on its first waypoint with a fresh speed; also run by the supervisor's start and reset.</summary>
    public void StartUp()
    {
        move = true;
        player = SceneObject;
        // The draw happens even for a path with its own speed, so the other bots draw what they would for the seed.
        speed = DrawSpeed();
        if (path is { botSpeed: > 0f and var own }) speed = own;
        // Without a path (a level that lists none) the bot keeps its place and nothing is followed.
        waypoints = path is { waypoints: { } points } ? points : Array.Empty<Transform>();
        anim ??= GetComponent<Animator>();
        // A bot that finished the last race lines up for the next one running, not cheering.
        anim?.SetBool("Finish", false);
        if (Finish() is { } finish) rankPos = Vector3.Distance(Transform.Position, finish.Position);
        current = 0;
        if (!HasPath)
        {
            direction = null;
            return;
        }
        Transform.Position = waypoints[0].Position;
        direction = waypoints[0];
    }

    protected override void OnFrame()
    {
        if (OpenDoor.openDoor is not { open: true } || !move || !HasPath) return;
        if (current >= waypoints.Length)
        {
            anim?.SetFloat("Forward", 5f);
            return;
        }
        anim?.SetFloat("Forward", 10f, 1f, Time.FrameTime);

        var position = Transform.Position;
        if (Vector3.Distance(position, waypoints[current].Position) < WPradius)
        {
            direction = waypoints[current];
            current++;
        }
        if (current >= waypoints.Length) return;

        var target = waypoints[current].Position;
        if (target != position) player!.Transform.LookAt(target, Vector3.UnitY);
        var moved = Mathx.MoveTowards(position, target, speed * Time.FrameTime);
        Transform.Position = moved;
        if (Finish() is { } finish) rankPos = Vector3.Distance(moved, finish.Position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Finish")) return;
        move = false;
        if (PlayersRaceController.race is not { } race) return;
        var list = race.players;
        if (!list.Contains(SceneObject) && list.Count < MaxRecordedBots)
        {
            list.Add(SceneObject);
            anim?.SetBool("Finish", true);
        }
        var you = LevelManager.levelManager?.player;
        if (list.Count >= MaxRecordedBots && (you is null || !list.Contains(you)))
        {
            // The bots have taken the podium: the race is lost at once.
            BotsController.bot?.KeepResults();
            you?.GetComponent<UserControl>()?.Reset();
            BotsController.bot?.AllReset();
            GameController.data?.GameOver();
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.CompareTag("Hit"))
        {
            GetComponent<AudioSource>()?.Play();
            ParticleController.particleController?.HitPlay(0, Transform);
        }
        if (other.CompareTag("JumpPad"))
        {
            Runtime.FindComponent<AudioManager>()?.Play("JumpPad");
            GetComponent<Rigidbody>()?.AddForce(new Vector3(0f, JumpPadForce, 0f));
        }
    }

    public void Direction()
    {
        GetComponent<Rigidbody>()?.AddForce(Vector3.UnitX, ForceMode.Impulse);
    }

    /// <summary>A whole speed from the current level's range (the level puts a bad range right when it is made).</summary>
    private float DrawSpeed()
    {
        var level = LevelManager.levelManager?.curretLevelId;
        return level is null ? Runtime.Random.Range(SlowestSpeed, FastestSpeed + 1) : Runtime.Random.Range(level.botSpeedMin, level.botSpeedMax + 1);
    }

    private static Transform? Finish() => LevelManager.levelManager?.curretLevelId?.finish;
}
