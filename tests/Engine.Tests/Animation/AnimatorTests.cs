/*
 * Plays a small controller on a three-part figure and checks states, triggers, blending, root
 * motion and error reports. Figure builds the world and the figure around RunnerController, and
 * tests that need other states build a controller of their own. Parameters are set between steps
 * and take effect in the next one, when the animator moves its clock, takes transitions and writes
 * the pose. With the default frame of 0.1 s, normalized times can be worked out from the step
 * count. Figure hands over the world along with the animator, so its callers dispose of it.
 */
using System.Numerics;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Animation;

public class AnimatorTests
{
    // A figure: "Runner" with "Body/Arm". Idle swings the arm (1 s loop), Run moves forward at 4 units per second
    // (0.5 s loop) and lifts the arm to 90 degrees; Air is a pose.
    private static AnimatorController RunnerController(out AnimationClip idle, out AnimationClip run)
    {
        // Eases from 0 to 40 degrees and back over one second.
        idle = new AnimationClip("Idle") { Loop = true, Length = 1f }
            .AddCurve("Body/Arm", AnimatedProperty.RotationX, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 40f), new Keyframe(1f, 0f)));
        // The velocity belongs to the clip and isn't a curve: it reaches the object as root
        // motion, while the arm is simply held at 90 degrees.
        run = new AnimationClip("Run") { Loop = true, Length = 0.5f, RootVelocity = new Vector3(0f, 0f, 4f) }
            .AddCurve("Body/Arm", AnimatedProperty.RotationX, AnimationCurve.Constant(0f, 0.5f, 90f));
        var air = new AnimationClip("Air") { Length = 0.2f }
            .AddCurve("Body", AnimatedProperty.PositionY, AnimationCurve.Constant(0f, 0.2f, 0.5f));
        var c = new AnimatorController("runner")
            .AddFloat("Forward").AddFloat("Turn").AddBool("OnGround", true).AddTrigger("Jump");
        // Idle sits at 0 and run at 1, so a Forward value between them is directly the weight of
        // run.
        var grounded = c.Base.AddState("Grounded", new BlendTree(BlendTreeKind.Simple1D, "Forward").Add(idle, 0f).Add(run, 1f));
        var airborne = c.Base.AddState("Airborne", air);
        // A jump leaves OnGround true, and that alone leads back from Airborne. A test that wants
        // to stay in the air has to set OnGround to false.
        grounded.AddTransition(airborne).When("Jump", ConditionMode.If).Over(0f);
        grounded.AddTransition(airborne).When("OnGround", ConditionMode.IfNot).Over(0f);
        airborne.AddTransition(grounded).When("OnGround", ConditionMode.If).Over(0f);
        return c;
    }

    /// <summary>
    /// addToRoot runs before the figure is spawned, so components added there are present when the
    /// animator starts.
    /// </summary>
    private static (TestWorld World, Animator Animator, Transform Arm) Figure(Action<SceneObject>? addToRoot = null, double frameTime = 0.1)
    {
        var w = new TestWorld(frameTime: frameTime);
        var root = new SceneObject("Runner");
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(body.Transform);
        var animator = new Animator { controller = RunnerController(out _, out _) };
        root.AddComponent(animator);
        addToRoot?.Invoke(root);
        w.Runtime.Spawn(root);
        return (w, animator, arm.Transform);
    }

    /// <summary>
    /// Having this component on the object turns root motion into a report: the animator calls it
    /// and leaves the moving to it.
    /// </summary>
    private sealed class RootMotionTaker : Behaviour
    {
        public readonly List<Vector3> deltas = new();
        protected internal override void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation) => deltas.Add(deltaPosition);
    }

    [Fact]
    public void StateNameAndNormalizedTimeRunThroughLoops()
    {
        var (w, animator, arm) = Figure();
        using var _ = w;
        // The default state is already entered by the spawn, before any step.
        Assert.Equal("Grounded", animator.GetCurrentState().Name);
        Assert.Equal(0f, animator.GetCurrentState().NormalizedTime);
        w.Step(3);
        var info = animator.GetCurrentState();
        Assert.True(info.IsName("Grounded"));
        Assert.Equal(0.3f, info.NormalizedTime, 4);
        Assert.Equal(1f, info.Length, 4);
        // idle at 0.3 s: the arm is between keys 0 and 40 on the eased piece
        Assert.Equal(40f * (3 * 0.36f - 2 * 0.216f), Rotations.ToEuler(arm.LocalRotation).X, 2);

        w.Step(9);  // 1.2 s: second pass, 0.2 into it
        info = animator.GetCurrentState();
        // Normalized time isn't wrapped: its whole part counts finished passes and its fraction is
        // the place in the current one.
        Assert.Equal(1.2f, info.NormalizedTime, 4);
        Assert.Equal(0.2f, info.NormalizedTime - MathF.Floor(info.NormalizedTime), 4);
        // 0.2 s is 0.4 of the way along the first half-second piece, so the eased angle is 40 *
        // (0.48 - 0.128) = 14.08 degrees.
        Assert.Equal(40f * (3 * 0.16f - 2 * 0.064f), Rotations.ToEuler(arm.LocalRotation).X, 2);
    }

    [Fact]
    public void AWrittenPoseMovesEveryPartBelowIncludingItsColliders()
    {
        // The body and the arm are both written each frame; a hand under the arm is not animated but must follow,
        // and physics must hear that the hand's collider moved.
        var (w, animator, arm) = Figure();
        using var _ = w;
        var hand = new SceneObject("Hand");
        // One unit along the arm's Z axis. Turned 90 degrees about X, that points straight down,
        // hence the offset of -1 on Y and 0 on Z below.
        hand.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        hand.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f) });
        w.Runtime.Spawn(hand, arm);
        animator.SetFloat("Forward", 1f); // run: the arm swings up to 90 degrees about X
        // Taken after the spawn, so that the later difference can only come from the steps.
        var before = hand.Transform.Version;
        w.Step(2);
        Assert.NotEqual(before, hand.Transform.Version);
        var offset = hand.Transform.Position - animator.Transform.Position;   // the runner has moved on by root motion
        Assert.Equal(0f, offset.Z, 3);
        Assert.Equal(-1f, offset.Y, 3);
        var physics = PhysicsWorld.Of(w.Runtime);
        // Cast along Z from 3 units behind the hand's new position. It finds the hand only if
        // physics has moved the 0.2 wide box there too.
        Assert.True(physics.Raycast(hand.Transform.Position - new Vector3(0f, 0f, 3f), Vector3.UnitZ, 10f, out var hit));
        Assert.Same(hand, hit.Collider.SceneObject);
    }

    [Fact]
    public void PlaybackSpeedAndTimeScaleDriveTheClock()
    {
        var (w, animator, _) = Figure();
        using var _ = w;
        // Two steps of 0.1 s at double speed make 0.4.
        animator.speed = 2f;
        w.Step(2);
        Assert.Equal(0.4f, animator.GetCurrentState().NormalizedTime, 4);
        w.Time.Scale = 0f;
        w.Step(5);
        Assert.Equal(0.4f, animator.GetCurrentState().NormalizedTime, 4);
        // Speed and time scale multiply: two steps of 0.1 s at half scale add 0.1, taking the
        // clock from 0.4 to 0.5.
        w.Time.Scale = 0.5f;
        animator.speed = 1f;
        w.Step(2);
        Assert.Equal(0.5f, animator.GetCurrentState().NormalizedTime, 4);
    }

    [Fact]
    public void TriggerIsConsumedByTheTransitionThatUsesIt()
    {
        var (w, animator, _) = Figure();
        using var _ = w;
        animator.SetTrigger("Jump");
        Assert.True(animator.IsTriggerSet("Jump"));
        w.Step();
        Assert.Equal("Airborne", animator.GetCurrentState().Name);
        Assert.False(animator.IsTriggerSet("Jump"));

        // No transition out of Airborne tests the trigger: it stays set until one does.
        animator.SetBool("OnGround", false);
        animator.SetTrigger("Jump");
        // With OnGround false, no condition out of Airborne holds, so three steps change neither
        // the state nor the trigger.
        w.Step(3);
        Assert.Equal("Airborne", animator.GetCurrentState().Name);
        Assert.True(animator.IsTriggerSet("Jump"));
        animator.SetBool("OnGround", true);
        // Only one transition is taken in this step. Grounded is entered, and its own jump
        // transition, whose trigger is still set, has to wait for the next step.
        w.Step();
        Assert.Equal("Grounded", animator.GetCurrentState().Name);
        Assert.True(animator.IsTriggerSet("Jump"));
        w.Step();
        Assert.Equal("Airborne", animator.GetCurrentState().Name);
        Assert.False(animator.IsTriggerSet("Jump"));
    }

    [Fact]
    public void BoolConditionsMoveBetweenStates()
    {
        var (w, animator, _) = Figure();
        using var _ = w;
        animator.SetBool("OnGround", false);
        w.Step();
        Assert.Equal("Airborne", animator.GetCurrentState().Name);
        // The new state starts at zero in the step that enters it; what is left of that step isn't
        // counted towards it.
        Assert.Equal(0f, animator.GetCurrentState().NormalizedTime);
        w.Step();
        Assert.Equal(0.5f, animator.GetCurrentState().NormalizedTime, 4);  // 0.1 s of a 0.2 s clip
        animator.SetBool("OnGround", true);
        w.Step();
        Assert.Equal("Grounded", animator.GetCurrentState().Name);
    }

    [Fact]
    public void RootMotionGoesToTheCallbackInsteadOfMovingTheObject()
    {
        // Filled from inside the Figure call, since the component has to be on the root before it
        // is spawned.
        RootMotionTaker? taker = null;
        var (w, animator, _) = Figure(root =>
        {
            root.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);  // facing +X
            // Added next to the animator on the same object, which is where the root motion call
            // is received.
            taker = root.AddComponent<RootMotionTaker>();
        });
        using var _ = w;
        animator.SetFloat("Forward", 1f);
        w.Step(4);
        // The deltas were reported and not applied, so the object hasn't moved although the run
        // clip played for four frames.
        Assert.Equal(Vector3.Zero, animator.Transform.Position);
        Assert.Equal(4, taker!.deltas.Count);
        foreach (var d in taker.deltas)
        {
            Assert.Equal(0.4f, d.X, 4);   // 4 units/s * 0.1 s, turned to the object's facing
            Assert.Equal(0f, d.Z, 4);
        }
        // DeltaPosition holds the motion of the latest frame, not a running total.
        Assert.Equal(taker.deltas[^1], animator.DeltaPosition);
    }

    [Fact]
    public void WithoutACallbackTheAnimatorMovesTheObjectWhileRootMotionIsOn()
    {
        var (w, animator, _) = Figure();
        using var _ = w;
        animator.SetFloat("Forward", 0.5f);   // halfway between idle (still) and run (4 units/s)
        w.Step(5);
        // The children play in step: at 0.5 the tree lasts 0.75 s, so the 0.5 s run clip plays at 2/3 of its speed,
        // and carries half the weight: 4 * 2/3 * 0.5 units/s for 0.5 s.
        var expected = 4f * (0.5f / 0.75f) * 0.5f * 0.5f;
        Assert.Equal(expected, animator.Transform.Position.Z, 3);
        // The clips play on as before; only the motion they carry stops reaching the object.
        animator.applyRootMotion = false;
        w.Step(5);
        Assert.Equal(expected, animator.Transform.Position.Z, 3);
    }

    [Fact]
    public void ExitTimeTransitionsWaitForTheirPointOfTheLoop()
    {
        using var w = new TestWorld(frameTime: 0.1);
        // Has no curves: the clip is here for its one-second clock alone.
        var clip = new AnimationClip("Wave") { Loop = true, Length = 1f };
        var c = new AnimatorController().AddBool("Go");
        var wave = c.Base.AddState("Wave", clip);
        var after = c.Base.AddEmptyState("After");
        // Both must hold: the bool, and the clock passing three quarters of a pass.
        wave.AddTransition(after).When("Go", ConditionMode.If).AfterExitTime(0.75f).Over(0f);
        var animator = new Animator { controller = c };
        w.Runtime.Spawn(new SceneObject("Waver")).AddComponent(animator);

        w.Step(5);
        animator.SetBool("Go", true);   // at 0.5: the exit point of this pass is still ahead
        // The clock reads 0.7, with the condition true but the exit point not yet reached.
        w.Step(2);
        Assert.Equal("Wave", animator.GetCurrentState().Name);
        w.Step();                       // crosses 0.75
        Assert.Equal("After", animator.GetCurrentState().Name);

        animator.Play("Wave", 0, 0.8f); // past this pass's exit point: waits for the next pass
        // The clock runs from 0.8 to 1.3. Go is a bool and stays true, so only the exit time holds
        // the state back, until 1.75 is crossed in the next five steps.
        w.Step(5);
        Assert.Equal("Wave", animator.GetCurrentState().Name);
        w.Step(5);
        Assert.Equal("After", animator.GetCurrentState().Name);
    }

    /// <summary>
    /// The rows where value and threshold are equal set the rule: neither Greater nor Less passes
    /// on equality.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(ConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(ConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(ConditionMode.Less, 0.5f, 0.5f, false)]
    public void FloatConditionsCompareStrictly(ConditionMode mode, float threshold, float value, bool moves)
    {
        using var w = new TestWorld(frameTime: 0.1);
        var c = new AnimatorController().AddFloat("Speed");
        // The target is given by name before state B exists, so names have to be looked up later
        // than this call.
        c.Base.AddEmptyState("A").AddTransition("B").When("Speed", mode, threshold).Over(0f);
        c.Base.AddEmptyState("B");
        var animator = new Animator { controller = c };
        w.Runtime.Spawn(new SceneObject("X")).AddComponent(animator);
        animator.SetFloat("Speed", value);
        w.Step();
        Assert.Equal(moves ? "B" : "A", animator.GetCurrentState().Name);
    }

    [Fact]
    public void CrossFadeBlendsThePoseOverItsDuration()
    {
        var (w, animator, arm) = Figure();
        using var _ = w;
        animator.controller!.Base.FindState("Grounded")!.AddTransition("Airborne").When("Turn", ConditionMode.Greater, 0.5f).Over(0.4f);
        // The transition was added after the animator had started with this controller, so it is
        // bound again before use.
        animator.Rebind();
        var body = arm.Parent!;
        animator.SetFloat("Turn", 1f);
        w.Step();       // transition starts
        Assert.True(animator.IsInTransition());
        w.Step(2);      // 0.2 of 0.4 s
        // During a fade the state being left is still the current one, and the target is seen
        // through GetNextState.
        Assert.Equal("Grounded", animator.GetCurrentState().Name);
        Assert.Equal("Airborne", animator.GetNextState().Name);
        Assert.Equal(0.25f, body.LocalPosition.Y, 3);   // halfway to the air pose's 0.5
        // Completes the 0.4 s. OnGround is still true, so a further step could already lead back
        // to Grounded; the checks are made before that.
        w.Step(2);
        Assert.False(animator.IsInTransition());
        Assert.Equal("Airborne", animator.GetCurrentState().Name);
        Assert.Equal(0.5f, body.LocalPosition.Y, 3);
    }

    [Fact]
    public void DampedFloatsFollowTheirTarget()
    {
        var (w, animator, _) = Figure();
        using var _ = w;
        var value = 0f;
        for (var i = 0; i < 30; i++)
        {
            // The last argument is the time passed for this call. The world isn't stepped here, so
            // damping depends on that value and not on the frame clock.
            animator.SetFloat("Forward", 1f, 0.1f, 0.01f);
            var now = animator.GetFloat("Forward");
            // The value may only approach its target: no step back and no overshoot.
            Assert.True(now >= value && now <= 1f);
            value = now;
        }
        // 0.3 s with damping 0.1 s: 1 - (1 + 6) e^-6
        Assert.Equal(1f - 7f * MathF.Exp(-6f), value, 4);
        // Zero damping sets the value at once, instead of dividing by zero.
        animator.SetFloat("Forward", 5f, 0f, 0.01f);
        Assert.Equal(5f, animator.GetFloat("Forward"));
    }

    [Fact]
    public void TwoParameterTreeGivesEachChildItsOwnPoint()
    {
        var a = new AnimationClip("a");
        var b = new AnimationClip("b");
        var c = new AnimationClip("c");
        // One child sits at the origin and one a unit along each axis, so the expected weights can
        // be seen from the distances.
        var tree = new BlendTree(BlendTreeKind.Freeform2D, "X", "Y").Add(a, 0f, 0f).Add(b, 1f, 0f).Add(c, 0f, 1f);
        // The caller provides the room for the weights, one place per child in the order they were
        // added.
        Span<float> weights = stackalloc float[3];
        tree.Weights(1f, 0f, weights);
        Assert.Equal(new[] { 0f, 1f, 0f }, weights.ToArray());
        tree.Weights(0.5f, 0f, weights);
        Assert.Equal(0.5f, weights[0], 4);
        Assert.Equal(0.5f, weights[1], 4);
        Assert.Equal(0f, weights[2], 4);
        tree.Weights(0.2f, 0.3f, weights);
        Assert.Equal(1f, weights[0] + weights[1] + weights[2], 4);
        // The point (0.2, 0.3) is nearer to c than to b, so c must weigh more. Only the order and
        // the sum of 1 are checked, not the exact split.
        Assert.True(weights[2] > weights[1]);
    }

    [Fact]
    public void UnknownParametersAndBadControllersAreReportedOnce()
    {
        var (w, animator, _) = Figure();
        using var _ = w;
        for (var i = 0; i < 5; i++) animator.SetFloat("Speed", 1f);
        // The parameter exists but is a bool, which is a different warning from an unknown name
        // and has to state the real type.
        animator.SetFloat("OnGround", 1f);
        Assert.Single(w.Warnings, m => m.Contains("'Speed'"));
        Assert.Single(w.Warnings, m => m.Contains("'OnGround'") && m.Contains("bool"));

        var bad = new AnimatorController("broken").AddFloat("F");
        // Two mistakes in one transition: a target that doesn't exist, and a condition mode meant
        // for bools and triggers on a float. One error must name both.
        bad.Base.AddEmptyState("A").AddTransition("Nowhere").When("F", ConditionMode.If);
        animator.controller = bad;
        w.Step();
        Assert.Single(w.Errors, m => m.Contains("'broken'") && m.Contains("'Nowhere'") && m.Contains("float 'F'"));
        // The animator doesn't run a controller it has refused, so it reports an empty state name
        // and doesn't throw.
        Assert.Equal("", animator.GetCurrentState().Name);
    }
}
