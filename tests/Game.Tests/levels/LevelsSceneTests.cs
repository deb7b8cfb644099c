using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// The shipped game scene and level 1 as authored: the runners stand still on the course before a race, the
/// countdown and the gate play every part their clips key, and the sound list holds every name the game asks for.
/// </summary>
public class LevelsSceneTests
{
    private static string ContentRoot =>
        ContentLibrary.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("The content folder was not found.");

    private static ContentLibrary NewLibrary()
    {
        var library = new ContentLibrary(ContentRoot);
        library.Types.Register(GameAssembly.Assembly);
        return library;
    }

    private static TestWorld LoadGameScene(int storedLevel = 0)
    {
        var world = new TestWorld(content: NewLibrary(), frameTime: 1.0 / 60.0);
        world.Runtime.Prefs.SetInt(LevelManager.LevelKey, storedLevel);
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
        return world;
    }

    private static readonly string[] Runners = { "Player", "Bots/Red", "Bots/Green", "Bots/Orange", "Bots/Purple", "Bots/Pink" };

    /// <summary>Behind the start screen stands the course of the stored level, and the runners wait on its ground.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void BeforeTheFirstRaceEveryRunnerStandsOnTheBackdropWithoutAComplaint(int storedLevel)
    {
        using var world = LoadGameScene(storedLevel);
        var shown = world.Runtime.FindObject("Backdrop")!.Transform.Find("Course")!;
        var authored = NewLibrary().LoadTemplate($"levels/level{storedLevel + 1}").Transform.Find("Course")!;
        Assert.Equal(authored.ChildCount, shown.ChildCount);
        for (var i = 0; i < shown.ChildCount; i++)
            Assert.Equal(authored.GetChild(i).SceneObject.Name, shown.GetChild(i).SceneObject.Name);
        var start = new Dictionary<string, Vector3>();
        foreach (var name in Runners) start[name] = world.Runtime.FindObject(name)!.Transform.Position;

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
    public void TheCountdownCountsDownOnTheHudAndSwitchesItselfOff()
    {
        using var world = LoadGameScene();
        world.Runtime.AddModule(new UIModule());
        var countdown = world.Runtime.FindObject("HUD/Countdown")!;
        var label = world.Runtime.FindObject("HUD/Countdown/Label")!.GetComponent<Text>()!;
        countdown.SetActive(true);
        countdown.GetComponent<LegacyAnimation>()!.Play();

        // Each number pops in large and settles within a quarter of a second.
        world.Step(62);
        Assert.Equal("2", label.text);
        Assert.InRange(label.Transform.LocalScale.X, 1.3f, 1.6f);
        // The HUD lays it out at that size: the number really grows on screen.
        Assert.InRange(label.ContentScale, 1.3f, 1.65f);
        Assert.Equal(label.Transform.LocalScale.X, label.Transform.LocalScale.Y, 3);
        world.Step(28);
        Assert.Equal(1f, label.Transform.LocalScale.X, 3);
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
        Walk(runner, o =>
        {
            if (o.Tag == "InventoryHat") hats.Add(o.Name);
            if (o.Tag == "PlayerBody") { bodies++; Assert.NotNull(o.GetComponent<MeshRenderer>()); }
        });
        Assert.Equal(new[] { "NoHat", "Cap", "Crown", "PartyHat", "TopHat" }, hats);
        Assert.Equal(1, bodies);
        var character = runner.GetComponent<UserCharacterControll>()!;
        Assert.Contains(character.DefaultCostume, character.playerCostumes);
        Assert.Equal(character.playerCostumes.Length, character.playerCostumes.Select(m => m.Name).Distinct().Count());

        // Bots share the scene with the player: a tagged hat or body on them would be taken for the player's.
        Walk(library.LoadTemplate("prefabs/bot"), o => Assert.DoesNotContain(o.Tag, new[] { "InventoryHat", "PlayerBody", "Player" }));
    }

    private static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        foreach (var child in o.Transform.Children) Walk(child.SceneObject, visit);
    }
}
