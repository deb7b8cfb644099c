using Dashway.Engine;
using Dashway.Engine.Rendering;
using Dashway.Runner;
using RL = Raylib_cs;

namespace Dashway.Bench;

/// <summary>
/// The game's frame against a plain replay of its own draw list. Each level is raced by the autopilot in a 540x960
/// window; once the race is under way one frame's instanced mesh draws are recorded (shader program and its uniforms,
/// material, mesh, every instance's transform and colour) and then drawn again straight through rlgl, with no scene,
/// culling, sorting or widgets. Game frames and replayed frames alternate in the same window, so both see the same
/// machine, and so does a frame that only clears and presents, the floor of any frame here. The game's frame also
/// draws the HUD, blob shadows and particles, which the replay leaves out.
/// </summary>
public sealed unsafe class ReplayBench : IBenchmark
{
    private const int Width = 540, Height = 960, Warmup = 480, Pairs = 400;

    public string Name => "replay";
    public string Description => "each level's frame against a plain rlgl replay of the same frame's mesh draws, alternated";

    private sealed class Draw
    {
        public required ShaderVariant Variant;
        public required PassUniforms Pass;
        public required Material Material;
        public required GpuMesh Mesh;
        public required float[] Instances;
        public required int Count;
        public required bool Transparent;
    }

    private sealed class Recording : IMeshDrawRecorder
    {
        public readonly List<Draw> Draws = new();

        public void Record(ShaderVariant variant, in PassUniforms pass, Material material, GpuMesh mesh, ReadOnlySpan<float> instances, int count, bool transparent) =>
            Draws.Add(new Draw { Variant = variant, Pass = pass, Material = material, Mesh = mesh, Instances = instances.ToArray(), Count = count, Transparent = transparent });
    }

    public void Run(BenchReport report)
    {
        using var xvfb = VirtualDisplay.EnsureDisplay();
        if (BenchWindow.Open(report, Width, Height) is not { } window) return;
        try
        {
            var device = window.Device;
            var count = int.Parse(Environment.GetEnvironmentVariable("LEVELS") ?? "6");
            for (var level = 1; level <= count; level++)
            {
                using var quiet = Log.Capture(new CapturingLogSink());
                using var runtime = RaceBench.NewWindowedRace(level - 1, Width, Height);
                var render = runtime.GetModule<RenderModule>()!;
                for (var f = 0; f < Warmup; f++) GameFrame(window, runtime);

                var recording = new Recording();
                render.Recorder = recording;
                GameFrame(window, runtime);
                render.Recorder = null;
                // The game goes on racing while it is timed; the replay draws the recorded moment each time.
                var game = new List<double>(Pairs);
                var replay = new List<double>(Pairs);
                var empty = new List<double>(Pairs);
                var none = new List<Draw>();
                var sw = new System.Diagnostics.Stopwatch();
                for (var i = 0; i < Pairs; i++)
                {
                    sw.Restart();
                    GameFrame(window, runtime);
                    sw.Stop();
                    game.Add(sw.Elapsed.TotalMilliseconds);
                    sw.Restart();
                    window.BeginFrame();
                    Replay(device, recording.Draws);
                    window.EndFrame();
                    sw.Stop();
                    replay.Add(sw.Elapsed.TotalMilliseconds);
                    sw.Restart();
                    window.BeginFrame();
                    Replay(device, none);
                    window.EndFrame();
                    sw.Stop();
                    empty.Add(sw.Elapsed.TotalMilliseconds);
                }
                var g = Measure.Median(game);
                var r = Measure.Median(replay);
                var triangles = 0L;
                foreach (var d in recording.Draws) triangles += (long)d.Mesh.IndexCount / 3 * d.Count;
                report.Add($"level {level}: game frame, median", g, "ms");
                report.Add($"level {level}: replay frame, median", r, "ms");
                report.Add($"level {level}: game / replay", g / r, "x");
                report.Add($"level {level}: cleared frame with no draws, median", Measure.Median(empty), "ms");
                report.Add($"level {level}: mesh draws, triangles in the replayed frame", $"{recording.Draws.Count}, {triangles}");
            }
        }
        finally
        {
            GraphicsDevice.Close();
            window.Dispose();
        }
    }

    private static void GameFrame(Window window, Runtime runtime)
    {
        window.BeginFrame();
        runtime.Step(1.0 / 60.0);
        window.EndFrame();
    }

    private static void Replay(GraphicsDevice device, List<Draw> draws)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(0, 0, Width, Height);
        RL.Rlgl.ClearColor(0, 0, 0, 255);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(0);
        RL.Rlgl.DisableColorBlend();
        var blending = false;
        foreach (var d in draws)
        {
            if (d.Transparent && !blending)
            {
                blending = true;
                RL.Rlgl.EnableColorBlend();
                RL.Rlgl.DisableDepthMask();
            }
            RL.Rlgl.EnableShader(d.Variant.Program.Id);
            d.Variant.ApplyPass(d.Pass);
            d.Variant.ApplyMaterial(device, d.Material);
            fixed (float* p = d.Instances) RL.Rlgl.UpdateVertexBuffer(d.Mesh.InstanceVbo, p, d.Count * GraphicsDevice.InstanceStride, 0);
            RL.Rlgl.EnableVertexArray(d.Mesh.Vao);
            RL.Rlgl.DrawVertexArrayElementsInstanced(0, d.Mesh.IndexCount, null, d.Count);
            RL.Rlgl.DisableVertexArray();
        }
        RL.Rlgl.DisableShader();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.SetCullFace(1);
        RL.Rlgl.DisableDepthTest();
    }
}
