using Dashway.TestKit;

namespace Dashway.Engine.Tests.Core;

/// <summary>
/// <see cref="Runtime.Disposed"/> is told once, last: after the quit callbacks and the modules' shutdown, so that what
/// it lets go is no longer used by the scene. A failing callback is logged; the runtime is still done.
/// </summary>
public class RuntimeDisposedTests
{
    private sealed class Quitter(List<string> journal) : Behaviour
    {
        protected internal override void OnQuit() => journal.Add("quit");
    }

    private sealed class Module(List<string> journal) : IEngineModule
    {
        public void Shutdown(Runtime runtime) => journal.Add("shutdown");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisposedIsToldOnceAfterTheQuitCallbacksAndTheModules(bool callbackFails)
    {
        var journal = new List<string>();
        var log = new CapturingLogSink();
        using var capture = Log.Capture(log);
        var runtime = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferenceStore() });
        runtime.AddModule(new Module(journal));
        var o = new SceneObject("Quitter");
        o.AddComponent(new Quitter(journal));
        runtime.Spawn(o);
        runtime.Disposed += r =>
        {
            Assert.Same(runtime, r);
            journal.Add("disposed");
            if (callbackFails) throw new InvalidOperationException("gone wrong");
        };

        runtime.Dispose();
        runtime.Dispose();

        Assert.Equal(["quit", "shutdown", "disposed"], journal);
        Assert.Equal(callbackFails ? 1 : 0, log.Messages(LogLevel.Error).Count(m => m.Contains("gone wrong", StringComparison.Ordinal)));
    }
}
