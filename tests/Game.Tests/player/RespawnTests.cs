using System.Numerics;
using Dashway.Game.Tests.Levels;

namespace Dashway.Game.Tests.Player;

/// <summary>
/// Every checkpoint of every shipped level, left looking back the way the runner came: a fall into the water after
/// it puts the runner back there, on the racing line, facing on down the course (the way the line goes), with the
/// follow camera behind it.
/// </summary>
public class RespawnTests
{
    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void ARespawnAtACheckpointFacesDownTheCourse(int level)
    {
        using var race = new LevelRace(level);
        var line = race.RacingLine.waypoints;
        var placed = race.Level.SceneObject;
        var checkpoints = placed.GetComponentsInChildren<BoxCollider>().Where(b => b.SceneObject.CompareTag("CheckPoint")).ToArray();
        var water = placed.GetComponentsInChildren<BoxCollider>().Single(b => b.SceneObject.CompareTag("Ground"));
        var waterTop = water.Bounds.Max.Y;
        var camera = race.Player.GetComponent<UserControl>()!.mainCamera!.Transform;
        Assert.NotEmpty(checkpoints);

        foreach (var checkpoint in checkpoints)
        {
            var name = $"level {level} {checkpoint.SceneObject.Name}";
            var at = checkpoint.Transform.Position;
            var onward = CourseDirection(line, at, 0f);
            var back = Rotations.LookRotation(-onward);
            var ground = at with { Y = checkpoint.Bounds.Min.Y + 0.05f };

            // In, then out on the far side, looking back the way it came.
            race.Player.Transform.SetPositionAndRotation(ground, back);
            race.World.Step(2);
            // Far enough on to be out of the volume even where the line crosses it at a slant.
            var left = ground + 3f * onward;
            race.Player.Transform.SetPositionAndRotation(left, back);
            race.World.Step(2);

            race.Player.Transform.Position = at with { Y = waterTop + 0.3f };
            race.World.RunUntil(() => race.Player.Transform.Position.Y > waterTop + 3f, 60, $"{name}: the respawn");
            race.World.Step();
            // On the racing line, a few metres at most short of where it was left (not beside the line, where it left).
            var came = race.Player.Transform.Position;
            Assert.True(OffLine(line, came) < 0.5f, $"{name}: respawned at {came}, {OffLine(line, came):0.00} m off the racing line");
            Assert.True(Vector2.Distance(new Vector2(came.X, came.Z), new Vector2(left.X, left.Z)) < UserControl.CheckpointSpacing + 4f,
                $"{name}: respawned at {came}, left at {left}");

            var facing = Flat(race.Player.Transform.Forward);
            var ahead = CourseDirection(line, race.Player.Transform.Position, 8f);
            Assert.True(Vector3.Dot(facing, ahead) > 0.5f, $"{name}: the runner faces {facing}, the racing line goes on {ahead}");
            var fromCamera = Flat(race.Player.Transform.Position - camera.Position);
            Assert.True(Vector3.Dot(fromCamera, facing) > 0.5f, $"{name}: the camera looks at the runner along {fromCamera}, the runner faces {facing}");
        }
    }

    /// <summary>
    /// A checkpoint wider than its deck, left off the deck's side: the respawn is at the checkpoint's middle on the
    /// deck, not over the water where the runner left it; one left over the deck comes back where it was left.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(7.5f, 0f)]
    public void ACheckpointLeftOverTheEdgeRespawnsOnItsDeck(float leftAtX, float backAtX)
    {
        using var scene = new PlayerScene();
        scene.Box("Deck", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 40f));
        scene.Box("Checkpoint", new Vector3(0f, 1.5f, 10f), new Vector3(14f, 3f, 1f), "CheckPoint", trigger: true);
        scene.Box("Water", new Vector3(0f, -8.5f, 0f), new Vector3(100f, 1f, 100f), "Ground");
        var runner = scene.Runner(Vector3.Zero);
        scene.Step(5);

        runner.Transform.Position = new Vector3(MathF.Min(leftAtX, 6f), 0f, 10f);
        scene.Step(2);
        runner.Transform.Position = new Vector3(leftAtX, 0f, 11.5f);
        scene.Step(2);
        runner.Transform.Position = new Vector3(0f, -7.7f, 20f);
        scene.World.RunUntil(() => runner.Transform.Position.Y > -3f, 50, "the respawn");
        scene.Run(1f);

        var expected = new Vector3(backAtX, 0f, backAtX == 0f ? 10f : 11.5f);
        Assert.True(Vector3.Distance(runner.Transform.Position, expected) < 0.3f, $"the runner came back at {runner.Transform.Position}, not {expected}");
    }

    /// <summary>
    /// From <paramref name="at"/> toward the first waypoint of the racing line past its nearest one that is at least
    /// <paramref name="reach"/> away (0: along the line's segment there).
    /// </summary>
    private static Vector3 CourseDirection(Transform[] line, Vector3 at, float reach)
    {
        var nearest = 0;
        for (var i = 1; i < line.Length; i++)
            if (Flat2(line[i].Position - at) < Flat2(line[nearest].Position - at)) nearest = i;
        if (reach <= 0f)
        {
            var from = nearest == line.Length - 1 ? nearest - 1 : nearest;
            return Flat(line[from + 1].Position - line[from].Position);
        }
        for (var j = nearest + 1; j < line.Length; j++)
            if (Flat2(line[j].Position - at) >= reach * reach) return Flat(line[j].Position - at);
        return Flat(line[^1].Position - at);
    }

    /// <summary>Flat distance from <paramref name="p"/> to the nearest point of the line.</summary>
    private static float OffLine(Transform[] line, Vector3 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i].Position with { Y = 0f };
            var ab = (line[i + 1].Position with { Y = 0f }) - a;
            var q = p with { Y = 0f };
            var f = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(q, a + f * ab));
        }
        return best;
    }

    private static float Flat2(Vector3 v) => v.X * v.X + v.Z * v.Z;

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
