namespace Dashway.TestKit;

/// <summary>
/// A runtime for tests: in-memory preferences, a captured log, fixed frame times, and helpers to build objects,
/// step frames and run until a condition holds.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly IDisposable logScope;

    public TestWorld(ulong seed = 1, IContentSource? content = null, IPreferenceStore? prefs = null, double frameTime = 1.0 / 60.0)
    {
        LogSink = new CapturingLogSink();
        logScope = Log.Capture(LogSink);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, Content = content, Prefs = Prefs });
        if (EveryDisposed is { } done) Runtime.Disposed += done;
        FrameTime = frameTime;
    }

    /// <summary>
    /// Told of every world's runtime as it is disposed: a test assembly whose code keeps process-wide state per
    /// runtime sets it once, before its first test, to let that state go.
    /// </summary>
    public static Action<Runtime>? EveryDisposed { get; set; }

    public Runtime Runtime { get; }
    public CapturingLogSink LogSink { get; }
    public IPreferenceStore Prefs { get; }
    public double FrameTime { get; set; }
    public TimeState Time => Runtime.Time;

    /// <summary>A live object at the scene root (or under <paramref name="parent"/>).</summary>
    public SceneObject Create(string name, SceneObject? parent = null) => Runtime.CreateObject(name, parent?.Transform);

    /// <summary>A live object carrying one new component of type T.</summary>
    public T Create<T>(string name = "Object", Action<T>? setup = null) where T : Component, new()
    {
        var o = new SceneObject(name);
        var c = new T();
        setup?.Invoke(c);
        o.AddComponent(c);
        Runtime.Spawn(o);
        return c;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; returns the frames it took, or throws past the budget.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Runtime.Step(FrameTime);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxFrames} frames.");
    }

    public IEnumerable<string> Errors => LogSink.Messages(LogLevel.Error);
    public IEnumerable<string> Warnings => LogSink.Messages(LogLevel.Warning);

    public void Dispose()
    {
        Runtime.Dispose();
        logScope.Dispose();
    }
}
