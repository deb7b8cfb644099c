/*
 * Drives the director's camera modes frame by frame and compares position, direction and field of
 * view with values worked out by hand. Most tests build a DirectorWorld, add rigs and settings,
 * call Start, then move the target and Step, since the camera's answer is read after a frame. The
 * AutoFov and primitives tests leave the director out and call a CameraController directly in a
 * bare TestWorld, and the speed curve test needs no world. Directions go through Near to allow for
 * rounding, while placements that must be exact use plain equality.
 */
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

public class CameraModeTests
{
    /// <summary>
    /// Compares by distance, so it serves points and unit directions alike. For two directions the
    /// default 0.001 is about 0.06 degrees of turn.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static Vector3 Forward(Camera c) => c.Transform.Forward;

    [Fact]
    public void LookAtStaysOnItsPointPansAfterTheTargetAndNarrowsAsItGoesFar()
    {
        // The range of 40 keeps the rig selected throughout: the farthest target point, (9, 0,
        // 30), is about 31 away from it.
        using var d = new DirectorWorld(x => x.defaultRange = 40f);
        d.Rig("A", new Vector3(0, 0, 0), r => r.cameraPositionOffset = new Vector3(0, 4, 0));
        d.Cam.fieldOfView = 60f;
        d.Target.Position = new Vector3(0, 0, 3);
        d.Start();
        var fovs = new List<float>();
        for (var z = 3; z <= 30; z += 3)
        {
            d.Target.Position = new Vector3(z * 0.3f, 0, z);
            d.Step(10);
            Assert.Equal(new Vector3(0, 4, 0), d.Cam.Transform.Position);
            Near(Vector3.Normalize(d.Target.Position - new Vector3(0, 4, 0)), Forward(d.Cam));
            fovs.Add(d.Cam.fieldOfView);
        }
        // Each value must be strictly below the one before. The steps between points give the zoom
        // time to move, but no exact value is asked for.
        for (var i = 1; i < fovs.Count; i++) Assert.True(fovs[i] < fovs[i - 1], $"step {i}: {fovs[i]} after {fovs[i - 1]}");
        Assert.InRange(fovs[^1], 30f, 60f);
    }

    // min 30, max 60, range 25: the aim by distance, and the reverse with inverse.
    [Theory]
    [InlineData(25f, false, 30f)]
    [InlineData(40f, false, 30f)]
    [InlineData(0f, false, 60f)]
    [InlineData(12.5f, false, 45f)]
    [InlineData(25f, true, 60f)]
    [InlineData(0f, true, 30f)]
    public void AutoFovAimsByDistanceAndClosesOnlyAStepsShareOfTheGap(float distance, bool inverse, float aim)
    {
        using var w = new TestKit.TestWorld();
        var cam = w.Create("Camera").AddComponent<Camera>();
        // 90 lies outside the 30 to 60 band, so every case leaves a gap to close and a camera that
        // did not move would fail.
        cam.fieldOfView = 90f;
        var controller = w.Create("Controller").AddComponent<CameraController>();
        var target = w.Create("Target").Transform;
        target.Position = new Vector3(0, 0, distance);
        w.Step();
        controller.SetCamera(cam);
        controller.AutoFov(target, 30f, 60f, 25f, inverse, 2f);
        // d_fieldOfView holds the aim, not the eased value. At 12.5, half of the range of 25, it
        // is 60 - 0.5 x 30 = 45; at 40 the distance counts as 25, which gives 30.
        Assert.Equal(aim, controller.d_fieldOfView, 3);
        // k = physics step (0.02) x speed 2 = 0.04 of the gap.
        Assert.Equal(90f + (aim - 90f) * 0.04f, cam.fieldOfView, 3);
    }

