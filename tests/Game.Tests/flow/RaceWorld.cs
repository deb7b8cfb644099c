/*
 * Builds the scene that the race tests share and offers short ways to step it, cross the finish
 * and read its parts. The constructor works in a fixed order: clock and services, level templates
 * and placements, HUD and game controller, player, level manager, gate, finish order, bots and
 * finally their supervisor, as later parts are given references to earlier ones. It then steps one
 * frame, so a test starts with the components started up but with no level placed; that takes a
 * call to Levels.InstanciatePrefabs. Disposing ends the world and puts the shared clock back.
 */
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Flow;

/// <summary>
/// A small game scene built in code: game controller with its panels, level manager with level templates laid out
/// along +Z (each with a finish trigger and straight bot paths through it), start gate, finish order, bot supervisor
/// with kinematic bots, the player's runner and the HUD texts. One frame is one physics step.
/// </summary>
internal sealed class RaceWorld : IDisposable
{
    public const float FinishZ = 30f;

    public RaceWorld(int bots = 3, int levels = 2, int paths = 1, ulong seed = 1, IPreferenceStore? prefs = null,
        bool gate = true, Action<RaceWorld>? beforeScene = null)
    {
        RealClock();
        World = new TestWorld(seed, prefs: prefs, frameTime: TimeState.FixedStep);
        Ads = new ScriptedAds();
        // The advert service is set before any component is created, so those that look it up find
        // the scripted one.
        Runtime.Services.Set<IAdsService>(Ads);

        Templates = new SceneObject[levels];
        Placements = new Transform[levels];
        for (var i = 0; i < levels; i++)
        {
            Templates[i] = LevelTemplate(i, paths);
            var placement = new SceneObject($"Placement {i}");
            // Levels stand 100 units apart along x, level 1 at x = 100, so a copy put at the wrong
            // placement shows in its position. The courses, 40 units wide at the finish, don't
            // overlap.
            placement.Transform.LocalPosition = new Vector3(100f * i, 0f, 0f);
            Placements[i] = placement.Transform;
        }
        // The hook runs when Runtime, Ads, Templates and Placements are ready, while Hud, Game,
        // Player and Levels are still null.
        beforeScene?.Invoke(this);

        Hud = Make<UIManager>("Hud", h =>
        {
            h.levelInfo = Make<Text>("Level");
            h.goldInfo = Make<Text>("Coins");
            h.directionUI = Make<Text>("Distance");
            h.rewardAni = Inactive("RewardAni");
            h.coming = Inactive("Coming");
        });
        Game = Make<GameController>("Game", g =>
        {
            g.panelStart = Runtime.CreateObject("PanelStart");
            g.panelVictory = Inactive("PanelVictory");
            g.panelGameOver = Inactive("PanelGameOver");
            g.UIcamera = Inactive("UICamera");
            g.countDown = Inactive("CountDown");
            g.joystick = Make<Joystick>("Joystick");
        });
        Player = new SceneObject("Player") { Tag = "Player" };
        Player.Transform.Position = new Vector3(6f, 0f, -2f);
        var runnerBody = Player.AddComponent<Rigidbody>();
        // A kinematic body is not pushed by forces or collisions, so the runner stands where a
        // test puts it.
        runnerBody.IsKinematic = true;
        Player.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        You = (UserControl)Player.AddComponent(new UserControl { raceTag = Make<Image>("PlayerBadge"), joystick = Game.joystick });
        // The player is switched off before it is spawned and becomes active when a level is
        // placed.
        Player.SetActive(false);
        Runtime.Spawn(Player);

        Levels = Make<LevelManager>("Levels", l =>
        {
            l.player = Player;
            l.levelPrefabs = Templates;
            l.prefabsTransform = Placements;
        });
        // Without a gate the property stays null, so tests that read it must leave the parameter
        // at its default.
        if (gate) Gate = Make<OpenDoor>("Gate");
        Race = Make<PlayersRaceController>("Race");
        // The bots have to exist before the supervisor is made, because its setup copies them into
        // its own list.
        for (var j = 0; j < bots; j++) Bots.Add(Bot(j));
        Supervisor = Make<BotsController>("Bots", b =>
        {
            b.race1 = Badge("race1");
            b.race2 = Badge("race2");
            b.race3 = Badge("race3");
            b.last = Badge("last");
            foreach (var bot in Bots) b.bots.Add(bot.SceneObject);
            b.playerPOS = You;
        });
        // One frame lets the components start, so a test sees fields such as the level index
        // already set.
        World.Step();
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public ScriptedAds Ads { get; }
    public SceneObject[] Templates { get; }
    public Transform[] Placements { get; }
    public UIManager Hud { get; }
    public GameController Game { get; }
    public LevelManager Levels { get; }
    public OpenDoor? Gate { get; }
    public PlayersRaceController Race { get; }
    public BotsController Supervisor { get; }
    public List<Waypoints> Bots { get; } = new();
    public SceneObject Player { get; }
    public UserControl You { get; }
    public List<SceneObject> Finishers => Race.players;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Walks the player's runner through the finish line: into the volume, then out beyond it.</summary>
    public void PlayerCrosses()
    {
        // This needs a descriptor with a finish. The volume is 1 deep, so for the finish at z = 30
        // it spans 29.5 to 30.5: the first position, 29.8, is inside and the second, 33, is clear
        // of it. Two frames at each give the physics time to report entering and leaving.
        var finish = Levels.curretLevelId!.finish!.Position;
        Player.Transform.Position = finish - new Vector3(0f, 0f, 0.2f);
        Step(2);
        Player.Transform.Position = finish + new Vector3(0f, 0f, 3f);
        Step(2);
    }

    /// <summary>Steps whole seconds of game time.</summary>
    public void Run(float seconds) => World.Step((int)MathF.Round(seconds / TimeState.FixedStep));

    public T Make<T>(string name, Action<T>? setup = null) where T : Component, new() => World.Create(name, setup);

    public SceneObject Inactive(string name)
    {
        var o = new SceneObject(name);
        // Switching the object off before it is spawned keeps it from being active in the scene
        // for even a moment.
        o.SetActive(false);
        return Runtime.Spawn(o);
    }

    /// <summary>Level i: finish trigger across the course at z = 30, paths side by side from z = 0 to z = 34.</summary>
    private static SceneObject LevelTemplate(int index, int paths)
    {
        var root = new SceneObject($"Level {index}");
        var descriptor = (level)root.AddComponent(new level());
        var finish = Under(root, "Finish", new Vector3(0f, 0f, FinishZ));
        finish.Tag = "Finish";
        var box = finish.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 4f, 1f);
        box.IsTrigger = true;
        descriptor.finish = finish.Transform;
        descriptor.start = Under(root, "Start", Vector3.Zero).Transform;
        for (var k = 0; k < paths; k++)
        {
            var pathObject = Under(root, $"Path {k}", Vector3.Zero);
            var path = (WaypointPath)pathObject.AddComponent(new WaypointPath());
            // Paths are 3 apart from x = -6, so two of them run at -6 and -3, well within the
            // finish volume's reach of 20 to either side.
            var x = -6f + 3f * k;
            // The last waypoint lies 4 beyond the finish, so a bot that follows its path to the
            // end passes through the trigger.
            var zs = new[] { 0f, 10f, 20f, FinishZ + 4f };
            path.waypoints = zs.Select((z, n) => Under(pathObject, $"WP{n}", new Vector3(x, 0.5f, z)).Transform).ToArray();
            descriptor.paths.Add(path);
        }
        return root;
    }

