using System.Numerics;

namespace Dashway.Engine.Animation;

/// <summary>
/// A part's rotation over a clip, turned from its Euler curves into quaternions once, when a figure binds the clip:
/// samples at <see cref="Rate"/> a second over the clip, played back by normalized interpolation between the two
/// around the time asked for. Sampling a figure's rotations then costs neither the three curves nor sine and cosine.
/// Between samples it keeps to the Euler path to about a thousandth of a degree for the runners' swings (a drawn
/// pixel may change by a level or two of 255 where a surface's shading was on the edge).
/// Figures bound to the same clip with the same rest angles share one track.
/// </summary>
internal sealed class RotationTrack
{
    public const float Rate = 960f;

    private readonly Quaternion[] samples;
    private readonly float perSecond;
    private readonly AnimationCurve? x, y, z;
    private readonly int versionX, versionY, versionZ;

    private RotationTrack(AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, Vector3 rest, float length)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        versionX = x?.Version ?? 0;
        versionY = y?.Version ?? 0;
        versionZ = z?.Version ?? 0;
        var segments = length > 0f ? Math.Max(1, (int)MathF.Ceiling(length * Rate)) : 0;
        samples = new Quaternion[segments + 1];
        perSecond = segments > 0 ? segments / length : 0f;
        for (var i = 0; i <= segments; i++)
        {
            var t = segments > 0 ? length * i / segments : 0f;
            var q = Exact(x, y, z, rest, t);
            // Neighbours in one hemisphere, so that interpolating between them takes the short way.
            if (i > 0 && Quaternion.Dot(q, samples[i - 1]) < 0f) q = -q;
            samples[i] = q;
        }
    }

    /// <summary>Whether a curve was edited after the track was made (the figure then evaluates the curves itself).</summary>
    public bool Stale => (x?.Version ?? 0) != versionX || (y?.Version ?? 0) != versionY || (z?.Version ?? 0) != versionZ;

    public Quaternion Sample(float time)
    {
        var last = samples.Length - 1;
        var f = time * perSecond;
        if (!(f > 0f)) return samples[0];
        if (f >= last) return samples[last];
        var i = (int)f;
        var s = f - i;
        var a = samples[i];
        var b = samples[i + 1];
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * s,
            a.Y + (b.Y - a.Y) * s,
            a.Z + (b.Z - a.Z) * s,
            a.W + (b.W - a.W) * s));
    }

    /// <summary>The rotation straight from the curves; a channel without a curve keeps its rest angle.</summary>
    public static Quaternion Exact(AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, Vector3 rest, float time) =>
        Rotations.Euler(x?.Evaluate(time) ?? rest.X, y?.Evaluate(time) ?? rest.Y, z?.Evaluate(time) ?? rest.Z);

    /// <summary>
    /// The clip's track for these curves and rest angles, made on first use; null when a curve holds its value between
    /// keys (a step would be smeared over a sample), so the figure evaluates the curves itself.
    /// </summary>
    public static RotationTrack? For(AnimationClip clip, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, Vector3 rest)
    {
        if (Stepped(x) || Stepped(y) || Stepped(z)) return null;
        // Curves may run past the clip's end (a clip sampled beyond it holds their last values).
        var length = Math.Max(clip.Length, Math.Max(x?.EndTime ?? 0f, Math.Max(y?.EndTime ?? 0f, z?.EndTime ?? 0f)));
        var key = new Key(x, y, z, rest, length);
        var tracks = clip.RotationTracks;
        // Figures bind on the frame's thread, but tests run worlds side by side that share a clip.
        lock (tracks)
        {
            if (tracks.TryGetValue(key, out var found) && !found.Stale) return found;
            var track = new RotationTrack(x, y, z, rest, length);
            tracks[key] = track;
            return track;
        }
    }

    private static bool Stepped(AnimationCurve? curve)
    {
        if (curve is null) return false;
        foreach (var k in curve.Keys)
            if (float.IsInfinity(k.InTangent) || float.IsInfinity(k.OutTangent)) return true;
        return false;
    }

    /// <summary>What a track depends on; rest angles count only for the channels without a curve.</summary>
    internal readonly struct Key : IEquatable<Key>
    {
        private readonly AnimationCurve? x, y, z;
        private readonly Vector3 rest;
        private readonly float length;

        public Key(AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, Vector3 rest, float length)
        {
            this.x = x;
            this.y = y;
            this.z = z;
            this.rest = new Vector3(x is null ? rest.X : 0f, y is null ? rest.Y : 0f, z is null ? rest.Z : 0f);
            this.length = length;
        }

        public bool Equals(Key o) =>
            ReferenceEquals(x, o.x) && ReferenceEquals(y, o.y) && ReferenceEquals(z, o.z) && rest.Equals(o.rest) && length.Equals(o.length);

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(x, y, z, rest, length);
    }
}
