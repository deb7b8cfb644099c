using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Levels;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Flow;

/// <summary>
/// The shipped game scene with the player holding the stick forward the whole time: whichever button starts a race,
/// no runner gets past the start gate before it opens, every runner stands in its place through the countdown (at GO
/// none is more than a metre nearer the line than another), and on the start screen the stick moves nothing.
/// </summary>
public class FairStartTests
{
    public enum Way { Play, Retry, Restart, Next, MenuThenPlay, RaceAgain }

    /// <summary>How much nearer the start line one runner may stand than another when the gate opens.</summary>
    private const float FairSpread = 1f;

    private const double FrameTime = 1.0 / 60.0;

    private sealed class Game : IDisposable
    {
        public Game(int storedLevel)
        {
            World = new TestWorld(seed: 3, content: LevelRace.NewLibrary(), frameTime: FrameTime);
            World.Runtime.Prefs.SetInt(LevelManager.LevelKey, storedLevel);
            World.Runtime.AddModule(new InputModule(Input));
            World.Runtime.AddModule(new UIModule());
            Assert.True(World.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", World.Errors));
            World.Step(5);
        }

        public TestWorld World { get; }
        public ScriptedInput Input { get; } = new();
        public SceneObject Player => LevelManager.levelManager!.player!;
        public OpenDoor Gate => OpenDoor.openDoor!;
        public float GateZ => Gate.Transform.Position.Z;

        public void Click(string path)
        {
            var button = World.Runtime.FindObject(path)!.GetComponent<Button>()!;
            Assert.True(button.ActiveAndEnabled, $"{path} cannot be pressed");
            button.Click();
        }

        /// <summary>Every frame until the gate opens, every runner is still behind its line.</summary>
        public void CountdownHoldsEveryone(string race)
        {
            var runners = new List<Transform> { Player.Transform };
            foreach (var bot in BotsController.bot!.bots) runners.Add(bot.Transform);
            var frames = 0;
            while (!Gate.open)
            {
                Assert.True(++frames < 300, $"{race}: the gate never opened");
                World.Step();
                foreach (var runner in runners)
                    Assert.True(runner.Position.Z < GateZ,
                        $"{race}: {runner.SceneObject.Name} is past the start line at {runner.Position} {frames} frames into the countdown");
            }
            Assert.True(frames > 200, $"{race}: the gate opened after {frames} frames");

            // At GO: everyone about as far from the line as everyone else.
            Transform nearest = runners[0], farthest = runners[0];
            foreach (var runner in runners)
            {
                if (runner.Position.Z > nearest.Position.Z) nearest = runner;
                if (runner.Position.Z < farthest.Position.Z) farthest = runner;
            }
            Assert.True(nearest.Position.Z - farthest.Position.Z <= FairSpread,
                $"{race}: at GO {nearest.SceneObject.Name} stands {GateZ - nearest.Position.Z:0.00} m from the line, " +
                $"{farthest.SceneObject.Name} {GateZ - farthest.Position.Z:0.00} m");
        }

        /// <summary>
        /// The gate open for a while: the barrier has swung away and the runner is out on the course; a fall there
        /// puts it back a few metres behind, past the gate (this race's level has its checkpoints).
        /// </summary>
        public void RunOut(string race)
        {
            World.Step(LevelRace.Frames(2.5));
            var at = Player.Transform.Position;
            Assert.True(at.Z > GateZ + 3f, $"{race}: the runner did not get through the open gate ({at})");

            var water = LevelManager.levelManager!.currentLevelPrefab!.GetComponentsInChildren<BoxCollider>().Single(b => b.SceneObject.CompareTag("Ground"));
            var top = water.Bounds.Max.Y;
            Player.Transform.Position = at with { Y = top + 0.3f };
            World.RunUntil(() => Player.Transform.Position.Y > top + 3f, 60, $"{race}: the respawn");
            var back = Player.Transform.Position;
            Assert.True(back.Z > GateZ && at.Z - back.Z < 12f, $"{race}: fell at {at}, came back at {back}");
        }

        /// <summary>Three bots reach the finish first, as a lost race ends.</summary>
        public void Lose()
        {
            foreach (var bot in BotsController.bot!.bots) bot.GetComponent<Waypoints>()!.speed = 45f;
            World.RunUntil(() => GameController.data!.panelGameOver!.ActiveSelf, LevelRace.Frames(30), "the bots taking the podium");
        }

        /// <summary>The player crosses the finish, and the victory panel shows five seconds later.</summary>
        public void Win()
        {
            var finish = LevelManager.levelManager!.currentLevelPrefab!.GetComponent<level>()!.finish!;
            Player.Transform.Position = finish.Position;
            World.Step(2);
            Player.Transform.Position = finish.Position + new Vector3(0f, 40f, 0f);
            World.Step(2);
            World.RunUntil(() => GameController.data!.panelVictory!.ActiveSelf, LevelRace.Frames(6), "the victory panel");
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(Way.Play)]
    [InlineData(Way.Retry)]
    [InlineData(Way.Restart)]
    [InlineData(Way.Next)]
    [InlineData(Way.MenuThenPlay)]
    [InlineData(Way.RaceAgain)]
    public void NoRunnerPassesTheStartLineBeforeTheGateOpens(Way way)
    {
        using var game = new Game(way == Way.RaceAgain ? ShippedLevels - 1 : 0);
        var start = game.Player.Transform.Position;
        game.Input.KeyDown(Key.Up);
        game.World.Step(LevelRace.Frames(1.5));
        Assert.True(Vector3.Distance(start, game.Player.Transform.Position) < 0.05f,
            $"the stick moved the runner from {start} to {game.Player.Transform.Position} on the start screen");

        game.Click("HUD/StartPanel/Play");
        game.CountdownHoldsEveryone("the first race");
        if (way == Way.Play) return;
        game.RunOut("the first race");

        switch (way)
        {
            case Way.Retry:
                game.Lose();
                game.Click("HUD/GameOverPanel/Retry");
                break;
            case Way.Restart:
                game.Click("HUD/PauseButton");
                game.Click("HUD/Panels/PausePanel/Box/Restart");
                break;
            case Way.MenuThenPlay:
                game.Click("HUD/PauseButton");
                game.Click("HUD/Panels/PausePanel/Box/Menu");
                game.World.Step(5);
                game.World.Step(LevelRace.Frames(1));
                Assert.True(Vector3.Distance(start, game.Player.Transform.Position) < 0.05f,
                    $"the stick moved the runner from {start} to {game.Player.Transform.Position} on the start screen after Menu");
                game.Click("HUD/StartPanel/Play");
                break;
            case Way.Next:
                game.Win();
                game.Click("HUD/VictoryPanel/Next");
                break;
            case Way.RaceAgain:
                game.Win();
                game.Click("HUD/VictoryPanel/Next");
                game.Click("HUD/Coming/Replay");
                break;
        }
        Assert.True(GameController.data!.isPlaying);
        Assert.True(Vector3.Distance(start, game.Player.Transform.Position) < 0.05f, $"the race starts at {game.Player.Transform.Position}, not at {start}");
        Assert.True(Vector3.Dot(game.Player.Transform.Forward, Vector3.UnitZ) > 0.99f, $"the runner faces {game.Player.Transform.Forward}");
        game.CountdownHoldsEveryone($"the race after {way}");
        game.RunOut($"the race after {way}");
    }

    /// <summary>The level templates the scene lists: levels/levelN.json beside their courses.</summary>
    private static int ShippedLevels =>
        Directory.GetFiles(Path.Combine(LevelRace.NewLibrary().Root, "levels"), "level*.json").Count(f => !Path.GetFileName(f).Contains('_'));
}
