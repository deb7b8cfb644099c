/*
 * Checks the authored content of the game scene, the first level and the runner and bot prefabs,
 * without playing a race. Tests that need time to pass load the scene into a world through
 * LoadGameScene, step it and read the objects back by path. Tests that only read data build the
 * scene or a template from a library and look through its objects. The bot path test uses both:
 * bot positions come from a built scene, while the level is placed alone in a world so that
 * physics queries can probe it.
 */
using System.Numerics;
using Dashway.Engine;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// The shipped game scene and level 1 as authored: the runners stand still on the course before a race, the bots'
/// paths start where the bots stand and run over floor, clear of everything solid, the countdown and the gate play
/// every part their clips key, and the sound list holds every name the game asks for.
/// </summary>
public class LevelsSceneTests
{
    /// <summary>
    /// Searched for from the folder the tests run in. A missing content folder fails with a message
    /// of its own instead of a null reference later.
    /// </summary>
    private static string ContentRoot =>
        ContentLibrary.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("The content folder was not found.");

    private static ContentLibrary NewLibrary()
    {
        // The game's own component types are registered before the library is handed out, since
        // scenes and templates are built from them.
        var library = new ContentLibrary(ContentRoot);
        library.Types.Register(GameAssembly.Assembly);
        return library;
    }

    private static TestWorld LoadGameScene()
    {
        // The scene's objects register themselves in statics, so old values are cleared before
        // loading. The caller owns the returned world and disposes it.
        PlayerScene.ResetStatics();
        var world = new TestWorld(content: NewLibrary(), frameTime: 1.0 / 60.0);
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
        return world;
    }

    /// <summary>
    /// Paths as FindObject takes them: the player at the root, the five bots under Bots.
    /// </summary>
    private static readonly string[] Runners = { "Player", "Bots/Red", "Bots/Green", "Bots/Orange", "Bots/Purple", "Bots/Pink" };

    [Fact]
    public void BeforeTheFirstRaceEveryRunnerStandsOnTheBackdropWithoutAComplaint()
    {
        using var world = LoadGameScene();
        var start = new Dictionary<string, Vector3>();
        foreach (var name in Runners) start[name] = world.Runtime.FindObject(name)!.Transform.Position;

        // Three seconds at 60 frames a second, long enough for a runner that slides or sinks to
        // drift past the 0.1 allowed below.
        world.Step(180);

        foreach (var name in Runners)
        {
            var now = world.Runtime.FindObject(name)!.Transform.Position;
            Assert.True(Vector3.Distance(now, start[name]) < 0.1f, $"{name} moved from {start[name]} to {now} while standing");
        }
        Assert.Empty(world.Errors);
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void EachBotPathStartsWhereABotStandsAndRunsOverFloorClearOfAnythingSolid()
    {
        var library = NewLibrary();
        // Built only to read where the bots stand; the world further down never loads this scene.
        var scene = library.BuildScene("LevelsScene");
        var botStarts = new List<Vector3>();
        foreach (var root in scene)
        {
            if (root.Name != "Bots") continue;
            foreach (var child in root.Transform.Children) botStarts.Add(child.Position);
        }
        Assert.Equal(5, botStarts.Count);

        PlayerScene.ResetStatics();
        using var world = new TestWorld(content: library);
        // Placed at the origin without rotation, so that its waypoints can be compared directly
        // with the bot positions of the scene.
        var copy = world.Runtime.Instantiate(library.LoadTemplate("levels/level1"), Vector3.Zero, Quaternion.Identity);
        var paths = copy.GetComponent<level>()!.paths;
        Assert.Equal(5, paths.Count);
        var physics = PhysicsWorld.Of(world.Runtime);

        // A start is removed once a path claims it, so two paths cannot share a bot. With five of
        // each, this pairs them one to one.
        var unclaimed = new List<Vector3>(botStarts);
        foreach (var path in paths)
        {
            var points = path.waypoints;
            Assert.True(points.Length > 2, $"{path.SceneObject.Name} has {points.Length} points");
            var claimed = unclaimed.FindIndex(p => Vector3.Distance(p, points[0].Position) < 0.01f);
            Assert.True(claimed >= 0, $"{path.SceneObject.Name} starts at {points[0].Position}, where no bot stands");
            unclaimed.RemoveAt(claimed);

            for (var i = 0; i < points.Length; i++)
            {
                var p = points[i].Position;
                // The ray starts 1 above the point and is 1.5 long, so it finds floor down to 0.5
                // below. The checks after it are stricter: the floor must lie within 0.05 of the
                // point's height and must not be tagged Ground.
                Assert.True(physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, 1.5f, out var floor, triggers: QueryTriggers.Ignore),
                    $"{path.SceneObject.Name} point {i} at {p} has no floor under it");
                Assert.NotEqual("Ground", floor.Collider.SceneObject.Tag);
                Assert.InRange(floor.Point.Y, p.Y - 0.05f, p.Y + 0.05f);
                // The first point has no stretch leading to it; the others are checked together
                // with the stretch from the point before.
                if (i == 0) continue;
                // A bot is moved straight from point to point: its body must not meet a post, a wall or a rail.
                var from = points[i - 1].Position + new Vector3(0f, 0.9f, 0f);
                var along = p - points[i - 1].Position;
                // The sphere travels 0.9 above the points with radius 0.35, so it sweeps heights
                // from 0.55 to 1.25. Anything lower than that is not noticed here.
                if (physics.SphereCast(from, 0.35f, along, along.Length(), out var hit, triggers: QueryTriggers.Ignore))
                    Assert.Fail($"{path.SceneObject.Name} runs from point {i - 1} to {i} into '{hit.Collider.SceneObject.Name}' at {hit.Point}");
            }
        }
    }

