/*
 * Runs the shipped LevelsScene with scripted input and checks key rebinding, its storage and the
 * frame cap. A test builds a Game over a preference file and drives it by clicks and taps. It then
 * compares the live bindings, the texts on screen and the file as a fresh FilePreferenceStore
 * reads it. Building a second Game on the same path plays the part of a restart, so the first must
 * be disposed before the second opens. Files a test writes by hand must exist before its Game is
 * built, as stored values are read at startup.
 */
using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Levels;
using Dashway.Game.Tests.Player;
using Dashway.Runner;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Meta;

/// <summary>The Controls page of the shipped game scene, the bindings it stores and the game reading them; the frame cap.</summary>
public sealed class ControlsTests : IDisposable
{
    private const string Page = "HUD/Panels/ControlsPanel";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case its
    /// own file and no stored key leaks from one into another.
    /// </summary>
    private readonly string path = Path.Combine(Path.GetTempPath(), $"dashway-controls-{Guid.NewGuid():N}.json");

    public void Dispose()
    {
        // The pattern also catches files whose names only begin with this one. If the test stored
        // nothing, the list is empty and nothing is deleted.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*")) File.Delete(f);
    }

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// Both modules go in before the scene loads, and HUD/Panels can only be looked up after
        /// it. A failed load reports the world's collected errors instead of a bare false.
        /// </summary>
        public Game(string prefs)
        {
            World = new TestWorld(content: LevelRace.NewLibrary(), prefs: new FilePreferenceStore(prefs));
            Input = new ScriptedInput();
            World.Runtime.AddModule(new InputModule(Input));
            World.Runtime.AddModule(new UIModule());
            Assert.True(World.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", World.Errors));
            World.Step(3);
            Menu = World.Runtime.FindObject("HUD/Panels")!.GetComponent<ControlsMenu>()!;
        }

        public TestWorld World { get; }
        public ScriptedInput Input { get; }
        public ControlsMenu Menu { get; }
        /// <summary>
        /// Taken from the menu, so assertions see the same object that the page edits.
        /// </summary>
        public GameControls Controls => Menu.Controls;

        public Text Message => World.Runtime.FindObject(Page + "/Box/Message")!.GetComponent<Text>()!;

        public bool Shown(string at) => World.Runtime.FindObject(at)!.ActiveInHierarchy;

        /// <summary>Settings from the start screen's gear, then its Controls button.</summary>
        public void OpenPage()
        {
            Click("HUD/StartPanel/Settings");
            Click("HUD/Panels/SettingsPanel/Box/Controls");
            Assert.True(Shown(Page));
        }

        /// <summary>
        /// Presses the button component directly, without the pointer, so this works wherever the
        /// button lies. The two steps let the press take effect before the caller looks.
        /// </summary>
        public void Click(string at)
        {
            World.Runtime.FindObject(at)!.GetComponent<Button>()!.Click();
            World.Step(2);
        }

        /// <summary>Clicks a key cell with the pointer, then taps <paramref name="key"/>.</summary>
        public void Rebind(int row, int slot, Key key)
        {
            // Press and release fall in separate frames so that the UI sees a whole click. The
            // capture is asserted before the key is tapped, since otherwise the tap would act as
            // ordinary game or menu input. As the tests use them, row 0 is steer up, 1 steer down,
            // 4 crouch and 5 pause; slots are 0 and 1.
            var cell = Menu.Cell(row, slot)!.ScreenRect.Center;
            Input.PointerPress(cell);
            World.Step(1);
            Input.PointerRelease();
            World.Step(1);
            Assert.Same(Controls.Listed[row].Action, Controls.Bindings.Capturing);
            Input.Tap(key);
            World.Step(2);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ARebindingIsStoredAndSteersTheRunnerInARace()
    {
        using (var game = new Game(path))
        {
            game.OpenPage();
            game.Rebind(0, 0, Key.I);
            Assert.Equal("Steer up: I", game.Message.text);
            Assert.Equal("I,W", new FilePreferenceStore(path).GetString(GameControls.KeyPrefix + "steerUp"));
            // The arrows no longer all steer: the hint names the keys that do.
            Assert.Equal("Drag anywhere (or use WASD) to run", game.World.Runtime.FindObject("HUD/StartPanel/Hint")!.GetComponent<Text>()!.text);
        }

        using var again = new Game(path);
        Assert.Equal((Key.I, Key.W), (again.Controls.SteerUp.KeyAt(0), again.Controls.SteerUp.KeyAt(1)));
        LevelManager.levelManager!.InstanciatePrefabs(0);
        // The runner's movement is measured only once the gate is open. The pattern is also met
        // when there is no door at all; after 600 steps without either, the wait gives up.
        again.World.RunUntil(() => OpenDoor.openDoor is not { open: false }, 600, "the gate opens");
        again.World.Step(30);
        var runner = UserControl.userControl!.Transform;

        // Returns how far the runner gets while the key is held for 60 frames. The distance is
        // taken before the 30 idle frames, which let the runner settle so that one measurement
        // does not run into the next.
        float Run(Key key)
        {
            var from = runner.Position;
            again.Input.KeyDown(key);
            again.World.Step(60);
            again.Input.KeyUp(key);
            var moved = Vector3.Distance(from, runner.Position);
            again.World.Step(30);
            return moved;
        }

        Assert.True(Run(Key.Up) < 0.3f, "the arrow it no longer has does not steer");
        Assert.True(Run(Key.I) > 2f, "the new key runs the runner");
        Assert.Empty(again.World.Errors);
    }

    [Fact]
    public void AKeyAnotherActionHoldsIsShownAndRefusedAndEscapeCancelsAWait()
    {
        using var game = new Game(path);
        game.OpenPage();
        game.Rebind(1, 0, Key.C);
        Assert.Equal("C is already bound to Crouch", game.Message.text);
        Assert.Equal((Key.Down, Key.C), (game.Controls.SteerDown.KeyAt(0), game.Controls.Crouch.KeyAt(0)));
        // A refused key must not reach the file either, so steer down has no stored entry at all.
        Assert.False(new FilePreferenceStore(path).HasKey(GameControls.KeyPrefix + "steerDown"));

        // Escape ends the wait and nothing else: the page stays open, the key stays.
        game.Rebind(5, 0, Key.Escape);
        Assert.Null(game.Controls.Bindings.Capturing);
        Assert.Equal(Key.P, game.Controls.Pause.KeyAt(0));
        Assert.True(game.Shown(Page));
        // With the keys alone: the first press shows the ring, Enter waits on the focused cell, and the next key is
        // the binding, not a move of the focus.
        game.Input.Tap(Key.Tab);
        game.World.Step(2);
        var focused = game.World.Runtime.GetModule<UIModule>()!.Focused;
        Assert.Same(game.Menu.Cell(0, 0), focused);
        game.Input.Tap(Key.Enter);
        game.World.Step(2);
        // Down would normally move the focus. Here it is taken as the awaited key and refused
        // because steer down holds it, so the focus must still be on the same cell afterwards.
        game.Input.Tap(Key.Down);
        game.World.Step(2);
        Assert.Equal("Down is already bound to Steer down", game.Message.text);
        Assert.Same(focused, game.World.Runtime.GetModule<UIModule>()!.Focused);
        // The refusal ended the wait, so Enter has to start a new one before K can be bound.
        game.Input.Tap(Key.Enter);
        game.World.Step(2);
        game.Input.Tap(Key.K);
        game.World.Step(2);
        Assert.Equal(Key.K, game.Controls.SteerUp.KeyAt(0));
        // A key that moves the focus or pauses elsewhere is the binding while one is awaited.
        game.Rebind(5, 1, Key.Tab);
        Assert.Equal(Key.Tab, game.Controls.Pause.KeyAt(1));
        Assert.True(game.Shown(Page));
        Assert.Empty(game.World.Warnings);
    }

    [Fact]
    public void ResetToDefaultsPutsEveryKeyBackAndForgetsTheStoredOnes()
    {
        using var game = new Game(path);
        game.OpenPage();
        game.Rebind(0, 0, Key.I);
        game.Rebind(4, 1, Key.LeftShift);
        game.Click(Page + "/Box/Reset");
        // Crouch's second slot is empty by default, which reads as Key.None, so resetting must
        // also clear the added LeftShift.
        Assert.Equal((Key.Up, Key.C, Key.None), (game.Controls.SteerUp.KeyAt(0), game.Controls.Crouch.KeyAt(0), game.Controls.Crouch.KeyAt(1)));
        Assert.Equal("Up", game.Menu.Cell(0, 0)!.SceneObject.Transform.Children[0].SceneObject.GetComponent<Text>()!.text);
        Assert.Equal("Drag anywhere (or use the arrow keys) to run", game.World.Runtime.FindObject("HUD/StartPanel/Hint")!.GetComponent<Text>()!.text);
        var onDisk = new FilePreferenceStore(path);
        // Resetting removes the entries rather than writing the defaults out, so neither key may
        // remain in the file.
        Assert.False(onDisk.HasKey(GameControls.KeyPrefix + "steerUp") || onDisk.HasKey(GameControls.KeyPrefix + "crouch"));
    }

    [Fact]
    public void AReboundPauseKeyPausesTheRace()
    {
        using var game = new Game(path);
        // Binds on the bindings object itself, without the page, since only the effect in a race
        // matters here. P is tried first and must leave the race running; only then is O tried.
        Assert.True(game.Controls.Bindings.TryBind(game.Controls.Pause, 0, Key.O, out _));
        LevelManager.levelManager!.InstanciatePrefabs(0);
        game.World.Step(5);
        game.Input.Tap(Key.P);
        game.World.Step(2);
        Assert.Equal(GameController.State.InGame, GameController.data!.gameState);
        game.Input.Tap(Key.O);
        game.World.Step(2);
        Assert.Equal(GameController.State.Paused, GameController.data!.gameState);
    }

    /// <summary>
    /// Each entry is raw JSON pasted into the file, so the inner quotes belong to the value. They
    /// include an unknown name, a number as text, three keys for two slots, a key given twice, the
    /// key that cancels a wait, and values that are not strings.
    /// </summary>
    public static TheoryData<string> BadBindings => new()
    {
        "\"Banana\"",
        "\"65\"",
        "\"Up,W,S\"",
        "\"Up,Up\"",
        "\"Escape\"",
        "\"\"",
        "12",
        "true",
    };

    [Theory]
    [MemberData(nameof(BadBindings))]
    public void AStoredBindingThatIsNotAKeyFallsBackToItsDefaultWithOneWarning(string stored)
    {
        var key = GameControls.KeyPrefix + "steerUp";
        File.WriteAllText(path, $"{{ \"{key}\": {stored}, \"{GameControls.KeyPrefix}crouch\": \"LeftShift\" }}");
        using (var game = new Game(path))
        {
            var warnings = game.World.Warnings.ToList();
            Assert.Single(warnings);
            Assert.Contains(key, warnings[0]);
            Assert.Equal((Key.Up, Key.W), (game.Controls.SteerUp.KeyAt(0), game.Controls.SteerUp.KeyAt(1)));
            // The good one beside it stands.
            Assert.Equal(Key.LeftShift, game.Controls.Crouch.KeyAt(0));
        }
        // The second start reads the same file and must be silent, so the bad entry may not
        // outlive the first run.
        using var again = new Game(path);
        Assert.Empty(again.World.Warnings);
    }

    [Fact]
    public void StoredKeysTwoActionsShareAreAllPutBackWithOneWarning()
    {
        // C is crouch's default key, so this one stored entry is enough to make two actions
        // collide. Both end on their defaults and the entry is dropped.
        File.WriteAllText(path, $"{{ \"{GameControls.KeyPrefix}steerUp\": \"C\" }}");
        using var game = new Game(path);
        Assert.Single(game.World.Warnings);
        Assert.Equal((Key.Up, Key.C), (game.Controls.SteerUp.KeyAt(0), game.Controls.Crouch.KeyAt(0)));
        Assert.False(game.World.Runtime.Prefs.HasKey(GameControls.KeyPrefix + "steerUp"));
    }

    [Fact]
    public void TheFrameCapIsAppliedToTheWindowAtOnceAndStored()
    {
        // Both arrays run parallel to SettingsMenu.FrameCaps: index 0 follows the screen, 1 to 3
        // set a fixed rate, and 4 has neither a rate nor sync.
        int[] expectedRate = [0, 60, 120, 144, 0];
        bool[] expectedSync = [true, false, false, false, false];
        using (var game = new Game(path))
        {
            // Nothing stored: the window waits for the screen.
            Assert.Equal((0, true), WindowHost.FrameRateFor(game.World.Runtime));
            var slider = game.World.Runtime.FindObject("HUD/Panels/SettingsPanel/Box/FrameCap")!.GetComponent<Slider>()!;
            var value = game.World.Runtime.FindObject("HUD/Panels/SettingsPanel/Box/FrameCapValue")!.GetComponent<Text>()!;
            // Goes from the last index down because the slider starts at the setting of index 0;
            // this way the first call is already a change.
            for (var i = SettingsMenu.FrameCaps.Length - 1; i >= 0; i--)
            {
                slider.SetValueByUser(i);
                Assert.Equal((expectedRate[i], expectedSync[i]), WindowHost.FrameRateFor(game.World.Runtime));
                // The 99 comes back only if the key is missing, so a cap that was applied but not
                // stored fails here.
                Assert.Equal(SettingsMenu.FrameCaps[i], new FilePreferenceStore(path).GetInt(SettingsMenu.FrameCapKey, 99));
            }
            slider.SetValueByUser(3);
            Assert.Equal("144", value.text);
        }
        using (var again = new Game(path))
        {
            Assert.Equal((144, false), WindowHost.FrameRateFor(again.World.Runtime));
            Assert.Equal(3f, again.World.Runtime.FindObject("HUD/Panels/SettingsPanel/Box/FrameCap")!.GetComponent<Slider>()!.Value);
        }

        // 75 is not one of the offered caps, so it must give one warning and the behaviour of an
        // empty file.
        File.WriteAllText(path, $"{{ \"{SettingsMenu.FrameCapKey}\": 75 }}");
        using var bad = new Game(path);
        Assert.Contains(SettingsMenu.FrameCapKey, Assert.Single(bad.World.Warnings));
        Assert.Equal((0, true), WindowHost.FrameRateFor(bad.World.Runtime));
    }
}
