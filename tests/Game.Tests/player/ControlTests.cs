/*
 * Checks what the runner's control does on contact with tagged boxes (ground, checkpoint, jump
 * pad, finish), with the crouch key and with the progress bar. Each test builds a small course,
 * brings the runner into contact by moving it or by driving the stick, steps the physics and reads
 * the outcome from the runner, the sounds, the HUD and the saved score. Objects the control works
 * with, such as the level and the race list, are created before the runner. A few steps usually
 * follow each change, because contacts are only noticed while physics runs.
 */
using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.UI;

namespace Dashway.Game.Tests.Player;

public class ControlTests
{
    /// <summary>
    /// Drops the height, so a respawned runner that is still settling onto the floor counts as back
    /// in place.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TouchingGroundPutsTheRunnerBackAtTheLastCheckpointLeft(bool passCheckpoint)
    {
        using var scene = new PlayerScene();
        scene.Floor();
        scene.Box("Checkpoint", new Vector3(0f, 1f, 10f), new Vector3(4f, 2f, 1f), "CheckPoint", trigger: true);
        scene.Box("Lava", new Vector3(20f, 0.5f, 0f), new Vector3(2f, 1f, 2f), "Ground");
        var sounds = scene.Sounds("Checkpoint");
        var runner = scene.Runner(Vector3.Zero);
        scene.Step(5);

        var expected = (Position: Vector3.Zero, Yaw: 0f);
        if (passCheckpoint)
        {
            // The runner is set inside the trigger and stepped there first. Moved straight past
            // it, the runner would never overlap the checkpoint, and there would be no leaving to
            // record.
            runner.Transform.Position = new Vector3(0f, 0f, 10f);
            scene.Step(2);
            // Leaving backwards: the place at the moment of leaving counts, but the respawn faces on down the course
            // (world +Z without a level).
            runner.Transform.Position = new Vector3(1f, 0f, 8f);
            runner.Transform.EulerAngles = new Vector3(0f, 135f, 0f);
            scene.Step(2);
            expected = (new Vector3(1f, 0f, 8f), 0f);
        }

        // The lava box is 1 high, so from 1.3 the runner drops onto its top. The box carries the
        // Ground tag, and touching that is what sends the runner back.
        runner.Transform.Position = new Vector3(20f, 1.3f, 0f);
        scene.World.RunUntil(() => Flat(runner.Transform.Position - expected.Position).Length() < 0.1f, 50, "the respawn");
        Assert.Equal(expected.Yaw, runner.Transform.EulerAngles.Y, 0);
        Assert.True(PlayerScene.Playing(sounds, "Checkpoint"));
        Assert.Empty(scene.World.Errors);
    }

    /// <summary>
    /// Notes the vertical speed at the start of each physics step, keyed by step number, so that a
    /// push can be pinned to the step that applied it. It must sit on the object that has the
    /// Rigidbody.
    /// </summary>
    private sealed class StepProbe : Behaviour
    {
        public readonly Dictionary<long, float> VerticalAtStepStart = new();
        public long PadStep = -1;

        protected override void OnPhysicsStep() =>
            VerticalAtStepStart[Runtime.Time.PhysicsStepCount] = GetComponent<Rigidbody>()!.Velocity.Y;

        protected override void OnCollisionBegin(Collision collision)
        {
            // Keeps the first landing only: the push throws the runner up, and coming down on the
            // pad again must not move the step being measured. -1 means no landing yet.
            if (PadStep < 0 && collision.SceneObject.CompareTag("JumpPad")) PadStep = Runtime.Time.PhysicsStepCount;
        }
    }

    [Fact]
    public void AJumpPadPushesWithAForceOf700InTheNextStepAndVibrates()
    {
        using var scene = new PlayerScene();
        scene.Floor();
        scene.Box("Pad", new Vector3(0f, 0.25f, 5f), new Vector3(2f, 0.5f, 2f), "JumpPad");
        var sounds = scene.Sounds("JumpPad", "Hit");
        var runner = scene.Runner(new Vector3(0f, 0.6f, 5f), mass: 2f);
        var probe = new StepProbe();
        runner.Object.AddComponent(probe);
        scene.World.RunUntil(() => probe.PadStep >= 0, 50, "landing on the pad");
        // The reading for two steps after the landing is needed below, so the probe has to run on
        // past the contact.
        scene.Step(3);

        var k = probe.PadStep;
        // The contact comes in step k and the force acts in step k + 1, so it shows between the
        // starts of k + 1 and k + 2. An earlier pair of readings would catch the landing itself.
        var gain = probe.VerticalAtStepStart[k + 2] - probe.VerticalAtStepStart[k + 1];
        // 700 for one 0.02 s step on 2 mass units is +7, less a step of gravity.
        Assert.InRange(gain, 7f - 0.5f, 7f);
        Assert.Equal(new[] { 200 }, scene.Vibration.Requests);
        Assert.True(PlayerScene.Playing(sounds, "JumpPad"));
        Assert.False(PlayerScene.Playing(sounds, "Hit"));
    }

    [Fact]
    public void HoldingCCrouchesThePlayersRunner()
    {
        using var scene = new PlayerScene();
        scene.Floor();
        var runner = scene.Runner(Vector3.Zero);
        scene.Step(5);
        scene.Input.KeyDown(Key.C);
        scene.Step(3);
        Assert.Equal(PlayerScene.CapsuleHeight / 2f, runner.Capsule.Height, 4);
        scene.Input.KeyUp(Key.C);
        scene.Step(3);
        Assert.Equal(PlayerScene.CapsuleHeight, runner.Capsule.Height, 4);
    }

