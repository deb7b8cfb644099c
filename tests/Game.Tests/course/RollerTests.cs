/*
 * Tests Move, which picks a child of a parent transform as its target and rolls its body there by
 * torque, and TravelGizmos, which draws the loop through its children. Marker choice is tested
 * with a kinematic body, rolling with a free ball on a floor. The worlds that run Move use the
 * fixed physics step as frame time, so a frame and a physics step are equally long.
 */
using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.Course;

/// <summary>The rolling follower: marker choice, arrival, wrap and torque; the loop drawn through its markers.</summary>
public class RollerTests
{
    /// <summary>Markers in a row along +X, ten apart, and a follower whose body is held by its transform.</summary>
    private static (CourseWorld W, Move Follower, SceneObject Markers) Course(int markers, Vector3 at, int index)
    {
        var w = new CourseWorld(frameTime: TimeState.FixedStep);
        var parent = w.Object("Markers");
        for (var i = 0; i < markers; i++) w.Object($"M{i}", new Vector3(10f * i, 0f, 0f), parent);
        var o = new SceneObject("Ball");
        o.Transform.Position = at;
        // Kinematic keeps torque from moving the ball, so its distance to the marker stays the one
        // the test chose.
        o.AddComponent(new Rigidbody { IsKinematic = true });
        var follower = CourseWorld.On<Move>(o, m => (m.targetParent, m.index) = (parent.Transform, index));
        w.Runtime.Spawn(o);
        return (w, follower, parent);
    }

    [Theory]
    [InlineData(1, 7f, 1)]       // outside the radius: keeps its marker
    [InlineData(1, 3f, 1)]       // exactly on the radius: keeps it
    [InlineData(1, 2.9f, 2)]     // inside: the next one from the next frame on
    [InlineData(2, 2.9f, 0)]     // past the last marker: wraps to the first
    [InlineData(5, 7f, 2)]       // an index beyond the markers counts round
    public void TheFollowerMovesOnOnlyStrictlyInsideTheRadiusAndWraps(int index, float distance, int next)
    {
        // Index 5 over three markers is 5 % 3 = 2, so the marker is at x = 20 and, with a distance
        // of 7, the ball at 13.
        var marker = 10f * (index % 3);
        var (w, follower, markers) = Course(3, new Vector3(marker - distance, 0f, 0f), index);
        using (w)
        {
            w.Step();
            Assert.Same(markers.Transform.GetChild(index % 3), follower.target);
            // The target seen after the first step is still the starting one; a change shows after
            // the second. From index 2 at distance 2.9 there is no child 3 to go to, so the target
            // becomes child 0.
            w.Step();
            Assert.Same(markers.Transform.GetChild(next), follower.target);
        }
    }

    [Theory]
    [InlineData(0f, 8f)]
    [InlineData(8f, 0f)]
    [InlineData(-6f, -6f)]
    public void TorqueRollsABallTowardItsMarker(float x, float z)
    {
        using var w = new CourseWorld(frameTime: TimeState.FixedStep);
        w.Floor();
        var parent = w.Object("Markers");
        w.Object("M0", new Vector3(x, 0.5f, z), parent);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        CourseWorld.On<Move>(ball, m => (m.targetParent, m.speed, m.changeDistance) = (parent.Transform, 400f, 0.5f));
        w.Runtime.Spawn(ball);
        w.Run(1.5f);
        var moved = body.Position - new Vector3(0f, 0.5f, 0f);
        var toward = Vector3.Normalize(new Vector3(x, 0f, z));
        Assert.True(Vector3.Dot(moved, toward) > 0.5f, $"moved {moved}");
        // The Y of the cross product is the sideways drift, as toward has length 1; a quarter of
        // the distance allows a heading error of about 14 degrees.
        Assert.True(MathF.Abs(Vector3.Cross(moved, toward).Y) < 0.25f * moved.Length(), $"moved {moved} off the line");
    }

    [Theory]
    [InlineData(0, true)]     // a parent with no markers
    [InlineData(-1, true)]    // no parent at all
    [InlineData(-2, false)]   // no body: nothing to hold
    public void AFollowerWithNothingToRollToHoldsItsBodyStillAndSaysSoOnce(int markers, bool hasBody)
    {
        using var w = new CourseWorld(frameTime: TimeState.FixedStep);
        // 0 gives a parent without children, while -1 and -2 both give no parent; the -2 row also
        // leaves out the body below.
        var parent = markers >= 0 ? w.Object("Markers").Transform : null;
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>();
        var body = hasBody ? ball.AddComponent<Rigidbody>() : null;
        if (body is not null) body.UseGravity = false;
        CourseWorld.On<Move>(ball, m => m.targetParent = parent);
        w.Runtime.Spawn(ball);
        // The body gets a speed after spawning, with gravity off, so that the zero velocity
        // checked below shows it was stopped and not merely never set moving.
        if (body is not null) body.Velocity = new Vector3(3f, 0f, 0f);
        w.Step(10);
        if (body is not null) Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Single(w.Warnings);
    }

    [Theory]
    [InlineData(3, true, new[] { 0, 1, 1, 2, 2, 0 })]
    [InlineData(1, true, new[] { 0, 0 })]
    [InlineData(3, false, new int[0])]
    public void TheLoopIsDrawnThroughTheChildrenInOrderAndClosedOnlyInTheDebugView(int children, bool shown, int[] ends)
    {
        using var w = new CourseWorld();
        var input = new ScriptedInput();
        w.Runtime.AddModule(new InputModule(input));
        var gizmos = w.Add<TravelGizmos>("Loop");
        for (var i = 0; i < children; i++) w.Object($"M{i}", new Vector3(i, 0f, 2f * i), gizmos.SceneObject);
        w.Step();
        if (shown) input.Tap(DebugLines.DefaultToggleKey);
        w.Step(2);
        var lines = DebugLines.Of(w.Runtime);
        Assert.Equal(ends.Length / 2, lines.Count);
        for (var k = 0; k < lines.Count; k++)
        {
            Assert.Equal(gizmos.Transform.GetChild(ends[2 * k]).Position, lines[k].From);
            Assert.Equal(gizmos.Transform.GetChild(ends[2 * k + 1]).Position, lines[k].To);
            Assert.Equal(Color.Green, lines[k].Color);
        }
    }
}
