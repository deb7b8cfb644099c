namespace Dashway.Game.Camera;

/// <summary>How the director frames its target from the selected rig.</summary>
public enum DefaultCameraMode
{
    LookAt = 0,
    Steadicam = 1,
    Fixed = 2,
    Dolly = 3,
}

/// <summary>A rig's own mode; <see cref="Default"/> takes the director's.</summary>
public enum OverrideCameraMode
{
    Default = -1,
    LookAt = 0,
    Steadicam = 1,
    Fixed = 2,
    Dolly = 3,
}

// The lower-case name is the one the scenes have always used.
#pragma warning disable CS8981
/// <summary>Where a steady camera looks.</summary>
public enum facing
{
    Target = 0,
    Front = 1,
    CameraDirection = 2,
}
#pragma warning restore CS8981

/// <summary>Placed once at the rig and left there.</summary>
[Serializable]
public sealed class FixedCameraMode
{
    public bool FaceTargetOnEnter;
    public float zoomLevel = 60f;
}

/// <summary>Travels with the subject at the rig's offset, with a little hand-held bobbing.</summary>
[Serializable]
public sealed class SteadyCameraMode
{
    public Transform? followTarget;
    public float steadyZoomLevel = 30f;
    // Kept for authors; the rig's own rotation and offset are what the camera uses.
    public Vector3 cameraRotation;
    public Vector3 cameraOffset;
    public float bobbing = 0.06f;
    public float shakiness = 1.5f;
    public facing m_facing = facing.Target;
}

/// <summary>Stays at the rig and pans after the target, widening as it nears.</summary>
[Serializable]
public sealed class LookAtCameraMode
{
    public float fovCoef;
    public bool autoZoom = true;
    public bool inverseZoom;
    public float staticZoom = 50f;
    public float minZoom = 30f;
    public float maxZoom = 60f;
    public float zoomTransitionSpeed = 1f;

    internal void ClampZooms()
    {
        minZoom = Mathx.Clamp(minZoom, 0f, maxZoom);
        maxZoom = Mathx.Clamp(maxZoom, minZoom, 179f);
    }
}

/// <summary>Glides from the rig along a straight track, on a timed curve of distance over milliseconds.</summary>
[Serializable]
public sealed class DollyCameraMode
{
    public Vector3 destination = new(10f, 5f, 10f);
    public AnimationCurve speedCurve = new(new Keyframe(0f, 0f), new Keyframe(5000f, 0f));
    /// <summary>Milliseconds.</summary>
    public float travelTime = 5000f;
    public bool reverseDirection;
    public bool lookAtTarget = true;
    public float followSpeed = 100f;
    /// <summary>Game seconds when the current travel began.</summary>
    public float startTime;
    public bool autoZoom = true;
    public bool inverseAutoZoom;
    public float minAutoZoom = 30f;
    public float maxAutoZoom = 60f;
    public float manualZoomLevel = 60f;
    /// <summary>Seconds into the travel at the last evaluation.</summary>
    public float currentTime;

    private static float Now => Runtime.Current?.Time.GameTime ?? 0f;

    public void ResetTravel() => ResetTravel(Now);

    internal void ResetTravel(float gameTime) => startTime = gameTime;

    public Vector3 TravelPosition(Vector3 endPosition) => TravelPosition(endPosition, Now);

    internal Vector3 TravelPosition(Vector3 endPosition, float gameTime)
    {
        var seconds = travelTime / 1000f;
        currentTime = gameTime - startTime;
        if (reverseDirection) currentTime = seconds - (gameTime - startTime);
        currentTime = Mathx.Clamp(currentTime, 0f, MathF.Max(seconds, 0f));
        if (destination == Vector3.Zero) return endPosition;
        return endPosition + Vector3.Normalize(destination) * (speedCurve?.Evaluate(currentTime * 1000f) ?? 0f);
    }

    /// <summary>The travel always starts at the camera point and ends one track length along; inner keys keep their shape.</summary>
    public void ValidateSpeedCurve()
    {
        speedCurve ??= new AnimationCurve();
        var length = destination.Length();
        if (speedCurve.Length < 2)
        {
            speedCurve.Clear();
            speedCurve.AddKey(new Keyframe(0f, length));
            speedCurve.AddKey(new Keyframe(travelTime, 0f));
        }
        speedCurve.MoveKey(0, new Keyframe(0f, 0f));
        speedCurve.MoveKey(speedCurve.Length - 1, new Keyframe(travelTime, length));
    }

    internal void ClampZooms()
    {
        minAutoZoom = Mathx.Clamp(minAutoZoom, 0f, maxAutoZoom);
        maxAutoZoom = Mathx.Clamp(maxAutoZoom, minAutoZoom, 179f);
    }
}
