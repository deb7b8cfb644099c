/*
 * Steps crowds of animated figures and particle systems through a headless runtime and reports how
 * long a frame takes and how much it allocates. Run loads one controller and hands it to each
 * Scenario call, which builds its own runtime, warms it up, times a stretch of frames, counts
 * allocation over a second stretch and returns its median. Run sets those medians side by side:
 * posed against unposed, and 200 figures against 20. Mixer then measures the audio module alone,
 * with a runtime it never steps.
 */
using System.Numerics;
using Dashway.TestKit;

namespace Dashway.Bench;

/// <summary>
/// 200 runner figures (11 parts each) playing the shipped runner controller with parameters fed every frame, and 20
/// looping particle systems, stepped through the real frame loop at 60 frames per second.
/// </summary>
public sealed class AnimBench : IBenchmark
{
    public string Name => "anim";
    public string Description => "200 animated figures and 20 particle systems: ms and bytes allocated per frame";

    private const int Figures = 200;
    private const int Systems = 20;
    /// <summary>
    /// Simulated frames, not seconds: 300 is 5 s at 60 per second. A scenario steps Warmup + Frames
    /// + Frames = 2700 frames in all, the last 1200 for allocation.
    /// </summary>
    private const int Warmup = 300;
    private const int Frames = 1200;

    public void Run(BenchReport report)
    {
        var controller = AnimationFiles.Controller(FindContent(), "animation/runner");
        var animated = Scenario(report, "200 figures", controller, Figures, 0);
        // As a headless race runs them: the state machines and root motion, and no pose, since no camera draws.
        var unseen = Scenario(report, "200 figures no camera draws", controller, Figures, 0, holdPoses: true);
        report.Compare("200 figures no camera draws: frame, median", unseen, "the same figures posed", animated, "ms", target: "");
        // The anchor: a tenth of the figures, so a figure's cost shows whether it grows with the crowd.
        var few = Scenario(report, "20 figures", controller, Figures / 10, 0);
        // Medians are in milliseconds, so dividing by the figures and multiplying by 1000 gives
        // microseconds each: 4 ms for 200 figures is 20 us. The frame's fixed cost is shared by
        // fewer figures in the small crowd. The counts in the labels are plain text and don't
        // follow Figures.
        report.Compare("200 animated figures: frame per figure", animated / Figures * 1000.0, "20 figures' frame per figure", few / (Figures / 10) * 1000.0, "us", target: "");
        Scenario(report, "20 particle systems", controller, 0, Systems);
        Scenario(report, "200 figures + 20 particle systems", controller, Figures, Systems);
        Mixer(report);
    }

