using System.Numerics;

namespace Dashway.Game.Tests.Course;

/// <summary>Pinned spinners and swingers: the spin they set, where they turn back, and that they stay put.</summary>
public class SwingerTests
{
    /// <summary>The tilt at which the spin turns back: a vector part of length 0.4.</summary>
    private static readonly float LimitDegrees = 2f * MathF.Asin(0.4f) * 180f / MathF.PI;

    /// <summary>Degrees a 2 rad/s spin turns in one physics step, the most a swing can overshoot.</summary>
    private const float StepDegrees = 2f * TimeState.FixedStep * 180f / MathF.PI;

    private static readonly Vector3 Start = new(1f, 3f, 2f);

    /// <summary>The spinner's parent faces +X: world Z, the spin axis, is its own -X.</summary>
    private static readonly Quaternion ParentTurn = Rotations.Euler(0f, 90f, 0f);
    private static readonly Vector3 SpinAxisInParent = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(ParentTurn));

    /// <summary>A falling body (gravity on) with a swinger component; the parent is turned so local and world differ.</summary>
    private static (CourseWorld W, Rigidbody Body, Behaviour Swinger) Swinger(bool pendulum, float roll, float z, Action<ForceAdd>? setup = null)
    {
        var w = new CourseWorld(frameTime: TimeState.FixedStep);
        var parent = pendulum ? null : w.Object("Parent", new Vector3(5f, 0f, 0f));
        if (parent is not null) parent.Transform.Rotation = ParentTurn;
        var o = new SceneObject("Swinger");
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = Start;
        o.Transform.LocalRotation = Rotations.AngleAxis(roll, pendulum ? Vector3.UnitZ : SpinAxisInParent);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3f, 0.5f);
        var body = o.AddComponent<Rigidbody>();
        body.AngularDrag = 0f;
        Behaviour swinger = pendulum
            ? CourseWorld.On<forceAni>(o, f => f.z = z)
            : CourseWorld.On<ForceAdd>(o, f => { (f.rotwithLimit, f.z) = (true, z); setup?.Invoke(f); });
        w.Runtime.Spawn(o);
        return (w, body, swinger);
    }

    /// <summary>The turn about world Z: against the parent for the spinner (its own tilt measure), in the world for the pendulum.</summary>
    private static float Roll(Behaviour s) => s is forceAni
        ? CourseWorld.TurnAbout(s.Transform.Rotation, Vector3.UnitZ)
        : CourseWorld.TurnAbout(s.Transform.LocalRotation, SpinAxisInParent);

    [Fact]
    public void AnEndlessSpinnerTurnsAtItsSpinAndStaysAtItsStartPosition()
    {
        var (w, body, s) = Swinger(pendulum: false, roll: 0f, z: 2f, f => f.rotwithLimit = false);
        using (w)
        {
            w.Step(25);     // half a second
            Assert.Equal(2f * 0.5f * 180f / MathF.PI, Roll(s), 0);
            Assert.Equal(Start, s.Transform.LocalPosition);
            Assert.Equal(new Vector3(0f, 0f, 2f), body.AngularVelocity);
        }
    }

    [Theory]
    [InlineData(false, 0f, 2f)]
    [InlineData(false, 0f, -2f)]
    [InlineData(true, 0f, 2f)]
    [InlineData(true, 0f, -2f)]
    [InlineData(false, 60f, 2f)]     // starting beyond the limit, spinning further out
    [InlineData(false, -60f, 2f)]    // beyond, already spinning back
    [InlineData(true, 60f, 2f)]
    public void ASwingerTurnsBackAtTheLimitOnBothSidesAndComesBackFromBeyondIt(bool pendulum, float roll, float z)
    {
        var (w, _, s) = Swinger(pendulum, roll, z);
        using (w)
        {
            // From beyond the limit it heads back within a second (at 2 rad/s that is well within reach).
            w.Step(50);
            var low = float.MaxValue;
            var high = float.MinValue;
            for (var i = 0; i < 300; i++)
            {
                w.Step();
                var r = Roll(s);
                low = MathF.Min(low, r);
                high = MathF.Max(high, r);
            }
            Assert.InRange(high, LimitDegrees - StepDegrees, LimitDegrees + 1.5f * StepDegrees);
            Assert.InRange(low, -LimitDegrees - 1.5f * StepDegrees, -LimitDegrees + StepDegrees);
            Assert.Equal(pendulum ? s.Transform.Position : s.Transform.LocalPosition, Start);
        }
    }

    [Fact]
    public void ANegativeLimitMakesTheSpinNonNegativeWhileTheTiltIsSmallerThanItsSize()
    {
        var (w, body, s) = Swinger(pendulum: false, roll: 20f, z: -2f, f => (f.rotationValue, f.x) = (-4f, -1f));
        using (w)
        {
            w.Step();
            var f = (ForceAdd)s;
            Assert.Equal((1f, 2f), (f.x, f.z));
            Assert.Equal(new Vector3(1f, 0f, 2f), body.AngularVelocity);
        }
    }

    [Theory]
    [InlineData(-60f, -2f, 2f)]
    [InlineData(-60f, 2f, 2f)]
    [InlineData(60f, 2f, -2f)]
    [InlineData(60f, -2f, -2f)]
    [InlineData(20f, -2f, -2f)]      // inside the limits it keeps its spin
    public void APendulumBeyondAnEndSpinsTowardTheOtherWhateverItsSpinWas(float roll, float z, float after)
    {
        var (w, body, s) = Swinger(pendulum: true, roll, z);
        using (w)
        {
            w.Step();
            Assert.Equal(after, ((forceAni)s).z);
            Assert.Equal(after, body.AngularVelocity.Z);
        }
    }

    [Fact]
    public void APendulumNeverTiltsAboutXOrY()
    {
        var (w, body, s) = Swinger(pendulum: true, roll: 0f, z: 2f);
        using (w)
        {
            ((forceAni)s).x = 1.5f;
            ((forceAni)s).y = -1f;
            for (var i = 0; i < 40; i++)
            {
                w.Step();
                var e = s.Transform.EulerAngles;
                Assert.Equal((0f, 0f), (e.X, e.Y));
                Assert.Equal(Start, s.Transform.Position);
            }
            Assert.NotEqual(0f, Roll(s));
        }
    }
}
