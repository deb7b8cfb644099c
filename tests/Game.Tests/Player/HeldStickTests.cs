using System.Numerics;
using Dashway.Engine;
using Dashway.Game.Tests.Levels;

namespace Dashway.Game.Tests.Player;

/// <summary>
/// Every shipped level run with the stick held along each of its lines (the racing line and every bot path), through
/// the same joystick a player uses, against bots too slow to end the race: the runner reaches the finish, and never
/// stands stuck against fixed scenery (leaning on it from the side, no hazard pushing it) with the stick held for more
/// than a second.
/// </summary>
public class HeldStickTests
{
    private const float StuckSeconds = 1f;

    /// <summary>Less ground than this covered in a second, with the stick held all that second, is standing stuck.</summary>
    private const float StuckDistance = 0.5f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void AlongEveryLineTheRunnerIsNeverStuckForMoreThanASecond(int level)
    {
        int lines;
        using (var look = new LevelRace(level)) lines = look.Level.paths.Count + 1;
        for (var line = 0; line < lines; line++)
        {
            using var race = new LevelRace(level, botSpeed: 1f);
            var path = line == 0 ? race.RacingLine : race.Level.paths[line - 1];
            var name = line == 0 ? $"level {level} racing line" : $"level {level} {path.SceneObject.Name}";
            race.Player.AddComponent(new Autopilot { path = path });
            var touch = (Touching)race.Player.AddComponent(new Touching());
            var stick = race.Game.joystick!;
            var window = LevelRace.Frames(StuckSeconds);
            var trail = new Vector3[window];
            var held = 0;
            var frame = 0;
            while (!race.PlayerFinished)
            {
                Assert.True(frame < LevelRace.Frames(120), $"{name}: the runner did not finish (at {race.Player.Transform.Position})");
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
