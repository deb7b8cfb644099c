/*
 * Runs an animator controller on one scene object. Binding validates the controller and turns its
 * names into indices: one array of parameter values shared by the layers, and per layer a set of
 * states, transitions and a pose table. Each tick rebinds if the controller reference changed,
 * then lets each layer advance time, start or continue a fade, and write its pose. Layer 0's root
 * motion is then offered to behaviours or applied to the transform. The public methods bind on
 * demand, so parameters can be set before the first tick.
 */
using System.Numerics;

namespace Dashway.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and its parts: keeps the parameter values, runs each layer's
/// state machine, blends the clips into the parts' poses and works out the root motion of layer 0. Runs in the
/// animation phase of every frame by game time (a time scale of 0 freezes it).
/// Root motion goes to a behaviour on this object that overrides <see cref="Behaviour.OnRootMotion"/> when there is one;
/// otherwise, while <see cref="applyRootMotion"/> is on, the animator moves the object itself.
/// </summary>
public sealed class Animator : Behaviour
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
        if (!EnsureBound() || (uint)layer >= (uint)layers.Length) return;
        var l = layers[layer];
        var index = l.IndexOf(state);
        if (index < 0)
        {
            // The prefix keeps a state name from sharing a warning key with a parameter of the
            // same name.
            WarnOnce("state:" + state, $"Animator has no state '{state}' in layer {layer}.");
            return;
        }
        l.Current = index;
        l.Time = normalizedTime;
        // Ends a running fade; otherwise the next update would go on blending towards the old
        // target.
        l.Next = -1;
    }

    /// <summary>Fades from the current state into another over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = 0)
    {
        if (!EnsureBound() || (uint)layer >= (uint)layers.Length) return;
        var l = layers[layer];
        var index = l.IndexOf(state);
        if (index < 0)
        {
            WarnOnce("state:" + state, $"Animator has no state '{state}' in layer {layer}.");
            return;
        }
        // During a fade this replaces the target and starts again from weight 0, still leaving the
        // same current state. Zero or negative seconds switch at once.
        l.Begin(index, seconds);
    }

    // ---- the update ----

    /// <summary>One update by <paramref name="elapsed"/> seconds of game time (the animation phase calls it).</summary>
    internal void Tick(float elapsed)
    {
        if (!ReferenceEquals(controller, bound)) Bind();
        // Cleared before the early return, so an animator without layers does not report motion
        // from an earlier tick.
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        if (layers.Length == 0) return;
        var step = elapsed * speed;
        var rootLocal = Vector3.Zero;
        var rootTurn = 0f;
        for (var i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            // Layers run in order over shared values, so a trigger consumed by layer 0 is already
            // clear when layer 1 tests it.
            l.Update(this, step, out var dPos, out var dTurn);
            if (i == 0)
            {
                rootLocal = dPos;
                rootTurn = dTurn;
            }
            // Posing follows the update, so a transition without a fade shows its new state in the
            // same tick.
            l.Pose(values);
        }

        var t = Transform;
        // The displacement is in the object's own axes and is turned by the rotation held before
        // this tick's turn is applied.
        DeltaPosition = Vector3.Transform(rootLocal, t.Rotation);
        DeltaRotation = rootTurn == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, rootTurn * Mathx.Deg2Rad);
        // A true result means the motion was taken, so the animator must not apply it a second
        // time.
        if (Runtime.Lifecycle.RootMotion(SceneObject, DeltaPosition, DeltaRotation)) return;
        if (!applyRootMotion || SceneObject.IsDestroyed) return;
        if (rootLocal != Vector3.Zero) t.Position += DeltaPosition;
        // Multiplying on the right applies the turn about the object's own Y axis rather than the
        // world's.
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
        // Set before anything can return early, so an unsuccessful bind is not tried again on each
        // tick.
        bound = controller;
        layers = Array.Empty<LayerRun>();
        values = Array.Empty<Value>();
        parameterIndex = null;
        if (controller is null || SceneObject is null) return;
        // The run-time pieces look up parameters and destinations without handling missing names;
        // they rely on this check having passed.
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
            // Binding puts parameters back to their defaults, so values set earlier are lost on
            // Rebind.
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

    // ---- run-time pieces ----

    private struct ConditionRun
    {
        public int Parameter;
        public ConditionMode Mode;
        public float Threshold;
    }

    /// <summary>
    /// A transition with its names resolved to indices. Its settings are copied at binding, so
    /// later edits to the source have no effect until Rebind.
    /// </summary>
    private sealed class TransitionRun
    {
        public int Destination;
        public ConditionRun[] Conditions = Array.Empty<ConditionRun>();
        public bool HasExitTime;
        public float ExitTime;
        public float Duration;

        public bool Ready(Value[] values, float before, float now)
        {
            if (HasExitTime)
            {
                if (now < ExitTime) return false;
                // Below 1, the exit point must be crossed in this very update. With exit time
                // 0.75, moving from 1.70 to 1.80 gives floors 0 and 1 and passes; 1.80 to 1.90
                // gives 1 and 1 and fails. If a condition fails at the crossing, the transition
                // waits for the next loop. From 1 upwards the test above suffices and stays true
                // once reached.
                if (ExitTime < 1f && MathF.Floor(now - ExitTime) <= MathF.Floor(before - ExitTime)) return false;
            }
            // An empty list passes, so a transition with neither conditions nor exit time fires at
            // the first test.
            for (var i = 0; i < Conditions.Length; i++)
            {
                ref readonly var c = ref Conditions[i];
                ref readonly var v = ref values[c.Parameter];
                var holds = c.Mode switch
                {
                    ConditionMode.Greater => v.Float > c.Threshold,
                    ConditionMode.Less => v.Float < c.Threshold,
                    ConditionMode.If => v.Bool,
                    _ => !v.Bool,
                };
                if (!holds) return false;
            }
            return true;
        }

        /// <summary>
        /// Call it only for a transition that is about to fire; clearing triggers on a failed test
        /// would lose them.
        /// </summary>
        public void ConsumeTriggers(Value[] values)
        {
            for (var i = 0; i < Conditions.Length; i++)
            {
                ref var v = ref values[Conditions[i].Parameter];
                if (v.Kind == AnimatorParameterKind.Trigger) v.Bool = false;
            }
        }

        public static TransitionRun[] Build(IReadOnlyList<AnimatorTransition> source, AnimatorLayer layer, Dictionary<string, int> parameters)
        {
            var runs = new TransitionRun[source.Count];
            for (var i = 0; i < runs.Length; i++)
            {
                var t = source[i];
                var conditions = new ConditionRun[t.Conditions.Count];
                for (var c = 0; c < conditions.Length; c++)
                    conditions[c] = new ConditionRun { Parameter = parameters[t.Conditions[c].Parameter], Mode = t.Conditions[c].Mode, Threshold = t.Conditions[c].Threshold };
                var destination = 0;
                // Validation has ensured the name exists and a layer refuses duplicates, so the
                // initial 0 does not remain as a wrong match.
                for (var s = 0; s < layer.States.Count; s++) if (layer.States[s].Name == t.Destination) destination = s;
                runs[i] = new TransitionRun { Destination = destination, Conditions = conditions, HasExitTime = t.HasExitTime, ExitTime = t.ExitTime, Duration = t.Duration };
            }
            return runs;
        }
    }

    /// <summary>
    /// A state joined to the layer's pose table. Weights run parallel to the maps and hold the
    /// result of the last Prepare, which must come before AddPose or RootMotion. Unlike
    /// transitions, the state's speed is read live.
    /// </summary>
    private sealed class StateRun
    {
        private readonly AnimatorState state;
        private readonly PoseTable.ClipMap[] maps;
        private readonly float[] weights;
        private readonly int parameterX = -1, parameterY = -1;
        public TransitionRun[] Transitions = Array.Empty<TransitionRun>();

        public StateRun(AnimatorState state, PoseTable table, List<AnimationClip> layerClips, Dictionary<string, int> parameters)
        {
            this.state = state;
            if (state.Tree is { } tree)
            {
                maps = new PoseTable.ClipMap[tree.Children.Count];
                for (var i = 0; i < maps.Length; i++) maps[i] = table.Map(layerClips.IndexOf(tree.Children[i].Clip));
                parameterX = parameters[tree.ParameterX];
                if (tree.ParameterY is { } y) parameterY = parameters[y];
            }
            else if (state.Clip is { } clip)
            {
                maps = new[] { table.Map(layerClips.IndexOf(clip)) };
            }
            else
            {
                maps = Array.Empty<PoseTable.ClipMap>();
            }
            weights = new float[Math.Max(1, maps.Length)];
        }

        public string Name => state.Name;
        public float StateSpeed => state.Speed;

        /// <summary>Refreshes the blend weights from the parameters; returns the motion's length in seconds.</summary>
        public float Prepare(Value[] values)
        {
            // A state without motion counts as one second long, so at speed 1 its normalized time
            // advances in seconds.
            if (maps.Length == 0) return 1f;
            if (state.Tree is { } tree)
            {
                var x = values[parameterX].Float;
                var y = parameterY >= 0 ? values[parameterY].Float : 0f;
                tree.Weights(x, y, weights.AsSpan(0, maps.Length));
            }
            else
            {
                weights[0] = 1f;
            }
            var length = 0f;
            // The length is the weighted mean of the clips: weights 0.25 and 0.75 on clips of 1
            // and 2 seconds give 1.75. The fallback below keeps Update from dividing by zero.
            for (var i = 0; i < maps.Length; i++) length += weights[i] * ClipLength(maps[i].Clip);
            return length > 1e-6f ? length : 1f;
        }

        /// <summary>
        /// The first clip answers for the whole blend; in a one-parameter tree that is the lowest
        /// threshold.
        /// </summary>
        public bool Loops => maps.Length > 0 && maps[0].Clip.Loop;

        public AnimatorStateInfo Info(float normalizedTime, Animator animator)
        {
            var length = Prepare(animator.values);
            return new AnimatorStateInfo(state.Name, normalizedTime, length, state.Speed * animator.speed, Loops);
        }

        public void AddPose(PoseTable table, float normalizedTime, float weight)
        {
            for (var i = 0; i < maps.Length; i++)
            {
                var w = weights[i] * weight;
                if (w <= 0f) continue;
                // Children share the normalized time but are sampled by their own length: at 0.5,
                // a 1 second clip is read at 0.5 and a 2 second clip at 1.
                table.Add(maps[i], ClipTime(maps[i].Clip, normalizedTime), w);
            }
        }

        public void RootMotion(float from, float to, out Vector3 displacement, out float turn)
        {
            displacement = Vector3.Zero;
            turn = 0f;
            for (var i = 0; i < maps.Length; i++)
            {
                var w = weights[i];
                var clip = maps[i].Clip;
                // A skipped clip still keeps its share of the weight, so an even blend of a clip
                // moving 1 unit with one lacking root motion moves 0.5.
                if (w <= 0f || !clip.HasRootMotion) continue;
                var length = ClipLength(clip);
                // Subtracting totals from time 0 lets a step cross loop ends. For a 2 second loop,
                // 0.9 to 1.1 means 1.8 to 2.2 seconds: one whole loop plus the motion to 0.2, less
                // the motion to 1.8.
                var (p1, t1) = Cumulative(clip, to * length, length);
                var (p0, t0) = Cumulative(clip, from * length, length);
                displacement += (p1 - p0) * w;
                turn += (t1 - t0) * w;
            }
        }

        private static float ClipLength(AnimationClip clip) => clip.Length > 1e-6f ? clip.Length : 1f;

        private static float ClipTime(AnimationClip clip, float normalizedTime)
        {
            var length = ClipLength(clip);
            var t = normalizedTime * length;
            // Looping clips wrap around, while others stay on their first or last pose once time
            // runs outside them.
            return clip.Loop ? Mathx.Repeat(t, length) : Mathx.Clamp(t, 0f, length);
        }

        /// <summary>Root motion from clip time 0 to <paramref name="t"/>, counting whole loops.</summary>
        private static (Vector3, float) Cumulative(AnimationClip clip, float t, float length)
        {
            if (!clip.Loop)
            {
                // Past the end both totals are equal, so a finished clip adds no further motion.
                var c = Mathx.Clamp(t, 0f, length);
                return (clip.RootDisplacement(0f, c), clip.RootTurn(0f, c));
            }
            // Floor also suits backward play: -0.5 in a 2 second loop gives -1 loops and a rest of
            // 1.5.
            var loops = MathF.Floor(t / length);
            var rest = t - loops * length;
            return (clip.RootDisplacement(0f, length) * loops + clip.RootDisplacement(0f, rest),
                clip.RootTurn(0f, length) * loops + clip.RootTurn(0f, rest));
        }
    }

    private sealed class LayerRun
    {
        private readonly PoseTable table;
        private readonly TransitionRun[] anyState;
        public readonly StateRun[] States;
        public int Current;
        /// <summary>
        /// Normalized and not wrapped: 2.25 is a quarter into the third pass. Exit times and root
        /// motion depend on the whole part.
        /// </summary>
        public float Time;
        /// <summary>
        /// The state being faded in, or -1 when there is no fade.
        /// </summary>
        public int Next = -1;
        public float NextTime;
        /// <summary>
        /// Seconds faded so far and in total; they have meaning only while Next is set, and Begin
        /// then ensures a positive total.
        /// </summary>
        private float fade, fadeDuration;

        public LayerRun(AnimatorLayer layer, SceneObject root, Dictionary<string, int> parameters, Animator owner)
        {
            var clips = new List<AnimationClip>();
            foreach (var s in layer.States)
            {
                if (s.Clip is { } c && !clips.Contains(c)) clips.Add(c);
                if (s.Tree is { } tree)
                    foreach (var child in tree.Children)
                        if (!clips.Contains(child.Clip)) clips.Add(child.Clip);
            }
            // The table numbers clips by their place in this list, so the states below must be
            // given the same list for their lookups.
            table = PoseTable.Build(root, clips, owner);
            States = new StateRun[layer.States.Count];
            for (var i = 0; i < States.Length; i++) States[i] = new StateRun(layer.States[i], table, clips, parameters);
            for (var i = 0; i < States.Length; i++) States[i].Transitions = TransitionRun.Build(layer.States[i].Transitions, layer, parameters);
            anyState = TransitionRun.Build(layer.AnyStateTransitions, layer, parameters);
            // A lookup that finds nothing returns -1, which is raised to 0, the first state.
            Current = Math.Max(0, IndexOf(layer.DefaultState ?? ""));
        }

        public int IndexOf(string name)
        {
            for (var i = 0; i < States.Length; i++) if (States[i].Name == name) return i;
            return -1;
        }

        public void Begin(int destination, float duration)
        {
            // Switching at once here also keeps a zero duration out of the fade division.
            if (duration <= 0f)
            {
                Current = destination;
                Time = 0f;
                Next = -1;
                return;
            }
            Next = destination;
            NextTime = 0f;
            fade = 0f;
            fadeDuration = duration;
        }

        public void Update(Animator owner, float step, out Vector3 root, out float turn)
        {
            var values = owner.values;
            var current = States[Current];
            var before = Time;
            // Prepare comes first because both the time step and the root motion use the fresh
            // weights.
            var length = current.Prepare(values);
            // A step of 0.1 seconds at state speed 2 in a 0.5 second motion advances normalized
            // time by 0.4.
            Time += step * current.StateSpeed / length;
            current.RootMotion(before, Time, out root, out turn);

            if (Next >= 0)
            {
                var next = States[Next];
                var nextBefore = NextTime;
                var nextLength = next.Prepare(values);
                NextTime += step * next.StateSpeed / nextLength;
                next.RootMotion(nextBefore, NextTime, out var nextRoot, out var nextTurn);
                // The absolute value lets a fade finish when speed is negative; at speed 0 it
                // holds. State speeds do not affect it.
                fade += MathF.Abs(step);
                var w = Mathx.Clamp01(fade / fadeDuration);
                root = Vector3.Lerp(root, nextRoot, w);
                turn += (nextTurn - turn) * w;
                if (w >= 1f)
                {
                    Current = Next;
                    // The incoming state keeps the time it gained while fading, so its motion
                    // continues without a jump.
                    Time = NextTime;
                    Next = -1;
                }
                // Transitions are not tested during a fade, nor in the update that ends it.
                return;
            }

            for (var i = 0; i < anyState.Length; i++)
            {
                var t = anyState[i];
                // Skipping the current state stops a condition that stays true from restarting it
                // each update. The first transition that is ready wins, and one update starts at
                // most one.
                if (t.Destination == Current || !t.Ready(values, before, Time)) continue;
                t.ConsumeTriggers(values);
                Begin(t.Destination, t.Duration);
                return;
            }
            var own = current.Transitions;
            // These may lead back to their own state, unlike those from any state, and are tried
            // in the order they were added.
            for (var i = 0; i < own.Length; i++)
            {
                var t = own[i];
                if (!t.Ready(values, before, Time)) continue;
                t.ConsumeTriggers(values);
                Begin(t.Destination, t.Duration);
                return;
            }
        }

        public void Pose(Value[] values)
        {
            // With no slots there is nothing to write, so the sampling is skipped.
            if (table.SlotCount == 0) return;
            table.Begin();
            var w = Next >= 0 ? Mathx.Clamp01(fade / fadeDuration) : 0f;
            // Prepared again because Update may have just switched to or begun fading into a state
            // whose weights have not been computed this tick.
            States[Current].Prepare(values);
            // The two shares add up to 1; a fade begun in this tick still shows the old state
            // alone.
            States[Current].AddPose(table, Time, 1f - w);
            if (Next >= 0)
            {
                States[Next].Prepare(values);
                States[Next].AddPose(table, NextTime, w);
            }
            // Must come last, once both states have been added to the table.
            table.Write();
        }
    }
}
