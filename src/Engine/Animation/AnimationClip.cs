using System.Numerics;

namespace Dashway.Engine.Animation;

/// <summary>The property of an object that a curve of a clip drives.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees (z, then x, then y, as everywhere).</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The colour of the object's <see cref="IColorTarget"/>.</summary>
    ColorR, ColorG, ColorB, ColorA,
}

/// <summary>A curve bound to one property of the clip's object or of a descendant by path ("" is the object itself).</summary>
public sealed class CurveBinding(string path, AnimatedProperty property, AnimationCurve curve)
{
    public string Path { get; } = path;
    public AnimatedProperty Property { get; } = property;
    public AnimationCurve Curve { get; } = curve;
}

/// <summary>A key of a discrete track: from <see cref="Time"/> on, the track holds <see cref="Value"/>.</summary>
public readonly record struct DiscreteKey<T>(float Time, T Value);

/// <summary>Discrete keys on an object by path: texts of its <see cref="ITextTarget"/> or its active flag.</summary>
public sealed class DiscreteTrack<T>(string path, DiscreteKey<T>[] keys)
{
    public string Path { get; } = path;
    public DiscreteKey<T>[] Keys { get; } = SortKeys(keys);

    /// <summary>Index of the key in force at <paramref name="time"/>, or -1 before the first key.</summary>
    public int KeyAt(float time)
    {
        var found = -1;
        for (var i = 0; i < Keys.Length; i++)
        {
            if (Keys[i].Time <= time) found = i;
            else break;
        }
        return found;
    }

    private static DiscreteKey<T>[] SortKeys(DiscreteKey<T>[] keys)
    {
        var copy = (DiscreteKey<T>[])keys.Clone();
        Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
        return copy;
    }
}

/// <summary>
/// Keyed curves over named properties of an object's parts, plus the root motion the clip carries: a velocity in the
/// object's own frame (constant, or curves per axis over clip time) and a turn rate about its up axis.
/// Clips are shared assets: build them once, play them on many objects.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<CurveBinding> curves = new();
    private readonly List<DiscreteTrack<string>> texts = new();
    private readonly List<DiscreteTrack<bool>> actives = new();
    private float length = -1f;

    /// <summary>Its parts' rotations as quaternions, made as figures bind the clip and shared by them.</summary>
    internal Dictionary<RotationTrack.Key, RotationTrack> RotationTracks { get; } = new();

    public AnimationClip(string name = "clip") => Name = name;

    public string Name { get; set; }

    /// <summary>Seconds; unless set, the time of the last key of any curve or track added so far.</summary>
    public float Length
    {
        get => length >= 0f ? length : keyedLength;
        set => length = value;
    }

    private float keyedLength;

    /// <summary>Plays round and round instead of stopping at the end.</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<CurveBinding> Curves => curves;
    public IReadOnlyList<DiscreteTrack<string>> TextTracks => texts;
    public IReadOnlyList<DiscreteTrack<bool>> ActiveTracks => actives;

    /// <summary>Root velocity in units per clip second, in the object's frame (+Z forward), when no curve replaces an axis.</summary>
    public Vector3 RootVelocity { get; set; }

    /// <summary>Optional curves of root velocity per axis over clip time; a null axis uses <see cref="RootVelocity"/>.</summary>
    public AnimationCurve? RootVelocityX { get; set; }
    public AnimationCurve? RootVelocityY { get; set; }
    public AnimationCurve? RootVelocityZ { get; set; }

    /// <summary>Root turn in degrees per clip second about the object's up axis (positive turns right).</summary>
    public float RootTurnSpeed { get; set; }

    public bool HasRootMotion =>
        RootVelocity != Vector3.Zero || RootTurnSpeed != 0f || RootVelocityX is not null || RootVelocityY is not null || RootVelocityZ is not null;

    public AnimationClip AddCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        curves.Add(new CurveBinding(path, property, curve));
        keyedLength = KeyedLength();
        return this;
    }

    public AnimationClip AddText(string path, params DiscreteKey<string>[] keys)
    {
        texts.Add(new DiscreteTrack<string>(path, keys));
        keyedLength = KeyedLength();
        return this;
    }

    public AnimationClip AddActive(string path, params DiscreteKey<bool>[] keys)
    {
        actives.Add(new DiscreteTrack<bool>(path, keys));
        keyedLength = KeyedLength();
        return this;
    }

    /// <summary>Root displacement in the object's frame between two clip times inside one pass (no wrapping).</summary>
    public Vector3 RootDisplacement(float from, float to)
    {
        var d = RootVelocity * (to - from);
        if (RootVelocityX is { } x) d.X = x.Integrate(from, to);
        if (RootVelocityY is { } y) d.Y = y.Integrate(from, to);
        if (RootVelocityZ is { } z) d.Z = z.Integrate(from, to);
        return d;
    }

    /// <summary>Degrees turned between two clip times inside one pass.</summary>
    public float RootTurn(float from, float to) => RootTurnSpeed * (to - from);

    private float KeyedLength()
    {
        var end = 0f;
        foreach (var c in curves) end = MathF.Max(end, c.Curve.EndTime);
        foreach (var t in texts) if (t.Keys.Length > 0) end = MathF.Max(end, t.Keys[^1].Time);
        foreach (var t in actives) if (t.Keys.Length > 0) end = MathF.Max(end, t.Keys[^1].Time);
        return end;
    }

    public override string ToString() => FormattableString.Invariant($"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})");
}
