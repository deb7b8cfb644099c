using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

/// <summary>A runner that sets its own velocity every step, as root motion does, against walls and on the floor.</summary>
public class SideFrictionTests
{
    private const float Speed = 7.5f;

    private static (PhysicsScene Scene, Rigidbody Runner) RunnerBeside(float sideFriction, float runnerFriction = 0f)
    {
        var s = new PhysicsScene();
        s.Floor();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(1.3f, 1f, 20f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 40f);
        s.Runtime.Spawn(wall);
        var runner = s.Runner(Vector3.Zero, mass: 1.2f);
        var capsule = runner.SceneObject.GetComponent<CapsuleCollider>()!;
        capsule.Friction = runnerFriction;
        capsule.SideFriction = sideFriction;
        s.Step(10);
        return (s, runner);
    }

    /// <summary>
    /// Pressed into a wall at an angle, a runner without side friction keeps the whole of its speed along the wall;
    /// one with the ordinary friction (the mean with the wall's 0.6) loses a share that grows with the angle.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 0.97f, 1.01f)]
    [InlineData(0f, 60f, 0.97f, 1.01f)]
    [InlineData(0f, 80f, 0.9f, 1.01f)]
    [InlineData(-1f, 30f, 0.5f, 0.9f)]
    [InlineData(-1f, 60f, 0.2f, 0.6f)]
    [InlineData(-1f, 80f, 0f, 0.05f)]
    public void AlongAWallARunnerKeepsItsSpeedOnlyWithoutSideFriction(float sideFriction, float angle, float minShare, float maxShare)
    {
        var (s, runner) = RunnerBeside(sideFriction);
        using var _ = s;
        var a = angle * MathF.PI / 180f;
        var wish = Speed * new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        var startZ = 0f;
        for (var i = 0; i < 75; i++)
        {
            if (i == 25) startZ = runner.Transform.Position.Z;
            runner.Velocity = new Vector3(wish.X, runner.Velocity.Y, wish.Z);
            s.Step();
        }
        var along = (runner.Transform.Position.Z - startZ) / (50 * TimeState.FixedStep);
        var share = along / wish.Z;
        Assert.True(runner.Transform.Position.X < 0.1f, $"the runner went through the wall: {runner.Transform.Position}");
        Assert.InRange(share, minShare, maxShare);
    }

    /// <summary>The floor is no side: a runner with no side friction still grips it and comes to rest.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void OnTheFloorTheOrdinaryFrictionHolds(float sideFriction)
    {
        var (s, runner) = RunnerBeside(sideFriction, runnerFriction: 0.6f);
        using var _ = s;
        runner.Velocity = new Vector3(-4f, 0f, 0f);
        s.Step(50);
        Assert.True(MathF.Abs(runner.Velocity.X) < 0.05f, $"still sliding at {runner.Velocity}");
    }
}
