/*
 * Builds the same small figure with PoseOnlyWhenSeen on or off; where a pose must be right, both
 * are stepped equally and the unheld one supplies the expected rotation. The arm starts at the
 * identity rotation, so identity later means that no pose has been written yet, while WaitingCount
 * tells how many figures still wait. The tests cover asking by view, parts that force a pose
 * during the step, switching off, destroying, and the view check itself. Figure hands its world to
 * the caller, which must dispose it.
 */
using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Animation;

/// <summary>
/// Figures whose pose waits for a camera: the state machine and the root motion run every update, the pose is written
/// only when a view asks for it, and it is the pose of that update. Run without a renderer, so the views are given
/// by hand as planes.
/// </summary>
public class HeldPoseTests
{
    // x >= 100: a view that holds none of these figures.
    private static readonly Vector4[] FarAway = [new Vector4(1f, 0f, 0f, -100f)];

    /// <summary>
    /// Gives the ColorR curve of the coloured case a target to write to.
    /// </summary>
    private sealed class Tint : Behaviour, IColorTarget
    {
        public Color Color { get; set; }
    }

    /// <summary>"Runner" with "Body/Arm", a box on the arm. Swing turns the arm about X from 0 to 90 degrees over 1 s and walks 1 unit a second.</summary>
    private static (TestWorld World, Animator Animator, SceneObject Root, SceneObject Arm) Figure(bool holdPoses,
        Action<AnimationClip, SceneObject, SceneObject>? change = null)
    {
        var w = new TestWorld(frameTime: 0.1);
        AnimationModule.Of(w.Runtime).PoseOnlyWhenSeen = holdPoses;
        var root = new SceneObject("Runner");
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(body.Transform);
        arm.AddComponent(new MeshRenderer { mesh = Meshes.SharedBox });
        var swing = new AnimationClip("Swing") { Loop = true, Length = 1f, RootVelocity = new Vector3(0f, 0f, 1f) }
            .AddCurve("Body/Arm", AnimatedProperty.RotationX, AnimationCurve.Linear(0f, 0f, 1f, 90f));
        // Still holds the arm at -30 degrees, on the other side of rest from Swing, so a pose
        // taken from the wrong state cannot pass for the right one.
        var still = new AnimationClip("Still") { Loop = true, Length = 1f }
            .AddCurve("Body/Arm", AnimatedProperty.RotationX, AnimationCurve.Constant(0f, 1f, -30f));
        // The change runs before the controller is built and the figure spawned, so added curves,
        // colliders and targets are in place when the animator starts.
        change?.Invoke(swing, root, arm);
        var c = new AnimatorController("figure");
        c.Base.AddState("Swing", swing);
        c.Base.AddState("Still", still);
        var animator = new Animator { controller = c };
        root.AddComponent(animator);
        w.Runtime.Spawn(root);
        return (w, animator, root, arm);
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so the
    /// default tolerance of 1e-4 lets through about 1.6 degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - tolerance, $"rotation {actual}, expected {expected}");
    }

    [Fact]
    public void AHeldFigureKeepsItsStateAndRootMotionAndIsPosedAsItStoodWhenAViewAsks()
    {
        var (held, heldAnimator, heldRoot, heldArm) = Figure(holdPoses: true);
        var (posed, posedAnimator, posedRoot, posedArm) = Figure(holdPoses: false);
        // Variables from a deconstruction cannot be declared with using, so each world gets a
        // second name that disposes it.
        using var a = held;
        using var b = posed;
        var module = AnimationModule.Of(held.Runtime);
        held.Step(7);
        posed.Step(7);

        Assert.Equal(posedAnimator.GetCurrentState().NormalizedTime, heldAnimator.GetCurrentState().NormalizedTime, 5);
        Assert.Equal(posedRoot.Transform.Position, heldRoot.Transform.Position);
        Assert.True(posedRoot.Transform.Position.Z > 0.5f);
        // State time and root position already match the posed figure, yet the arm is untouched:
        // only the writing of the pose is put off.
        Assert.Equal(Quaternion.Identity, heldArm.Transform.LocalRotation);
        Assert.Equal(1, module.WaitingCount);

        // A view that misses the figure writes nothing and leaves it waiting.
        module.PoseWaiting(FarAway);
        Assert.Equal(Quaternion.Identity, heldArm.Transform.LocalRotation);
        Assert.Equal(1, module.WaitingCount);

        // What happens between the update and the drawing does not change the pose of that update.
        heldAnimator.Play("Still");
        // With no planes nothing is shut out, so the waiting figure is posed. The expected pose is
        // Swing after 0.7 s, about 63 degrees, although Still has just been started.
        module.PoseWaiting(ReadOnlySpan<Vector4>.Empty);
        AssertSameRotation(posedArm.Transform.LocalRotation, heldArm.Transform.LocalRotation);
        Assert.NotEqual(Quaternion.Identity, heldArm.Transform.LocalRotation);
        Assert.Equal(0, module.WaitingCount);
    }