    /// <summary>The software mixer filling device blocks for 16 playing voices, without a device.</summary>
    private static void Mixer(BenchReport report)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 7 });
        var audio = runtime.AddModule(new AudioModule());
        var clip = AudioClip.FromRecipe("theme", SoundRecipe.Parse(File.ReadAllText(Path.Combine(FindContent(), "sounds", "Theme.json"))));
        for (var i = 0; i < 16; i++)
        {
            var o = new SceneObject($"Speaker{i}");
            // Pitches run from 0.8 to 1.25 in steps of 0.03, so no two voices share one. Looping
            // keeps all 16 playing through the 4200 blocks mixed below.
            var s = new AudioSource { clip = clip, loop = true, playOnAwake = false, pitch = 0.8f + i * 0.03f, volume = 0.5f };
            o.AddComponent(s);
            runtime.Spawn(o);
            s.Play();
        }
        const int blocks = 2000;
        // These 200 blocks go unmeasured, so first-use costs stay out of the timing.
        for (var i = 0; i < 200; i++) audio.MixBlock(AudioModule.BlockFrames, AudioModule.OutputRate);
        var samples = Measure.Samples(blocks, () => audio.MixBlock(AudioModule.BlockFrames, AudioModule.OutputRate));
        var before = Measure.AllocatedBytes();
        for (var i = 0; i < blocks; i++) audio.MixBlock(AudioModule.BlockFrames, AudioModule.OutputRate);
        var allocated = Measure.AllocatedBytes() - before;
        report.Add("mixer, 16 voices: median per 2048-sample block (46 ms of sound)", Measure.Median(samples), "ms");
        // The anchor is the length of one block in milliseconds: a mix that took longer than this
        // could not keep up with playback. The 2048 and 46 ms in the labels are fixed text and
        // must be changed along with the module's constants.
        report.Compare("mixer, 16 voices: a 2048-sample block, median", Measure.Median(samples), "the sound it makes", AudioModule.BlockFrames * 1000.0 / AudioModule.OutputRate, "ms");
        report.Add("mixer, 16 voices: allocated per block", allocated / (double)blocks, "bytes");
    }

    /// <summary>Runs one scenario and reports it; returns its median frame.</summary>
    private static double Scenario(BenchReport report, string label, AnimatorController controller, int figures, int systems, bool holdPoses = false)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 7 });
        // Set before any figure is spawned, so the whole scenario runs in one mode. The scene has
        // no camera, which is why this flag alone decides whether poses are worked out.
        AnimationModule.Of(runtime).PoseOnlyWhenSeen = holdPoses;
        using var quiet = Log.Capture(new CapturingLogSink());
        var animators = new Animator[figures];
        for (var i = 0; i < figures; i++)
        {
            var figure = RunnerFigure.Build($"Runner{i}");
            // A grid of 20 columns, 2 units apart. The row comes from integer division: figure 47
            // is in column 7, row 2, at (14, 0, 4).
            figure.Transform.Position = new Vector3(i % 20 * 2f, 0f, i / 20 * 2f);
            animators[i] = new Animator { controller = controller };
            figure.AddComponent(animators[i]);
            runtime.Spawn(figure);
        }
        var particles = 0;
        var effects = new ParticleSystem[systems];
        for (var i = 0; i < systems; i++)
        {
            var o = new SceneObject($"Fx{i}");
            var ps = new ParticleSystem();
            ParticlePresets.Apply(ps, ParticlePresets.Names[i % ParticlePresets.Names.Length]);
            // Set after the preset is applied, so these values hold whichever preset the system
            // was given.
            ps.looping = true;
            ps.emissionRate = 40f;
            ps.maxParticles = 200;
            o.AddComponent(ps);
            o.Transform.Position = new Vector3(i * 3f, 0f, -5f);
            runtime.Spawn(o);
            ps.Play();
            effects[i] = ps;
        }

        // Shared by the warm-up, the timed loop and the allocation loop, so the parameter curves
        // carry on from one to the next without a jump.
        var frame = 0;
        void Step()
        {
            var t = frame++ / 60f;
            for (var i = 0; i < animators.Length; i++)
            {
                var a = animators[i];
                // Swings between 0 and 1, with i as a phase shift so the figures are not all in
                // the same state at once. Turn below swings between -1 and 1.
                a.SetFloat("Forward", 0.5f + 0.5f * MathF.Sin(t * 0.7f + i), 0.1f, 1f / 60f);
                a.SetFloat("Turn", MathF.Sin(t * 1.3f + i * 0.5f), 0.1f, 1f / 60f);
                // False for remainders 0 to 20, which is 21 frames (0.35 s) out of every 240 (4
                // s). Adding i staggers the figures, so at most 21 of the 200 are off the ground
                // in one frame.
                a.SetBool("OnGround", (frame + i) % 240 > 20);
            }
            runtime.Step(1.0 / 60.0);
        }

        for (var i = 0; i < Warmup; i++) Step();
        var samples = Measure.Samples(Frames, Step);
        // Allocation is counted over a loop of its own, so the timing samples' list is not in it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Read after the forced collection, so that one is not counted among the collections of
        // the measured frames.
        var gcBefore = GC.CollectionCount(0);
        var before = Measure.AllocatedBytes();
        for (var i = 0; i < Frames; i++) Step();
        // Taken straight after the loop, before the particle count and the report strings can add
        // to it.
        var allocated = Measure.AllocatedBytes() - before;
        foreach (var e in effects) particles += e.AliveCount;

        report.Add($"{label}: median frame", Measure.Median(samples), "ms");
        report.Add($"{label}: 95th percentile frame", Measure.Percentile(samples, 95), "ms");
        report.Add($"{label}: allocated per frame", allocated / (double)Frames, "bytes");
        report.Add($"{label}: gen-0 collections in {Frames} frames", GC.CollectionCount(0) - gcBefore, "");
        if (systems > 0) report.Add($"{label}: live particles at the end", particles, "");
        return Measure.Median(samples);
    }


    /// <summary>
    /// Walks from the program's folder up to the root of the drive. It looks for the runner file
    /// rather than just a folder named content, so a folder of that name without the file is passed
    /// over.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "animation", "runner.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/animation/runner.json was not found above " + AppContext.BaseDirectory);
    }
}
