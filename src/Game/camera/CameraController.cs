namespace Dashway.Game.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// Moves, turns and zooms the one camera that currently films for the director. It has no frame step of its own:
/// every call comes from the director's.
/// </summary>
public sealed class CameraController : Behaviour
{
    // Tuning constants kept from the first rig set-ups; no primitive reads them.
    public static readonly float s_accumulatorConstant = 0.01f;
    public static readonly float s_minAngleSmoothFollow = 1.0f;

    [Authored] private Camera? m_selectedCamera;

    /// <summary>What the last <see cref="AutoFov"/> aimed at, measured and blended; for looking at in a debugger.</summary>
    public float d_fieldOfView;
    public float d_targetDistance;
    public float d_changeValue;

    public Camera? selectedCamera
    {
        get => m_selectedCamera;
        set => SetCamera(value);
    }

    /// <summary>Only the camera in use renders: the one it replaces is switched off.</summary>
    public void SetCamera(Camera? camera)
    {
        if (m_selectedCamera is { IsDestroyed: false } old) old.Enabled = false;
        m_selectedCamera = camera;
        if (camera is { IsDestroyed: false }) camera.Enabled = true;
    }

    private Camera? Live => m_selectedCamera is { IsDestroyed: false } c ? c : null;

    public void MoveTo(Vector3 position)
    {
        if (Live is { } c) c.Transform.Position = position;
    }

    public void SetFov(float value)
    {
        if (Live is { } c) c.fieldOfView = value;
    }

    /// <summary>Faces the camera in use at <paramref name="target"/> at once.</summary>
    public void RotateTowards(Transform? target, float speed)
    {
        if (Live is not { } c)
        {
            Log.Warning("Framewright: A camera is need to use Framewright", this);
            return;
        }
        if (target is null) throw new ArgumentNullException(nameof(target), "Can't rotate towards a null target");
        SmoothRotation(c.Transform, target, speed);
    }

    // The turn is whole and immediate; the speed is kept for callers that pass one.
    private static void SmoothRotation(Transform subject, Transform target, float speed)
    {
        var along = target.Position - subject.Position;
        if (along.LengthSquared() < 1e-12f) return;
        subject.Rotation = Rotations.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
    }

    /// <summary>
    /// Eases the field of view toward <paramref name="max"/> for a target at the camera and <paramref name="min"/> for
    /// one <paramref name="maxAutoRange"/> or more away (the other way round when <paramref name="inverse"/>).
    /// </summary>
    public void AutoFov(Transform? target, float min, float max, float maxAutoRange, bool inverse, float transitionSpeed)
    {
        if (Live is not { } c || target is null) return;
        d_targetDistance = Vector3.Distance(target.Position, c.Transform.Position);
        d_changeValue = maxAutoRange > 0f ? Mathx.Clamp01(d_targetDistance / maxAutoRange) : 1f;
        if (!inverse) d_changeValue = 1f - d_changeValue;
        d_fieldOfView = min + (max - min) * d_changeValue;
        // The step time of physics, not of the frame: a speed of 1 closes one physics step's share of the gap a call.
        var k = Mathx.Clamp01(Time.PhysicsStepTime * transitionSpeed);
        c.fieldOfView += (d_fieldOfView - c.fieldOfView) * k;
    }
}
