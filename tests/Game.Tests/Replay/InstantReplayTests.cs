using Dashway.Engine;
using Dashway.Engine.Input;
using Dashway.Game.Replay;
using Dashway.Runner;

namespace Dashway.Game.Tests.Replay;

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

    public static TheoryData<int, string> Races() => new()
    {
        { 1, "line" },
        { 3, "casual" },
        { 5, "line" },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void TheReplayReachesTheRacesFinishAndTheEndPanelIsHandedBackAsItWas(int level, string player)
    {
        var root = ContentLibrary.FindRoot(AppContext.BaseDirectory, out _)!;
        var content = GameSetup.CreateContent(root);
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(LevelManager.LevelKey, level - 1);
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
        while (instant.Frame(FrameTime, 540, 960))
        {
            // While it plays, the replay's own game is the one registered.
            tookOver |= GameController.data is { } g && g != game;
            Assert.True(++shown < 40000, "the replay never ended");
        }

        Assert.True(tookOver, "the replay ran on the live game's registrations");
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
