/*
 * Plays the shipped scene's menus through the input module only, with scripted key taps and pad
 * presses, and follows where the focus goes. Tap and Pad turn one press into the frames the UI
 * needs, and Focused and Shown read the result back from the UI module and the scene. The tests
 * walk from the start screen into the panels and back, so each press depends on the focus left by
 * the one before it. Inserting or removing a press therefore shifts the rest of that test.
 */
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Levels;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Meta;

/// <summary>The shipped game scene's menus played with keys and a gamepad alone.</summary>
public sealed class MenuKeysTests : IDisposable
{
    private readonly TestWorld world;
    private readonly ScriptedInput input = new();
    private readonly UIModule ui = new();

    public MenuKeysTests()
    {
        world = new TestWorld(content: LevelRace.NewLibrary());
        world.Runtime.AddModule(new InputModule(input));
        world.Runtime.AddModule(ui);
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
        world.Step(3);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Null when nothing has the focus, as is expected during a race.
    /// </summary>
    private string? Focused => ui.Focused?.SceneObject.Name;

    /// <summary>
    /// Looks at the whole parent chain, so a panel that is itself active under an inactive parent
    /// counts as not shown.
    /// </summary>
    private bool Shown(string path) => world.Runtime.FindObject(path)!.ActiveInHierarchy;

    /// <summary>A key tapped, and one more frame for a panel it opened to lay out.</summary>
    private void Tap(Key key)
    {
        input.Tap(key);
        world.Step(2);
    }

    private void Pad(GamepadButton button)
    {
        // Down and up get a frame each, so two calls in a row with the same button are two
        // separate presses instead of one long hold.
        input.GamepadButtonDown(button);
        world.Step();
        input.GamepadButtonUp(button);
        world.Step();
    }

    /// <summary>Tabs until <paramref name="name"/> has the focus (a screen has only a few controls).</summary>
    private void TabTo(string name)
    {
        // Stops as soon as the name matches, and taps nothing if it already does. The limit of 8
        // keeps a missing control from looping forever; the assertion then reports where the focus
        // ended.
        for (var i = 0; i < 8 && Focused != name; i++) Tap(Key.Tab);
        Assert.Equal(name, Focused);
    }

    [Fact]
    public void ThePadAloneStartsATimeTrialAndKeysBackOutOfItsList()
    {
        // The first direction press only brings the focus in, on Play; the next one moves it.
        Pad(GamepadButton.DPadDown);
        Assert.Equal("Play", Focused);
        Pad(GamepadButton.DPadUp);
        Assert.Equal("TimeTrial", Focused);
        Pad(GamepadButton.South);
        Assert.True(Shown("HUD/Panels/TimeTrialPanel"));
        // Escape backs out to the button that opened the list.
        Tap(Key.Escape);
        Assert.False(Shown("HUD/Panels/TimeTrialPanel"));
        Assert.Equal("TimeTrial", Focused);
        Pad(GamepadButton.South);
        Assert.True(Shown("HUD/Panels/TimeTrialPanel"));
        // Moves up until the first level is reached, for at most four presses, so the test does
        // not depend on which row has the focus when the list opens.
        for (var i = 0; i < 4 && Focused != "Level1"; i++) Pad(GamepadButton.DPadUp);
        Assert.Equal("Level1", Focused);
        Pad(GamepadButton.South);
        Assert.False(Shown("HUD/Panels/TimeTrialPanel"));
        Assert.True(Dashway.Game.Replay.TimeTrial.Running);
        Assert.Equal(GameController.State.InGame, GameController.data!.gameState);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ThePadAloneBuysInTheShopAndBacksOutOfIt()
    {
        // Set after the scene has loaded, so the purchase must work from the stored score at that
        // moment. 1000 coins less the costume's 300 gives the 700 checked below.
        world.Prefs.SetInt("score", 1000);
        Pad(GamepadButton.DPadDown);
        Assert.Equal("Play", Focused);
        Pad(GamepadButton.DPadLeft);
        Assert.Equal("Shop", Focused);
        Pad(GamepadButton.South);
        Assert.True(Shown("HUD/Panels/ShopPanel"));
        Pad(GamepadButton.DPadDown);
        Pad(GamepadButton.DPadRight);
        Assert.Equal("Sunny", Focused);
        Pad(GamepadButton.South);
        // The question takes the pad: nothing behind it can be reached.
        Assert.Equal("Yes", Focused);
        Pad(GamepadButton.DPadUp);
        Pad(GamepadButton.DPadLeft);
        Assert.Equal("Yes", Focused);
        Pad(GamepadButton.South);
        Assert.Equal(700, world.Prefs.GetInt("score"));
        Assert.Equal("Sunny", world.Prefs.GetString("PlayerCostume"));
        // Once the question is answered the focus returns to the item that raised it, not to the
        // top of the shop.
        Assert.Equal("Sunny", Focused);
        Pad(GamepadButton.East);
        Assert.False(Shown("HUD/Panels/ShopPanel"));
        Assert.Equal("Shop", Focused);
    }

    [Fact]
    public void KeysAloneOpenTheSettingsChangeTheMusicAndStartARace()
    {
        // The starting volume is read with its default, so the test holds whether or not a value
        // is stored yet.
        var music = world.Prefs.GetInt(SettingsMenu.MusicKey, SettingsMenu.DefaultMusicVolume);
        Tap(Key.Down);
        Assert.True(ui.FocusVisible);
        TabTo("Settings");
        Tap(Key.Enter);
        Assert.True(Shown("HUD/Panels/SettingsPanel"));
        Assert.Equal("Music", Focused);

        Tap(Key.Left);
        // One press on the slider is a step of 10, for example from 80 to 70, and it must reach
        // the preferences without leaving the panel.
        Assert.Equal(music - 10, world.Prefs.GetInt(SettingsMenu.MusicKey));
        for (var i = 0; i < 7 && Focused != "Back"; i++) Tap(Key.Down);
        Assert.Equal("Back", Focused);
        Tap(Key.Enter);
        Assert.False(Shown("HUD/Panels/SettingsPanel"));
        // The focus comes back to the gear that opened the settings; Play is beside it.
        Assert.Equal("Settings", Focused);
        Tap(Key.Left);
        Assert.Equal("Play", Focused);
        Tap(Key.Enter);
        world.Step(2);
        Assert.Equal(GameController.State.InGame, GameController.data!.gameState);

        // In the race the arrows steer and nothing has the focus, the pause button least of all.
        Assert.True(Shown("HUD/PauseButton"));
        // The key is pressed and not released, so the stick is still fully to the right when it is
        // read five frames later.
        input.KeyDown(Key.Right);
        world.Step(5);
        // Compared as a pair so that a failure shows the focus and the steering together.
        Assert.Equal((null, 1f), (Focused, world.Runtime.FindObject("HUD/Joystick")!.GetComponent<Joystick>()!.Horizontal));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ThePadsEastButtonClosesThePanelOnTop()
    {
        LevelManager.levelManager!.InstanciatePrefabs(0);
        world.Step(2);
        input.GamepadConnected = true;
        Pad(GamepadButton.Start);
        Assert.Equal((GameController.State.Paused, "Resume", true), (GameController.data!.gameState, Focused, ui.FocusVisible));
        // Two presses down from Resume, which gets the focus when the pause panel opens.
        Pad(GamepadButton.DPadDown);
        Pad(GamepadButton.DPadDown);
        Assert.Equal("Settings", Focused);
        Pad(GamepadButton.South);
        Assert.True(Shown("HUD/Panels/SettingsPanel"));

        // With two panels open, East must close only the upper one and give the focus back to the
        // button that opened it. The second press then closes the pause panel and resumes the
        // race.
        Pad(GamepadButton.East);
        Assert.Equal((false, true, "Settings"), (Shown("HUD/Panels/SettingsPanel"), Shown("HUD/Panels/PausePanel"), Focused));
        Pad(GamepadButton.East);
        Assert.Equal((false, GameController.State.InGame), (Shown("HUD/Panels/PausePanel"), GameController.data!.gameState));

        // On the start screen it opens nothing and quits nothing.
        Pad(GamepadButton.Start);
        TabTo("Menu");
        Pad(GamepadButton.South);
        world.Step(2);
        Assert.Equal(GameController.State.StartUp, GameController.data!.gameState);
        Pad(GamepadButton.East);
        // With no panel left to close, the press must neither open the pause panel nor hide the
        // start panel nor ask the program to quit.
        Assert.Equal((false, true, false), (Shown("HUD/Panels/PausePanel"), GameController.data!.panelStart!.ActiveInHierarchy, world.Runtime.QuitRequested));
        Assert.Empty(world.Errors);
    }
}
