/*
 * Drives races from scripted key, pad and button input and checks what a pause holds, what it
 * shows and what resuming restores. Most tests build a LevelRace, queue a key or click a panel
 * button, step the world and then compare the game state, the time scale and the visible panels.
 * The frame-for-frame test runs the same seed twice, once straight through and once with a pause,
 * and compares text snapshots of both. The controllers are also read through static fields, so one
 * race is disposed before the next is built. The last test uses the smaller RaceWorld instead.
 */
using Dashway.Engine.Input;
using Dashway.Game.Tests.Levels;

namespace Dashway.Game.Tests.Flow;

/// <summary>Holding a race of the shipped game scene from the keyboard, the pad and the pause panel.</summary>
public class PauseTests
{
    private const string Pause = "HUD/Panels/PausePanel";
    private const string Settings = "HUD/Panels/SettingsPanel";

    /// <summary>Everything that moves in a race, as one comparable line.</summary>
    private static string Snapshot(LevelRace race)
    {
        // The R format keeps the full precision of the clock, so two snapshots match only when the
        // game time is exactly the same. Bots, gate and finishers come from static fields, not
        // from the race passed in.
        var parts = new List<string> { $"t={race.World.Time.GameTimeExact:R}", $"p={race.Player.Transform.Position}" };
        foreach (var bot in BotsController.bot!.bots) parts.Add($"{bot.Name}={bot.Transform.Position}");
        parts.Add($"open={OpenDoor.openDoor!.open} finishers={PlayersRaceController.race!.players.Count}");
        return string.Join(' ', parts);
    }

    /// <summary>
    /// The cast holds only while the world's input source is the scripted one, and throws
    /// otherwise.
    /// </summary>
    private static ScriptedInput Keys(LevelRace race) => (ScriptedInput)race.World.Runtime.GetModule<InputModule>()!.Source;

    /// <summary>
    /// A panel counts as shown only when it and its parents are all active.
    /// </summary>
    private static bool Shown(LevelRace race, string path) => race.World.Runtime.FindObject(path)!.ActiveInHierarchy;

    [Fact]
    public void APausedRaceStandsStillAndGoesOnFrameForFrame()
    {
        // Inside the gate's countdown: its routine must wait out the pause too.
        const int before = 90, after = 400;
        var straight = new List<string>();
        using (var race = new LevelRace(1, seed: 5))
        {
            race.Steer();
            // The loop runs 491 frames, and straight[n] holds the state after n + 1 of them, so
            // straight[90] is the state after frame 91.
            for (var frame = 0; frame <= before + after; frame++)
            {
                race.World.Step(1);
                straight.Add(Snapshot(race));
            }
        }

        using var held = new LevelRace(1, seed: 5);
        held.Steer();
        // After these 90 steps the held race stands at straight[89]; the step that takes Escape
        // brings it to straight[90].
        held.World.Step(before);
        // The frame that takes Escape still runs its own game time; from the next one on, nothing moves.
        Keys(held).Tap(Key.Escape);
        held.World.Step(1);
        Assert.Equal((GameController.State.Paused, 0f), (held.Game.gameState, held.World.Time.Scale));
        Assert.Equal(straight[before], Snapshot(held));
        // A long hold shows that neither the runners nor the gate's countdown creep on while the
        // clock stands.
        held.World.Step(600);
        Assert.Equal(straight[before], Snapshot(held));
        Assert.False(OpenDoor.openDoor!.open);

        // The frame that resumes runs no game time either: from here the race runs on as if never held.
        Keys(held).Tap(Key.Escape);
        held.World.Step(1);
        Assert.Equal((GameController.State.InGame, 1f), (held.Game.gameState, held.World.Time.Scale));
        // The comparison starts at index 91, the first state the straight race reached after the
        // one the pause held. One game frame lost or run twice would shift all later snapshots.
        for (var frame = before + 1; frame <= before + after; frame++)
        {
            held.World.Step(1);
            Assert.Equal(straight[frame], Snapshot(held));
        }
        Assert.True(OpenDoor.openDoor!.open);
        Assert.Empty(held.World.Errors);
    }

    public static TheoryData<string> PauseKeys => new() { "Escape", "P", "Start" };

    [Theory]
    [MemberData(nameof(PauseKeys))]
    public void EachPauseKeyHoldsTheRaceAndLetsItGo(string key)
    {
        using var race = new LevelRace(1);
        race.World.Step(30);
        // Half speed is set before the pause so that resuming has to bring back the earlier scale;
        // a resume that simply set 1 would fail.
        race.World.Time.Scale = 0.5f;
        var input = Keys(race);
        // GamepadStart stays down until it is cleared, so a second frame runs with it released and
        // the following Press counts as a new one. The keys go through the same two frames.
        void Press()
        {
            if (key == "Start") input.GamepadStart = true;
            else input.Tap(Enum.Parse<Key>(key));
            race.World.Step(1);
            input.GamepadStart = false;
            race.World.Step(1);
        }
        var musicBefore = AudioModule.Of(race.World.Runtime).GetVolume(AudioMixerGroup.Music);

        Press();
        Assert.Equal((GameController.State.Paused, 0f, true), (race.Game.gameState, race.World.Time.Scale, Shown(race, Pause)));
        Assert.False(Shown(race, "HUD/PauseButton"));
        // The music must drop below half while the race is held, and the second press has to
        // restore exactly the volume read before.
        Assert.True(AudioModule.Of(race.World.Runtime).GetVolume(AudioMixerGroup.Music) < musicBefore * 0.5f);

        Press();
        Assert.Equal((GameController.State.InGame, 0.5f, false), (race.Game.gameState, race.World.Time.Scale, Shown(race, Pause)));
        Assert.True(Shown(race, "HUD/PauseButton"));
        Assert.Equal(musicBefore, AudioModule.Of(race.World.Runtime).GetVolume(AudioMixerGroup.Music));
    }

