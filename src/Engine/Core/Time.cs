namespace Dashway.Engine.Core;

/// <summary>The clocks of the frame loop. Game time advances by the frame time times <see cref="Scale"/>.</summary>
public sealed class TimeState
{
    /// <summary>Game seconds of one physics step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The most game time one frame may run, so a stalled window does not start a spiral of catch-up steps.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private float scale = 1f;
    private double gameTime;
    private double physicsTime;
    private float frameTime;

    /// <summary>Multiplier of game time; 0 freezes everything that waits on game time.</summary>
    public float Scale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game seconds since the start; inside a physics step, the time of that step.</summary>
    public float GameTime => (float)GameTimeExact;

    public double GameTimeExact => InPhysicsStep ? physicsTime : gameTime;

    /// <summary>Game seconds of this frame; inside a physics step, the step time.</summary>
    public float FrameTime => InPhysicsStep ? FixedStep : frameTime;

    public float PhysicsStepTime => FixedStep;

    /// <summary>Real seconds of this frame, before scaling and capping.</summary>
    public float UnscaledFrameTime { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Frames completed so far; the first frame sees 0.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>The frame rate the game asks for; the window host honours it, the headless host ignores it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InPhysicsStep { get; private set; }

    private double accumulator;

    /// <summary>Between the start and the end of a frame.</summary>
    public bool InFrame { get; private set; }

    internal void BeginFrame(double realFrameTime)
    {
        InFrame = true;
        if (realFrameTime < 0 || double.IsNaN(realFrameTime)) realFrameTime = 0;
        UnscaledFrameTime = (float)realFrameTime;
        UnscaledTime += realFrameTime;
        frameTime = (float)Math.Min(realFrameTime, MaxFrameTime) * scale;
        gameTime += frameTime;
        accumulator += frameTime;
    }

    /// <summary>Takes one fixed step from the accumulator if one is due.</summary>
    internal bool TryBeginPhysicsStep()
    {
        // A hair of tolerance keeps float sums of frame times from dropping a step that is due.
        if (accumulator + 1e-9 < FixedStep) return false;
        accumulator -= FixedStep;
        physicsTime += FixedStep;
        InPhysicsStep = true;
        return true;
    }

    internal void EndPhysicsStep()
    {
        InPhysicsStep = false;
        PhysicsStepCount++;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}
