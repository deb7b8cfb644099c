/*
 * Compares a race of twelve bots with the same scene standing still, to show what path following
 * and ranking add to a step. Each round builds one scene of each kind, warms it up and times it;
 * the racing one then runs on for an allocation count. Race builds everything in code and, for the
 * standing variant, switches components off only after the level has been placed. The game keeps
 * its controllers in static fields, so one Race must be disposed of before the next is built.
 */
using System.Numerics;
using Dashway.Engine.UI;
using Dashway.Game;

namespace Dashway.Bench;

/// <summary>
/// A race's flow headless: a placed level, twelve bots with kinematic bodies running three paths toward a finish
/// trigger, the ranking every physics step with badges and the distance text, the gate and the progress bar. Frames
/// are timed against the same scene with the bots' path following and the ranking switched off, in one run, and the
/// steady-state allocation per frame is counted.
/// </summary>
public sealed class FlowBench : IBenchmark
{
    /// <summary>
    /// With five rounds each side gets 5 x 600 = 3,000 timed steps. Allocation is averaged over
    /// another 3,000, of the racing scene only.
    /// </summary>
    private const int Bots = 12, Warmup = 240, Frames = 600, Rounds = 5;

    public string Name => "flow";
    public string Description => "a race of 12 bots on 3 paths with the ranking every step, against the same scene standing still";

    public void Run(BenchReport report)
    {
        var on = new List<double>();
        var off = new List<double>();
        long bytes = 0;
        long frames = 0;
        for (var round = 0; round < Rounds; round++)
        {
            // Taking turns within each round spreads any slow drift in the machine's speed over
            // both sides.
            foreach (var active in new[] { true, false })
            {
                // The scene has no camera; its runner says so once per build.
                using var quiet = Log.Capture(new CapturingLogSink());
                // A new scene each time, disposed of at the end of the pass before the next
                // constructor runs.
                using var race = new Race(active);
                race.Warm(Warmup);
                var samples = Measure.Samples(Frames, race.Step);
                if (active)
                {
                    // Counted apart from the timing, whose sample list is itself an allocation.
                    var before = Measure.AllocatedBytes();
                    for (var i = 0; i < Frames; i++) race.Step();
                    bytes += Measure.AllocatedBytes() - before;
                    frames += Frames;
                    on.AddRange(samples);
                }
                else
                {
                    off.AddRange(samples);
                }
            }
        }
        var medianOn = Measure.Median(on);
        var medianOff = Measure.Median(off);
        report.Add("bots", Bots, "");
        report.Add("median step, racing and ranking", medianOn, "ms");
        report.Add("median step, same scene standing still", medianOff, "ms");
        // A standing median of 0 is reported as 0 x rather than as infinity.
        report.Add("racing / standing (step time)", medianOff > 0 ? medianOn / medianOff : 0, "x");
        report.Compare("12 bots racing and ranked: step, median", medianOn, "the same scene standing still", medianOff, "ms", target: "");
        report.Add("p99 step, racing", Measure.Percentile(on, 99), "ms");
        report.Add("bytes allocated per frame, racing (steady state)", (double)bytes / frames, "B");
    }

    /// <summary>The race scene, built in code; the bots run only when <c>active</c>.</summary>
    private sealed class Race : IDisposable
    {
        private readonly Runtime runtime;
        private readonly Text distance;

