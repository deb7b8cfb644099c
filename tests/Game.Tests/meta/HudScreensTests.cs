/*
 * Checks the race HUD of the shipped scene in two situations: when the coming-soon notice replaces
 * the next race, and when code rather than a finger holds the joystick. The constructor builds a
 * new world with scripted input and a UI module, then loads the scene and steps a few frames so
 * that its widgets are live. Each test starts a race through the level manager, causes the
 * situation, steps some frames and reads the scene's objects again. Steps between an action and
 * its assertion matter, because the HUD is judged after the frames have run.
 */
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Levels;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Meta;

/// <summary>What the shipped game scene's HUD shows past the last level and while an autopilot holds the stick.</summary>
public sealed class HudScreensTests : IDisposable
{
    private readonly TestWorld world;
    private readonly ScriptedInput input = new();
    private readonly UIModule ui = new();

    public HudScreensTests()
    {
        world = new TestWorld(content: LevelRace.NewLibrary());
        world.Prefs.SetString("PlayDate", PlayDate.Write(DateTime.Now));
        // The preferences have to be written before the scene loads below, so that its start-up
        // code finds them. The stored level is what makes Next lead to the notice.
        world.Prefs.SetInt("level", 5);
        world.Runtime.AddModule(new InputModule(input));
        world.Runtime.AddModule(ui);
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
        world.Step(3);
    }

    public void Dispose() => world.Dispose();

    private SceneObject Find(string path) => world.Runtime.FindObject(path) ?? throw new InvalidOperationException(path + " is missing");

    /// <summary>The widgets on screen that belong to a race.</summary>
    private List<string> RaceHudShown()
    {
        string[] race = [ "HUD/Badges", "HUD/Progress", "HUD/Joystick", "HUD/Place", "HUD/PauseButton", "HUD/Broadcast", "HUD/Countdown", "HUD/TopBar/Distance" ];
        var shown = new List<string>();
        foreach (var w in ui.Widgets)
        {
            // A widget counts only if it is both active and shown, so one that is active but drawn
            // hidden does not fail the test.
            if (!w.ActiveAndEnabled || !w.IsShown) continue;
            // Matches the named object itself or anything beneath it. The coins are under
            // HUD/TopBar but not under HUD/TopBar/Distance, so they are not counted as race HUD.
            foreach (var path in race)
                if (w.SceneObject == Find(path) || w.SceneObject.Transform.IsChildOf(Find(path).Transform)) shown.Add(w.SceneObject.Name);
        }
        return shown;
    }

    [Fact]
    public void TheComingSoonNoticeHidesTheRaceHudAndRaceAgainBringsItBack()
    {
        LevelManager.levelManager!.InstanciatePrefabs(0);
        world.Step(300);
        GameController.data!.Victory();
        Find("HUD/VictoryPanel").SetActive(true);
        world.Step(30);
        // Click goes straight to the button, so no pointer position or layout is involved here.
        Find("HUD/VictoryPanel/Next").GetComponent<Button>()!.Click();
        world.Step(5);

        Assert.True(Find("HUD/Coming").ActiveInHierarchy);
        Assert.Empty(RaceHudShown());
        // The top bar's level and coins stay, as on the start screen.
        Assert.True(Find("HUD/TopBar/Coins").ActiveInHierarchy);

        Find("HUD/Coming/Replay").GetComponent<Button>()!.Click();
        world.Step(5);
        Assert.False(Find("HUD/Coming").ActiveInHierarchy);
        Assert.True(Find("HUD/Progress").ActiveInHierarchy);
        Assert.True(Find("HUD/Joystick").ActiveInHierarchy);
        Assert.True(Find("HUD/Badges").ActiveInHierarchy);
    }

    [Fact]
    public void AStickHeldByCodeIsNotDrawnButAFingerOnItIs()
    {
        var stick = Find("HUD/Joystick").GetComponent<Joystick>()!;
        LevelManager.levelManager!.InstanciatePrefabs(0);
        world.Step(2);
        Assert.False(stick.Hidden);

        stick.Drive(new Vector2(0f, 1f));
        world.Step(2);
        Assert.True(stick.Hidden);
        // Hiding affects drawing only: the driven value (0, 1) must still come out of the stick.
        Assert.True(stick.Vertical > 0.9f, "a hidden stick still steers");

        stick.ReleaseDrive();
        world.Step(2);
        Assert.False(stick.Hidden);

        // A drag while the code holds it shows the stick under the finger.
        stick.Drive(new Vector2(1f, 0f));
        world.Step(2);
        input.PointerPress(new Vector2(270f, 700f));
        world.Step(2);
        Assert.True(stick.IsDragging);
        Assert.False(stick.Hidden);
        // The drive was not released, so lifting the finger hands the stick back to the code and
        // it hides again.
        input.PointerRelease();
        world.Step(2);
        Assert.True(stick.Hidden);
    }
}
