namespace Dashway.Engine.Core;

public enum WaitKind : byte { NextFrame, Seconds, EndOfFrame, Routine }

/// <summary>
/// What a routine waits for. A struct so that yielding allocates nothing; <c>yield return default</c> waits one frame.
/// </summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Routine? Other;

    private Wait(WaitKind kind, float duration, Routine? other)
    {
        Kind = kind;
        Duration = duration;
        Other = other;
    }

    /// <summary>Seconds of game time; never resumes while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    public static Wait NextFrame => default;

    /// <summary>After this frame's cameras and UI have been drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f, null);

    /// <summary>Until another routine has finished.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0f, routine);
}
