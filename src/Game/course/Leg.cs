namespace Dashway.Game.Course;

/// <summary>
/// Progress through one leg of a back-and-forth obstacle: from 0 to exactly 1 at a fixed rate per second of game time.
/// A struct held by the running routine, so an obstacle that swings for the whole race makes no garbage.
/// </summary>
internal struct Leg
{
    private readonly float rate;
    private float i;

    /// <summary>A leg of <paramref name="seconds"/> at rate 1, run <paramref name="speed"/> times as fast.</summary>
    public Leg(float seconds, float speed)
    {
        var r = 1f / seconds * speed;
        // A leg of no time at no speed has no rate at all: it holds still rather than jump.
        rate = float.IsNaN(r) ? 0f : r;
    }

    /// <summary>Advances by one frame; false at the first check that finds the leg done. <paramref name="t"/> is the clamped progress.</summary>
    public bool Step(float frameTime, out float t)
    {
        if (i >= 1f)
        {
            t = 1f;
            return false;
        }
        i += frameTime * rate;
        t = Mathx.Clamp01(i);
        return true;
    }
}