        public Race(bool active)
        {
            // These statics outlive a runtime. Clearing them first keeps the new scene from
            // meeting controllers that belong to the previous race.
            GameController.data = null;
            LevelManager.levelManager = null;
            OpenDoor.openDoor = null;
            PlayersRaceController.race = null;
            BotsController.bot = null;
            UIManager.uiTexts = null;
            // The same seed and an empty preference store in memory give each race the same start,
            // and no saved settings are read or changed.
            runtime = new Runtime(new RuntimeOptions { Seed = 3, Prefs = new MemoryPreferenceStore() });

            var hud = new SceneObject("Hud");
            var ui = (UIManager)hud.AddComponent(new UIManager());
            var text = new SceneObject("Distance");
            distance = (Text)text.AddComponent(new Text());
            runtime.Spawn(text);
            // One Text serves all three fields. They are filled in before the HUD is spawned, so
            // its components never run without them.
            ui.directionUI = distance;
            ui.levelInfo = distance;
            ui.goldInfo = distance;
            runtime.Spawn(hud);

            var game = new SceneObject("Game");
            game.AddComponent(new GameController());
            runtime.Spawn(game);

            var player = new SceneObject("Player") { Tag = "Player" };
            player.AddComponent(new UserControl());
            // Spawned inactive, so the player takes no part in the race, while the level manager
            // can still refer to it.
            player.SetActive(false);
            runtime.Spawn(player);

            var levels = new SceneObject("Levels");
            // The level is handed over as a prefab, not spawned here; the call to
            // InstanciatePrefabs below asks for it by its index, 0.
            var manager = (LevelManager)levels.AddComponent(new LevelManager { player = player, levelPrefabs = new[] { Level() } });
            var placement = new SceneObject("Placement");
            manager.prefabsTransform = new[] { placement.Transform };
            runtime.Spawn(levels);

            var gate = new SceneObject("Gate");
            gate.AddComponent(new OpenDoor());
            runtime.Spawn(gate);
            var race = new SceneObject("Race");
            race.AddComponent(new PlayersRaceController());
            runtime.Spawn(race);

            var supervisor = new BotsController();
            for (var j = 0; j < Bots; j++)
            {
                var o = new SceneObject($"Bot {j}") { Tag = "Bot" };
                // Kinematic bodies are not pushed by forces or gravity, so the bots move only as
                // their components move them.
                o.AddComponent(new Rigidbody { IsKinematic = true });
                o.AddComponent(new SphereCollider { Radius = 0.4f });
                o.AddComponent(new Waypoints { raceTag = new Image(), WPradius = 1f });
                o.AddComponent(new RepeatControl());
                runtime.Spawn(o);
                // The supervisor's list is filled before the supervisor itself is spawned, so it
                // starts with all twelve bots.
                supervisor.bots.Add(o);
            }
            var bots = new SceneObject("Bots");
            bots.AddComponent(supervisor);
            runtime.Spawn(bots);

            // One frame runs between spawning and placing the level, so the components have been
            // through a step when the level arrives.
            runtime.Step(1.0 / 60.0);
            manager.InstanciatePrefabs(0);
            if (!active)
            {
                // Both variants are built alike up to here. Bodies, colliders, HUD and gate stay
                // in the standing scene, so the difference in step time comes from the waypoint
                // components and the supervisor.
                foreach (var o in supervisor.bots) o.GetComponent<Waypoints>()!.Enabled = false;
                supervisor.Enabled = false;
            }
        }

        /// <summary>A long level: three paths of 60 waypoints back and forth, the finish far away.</summary>
        private static SceneObject Level()
        {
            var root = new SceneObject("Level");
            var descriptor = (level)root.AddComponent(new level());
            var finish = new SceneObject("Finish") { Tag = "Finish" };
            finish.Transform.SetParent(root.Transform, keepWorldPose: false);
            // Far beyond the last waypoint, which is at 8 x 59 = 472, so the bots don't run out of
            // race during the measurement.
            finish.Transform.LocalPosition = new Vector3(0f, 0f, 5000f);
            descriptor.finish = finish.Transform;
            for (var k = 0; k < 3; k++)
            {
                var pathObject = new SceneObject($"Path {k}");
                pathObject.Transform.SetParent(root.Transform, keepWorldPose: false);
                var path = (WaypointPath)pathObject.AddComponent(new WaypointPath());
                // ToArray runs the query once and keeps the result. Left as a lazy query it would
                // create new waypoint objects each time it was read.
                path.waypoints = Enumerable.Range(0, 60).Select(i =>
                {
                    var p = new SceneObject($"WP{i}");
                    p.Transform.SetParent(pathObject.Transform, keepWorldPose: false);
                    // Paths are 4 units apart, and odd waypoints are shifted by 1.5 to make a
                    // zigzag: on path 1, waypoint 3 is at (1.5, 0.5, 24).
                    p.Transform.LocalPosition = new Vector3(-4f + 4f * k + (i % 2) * 1.5f, 0.5f, 8f * i);
                    return p.Transform;
                }).ToArray();
                descriptor.paths.Add(path);
            }
            return root;
        }

        public void Warm(int frames)
        {
            for (var i = 0; i < frames; i++) Step();
        }

        public void Step() => runtime.Step(1.0 / 60.0);

        /// <summary>
        /// Ends the runtime only; the static fields keep their values until the next constructor
        /// clears them.
        /// </summary>
        public void Dispose() => runtime.Dispose();
    }
}
