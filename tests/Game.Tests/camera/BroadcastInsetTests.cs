/*
 * Plays the real levels scene with scripted input and follows when the broadcast inset, its HUD
 * button and its camera are active. The nested Game class loads the scene over a preference store
 * handed in by the test, and Play starts a race, which opens with a countdown. PastTheGate then
 * steps the world until the picture is allowed to show. Clicks, key taps and panel changes are
 * each followed by at least one step before the result is checked, because the scene reacts as the
 * world advances. Game, door and level state is reached through static fields, so each Game must
 * be disposed before another is built.
 */
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Levels;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>The race screen's TV picture: when it shows, its switch (V and the HUD button) and the stored choice.</summary>
public class BroadcastInsetTests
{
    private sealed class Game : IDisposable
    {
        /// <summary>
        /// The store belongs to the caller, so a second Game built on the same one starts with
        /// whatever the first one saved.
        /// </summary>
        public Game(IPreferenceStore prefs)
        {
            World = new TestWorld(content: LevelRace.NewLibrary(), prefs: prefs);
            Input = new ScriptedInput();
            World.Runtime.AddModule(new InputModule(Input));
            World.Runtime.AddModule(new UIModule());
            Assert.True(World.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", World.Errors));
            World.Step(3);
        }

        public TestWorld World { get; }
        public ScriptedInput Input { get; }
        /// <summary>
        /// Looked up by path on each access, and found even while inactive, which is what lets the
        /// tests read ActiveSelf as false.
        /// </summary>
        public SceneObject Inset => World.Runtime.FindObject("HUD/Broadcast/Inset")!;
        public SceneObject Toggle => World.Runtime.FindObject("HUD/Broadcast/Toggle")!;
        public SceneObject Camera => World.Runtime.FindObject("BroadcastCamera")!;

        /// <summary>
        /// The click puts the level in place at once, so its Broadcast object can be destroyed
        /// before the first step runs with it.
        /// </summary>
        public void Play(bool withoutDirector = false)
        {
            World.Runtime.FindObject("HUD/StartPanel/Play")!.GetComponent<Button>()!.Click();
            if (withoutDirector) World.Runtime.Destroy(LevelManager.levelManager!.currentLevelPrefab!.Transform.Find("Broadcast")!.SceneObject);
            World.Step(5);
        }

        /// <summary>Runs out the countdown and the runners' way out of the pen: the gate's posts would fill the picture.</summary>
        public void PastTheGate() => World.RunUntil(() => BroadcastInset.PastTheGate, LevelRace.Frames(6), "the runners out of the pen");

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ThePictureShowsOnlyInARaceAndVOrTheButtonSwitchItAndTheChoiceIsKept()
    {
        // Shared by both games below, it is the only thing that carries the choice from one to the
        // other.
        var prefs = new MemoryPreferenceStore();
        using (var game = new Game(prefs))
        {
            // The start screen has no director yet: no picture, no button.
            Assert.False(game.Inset.ActiveSelf);
            Assert.False(game.Toggle.ActiveSelf);
            Assert.False(game.Camera.ActiveSelf);   // nothing films while no race is on
            game.Play();
            Assert.False(game.Inset.ActiveSelf);   // the countdown
            Assert.True(game.Toggle.ActiveSelf);
            game.PastTheGate();
            game.World.Step(1);
            Assert.True(game.Inset.ActiveSelf);
            Assert.True(game.Camera.GetComponent<Camera>()!.ActiveAndEnabled);

            // The key turns the picture off and stores 0; the button then turns it on and stores
            // 1, so both work on the same setting.
            game.Input.Tap(Key.V);
            game.World.Step(1);
            Assert.False(game.Inset.ActiveSelf);
            Assert.False(game.Camera.ActiveSelf);
            Assert.Equal(0, prefs.GetInt(BroadcastInset.SettingKey));

            game.Toggle.GetComponent<Button>()!.Click();
            game.World.Step(1);
            Assert.True(game.Inset.ActiveSelf);
            Assert.Equal(1, prefs.GetInt(BroadcastInset.SettingKey));

            // A lost race: the end panel hides the picture, and the camera stops filming behind it.
            GameController.data!.GameOver();
            game.World.Step(2);
            Assert.False(game.Inset.ActiveSelf);
            Assert.False(game.Camera.ActiveSelf);
            // Starting play again after the loss must bring the camera back without another press
            // of the switch.
            GameController.data!.StartPlay();
            game.World.Step(2);
            Assert.True(game.Camera.ActiveSelf);
            // The choice is on at this point, so this click turns it off, and off is what the next
            // game has to start with.
            game.Toggle.GetComponent<Button>()!.Click();
            game.World.Step(1);
        }
        using (var again = new Game(prefs))
        {
            again.Play();
            Assert.False(again.Inset.ActiveSelf);
            Assert.False(again.Camera.ActiveSelf);
            // The button stays on screen while the picture is off, so the player can switch it
            // back on.
            Assert.True(again.Toggle.ActiveSelf);
            Assert.Empty(again.World.Warnings);
        }
    }

    [Fact]
    public void AStoredValueThatIsNoSwitchIsPutBackToOnWithOneWarning()
    {
        var prefs = new MemoryPreferenceStore();
        // The setting is read as a number, 0 or 1, so this text is no valid value.
        prefs.SetString(BroadcastInset.SettingKey, "big");
        using var game = new Game(prefs);
        // The warning and the repaired value are already there after loading and three steps,
        // before any race has started.
        Assert.Single(game.World.Warnings, w => w.Contains(BroadcastInset.SettingKey, StringComparison.Ordinal));
        Assert.Equal(1, prefs.GetInt(BroadcastInset.SettingKey));
        game.Play();
        game.PastTheGate();
        game.World.Step(1);
        Assert.True(game.Inset.ActiveSelf);
    }

    [Fact]
    public void ThePictureStepsAsideThroughTheCountdownAndWhilePanelsAreOpen()
    {
        using var game = new Game(new MemoryPreferenceStore());
        game.Play();
        // Despite its name, this counts frames in both loops: the countdown, and the stretch from
        // the gate opening until the runners are past it.
        var shownInCountdown = 0;
        while (OpenDoor.openDoor is { open: false })
        {
            game.World.Step(1);
            if (game.Inset.ActiveSelf) shownInCountdown++;
        }
        Assert.Equal(0, shownInCountdown);
        var openedAt = OpenDoor.openDoor!.openedAt;
        while (!BroadcastInset.PastTheGate)
        {
            game.World.Step(1);
            // The condition is asked again after the step, because that step may be the one that
            // takes the runners past the gate, and a picture shown then is no mistake.
            if (game.Inset.ActiveSelf && !BroadcastInset.PastTheGate) shownInCountdown++;
        }
        Assert.Equal(0, shownInCountdown);
        // The loop ends by PastTheGate itself, so this checks separately that enough game time
        // went by; the wait may fall short of AfterGo by at most 0.05 s.
        Assert.True(game.World.Runtime.Time.GameTimeExact - openedAt >= BroadcastInset.AfterGo - 0.05, "the picture waits out the way out of the pen");
        game.World.Step(1);
        Assert.True(game.Inset.ActiveSelf);

        var stack = game.World.Runtime.FindComponent<PanelStack>()!;
        stack.OpenPause();
        game.World.Step(1);
        Assert.True(stack.Count > 0);
        Assert.False(game.Inset.ActiveSelf, "the picture shows over the pause panel");
        // Settings opens while pause is still on the stack, so CloseAll has two panels to clear
        // before the picture may return.
        stack.Open(game.World.Runtime.FindObject("HUD/Panels/SettingsPanel"));
        game.World.Step(1);
        Assert.False(game.Inset.ActiveSelf, "the picture shows over the settings");
        stack.CloseAll();
        game.World.Step(2);
        Assert.True(game.Inset.ActiveSelf, "the picture stays away after the panels closed");

        // Restart from the pause panel: a new countdown, and the picture waits for it again.
        stack.OpenPause();
        game.World.Step(1);
        game.World.Runtime.FindObject("HUD/Panels/PausePanel/Box/Restart")!.GetComponent<Button>()!.Click();
        game.World.Step(3);
        // The static door is read again after the restart and must be shut, which shows that a new
        // countdown is running.
        Assert.False(OpenDoor.openDoor!.open, "the restart has no countdown");
        Assert.False(game.Inset.ActiveSelf, "the picture shows through the restart's countdown");
    }

    [Fact]
    public void ALevelWithoutADirectorRacesAsBeforeWithNoPicture()
    {
        using var game = new Game(new MemoryPreferenceStore());
        // With the director gone the choice is still on, yet the inset stays hidden and the camera
        // component is disabled. The button remains, and the race must go on without errors.
        game.Play(withoutDirector: true);
        Assert.False(game.Inset.ActiveSelf);
        Assert.False(game.Camera.GetComponent<Camera>()!.Enabled);
        Assert.True(game.Toggle.ActiveSelf);
        game.World.Step(LevelRace.Frames(5));
        Assert.Empty(game.World.Errors);
        Assert.True(GameController.data!.isPlaying);
    }
}
