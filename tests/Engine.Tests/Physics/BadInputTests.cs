using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

public class BadInputTests
{
    [Fact]
    public void NotANumberPoseIsIgnoredWithOneWarning()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box(new Vector3(0f, 0.5f, 0f));
        var wall = s.Floor(name: "Wall");
        s.Step(5);

        for (var i = 0; i < 3; i++)
        {
            box.Transform.Position = new Vector3(float.NaN, 1f, 0f);
            wall.SceneObject.Transform.Rotation = new Quaternion(float.NaN, 0f, 0f, 1f);
            s.Step();
        }
        Assert.Equal(2, s.World.Warnings.Count());
        Assert.True(Rigidbody.IsFinite(box.Position), $"body at {box.Position}");

        box.Transform.Position = new Vector3(3f, 0.5f, 0f);
        s.Step(20);
        Assert.Equal(3f, box.Transform.Position.X, 2);
        Assert.Empty(s.World.Errors);
    }

    [Fact]
    public void NotANumberVelocityIsIgnored()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector3(0f, 5f, 0f));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(1f, 0f, 0f);
        ball.Velocity = new Vector3(float.PositiveInfinity, 0f, 0f);
        ball.AngularVelocity = new Vector3(0f, float.NaN, 0f);
        ball.AddForce(new Vector3(float.NaN, 0f, 0f), ForceMode.Impulse);
        s.Step(10);
        Assert.Equal(1f, ball.Velocity.X, 4);
        Assert.Single(s.World.Warnings);
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void UnusableSizesBecomeTinyShapes(float size)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box(new Vector3(0f, 2f, 0f), new Vector3(size, 1f, 1f));
        var sphere = s.Ball(new Vector3(3f, 2f, 0f), radius: size);
        var capsule = s.Runner(new Vector3(6f, 2f, 0f), height: size, radius: size);
        s.Step(60);
        foreach (var body in new[] { box, sphere, capsule })
        {
            Assert.True(Rigidbody.IsFinite(body.Transform.Position), $"{body.SceneObject.Name} at {body.Transform.Position}");
            Assert.True(body.Transform.Position.Y > -1f, $"{body.SceneObject.Name} fell through the floor");
        }
        Assert.Empty(s.World.Errors);
    }
}
