/*
 * Drives the runner's character component directly, with a MoveDriver feeding it move, crouch and
 * jump in place of the player's controls, and checks how it stands, turns, jumps, crouches, falls
 * and runs. Most tests take a settled runner from Standing, set the driver's fields, step the
 * physics and then read the capsule, the animator and the body. The driver keeps its values
 * between steps, so an input lasts until the test changes it. The tests of falling and of the seam
 * build their own scene, because they need no floor or a broken one.
 */
using System.Numerics;

namespace Dashway.Game.Tests.Player;

public class CharacterTests
{
    /// <summary>
    /// The scene is handed over open: each caller must dispose it, which is what the using on a
    /// discard does. The animator has to be in Grounded before a test begins, since a jump is
    /// refused in any other state, so that is asserted here rather than left to fail later.
    /// </summary>
    private static (PlayerScene Scene, RunnerParts Runner, MoveDriver Driver) Standing(float mass = 1f)
    {
        var scene = new PlayerScene();
        scene.Floor();
        var runner = scene.Runner(Vector3.Zero, control: false, mass: mass);
        var driver = new MoveDriver { character = runner.Character };
        runner.Object.AddComponent(driver);
        // Spawned at the floor, the runner needs a moment to settle into its grounded state.
        scene.Step(30);
        Assert.Equal("Grounded", runner.Animator.GetCurrentState(0).Name);
        return (scene, runner, driver);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0f, 0f)]
    public void TheMoveIsShortenedToLengthOneAndShorterOnesKeepTheirLength(float length, float forward)
    {
        // A length of 2 must come out as 1, while 0.3 stays 0.3 instead of being stretched to full
        // pace. The 1.5 s run gives Forward time to settle before it is compared to two decimals.
        var (scene, runner, driver) = Standing();
        using var _ = scene;
        driver.move = new Vector3(0f, 0f, length);
        scene.Run(1.5f);
        Assert.True(runner.Character.m_IsGrounded);
        Assert.Equal(forward, runner.Animator.GetFloat("Forward"), 2);
        Assert.Equal(0f, runner.Animator.GetFloat("Turn"), 3);
        // The animation, not the input, sets the pace; standing still it plays at normal speed.
        Assert.Equal(1f, runner.Animator.speed);
        Assert.Empty(scene.World.Errors);
    }

    [Fact]
    public void AMoveStraightBackTurnsAtTheStationaryRate()
    {
        var (scene, runner, driver) = Standing();
        using var _ = scene;
        var before = runner.Transform.EulerAngles.Y;
        driver.move = new Vector3(0f, 0f, -1f);
        scene.Step();
        // Straight back has no nearer side, so only the size of the turn counts. DeltaAngle takes
        // the short way round, which keeps a step from 0 to about 349 degrees at 11.3 and not 349.
        var turned = MathF.Abs(Mathx.DeltaAngle(before, runner.Transform.EulerAngles.Y));
        // 180 degrees per second per radian of turn, a turn of pi, over one 0.02 s step.
        Assert.Equal(180f * MathF.PI * 0.02f, turned, 1);
    }

    [Theory]
    [InlineData(false, null, true)]
    [InlineData(true, null, false)]
    [InlineData(false, "Victory", false)]
    public void AJumpIsTakenOnlyStandingInTheGroundedState(bool crouch, string? state, bool jumps)
    {
        var (scene, runner, driver) = Standing();
        using var _ = scene;
        driver.crouch = crouch;
        driver.jump = true;
        // The hook moves the animator out of Grounded while the feet stay on the floor, so this
        // case shows that ground contact alone does not permit a jump.
        if (state is not null) driver.before = () => runner.Animator.Play(state);
        scene.Step();
        driver.jump = false;
        if (jumps)
        {
            Assert.False(runner.Character.m_IsGrounded);
            Assert.True(runner.Body.Velocity.Y > 11f, $"vy {runner.Body.Velocity.Y}");
        }
        else
        {
            Assert.True(runner.Character.m_IsGrounded);
            Assert.True(MathF.Abs(runner.Body.Velocity.Y) < 0.5f, $"vy {runner.Body.Velocity.Y}");
        }
    }

    [Fact]
    public void CrouchingUnderALowCeilingStaysCrouchedUntilItIsGone()
    {
        var (scene, runner, driver) = Standing();
        using var _ = scene;
        driver.crouch = true;
        scene.Step(3);
        Assert.Equal(PlayerScene.CapsuleHeight / 2f, runner.Capsule.Height, 4);
        // Half the height with the centre at a quarter keeps the capsule's bottom at the runner's
        // feet: a centre left at the standing height would lift it off the floor.
        Assert.Equal(PlayerScene.CapsuleHeight / 4f, runner.Capsule.Center.Y, 4);

        // The beam is 0.5 thick and centred at 1.45, so its underside is at 1.2. It is put in only
        // after the crouch, when the capsule is already low enough to fit beneath it.
        var ceiling = scene.Box("Beam", new Vector3(0f, 1.2f + 0.25f, 0f), new Vector3(4f, 0.5f, 4f));
        driver.crouch = false;
        scene.Step(5);
        Assert.Equal(PlayerScene.CapsuleHeight / 2f, runner.Capsule.Height, 4);
        Assert.True(runner.Animator.GetBool("Crouch"));

        scene.Runtime.Destroy(ceiling.SceneObject);
        scene.Step(2);
        Assert.Equal(PlayerScene.CapsuleHeight, runner.Capsule.Height, 4);
        Assert.Equal(PlayerScene.CapsuleHeight / 2f, runner.Capsule.Center.Y, 4);
        Assert.False(runner.Animator.GetBool("Crouch"));
    }

    [Fact]
    public void CrouchingShrinksTheCapsuleEvenWhenSomethingJustAboveTheHeadKeptTheFlagUp()
    {
        var (scene, runner, driver) = Standing();
        using var _ = scene;
        // Clear of the standing capsule, but within the headroom probe.
        scene.Box("Beam", new Vector3(0f, 1.88f + 0.25f, 0f), new Vector3(4f, 0.5f, 4f));
        scene.Step(2);
        // The crouch flag is up although the capsule still has its full height. Shrinking
        // therefore must not wait for the flag to change from false to true, or the crouch asked
        // for next would do nothing.
        Assert.True(runner.Animator.GetBool("Crouch"));
        Assert.Equal(PlayerScene.CapsuleHeight, runner.Capsule.Height, 4);
        driver.crouch = true;
        scene.Step();
        Assert.Equal(PlayerScene.CapsuleHeight / 2f, runner.Capsule.Height, 4);
    }

    [Fact]
    public void RootMotionBecomesTheVelocityAndAZeroFrameTimeLeavesItAlone()
    {
        var (scene, runner, driver) = Standing();
        using var _ = scene;
        driver.move = Vector3.UnitZ;
        scene.Run(1.5f);
        // Measured only after 1.5 s, once the run is up to pace. The distance covered in the
        // following second must then agree with the body's own speed, both about 6.5.
        var z = runner.Transform.Position.Z;
        scene.Run(1f);
        Assert.InRange(runner.Transform.Position.Z - z, 6.3f, 6.7f);
        var v = runner.Body.Velocity;
        Assert.InRange(v.Z, 6.3f, 6.7f);
        Assert.Equal(0f, v.X, 1);

        // A zero frame time gives no span to divide the animation's motion by. The velocity must
        // stay exactly as it was, not turn to zero, infinity or NaN.
        scene.World.FrameTime = 0;
        scene.Step(3);
        Assert.Equal(v, runner.Body.Velocity);
    }

    [Fact]
    public void InTheAirGravityIsItsMultipleWhateverTheRunnerWeighs()
    {
        using var scene = new PlayerScene();
        var runner = scene.Runner(new Vector3(0f, 50f, 0f), control: false, mass: 5f);
        runner.Object.AddComponent(new MoveDriver { character = runner.Character });
        scene.Step(5);
        var v0 = runner.Body.Velocity.Y;
        scene.Step(25);
        Assert.False(runner.Character.m_IsGrounded);
        // The 25 steps of 0.02 s make the 0.5 s divided by here, and twice 9.81 gives -19.62. With
        // a mass of 5, a pull applied as a plain force without regard to mass would miss that
        // figure.
        Assert.Equal(-2f * 9.81f, (runner.Body.Velocity.Y - v0) / 0.5f, 0);
        Assert.True(runner.Animator.GetFloat("Jump") < -5f);
    }

    [Fact]
    public void ARunnerLeftAirborneWhileItRestsOnTheFloorFindsTheGroundAgain()
    {
        // A knock can leave the runner at rest on the floor with the short probe of a rising runner and no vertical
        // speed at all: it must not stay in the air state for good.
        var (scene, runner, driver) = Standing();
        using var _ = scene;
        // The field is private and found by its name, so renaming it in the character breaks this
        // test at run time, not at compile time.
        typeof(UserCharacterControll).GetField("m_GroundCheckDistance", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(runner.Character, 0.01f);
        driver.move = new Vector3(0f, 0f, 1f);
        scene.Step(2);
        // Confirms the setup: the runner is truly at rest, so no fall can bring the ground back
        // within the short probe.
        Assert.Equal(0f, runner.Body.Velocity.Y, 3);

        scene.Run(0.5f);
        Assert.True(runner.Character.m_IsGrounded);
        Assert.True(runner.Body.Velocity.Z > 1f, $"the runner does not run: {runner.Body.Velocity}");
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    public void ARunnerOverANarrowSeamBetweenTwoFloorsStaysGroundedAndRunsOn(float seam)
    {
        // Two decks with a seam between them: the runner's centre is over the gap, its feet on both edges.
        var scene = new PlayerScene();
        using var _ = scene;
        // Each deck is 20 long and shifted by half the seam: for 0.3 the near one ends at -0.15
        // and the far one starts at 0.15, both with their tops at 0.
        scene.Box("Near", new Vector3(0f, -0.5f, -10f - seam / 2f), new Vector3(10f, 1f, 20f));
        scene.Box("Far", new Vector3(0f, -0.5f, 10f + seam / 2f), new Vector3(10f, 1f, 20f));
        var runner = scene.Runner(new Vector3(0f, 0.05f, 0f), control: false);
        var driver = new MoveDriver { character = runner.Character };
        runner.Object.AddComponent(driver);
        scene.Step(30);
        Assert.True(runner.Character.m_IsGrounded, $"standing over the seam at {runner.Transform.Position}");

        driver.move = new Vector3(0f, 0f, 1f);
        scene.Run(1f);
        Assert.True(runner.Transform.Position.Z > 2f, $"the runner is stuck at {runner.Transform.Position}");
    }
}
