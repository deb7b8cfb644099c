namespace Dashway.Game.Course;

#pragma warning disable CS0649 // tuning values set from content

/// <summary>
/// Spins its own object by an Euler turn every frame, after a delay from its creation; the turn eases from its start
/// value toward <see cref="RotateOffset"/>. The turn is per frame, so it spins faster at higher frame rates.
/// </summary>
public sealed class RotateObject : Behaviour
{
    /// <summary>Target turn per frame, Euler degrees.</summary>
    public Vector3 RotateOffset;

    /// <summary>Current turn per frame, Euler degrees; its authored value is the start.</summary>
    public Vector3 RotateMulti;

    /// <summary>Seconds after creation before it starts.</summary>
    public float m_delay;

    [NotAuthored] public float m_Time;

    protected override void OnCreate() => m_Time = Time.GameTime;

    protected override void OnFrame()
    {
        if (Time.GameTime < m_Time + m_delay) return;
        RotateMulti += (RotateOffset - RotateMulti) * Mathx.Clamp01(Time.FrameTime);
        Transform.Rotation *= Rotations.Euler(RotateMulti);
    }
}