    [Fact]
    public void ControllerPrimitivesWithoutACameraOrTarget()
    {
        using var w = new TestKit.TestWorld();
        var cam = w.Create("Camera").AddComponent<Camera>();
        var controller = w.Create("Controller").AddComponent<CameraController>();
        w.Step();
        // With no camera set, the call must log a warning and return; an exception here would end
        // the test.
        controller.RotateTowards(w.Create("T").Transform, 0f);
        Assert.Contains("Framewright: A camera is need to use Framewright", w.Warnings);

        controller.SetCamera(cam);
        // Setting the same camera twice must leave it on. Switching the outgoing camera off after
        // the incoming one is on would disable it here.
        controller.SetCamera(cam);
        Assert.True(cam.Enabled);
        var e = Assert.ThrowsAny<ArgumentException>(() => controller.RotateTowards(null, 0f));
        Assert.Equal("target", e.ParamName);
        Assert.StartsWith("Can't rotate towards a null target", e.Message);

        // Clearing the camera switches the old one off and lets go of it, so the MoveTo and SetFov
        // below must leave its position and zoom alone.
        controller.SetCamera(null);
        Assert.False(cam.Enabled);
        cam.fieldOfView = 50f;
        controller.MoveTo(new Vector3(9, 9, 9));
        controller.SetFov(20f);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
        Assert.Equal(50f, cam.fieldOfView);
    }

    [Fact]
    public void TheFirstRigReachedFramesEvenWhenItIsTheOneNearestTheStart()
    {
        // Out of every range at the start, the director takes the nearest rig as the last one; walking into that
        // rig's range must still frame from it.
        using var d = new DirectorWorld(x => x.defaultRange = 5f);
        d.Rig("Near", new Vector3(0, 2, 10));
        d.Rig("Far", new Vector3(0, 2, 60));
        d.Target.Position = new Vector3(0, 0, -20);
        d.Start();
        d.Step(2);
        Assert.Null(d.Selected);
        // From here Near is about 2.8 away, inside the range of 5. At the start it was about 30
        // away.
        d.Target.Position = new Vector3(0, 0, 8);
        d.Step();
        Assert.Equal("Near", d.Selected);
        Assert.Equal(new Vector3(0, 2, 10), d.Cam.Transform.Position);
        // The target at (0, 0, 8) less the camera at (0, 2, 10) is (0, -2, -2), so the camera
        // looks down and back.
        Near(Vector3.Normalize(new Vector3(0, -2, -2)), Forward(d.Cam));
    }

    [Fact]
    public void SteadyWithNoOffsetSaysSoOnceAndThenFacesTheRigsDirection()
    {
        using var d = new DirectorWorld(x => x.defaultCameraMode = DefaultCameraMode.Steadicam);
        d.Director.steadyMode.bobbing = 0f;
        d.Rig("A", new Vector3(0, 0, 0), r => r.cameraRotation = new Vector3(0, 90, 0));
        d.Start();
        // Clearing the turn means that the direction checked below must come from the frames that
        // follow, not from the set-up.
        d.Cam.Transform.Rotation = Quaternion.Identity;
        d.Step(5);
        const string said = "With no camera offset facing target will change to facing the camera Direction";
        // Start and five frames may log the message only once; a check repeated every frame would
        // flood the log.
        Assert.Single(d.W.LogSink.Entries, x => x.Message == said);
        Assert.Equal(facing.CameraDirection, d.Director.steadyMode.m_facing);
        // With no offset the camera stands on the target and has no direction towards it, so the
        // rig's own yaw of 90 degrees is used, which turns +Z to +X.
        Near(Vector3.UnitX, Forward(d.Cam));
    }

