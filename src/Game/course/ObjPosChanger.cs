namespace Dashway.Game;

#pragma warning disable CS0649 // tuning values set from content

/// <summary>
/// Slides its object between two positions in its parent's space: back and forth forever, or one trip that follows
/// the game clock. Bots that run into it are shoved along world back.
/// </summary>
public sealed class ObjPosChanger : Behaviour
{
    /// <summary>The push on a bot, as a force for one physics step.</summary>
    public static readonly Vector3 BotPush = new(0f, 0f, -500f);

    public Vector3 startPos;
    public Vector3 endPos;

    /// <summary>True: back and forth forever. False: one trip from <see cref="startPos"/> to <see cref="endPos"/>.</summary>
    public bool repeatable;

    /// <summary>One trip: units per second. Back and forth: multiplier on the leg rate.</summary>
    public float speed = 1f;

    public float force;

    /// <summary>Back and forth: seconds of one leg at speed 1.</summary>
    public float duration = 3f;

    public SceneObject? firstpos;

    /// <summary>Game time at start-up; the one-trip clock counts from here.</summary>
    [NotAuthored] public float startTime;

    [NotAuthored] public float totalDistance;

    protected override void OnFirstFrame() => StartRoutine(StartUp());

    private IEnumerator<Wait> StartUp()
    {
        startTime = Time.GameTime;
        totalDistance = Vector3.Distance(startPos, endPos);
        while (repeatable)
        {
            // The legs run inside this routine, without a routine of their own each: the next leg starts in the frame
            // the last one ends, and a mover that runs for the whole race makes no garbage.
            for (var leg = new Leg(startPos, endPos, Rate(duration)); leg.Step(this);) yield return Wait.NextFrame;
            for (var leg = new Leg(endPos, startPos, Rate(duration)); leg.Step(this);) yield return Wait.NextFrame;
        }
    }

    /// <summary>One leg from <paramref name="a"/> to <paramref name="b"/>, linear in time, ending exactly on b.</summary>
    public IEnumerator<Wait> RepeatLerp(Vector3 a, Vector3 b, float time)
    {
        for (var leg = new Leg(a, b, Rate(time)); leg.Step(this);) yield return Wait.NextFrame;
    }

    private float Rate(float time)
    {
        var rate = 1f / time * speed;
        // A leg of no time at no speed has no rate at all: it holds still rather than jump.
        return float.IsNaN(rate) ? 0f : rate;
    }

    /// <summary>Progress along one leg.</summary>
    private struct Leg(Vector3 a, Vector3 b, float rate)
    {
        private float i;

        /// <summary>Advances by this frame and places the mover; false at the first check that finds the leg done.</summary>
        public bool Step(ObjPosChanger mover)
        {
            if (i >= 1f) return false;
            i += mover.Time.FrameTime * rate;
            var t = Mathx.Clamp01(i);
            mover.Transform.LocalPosition = t >= 1f ? b : a + (b - a) * t;
            return true;
        }
    }

    protected override void OnFrame()
    {
        if (repeatable) return;
        // No travel: the trip is over before it starts.
        var f = totalDistance > 0f ? Mathx.Clamp01((Time.GameTime - startTime) * speed / totalDistance) : 1f;
        Transform.LocalPosition = f >= 1f ? endPos : startPos + (endPos - startPos) * f;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (!collision.SceneObject.CompareTag("Bot")) return;
        collision.Rigidbody?.AddForce(BotPush, ForceMode.Force);
    }
}
