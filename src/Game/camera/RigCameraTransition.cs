namespace Dashway.Game;

// Private fields are set from content or at run time; the compiler does not see those writes.
#pragma warning disable CS0169, CS0414, CS0649

/// <summary>
/// Leaving this rig blends its view into the next rig's instead of cutting: a copy of the leaving camera keeps
/// framing the target as this rig did, and the entering camera's <see cref="CameraTransitions"/> blends the two images
/// through the mask. The copy goes when the blend has run its time.
/// </summary>
public sealed class RigCameraTransition : Behaviour
{
    public bool DoTransition = true;
    public Texture? transitionMask;
    public bool invertMask;
    /// <summary>Seconds; kept at 0 or more.</summary>
    public float transitionTime = 0.6f;
    /// <summary>Width of the soft edge of the wipe (0.1 to 1).</summary>
    public float transitionSoftness = 0.2f;
    public int renderQueue = 4000;
    private CinematicTakesRig? m_rig;
    [NotAuthored] public Camera? transitionCamera;
    [NotAuthored] public Camera? activeCamera;

    /// <summary>On while any rig's transition runs.</summary>
    public static bool transitioning;

    public CinematicTakesRig? rig => m_rig is { IsDestroyed: false } ? m_rig : m_rig = GetComponent<CinematicTakesRig>();

    /// <summary>A transition belongs to a rig: adding one brings the rig component.</summary>
    protected override void OnCreate()
    {
        if (transitionTime < 0f) transitionTime = 0f;
        if (GetComponent<CinematicTakesRig>() is null) SceneObject.AddComponent<CinematicTakesRig>();
    }

    public void SetOptions(bool DoTransition, float transitionTime, float transitionSoftness, bool invertMask)
    {
        this.DoTransition = DoTransition;
        this.transitionTime = transitionTime;
        this.transitionSoftness = transitionSoftness;
        this.invertMask = invertMask;
    }

    /// <summary>Called by the director as it leaves this rig, before it hands the controller the next camera.</summary>
    public void StartTransition()
    {
        if (!DoTransition) return;
        var director = rig?.cinematicTakes;
        if (director is null) return;
        activeCamera = director.RigCamera(director.SelectedRigComponent);
        var blend = CameraTransitions.CheckTransitionComponent(activeCamera);
        var leaving = director.RigCamera(rig);
        if (blend is null || leaving is not { IsDestroyed: false }) return;
        DropCopy();
        var copy = Runtime.Instantiate(leaving.SceneObject);
        copy.Name = leaving.SceneObject.Name + " (leaving)";
        transitionCamera = copy.GetComponent<Camera>();
        if (transitionCamera is not null)
        {
            transitionCamera.Enabled = true;
            // Drawn ahead of the entering camera, so the blend reads this frame's image.
            transitionCamera.depth = activeCamera!.depth - 0.001f;
        }
        TransitionCameraBehaviour();
        if (copy.GetComponent<CameraTransitions>() is { } own) Runtime.Destroy(own);
        StartRoutine(Transition(blend));
    }

    private IEnumerator<Wait> Transition(CameraTransitions blend)
    {
        transitioning = true;
        var copy = transitionCamera;
        try
        {
            var run = StartRoutine(blend.ProgramTransition(transitionTime, transitionSoftness, transitionMask, copy, invertMask, false, renderQueue));
            yield return Wait.For(run);
        }
        finally
        {
            if (copy is not null && !copy.SceneObject.IsDestroyed) Runtime.Destroy(copy.SceneObject);
            if (transitionCamera == copy) transitionCamera = null;
            transitioning = false;
        }
    }

    protected override void OnAfterFrame()
    {
        if (transitioning) TransitionCameraBehaviour();
    }

    protected override void OnDisabled() => DropCopy();

    private void DropCopy()
    {
        if (transitionCamera is { } old && !old.SceneObject.IsDestroyed && SceneObject?.Runtime is { } runtime) runtime.Destroy(old.SceneObject);
        transitionCamera = null;
    }

    /// <summary>Moves the copy as this rig's mode would have kept moving its camera.</summary>
    private void TransitionCameraBehaviour()
    {
        if (transitionCamera is not { IsDestroyed: false } copy || rig is not { } r || r.cinematicTakes is not { } director) return;
        var target = director.target;
        var cam = copy.Transform;
        var point = CinematicTakes.CameraPoint(r);
        switch (r.selectedRigMode)
        {
            case DefaultCameraMode.LookAt:
                cam.Position = point;
                if (target is not null) Face(cam, target.Position);
                break;
            case DefaultCameraMode.Steadicam:
                Steady(r, director, copy);
                break;
            case DefaultCameraMode.Fixed:
                cam.Position = point;
                cam.Rotation = Rotations.Euler(r.cameraRotation);
                break;
            case DefaultCameraMode.Dolly:
                var m = r.overridesMode ? r.dollyMode : director.dollyMode;
                cam.Position = m.TravelPosition(point, Time.GameTime);
                if (m.lookAtTarget)
                {
                    if (target is not null) Face(cam, target.Position);
                }
                else cam.Rotation = CinematicTakes.RigDirection(r);
                break;
        }
    }

    private void Steady(CinematicTakesRig r, CinematicTakes director, Camera copy)
    {
        var m = r.overridesMode ? r.steadyMode : director.steadyMode;
        var subject = m.followTarget ?? director.target;
        if (subject is null) return;
        var cam = copy.Transform;
        copy.fieldOfView = m.steadyZoomLevel;
        cam.Position = subject.Position + r.cameraPositionOffset;
        switch (m.m_facing)
        {
            case facing.Target:
                if (r.cameraPositionOffset != Vector3.Zero) Face(cam, subject.Position);
                else
                {
                    Log.Info("With no camera offset facing target will change to facing the camera Direction", this);
                    m.m_facing = facing.CameraDirection;
                }
                break;
            case facing.Front:
                cam.Rotation = subject.Rotation;
                break;
            case facing.CameraDirection:
                cam.Rotation = Rotations.Euler(r.cameraRotation);
                break;
        }
        if (m.bobbing != 0f) cam.Position += CinematicTakes.Bobbing(m, Time.GameTime);
    }

    private static void Face(Transform cam, Vector3 at)
    {
        var along = at - cam.Position;
        if (along.LengthSquared() > 1e-12f) cam.Rotation = Rotations.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
    }
}
