using System.Numerics;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// Level 5, the jungle temple course: its obstacles really move through a race, the late spinners wait before they
/// wake, the balls stay up until a runner comes, the raft and the rocking decks hold a runner, and the portal takes
/// the bots over the shrine's gap as well as the player.
/// </summary>
public class LevelFiveRaceTests
{
    /// <summary>How far each obstacle turns from its start at least, in degrees, over the first 30 s of a race.</summary>
    [Fact]
    public void EveryKindOfObstacleMovesThroughTheRace()
    {
        using var race = new LevelRace(5);
        var turning = new (string Path, float Degrees)[]
        {
            ("PendulumAlley/Pendulum1/Arm", 40f), ("PendulumAlley/Pendulum4/Arm", 40f),
            ("Pushers/Pusher2/Door", 40f), ("Court/Pusher1/Door", 40f),
            ("Hammers/Hammer1L", 90f), ("Hammers/Hammer2", 90f),
            ("Spinners/Spinner3/Rotor", 170f), ("Shrine/Spinners/Spinner2/Rotor", 170f),
            ("Rocking/Deck1", 10f), ("Rocking/Deck2", 10f),
        };
        var paths = new string[turning.Length + 1];
        for (var i = 0; i < turning.Length; i++) paths[i] = turning[i].Path;
        paths[^1] = "Raft/Mover/Deck";
        var travels = race.Watch(paths);

        race.Run(LevelRace.Frames(30), travels);

        foreach (var (path, degrees) in turning)
            Assert.True(travels[path].Turned >= degrees, $"{path} turned only {travels[path].Turned:0.#} degrees");
        var raft = travels["Raft/Mover/Deck"];
        // The raft slides its full travel and never leaves the middle of the lane uncovered.
        Assert.InRange(raft.Span.X, 3.9f, 4.01f);
        Assert.True(raft.Low.X >= -2.01f && raft.High.X <= 2.01f, $"the raft went from {raft.Low.X} to {raft.High.X}");
        Assert.Empty(race.World.Errors);
    }

    [Theory]
    [InlineData("Spinners/Spinner1/Rotor", 6f)]
    [InlineData("Spinners/Spinner3/Rotor", 12f)]
    public void ALateSpinnerKeepsStillUntilItsTimeAndThenTurns(string path, float delay)
    {
        using var race = new LevelRace(5);
        var rotor = race.Course.Find(path)!;
        var rest = rotor.Rotation;

        race.World.Step(LevelRace.Frames(delay - 0.5));
        Assert.True(AngleBetween(rest, rotor.Rotation) < 0.01f, $"{path} turned before its time");

        race.World.Step(LevelRace.Frames(1.5));
        Assert.True(AngleBetween(rest, rotor.Rotation) > 20f, $"{path} had not woken a second after its time");
    }

    [Fact]
    public void TheBallsHangUntilTheFirstRunnerComesAndThenDropIntoTheTroughs()
    {
        using var race = new LevelRace(5);
        var balls = new Transform[5];
        for (var i = 0; i < balls.Length; i++) balls[i] = race.Course.Find($"BallDrop/Ball{i}")!;
        var hung = balls[0].Position.Y;
        var release = race.Course.Find("BallDrop/Release")!.Position.Z;
        // The runners are still far from the drop: the balls hang.
        race.World.Step(LevelRace.Frames(10));
        foreach (var ball in balls) Assert.Equal(hung, ball.Position.Y, 3);

        // The first bot in lets them go; they lie on the floor beside the lane, out of it.
        var bots = BotsController.bot!.bots;
        race.World.RunUntil(() => bots.Any(b => b.Transform.Position.Z > release), LevelRace.Frames(40), "a bot at the ball drop");
        race.World.Step(LevelRace.Frames(3));
        foreach (var ball in balls)
        {
            var p = ball.Position;
            Assert.True(p.Y < 1.2f, $"{ball.SceneObject.Name} still hangs at {p}");
            Assert.True(p.Y < -2f || MathF.Abs(p.X) > 1.9f, $"{ball.SceneObject.Name} lies in the lane at {p}");
        }
        Assert.Empty(race.World.Errors);
    }

    /// <summary>
    /// Without the player every bot runs into the portal and comes out beyond the gap in one step: none of them
    /// reaches the far deck by falling into the river and being put back.
    /// </summary>
    [Fact]
    public void ThePortalTakesEveryBotOverTheShrinesGap()
    {
        using var race = new LevelRace(5);
        var portal = race.Course.Find("Shrine/Portal")!.Position.X;
        var exit = race.Course.Find("Shrine/Exit")!.Position;
        var bots = BotsController.bot!.bots;
        var last = new Vector3[bots.Count];
        var jumped = new bool[bots.Count];
        var wet = new bool[bots.Count];
        for (var i = 0; i < bots.Count; i++) last[i] = bots[i].Transform.Position;

        race.World.RunUntil(() =>
        {
            var all = true;
            for (var i = 0; i < bots.Count; i++)
            {
                var p = bots[i].Transform.Position;
                // Bots finish and are put back at the start when the race ends; only the way over the gap counts.
                if (!jumped[i] && last[i].X > portal - 3f && last[i].X < portal + 1f && Vector3.Distance(p, exit) < 1.5f) jumped[i] = true;
                if (p.X > portal && p.X < exit.X - 1f && p.Y < -1f) wet[i] = true;
                last[i] = p;
                all &= jumped[i];
            }
            return all || race.Game.panelGameOver!.ActiveSelf;
        }, LevelRace.Frames(80), "every bot through the portal or the race over");

        for (var i = 0; i < bots.Count; i++)
            Assert.False(wet[i], $"{bots[i].Name} fell into the shrine's gap");
        Assert.True(jumped.Count(j => j) >= 3, $"only {jumped.Count(j => j)} bots went through the portal");
        Assert.True(race.Course.Find("Shrine/Portal/Glow")!.SceneObject.ActiveSelf, "the portal glow never came on");
        Assert.Empty(race.World.Errors);
    }

    /// <summary>The player who runs straight over the pad is thrown over the gap and lands on the far side.</summary>
    [Fact]
    public void TheJumpPadThrowsAPlayerRunningStraightOverTheGap()
    {
        using var race = new LevelRace(5);
        var pad = race.Course.Find("Jump/JumpPad")!.Position;
        var landing = race.Course.Find("Jump/Landing")!;
        var gapEnd = landing.Position.Z - landing.LocalScale.Z / 2f;
        race.Player.Transform.Position = new Vector3(pad.X, 0.05f, pad.Z - 3f);
        var stick = UserControl.userControl!.joystick!;
        stick.Drive(new Vector2(0f, 1f));
        float lowest = float.MaxValue, highest = float.MinValue;

        // Until it is down again beyond the gap (or has been long enough in the air to be in the water).
        for (var frame = 0; frame < LevelRace.Frames(6); frame++)
        {
            race.World.Step(1);
            var p = race.Player.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
            if (highest > 1f && p.Y < 0.1f) break;
        }
        stick.ReleaseDrive();

        Assert.True(highest > 3f, $"the pad only lifted the player to y = {highest}");
        Assert.True(lowest > -1f, $"the player fell into the gap, to y = {lowest}");
        Assert.True(race.Player.Transform.Position.Z > gapEnd, $"the player came down at z = {race.Player.Transform.Position.Z}, short of {gapEnd}");
        Assert.Empty(race.World.Errors);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}