    [Fact]
    public void SteadyTravelsWithTheSubjectExactlyAtTheOffsetWithoutBobbingAndSwaysWithIt()
    {
        using var d = new DirectorWorld(x => x.defaultCameraMode = DefaultCameraMode.Steadicam);
        var offset = new Vector3(1, 3, -5);
        var calm = d.Rig("A", new Vector3(0, 0, 0), r =>
        {
            r.rigCameraMode = OverrideCameraMode.Steadicam;
            r.cameraPositionOffset = offset;
            r.steadyMode.bobbing = 0f;
        });
        d.Start();
        for (var i = 0; i < 20; i++)
        {
            d.Target.Position = new Vector3(i * 0.5f, 0, i);
            d.Step();
            Assert.Equal(d.Target.Position + offset, d.Cam.Transform.Position);
            // The camera stands at target + offset, so the way back to the target is -offset
            // wherever the target goes.
            Near(Vector3.Normalize(-offset), Forward(d.Cam));
        }
        // Changed on the live rig without a new set-up, so the mode has to read the rig's settings
        // as it runs.
        calm.steadyMode.bobbing = 0.2f;
        var seen = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            d.Step();
            var sway = d.Cam.Transform.Position - (d.Target.Position + offset);
            Assert.InRange(sway.Y, 0f, 0.2f);
            // The sideways sway is tied to the vertical one by 1.5 x 0.5 = 0.75: a rise of 0.2
            // goes with 0.15 along x.
            Assert.Equal(sway.Y * 1.5f * 0.5f, sway.X, 4);
            seen.Add(MathF.Round(sway.Y, 4));
        }
        // A sway stuck at one value would pass both checks above, so more than five different
        // heights are required.
        Assert.True(seen.Count > 5, "the sway moves");
    }

    [Fact]
    public void FixedIsPlacedOnceAndNeverTurnsButKeepsItsZoom()
    {
        using var d = new DirectorWorld(x => x.defaultCameraMode = DefaultCameraMode.Fixed);
        d.Director.fixedMode.zoomLevel = 42f;
        var rig = d.Rig("A", new Vector3(5, 2, 0), r => r.cameraRotation = new Vector3(10, -90, 0));
        d.Start();
        Assert.Equal(new Vector3(5, 2, 0), d.Cam.Transform.Position);
        var turn = d.Cam.Transform.Rotation;
        Near(Vector3.Transform(Vector3.UnitZ, Rotations.Euler(10, -90, 0)), Forward(d.Cam));
        for (var i = 0; i < 10; i++)
        {
            d.Target.Position = new Vector3(0, 0, i * 2f);
            // The zoom is spoiled before each frame, so finding 42 afterwards shows that the mode
            // writes it every frame and not just at placement.
            d.Cam.fieldOfView = 70f;
            d.Step();
            Assert.Equal(42f, d.Cam.fieldOfView);
            Assert.Equal(turn, d.Cam.Transform.Rotation);
            Assert.Equal(new Vector3(5, 2, 0), d.Cam.Transform.Position);
        }
        _ = rig;
    }

    [Fact]
    public void FixedFacingTheTargetTurnsOnlyAtPlacement()
    {
        using var d = new DirectorWorld(x => x.defaultCameraMode = DefaultCameraMode.Fixed);
        d.Director.fixedMode.FaceTargetOnEnter = true;
        d.Rig("A", new Vector3(0, 0, -10));
        d.Start();
        Near(Vector3.UnitZ, Forward(d.Cam));
        // Seen from (0, 0, -10) the target is now 45 degrees to the side, so a camera that still
        // followed it would fail.
        d.Target.Position = new Vector3(10, 0, 0);
        d.Step(5);
        Near(Vector3.UnitZ, Forward(d.Cam));
    }

    [Fact]
    public void TheDefaultDollyEasesFifteenUnitsAlongItsTrackInFiveSeconds()
    {
        using var d = new DirectorWorld(x => x.defaultCameraMode = DefaultCameraMode.Dolly);
        d.Target.Position = new Vector3(0, 0, 50);
        d.Rig("A", new Vector3(1, 0, 1), r => r.overrideRange = false);
        d.Director.defaultRange = 100f;
        // At 0.05 s a frame the five seconds of travel take 100 frames, and the loop's 120 leave
        // one second at the end of the track.
        d.W.FrameTime = 0.05;
        d.Start();
        var start = new Vector3(1, 0, 1);
        // (10, 5, 10) is 15 long, which is where the fifteen units come from.
        var along = Vector3.Normalize(new Vector3(10, 5, 10));
        var travelled = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            d.Step();
            var off = d.Cam.Transform.Position - start;
            // Rebuilding the offset from its length alone proves that the camera is on the
            // straight track, with no sideways drift.
            Near(along * off.Length(), off);
            travelled.Add(off.Length());
        }
        // The travel starts on the first frame; s = t / 5 seconds later it is 15 (3s^2 - 2s^3) along.
        float At(float t) => travelled[(int)MathF.Round(t / 0.05f) - 1];
        Assert.Equal(7.5f, At(2.5f), 2);
        // A quarter of the way through the time, s is 0.25 and the distance is 15 x (0.1875 -
        // 0.03125), about 2.34.
        Assert.Equal(15f * (3 * 0.0625f - 2 * 0.015625f), At(1.25f), 2);
        Assert.Equal(15f, At(5f), 3);
        Assert.Equal(15f, travelled[^1], 3);
        // Slow, quicker, slow again.
        Assert.True(At(0.5f) < At(2.5f) - At(2f));
        // The last half second covers about 0.42 units, against about 2.2 for the one before the
        // middle.
        Assert.True(At(5f) - At(4.5f) < At(2.5f) - At(2f));
    }

    [Fact]
    public void AReversedDollyEndsAtTheCameraPoint()
    {
        using var d = new DirectorWorld(x => x.defaultCameraMode = DefaultCameraMode.Dolly);
        d.Director.dollyMode.reverseDirection = true;
        d.Rig("A", new Vector3(2, 1, 0));
        d.Step();
        d.Start();
        d.Step(2);
        // A reversed travel starts at the far end, 15 units out, so shortly after the start it is
        // still more than 14 away.
        Assert.True(Vector3.Distance(d.Cam.Transform.Position, new Vector3(2, 1, 0)) > 14f);
        d.Step(300);
        Near(new Vector3(2, 1, 0), d.Cam.Transform.Position);
    }

    [Fact]
    public void TheDollySwitchFrameStandsWhereTheSharedClockLeftItThenStartsAgain()
    {
        using var d = new DirectorWorld(x => { x.defaultCameraMode = DefaultCameraMode.Dolly; x.defaultRange = 5f; });
        d.Rig("A", new Vector3(0, 0, 0));
        d.Rig("B", new Vector3(100, 0, 0));
        d.Start();
        d.Step(400);
        var end = Vector3.Normalize(new Vector3(10, 5, 10)) * 15f;
        Near(end, d.Cam.Transform.Position);
        d.Target.Position = new Vector3(100, 0, 0);
        d.Step();
        Assert.Equal("B", d.Selected);
        // On the switch frame B's camera is at the far end of its track, because A's finished
        // travel still counts. Only the next frame brings it back to within 0.1 of B's own point.
        Near(new Vector3(100, 0, 0) + end, d.Cam.Transform.Position);
        d.Step();
        Assert.True(Vector3.Distance(d.Cam.Transform.Position, new Vector3(100, 0, 0)) < 0.1f);
    }

    [Fact]
    public void ValidateSpeedCurveFitsTheEndsToTheTrackAndKeepsInnerKeys()
    {
        var m = new DollyCameraMode { destination = new Vector3(3, 0, 4), travelTime = 2000f, speedCurve = new AnimationCurve(new Keyframe(0, 9)) };
        m.ValidateSpeedCurve();
        // (3, 0, 4) is 5 long, so the curve must run from 0 at time 0 to 5 at time 2000. The lone
        // key's value of 9 is replaced and an end key is added.
        Assert.Equal(new[] { new Keyframe(0, 0), new Keyframe(2000, 5) }, m.speedCurve.Keys.ToArray());
        m.speedCurve = new AnimationCurve(new Keyframe(100, 1), new Keyframe(700, 2), new Keyframe(900, 3));
        m.ValidateSpeedCurve();
        // The outer keys at 100 and 900 give way to the new ends, and the inner key at 700 stays
        // as it was.
        Assert.Equal(new[] { new Keyframe(0, 0), new Keyframe(700, 2), new Keyframe(2000, 5) }, m.speedCurve.Keys.ToArray());
        // A track of no length has no direction. The start point must come back unchanged, not as
        // NaN from normalizing zero.
        m.destination = Vector3.Zero;
        Assert.Equal(new Vector3(1, 2, 3), m.TravelPosition(new Vector3(1, 2, 3)));
    }
}
