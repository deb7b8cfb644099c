using System.Numerics;

namespace Dashway.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and its parts: keeps the parameter values, runs each layer's
/// state machine, blends the clips into the parts' poses and works out the root motion of layer 0. Runs in the
/// animation phase of every frame by game time (a time scale of 0 freezes it).
/// Root motion goes to a behaviour on this object that overrides <see cref="Behaviour.OnRootMotion"/> when there is one;
/// otherwise, while <see cref="applyRootMotion"/> is on, the animator moves the object itself.
/// </summary>
public sealed partial class Animator : Behaviour
{
    /// <summary>
    /// Compared by reference, so assigning another controller rebinds at the next tick or parameter
    /// call, while editing the same one in place needs Rebind for its new parameters, states or
    /// transitions. Binding sets this to null when validation fails.
    /// </summary>
    public AnimatorController? controller;

    /// <summary>Whether the animator moves the object by the clips' root motion when no behaviour takes it.</summary>
    public bool applyRootMotion = true;

    /// <summary>Playback speed: 1 is normal, 0 holds every layer where it is.</summary>
    public float speed = 1f;

    /// <summary>
    /// One slot per parameter, whatever its kind. Bool holds both bools and triggers, and Velocity
    /// carries the damped SetFloat's state from call to call.
    /// </summary>
    private struct Value
    {
        public float Float;
        public float Velocity;
        public bool Bool;
        public AnimatorParameterKind Kind;
    }

    /// <summary>
    /// The controller the arrays below were built from; a difference from the public field is the
    /// signal to bind again.
    /// </summary>
    private AnimatorController? bound;
    private Dictionary<string, int>? parameterIndex;
    private Value[] values = Array.Empty<Value>();
    private LayerRun[] layers = Array.Empty<LayerRun>();
    /// <summary>
    /// Keys already warned about. Binding does not clear it, so a rebind does not repeat old
    /// warnings.
    /// </summary>
    private HashSet<string>? warned;
    private bool registered;

    /// <summary>Root displacement of the last update in world space.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Root turn of the last update, relative to the object's rotation (new rotation = rotation * delta).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>
    /// Reads the current binding without causing one, so it is 0 until something binds.
    /// </summary>
    public int LayerCount => layers.Length;

    public bool IsBound => bound is not null && layers.Length > 0;

    // ---- lifecycle ----

    protected internal override void OnEnabled()
    {
        if (!registered)
        {
            AnimationModule.Of(Runtime).Add(this);
            registered = true;
        }
        // Binds only on a changed controller, so disabling and enabling again resumes with the
        // same parameter values and state times.
        if (!ReferenceEquals(controller, bound)) Bind();
    }

    protected internal override void OnDisabled()
    {
        if (!registered) return;
        AnimationModule.Of(Runtime).Remove(this);
        registered = false;
    }

    /// <summary>Resolves the controller's clips against the current parts again and restarts every layer.</summary>
    public void Rebind() => Bind();

    // ---- parameters ----

    public float GetFloat(string name) => Find(name, AnimatorParameterKind.Float, out var i) ? values[i].Float : 0f;

    public void SetFloat(string name, float value)
    {
        if (!Find(name, AnimatorParameterKind.Float, out var i)) return;
        values[i].Float = value;
        // Drops the speed left by damped calls, so a later one starts from rest at the new value.
        values[i].Velocity = 0f;
    }

    /// <summary>
    /// Moves the float towards <paramref name="value"/> by critically damped smoothing: <paramref name="dampTime"/> sets
    /// how quickly it follows (0: at once), <paramref name="elapsed"/> is the time elapsed since the last call.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float elapsed)
    {
        if (!Find(name, AnimatorParameterKind.Float, out var i)) return;
        // A reference into the array, because both the value and its velocity must survive until
        // the next call; a copy would lose them.
        ref var v = ref values[i];
        v.Float = Damping.CriticallyDamped(v.Float, value, ref v.Velocity, dampTime, elapsed);
    }

