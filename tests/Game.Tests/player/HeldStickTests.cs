using System.Numerics;
using Dashway.Game.Tests.Levels;

namespace Dashway.Game.Tests.Player;

/// <summary>
/// Every shipped level run with the stick held along each of its lines (the racing line, the same a stride to either
/// side, every bot path), through the same joystick a player uses, against bots too slow to end the race: the runner
/// reaches the finish on the level's own lines, and never
/// stands stuck against fixed scenery (leaning on it from the side, no hazard pushing it) with the stick held for more
/// than a second.
/// </summary>
public class HeldStickTests
{
    private const float StuckSeconds = 1f;

    /// <summary>Less ground than this covered in a second, with the stick held all that second, is standing stuck.</summary>
    private const float StuckDistance = 0.5f;

    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void AlongEveryLineTheRunnerIsNeverStuckForMoreThanASecond(int level)
    {
        int paths;
        using (var look = new LevelRace(level)) paths = look.Level.paths.Count;
        // The racing line as it is and a stride to either side of it (a player who does not steer so well: those
        // lines run into hazards and off edges, so they need not reach the finish), then every bot path.
        var lines = new List<(string Name, float Shift, int Path)> { ("racing line", 0f, -1), ("racing line 1.5 left", -1.5f, -1), ("racing line 1.5 right", 1.5f, -1) };
        for (var k = 0; k < paths; k++) lines.Add(($"bot path {k}", 0f, k));
        foreach (var (lineName, shift, pathIndex) in lines)
        {
            using var race = new LevelRace(level, botSpeed: 1f);
            var path = pathIndex < 0 ? Shifted(race, race.RacingLine, shift) : race.Level.paths[pathIndex];
            var name = $"level {level} {lineName}";
            race.Player.AddComponent(new Autopilot { path = path });
            var touch = (Touching)race.Player.AddComponent(new Touching());
            var stick = race.Game.joystick!;
            var window = LevelRace.Frames(StuckSeconds);
            var trail = new Vector3[window];
            var held = 0;
            var frame = 0;
            while (!race.PlayerFinished)
            {
                if (frame >= LevelRace.Frames(100))
                {
                    Assert.True(shift != 0f, $"{name}: the runner did not finish (at {race.Player.Transform.Position})");
                    break;
                }
                race.World.Step();
                var at = race.Player.Transform.Position;
                var slot = frame % window;
                var secondAgo = trail[slot];
                trail[slot] = at;
                frame++;
                // The closed gate holds everyone on purpose until it opens.
                // Hazards that push and carry the runner about are not scenery it is stuck on.
                held = stick.Direction.Length() > 0.5f && OpenDoor.openDoor!.open && !touch.Pushed() ? held + 1 : 0;
                if (held <= window || touch.Wall is null) continue;
                var covered = new Vector2(at.X - secondAgo.X, at.Z - secondAgo.Z).Length();
                Assert.True(covered >= StuckDistance, $"{name}: stuck at {at} with the stick held, {covered:0.00} units in the last second against {touch.Wall}");
            }
        }
    }

    /// <summary>
    /// The stick pushed straight up from the pen, as a new player does: the runner goes round the posts and blocks in
    /// its way instead of standing against them (and round them, not off the course: no fall in the first stretch).
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void StraightUpFromThePenTheRunnerIsNeverStuck(int level)
    {
        using var race = new LevelRace(level, botSpeed: 1f);
        var touch = (Touching)race.Player.AddComponent(new Touching());
        var stick = race.Game.joystick!;
        race.World.RunUntil(() => OpenDoor.openDoor!.open, LevelRace.Frames(5), "the gate opening");
        var window = LevelRace.Frames(StuckSeconds);
        var trail = new Vector3[window];
        var lowest = float.MaxValue;
        for (var frame = 0; frame < LevelRace.Frames(6); frame++)
        {
            stick.Drive(Vector2.UnitY);
            race.World.Step();
            var at = race.Player.Transform.Position;
            lowest = MathF.Min(lowest, at.Y);
            var secondAgo = trail[frame % window];
            trail[frame % window] = at;
            if (frame < window || touch.Pushed() || touch.Wall is null) continue;
            var covered = new Vector2(at.X - secondAgo.X, at.Z - secondAgo.Z).Length();
            Assert.True(covered >= StuckDistance, $"level {level}: stuck at {at} against {touch.Wall}, {covered:0.00} units in the last second");
        }
        if (level == 1) Assert.True(lowest > -1f && race.Player.Transform.Position.Z > 20f, $"level 1: the runner fell or lagged ({race.Player.Transform.Position}, lowest {lowest})");
    }

    /// <summary>A copy of <paramref name="line"/> moved <paramref name="shift"/> to the right of its way at every point.</summary>
    private static WaypointPath Shifted(LevelRace race, WaypointPath line, float shift)
    {
        if (shift == 0f) return line;
        var points = line.waypoints;
        var moved = new Transform[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var way = points[Math.Min(i + 1, points.Length - 1)].Position - points[Math.Max(i - 1, 0)].Position;
            way.Y = 0f;
            var right = Vector3.Normalize(new Vector3(way.Z, 0f, -way.X));
            moved[i] = race.World.Create($"Shifted {i}").Transform;
            moved[i].Position = points[i].Position + shift * right;
        }
        var copy = new WaypointPath { waypoints = moved };
        race.World.Create("Shifted line").AddComponent(copy);
        return copy;
    }

    /// <summary>
    /// What the runner touches: whether a moving body (an obstacle, a bot) touches it or has knocked it since the
    /// last look, and a piece of fixed scenery it leans on from the side, if any.
    /// </summary>
    private sealed class Touching : Behaviour
    {
        private readonly HashSet<Collider> moving = new();
        private readonly HashSet<Collider> walls = new();
        private bool knocked;

        public string? Wall => walls.Count == 0 ? null : walls.First().SceneObject.Name;

        public bool Pushed()
        {
            var pushed = knocked || moving.Count > 0;
            knocked = false;
            return pushed;
        }

        protected override void OnCollisionBegin(Collision collision)
        {
            if (collision.Rigidbody is not null)
            {
                moving.Add(collision.Collider);
                knocked = true;
            }
            else if (MathF.Abs(collision.Normal.Y) < PhysicsWorld.SideContactSlope)
            {
                walls.Add(collision.Collider);
            }
        }

        protected override void OnCollisionEnd(Collision collision)
        {
            moving.Remove(collision.Collider);
            walls.Remove(collision.Collider);
        }
    }
}
