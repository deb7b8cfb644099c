/*
 * Measures what the frame loop costs when the work per object is tiny. Run fills one runtime with
 * Spin components and with routines that all belong to a single Waiter, warms it up, times 2,000
 * steps and then counts allocation over 2,000 more. PlainLoop does the same addition over an array
 * without a runtime, and its median is the yardstick for the engine's.
 */
namespace Dashway.Bench;

/// <summary>The frame loop's own cost: many per-frame components and waiting routines, no physics or drawing.</summary>
public sealed class CoreBench : IBenchmark
{
    private const int Objects = 10_000;
    private const int Routines = 1_000;

    public string Name => "core";
    public string Description => "10,000 objects with a per-frame component and 1,000 waiting routines";

    /// <summary>
    /// One addition per frame, so the time measured is mostly that of reaching the component.
    /// </summary>
    private sealed class Spin : Behaviour
    {
        public float angle;
        protected internal override void OnFrame() => angle += Time.FrameTime;
    }

    private sealed class Waiter : Behaviour
    {
        public int wakeups;
        /// <summary>
        /// Never ends by itself. All the routines run on one Waiter and add to the same counter.
        /// </summary>
        public IEnumerator<Wait> Loop(float period)
        {
            while (true)
            {
                yield return Wait.Seconds(period);
                wakeups++;
            }
        }
    }

    public void Run(BenchReport report)
    {
        using var quiet = Log.Capture(new CapturingLogSink());
        using var runtime = new Runtime();
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("O" + i);
            o.AddComponent<Spin>();
            runtime.Spawn(o);
        }
        var waiterObject = runtime.CreateObject("Waiters");
        var waiter = waiterObject.AddComponent<Waiter>();
        // Periods run from 0.05 s to 0.54 s in 50 steps, then repeat: routines 0 and 50 both wait
        // 0.05 s. Twenty routines share each period, so wake-ups are spread over many frames.
        for (var i = 0; i < Routines; i++) waiter.StartRoutine(waiter.Loop(0.05f + (i % 50) * 0.01f));

        const double dt = 1.0 / 60.0;
        for (var i = 0; i < 300; i++) runtime.Step(dt); // warm up

        const int frames = 2_000;
        var samples = Measure.Samples(frames, () => runtime.Step(dt));

        // Allocation is counted over a plain loop once everything is warm.
        var before = Measure.AllocatedBytes();
        for (var i = 0; i < frames; i++) runtime.Step(dt);
        var allocated = Measure.AllocatedBytes() - before;

        var median = Measure.Median(samples);
        report.Add("frame, median", median, "ms");
        report.Add("frame, 99th percentile", Measure.Percentile(samples, 99), "ms");
        // Milliseconds times 1e6 are nanoseconds, so a 0.5 ms frame gives 50 ns per component. The
        // routines' share of the frame is included.
        report.Add("per component per frame", median * 1e6 / Objects, "ns");
        report.Add("allocated per frame (steady state)", (double)allocated / frames, "B");
        // Covers the warm-up and both measured loops, 4,300 steps in all. A count of 0 would mean
        // the routines never ran.
        report.Add("routine wake-ups seen", waiter.wakeups.ToString());
        var plain = PlainLoop(dt);
        report.Compare("frame of 10,000 components, median", median, "a plain loop making the same 10,000 virtual calls", plain, "ms", target: "");
    }

    /// <summary>The anchor: the same per-frame work as a hand-written loop over an array, no frame loop at all.</summary>
    private static double PlainLoop(double dt)
    {
        var items = new PlainSpin[Objects];
        for (var i = 0; i < items.Length; i++) items[i] = new PlainSpin();
        var frame = (float)dt;
        void Step()
        {
            foreach (var item in items) item.OnFrame(frame);
        }
        // The same warm-up and number of samples as the runtime gets, so the two medians can be
        // compared.
        for (var i = 0; i < 300; i++) Step();
        return Measure.Median(Measure.Samples(2_000, Step));
    }

    private class PlainItem
    {
        public virtual void OnFrame(float dt) { }
    }

    private sealed class PlainSpin : PlainItem
    {
        public float angle;
        public override void OnFrame(float dt) => angle += dt;
    }
}
