/*
 * Runs the layers of a bound controller. Names of parameters, states and clips are resolved to
 * indexes when a LayerRun is built, so updates work on arrays. In a tick, Update advances the
 * states and may start a transition, HoldPose then snapshots the result, and Pose writes that
 * snapshot at once or later in the frame. The layers share the animator's parameter values and
 * update in order, so a trigger consumed by one layer is already cleared for the next.
 */
using System.Numerics;

namespace Dashway.Engine.Animation;

/// <summary>The animator's run-time pieces: each layer's state machine, its states and transitions, as bound to a controller.</summary>
public sealed partial class Animator
{
    /// <summary>
    /// Parameter is an index into the animator's values; Threshold counts only for Greater and
    /// Less.
    /// </summary>
    private struct ConditionRun
    {
        public int Parameter;
        public ConditionMode Mode;
        public float Threshold;
    }

    /// <summary>
    /// Destination is an index into the layer's states. ExitTime is in normalized time (1 is one
    /// pass of the motion), while Duration is in seconds.
    /// </summary>
    private sealed class TransitionRun
    {
        public int Destination;
        public ConditionRun[] Conditions = Array.Empty<ConditionRun>();
        public bool HasExitTime;
        public float ExitTime;
        public float Duration;

        /// <summary>
        /// Takes the state's normalized time before and after this update. The exit time, if used,
        /// and all conditions must hold; with neither, the transition is ready at once.
        /// </summary>
        public bool Ready(Value[] values, float before, float now)
        {
            if (HasExitTime)
            {
                if (now < ExitTime) return false;
                // An exit time below 1 opens once per pass, in the update that crosses it. With
                // 0.75, going from 1.7 to 1.8 gives floors 0 and 1 and passes; 1.8 to 1.9 gives 1
                // and 1 and waits for 2.75. An exit time of 1 or more stays open once reached.
                if (ExitTime < 1f && MathF.Floor(now - ExitTime) <= MathF.Floor(before - ExitTime)) return false;
            }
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
        /// Called only for the transition that is taken; a trigger left set could fire again. Plain
        /// bools keep their value. The ref makes the change land in the array, not in a copy.
        /// </summary>
        public void ConsumeTriggers(Value[] values)
        {
            for (var i = 0; i < Conditions.Length; i++)
            {
                ref var v = ref values[Conditions[i].Parameter];
                if (v.Kind == AnimatorParameterKind.Trigger) v.Bool = false;
            }
        }

        /// <summary>
        /// An unknown parameter name would throw here; Bind builds layers only after Validate
        /// reports no problems.
        /// </summary>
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
                for (var s = 0; s < layer.States.Count; s++) if (layer.States[s].Name == t.Destination) destination = s;
                runs[i] = new TransitionRun { Destination = destination, Conditions = conditions, HasExitTime = t.HasExitTime, ExitTime = t.ExitTime, Duration = t.Duration };
            }
            return runs;
        }
    }

    /// <summary>
    /// The motion is a blend tree, a single clip or nothing, and maps holds its clips in that order
    /// of preference. The weights array is refreshed by Prepare at any time; heldWeights changes
    /// only in HoldWeights.
    /// </summary>
    private sealed class StateRun
    {
        private readonly AnimatorState state;
        private readonly PoseTable.ClipMap[] maps;
        private readonly float[] weights;
        private readonly float[] heldWeights;
        private readonly int parameterX = -1, parameterY = -1;
        public TransitionRun[] Transitions = Array.Empty<TransitionRun>();

        /// <summary>
        /// The layerClips list must be the one the table was built from, in the same order, since a
        /// clip's index in it selects its map.
        /// </summary>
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
            heldWeights = new float[weights.Length];
        }

        public string Name => state.Name;
        public float StateSpeed => state.Speed;

        /// <summary>Refreshes the blend weights from the parameters; returns the motion's length in seconds.</summary>
        public float Prepare(Value[] values)
        {
            // A state without clips counts as one second long, so its time still advances and exit
            // times still work.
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
            // The length is the weighted sum of the clips' lengths: 1 s at 0.25 and 2 s at 0.75
            // give 1.75 s. The clips share one normalized time and so stay in step.
            var length = 0f;
            for (var i = 0; i < maps.Length; i++) length += weights[i] * ClipLength(maps[i].Clip);
            // Update divides by this, so a length near zero becomes 1.
            return length > 1e-6f ? length : 1f;
        }

        /// <summary>
        /// The first clip answers for the whole tree here; sampling goes by each clip's own loop
        /// flag.
        /// </summary>
        public bool Loops => maps.Length > 0 && maps[0].Clip.Loop;

        public AnimatorStateInfo Info(float normalizedTime, Animator animator)
        {
            // This overwrites the live weights but not the held ones, so asking for state info
            // cannot alter a pose that is still waiting.
            var length = Prepare(animator.values);
            return new AnimatorStateInfo(state.Name, normalizedTime, length, state.Speed * animator.speed, Loops);
        }

        /// <summary>Keeps the blend weights of now for a pose written later in the frame.</summary>
        public void HoldWeights() => weights.AsSpan().CopyTo(heldWeights);

        /// <summary>Adds the motion by the weights last held.</summary>
        public void AddPose(PoseTable table, float normalizedTime, float weight)
        {
            for (var i = 0; i < maps.Length; i++)
            {
                var w = heldWeights[i] * weight;
                if (w <= 0f) continue;
                table.Add(maps[i], ClipTime(maps[i].Clip, normalizedTime), w);
            }
        }

        /// <summary>
        /// Uses the live weights, so Prepare must run first with the current values. The times are
        /// normalized and may lie beyond 1.
        /// </summary>
        public void RootMotion(float from, float to, out Vector3 displacement, out float turn)
        {
            displacement = Vector3.Zero;
            turn = 0f;
            for (var i = 0; i < maps.Length; i++)
            {
                var w = weights[i];
                var clip = maps[i].Clip;
                if (w <= 0f || !clip.HasRootMotion) continue;
                var length = ClipLength(clip);
                // Subtracting running totals handles a loop's seam: for a clip moving 2 units
                // evenly per pass, 0.9 to 1.1 gives 2.2 - 1.8 = 0.4.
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
            // A looping clip wraps; any other holds its first or last moment.
            return clip.Loop ? Mathx.Repeat(t, length) : Mathx.Clamp(t, 0f, length);
        }

        /// <summary>Root motion from clip time 0 to <paramref name="t"/>, counting whole loops.</summary>
        private static (Vector3, float) Cumulative(AnimationClip clip, float t, float length)
        {
            // Clamping makes both totals equal past the end, so a finished clip adds no more root
            // motion.
            if (!clip.Loop)
            {
                var c = Mathx.Clamp(t, 0f, length);
                return (clip.RootDisplacement(0f, c), clip.RootTurn(0f, c));
            }
            // Floor also suits backward play: -0.1 of a pass is -1 loop plus 0.9.
            var loops = MathF.Floor(t / length);
            var rest = t - loops * length;
            return (clip.RootDisplacement(0f, length) * loops + clip.RootDisplacement(0f, rest),
                clip.RootTurn(0f, length) * loops + clip.RootTurn(0f, rest));
        }
    }

    /// <summary>
    /// Next is -1 when no fade runs. During a fade Current keeps playing, and Next takes its place
    /// at the end.
    /// </summary>
    private sealed class LayerRun
    {
        private readonly PoseTable table;
        private readonly TransitionRun[] anyState;
        public readonly StateRun[] States;
        public int Current;
        public float Time;
        public int Next = -1;
        public float NextTime;
        /// <summary>
        /// Both in seconds, and meaningful only while Next is set.
        /// </summary>
        private float fade, fadeDuration;
        private int heldCurrent, heldNext = -1;
        private float heldTime, heldNextTime, heldFade;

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
            // One table serves all the layer's states, so two states can be mixed into one pose
            // while fading.
            table = PoseTable.Build(root, clips, owner, quaternionTracks: true);
            States = new StateRun[layer.States.Count];
            for (var i = 0; i < States.Length; i++) States[i] = new StateRun(layer.States[i], table, clips, parameters);
            for (var i = 0; i < States.Length; i++) States[i].Transitions = TransitionRun.Build(layer.States[i].Transitions, layer, parameters);
            anyState = TransitionRun.Build(layer.AnyStateTransitions, layer, parameters);
            // A missing or unknown default state falls back to the first.
            Current = Math.Max(0, IndexOf(layer.DefaultState ?? ""));
        }

        public int IndexOf(string name)
        {
            for (var i = 0; i < States.Length; i++) if (States[i].Name == name) return i;
            return -1;
        }

        /// <summary>
        /// A duration of zero or less jumps at once, which also keeps Update from dividing by it.
        /// Called during a fade, it replaces the target and restarts the fade from zero, with
        /// Current unchanged.
        /// </summary>
        public void Begin(int destination, float duration)
        {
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
            var length = current.Prepare(values);
            // Seconds become normalized time: a step of 0.1 at state speed 2 over a 0.5 s motion
            // adds 0.4. Time is not wrapped, as exit times and root motion count whole passes.
            Time += step * current.StateSpeed / length;
            current.RootMotion(before, Time, out root, out turn);

            if (Next >= 0)
            {
                var next = States[Next];
                var nextBefore = NextTime;
                var nextLength = next.Prepare(values);
                NextTime += step * next.StateSpeed / nextLength;
                next.RootMotion(nextBefore, NextTime, out var nextRoot, out var nextTurn);
                // The absolute step lets a fade finish when the animator plays backwards.
                fade += MathF.Abs(step);
                var w = Mathx.Clamp01(fade / fadeDuration);
                root = Vector3.Lerp(root, nextRoot, w);
                turn += (nextTurn - turn) * w;
                if (w >= 1f)
                {
                    // The new state keeps the time it reached while fading in, so its motion does
                    // not restart.
                    Current = Next;
                    Time = NextTime;
                    Next = -1;
                }
                // No transition is tested during a fade, nor in the update that ends it; triggers
                // set meanwhile stay set.
                return;
            }

            // Any-state transitions go before the state's own. Within a list the first ready one
            // wins, and at most one starts per update.
            for (var i = 0; i < anyState.Length; i++)
            {
                var t = anyState[i];
                // Without the destination test, a condition that stays true would restart the
                // current state over and over.
                if (t.Destination == Current || !t.Ready(values, before, Time)) continue;
                t.ConsumeTriggers(values);
                Begin(t.Destination, t.Duration);
                return;
            }
            var own = current.Transitions;
            for (var i = 0; i < own.Length; i++)
            {
                var t = own[i];
                if (!t.Ready(values, before, Time)) continue;
                t.ConsumeTriggers(values);
                Begin(t.Destination, t.Duration);
                return;
            }
        }

        /// <summary>
        /// Takes down what the pose of this update is (states, times, fade and blend weights), so that it can be written
        /// later in the frame as it stands now, whatever the parameters do meanwhile.
        /// </summary>
        public void HoldPose(Value[] values)
        {
            heldCurrent = Current;
            heldTime = Time;
            heldNext = Next;
            heldNextTime = NextTime;
            heldFade = Next >= 0 ? Mathx.Clamp01(fade / fadeDuration) : 0f;
            if (table.SlotCount == 0) return;
            // Weights are computed again because Update may have changed Current or begun a fade
            // to a state not yet prepared.
            States[Current].Prepare(values);
            States[Current].HoldWeights();
            if (Next < 0) return;
            States[Next].Prepare(values);
            States[Next].HoldWeights();
        }

        /// <summary>Blends and writes the pose last held.</summary>
        public void Pose()
        {
            if (table.SlotCount == 0) return;
            table.Begin();
            // Reads only held values, so a Play or CrossFade after the update does not disturb
            // this pose. The two shares add up to 1: 0.3 s into a 0.4 s fade gives 0.25 and 0.75.
            States[heldCurrent].AddPose(table, heldTime, 1f - heldFade);
            if (heldNext >= 0) States[heldNext].AddPose(table, heldNextTime, heldFade);
            table.Write();
        }

        public PoseTable Table => table;
    }
}
