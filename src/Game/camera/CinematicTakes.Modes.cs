/*
 * Turns the selected rig and its effective mode into camera position, rotation and field of view,
 * all written through the CameraController. OnAfterFrame calls RunMode with the mode PlaceCam
 * returns, so a switch has already put the right camera in use and raised placeCamera. LookAt,
 * Fixed and Dolly lower that flag once they have handled the entry; Steadicam ignores it because
 * it repositions on each run. Settings come from the rig's own record or the director's, picked by
 * the record lookups.
 */
namespace Dashway.Game.Camera;

// The four ways of framing the target from the selected rig, run once a frame after the selection.
public sealed partial class CinematicTakes
{
    private void RunMode(DefaultCameraMode mode)
    {
        // Without a live rig component nothing moves and placeCamera stays raised, so the
        // placement waits for a frame that has one.
        if (SelectedRigComponent is not { IsDestroyed: false } rig || m_cameraController is not { IsDestroyed: false } controller) return;
        switch (mode)
        {
            case DefaultCameraMode.LookAt: LookAtStep(rig, controller); break;
            case DefaultCameraMode.Steadicam: SteadyStep(rig, controller); break;
            case DefaultCameraMode.Fixed: FixedStep(rig, controller); break;
            case DefaultCameraMode.Dolly: DollyStep(rig, controller); break;
        }
    }

    /// <summary>
    /// A rig's own record counts only when the rig itself names this mode. A rig on Default, or no
    /// rig, gets the director's record, so state written into that one is shared by those rigs.
    /// </summary>
    internal FixedCameraMode FixedRecord(CinematicTakesRig? rig) =>
        rig is { rigCameraMode: OverrideCameraMode.Fixed } ? rig.fixedMode : fixedMode;

    internal SteadyCameraMode SteadyRecord(CinematicTakesRig? rig) =>
        rig is { rigCameraMode: OverrideCameraMode.Steadicam } ? rig.steadyMode : steadyMode;

    internal LookAtCameraMode LookAtRecord(CinematicTakesRig? rig) =>
        rig is { rigCameraMode: OverrideCameraMode.LookAt } ? rig.lookAtMode : lookAtMode;

    internal DollyCameraMode DollyRecord(CinematicTakesRig? rig) =>
        rig is { rigCameraMode: OverrideCameraMode.Dolly } ? rig.dollyMode : dollyMode;

    /// <summary>
    /// The offset is added along world axes; turning the rig does not swing it round.
    /// </summary>
    internal static Vector3 CameraPoint(CinematicTakesRig rig) => rig.Transform.Position + rig.cameraPositionOffset;

    /// <summary>The rig's fixed direction, or the rig object's own turn when it has none.</summary>
    internal static Quaternion RigDirection(CinematicTakesRig rig) =>
        rig.cameraRotation != Vector3.Zero ? Rotations.Euler(rig.cameraRotation) : rig.Transform.Rotation;

    private void LookAtStep(CinematicTakesRig rig, CameraController controller)
    {
        var m = LookAtRecord(rig);
        if (placeCamera)
        {
            controller.MoveTo(CameraPoint(rig));
            placeCamera = false;
        }
        // Turning and zooming follow the move because both measure from the camera's present
        // position. The speed argument has no effect on the turn.
        controller.RotateTowards(target, 0f);
        // With zooms 30 to 60, range 25 and a target 5 away, the aim is 30 + 30 * 0.8 = 54 when
        // not inverted.
        if (m.autoZoom) controller.AutoFov(target, m.minZoom, m.maxZoom, getRigRange(rig), m.inverseZoom, m.zoomTransitionSpeed);
        else controller.SetFov(m.staticZoom);
    }

    private void SteadyStep(CinematicTakesRig rig, CameraController controller)
    {
        var m = SteadyRecord(rig);
        var subject = m.followTarget ?? target!;
        controller.SetFov(m.steadyZoomLevel);
        controller.MoveTo(subject.Position + rig.cameraPositionOffset);
        var cam = controller.selectedCamera;
        switch (m.m_facing)
        {
            case facing.Target:
                // With no offset the camera sits on the subject, leaving no direction to face, so
                // the record itself is switched and stays switched.
                if (rig.cameraPositionOffset != Vector3.Zero) controller.RotateTowards(subject, 0f);
                else
                {
                    Log.Info("With no camera offset facing target will change to facing the camera Direction", this);
                    m.m_facing = facing.CameraDirection;
                }
                break;
            case facing.Front:
                if (cam is not null) cam.Transform.Rotation = subject.Rotation;
                break;
            case facing.CameraDirection:
                if (cam is not null) cam.Transform.Rotation = Rotations.Euler(rig.cameraRotation);
                break;
        }
        // MoveTo sets the position afresh each frame, so the sway never accumulates.
        if (m.bobbing != 0f && cam is not null) cam.Transform.Position += Bobbing(m, Time.GameTime);
    }

    /// <summary>The hand-held sway of a steady camera at a moment: up by the noise, and a share of it to the sides.</summary>
    internal static Vector3 Bobbing(SteadyCameraMode m, float gameTime)
    {
        // Shakiness sets both the pace and the sideways share: noise 0.5 with bobbing 0.06 and
        // shakiness 1.5 gives 0.03 up and 0.0225 sideways.
        var b = m.bobbing * Noise.Perlin(gameTime * m.shakiness, 0f);
        var side = b * m.shakiness * 0.5f;
        return new Vector3(side, b, side);
    }

    private void FixedStep(CinematicTakesRig rig, CameraController controller)
    {
        var m = FixedRecord(rig);
        controller.SetFov(m.zoomLevel);
        // Past this point runs on entry only; the zoom above is applied every frame.
        if (!placeCamera) return;
        controller.MoveTo(CameraPoint(rig));
        if (m.FaceTargetOnEnter) controller.RotateTowards(target, 0f);
        else if (controller.selectedCamera is { } cam) cam.Transform.Rotation = RigDirection(rig);
        placeCamera = false;
    }

    private void DollyStep(CinematicTakesRig rig, CameraController controller)
    {
        var m = DollyRecord(rig);
        var now = Time.GameTime;
        // The switch frame still stands where the last travel left the track; the new one starts next frame.
        var p = m.TravelPosition(CameraPoint(rig), now);
        if (placeCamera)
        {
            // For a forward 5000 ms travel begun at 0 s and re-entered at 12 s, p is the clamped 5
            // s end of the track.
            m.ResetTravel(now);
            placeCamera = false;
            controller.MoveTo(p);
        }
        controller.MoveTo(p);
        // The zoom range is a fixed 25 here, not the rig's own range as in LookAt.
        if (m.autoZoom) controller.AutoFov(target, m.minAutoZoom, m.maxAutoZoom, 25f, m.inverseAutoZoom, 5f);
        else controller.SetFov(m.manualZoomLevel);
        if (m.lookAtTarget) controller.RotateTowards(target, 0f);
        else if (controller.selectedCamera is { } cam) cam.Transform.Rotation = RigDirection(rig);
    }
}
