/*
 * Steps a bare test world three times and checks that a spawned behaviour's per-frame callback ran
 * once for each step.
 */
using Dashway.Engine;
using Dashway.TestKit;

namespace Dashway.Engine.Tests;

public class SmokeTests
{
    private sealed class Counter : Behaviour
    {
        public int frames;
        protected internal override void OnFrame() => frames++;
    }

    [Fact]
    public void FramesCallPerFrameCallbacks()
    {
        using var w = new TestWorld();
        var c = w.Create<Counter>();
        w.Step(3);
        Assert.Equal(3, c.frames);
    }
}
