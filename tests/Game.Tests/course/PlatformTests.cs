/*
 * Checks how AttachPlatform carries bodies: by its displacement since a body was listed, by a
 * chosen part of its turn, and through a list filled by hand or by contact. Except in the ride
 * test, Carrier supplies a platform and a kinematic body and hands over the world for the test to
 * dispose. The test then lists the body, moves the platform's transform and steps, so the body's
 * pose shows what was passed on. The ride test lets physics contacts fill and empty the list.
 */
using System.Numerics;

namespace Dashway.Game.Tests.Course;

/// <summary>The platform carrier: displacement and turns passed on to the listed bodies, and the list kept from contacts.</summary>
public class PlatformTests
{
    private static readonly Vector3 Home = new(3f, 1f, -2f), Offset = new(2f, 0.5f, 0f);

    /// <summary>A platform without physics of its own and a floating kinematic body listed on it.</summary>
    private static (CourseWorld W, AttachPlatform Platform, Rigidbody Body) Carrier(float yaw = 0f, Action<AttachPlatform>? options = null)
    {
        var w = new CourseWorld();
        var platform = w.Add<AttachPlatform>("Platform", options, Home);
        platform.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        var o = new SceneObject("Runner") { Tag = "Player" };
        o.Transform.Position = Home + Offset;
        var body = o.AddComponent(new Rigidbody { IsKinematic = true });
        w.Runtime.Spawn(o);
        // This step lets platform and body run a frame at their start poses; the body is not yet
        // listed when the method returns.
        w.Step();
        return (w, platform, (Rigidbody)body);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(90f, 1f, 0f, 0f)]      // a turned platform still carries along the way it moved
    [InlineData(45f, 0f, 0.5f, 2f)]
    public void ABodyMovesExactlyAsThePlatformDidSinceItWasListed(float yaw, float dx, float dy, float dz)
    {
        var (w, platform, body) = Carrier(yaw);
        using (w)
        {
            // Motion before the body is listed is not passed on.
            platform.Transform.Position += new Vector3(0f, 0f, 5f);
            w.Step();
            // From here on the platform's motion counts: the 5 along Z was stepped before the
            // listing, so it must not show up in the result.
            platform.Add(body);
            var before = body.Transform.Position;
            var move = new Vector3(dx, dy, dz);
            platform.Transform.Position += move;
            w.Step();
            Assert.True(Vector3.Distance(before + move, body.Transform.Position) < 1e-4f, $"moved by {body.Transform.Position - before}");
            // With the platform at rest, three more steps must add nothing; passing on the total
            // offset instead of the change would keep pushing the body.
            w.Step(3);
            Assert.True(Vector3.Distance(before + move, body.Transform.Position) < 1e-4f);
        }
    }

    [Theory]
    [InlineData(true, false, false, 5f, 0f, 5f)]
    [InlineData(false, false, false, 5f, 0f, 0f)]
    [InlineData(false, false, true, 0f, 5f, 5f)]
    [InlineData(false, true, false, 0f, 5f, -5f)]
    [InlineData(false, true, true, 0f, 5f, 0f)]      // the two x options cancel
    [InlineData(true, true, true, 0f, 0f, 0f)]       // a still platform leaves its bodies alone
    public void TheChosenAngleChangeTurnsTheBodyAboutTheUprightThroughThePlatform(bool y, bool xL, bool xR, float yaw, float pitch, float turn)
    {
        var (w, platform, body) = Carrier(options: p => (p.y, p.xL, p.xR) = (y, xL, xR));
        using (w)
        {
            platform.Add(body);
            body.Transform.Rotation = Rotations.Euler(0f, 20f, 0f);
            var position = body.Transform.Position;
            var rotation = body.Transform.Rotation;
            platform.Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);
            w.Step();
            // The expected pose is an orbit, not a spin in place: the body sits at (2, 0.5, 0)
            // from Home, so a turn of 5 degrees takes it to about (1.99, 0.5, -0.17) and adds 5
            // degrees to its own heading.
            var q = Rotations.AngleAxis(turn, Vector3.UnitY);
            Assert.True(Vector3.Distance(Home + Vector3.Transform(position - Home, q), body.Transform.Position) < 1e-4f, $"at {body.Transform.Position}");
            Assert.True(Rotations.Angle(q * rotation, body.Transform.Rotation) < 0.01f);
            if (turn == 0f) Assert.Equal(position, body.Transform.Position);
        }
    }

    [Fact]
    public void TheListHoldsEachBodyOnceAndDropsDestroyedOnes()
    {
        var (w, platform, body) = Carrier();
        using (w)
        {
            platform.Add(body);
            platform.Add(body);
            Assert.Single(platform.rigidbodies);
            platform.Remove(body);
            Assert.Empty(platform.rigidbodies);

            platform.Add(body);
            // The body is destroyed while still listed, so the next step meets a dead entry and
            // must drop it without logging an error.
            w.Runtime.Destroy(body.SceneObject);
            platform.Transform.Position += Vector3.UnitX;
            w.Step();
            Assert.Empty(platform.rigidbodies);
            Assert.Empty(w.World.Errors);
        }
    }

    [Fact]
    public void ARunnerStandingOnAMovingPlatformRidesWithItUntilItLeaves()
    {
        // A carrying platform is a plain collider moved by its transform: a kinematic body would also drag its riders.
        using var w = new CourseWorld(frameTime: TimeState.FixedStep);
        var platform = w.Box<AttachPlatform>(Vector3.Zero, new Vector3(3f, 1f, 3f));
        CourseWorld.On<ObjPosChanger>(platform.SceneObject, m => (m.startPos, m.endPos, m.repeatable) = (Vector3.Zero, new Vector3(6f, 0f, 0f), true));
        var runner = w.Runner("Player", new Vector3(0f, 0.95f, 0f), gravity: true);
        w.Step(10);
        Assert.Single(platform.rigidbodies);
        Assert.Same(runner, platform.rigidbodies[0]);

        var from = (Platform: platform.Transform.Position.X, Runner: runner.Position.X);
        w.Run(1f);
        // Both sides are displacements from the same frame, so the spot where the runner stands on
        // the platform drops out; they must agree to two decimals.
        Assert.Equal(platform.Transform.Position.X - from.Platform, runner.Position.X - from.Runner, 2);
        Assert.Single(platform.rigidbodies);

        // Putting the runner far off ends the contact, which has to empty the list without a call
        // to Remove.
        runner.Position = new Vector3(-20f, 5f, 0f);
        w.Step(3);
        Assert.Empty(platform.rigidbodies);
    }
}