    /// <summary>
    /// Each case pairs a text, shown when the assertion fails, with a change that Figure applies.
    /// The last one keys the empty path, which addresses the object that carries the animator.
    /// </summary>
    public static TheoryData<string, Action<AnimationClip, SceneObject, SceneObject>> NotOnlyDrawn => new()
    {
        { "a collider on the arm", (_, _, arm) => arm.AddComponent(new BoxCollider()) },
        { "a collider below the arm", (_, _, arm) =>
            {
                // No curve names the hand; it moves only because its parent, the arm, does. The
                // check therefore has to look below the keyed parts as well.
                var hand = new SceneObject("Hand");
                hand.Transform.SetParent(arm.Transform);
                hand.AddComponent(new SphereCollider());
            } },
        { "a coloured part keyed", (clip, _, arm) =>
            {
                arm.AddComponent(new Tint());
                clip.AddCurve("Body/Arm", AnimatedProperty.ColorR, AnimationCurve.Linear(0f, 0f, 1f, 1f));
            } },
        { "the figure's own object keyed", (clip, _, _) => clip.AddCurve("", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 1f, 1f)) },
    };

    [Theory]
    [MemberData(nameof(NotOnlyDrawn))]
    public void AFigureWhosePartsDoMoreThanShowIsPosedInTheAnimationPhase(string because, Action<AnimationClip, SceneObject, SceneObject> change)
    {
        var (w, _, _, arm) = Figure(holdPoses: true, change);
        using var _ = w;
        w.Step(3);
        Assert.True(arm.Transform.LocalRotation != Quaternion.Identity, because);
        Assert.Equal(0, AnimationModule.Of(w.Runtime).WaitingCount);
    }

    [Fact]
    public void AHeldFigureSwitchedOffShowsItsLastPoseAndNoneStaysOnTheListWhenTheyGo()
    {
        var (held, heldAnimator, heldRoot, heldArm) = Figure(holdPoses: true);
        var (posed, _, _, posedArm) = Figure(holdPoses: false);
        using var a = held;
        using var b = posed;
        var module = AnimationModule.Of(held.Runtime);
        held.Step(4);
        posed.Step(4);
        // No step or PoseWaiting call follows, so switching off must itself write the waiting pose
        // and take the figure off the list.
        heldAnimator.Enabled = false;
        AssertSameRotation(posedArm.Transform.LocalRotation, heldArm.Transform.LocalRotation);
        Assert.Equal(0, module.WaitingCount);

        heldAnimator.Enabled = true;
        held.Step(2);
        // Shows that the figure is waiting again, so the zero after Destroy and one more step
        // means it was removed.
        Assert.Equal(1, module.WaitingCount);
        held.Runtime.Destroy(heldRoot);
        held.Step(1);
        Assert.Equal(0, module.WaitingCount);
    }

    [Fact]
    public void PuttingSomethingMoreThanDrawnOnAHeldFigureMakesItPoseAtOnce()
    {
        var (w, _, _, arm) = Figure(holdPoses: true);
        using var _ = w;
        w.Step(2);
        // Confirms that the figure was held before the hat arrives; without this the last
        // assertion would prove little.
        Assert.Equal(Quaternion.Identity, arm.Transform.LocalRotation);
        var hat = new SceneObject("Hat");
        hat.AddComponent(new SphereCollider());
        // The collider comes in under the arm while the figure is already running, so the choice
        // to hold cannot rest on what was found at spawn alone.
        w.Runtime.Spawn(hat, arm.Transform);
        w.Step(1);
        Assert.NotEqual(Quaternion.Identity, arm.Transform.LocalRotation);
    }

    [Fact]
    public void AFigureIsInAViewThatHoldsAnyOfItsReachAndNotInOneThatMissesItWide()
    {
        var (w, animator, root, _) = Figure(holdPoses: true);
        using var _ = w;
        // Root motion runs along Z only, so the step leaves x at 10.
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        w.Step(1);
        // The box on the arm reaches half a unit either side of x = 10.
        Assert.True(animator.InView([new Vector4(1f, 0f, 0f, -10.4f)]));
        // This plane keeps x <= 9.6, and the box begins at 9.5, so a sliver of 0.1 is enough to
        // count as in view.
        Assert.True(animator.InView([new Vector4(-1f, 0f, 0f, 9.6f)]));
        // Both misses, x >= 13 here and x <= 7 below, leave 2.5 units to the box, so a reach
        // somewhat larger than the box still counts as outside.
        Assert.False(animator.InView([new Vector4(1f, 0f, 0f, -13f)]));
        Assert.False(animator.InView([new Vector4(-1f, 0f, 0f, 7f)]));
    }
}
