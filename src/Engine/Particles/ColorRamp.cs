namespace Dashway.Engine.Particles;

/// <summary>A colour over 0..1 (a particle's life), straight lines between keys, held outside them.</summary>
public sealed class ColorRamp : ICopyOnInstantiate
{
    private readonly (float Time, Color Color)[] keys;

    public ColorRamp(params (float Time, Color Color)[] keys)
    {
        this.keys = ((float, Color)[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public ReadOnlySpan<(float Time, Color Color)> Keys => keys;

    /// <summary>From one colour to another over the whole range.</summary>
    public static ColorRamp Between(Color from, Color to) => new((0f, from), (1f, to));

    public Color Evaluate(float t)
    {
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var (t0, c0) = keys[i - 1];
            var (t1, c1) = keys[i];
            return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
        }
        return keys[^1].Color;
    }

    object ICopyOnInstantiate.CopyFor(InstanceCopy copy) => this;   // never changed after it is made: share it
}
