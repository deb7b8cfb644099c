namespace Dashway.Game;

public sealed partial class UserControl
{
    private static readonly Vector3 FollowOffset = new(0f, 10f, -9f);
    private static readonly Vector3 FollowAngles = new(33f, 0f, 0f);
    private static readonly Vector3 SideOffset = new(-15f, 10f, -0.5f);
    private static readonly Vector3 SideAngles = new(33f, 90f, 0f);

    /// <summary>Keeps the follow camera at its offset from the runner, with the one-time swing to the side view.</summary>
    private void FollowCamera()
    {
        if (mainCamera is null || mainCamera.IsDestroyed) return;
        var cam = mainCamera.Transform;
        var zone = CamRotateControl.camRotate;
        if (!zone.camctrl)
        {
            camPos = FollowOffset;
            cam.EulerAngles = FollowAngles;
        }
        else if (zone.timePercentage < 0.16f)
        {
            Log.Info("2222222222222222", this);
            zone.timePercentage += zone.timeToArrive > 0f ? Time.FrameTime / zone.timeToArrive : 1f;
            var f = Mathx.Clamp01(zone.timePercentage);
            camPos += (SideOffset - camPos) * f;
            var e = cam.EulerAngles;
            // Angles come back in 0..360; step along the short way so 359.9 does not swing round to 90.
            e.X += Mathx.DeltaAngle(e.X, SideAngles.X) * f;
            e.Y += Mathx.DeltaAngle(e.Y, SideAngles.Y) * f;
            e.Z += Mathx.DeltaAngle(e.Z, SideAngles.Z) * f;
            cam.EulerAngles = e;
        }
        cam.Position = Transform.Position + camPos;
    }
}
