using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// A race of one shipped level in the shipped game scene, with the stored level set to it and pressed on as the Play
/// button does. <see cref="Steer"/> hands the player's runner to the autopilot on the level's racing line, as the
/// runner's autoplay does; the bots keep the speeds the seed draws for them.
/// </summary>
public sealed class LevelRace : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    /// <param name="level">The level's number as players see it, from 1.</param>
    /// <param name="botSpeed">Replaces every bot's freshly drawn speed, so the race has a known outcome.</param>
    /// <param name="beforeScene">Runs before the scene is loaded (services the scene should find).</param>
    /// <param name="start">Presses Play; without it the race waits on the start screen.</param>
    public LevelRace(int level, ulong seed = 1, float? botSpeed = null, Action<TestWorld>? beforeScene = null, bool start = true)
    {
        Library = NewLibrary();
        World = new TestWorld(seed: seed, content: Library, frameTime: FrameTime);
        World.Runtime.Prefs.SetInt(LevelManager.LevelKey, level - 1);
        World.Runtime.AddModule(new InputModule(Input));
        World.Runtime.AddModule(new UIModule());
        beforeScene?.Invoke(World);
        Assert.True(World.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", World.Errors));
        World.Step(5);
        if (!start) return;
        LevelManager.levelManager!.InstanciatePrefabs(0);
        if (botSpeed is { } speed)
            foreach (var bot in BotsController.bot!.bots) bot.GetComponent<Waypoints>()!.speed = speed;
        World.Step(1);
    }

    public ContentLibrary Library { get; }
    /// <summary>The keys and stick the test presses, read by the game as a player's.</summary>
    public ScriptedInput Input { get; } = new();
    public TestWorld World { get; }
    public SceneObject Player => LevelManager.levelManager!.player!;
    public GameController Game => GameController.data!;
    public level Level => LevelManager.levelManager!.currentLevelPrefab!.GetComponent<level>()!;
    public Transform Course => LevelManager.levelManager!.currentLevelPrefab!.Transform.Find("Course")!;
    public bool PlayerFinished => PlayersRaceController.race!.players.Contains(Player);

    public static int Frames(double seconds) => (int)(seconds / FrameTime);

    /// <summary>The shipped levels by number, for the checks every level is held to.</summary>
    public static TheoryData<int> EveryLevel => new() { 1, 2, 3, 4, 5, 6 };

    public static ContentLibrary NewLibrary()
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
        library.Types.Register(GameAssembly.Assembly);
        return library;
    }

    /// <summary>The line the runner's autoplay takes: the level's own "RacingLine" if it has one, else its first bot path.</summary>
    public WaypointPath RacingLine =>
        LevelManager.levelManager!.currentLevelPrefab!.Transform.Find("RacingLine")?.SceneObject.GetComponent<WaypointPath>() ?? Level.paths[0];

    public void Steer() => Player.AddComponent(new Autopilot { path = RacingLine });

    /// <summary>A table of the course objects at these paths (below the level's "Course"), to be filled by <see cref="Run"/>.</summary>
    public Travels Watch(params string[] paths)
    {
        var table = new Travels();
        foreach (var path in paths) table.Add(path, Course.Find(path) ?? throw new InvalidOperationException($"no {path} in the course"));
        return table;
    }

    /// <summary>Steps <paramref name="frames"/> frames one at a time, noting after each where every watched object is; <paramref name="each"/> runs after that with the frame's number.</summary>
    public void Run(int frames, Travels table, Action<int>? each = null)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            World.Step(1);
            table.Sample();
            each?.Invoke(frame);
        }
    }

    /// <summary>
    /// The bots that come to the finish from now on. The watch stands a step in front of the line: the race puts the
    /// bots back in the very step the third one crosses, before a watch on the line itself could see it.
    /// </summary>
    public IReadOnlySet<SceneObject> WatchFinish()
    {
        var finish = Level.finish!;
        var watch = new SceneObject("FinishWatch");
        // The line's collider is thin along the way the runners cross it; step back along that way.
        var size = finish.SceneObject.GetComponent<BoxCollider>()!.Size;
        var across = size.X < size.Z ? finish.Right : finish.Forward;
        var before = Vector3.Dot(Level.paths[0].waypoints[^1].Position - finish.Position, across) > 0f ? -across : across;
        watch.Transform.Position = finish.Position + 0.8f * before;
        watch.Transform.Rotation = finish.Rotation;
        watch.AddComponent(new BoxCollider { Size = size * new Vector3(size.X < size.Z ? 0.4f : 1f, 1f, size.X < size.Z ? 1f : 0.4f), IsTrigger = true });
        var seen = (FinishWatch)watch.AddComponent(new FinishWatch());
        World.Runtime.Spawn(watch);
        return seen.bots;
    }

    public void Click(string path)
    {
        var button = World.Runtime.FindObject(path)!.GetComponent<Button>()!;
        Assert.True(button.ActiveAndEnabled, $"{path} cannot be pressed");
        button.Click();
    }

    public void Dispose() => World.Dispose();

    private sealed class FinishWatch : Behaviour
    {
        public readonly HashSet<SceneObject> bots = new();

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.CompareTag("Bot")) bots.Add(other.SceneObject);
        }
    }
}

/// <summary>Where each watched course object went during a race: the box its position swept and the widest it turned from its start.</summary>
public sealed class Travels
{
    private readonly Dictionary<string, Travel> rows = new();

    public Travel this[string path] => rows[path];

    internal void Add(string path, Transform t) => rows.Add(path, new Travel(t));

    internal void Sample()
    {
        foreach (var row in rows.Values) row.Sample();
    }
}

public sealed class Travel
{
    private readonly Transform transform;
    private readonly Quaternion start;

    internal Travel(Transform t)
    {
        transform = t;
        start = t.Rotation;
        Low = High = t.Position;
    }

    public Vector3 Low { get; private set; }
    public Vector3 High { get; private set; }
    public Vector3 Span => High - Low;

    /// <summary>The widest angle, in degrees, between its rotation and the one it started with.</summary>
    public float Turned { get; private set; }

    internal void Sample()
    {
        Low = Vector3.Min(Low, transform.Position);
        High = Vector3.Max(High, transform.Position);
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(start), Quaternion.Normalize(transform.Rotation))));
        Turned = MathF.Max(Turned, 2f * MathF.Acos(dot) * 180f / MathF.PI);
    }
}