    [Fact]
    public void TheCountdownCountsDownOnTheHudAndSwitchesItselfOff()
    {
        using var world = LoadGameScene();
        var countdown = world.Runtime.FindObject("HUD/Countdown")!;
        var label = world.Runtime.FindObject("HUD/Countdown/Label")!.GetComponent<Text>()!;
        // Switched on and played by hand, so the clip is tested without starting a race.
        countdown.SetActive(true);
        countdown.GetComponent<LegacyAnimation>()!.Play();

        // The steps add up to 1.5, 3.9 and 4.4 seconds into the clip. At 3.9 the label must be
        // partly transparent, which shows that the fade is running, and by 4.4 the object must
        // have switched itself off.
        world.Step(90);
        Assert.Equal("2", label.text);
        world.Step(144);
        Assert.Equal("GO!", label.text);
        Assert.InRange(label.color.A, 0.05f, 0.95f);
        world.Step(30);
        Assert.False(countdown.ActiveSelf);
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void TheGateOpeningMovesEveryPartOutOfTheWay()
    {
        using var world = LoadGameScene();
        var gate = world.Runtime.FindObject("StartGate")!;
        gate.GetComponent<LegacyAnimation>()!.Play();

        // After 1.5 seconds the bar must have risen to 3.5, compared to two decimals.
        world.Step(90);

        Assert.Equal(3.5f, world.Runtime.FindObject("StartGate/Bar")!.Transform.LocalPosition.Y, 2);
        // Both doors swing forward, away from the runners behind the gate.
        foreach (var door in new[] { "StartGate/DoorLeft/Panel", "StartGate/DoorRight/Panel" })
            Assert.True(world.Runtime.FindObject(door)!.Transform.Position.Z > 2f, $"{door} is still across the way");
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void TheSoundListHoldsEveryNameTheGameAsksForEachWithAClip()
    {
        var scene = NewLibrary().BuildScene("LevelsScene");
        var manager = scene.First(o => o.Name == "Audio").GetComponent<AudioManager>()!;
        // Names are compared exactly, so Checkpoint and CheckPoint differ and the trailing spaces
        // in two of the names below count. Trimming them here would make the test fail.
        var names = manager.sounds.Select(s => s.name).ToHashSet(StringComparer.Ordinal);
        string[] asked = { "Theme", "InGame", "StartCount", "Checkpoint", "Finish", "", "Hit", "JumpPad", "Teleport", "CheckPoint    ", "RewardTick    " };
        foreach (var name in asked) Assert.Contains(name, names);
        Assert.All(manager.sounds, s => Assert.NotNull(s.clip));
    }

    [Fact]
    public void TheRunnerCarriesItsWardrobeAndTheBotsCarryNone()
    {
        var library = NewLibrary();
        var runner = library.LoadTemplate("prefabs/runner");
        var hats = new List<string>();
        var bodies = 0;
        // Walk visits a parent before its children, so the hats are collected in hierarchy order,
        // and the comparison below depends on that order.
        Walk(runner, o =>
        {
            if (o.Tag == "InventoryHat") hats.Add(o.Name);
            if (o.Tag == "PlayerBody") { bodies++; Assert.NotNull(o.GetComponent<MeshRenderer>()); }
        });
        Assert.Equal(new[] { "Cap", "Crown", "PartyHat", "TopHat" }, hats);
        Assert.Equal(1, bodies);
        var character = runner.GetComponent<UserCharacterControll>()!;
        Assert.Contains(character.DefaultCostume, character.playerCostumes);
        // Costume names must be unique: a repeated name makes the distinct count smaller than the
        // length.
        Assert.Equal(character.playerCostumes.Length, character.playerCostumes.Select(m => m.Name).Distinct().Count());

        // Bots share the scene with the player: a tagged hat or body on them would be taken for the player's.
        Walk(library.LoadTemplate("prefabs/bot"), o => Assert.DoesNotContain(o.Tag, new[] { "InventoryHat", "PlayerBody", "Player" }));
    }

    /// <summary>
    /// Visits the object itself first, then its whole subtree, depth first.
    /// </summary>
    private static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        foreach (var child in o.Transform.Children) Walk(child.SceneObject, visit);
    }
}
