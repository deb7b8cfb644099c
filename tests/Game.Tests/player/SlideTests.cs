using System.Numerics;
using Dashway.Game.Tests.Levels;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Player;

/// <summary>
/// The shipped runner with the stick held one way, against fixed scenery: it slides round box corners and along walls
/// instead of standing stuck against them.
/// </summary>
public class SlideTests
{
    private const double FrameTime = 1.0 / 60.0;

    private sealed class Yard : IDisposable
    {
        public Yard()
        {
            World = new TestWorld(content: LevelRace.NewLibrary(), frameTime: FrameTime);
            Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        }

        public TestWorld World { get; }
        public SceneObject Runner { get; private set; } = null!;
        public MoveDriver Driver { get; private set; } = null!;

        public void Post(string name, Vector3 center, float radius, float height)
        {
            var o = new SceneObject(name);
            o.Transform.Position = center;
            o.AddComponent(new CylinderCollider { Radius = radius, Height = height });
            World.Runtime.Spawn(o);
        }

        public void Box(string name, Vector3 center, Vector3 size, float yaw = 0f)
        {
            var o = new SceneObject(name);
            o.Transform.Position = center;
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            o.AddComponent(new BoxCollider { Size = size });
            World.Runtime.Spawn(o);
        }

        /// <summary>The game's runner standing at the origin, facing +Z, settled on the floor.</summary>
        public void Place()
        {
            Runner = World.Runtime.Instantiate(LevelRace.NewLibrary().LoadTemplate("prefabs/runner"), Vector3.Zero, Quaternion.Identity);
            Driver = new MoveDriver { character = Runner.GetComponent<UserCharacterControll>() };
            Runner.AddComponent(Driver);
            World.Step(30);
        }

        public Vector3 At => Runner.Transform.Position;

        public void Dispose() => World.Dispose();
    }

    public enum Obstacle { Box, Wall, Post }

    /// <summary>
    /// A 2 x 2 box or a post 1.1 across ahead, its middle <paramref name="offset"/> to the side of the runner's line
    /// (0: dead ahead), or a long low wall 4.5 across: with the stick held straight on, the runner is
    /// round it within a second of touching it.
    /// </summary>
    [Theory]
    [InlineData(Obstacle.Box, 1.2f)]
    [InlineData(Obstacle.Box, 1.05f)]
    [InlineData(Obstacle.Box, -1.2f)]
    [InlineData(Obstacle.Box, -1.05f)]
    [InlineData(Obstacle.Box, 0.4f)]
    [InlineData(Obstacle.Box, 0f)]
    [InlineData(Obstacle.Wall, -1.05f)]
    [InlineData(Obstacle.Post, 0.3f)]
    [InlineData(Obstacle.Post, 0f)]
    public void HeldIntoAnObstacleTheRunnerGetsRoundItWithinASecond(Obstacle obstacle, float offset)
    {
        using var yard = new Yard();
        var half = obstacle == Obstacle.Post ? 0.55f : obstacle == Obstacle.Wall ? 0.4f : 1f;
        if (obstacle == Obstacle.Box) yard.Box("Box", new Vector3(offset, 1f, 3f + half), new Vector3(2f, 2f, 2f));
        else if (obstacle == Obstacle.Wall) yard.Box("Wall", new Vector3(offset, 0.6f, 3f + half), new Vector3(4.5f, 1.2f, 0.8f));
        else yard.Post("Post", new Vector3(offset, 1.2f, 3f + half), half, 2.4f);
        yard.Place();
        yard.Driver.move = Vector3.UnitZ;

        yard.World.RunUntil(() => yard.At.Z > 3f - 0.35f, 120, "the runner reaching the obstacle");
        var frames = yard.World.RunUntil(() => yard.At.Z > 3f + 2f * half + 0.3f, 300, "the runner getting round the obstacle");
        Assert.True(frames * FrameTime < 1.0, $"the runner took {frames * FrameTime:0.00} s to get round a {obstacle} {offset} off its line");
        if (offset != 0f) Assert.True(MathF.Sign(yard.At.X) == -MathF.Sign(offset), $"the runner went round the far side: {yard.At}");
    }

    /// <summary>
    /// A long wall on the right and the stick held into it at an angle: the runner keeps going along it, losing no
    /// more of its pace than the angle takes (its speed times the angle's cosine, measured against a free run).
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(75f)]
    public void HeldIntoAWallAtAnAngleTheRunnerSlidesAlongIt(float angle)
    {
        using var free = new Yard();
        free.Place();
        free.Driver.move = Vector3.UnitZ;
        free.World.Step(60);
        var z0 = free.At.Z;
        free.World.Step(60);
        var pace = (free.At.Z - z0) / (60 * FrameTime);

        using var yard = new Yard();
        yard.Box("Wall", new Vector3(1.3f, 1f, 30f), new Vector3(2f, 2f, 70f));
        yard.Place();
        var a = angle * MathF.PI / 180f;
        yard.Driver.move = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        yard.World.Step(60);
        var start = yard.At.Z;
        yard.World.Step(60);
        var along = (yard.At.Z - start) / (60 * FrameTime);
        Assert.True(along > 0.9f * pace * MathF.Cos(a), $"along a wall at {angle} degrees the runner made {along:0.00} units a second of its {pace:0.00}");
        Assert.True(yard.At.X < 0.1f, $"the runner is in the wall at {yard.At}");
    }

    /// <summary>
    /// A wide step across the way, the stick held straight at it: edges up to 0.3 are walked up within a second of
    /// reaching them; a higher one stops the runner (it is a wall to a runner that cannot jump).
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.45f, false)]
    public void TheRunnerStepsUpEdgesUpTo0Point3(float height, bool climbs)
    {
        using var yard = new Yard();
        yard.Box("Step", new Vector3(0f, height / 2f, 8f), new Vector3(10f, height, 6f));
        yard.Place();
        yard.Driver.move = Vector3.UnitZ;
        yard.World.RunUntil(() => yard.At.Z > 5f - 0.6f, 120, "the runner reaching the step");
        yard.World.Step(60);
        if (climbs)
        {
            Assert.True(yard.At.Y > height - 0.05f && yard.At.Z > 6f, $"the runner did not get up a {height} step: {yard.At}");
        }
        else
        {
            Assert.True(yard.At.Y < 0.1f && yard.At.Z < 5f, $"the runner got up a {height} step: {yard.At}");
        }
    }
}
