namespace Dashway.Game.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

// Private fields are set from content or at run time; the compiler does not see those writes.
#pragma warning disable CS0169, CS0414, CS0649

/// <summary>
/// The camera director: each frame, after every update, it picks the rig in range of its target (the rigs are the
/// descendants of its object), sets the camera up when the rig or its mode changes, and frames the target by that
/// mode through the <see cref="CameraController"/> on its object. Leaving a rig that uses transitions blends the two
/// views. Nothing in the game calls it; the scenes wire it.
/// </summary>
public sealed partial class CinematicTakes : Behaviour
{
    // Configuration
    public bool active;
    public bool m_active;
    /// <summary>Size of the camera marker that placing tools draw (0.1 to 2).</summary>
    public float cameraGizmoSize = 0.3f;
    public Transform? target;
    private Transform? m_lastTarget;
    public Camera? selectedCamera;
    public bool rigToCollider = true;

    // Default Mode Options
    public DefaultCameraMode defaultCameraMode = DefaultCameraMode.LookAt;
    public float defaultRange = 25f;
    [Authored] private CameraController? m_cameraController;
    public bool notInitialized = true;
    /// <summary>Fixed Mode camera Options</summary>
    public FixedCameraMode fixedMode = new();
    /// <summary>Steadicam Mode camera Options</summary>
    public SteadyCameraMode steadyMode = new();
    /// <summary>LookAt Mode camera Options</summary>
    public LookAtCameraMode lookAtMode = new();
    /// <summary>Dolly Mode camera Options</summary>
    public DollyCameraMode dollyMode = new();
    /// <summary>Shows more information about the rig and component behaviour</summary>
    public bool extraInfo;
    [Authored] private List<Transform> m_rigs = new();
    [Authored] private Transform? m_lastRig;
    /// <summary>Currently selected Rig</summary>
    [Authored] private Transform? m_selectedRig;
    /// <summary>Field of view of the selected camera on current frame</summary>
    [Authored] private float m_selectedCameraFov;
    /// <summary>Distance from camera to target on current frame</summary>
    [Authored] private float m_distanceToTarget;
    /// <summary>Rigs in range on current frame</summary>
    [Authored] private List<Transform>? m_rigsInRange;
    public bool placeCamera = true;
    public DefaultCameraMode lastMode = DefaultCameraMode.LookAt;
    public CinematicTakesRig? selectedCinematicRig;
    private List<Transform>? m_lastRigsInRange;
    public bool useDepthOfField;
    private bool _rigIsForced;

    /// <summary>
    /// Seconds for which a rig the selection has just left is not picked again, so a runner on the edge of two ranges
    /// does not flip the picture back and forth.
    /// </summary>
    public float rigHold = 1f;

    // When the selection last left each rig, in game time.
    private readonly Dictionary<Transform, float> m_leftAt = new();

    public CameraController? cameraController
    {
        get => m_cameraController;
        set => m_cameraController = value;
    }

    public List<Transform> rigs => m_rigs;

    public Transform? selectedRig
    {
        get => m_selectedRig;
        set => m_selectedRig = value;
    }

    public bool rigIsForced => _rigIsForced;

    /// <summary>The director needs a controller beside it; adding one brings one.</summary>
    protected override void OnCreate()
    {
        notInitialized = true;
        if (SceneObject.GetComponent<CameraController>() is null) SceneObject.AddComponent<CameraController>();
    }

    protected override void OnFirstFrame() => Validate();

    private void Validate()
    {
        Initializer();
        lookAtMode.ClampZooms();
        dollyMode.ClampZooms();
        if (defaultRange < 0.1f) defaultRange = 0.1f;
        dollyMode.ValidateSpeedCurve();
    }

    private void Initializer()
    {
        if (target is null)
        {
            Log.Info("Framewrights needs a Target to run", this);
            active = false;
            return;
        }
        m_active = true;
        if (!active) return;
        m_cameraController ??= SceneObject.Parent?.GetComponentInChildren<CameraController>();
        if (selectedCamera is null)
        {
            Log.Warning("Must assign a camera to the Framewright Script, asigning main camera!", this);
            if (Camera.FindMain(Runtime) is { } main) selectedCamera = main;
            else
            {
                Log.Error("Failed to assign main camera, please assign manually and activate!", this);
                active = false;
            }
        }
        m_rigs.Clear();
        GetRigs();
        PrepareTransitions();
        if (m_selectedRig is null && m_rigs.Count > 0) RigSelector();
    }

