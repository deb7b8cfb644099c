/*
 * Shuffles the numbers 0 to 255 once with a fixed seed, then hashes the four grid corners around a
 * point through that table and blends their gradients.
 */
namespace Dashway.Engine.Core;

/// <summary>Two-dimensional gradient noise with values about 0..1, smooth in both coordinates and the same in every run.</summary>
public static class Noise
{
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var order = new byte[256];
        for (var i = 0; i < 256; i++) order[i] = (byte)i;
        var rng = new Rng(0x5EED);
        for (var i = 255; i > 0; i--)
        {
            // The upper end is excluded, so i + 1 lets an entry stay in place.
            var j = rng.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        // Stored twice so lookups need no wrap: the largest index is 255 + 255 + 1 = 511.
        for (var i = 0; i < 512; i++) p[i] = order[i & 255];
        return p;
    }

    public static float Perlin(float x, float y)
    {
        // Floor keeps negatives continuous: x = -0.25 gives cell 255 and offset 0.75. The pattern
        // repeats every 256 units.
        var xi = (int)MathF.Floor(x) & 255;
        var yi = (int)MathF.Floor(y) & 255;
        var xf = x - MathF.Floor(x);
        var yf = y - MathF.Floor(y);
        var u = Fade(xf);
        var v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        var x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        var x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        // Raw values lie in about [-0.71, 0.71]; map them onto about [0, 1].
        return Mathx.Clamp01((Lerp(x1, x2, v) * 0.7071f + 0.5f));
    }

    /// <summary>
    /// Slope and curvature are zero at 0 and 1, so neighbouring cells join without creases.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
