using System.Numerics;

namespace Dashway.Engine.Animation;

/// <summary>
/// The parts of one object tree that a set of clips animates, resolved once: each (part, group) gets a slot with its
/// rest value, and each clip a map from slot channels to curves. Clips are blended into the slots by weight and then
/// written to the parts; channels a clip does not key blend towards the rest value. Rotations blend as quaternions.
/// </summary>
internal sealed class PoseTable
{
    internal enum Group { Position, Rotation, Scale, Color }

    private struct Slot
    {
        public Transform Transform;
        public IColorTarget? Color;
        public Group Group;
        public Vector4 Rest;      // Euler degrees for rotations
        public Quaternion RestRotation;
        public Vector4 Sum;       // weighted sum; a quaternion for rotations
    }

    private readonly Slot[] slots;
    private readonly ClipMap[] maps;
    /// <summary>
    /// Sum of the weights added since Begin, and the divisor in Write. One number serves all slots
    /// because Add contributes to each of them, keyed or not.
    /// </summary>
    private float totalWeight;

    private readonly bool quaternionTracks;

    private PoseTable(Slot[] slots, ClipMap[] maps, bool quaternionTracks)
    {
        this.slots = slots;
        this.maps = maps;
        this.quaternionTracks = quaternionTracks;
    }

    public int SlotCount => slots.Length;

    public ClipMap Map(int clipIndex) => maps[clipIndex];

    /// <summary>
    /// Resolves <paramref name="clips"/> against the tree under <paramref name="root"/>; unknown parts are reported once
    /// and left out. With <paramref name="quaternionTracks"/> the blended rotations play from tracks made once (see
    /// <see cref="RotationTrack"/>); without, every rotation is worked out from its curves.
    /// </summary>
    public static PoseTable Build(SceneObject root, IReadOnlyList<AnimationClip> clips, object logContext, bool quaternionTracks = false)
    {
        var slotList = new List<Slot>();
        var index = new Dictionary<(Transform, Group), int>();
        var perClip = new List<(int Slot, int Channel, AnimationCurve Curve)>[clips.Count];
        var reported = new HashSet<string>();
        for (var c = 0; c < clips.Count; c++)
        {
            var list = perClip[c] = new List<(int, int, AnimationCurve)>();
            foreach (var binding in clips[c].Curves)
            {
                var target = Resolve(root, binding.Path);
                if (target is null)
                {
                    if (reported.Add(binding.Path))
                        Log.Warning($"Clip '{clips[c].Name}' animates '{binding.Path}', which '{root.Name}' does not have; that part is left out.", logContext);
                    continue;
                }
                var (group, channel) = Split(binding.Property);
                IColorTarget? color = null;
                if (group == Group.Color)
                {
                    color = target.SceneObject.GetComponent<IColorTarget>();
                    if (color is null)
                    {
                        if (reported.Add(binding.Path + "#color"))
                            Log.Warning($"Clip '{clips[c].Name}' keys the colour of '{Describe(binding.Path)}', which has nothing coloured; the key is left out.", logContext);
                        continue;
                    }
                }
                if (!index.TryGetValue((target, group), out var slot))
                {
                    slot = slotList.Count;
                    index[(target, group)] = slot;
                    slotList.Add(new Slot { Transform = target, Color = color, Group = group });
                }
                list.Add((slot, channel, binding.Curve));
            }
        }

        var maps = new ClipMap[clips.Count];
        for (var c = 0; c < clips.Count; c++)
        {
            var curves = new AnimationCurve?[slotList.Count * 4];
            foreach (var (slot, channel, curve) in perClip[c]) curves[slot * 4 + channel] = curve;
            var touched = new bool[slotList.Count];
            foreach (var (slot, _, _) in perClip[c]) touched[slot] = true;
            maps[c] = new ClipMap(clips[c], curves, touched, new RotationTrack?[slotList.Count], ResolveTracks(root, clips[c], reported, logContext));
        }
        var table = new PoseTable(slotList.ToArray(), maps, quaternionTracks);
        table.CaptureRest();
        return table;
    }

