namespace Dashway.Game.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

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
        transitionCamera = TakeCopy(leaving);
        if (transitionCamera is not null)
        {
            transitionCamera.Enabled = true;
            // Drawn ahead of the entering camera, so the blend reads this frame's image.
            transitionCamera.depth = activeCamera!.depth - 0.001f;
        }
        TransitionCameraBehaviour();
        // While an earlier switch of this rig still runs, this one takes new handles: the earlier one may wait on them.
        var quiet = running == 0;
        var steps = spareSteps is null ? spareSteps = new TransitionSteps(this) : quiet ? spareSteps : new TransitionSteps(this);
        steps.Arm(blend, ++ticket, quiet);
        transitionRun = StartRoutine(steps, quiet ? transitionRun : null);
    }

    // The copy of the leaving camera, made when the level comes up and taken out for each switch; the blend routine's
    // body and handles are kept the same way, so that a switch allocates nothing.
    private SceneObject? m_copy;
    private Camera? m_copySource;
    private TransitionSteps? spareSteps;
    private Routine? transitionRun, blendRun;
    // Counts switches: a blend that ends after a later one took the copy over leaves the copy to that one.
    private int ticket;
    private int running;

    /// <summary>Makes the copy of the camera this rig is left from, so the first switch does not make it mid-race.</summary>
    public void PrepareCopy()
    {
        if (!DoTransition || rig?.cinematicTakes is not { } director || director.RigCamera(rig) is not { IsDestroyed: false } leaving) return;
        if (m_copy is { IsDestroyed: false } && m_copySource == leaving) return;
        if (m_copy is { IsDestroyed: false } old && !IsOut(old)) Runtime.Destroy(old);
        m_copy = MakeCopy(leaving);
        m_copySource = leaving;
        m_copy.SetActive(false);
        // Its mask goes on the display now, not at the first blend.
        transitionMask?.Upload();
        spareSteps ??= new TransitionSteps(this);
        transitionRun ??= SpareRoutine();
        blendRun ??= SpareRoutine();
    }

    private bool IsOut(SceneObject copy) => copy.ActiveSelf;

    private SceneObject MakeCopy(Camera leaving)
    {
        var copy = Runtime.Instantiate(leaving.SceneObject);
        copy.Name = leaving.SceneObject.Name + " (leaving)";
        if (copy.GetComponent<CameraTransitions>() is { } own) Runtime.Destroy(own);
        return copy;
    }

    /// <summary>The kept copy set up as the leaving camera stands now, or a new copy when the kept one is out or of another camera.</summary>
    private Camera? TakeCopy(Camera leaving)
    {
        if (m_copy is not { IsDestroyed: false } || m_copySource != leaving) PrepareCopy();
        if (m_copy is not { IsDestroyed: false } copy || m_copySource != leaving || IsOut(copy))
            return MakeCopy(leaving).GetComponent<Camera>();
        var from = leaving.Transform;
        copy.Transform.LocalPosition = from.LocalPosition;
        copy.Transform.LocalRotation = from.LocalRotation;
        copy.Transform.LocalScale = from.LocalScale;
        var camera = copy.GetComponent<Camera>();
        camera?.CopySettingsFrom(leaving);
        copy.SetActive(true);
        return camera;
    }

    /// <summary>Puts a copy away: the kept one goes back, any other goes.</summary>
    private void Release(Camera copy)
    {
        if (copy.SceneObject.IsDestroyed) return;
        if (copy.SceneObject == m_copy) copy.SceneObject.SetActive(false);
        else Runtime.Destroy(copy.SceneObject);
    }

    /// <summary>
    /// The transition routine: runs the entering camera's blend with the copy and, once it has ended, puts the copy
    /// away and clears <see cref="transitioning"/>.
    /// </summary>
    private sealed class TransitionSteps(RigCameraTransition owner) : IEnumerator<Wait>
    {
        private CameraTransitions? blend;
        private Camera? copy;
        private int ticket;
        private int step;
        private bool reuse;

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public void Arm(CameraTransitions blend, int ticket, bool reuseHandles)
        {
            this.blend = blend;
            this.ticket = ticket;
            reuse = reuseHandles;
            step = 1;
            owner.running++;
        }

        public bool MoveNext()
        {
            var o = owner;
            if (step == 1)
            {
                step = 2;
                transitioning = true;
                copy = o.transitionCamera;
                var run = o.StartRoutine(blend!.ProgramTransition(o.transitionTime, o.transitionSoftness, o.transitionMask, copy, o.invertMask, false, o.renderQueue),
                    reuse ? o.blendRun : null);
                if (reuse) o.blendRun = run;
                Current = Wait.For(run);
                return true;
            }
            Dispose();
            return false;
        }

        /// <summary>Ran out or stopped: the copy goes away, unless a later switch of this rig has it now.</summary>
        public void Dispose()
        {
            if (step != 0) owner.running--;
            if (step == 2)
            {
                var o = owner;
                if (copy is not null && (ticket == o.ticket || copy.SceneObject != o.m_copy) && o.SceneObject?.Runtime is not null) o.Release(copy);
                if (o.transitionCamera == copy && ticket == o.ticket) o.transitionCamera = null;
                transitioning = false;
            }
            step = 0;
            (blend, copy) = (null, null);
        }

        public void Reset() => throw new NotSupportedException();
    }

    protected override void OnAfterFrame()
    {
        if (transitioning) TransitionCameraBehaviour();
    }

    protected override void OnDisabled() => DropCopy();

    protected override void OnDestroyed()
    {
        if (m_copy is { IsDestroyed: false } copy && SceneObject?.Runtime is { } runtime) runtime.Destroy(copy);
        m_copy = null;
    }

    private void DropCopy()
    {
        if (transitionCamera is { } old && SceneObject?.Runtime is not null) Release(old);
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
