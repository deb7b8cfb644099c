using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Game.Replay;
using Dashway.Runner;

namespace Dashway.Game.Tests.Replay;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// The end panel's instant replay, run in the test's process as the window runs it: a race raced and recorded, then
/// shown again in a second world. The replay reaches the race's own finish, and the game it was shown from is handed
/// back exactly as it stood: the same end panel, coins, progress, registrations and frame, nothing stored.
/// </summary>
public sealed class InstantReplayTests : IDisposable
{
    private const double FrameTime = 1.0 / 60.0;

    public InstantReplayTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>Levels and players; with the race screen's TV picture switched off, the replay films with the director all the same.</summary>
    public static TheoryData<int, string, bool> Races() => new()
    {
        { 1, "line", false },
        { 3, "casual", false },
        { 5, "line", false },
        { 2, "casual", true },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void TheReplayReachesTheRacesFinishAndTheEndPanelIsHandedBackAsItWas(int level, string player, bool tvOff)
    {
        var root = ContentLibrary.FindRoot(AppContext.BaseDirectory, out _)!;
        var content = GameSetup.CreateContent(root);
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(LevelManager.LevelKey, level - 1);
        if (tvOff) prefs.SetInt(BroadcastInset.SettingKey, 0);
        var options = new RunnerOptions { Headless = true, Autoplay = true, Casual = player == "casual", Seed = (ulong)(20 + level) };
        using var live = new Runtime(new RuntimeOptions { Content = content, Prefs = prefs, Seed = options.Seed });
        GameSetup.InstallServices(live, options);
        AutoplayDriver.Install(live, quitWhenDecided: false, casual: options.Casual);
        var recorder = ReplayHost.Record(live, options, GameSetup.BootScene, root);
        Assert.True(live.LoadSceneNow(GameSetup.BootScene));
        for (var i = 0; i < 20000 && recorder.LastHeader is null; i++) live.Step(FrameTime);
        var race = recorder.LastHeader;
        Assert.NotNull(race);
        Assert.Equal(level, race!.Level);
        // The end panel's first moments: its coins count up.
        for (var i = 0; i < 20; i++) live.Step(FrameTime);

        var game = GameController.data!;
        var panel = race.Result == "victory" ? game.panelVictory! : game.panelGameOver!;
        var before = Snapshot(live, game);
        var stored = Directory.GetFiles(ReplayHost.Folder()).Length;

        var instant = new InstantReplay(live, recorder, content, new ScriptedInput());
        live.Services.Set<IInstantReplay>(instant);
        // Pressed as the panel's button is.
        panel.Transform.Find("Replay")!.SceneObject.GetComponent<InstantReplayButton>()!.Watch();
        Assert.True(instant.Active);
        var shown = 0;
        var tookOver = false;
        var filming = false;
        while (instant.Frame(FrameTime, 540, 960))
        {
            // While it plays, the replay's own game is the one registered.
            tookOver |= GameController.data is { } g && g != game;
            if (instant.ShownFrames == 600)
                filming = Camera.FindMain(Runtime.Current!) is { } follow && follow.cullingMask == 0
                    && Runtime.Current!.FindComponent<BroadcastInset>()?.broadcastCamera?.GetComponent<Camera>() is { ActiveAndEnabled: true };
            Assert.True(++shown < 40000, "the replay never ended");
        }

        Assert.True(tookOver, "the replay ran on the live game's registrations");
        // Ten seconds in, the director's camera has the screen and the follow camera under it draws nothing.
        Assert.True(filming, "the director was not filming the replay");
        var replayed = instant.LastWatch!;
        Assert.Equal((race.Result, race.Place, race.Time), (replayed.Result, replayed.Place, replayed.RaceTime));
        Assert.Equal(race.Frames - race.RaceStart, instant.LastShown);

        Assert.Equal(before, Snapshot(live, game));
        Assert.Same(game, GameController.data);
        Assert.Equal(stored, Directory.GetFiles(ReplayHost.Folder()).Length);

        // The game goes on from its panel as if nothing had happened: the next race starts and is recorded.
        var pressed = race.Result == "victory" ? "Next" : "Retry";
        panel.Transform.Find(pressed)!.SceneObject.GetComponent<Dashway.Engine.UI.Button>()!.Click();
        for (var i = 0; i < 600 && !(GameController.data is { isPlaying: true }); i++) live.Step(FrameTime);
        Assert.True(GameController.data!.isPlaying, $"{pressed} did not start the next race");
    }

    [Fact]
    public void ARaceBesideTheGhostOfABestRunReplaysToItsFinishWithNothingStored()
    {
        var folder = Directory.CreateTempSubdirectory("dashway-instant-ghost-");
        try
        {
            var root = ContentLibrary.FindRoot(AppContext.BaseDirectory, out _)!;
            // The first session's win leaves the level's best run as a ghost; the second races beside it.
            for (var session = 0; session < 2; session++)
            {
                GameStatics.ResetAll();
                var content = GameSetup.CreateContent(root);
                var options = new RunnerOptions { Headless = true, Autoplay = true, Casual = session == 1, Seed = 31 };
                using var live = new Runtime(new RuntimeOptions { Content = content, Seed = options.Seed });
                GameSetup.InstallServices(live, options);
                live.Services.Set(new GhostStore(folder.FullName));
                AutoplayDriver.Install(live, quitWhenDecided: false, casual: options.Casual);
                var recorder = ReplayHost.Record(live, options, GameSetup.BootScene, root);
                Assert.True(live.LoadSceneNow(GameSetup.BootScene));
                for (var i = 0; i < 20000 && recorder.LastHeader is null; i++) live.Step(FrameTime);
                var race = recorder.LastHeader!;
                if (session == 0)
                {
                    Assert.True(race.Finished);
                    continue;
                }
                var ghosts = Directory.GetFiles(folder.FullName).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToArray();
                Assert.NotEmpty(ghosts);
                var instant = new InstantReplay(live, recorder, content, new ScriptedInput());
                Assert.True(instant.Play());
                while (instant.Frame(FrameTime, 540, 960)) { }
                var replayed = instant.LastWatch!;
                Assert.Equal((race.Result, race.Place, race.Time), (replayed.Result, replayed.Place, replayed.RaceTime));
                Assert.Equal(ghosts, Directory.GetFiles(folder.FullName).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToArray());
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void BeforeAnyRaceThereIsNothingToReplay()
    {
        var root = ContentLibrary.FindRoot(AppContext.BaseDirectory, out _)!;
        var content = GameSetup.CreateContent(root);
        var options = new RunnerOptions { Headless = true };
        using var live = new Runtime(new RuntimeOptions { Content = content, Seed = 3 });
        GameSetup.InstallServices(live, options);
        var recorder = ReplayHost.Record(live, options, GameSetup.BootScene, root);
        Assert.True(live.LoadSceneNow(GameSetup.BootScene));
        for (var i = 0; i < 30; i++) live.Step(FrameTime);
        var instant = new InstantReplay(live, recorder, content, new ScriptedInput());
        Assert.False(instant.HasRace);
        Assert.False(instant.Play());
        Assert.False(instant.Frame(FrameTime, 540, 960));
    }

    /// <summary>What the player sees and keeps: stored values, the end panels, the coin text, the frame and the registrations.</summary>
    private static string Snapshot(Runtime live, GameController game)
    {
        var lines = new List<string>();
        foreach (var p in ReplayRecorder.Snapshot(live.Prefs)) lines.Add($"{p.Key}={p.Number}{p.Text}");
        lines.Add($"frame={live.Time.FrameCount} time={live.Time.GameTimeExact} state={game.gameState} playing={game.isPlaying}");
        lines.Add($"victory={game.panelVictory?.ActiveSelf} gameover={game.panelGameOver?.ActiveSelf}");
        foreach (var panel in new[] { game.panelVictory, game.panelGameOver })
            if (panel?.Transform.Find("Coins")?.SceneObject.GetComponent<Dashway.Engine.UI.Text>() is { } coins) lines.Add($"coins text={coins.text}");
        lines.Add($"level={LevelManager.levelManager?.currentLevel} door={OpenDoor.openDoor?.GetHashCode()} race={PlayersRaceController.race?.players.Count}");
        lines.Add($"player={UserControl.userControl?.Transform.Position}");
        return string.Join("\n", lines);
    }
}

/// <summary>
/// The player's hold on an instant replay, one case at a time on the same raced game (watching again changes
/// nothing, so each case starts from the same panel): what leaves it, what plays it at 2x, and that the game waits
/// for a press that left it to be let go before it takes the frames back.
/// </summary>
public sealed class InstantReplayControlTests : IClassFixture<InstantReplayControlTests.RacedGame>
{
    private const double FrameTime = 1.0 / 60.0;
    private readonly RacedGame raced;

    public InstantReplayControlTests(RacedGame raced) => this.raced = raced;

    /// <summary>Level 1 raced by the autopilot to its end panel, with an instant replay on scripted controls.</summary>
    public sealed class RacedGame : IDisposable
    {
        public readonly Runtime Live;
        public readonly ScriptedInput Controls = new();
        public readonly InstantReplay Instant;

        public RacedGame()
        {
            GameStatics.ResetAll();
            var root = ContentLibrary.FindRoot(AppContext.BaseDirectory, out _)!;
            var content = GameSetup.CreateContent(root);
            var options = new RunnerOptions { Headless = true, Autoplay = true, Seed = 5 };
            Live = new Runtime(new RuntimeOptions { Content = content, Seed = options.Seed });
            GameSetup.InstallServices(Live, options);
            AutoplayDriver.Install(Live, quitWhenDecided: false);
            var recorder = ReplayHost.Record(Live, options, GameSetup.BootScene, root);
            Assert.True(Live.LoadSceneNow(GameSetup.BootScene));
            for (var i = 0; i < 20000 && recorder.LastHeader is null; i++) Live.Step(FrameTime);
            Assert.NotNull(recorder.LastHeader);
            Instant = new InstantReplay(Live, recorder, content, Controls);
        }

        public void Dispose()
        {
            Instant.Dispose();
            Live.Dispose();
            GameStatics.ResetAll();
        }
    }

    public static TheoryData<string> Leaving() => new() { "Escape", "pad B", "click" };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void EscapeThePadsBOrAClickGoBackAndThePanelWaitsForTheRelease(string how)
    {
        var c = raced.Controls;
        c.ReleaseAll();
        var frame = raced.Live.Time.FrameCount;
        Assert.True(raced.Instant.Play());
        for (var i = 0; i < 120; i++) Assert.True(raced.Instant.Frame(FrameTime, 540, 960));
        var watched = raced.Instant.Watched;
        // Held over a few frames and let go, as a person presses; the key and B are still held when it has left.
        switch (how)
        {
            case "Escape": c.KeyDown(Key.Escape); break;
            case "pad B": c.GamepadButtonDown(GamepadButton.East); break;
            default: c.PointerPress(new System.Numerics.Vector2(270, 480)); break;
        }
        for (var i = 0; i < 6; i++) Assert.True(raced.Instant.Frame(FrameTime, 540, 960));
        if (how == "click")
        {
            // Let go quickly, it is a click: nothing is held any more, so the game takes this very frame.
            c.PointerRelease();
            Assert.False(raced.Instant.Frame(FrameTime, 540, 960));
        }
        else
        {
            Assert.True(raced.Instant.Frame(FrameTime, 540, 960));
            Assert.Equal(watched + 1, raced.Instant.Watched);
            // Left, but the press is still down: the game's world does not take it.
            for (var i = 0; i < 10; i++) Assert.True(raced.Instant.Frame(FrameTime, 540, 960));
            c.ReleaseAll();
            Assert.False(raced.Instant.Frame(FrameTime, 540, 960));
        }
        Assert.Equal(watched + 1, raced.Instant.Watched);
        Assert.False(raced.Instant.Active);
        Assert.True(raced.Instant.LastShown is > 100 and < 200, $"{raced.Instant.LastShown} frames shown");
        Assert.Equal(frame, raced.Live.Time.FrameCount);
    }

    public static TheoryData<string> Speeding() => new() { "Space", "pad A", "pointer held" };

    [Theory]
    [MemberData(nameof(Speeding))]
    public void SpaceThePadsAOrThePointerHeldPlayAtTwiceThePace(string how)
    {
        var c = raced.Controls;
        c.ReleaseAll();
        Assert.True(raced.Instant.Play());
        for (var i = 0; i < 60; i++) raced.Instant.Frame(FrameTime, 540, 960);
        var before = raced.Instant.ShownFrames;
        switch (how)
        {
            case "Space": c.KeyDown(Key.Space); break;
            case "pad A": c.GamepadButtonDown(GamepadButton.South); break;
            default: c.PointerPress(new System.Numerics.Vector2(270, 480)); break;
        }
        for (var i = 0; i < 120; i++) raced.Instant.Frame(FrameTime, 540, 960);
        var fast = raced.Instant.ShownFrames - before;
        c.ReleaseAll();
        for (var i = 0; i < 5; i++) raced.Instant.Frame(FrameTime, 540, 960);
        Assert.False(raced.Instant.Fast);
        var mid = raced.Instant.ShownFrames;
        for (var i = 0; i < 120; i++) raced.Instant.Frame(FrameTime, 540, 960);
        var plain = raced.Instant.ShownFrames - mid;
        // Letting the pointer go after a long hold is not a click: the replay plays on.
        Assert.True(raced.Instant.Active);
        // The pointer is at 2x only once it has been held longer than a click.
        var least = how == "pointer held" ? 2 * (120 - 15) - 10 : 2 * 120 - 10;
        Assert.True(fast >= least && plain is >= 115 and <= 125, $"{fast} frames held, {plain} frames not");
        c.Tap(Key.Escape);
        while (raced.Instant.Frame(FrameTime, 540, 960)) { }
    }
}