    /// <summary>Takes the parts' current values as the rest pose.</summary>
    public void CaptureRest()
    {
        for (var i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];
            var t = s.Transform;
            s.Rest = s.Group switch
            {
                Group.Position => new Vector4(t.LocalPosition, 0f),
                Group.Rotation => SignedEuler(t.LocalEulerAngles),
                Group.Scale => new Vector4(t.LocalScale, 0f),
                _ => ToVector(s.Color!.Color),
            };
            if (s.Group == Group.Rotation) s.RestRotation = Rotations.Euler(s.Rest.X, s.Rest.Y, s.Rest.Z);
        }
        if (!quaternionTracks) return;
        foreach (var map in maps)
        {
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i].Group != Group.Rotation || !map.Touched[i]) continue;
                var b = i * 4;
                var rest = slots[i].Rest;
                map.Rotations[i] = RotationTrack.For(map.Clip, map.Curves[b], map.Curves[b + 1], map.Curves[b + 2], new Vector3(rest.X, rest.Y, rest.Z));
            }
        }
    }

    /// <summary>
    /// Whether every part the table moves lies below <paramref name="root"/> and is only drawn: its subtree holds
    /// renderers and nothing else, and none of its slots is a colour.
    /// </summary>
    public bool MovesOnlyDrawnParts(Transform root)
    {
        for (var i = 0; i < slots.Length; i++)
        {
            ref readonly var s = ref slots[i];
            if (s.Group == Group.Color || s.Transform == root || !s.Transform.IsChildOf(root) || !OnlyRenderers(s.Transform)) return false;
        }
        return true;
    }

    private static bool OnlyRenderers(Transform t)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++) if (components[i] is not Rendering.MeshRenderer) return false;
        for (var i = 0; i < t.ChildCount; i++) if (!OnlyRenderers(t.GetChild(i))) return false;
        return true;
    }

    /// <summary>How far any clip moves a part from its rest position, at most (its keys' distance, summed over axes).</summary>
    public float PositionTravel()
    {
        var most = 0f;
        foreach (var map in maps)
        {
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i].Group != Group.Position) continue;
                var travel = 0f;
                for (var c = 0; c < 3; c++)
                {
                    if (map.Curves[i * 4 + c] is not { } curve) continue;
                    var rest = c == 0 ? slots[i].Rest.X : c == 1 ? slots[i].Rest.Y : slots[i].Rest.Z;
                    var far = 0f;
                    foreach (var k in curve.Keys) far = MathF.Max(far, MathF.Abs(k.Value - rest));
                    travel += far;
                }
                most = MathF.Max(most, travel);
            }
        }
        return most;
    }

    public void Begin()
    {
        // Clears what the previous blend left; without this, old sums and weights would mix into
        // the next Write.
        totalWeight = 0f;
        for (var i = 0; i < slots.Length; i++) slots[i].Sum = Vector4.Zero;
    }

    /// <summary>Adds one clip sampled at <paramref name="time"/> with <paramref name="weight"/>.</summary>
    public void Add(ClipMap map, float time, float weight)
    {
        if (weight <= 0f) return;
        totalWeight += weight;
        var curves = map.Curves;
        var tracks = map.Rotations;
        for (var i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];
            if (s.Group == Group.Rotation)
            {
                var q = !map.Touched[i] ? s.RestRotation
                    : tracks[i] is { Stale: false } track ? track.Sample(time)
                    : ExactRotation(curves, i, s.Rest, time);
                var qv = new Vector4(q.X, q.Y, q.Z, q.W);
                // Keep every sample in the same hemisphere as the sum so the blend takes the short way round.
                if (Vector4.Dot(qv, s.Sum) < 0f) qv = -qv;
                s.Sum += qv * weight;
            }
            else
            {
                s.Sum += Sample(curves, i, s.Rest, time) * weight;
            }
        }
    }

    /// <summary>Writes the blended values to the parts.</summary>
    public void Write()
    {
        // With nothing added there is no blend to show, so parts keep their current values and the
        // division below is avoided.
        if (totalWeight <= 0f) return;
        var inv = 1f / totalWeight;
        // The quiet setters below are paired with TouchInBatch(mark) at the end of the loop body;
        // a new transform case has to reach that call too.
        var mark = Transform.BeginBatch();
        for (var i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];
            var t = s.Transform;
            // The table may outlive its parts, as slots are never removed, so destroyed ones are
            // passed over on each write.
            if (t.SceneObject.IsDestroyed) continue;
            var v = s.Sum * inv;
            switch (s.Group)
            {
                case Group.Position: t.SetLocalPositionQuietly(new Vector3(v.X, v.Y, v.Z)); break;
                case Group.Scale: t.SetLocalScaleQuietly(new Vector3(v.X, v.Y, v.Z)); break;
                case Group.Rotation:
                    var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                    // A quaternion this near zero holds no usable direction, so the part keeps its
                    // rotation. The continue acts on the for loop and also skips TouchInBatch.
                    if (q.LengthSquared() <= 1e-12f) continue;
                    t.SetLocalRotationQuietly(q);
                    break;
                // Colour is set on its component and changes no transform, so this case leaves
                // before TouchInBatch.
                default: s.Color!.Color = new Color(v.X, v.Y, v.Z, v.W); continue;
            }
            t.TouchInBatch(mark);
        }
    }

    /// <summary>Writes one clip alone, touching only the parts that clip keys (for players of single clips).</summary>
    public void WriteSingle(ClipMap map, float time)
    {
        var curves = map.Curves;
        for (var i = 0; i < slots.Length; i++)
        {
            if (!map.Touched[i]) continue;
            ref var s = ref slots[i];
            if (s.Transform.SceneObject.IsDestroyed) continue;
            // Single clips move few parts (a gate, a countdown), some of them with colliders: their rotations come
            // straight from the curves.
            if (s.Group == Group.Rotation)
            {
                s.Transform.LocalRotation = ExactRotation(curves, i, s.Rest, time);
                continue;
            }
            var v = Sample(curves, i, s.Rest, time);
            switch (s.Group)
            {
                case Group.Position: s.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case Group.Scale: s.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                default: s.Color!.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            }
        }
        map.ApplyTracks(time);
    }

    /// <summary>A slot's four channels at <paramref name="time"/>; a channel the clip does not key keeps its rest value.</summary>
    private static Vector4 Sample(AnimationCurve?[] curves, int slot, Vector4 rest, float time)
    {
        var b = slot * 4;
        return new Vector4(
            curves[b] is { } c0 ? c0.Evaluate(time) : rest.X,
            curves[b + 1] is { } c1 ? c1.Evaluate(time) : rest.Y,
            curves[b + 2] is { } c2 ? c2.Evaluate(time) : rest.Z,
            curves[b + 3] is { } c3 ? c3.Evaluate(time) : rest.W);
    }

    private static Quaternion ExactRotation(AnimationCurve?[] curves, int slot, Vector4 rest, float time)
    {
        var b = slot * 4;
        return RotationTrack.Exact(curves[b], curves[b + 1], curves[b + 2], new Vector3(rest.X, rest.Y, rest.Z), time);
    }

    private static Transform? Resolve(SceneObject root, string path) =>
        string.IsNullOrEmpty(path) ? root.Transform : root.Transform.Find(path);

    private static string Describe(string path) => string.IsNullOrEmpty(path) ? "(the object itself)" : path;

    /// <summary>
    /// The comparisons rely on AnimatedProperty running position, rotation, scale, colour, with
    /// each group's channels in sequence; the subtraction then gives the channel from 0. Reordering
    /// the enum would send curves to wrong slots.
    /// </summary>
    private static (Group, int) Split(AnimatedProperty p) => p switch
    {
        <= AnimatedProperty.PositionZ => (Group.Position, p - AnimatedProperty.PositionX),
        <= AnimatedProperty.RotationZ => (Group.Rotation, p - AnimatedProperty.RotationX),
        <= AnimatedProperty.ScaleZ => (Group.Scale, p - AnimatedProperty.ScaleX),
        _ => (Group.Color, p - AnimatedProperty.ColorR),
    };

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Vector4 SignedEuler(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z), 0f);

    /// <summary>
    /// Takes one turn off angles above 180, so 350 becomes -10 while 180 stays as it is.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static TrackBinding[] ResolveTracks(SceneObject root, AnimationClip clip, HashSet<string> reported, object logContext)
    {
        var list = new List<TrackBinding>();
        foreach (var track in clip.TextTracks)
        {
            var target = Resolve(root, track.Path);
            var text = target?.SceneObject.GetComponent<ITextTarget>();
            if (text is null)
            {
                // A missing part and a part without a text component both end here, under a key
                // separate from the other warnings for that path.
                if (reported.Add(track.Path + "#text"))
                    Log.Warning($"Clip '{clip.Name}' keys the text of '{Describe(track.Path)}', which has no text; the track is left out.", logContext);
                continue;
            }
            list.Add(new TrackBinding { Text = text, TextTrack = track });
        }
        foreach (var track in clip.ActiveTracks)
        {
            var target = Resolve(root, track.Path);
            if (target is null)
            {
                // Uses the same bare-path key as Build, so a part already reported for its curves
                // is not reported again for its active track.
                if (reported.Add(track.Path))
                    Log.Warning($"Clip '{clip.Name}' switches '{track.Path}', which '{root.Name}' does not have; the track is left out.", logContext);
                continue;
            }
            list.Add(new TrackBinding { Object = target.SceneObject, ActiveTrack = track });
        }
        return list.ToArray();
    }

    /// <summary>
    /// Filled in one of two ways: Text with TextTrack, or Object with ActiveTrack. ApplyTracks
    /// tells them apart by which track is not null.
    /// </summary>
    internal struct TrackBinding
    {
        public ITextTarget? Text;
        public DiscreteTrack<string>? TextTrack;
        public SceneObject? Object;
        public DiscreteTrack<bool>? ActiveTrack;
        /// <summary>
        /// Index of the key last applied. It starts at 0, which is also the first key's index, so
        /// ResetTracks has to run before the first ApplyTracks or that key would count as already
        /// shown.
        /// </summary>
        public int Applied;
    }

    /// <summary>One clip's view of the table, with the discrete tracks it switches.</summary>
    internal sealed class ClipMap(AnimationClip clip, AnimationCurve?[] curves, bool[] touched, RotationTrack?[] rotations, TrackBinding[] tracks)
    {
        public AnimationClip Clip { get; } = clip;
        public AnimationCurve?[] Curves { get; } = curves;
        public bool[] Touched { get; } = touched;
        /// <summary>Per slot: the rotation track the clip plays there, or null (not a rotation, or worked out from the curves).</summary>
        public RotationTrack?[] Rotations { get; } = rotations;
        private readonly TrackBinding[] tracks = tracks;

        /// <summary>Forgets which keys were applied, so that the next sample sets every track again.</summary>
        public void ResetTracks()
        {
            for (var i = 0; i < tracks.Length; i++) tracks[i].Applied = int.MinValue;
        }

        /// <summary>Sets texts and active flags whose key in force changed since the last call.</summary>
        public void ApplyTracks(float time)
        {
            for (var i = 0; i < tracks.Length; i++)
            {
                ref var t = ref tracks[i];
                if (t.TextTrack is { } text)
                {
                    var k = text.KeyAt(time);
                    if (k == t.Applied) continue;
                    t.Applied = k;
                    if (k >= 0) t.Text!.Text = text.Keys[k].Value;
                }
                else if (t.ActiveTrack is { } active)
                {
                    var k = active.KeyAt(time);
                    if (k == t.Applied) continue;
                    t.Applied = k;
                    if (k >= 0 && t.Object is { IsDestroyed: false } o) o.SetActive(active.Keys[k].Value);
                }
            }
        }
    }
}
