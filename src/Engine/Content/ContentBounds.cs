namespace Dashway.Engine.Content;

/// <summary>How far and how large content may place things: far beyond any course, well within what floats hold.</summary>
public static class ContentBounds
{
    /// <summary>
    /// The farthest from the origin of its file's world (a template's root at the origin) that an object may stand or
    /// a collider may reach, in world units: ten times the farthest shipped place, while float positions are still
    /// finer than a millimetre.
    /// </summary>
    public const float Reach = 10_000f;

    /// <summary>The largest scale an object may have in the world, along any axis.</summary>
    public const float MaxScale = Reach;

    /// <summary>A number for messages: "1e30", "12346" (whole units from a thousand on), "0.25".</summary>
    public static string Show(double x)
    {
        var a = Math.Abs(x);
        var format = a != 0 && (a >= 1e6 || a < 1e-3) ? "0.###e0" : a >= 1000 ? "0" : "0.###";
        return x.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Show(float x) => Show((double)x);
}
