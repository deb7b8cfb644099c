/*
 * Runs the player's runner over every jump pad of a level at a given angle to the racing line and
 * checks where it comes down. For each pad the test takes the heading from the nearest stretch of
 * line, finds a clear run-up, places the runner there and lets an autopilot steer a three-point
 * path across the pad. All pads of a case share one race, so each pass removes its autopilot and
 * fall counter and releases the joystick before the next begins. Distances to the line and
 * headings are horizontal, with height flattened out.
 */
using System.Numerics;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// Every jump pad of every level lies on the racing line, reached along the course, and a runner that runs onto it
/// straight or up to 30 degrees off the line lands on floor beyond it, not in the water.
/// </summary>
public class JumpPadTests
{
    /// <summary>Straight line a runner gets up to a pad.</summary>
    private const float RunUp = 3f;

    public static TheoryData<int, float> LevelsAndAngles()
    {
        var rows = new TheoryData<int, float>();
        foreach (var level in new[] { 1, 2, 3, 4, 5, 6 })
        foreach (var angle in new[] { -30f, 0f, 30f })
            rows.Add(level, angle);
        return rows;
    }

    [Theory]
    [MemberData(nameof(LevelsAndAngles))]
    public void ARunnerUpToThirtyDegreesOffTheLineLandsOnFloorBeyondEveryPad(int level, float angle)
    {
        using var race = new LevelRace(level, botSpeed: 0.01f);
        var line = race.RacingLine.waypoints.Select(w => w.Position).ToArray();
        var pads = race.Level.SceneObject.GetComponentsInChildren<BoxCollider>().Where(b => b.SceneObject.CompareTag("JumpPad")).ToArray();
        // Nothing is placed or measured in motion until the gate is open.
        race.World.RunUntil(() => OpenDoor.openDoor!.open, LevelRace.Frames(5), "the gate opening");
        var runner = race.Player;
        var body = runner.GetComponent<Rigidbody>()!;
        var physics = PhysicsWorld.Of(race.World.Runtime);

        foreach (var pad in pads)
        {
            var name = $"level {level} {pad.SceneObject.Name} at {angle} degrees";
            var (min, max) = pad.Bounds;
            var middle = 0.5f * (min + max);
            var (segment, off) = NearestSegment(line, middle);
            Assert.True(off < 0.5f, $"{name}: the racing line passes {off:0.00} m from the pad's middle");
            var along = Vector3.Normalize(Flat(line[segment + 1] - line[segment]));
            // The last few metres up to it run straight along the line's way over it, or nearly so.
            var depth = MathF.Abs(Vector3.Dot(max - min, along)) * 0.5f;
            // Length of straight line before the pad's near edge. With the middle 3 m past the
            // segment's start and a pad 2 m deep, depth is 1 and straight is 2, under RunUp, so
            // the bend into this segment must stay below 20 degrees. The first segment has no bend
            // to check.
            var straight = Vector3.Dot(Flat(middle - line[segment]), along) - depth;
            if (straight < RunUp && segment > 0)
            {
                var before = Vector3.Normalize(Flat(line[segment] - line[segment - 1]));
                Assert.True(Vector3.Dot(before, along) > MathF.Cos(20f * MathF.PI / 180f),
                    $"{name}: {straight:0.0} m before it the way to the pad turns {MathF.Acos(Math.Clamp(Vector3.Dot(before, along), -1f, 1f)) * 180f / MathF.PI:0} degrees into it");
            }

            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
            var way = Vector3.Transform(along, turn);
            // A run-up as long as the floor before the pad allows on that heading.
            RaycastHit floor = default;
            // Tries 7, 6, 5, 4, then 3 m. A length passes if there is floor within 0.3 m of the
            // pad's middle height, not tagged Ground, and nothing blocks a ray 0.9 m above it. If
            // none passes, runUp ends at 2 and the assertion below fails.
            var runUp = 7f;
            for (; runUp >= 3f; runUp -= 1f)
                if (physics.Raycast((middle - way * runUp) with { Y = middle.Y + 1.5f }, -Vector3.UnitY, 3f, out floor, PhysicsWorld.AllLayers, QueryTriggers.Ignore, body) &&
                    !floor.Collider.SceneObject.CompareTag("Ground") && MathF.Abs(floor.Point.Y - middle.Y) < 0.3f &&
                    !physics.Raycast(floor.Point + Vector3.UnitY * 0.9f, way, runUp, out _, PhysicsWorld.AllLayers, QueryTriggers.Ignore, body))
                    break;
            Assert.True(runUp >= 3f, $"{name}: no floor to run up from");

            // The last point lies 40 m past the pad, so the pilot holds its heading through the
            // flight instead of turning back to the racing line.
            var path = Path(race, floor.Point, middle with { Y = floor.Point.Y }, middle + way * 40f);
            runner.Transform.SetPositionAndRotation(floor.Point, Rotations.LookRotation(way));
            body.Velocity = Vector3.Zero;
            var pilot = (Autopilot)runner.AddComponent(new Autopilot { path = path });
            var falls = (FallCount)runner.AddComponent(new FallCount());

            // Up off the pad, then down on something.
            race.World.RunUntil(() => runner.Transform.Position.Y > middle.Y + 1f || falls.Falls > 0, LevelRace.Frames(4), $"{name}: the launch");
            race.World.RunUntil(() => runner.GetComponent<UserCharacterControll>()!.m_IsGrounded || falls.Falls > 0, LevelRace.Frames(5), $"{name}: the landing");
            var landed = runner.Transform.Position;
            Assert.True(falls.Falls == 0 && landed.Y > middle.Y - 0.5f, $"{name}: came down at {landed}, in the water");
            // Measured along the line, not the runner's heading: at 30 degrees, 4 m of travel
            // counts as about 3.5 m.
            Assert.True(Vector3.Dot(Flat(landed - middle), along) > 2f, $"{name}: came down at {landed}, not beyond the pad at {middle}");

            race.World.Runtime.Destroy(pilot);
            race.World.Runtime.Destroy(falls);
            race.World.Step(1);
            race.Game.joystick!.ReleaseDrive();
        }
    }

    private sealed class FallCount : Behaviour
    {
        public int Falls;

        protected override void OnCollisionBegin(Collision collision)
        {
            // The tag may sit on either object; a collision carrying it on both still counts once.
            if (collision.SceneObject.CompareTag("Ground") || collision.Collider.SceneObject.CompareTag("Ground")) Falls++;
        }
    }

    private static WaypointPath Path(LevelRace race, params Vector3[] points)
    {
        var marks = new Transform[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            marks[i] = race.World.Create($"Pad run {i}").Transform;
            marks[i].Position = points[i];
        }
        var path = new WaypointPath { waypoints = marks };
        race.World.Create("Pad run").AddComponent(path);
        return path;
    }

    /// <summary>
    /// For a line from (0,0,0) to (0,0,10) and p = (1,5,4), f is 0.4 and Off is 1. A segment with
    /// no horizontal length is measured from its start, and ties keep the earlier segment. With
    /// fewer than two points Off stays at float.MaxValue, so the caller's assertion fails before it
    /// indexes the line.
    /// </summary>
    private static (int Segment, float Off) NearestSegment(Vector3[] line, Vector3 p)
    {
        var best = (Segment: 0, Off: float.MaxValue);
        for (var i = 0; i + 1 < line.Length; i++)
        {
            var a = Flat(line[i]);
            var ab = Flat(line[i + 1]) - a;
            var f = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var off = Vector3.Distance(Flat(p), a + f * ab);
            if (off < best.Off) best = (i, off);
        }
        return best;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
