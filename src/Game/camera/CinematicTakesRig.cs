namespace Dashway.Game.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// A camera position of the director: a direct child of the director's object whose place (plus an offset) is where
/// the level is filmed from while it is selected. It may take its own mode, range, camera and transition, and keeps its
/// object's name as a base name followed by its mode ("Rig3 [Dolly]").
/// </summary>
public sealed class CinematicTakesRig : Behaviour
{
    public string rigName = "";
    public bool usesTransitions;
    [NotAuthored] public bool lastUsesTransition;
    public Camera? overrideCamera;
    public Vector3 cameraPositionOffset;
    /// <summary>Euler degrees; zero means the rig object's own rotation where a fixed direction is used.</summary>
    public Vector3 cameraRotation;
    public bool overrideRange;
    public float range;
    private RigCameraTransition? m_camTrans;
    public OverrideCameraMode rigCameraMode = OverrideCameraMode.Default;
    public FixedCameraMode fixedMode = new();
    public SteadyCameraMode steadyMode = new();
    public LookAtCameraMode lookAtMode = new();
    public DollyCameraMode dollyMode = new();
    public bool editCamera = true;
    private CinematicTakes? _cinematicTakes;

    public CinematicTakes? cinematicTakes
    {
        get
        {
            if (SceneObject?.Parent is not { } parent) return null;
            if (_cinematicTakes is { IsDestroyed: false }) return _cinematicTakes;
            _cinematicTakes = parent.GetComponent<CinematicTakes>();
            return _cinematicTakes;
        }
    }

    public bool isActive => cinematicTakes is { } d && d.selectedRig == Transform;

    public DefaultCameraMode selectedRigMode =>
        rigCameraMode == OverrideCameraMode.Default
            ? cinematicTakes?.defaultCameraMode ?? DefaultCameraMode.LookAt
            : (DefaultCameraMode)(int)rigCameraMode;

    public bool overridesMode => rigCameraMode != OverrideCameraMode.Default;

    public bool willTransition => GetComponent<RigCameraTransition>() is { DoTransition: true };

    /// <summary>The rig's transition while it uses one; a rig that stops using transitions loses its component.</summary>
    public RigCameraTransition? CameraTransitions
    {
        get
        {
            if (!usesTransitions)
            {
                if (m_camTrans is { IsDestroyed: false } old) Runtime.Destroy(old);
                m_camTrans = null;
                return null;
            }
            if (m_camTrans is { IsDestroyed: false }) return m_camTrans;
            m_camTrans = GetComponent<RigCameraTransition>();
            return m_camTrans;
        }
    }

    protected override void OnFirstFrame() => Validate();

    protected override void OnDestroyed()
    {
        if (SceneObject?.Parent?.GetComponent<CinematicTakes>() is { IsDestroyed: false } director) director.GetRigs();
    }

    public void Validate()
    {
        lastUsesTransition = usesTransitions;
        lookAtMode.ClampZooms();
        dollyMode.ClampZooms();
        dollyMode.ValidateSpeedCurve();
        if (range < 0.1f) range = 0.1f;
        SetName();
    }

    private void SetName()
    {
        if (string.IsNullOrEmpty(rigName))
        {
            var name = SceneObject.Name;
            var bracket = name.IndexOf('[');
            rigName = bracket < 0 ? name : name[..bracket];
        }
        SceneObject.Name = (rigName + " [" + rigCameraMode + "]").Trim();
    }

    public void DeleteRig()
    {
        var director = cinematicTakes;
        Runtime.Destroy(this);
        Runtime.Destroy(SceneObject);
        director?.GetRigs();
    }

    // Hooks for placing tools; nothing to do at run time.
    public void MoveAndAlign() { }
    public void MoveAndAlignCamera() { }
    public void CheckTransitionComponent() { }
}
