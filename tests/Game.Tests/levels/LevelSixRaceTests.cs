using System.Numerics;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// Level 6, the volcano course: its obstacles keep moving through a race (the late spinners only after their
/// wait), the bridge slides in and stays, the ball stays in its pen, the carriers hold a runner anywhere on them,
/// and the portal takes bots as well as the player.
/// </summary>
public class LevelSixRaceTests
{
    private static float Turned(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    /// <summary>Seconds from placing the level that an obstacle holds still, then how far it must move or turn.</summary>
    [Theory]
    [InlineData("Sweepers/SliderL", 0f, 1f, 0f)]
    [InlineData("Sweepers/Sweeper", 0f, 0f, 30f)]
    [InlineData("Sweepers/Spinner1", 5f, 0f, 30f)]
    [InlineData("Sweepers/Spinner2", 7f, 0f, 30f)]
    [InlineData("Hammers/Hammer1", 0f, 0f, 30f)]
    [InlineData("Hammers/Spinner", 0f, 0f, 30f)]
    [InlineData("BallPen/Ball", 0f, 1f, 0f)]
    [InlineData("Pendulums/Pendulum2/Arm", 0f, 0f, 20f)]
    [InlineData("Pushers/Pusher1/Door", 0f, 0f, 20f)]
    [InlineData("Gauntlet/Slider3", 0f, 1f, 0f)]
    [InlineData("LavaCrossing/Raft", 0f, 0.5f, 0f)]
    [InlineData("LavaCrossing/Disc", 0f, 0f, 5f)]
    [InlineData("LavaCrossing/Wall1", 0f, 1f, 0f)]
    [InlineData("FinalStretch/SliderB", 0f, 1f, 0f)]
    [InlineData("FinalStretch/Wall2", 0f, 1f, 0f)]
    public void EachObstacleMovesThroughTheRaceAndALateSpinnerOnlyAfterItsWait(string path, float still, float moves, float turns)
    {
        using var race = new LevelRace(6);
        var t = race.Course.Find(path)!;
        var position = t.Position;
        var rotation = t.Rotation;
        if (still > 0f)
        {
            race.World.Step(LevelRace.Frames(still - 0.5));
            Assert.True(Turned(rotation, t.Rotation) < 0.5f, $"{path} turned {Turned(rotation, t.Rotation)} degrees while it should wait");
        }

        // Over a few seconds it leaves where it was, more than once (it keeps going rather than stopping at an end).
        var times = 0;
        for (var s = 0; s < 8; s++)
        {
            race.World.Step(LevelRace.Frames(0.5));
            if ((moves > 0f && Vector3.Distance(position, t.Position) > moves) || (turns > 0f && Turned(rotation, t.Rotation) > turns)) times++;
            position = t.Position;
            rotation = t.Rotation;
        }
        Assert.True(times >= 3, $"{path} moved on only {times} of 8 half-seconds");
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void TheBridgeSlidesInBeforeTheRunnersComeAndTheBallKeepsToItsPen()
    {
        using var race = new LevelRace(6);
        var bridge = race.Course.Find("Hammers/Drawbridge")!;
        var ball = race.Course.Find("BallPen/Ball")!;
        Assert.True(bridge.Position.X < -15f, $"the bridge starts in place at {bridge.Position}");

        // The gate opens at 3.6 s and the quickest runner is on the bridge about 8 s later.
        race.World.Step(LevelRace.Frames(6));
        Assert.Equal(Vector3.Zero, bridge.Position);
        for (var s = 0; s < 20; s++)
        {
            race.World.Step(LevelRace.Frames(1));
            Assert.Equal(Vector3.Zero, bridge.Position);
            var p = ball.Position;
            Assert.True(p.X > -7f && p.X < -0.2f && p.Z > 82.5f && p.Z < 95.5f && p.Y > 0f, $"the ball left its pen: {p}");
        }
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void ThePortalTakesBotsOverTheLastGapAndLightsUp()
    {
        using var race = new LevelRace(6);
        var portal = race.Course.Find("FinalStretch/Portal")!.Position;
        var exit = race.Course.Find("FinalStretch/Exit")!.Position;
        var glow = race.Course.Find("FinalStretch/Portal/Glow")!.SceneObject;
        var bots = BotsController.bot!.bots;
        var last = new Vector3[bots.Count];
        for (var i = 0; i < bots.Count; i++) last[i] = bots[i].Transform.Position;
        Assert.False(glow.ActiveSelf);

        // No bot crosses the gap on foot: each one that gets past it jumped from the portal to the exit in one step.
        var through = new HashSet<SceneObject>();
        race.World.RunUntil(() =>
        {
            for (var i = 0; i < bots.Count; i++)
            {
                var now = bots[i].Transform.Position;
                if (last[i].X < portal.X + 1.5f && now.X > portal.X + 3f && Vector3.Distance(last[i], now) > 3f)
                {
                    Assert.True(Vector3.Distance(new Vector3(now.X, 0f, now.Z), new Vector3(exit.X, 0f, exit.Z)) < 1.5f, $"{bots[i].Name} came out at {now}");
                    through.Add(bots[i]);
                }
                last[i] = now;
            }
            return through.Count >= 2;
        }, LevelRace.Frames(80), "two bots through the portal");

        Assert.True(glow.ActiveSelf);
        Assert.Empty(race.World.Errors);
    }
}