    [Fact]
    public void EscapeClosesThePanelOnTopAndOnTheStartScreenOpensNothing()
    {
        using var race = new LevelRace(1);
        var input = Keys(race);
        input.Tap(Key.Escape);
        race.World.Step(1);
        // Settings takes the place of the pause panel while the race stays paused. Two Escapes are
        // therefore needed to get back into the race: one returns to the pause panel, the next
        // resumes.
        race.Click("HUD/Panels/PausePanel/Box/Settings");
        Assert.Equal((true, false, GameController.State.Paused), (Shown(race, Settings), Shown(race, Pause), race.Game.gameState));

        input.Tap(Key.Escape);
        race.World.Step(1);
        Assert.Equal((false, true, GameController.State.Paused), (Shown(race, Settings), Shown(race, Pause), race.Game.gameState));
        input.Tap(Key.Escape);
        race.World.Step(1);
        Assert.Equal((false, false, GameController.State.InGame), (Shown(race, Settings), Shown(race, Pause), race.Game.gameState));

        // Back on the start screen (the menu), Escape leaves everything as it is and the game runs on.
        race.Click("HUD/PauseButton");
        race.Click("HUD/Panels/PausePanel/Box/Menu");
        race.World.Step(2);
        // Menu reloads the scene, so from here the controller is read from GameController.data.
        Assert.Equal((GameController.State.StartUp, 1f), (GameController.data!.gameState, race.World.Time.Scale));
        input.Tap(Key.Escape);
        race.World.Step(2);
        Assert.Equal((false, true), (Shown(race, Pause), GameController.data!.panelStart!.ActiveInHierarchy));
        Assert.False(race.World.Runtime.QuitRequested);

        // The settings open from the start screen in its place, and Escape brings the start screen back.
        race.Click("HUD/StartPanel/Settings");
        Assert.Equal((true, false), (Shown(race, Settings), GameController.data!.panelStart!.ActiveInHierarchy));
        input.Tap(Key.Escape);
        race.World.Step(1);
        Assert.Equal((false, true, GameController.State.StartUp), (Shown(race, Settings), GameController.data!.panelStart!.ActiveInHierarchy, GameController.data!.gameState));
    }

    [Fact]
    public void RestartPutsTheSameLevelBackAtItsGate()
    {
        using var race = new LevelRace(2);
        race.Steer();
        race.World.Step(LevelRace.Frames(8));
        // The level is noted before the restart, as restarting must neither advance nor reset it.
        var start = LevelManager.levelManager!.currentLevel;
        // The runner has to be well past the gate first, or its return to behind z = -5 would
        // prove nothing.
        Assert.True(race.Player.Transform.Position.Z > 5f, $"the runner is still at {race.Player.Transform.Position}");
        race.Click("HUD/PauseButton");
        race.Click("HUD/Panels/PausePanel/Box/Restart");
        race.World.Step(1);
        Assert.Equal((GameController.State.InGame, 1f, false), (race.Game.gameState, race.World.Time.Scale, Shown(race, Pause)));
        Assert.Equal(start, LevelManager.levelManager!.currentLevel);
        Assert.True(race.Player.Transform.Position.Z < -5f, $"the runner restarted at {race.Player.Transform.Position}");
        Assert.False(OpenDoor.openDoor!.open);
        Assert.Empty(PlayersRaceController.race!.players);
        // The gate was closed again by the restart, so its countdown has to run a second time
        // before it opens.
        race.World.Step(LevelRace.Frames(4));
        Assert.True(OpenDoor.openDoor!.open);
    }

    [Fact]
    public void AnAdvertHoldingTheClockKeepsEscapeForItself()
    {
        using var race = new LevelRace(1);
        race.World.Step(10);
        // The clock is stopped without going through the pause, as an advert does it, and Escape
        // must not be taken for a pause meanwhile.
        race.World.Time.Scale = 0f;
        Keys(race).Tap(Key.Escape);
        race.World.Step(1);
        // The advert ends in the frame Escape skips it: that frame's Escape is still the advert's.
        race.World.Time.Scale = 1f;
        Keys(race).Tap(Key.Escape);
        race.World.Step(1);
        Assert.Equal((GameController.State.InGame, false), (race.Game.gameState, Shown(race, Pause)));
        // The clock was running throughout the frame before this one, so now Escape belongs to the
        // race again and pauses it.
        Keys(race).Tap(Key.Escape);
        race.World.Step(1);
        Assert.Equal((GameController.State.Paused, true), (race.Game.gameState, Shown(race, Pause)));
    }

    [Fact]
    public void TheStickIsHiddenFromThePlayersFinishUntilTheNextRace()
    {
        using var w = new RaceWorld();
        w.Levels.InstanciatePrefabs(0);
        w.Step(2);
        Assert.False(w.Game.joystick!.Hidden);
        w.PlayerCrosses();
        Assert.True(w.Game.joystick!.Hidden);
        // Six seconds pass after the finish, and only the new placement brings the stick back.
        w.Run(6f);
        w.Levels.InstanciatePrefabs(0);
        w.Step(1);
        Assert.False(w.Game.joystick!.Hidden);
    }
}