    [Fact]
    public void TheProgressBarRunsFromTheStartToTheFinishOfTheCurrentLevel()
    {
        using var scene = new PlayerScene();
        scene.Floor();
        var load = scene.Create<Loading>("Bar");
        var levels = scene.Levels(new Vector3(0f, 0f, 20f));
        // Builds a level whose finish lies the given distance down Z, so the length of the course
        // can change while the runner and the bar stay the same.
        level Level(float finishZ) => PlayerScene.LevelTemplate(new Vector3(0f, 0f, finishZ));
        levels.curretLevelId = Level(20f);
        var runner = scene.Runner(Vector3.Zero);
        scene.Step(2);
        Assert.Equal(0f, load.currentAmount, 0);
        runner.Transform.Position = new Vector3(0f, 0f, 10f);
        scene.Step();
        // The bar counts to 1000 over the whole way: with 10 of 20 covered it shows 500, and 10
        // are left to the finish.
        Assert.Equal(500f, load.currentAmount, 0);
        Assert.Equal(10f, runner.Control!.distanceFinish, 1);

        // The next level measures its own way from the start pose.
        levels.curretLevelId = Level(40f);
        runner.Transform.Position = Vector3.Zero;
        scene.Step();
        Assert.Equal(0f, load.currentAmount, 0);

        // No way to cover counts as covered.
        levels.curretLevelId = Level(0f);
        scene.Step();
        // Start and finish coincide here, so a plain share of the way would divide by zero. The
        // full bar is expected exactly, without rounding.
        Assert.Equal(1000f, load.currentAmount);
    }

    /// <summary>
    /// The number is how many racers are already listed when the runner arrives. With none it wins;
    /// with three it is still recorded as the fourth but loses; with four the list is full and it
    /// is not added.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(3, true, false)]
    [InlineData(4, false, false)]
    public void CrossingTheFinishDecidesVictoryOrGameOverFiveSecondsLater(int botsListed, bool recorded, bool victory)
    {
        using var scene = new PlayerScene();
        scene.Floor();
        scene.Box("Finish", new Vector3(0f, 1f, 8f), new Vector3(6f, 2f, 1f), "Finish", trigger: true);
        // The same 100 coins are set in the saved score, the level's total and the HUD text, so
        // the reward for a win has to reach all three.
        scene.Runtime.Prefs.SetInt("score", 100);
        var sounds = scene.Sounds("Finish", "");
        var joystick = scene.Joystick();
        var gold = scene.Create<Text>("Gold", t => t.text = "x100");
        var reward = scene.Inactive("RewardAni");
        var ui = scene.Create<UIManager>("HUD", u => { u.goldInfo = gold; u.rewardAni = reward; });
        var panelVictory = scene.Inactive("PanelVictory");
        var uiCamera = scene.Inactive("UICamera");
        var game = scene.Create<GameController>("Game", g =>
        {
            g.panelVictory = panelVictory;
            g.panelGameOver = scene.Inactive("PanelGameOver");
            g.UIcamera = uiCamera;
            g.joystick = joystick;
            // A race is on: the stick moves the runner only then.
            g.isPlaying = true;
        });
        var levels = scene.Levels(new Vector3(0f, 0f, 30f));
        levels.sumPoint = 100;
        var race = scene.Create<PlayersRaceController>("Race");
        for (var i = 0; i < botsListed; i++) race.players.Add(scene.World.Create($"Bot {i}"));
        scene.Create<BotsController>("Bots");
        var runner = scene.Runner(Vector3.Zero, joystick);
        scene.Step(5);
        // Read after the first steps, so a loss is compared with what the HUD really showed by
        // then.
        var goldBefore = gold.text;

        joystick.Drive(new System.Numerics.Vector2(0f, 1f));
        // The reward object turning active marks the crossing, and the five seconds are counted
        // from here. The stick is let go at once so that it no longer drives the runner.
        scene.World.RunUntil(() => reward.ActiveSelf, 300, "the finish");
        joystick.ReleaseDrive();
        Assert.Equal(recorded, race.players.Contains(runner.Object));
        Assert.Equal(recorded, runner.Animator.GetBool("Finish"));
        Assert.Equal(recorded, PlayerScene.Playing(sounds, "Finish"));
        Assert.Equal(!recorded, PlayerScene.Playing(sounds, ""));

        // The decision waits for five seconds.
        scene.Run(4.8f);
        Assert.True(runner.Object.ActiveSelf);
        Assert.Equal(100, levels.sumPoint);
        // Together the two runs make 5.2 s, so the decision is pinned between 4.8 and 5.2 s after
        // the crossing.
        scene.Run(0.4f);

        // Won or lost, the race is cleared for the next one: the runner is hidden at the start
        // with its finish animation off, and the list is empty. A leftover entry would cost the
        // next race a place.
        Assert.False(runner.Object.ActiveSelf);
        Assert.False(reward.ActiveSelf);
        Assert.Empty(race.players);
        Assert.Equal(Vector3.Zero, runner.Transform.Position);
        Assert.False(runner.Animator.GetBool("Finish"));
        Assert.Equal(victory, panelVictory.ActiveSelf);
        // A win adds 50 to the 100 coins; a loss leaves them untouched.
        var coins = victory ? 150 : 100;
        Assert.Equal(coins, levels.sumPoint);
        Assert.Equal(coins, scene.Runtime.Prefs.GetInt("score"));
        Assert.Equal(victory ? "x150" : goldBefore, gold.text);
        if (victory)
        {
            Assert.True(uiCamera.ActiveSelf);
            Assert.False(joystick.SceneObject.ActiveSelf);
        }
        // Both references are static and outlive a scene, so they must point to the objects made
        // here and not to those of an earlier test.
        Assert.Same(ui, UIManager.uiTexts);
        Assert.Same(game, GameController.data);
    }
}