    /// <summary>
    /// Each rig that blends when left makes its copy of the camera now, and each camera such a rig may hand over to its
    /// blend, not at their first switch mid-race.
    /// </summary>
    private void PrepareTransitions()
    {
        var blending = 0;
        for (var i = 0; i < m_rigs.Count; i++)
        {
            if (m_rigs[i].SceneObject.GetComponent<CinematicTakesRig>() is { usesTransitions: true } r && r.GetComponent<RigCameraTransition>() is { DoTransition: true } t)
            {
                t.PrepareCopy();
                blending++;
            }
        }
        if (blending == 0) return;
        for (var i = 0; i < m_rigs.Count; i++)
        {
            if (m_rigs[i].SceneObject.GetComponent<CinematicTakesRig>() is not { } r) continue;
            // A rig is entered from another one; a lone blending rig hands over to no camera of its own.
            var self = r.usesTransitions && r.GetComponent<RigCameraTransition>() is { DoTransition: true } ? 1 : 0;
            if (blending - self > 0) CameraTransitions.CheckTransitionComponent(RigCamera(r))?.Prepare();
        }
    }

    /// <summary>Rebuilds the rig list when the number of children changed; the number of rigs.</summary>
    public int GetRigs()
    {
        if (SceneObject is null || IsDestroyed) return m_rigs.Count;
        if (m_rigs.Count != Transform.ChildCount)
        {
            m_rigs.Clear();
            AddDescendants(Transform);
        }
        return m_rigs.Count;
    }

