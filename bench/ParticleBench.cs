/*
 * Run builds one Scene in one window and switches its effects on and off between timed stretches,
 * so that both settings are measured on the same objects. Time measures whole window frames,
 * StepOnly measures the scene's own work, and a separate loop of 1000 frames counts allocated
 * bytes and drawn particles. Scene.Frame does the work of each frame: it steps the runtime,
 * flushes the render batch and notes the draw calls. Inside the scene a Replay behaviour restarts
 * effects as they thin out, so the load stays up for as long as they are switched on.
 */
using System.Diagnostics;
using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using RL = Raylib_cs;

namespace Dashway.Bench;

/// <summary>
/// The game's effect pool on screen: five confetti bursts, smoke, hit sparks and an impact puff, each replayed as it
/// ends so the screen stays full, over a floor of boxes. Frames with the effects are timed against the same scene with
/// them switched off, in one window, and the steady-state allocation of the drawing is counted.
/// </summary>
public sealed class ParticleBench : IBenchmark
{
    private const int Width = 540, Height = 960, Warmup = 120, Frames = 400, Rounds = 3;

    public string Name => "particles";
    public string Description => "the effect pool (5 confetti, smoke, sparks, puff) drawn every frame, against the scene without it";

    public void Run(BenchReport report)
    {
        using var xvfb = VirtualDisplay.EnsureDisplay();
        if (BenchWindow.Open(report, Width, Height) is not { } window) return;
        try
        {
            // Declared inside the try block so that the scene's runtime is disposed before the
            // finally block closes the window it draws to.
            using var scene = new Scene();
            var with = new List<double>();
            var without = new List<double>();
            scene.Effects(true);
            Time(window, scene, Warmup);
            // The two settings alternate, so that a slow drift in the machine's speed falls on
            // both. Three rounds of 400 frames give 1200 samples for each.
            for (var r = 0; r < Rounds; r++)
            {
                scene.Effects(true);
                // These 30 frames are thrown away, which keeps the change of setting out of the
                // samples that follow.
                Time(window, scene, 30);
                with.AddRange(Time(window, scene, Frames));
                scene.Effects(false);
                Time(window, scene, 30);
                without.AddRange(Time(window, scene, Frames));
            }

            // The last round left the effects off, so they are switched on and given the full
            // warm-up again before allocation is counted.
            scene.Effects(true);
            Time(window, scene, Warmup);
            // Created at full size before the first allocation reading, so that neither the list
            // nor its growth is counted as the drawing's.
            var drawn = new List<double>(1000);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                window.BeginFrame();
                scene.Frame();
                window.EndFrame();
                drawn.Add(scene.Render.Stats.Particles);
            }
            var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
            // The effects are still on from the loop above, so this has to run before they are
            // switched off.
            var cpuWith = StepOnly(window, scene, Frames);
            scene.Effects(false);
            Time(window, scene, 30);
            var cpuWithout = StepOnly(window, scene, Frames);

            var w = Measure.Median(with);
            var o = Measure.Median(without);
            report.Add("window", $"{Width}x{Height} under {(xvfb is null ? "the existing display" : "Xvfb")}, software GL, frame rate unlimited");
            report.Add("particles drawn per frame, median", Measure.Median(drawn).ToString("0"));
            report.Add("median frame with the effects", w, "ms");
            report.Add("median frame without them", o, "ms");
            report.Add("with / without (frame time)", w / o, "x");
            report.Compare("frame with 5 effects, median", w, "the scene without them", o, "ms", target: "");
            report.Add("runtime step per frame with the effects (simulation, sorting, drawing calls; GPU not waited for)", cpuWith, "ms");
            report.Add("runtime step per frame without them", cpuWithout, "ms");
            report.Add("draw calls per frame with the effects", scene.DrawCallsWith.ToString());
            report.Add("bytes allocated per frame with the effects (steady state)", allocated, "B");
        }
        finally
        {
            window.Dispose();
        }
    }

    /// <summary>
    /// Returns one sample in milliseconds per frame, with EndFrame inside the measured span.
    /// Callers that only want to warm up or settle the scene ignore the list.
    /// </summary>
    private static List<double> Time(Window window, Scene scene, int frames)
    {
        var list = new List<double>(frames);
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            window.BeginFrame();
            scene.Frame();
            window.EndFrame();
            list.Add(sw.Elapsed.TotalMilliseconds);
        }
        return list;
    }

    /// <summary>
    /// The stopwatch covers scene.Frame alone; BeginFrame and EndFrame stay outside it, so the cost
    /// of presenting the frame is left out. Returns the median in milliseconds.
    /// </summary>
    private static double StepOnly(Window window, Scene scene, int frames)
    {
        var list = new List<double>(frames);
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            window.BeginFrame();
            sw.Restart();
            scene.Frame();
            list.Add(sw.Elapsed.TotalMilliseconds);
            window.EndFrame();
        }
        return Measure.Median(list);
    }

    /// <summary>
    /// Owns the runtime with its light, camera, floor and effects. The constructor sets everything
    /// up; afterwards callers use only Effects, Frame and the figures, until Dispose ends the
    /// runtime.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        private readonly Runtime runtime;
        private readonly List<ParticleSystem> systems = new();

        public Scene()
        {
            runtime = new Runtime();
            runtime.AddModule(new InputModule(new ScriptedInput()));
            runtime.AddModule(new UIModule());
            Render = runtime.AddModule(new RenderModule());
            Display.Of(runtime).SetSize(Width, Height);
            runtime.CreateObject("Sun").AddComponent<Light>();
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 6, -12);
            cam.Transform.EulerAngles = new Vector3(20, 0, 0);
            cam.AddComponent(new Camera { backgroundColor = new Color(0.62f, 0.82f, 0.98f) });
            runtime.Spawn(cam);
            var floor = new Material { Color = new Color(0.5f, 0.5f, 0.55f) };
            for (var i = 0; i < 40; i++)
            {
                var o = new SceneObject("Tile");
                // Lays the tiles out five to a row, eight rows deep: tile 7 has column 2 and row
                // 1, which puts it at x = 0, z = 3. The scale of 2.9 is slightly less than the
                // step of 3.
                o.Transform.Position = new Vector3((i % 5 - 2) * 3f, -0.5f, (i / 5) * 3f);
                o.Transform.LocalScale = new Vector3(2.9f, 1f, 2.9f);
                o.AddComponent(new MeshRenderer { mesh = Meshes.SharedBox, sharedMaterial = floor });
                runtime.Spawn(o);
            }
            // Bursts stand 2 units apart from x = -4 to 4. The second angle alternates, as i % 2 *
            // 2 - 1 is -1 for even i and 1 for odd: burst 3 sits at x = 2 with angles -105 and 90.
            for (var i = 0; i < 5; i++) Add("confetti", new Vector3(-4f + 2f * i, 0.5f, 4f), Rotations.Euler(-45f - 20f * i, 90f * (i % 2 * 2 - 1), 0f));
            Add("smoke", new Vector3(-2f, 0f, 1f), Quaternion.Identity);
            Add("sparks", new Vector3(0f, 1f, 1f), Quaternion.Identity);
            Add("puff", new Vector3(2f, 0f, 1f), Quaternion.Identity);
            // Replay is given the same list object, not a copy, and sits on an object of its own,
            // so switching the effects off does not deactivate it.
            runtime.CreateObject("Replay").AddComponent(new Replay { systems = systems });
        }

        public RenderModule Render { get; }
        /// <summary>
        /// Holds the count of the latest frame that drew particles. Frames without effects leave it
        /// alone, so Run can still read it after switching them off.
        /// </summary>
        public int DrawCallsWith { get; private set; }

        /// <summary>
        /// The preset must carry a ParticleSystem, since Effects and Replay use each entry of the
        /// list without a null check.
        /// </summary>
        private void Add(string preset, Vector3 at, Quaternion rotation)
        {
            var o = runtime.Instantiate(ParticlePresets.Create(preset), at, rotation);
            systems.Add(o.GetComponent<ParticleSystem>()!);
        }

        public void Effects(bool on)
        {
            foreach (var s in systems) s.SceneObject.SetActive(on);
        }

        public void Frame()
        {
            runtime.Step(1.0 / 60.0);
            // Sends the batched geometry now rather than at EndFrame, so that StepOnly's stopwatch
            // includes the cost of submitting it.
            RL.Rlgl.DrawRenderBatchActive();
            if (Render.Stats.Particles > 0) DrawCallsWith = Render.Stats.DrawCalls;
        }

        public void Dispose() => runtime.Dispose();

        /// <summary>Plays each effect again once it has died down, as races do.</summary>
        private sealed class Replay : Behaviour
        {
            public List<ParticleSystem> systems = new();

            protected internal override void OnFrame()
            {
                for (var i = 0; i < systems.Count; i++)
                {
                    var s = systems[i];
                    // Restarts below a quarter of the capacity instead of at zero, so the screen
                    // does not empty between plays: with maxParticles at 200, an effect that has
                    // stopped emitting plays again at 49 alive. Inactive effects are skipped,
                    // which keeps the frames without them free of particles.
                    if (s.ActiveAndEnabled && !s.IsEmitting && s.AliveCount < s.maxParticles / 4) s.Play();
                }
            }
        }
    }
}
