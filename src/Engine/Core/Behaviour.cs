using System.Numerics;

namespace Dashway.Engine.Core;

/// <summary>
/// A component with callbacks. The runtime calls only the callbacks a type overrides (found once per type).
/// Within a frame: physics steps (<see cref="OnPhysicsStep"/>, then the world step and contact callbacks),
/// <see cref="OnFrame"/>, routines, animation (<see cref="OnRootMotion"/>), <see cref="OnAfterFrame"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Own switch; callbacks run only while it is on and the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled) return;
            enabled = value;
            if (SceneObject?.Runtime is { } runtime && !IsDestroyed) runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    internal void SetEnabledQuietly(bool value) => enabled = value;

    private BehaviourHooks? hooks;

    /// <summary>Which callbacks this behaviour's type overrides; kept here because root motion and contacts ask per call.</summary>
    internal BehaviourHooks Hooks => hooks ??= BehaviourHooks.For(GetType());

    public bool ActiveAndEnabled => enabled && !IsDestroyed && SceneObject is { ActiveInHierarchy: true, IsDestroyed: false };

    public bool IsStarted => started;

    /// <summary>Once, when the object is first active in a running scene (for a copy: during instantiation).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Each time it stops being enabled and active (also before destruction).</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Once, before the component's first physics step or frame.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Every fixed physics step, before the world step.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Every frame, after all per-frame callbacks, routines and animation.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>When the component is removed for good.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>When the application quits.</summary>
    protected internal virtual void OnQuit() { }

    /// <summary>
    /// The animator on this object computed this root displacement. Overriding this hands the motion to the component
    /// instead of moving the object.
    /// </summary>
    protected internal virtual void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation) { }

    protected internal virtual void OnCollisionBegin(Collision collision) { }
    protected internal virtual void OnCollisionEnd(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- routines ----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Runtime.Routines.Start(this, body);

    /// <summary>
    /// Starts a routine in the handle of one of this behaviour's that has ended, so that a routine started again and
    /// again allocates nothing (a handle still running, someone else's or none: a new one). Whoever still holds the old
    /// handle sees it running again.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body, Routine? reuse) => Runtime.Routines.Start(this, body, reuse);

    /// <summary>An ended handle of this behaviour's for <see cref="StartRoutine(IEnumerator{Wait}, Routine?)"/> to start in, made while loading.</summary>
    public Routine SpareRoutine()
    {
        routines ??= new List<Routine>();
        if (routines.Capacity < routines.Count + 2) routines.Capacity = routines.Count + 2;
        return Routine.Ended(this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (var i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
    }

    // ---- conveniences that read the runtime ----

    protected TimeState Time => Runtime.Time;
}