    private static SceneObject Under(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        // The child takes its pose relative to the parent, so finish and waypoints move along when
        // a copy of the level is placed elsewhere.
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private Waypoints Bot(int j)
    {
        var o = new SceneObject($"Bot {j}") { Tag = "Bot" };
        // Bots wait beside the course, 2 units apart so that their 0.4 spheres don't touch; a
        // placement then moves each to the start of its path.
        o.Transform.Position = new Vector3(-20f - 2f * j, 0.5f, -10f);
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        o.AddComponent<SphereCollider>().Radius = 0.4f;
        var controller = new AnimatorController("bot").AddFloat("Forward").AddBool("Finish");
        controller.Base.AddEmptyState("Run");
        // Root motion is off, so the animator does not move the bot.
        o.AddComponent(new Animator { controller = controller, applyRootMotion = false });
        var follower = (Waypoints)o.AddComponent(new Waypoints { raceTag = Make<Image>($"Badge {j}") });
        o.AddComponent<RepeatControl>();
        // The bot is spawned last, when its components are all in place.
        Runtime.Spawn(o);
        return follower;
    }

    private static readonly Texture White = Texture.FromColors("white", 1, 1, new[] { Color.White });

    /// <summary>
    /// Badges share one white texel and differ only by name and instance.
    /// </summary>
    public static Sprite Badge(string name) => new(White, name: name);

    /// <summary>A test may set the clock for its race; every race starts and ends on the real one.</summary>
    private static void RealClock() => PlayDate.LocalNow = static () => DateTime.Now;

    public void Dispose()
    {
        World.Dispose();
        // The clock is static and outlives this world, so a time set by one test would otherwise
        // carry over into the next.
        RealClock();
    }
}
