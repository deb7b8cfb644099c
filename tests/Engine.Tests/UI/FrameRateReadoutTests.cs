/*
 * Steps a test world at a fixed frame time with a component that allocates a known amount, then
 * compares the readout's figures and its texts with values worked out by hand.
 */
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.UI;

public sealed class FrameRateReadoutTests
{
    /// <summary>Allocates a fixed number of bytes every frame, as a leaky component would.</summary>
    private sealed class Allocator : Behaviour
    {
        /// <summary>
        /// Total bytes wanted per frame, array header included: 200 gives an array of 176 elements.
        /// Zero allocates nothing.
        /// </summary>
        public int bytesPerFrame;
        /// <summary>
        /// Keeping the array in a field lets it outlive OnFrame, so the runtime cannot drop the
        /// allocation as unused.
        /// </summary>
        public object? kept;

        protected internal override void OnFrame()
        {
            // An array's header is 24 bytes on a 64-bit runtime.
            if (bytesPerFrame > 0) kept = new byte[bytesPerFrame - 24];
        }
    }

    /// <summary>
    /// Frame time is checked in rounded tenths of a millisecond: 1/60 s is 16.67 ms, so 167, shown
    /// as "16.7 ms".
    /// </summary>
    [Theory]
    [InlineData(1.0 / 50.0, 0, 50, 200)]
    [InlineData(1.0 / 250.0, 0, 250, 40)]
    [InlineData(1.0 / 60.0, 1024, 60, 167)]
    [InlineData(1.0 / 60.0, 200, 60, 167)]
    public void ShowsFrameRateFrameTimeAndBytesPerFrameOnePerLine(double frameTime, int allocate, int fps, int tenthsOfMs)
    {
        using var w = new TestWorld(frameTime: frameTime);
        w.Create<Allocator>("Leak", a => a.bytesPerFrame = allocate);
        var o = new SceneObject("Readout");
        var text = new Text { size = new System.Numerics.Vector2(200f, 26f) };
        o.AddComponent(text);
        var readout = new FrameRateReadout();
        o.AddComponent(readout);
        w.Runtime.Spawn(o);

        // Two refreshes: the first sees the readout make its own texts.
        w.Step((int)Math.Ceiling(1.1 / frameTime));

        Assert.Equal(fps, readout.Shown);
        Assert.Equal(tenthsOfMs, readout.ShownTenthsOfMs);
        Assert.InRange(readout.ShownBytesPerFrame, allocate, allocate + 8);
        var lines = o.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        // One text is added above and the readout makes the other three. Only the added one is
        // tied to a given line, the bytes.
        Assert.Equal(4, lines.Length);
        Assert.Contains($"{fps} fps", lines);
        Assert.Contains($"{tenthsOfMs / 10}.{tenthsOfMs % 10} ms", lines);
        Assert.Contains("0 draws", lines);
        Assert.Equal($"{readout.ShownBytesPerFrame} B/frame", text.text);
    }
}