    private void AddDescendants(Transform parent)
    {
        var kids = parent.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var kid = kids[i];
            if (!kid.SceneObject.ActiveInHierarchy || kid.SceneObject.IsDestroyed) continue;
            m_rigs.Add(kid);
            AddDescendants(kid);
        }
    }

    protected override void OnAfterFrame()
    {
        if (m_cameraController is { IsDestroyed: false } && active && target is not null && m_rigs.Count > 0)
        {
            if (selectedCamera is { IsDestroyed: false } cam) m_selectedCameraFov = cam.fieldOfView;
            if (m_selectedCameraFov < 0f) Log.Info("Current field of view is negative", this);
            RigSelector();
            if (m_selectedRig is not null)
            {
                RunMode(PlaceCam());
                UpdateDistance();
            }
        }
        if (target != m_lastTarget)
        {
            if (m_lastTarget is null && m_lastRig is null && m_rigs.Count > 0 && target is not null) m_lastRig = NearestRig(target.Position);
            m_lastTarget = target;
        }
    }

    private Transform? NearestRig(Vector3 at)
    {
        Transform? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < m_rigs.Count; i++)
        {
            var rig = m_rigs[i];
            if (rig is null || rig.SceneObject.IsDestroyed) continue;
            var d = Vector3.Distance(at, rig.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = rig;
            }
        }
        return best;
    }

    /// <summary>
    /// Picks the rig to film from: one newly in range, or the only one in range, or, when the selected one has lost
    /// the target, the first in range; otherwise the selection stays. A rig just left waits out <see cref="rigHold"/>.
    /// </summary>
    public void RigSelector()
    {
        if (_rigIsForced || target is null) return;
        GetRigs();
        // Two lists take turns as this frame's and the last frame's, so a frame makes no new one.
        var now = m_spareRigsInRange ?? new List<Transform>();
        m_spareRigsInRange = null;
        now.Clear();
        var previous = m_lastRigsInRange ??= new List<Transform>();
        var at = target.Position;
        for (var i = 0; i < m_rigs.Count; i++)
        {
            var rig = m_rigs[i];
            if (rig is null || rig.SceneObject.IsDestroyed) continue;
            // A descendant that is no rig (a prop the author hung there) is not filmed from.
            if (rig.SceneObject.GetComponent<CinematicTakesRig>() is not { } component) continue;
            if (Vector3.Distance(at, rig.Position) <= getRigRange(component)) now.Add(rig);
        }
        var was = m_selectedRig;
        if (now.Count >= 2)
        {
            var picked = false;
            for (var i = 0; i < now.Count && !picked; i++)
            {
                if (previous.Contains(now[i]) || Held(now[i])) continue;
                m_selectedRig = now[i];
                picked = true;
            }
            // A rig whose range the target has left does not keep filming while others have it in range.
            for (var i = 0; i < now.Count && !picked && m_selectedRig is not null && !now.Contains(m_selectedRig); i++)
            {
                if (Held(now[i])) continue;
                m_selectedRig = now[i];
                picked = true;
            }
        }
        else if (now.Count == 1 && !Held(now[0]))
        {
            m_selectedRig = now[0];
        }
        if (was is not null && m_selectedRig != was) m_leftAt[was] = Time.GameTime;
        m_rigsInRange = now;
        m_lastRigsInRange = now;
        if (!ReferenceEquals(previous, now)) m_spareRigsInRange = previous;
        if (m_selectedRig is not null && m_selectedRig != m_lastRig)
            selectedCinematicRig = m_selectedRig.SceneObject.GetComponent<CinematicTakesRig>();
    }

    private List<Transform>? m_spareRigsInRange;

    /// <summary>The selection left this rig less than <see cref="rigHold"/> ago.</summary>
    private bool Held(Transform rig) =>
        rig != m_selectedRig && m_leftAt.TryGetValue(rig, out var left) && Time.GameTime - left < rigHold;

    public float getRigRange(CinematicTakesRig rig) => rig.overrideRange ? rig.range : defaultRange;

    /// <summary>The mode to frame by; a new rig, a new mode or the first placement sets the camera up first.</summary>
    public DefaultCameraMode PlaceCam()
    {
        var mode = EffectiveMode(SelectedRigComponent);
        if (m_selectedRig != m_lastRig || mode != lastMode || (notInitialized && active)) SetInitialValues(mode);
        lastMode = mode;
        return mode;
    }

    private DefaultCameraMode EffectiveMode(CinematicTakesRig? rig) =>
        rig is null || rig.rigCameraMode == OverrideCameraMode.Default ? defaultCameraMode : (DefaultCameraMode)(int)rig.rigCameraMode;

    private void SetInitialValues(DefaultCameraMode mode)
    {
        if (m_cameraController is not { IsDestroyed: false } controller)
        {
            notInitialized = false;
            return;
        }
        // The leaving rig's blend starts while its camera is still the one in use.
        if (m_lastRig is { } left && !left.SceneObject.IsDestroyed && left.SceneObject.GetComponent<CinematicTakesRig>() is { usesTransitions: true } leaving)
            leaving.CameraTransitions?.StartTransition();
        var rig = SelectedRigComponent;
        controller.SetCamera(RigCamera(rig));
        placeCamera = true;
        m_lastRig = m_selectedRig;
        var turn = mode switch
        {
            DefaultCameraMode.LookAt => true,
            DefaultCameraMode.Fixed => FixedRecord(rig).FaceTargetOnEnter,
            DefaultCameraMode.Dolly => DollyRecord(rig).lookAtTarget,
            _ => false,
        };
        if (turn) controller.RotateTowards(target, 0f);
        notInitialized = false;
    }

    /// <summary>
    /// The rig component of the selected rig. The framing reads it from the selection itself: the component noted at a
    /// switch is not noted when the first rig in range is the one the start-up took as the last one.
    /// </summary>
    internal CinematicTakesRig? SelectedRigComponent =>
        m_selectedRig is { } t && !t.SceneObject.IsDestroyed ? t.SceneObject.GetComponent<CinematicTakesRig>() : null;

    internal Camera? RigCamera(CinematicTakesRig? rig) => rig?.overrideCamera ?? selectedCamera;

    /// <summary>Films from <paramref name="rig"/> whatever the ranges say, until released; none releases.</summary>
    public void ForceActiveRig(CinematicTakesRig? rig)
    {
        if (rig is null)
        {
            _rigIsForced = false;
            return;
        }
        _rigIsForced = true;
        m_lastRig = m_selectedRig;
        selectedCinematicRig = rig;
        m_selectedRig = rig.Transform;
    }

    public void ReleaseForcedRig() => ForceActiveRig(null);

    public float distanceToTarget()
    {
        if (m_selectedRig is not null) return m_distanceToTarget;
        if (target is null) Log.Warning("Trying to get distance to target when target is not selected", this);
        return -1f;
    }

    private void UpdateDistance()
    {
        if (target is not null && m_selectedRig is not null) m_distanceToTarget = Vector3.Distance(target.Position, m_selectedRig.Position);
    }

    /// <summary>A new rig below the director at <paramref name="position"/>, lifted one unit off the surface it was picked on.</summary>
    public void AddRigPoint(Vector3 position)
    {
        var o = Runtime.CreateObject("Rig", Transform);
        var rig = o.AddComponent<CinematicTakesRig>();
        if (rigToCollider)
        {
            o.Transform.Position = new Vector3(Round4(position.X), Round4(position.Y), Round4(position.Z)) + Vector3.UnitY;
        }
        else
        {
            o.Transform.Position = Vector3.Zero;
            rig.MoveAndAlign();
            rig.MoveAndAlignCamera();
        }
        o.Name = "Rig" + Transform.ChildCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        rig.editCamera = true;
        GetRigs();
    }

    private static float Round4(float v) => (float)(Math.Round(v * 10000.0, MidpointRounding.ToEven) / 10000.0);
}
