using Dashway.Engine.Input;
using Dashway.Game;
using Dashway.Game.Replay;
using Dashway.Runner;

namespace Dashway.Bench;

/// <summary>
/// What recording a race costs. Size: a minute of frames from a window (frame times of the clock, 16-17 ms with
/// jitter, kept to a tenth of a millisecond as the window host keeps them) for a player who steers all the time,
/// three ways: dragging the stick with the mouse every frame, on the arrow keys (a change every 0.2 s) and on a pad's
/// stick moving every frame; and the recording of a whole headless race of level 1 by the autopilot, as stored.
/// Time: level 1 raced headless by the autopilot with the recorder hearing every frame, the frame's median against
/// the median cost of recording one steering frame.
/// </summary>
public sealed class RecordingBench : IBenchmark
{
    private const int Minute = 3600;

    public string Name => "recording";
    public string Description => "bytes per minute of a recorded race and the cost of recording a frame against a headless frame";

    public void Run(BenchReport report)
    {
        foreach (var (player, steer) in Players())
        {
            var bytes = MinuteOf(steer, out var raw);
            report.Add($"{player}: one minute, stored", bytes / 1024.0, "KB");
            report.Add($"{player}: one minute, frames before packing", raw / 1024.0, "KB");
        }
        Race(report);
    }

    /// <summary>Ways of steering all the time, frame by frame.</summary>
    private static IEnumerable<(string, Action<int, InputSample>)> Players()
    {
        yield return ("mouse drag", (f, s) =>
        {
            s.PointerDown = true;
            s.Pointer = new System.Numerics.Vector2(270 + MathF.Round(90 * MathF.Sin(f * 0.05f) + 7 * MathF.Sin(f * 0.9f)), 700 - MathF.Round(60 + 40 * MathF.Sin(f * 0.031f)));
        });
        yield return ("arrow keys", (f, s) =>
        {
            s.SetKey(Key.Up, true);
            s.SetKey((f / 12) % 3 == 0 ? Key.Left : Key.Right, (f / 12) % 3 != 2);
        });
        yield return ("pad stick", (f, s) =>
        {
            s.GamepadConnected = true;
            static float Q(float v) => MathF.Round(v * 4096f) / 4096f;
            s.LeftStick = new System.Numerics.Vector2(Q(0.8f * MathF.Sin(f * 0.04f) + 0.05f * MathF.Sin(f * 1.3f)), Q(-0.9f + 0.05f * MathF.Sin(f * 0.7f)));
        });
    }

    private static float WindowFrameTime(Rng rng) => (float)(Math.Round((0.01667 + (rng.Value - 0.5) * 0.002) * 10000.0) / 10000.0);

    private static int MinuteOf(Action<int, InputSample> steer, out int raw)
    {
        var writer = new FrameWriter();
        var sample = new InputSample();
        var rng = new Rng(3);
        for (var f = 0; f < Minute; f++)
        {
            sample.Clear();
            sample.PointerDown = false;
            steer(f, sample);
            writer.Add(WindowFrameTime(rng), sample);
        }
        raw = writer.Length;
        var header = new ReplayHeader { Build = new string('0', 16), Content = new string('0', 16), Scene = "Boot", Level = 1, Frames = writer.Frames, RaceEnd = writer.Frames - 1, Result = "victory", Place = 1 };
        return ReplayFile.Encode(header, writer.Bytes).Length;
    }

    private static void Race(BenchReport report)
    {
        // Warmed up by two untimed races, as the race benchmark does.
        for (var i = 0; i < 2; i++) RaceOnce(out _, out _, out _);
        var samples = RaceOnce(out var file, out var seconds, out var allocated);
        var frameMedian = Measure.Median(samples);
        report.Add("autopilot race of level 1: stored", file / 1024.0, "KB");
        report.Add("autopilot race of level 1: per minute of the run", file / 1024.0 * 60.0 / seconds, "KB");

        // One steering frame recorded, timed in batches (one frame is below the clock's resolution).
        var writer = new FrameWriter(1 << 24);
        var sample = new InputSample();
        var rng = new Rng(5);
        var steer = Players().First().Item2;
        var f = 0;
        void Batch()
        {
            for (var i = 0; i < 1000; i++, f++)
            {
                sample.PointerDown = true;
                steer(f, sample);
                writer.Add(WindowFrameTime(rng), sample);
            }
        }
        for (var i = 0; i < 20; i++) Batch();
        var before = Measure.AllocatedBytes();
        for (var i = 0; i < 200; i++) Batch();
        var bytes = Measure.AllocatedBytes() - before;
        var batches = Measure.Samples(200, Batch);
        var perFrame = Measure.Median(batches) / 1000.0;
        report.Add("headless race frame, median", frameMedian, "ms");
        report.Add("recording one steering frame, median", perFrame * 1000.0, "µs");
        report.Add("**recording / headless frame**", $"**{perFrame / frameMedian * 100.0:0.00} %**");
        report.Compare("recording one steering frame, median", perFrame, "a headless race frame", frameMedian, "ms", target: "at most 0.02 x");
        report.Add("allocated per recorded frame (200,000 frames)", bytes / 200_000.0, "B");
        report.Add("allocated per frame of the recorded race (10 s mid-race)", allocated, "B");
    }

    private static List<double> RaceOnce(out int fileBytes, out double seconds, out double allocatedPerFrame)
    {
        using var quiet = Log.Capture(BenchLog.Game);
        using var runtime = RaceBench.NewRuntime(levelIndex: 0);
        runtime.AddModule(new InputModule(new ScriptedInput()));
        var recorder = ReplayRecorder.Install(runtime, new ReplayHeader { Build = "bench", Content = "bench", Scene = "LevelsScene", Seed = 7, Driver = "line" }, store: null);
        var driver = AutoplayDriver.Install(runtime, quitWhenDecided: false);
        RaceBench.LoadGameScene(runtime);
        var samples = new List<double>(20_000);
        var sw = new System.Diagnostics.Stopwatch();
        long allocStart = 0, allocBytes = 0;
        var frames = 0;
        while (!driver.Decided && frames < 20_000)
        {
            if (frames == 420) allocStart = Measure.AllocatedBytes();
            sw.Restart();
            runtime.Step(1.0 / 60.0);
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
            frames++;
            if (frames == 1020) allocBytes = Measure.AllocatedBytes() - allocStart;
        }
        fileBytes = recorder.LastFile?.Length ?? 0;
        seconds = frames / 60.0;
        allocatedPerFrame = allocBytes / 600.0;
        return samples;
    }
}