    /// <summary>
    /// A missing parameter or one of another kind, triggers included, gives false and a single
    /// warning.
    /// </summary>
    public bool GetBool(string name) => Find(name, AnimatorParameterKind.Bool, out var i) && values[i].Bool;

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterKind.Bool, out var i)) values[i].Bool = value;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterKind.Trigger, out var i)) values[i].Bool = true;
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterKind.Trigger, out var i)) values[i].Bool = false;
    }

    public bool IsTriggerSet(string name) => Find(name, AnimatorParameterKind.Trigger, out var i) && values[i].Bool;

    /// <summary>
    /// Looks in the index directly instead of through Find, so asking about an unknown name does
    /// not log a warning.
    /// </summary>
    public bool HasParameter(string name) => EnsureBound() && parameterIndex!.ContainsKey(name);

    // ---- states ----

    /// <summary>The state a layer is in (during a cross-fade: the state it is leaving).</summary>
    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        // The unsigned cast checks both ends at once: layer -1 becomes 4294967295 and fails the
        // comparison.
        if (!EnsureBound() || (uint)layer >= (uint)layers.Length) return AnimatorStateInfo.None;
        var l = layers[layer];
        // Info recomputes the state's blend weights from the present parameters, so the reported
        // length reflects values set since the last tick.
        return l.States[l.Current].Info(l.Time, this);
    }

    /// <summary>The state a layer is fading into, or <see cref="AnimatorStateInfo.None"/>.</summary>
    public AnimatorStateInfo GetNextState(int layer = 0)
    {
        if (!EnsureBound() || (uint)layer >= (uint)layers.Length) return AnimatorStateInfo.None;
        var l = layers[layer];
        return l.Next < 0 ? AnimatorStateInfo.None : l.States[l.Next].Info(l.NextTime, this);
    }

    public bool IsInTransition(int layer = 0) => EnsureBound() && (uint)layer < (uint)layers.Length && layers[layer].Next >= 0;

    /// <summary>Jumps to a state at once, at a normalized time.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (!TryFindState(state, layer, out var l, out var index)) return;
        l.Current = index;
        l.Time = normalizedTime;
        l.Next = -1;
    }

    /// <summary>Fades from the current state into another over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = 0)
    {
        if (TryFindState(state, layer, out var l, out var index)) l.Begin(index, seconds);
    }

    /// <summary>The layer and the index of a state in it; false (with one warning per name) when there is none.</summary>
    private bool TryFindState(string state, int layer, out LayerRun run, out int index)
    {
        run = null!;
        index = -1;
        if (!EnsureBound() || (uint)layer >= (uint)layers.Length) return false;
        run = layers[layer];
        index = run.IndexOf(state);
        if (index >= 0) return true;
        WarnOnce("state:" + state, $"Animator has no state '{state}' in layer {layer}.");
        return false;
    }

    // ---- the update ----

    /// <summary>
    /// One update by <paramref name="elapsed"/> seconds of game time (the animation phase calls it). With
    /// <paramref name="mayHoldPose"/> the pose may wait for a camera (see <see cref="AnimationModule.PoseOnlyWhenSeen"/>).
    /// </summary>
    internal void Tick(float elapsed, bool mayHoldPose = false)
    {
        if (!ReferenceEquals(controller, bound)) Bind();
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        if (layers.Length == 0) return;
        var step = elapsed * speed;
        var rootLocal = Vector3.Zero;
        var rootTurn = 0f;
        for (var i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            l.Update(this, step, out var dPos, out var dTurn);
            if (i == 0)
            {
                rootLocal = dPos;
                rootTurn = dTurn;
            }
            l.HoldPose(values);
        }
        HoldOrWritePose(mayHoldPose);

        var t = Transform;
        DeltaPosition = Vector3.Transform(rootLocal, t.Rotation);
        DeltaRotation = rootTurn == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, rootTurn * Mathx.Deg2Rad);
        if (Runtime.Lifecycle.RootMotion(SceneObject, DeltaPosition, DeltaRotation)) return;
        if (!applyRootMotion || SceneObject.IsDestroyed) return;
        if (rootLocal != Vector3.Zero) t.Position += DeltaPosition;
        if (rootTurn != 0f) t.Rotation = t.Rotation * DeltaRotation;
    }

    // ---- binding ----

    private bool EnsureBound()
    {
        // A controller that fails validation leaves both references null, so callers then get
        // false and the warning below.
        if (!ReferenceEquals(controller, bound)) Bind();
        if (bound is not null) return true;
        WarnOnce("#nocontroller", "Animator has no controller.");
        return false;
    }

    private void Bind()
    {
        bound = controller;
        poseHeld = false;
        sightStamp = -1;
        layers = Array.Empty<LayerRun>();
        values = Array.Empty<Value>();
        parameterIndex = null;
        if (controller is null || SceneObject is null) return;
        var problems = controller.Validate();
        if (problems.Count > 0)
        {
            Log.Error($"Animator controller '{controller.Name}' cannot run: {string.Join("; ", problems)}.", this);
            bound = null;
            controller = null;
            return;
        }
        parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        values = new Value[controller.Parameters.Count];
        for (var i = 0; i < values.Length; i++)
        {
            var p = controller.Parameters[i];
            parameterIndex[p.Name] = i;
            values[i] = new Value { Kind = p.Kind, Float = p.DefaultFloat, Bool = p.DefaultBool };
        }
        layers = new LayerRun[controller.Layers.Count];
        for (var i = 0; i < layers.Length; i++) layers[i] = new LayerRun(controller.Layers[i], SceneObject, parameterIndex, this);
    }

    /// <summary>
    /// Resolves a name to a slot and checks its kind. The index is meaningful only on true: an
    /// unknown name leaves it at 0, which is also a real slot.
    /// </summary>
    private bool Find(string name, AnimatorParameterKind kind, out int index)
    {
        index = -1;
        if (!EnsureBound()) return false;
        if (!parameterIndex!.TryGetValue(name, out index))
        {
            WarnOnce(name, $"Animator controller '{bound!.Name}' has no parameter '{name}'.");
            return false;
        }
        if (values[index].Kind != kind)
        {
            WarnOnce(name, $"Parameter '{name}' of '{bound!.Name}' is a {values[index].Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}.");
            return false;
        }
        return true;
    }

    private void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key)) Log.Warning(message, this);
    }
}
