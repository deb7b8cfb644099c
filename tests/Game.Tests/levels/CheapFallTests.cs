using System.Numerics;
using Dashway.Engine.Input;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// A fall anywhere along a level's racing line costs little: the runner, set down on the line every couple of metres
/// and then dropped into the water, comes back on the line at most <see cref="MostLost"/> metres of course behind,
/// on floor it stays on, facing on along the course, with the follow camera behind it.
/// </summary>
public class CheapFallTests
{
    private const float MostLost = 12f;
    private const float Sample = 2f;

    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void AFallAnywhereAlongTheRacingLinePutsTheRunnerBackOnItAFewMetresBack(int level)
    {
        // Bots that barely move, so the race stays on for as many falls as it takes.
        using var race = new LevelRace(level, botSpeed: 0.01f);
        var line = race.RacingLine.waypoints.Select(w => w.Position).ToArray();
        var placed = race.Level.SceneObject;
        var portals = placed.GetComponentsInChildren<Teleport>().Select(t => t.GetComponent<Collider>()!.Bounds).ToArray();
        // Metres of course: a portal's leg is not run.
        var along = new float[line.Length];
        for (var i = 1; i < line.Length; i++)
            along[i] = along[i - 1] + (portals.Any(b => Inside(b, line[i - 1], 1f)) ? 0f : Flat(line[i] - line[i - 1]).Length());
        var water = placed.GetComponentsInChildren<BoxCollider>().Single(b => b.SceneObject.CompareTag("Ground"));
        var waterTop = water.Bounds.Max.Y;
        var gate = OpenDoor.openDoor!.Transform.Position;
        var finish = race.Level.finish!.SceneObject.GetComponent<Collider>()!.Bounds;
        var camera = race.Player.GetComponent<UserControl>()!.mainCamera!.Transform;
        var physics = PhysicsWorld.Of(race.World.Runtime);
        var body = race.Player.GetComponent<Rigidbody>();
        // The race on, so the gate is out of the way and falls count.
        race.World.RunUntil(() => OpenDoor.openDoor!.open, LevelRace.Frames(5), "the gate opening");

        var tried = 0;
        var faults = new List<string>();
        for (var i = 0; i + 1 < line.Length; i++)
        {
            if (portals.Any(b => Inside(b, line[i], 1f))) continue;
            var length = along[i + 1] - along[i];
            for (var t = 0f; t < length; t += Sample)
            {
                var at = Vector3.Lerp(line[i], line[i + 1], t / length);
                if (portals.Any(b => Inside(b, at, 1.5f))) continue;
                // In the pen the runner's own place in the row is where it comes back.
                if (at.Z < gate.Z + 1f) continue;
                // Past the finish the race is over.
                if (Inside(finish, at, 1f)) goto done;
                // Only where a runner can stand on the line: not over a gap, on a pad, a raft or a tile that goes.
                if (!physics.Raycast(at + Vector3.UnitY * 1.5f, -Vector3.UnitY, 3f, out var floor, PhysicsWorld.AllLayers, QueryTriggers.Ignore, body)
                    || !Standing(floor.Collider))
                    continue;
                tried++;
                var fell = along[i] + t;
                var name = $"level {level}, {fell:0.0} m along the line at {at}";
                var onward = CourseDirection(line, along, fell);
                race.Player.Transform.SetPositionAndRotation(floor.Point, Rotations.LookRotation(onward));
                // Set down standing, not still flying from a pad the last place was beside.
                body!.Velocity = Vector3.Zero;
                race.World.Step(3);

                race.Player.Transform.Position = floor.Point with { Y = waterTop + 0.3f };
                race.World.RunUntil(() => race.Player.Transform.Position.Y > waterTop + 3f, 60, $"{name}: the respawn");
                race.World.Step(1);
                var came = race.Player.Transform.Position;
                var facing = Flat(race.Player.Transform.Forward);
                var looking = Vector3.Normalize(Flat(camera.Forward));
                race.World.Step(LevelRace.Frames(0.5));
                var stayed = race.Player.Transform.Position;

                var (back, off) = Project(line, along, came, i);
                var way = CourseDirection(line, along, back);
                if (off > 0.5f) faults.Add($"{name}: came back {off:0.00} m beside the line, at {came}");
                if (fell - back > MostLost || back - fell > 1f) faults.Add($"{name}: came back at {back:0.0} m along it ({came})");
                if (stayed.Y < came.Y - 0.5f) faults.Add($"{name}: came back at {came} with no floor, and fell to {stayed}");
                if (Vector3.Dot(facing, way) < MathF.Cos(MathF.PI / 6f)) faults.Add($"{name}: came back facing {facing}, the course goes {way}");
                // Behind it, looking the way it faces, give or take the swing of a weaving line the camera does not turn with.
                if (Vector3.Dot(looking, facing) < MathF.Cos(70f * MathF.PI / 180f)) faults.Add($"{name}: the camera looks along {looking}, the runner faces {facing}");
            }
        }
        done:
        Assert.True(tried > 20, $"level {level}: only {tried} places to fall from");
        Assert.True(faults.Count == 0, $"{faults.Count} of {tried} falls:\n" + string.Join("\n", faults.Take(30)));
    }

    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void HoldingUpFromEveryCheckpointRunsOnFloor(int level)
    {
        // Up runs the way the camera looks, not the way the line goes: where the line jogs sideways over a narrow
        // floor, a checkpoint there sends a player who holds Up straight back into the water.
        using var race = new LevelRace(level, botSpeed: 0.01f);
        var control = race.Player.GetComponent<UserControl>()!;
        var water = race.Level.SceneObject.GetComponentsInChildren<BoxCollider>().Single(b => b.SceneObject.CompareTag("Ground")).Bounds.Max.Y;
        // Tiles and thin ice that give way are the course's own trap, not a way laid into the water.
        var giving = race.Level.SceneObject.GetComponentsInChildren<DisabledObjects>()
            .Select(d => d.GetComponent<Collider>()).OfType<Collider>().Select(c => c.Bounds).ToArray();
        race.World.RunUntil(() => OpenDoor.openDoor!.open, LevelRace.Frames(5), "the gate opening");
        Assert.True(control.LineCheckpointCount > 5, $"level {level}: {control.LineCheckpointCount} checkpoints");

        var faults = new List<string>();
        for (var i = 0; i < control.LineCheckpointCount; i++)
        {
            var (at, along) = control.LineCheckpointAt(i);
            // Progress only moves on: a run from an earlier checkpoint may already have passed this one.
            if (control.LineReached > along + 0.5f) continue;
            race.Player.Transform.Position = at;
            race.Player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            race.World.Step(3);
            race.Player.Transform.Position = at with { Y = water + 0.3f };
            race.World.RunUntil(() => race.Player.Transform.Position.Y > water + 3f, 60, $"level {level}, checkpoint {i}: the respawn");
            race.World.Step(2);
            var came = race.Player.Transform.Position;
            race.Input.KeyDown(Key.Up);
            race.World.Step(LevelRace.Frames(0.8));
            race.Input.KeyUp(Key.Up);
            race.World.Step(LevelRace.Frames(0.4));
            var ran = race.Player.Transform.Position;
            if (ran.Y < came.Y - 0.5f && !giving.Any(b => Inside(b, ran with { Y = b.Max.Y }, 0.6f))) faults.Add($"level {level}: put back at {came} ({along:0.0} m along the line), holding Up ran it off the floor to {ran}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Floor that stays where it is: nothing moves it and it does not vanish (a flashing tile stays); not a pad or a hazard.</summary>
    private static bool Standing(Collider c)
    {
        if (c.AttachedRigidbody is not null) return false;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.CompareTag("JumpPad") || o.CompareTag("Ground") || o.CompareTag("Hit")) return false;
            if (o.GetComponent<AttachPlatform>() is not null || o.GetComponent<ObjPosChanger>() is not null ||
                o.GetComponent<RotationObj>() is not null || o.GetComponent<DisabledObjects>() is { enableobj: false }) return false;
        }
        return true;
    }

    /// <summary>Metres along the line, and the flat distance off it, of the point of the line nearest <paramref name="p"/>, over the stretch up to segment <paramref name="upTo"/>.</summary>
    private static (float Along, float Off) Project(Vector3[] line, float[] along, Vector3 p, int upTo)
    {
        var best = (Along: 0f, Off: float.MaxValue);
        for (var i = 0; i <= upTo && i + 1 < line.Length; i++)
        {
            var a = Flat(line[i]);
            var ab = Flat(line[i + 1]) - a;
            var f = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var off = Vector3.Distance(Flat(p), a + f * ab);
            // Of equally near stretches (a line that doubles back), the later.
            if (off <= best.Off + 0.05f) best = (along[i] + f * ab.Length(), off);
        }
        return best;
    }

    /// <summary>The flat way from the line at <paramref name="s"/> metres along it to the line 8 m further on.</summary>
    private static Vector3 CourseDirection(Vector3[] line, float[] along, float s)
    {
        var from = At(line, along, s);
        var to = At(line, along, s + 8f);
        var way = Flat(to - from);
        if (way.LengthSquared() < 1f)
            way = Flat(line[^1] - line[^2]);
        return Vector3.Normalize(way);
    }

    private static Vector3 At(Vector3[] line, float[] along, float s)
    {
        for (var i = 0; i + 1 < line.Length; i++)
            if (along[i + 1] >= s)
                return Vector3.Lerp(line[i], line[i + 1], along[i + 1] > along[i] ? (s - along[i]) / (along[i + 1] - along[i]) : 0f);
        return line[^1];
    }

    private static bool Inside((Vector3 Min, Vector3 Max) b, Vector3 p, float grow) =>
        p.X >= b.Min.X - grow && p.X <= b.Max.X + grow && p.Y >= b.Min.Y - grow && p.Y <= b.Max.Y + grow && p.Z >= b.Min.Z - grow && p.Z <= b.Max.Z + grow;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
