namespace Dashway.Game.Course;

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
            // the last one ends.
            for (var leg = new Leg(duration, speed); leg.Step(Time.FrameTime, out var t);) { Place(startPos, endPos, t); yield return Wait.NextFrame; }
            for (var leg = new Leg(duration, speed); leg.Step(Time.FrameTime, out var t);) { Place(endPos, startPos, t); yield return Wait.NextFrame; }
        }
    }

    /// <summary>One leg from <paramref name="a"/> to <paramref name="b"/>, linear in time, ending exactly on b.</summary>
    public IEnumerator<Wait> RepeatLerp(Vector3 a, Vector3 b, float time)
    {
        for (var leg = new Leg(time, speed); leg.Step(Time.FrameTime, out var t);) { Place(a, b, t); yield return Wait.NextFrame; }
    }

    private void Place(Vector3 a, Vector3 b, float t) => Transform.LocalPosition = t >= 1f ? b : a + (b - a) * t;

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
