/*
 * Lays out one seeded course, builds it twice, as scene objects in a Runtime and as bodies in a
 * Jitter2 World, and compares the time and memory a step of each takes. Run takes both through a
 * first step, a warm-up and the measured steps, then reports. On the layer side the work sits in
 * behaviours the runtime calls back; the raw side does it in one Step method: steer movers,
 * runners and balls, step the world, look for gate entries. A change to one side's casts, sizes or
 * forces needs its twin on the other, or the ratio means nothing.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dashway.Bench;

/// <summary>
/// A course-like world stepped through the engine's physics layer and, in the same run, the same bodies driven
/// through Jitter2 directly doing the same work: kinematic movers, runners steered by velocity, rolling balls,
/// trigger gates, contact events and 60 casts a step.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    /// <summary>
    /// Includes the floor slab, so 199 of the 200 are random blocks.
    /// </summary>
    private const int StaticBoxes = 200;
    private const int Runners = 10;
    private const int Balls = 10;
    private const int Sliders = 5;
    private const int Rotators = 5;
    private const int Gates = 20;
    private const float Dt = TimeState.FixedStep;
    private const int WarmupSteps = 20_000;
    private const int Steps = 6_000;

    public string Name => "physics";
    /// <summary>
    /// The counts are typed by hand and have to follow the constants above. The 60 casts are 5 for
    /// each of 10 runners plus 1 for each of 10 balls.
    /// </summary>
    public string Description => "course world (200 static, 20 dynamic, 10 kinematic, 20 triggers, 60 casts/step): layer vs raw Jitter2";

    public void Run(BenchReport report)
    {
        using var quiet = Log.Capture(new CapturingLogSink());
        var plan = new Plan(2024);
        var layer = new LayerCourse(plan);
        var raw = new RawCourse(plan);

        // Jitter's own pools and sets grow while new contact situations turn up; they stop growing after a few
        // minutes of play. Count that growth, then measure the steady state.
        // The layer builds its bodies in its first step (bodies and colliders register lazily).
        var layerFirst = Allocated(layer.Step, 1);
        var rawFirst = Allocated(raw.Step, 1);
        // One less than WarmupSteps because the first step has already run, which makes the
        // warm-up 20,000 steps in total.
        var layerGrowth = Allocated(layer.Step, WarmupSteps - 1);
        var rawGrowth = Allocated(raw.Step, WarmupSteps - 1);

        // Sized up front so that the lists never grow, and leave no garbage, between measured
        // steps.
        var layerTimes = new List<double>(Steps);
        var rawTimes = new List<double>(Steps);
        long layerBytes = 0, rawBytes = 0;
        int layerAllocating = 0, rawAllocating = 0;
        var clock = new Stopwatch();
        // Alternate step by step so that drift in the machine's speed hits both alike.
        for (var i = 0; i < Steps; i++)
        {
            // Turning layer.Step into an Action allocates a delegate, but that happens before
            // Timed takes its first reading, so it is not charged to the step.
            Timed(layer.Step, clock, layerTimes, ref layerBytes, ref layerAllocating);
            Timed(raw.Step, clock, rawTimes, ref rawBytes, ref rawAllocating);
        }

        var layerMedian = Measure.Median(layerTimes);
        var rawMedian = Measure.Median(rawTimes);
        report.Add("layer: step, median", layerMedian, "ms");
        report.Add("layer: step, 95th percentile", Measure.Percentile(layerTimes, 95), "ms");
        report.Add("raw Jitter2: step, median", rawMedian, "ms");
        report.Add("raw Jitter2: step, 95th percentile", Measure.Percentile(rawTimes, 95), "ms");
        report.Add("layer / raw (medians)", layerMedian / rawMedian, "x");
        report.Compare("course world step, median", layerMedian, "raw Jitter2 doing the same", rawMedian, "ms", target: "at most 1.2 x");
        // The verdict rests on the exact total and not on the rounded figure: a single 24-byte
        // object in 6,000 steps prints as 0.004 B and is "not met".
        report.Against("layer: bytes per step, steady state", $"{(double)layerBytes / Steps:0.###} B", "none allocated", layerBytes == 0 ? "met" : "not met", target: "0 B");
        report.Add("layer: allocated per step (steady state)", (double)layerBytes / Steps, "B");
        report.Add("layer: steps that allocate (steady state)", layerAllocating.ToString());
        report.Add("raw Jitter2: allocated per step (steady state)", (double)rawBytes / Steps, "B");
        report.Add("layer: allocated by the first step (builds the bodies)", layerFirst, "B");
        report.Add("raw Jitter2: allocated by the first step", rawFirst, "B");
        report.Add($"layer: allocated during steps 2 to {WarmupSteps} (pools growing)", layerGrowth, "B");
        report.Add($"raw Jitter2: allocated during steps 2 to {WarmupSteps}", rawGrowth, "B");
        // These totals run from the first step, so they cover the warm-up as well as the measured
        // steps.
        report.Add("layer: collision begins / trigger enters of runners", $"{layer.Events.Begins} / {layer.Events.Enters}");
        report.Add("bodies (awake) in the layer's world", $"{layer.Physics.BodyCount} ({layer.Physics.ActiveBodyCount})");
        layer.Dispose();
        raw.Dispose();
    }

    /// <summary>
    /// Takes the difference of the runtime's running total for the calling thread. Collections
    /// don't lower that total, so garbage already freed still counts; work done on other threads
    /// would not show.
    /// </summary>
    private static long Allocated(Action step, int count)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++) step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The allocation counter is read outside the stopwatch's span and the result is stored after
    /// both readings, so neither the bookkeeping nor the list is measured as part of the step.
    /// </summary>
    private static void Timed(Action step, Stopwatch clock, List<double> times, ref long bytes, ref int allocating)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        step();
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        times.Add(clock.Elapsed.TotalMilliseconds);
        bytes += allocated;
        if (allocated > 0) allocating++;
    }

    /// <summary>Where everything goes; both courses are built from the same plan.</summary>
    private sealed class Plan
    {
        /// <summary>
        /// Position is the box's centre and Yaw is in degrees; both courses convert it to radians.
        /// </summary>
        public readonly List<(Vector3 Position, Vector3 Size, float Yaw)> Boxes = new();
        public readonly List<Vector3> BallStarts = new();
        public readonly float[] RunnerSpeed = new float[Runners];

        /// <summary>
        /// The order of the random draws is the layout: one draw more or less shifts every value
        /// after it, down to the ball starts and runner speeds, and makes figures incomparable with
        /// earlier runs.
        /// </summary>
        public Plan(int seed)
        {
            var random = new Random(seed);
            float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);
            // The floor: 1 thick and centred at y = -0.5, so its top is at y = 0, and it reaches
            // from z = -10 to z = 210.
            Boxes.Add((new Vector3(0f, -0.5f, 100f), new Vector3(60f, 1f, 220f), 0f));
            while (Boxes.Count < StaticBoxes)
            {
                // A rejected block is drawn again until the count is reached. At x = 5 a height of
                // 0.35 is kept and a height of 1 is thrown away; at x = 20 both are kept.
                var size = new Vector3(Range(0.5f, 3f), Range(0.3f, 2f), Range(0.5f, 3f));
                var x = Range(-28f, 28f);
                // Keep the runners' lanes (|x| < 11) clear of tall blocks.
                if (MathF.Abs(x) < 11f && size.Y > 0.4f) continue;
                // Half the height as y makes the block stand on the floor.
                Boxes.Add((new Vector3(x, size.Y / 2f, Range(5f, 200f)), size, Range(0f, 90f)));
            }
            for (var i = 0; i < Balls; i++) BallStarts.Add(new Vector3(Range(-10f, 10f), 1f + i * 0.5f, Range(10f, 180f)));
            for (var i = 0; i < Runners; i++) RunnerSpeed[i] = Range(3f, 5f);
        }

        /// <summary>
        /// The point at the runner's feet, not its centre. The lanes are 2 apart, from x = -9 to x
        /// = 9, inside the strip kept clear of tall blocks.
        /// </summary>
        public static Vector3 RunnerStart(int i) => new(-9f + 2f * i, 0f, 2f);
        /// <summary>
        /// Gates stand from z = 10 to z = 190.5. Each spans the floor's width and the heights 0 to
        /// 3, so a runner on the floor can't go round one, and the last lies before the z = 195
        /// where runners start over.
        /// </summary>
        public static Vector3 GatePosition(int i) => new(0f, 1.5f, 10f + 9.5f * i);
        public static readonly Vector3 GateSize = new(60f, 3f, 2f);
        public static Vector3 SliderStart(int i) => new(0f, 0.25f, 20f + 35f * i);
        /// <summary>
        /// A function of time alone, so errors can't add up. It swings 8 to either side and is zero
        /// at t = 0, where it agrees with SliderStart; slider 4 moves at 0.6 + 0.4 = 1 radian of
        /// phase a second.
        /// </summary>
        public static Vector3 SliderAt(int i, float t) => SliderStart(i) + new Vector3(8f * MathF.Sin(t * (0.6f + 0.1f * i)), 0f, 0f);
        public static readonly Vector3 SliderSize = new(4f, 0.5f, 1f);
        /// <summary>
        /// Each rotator stands 17 beyond the slider of the same number: z = 37 follows z = 20.
        /// </summary>
        public static Vector3 RotatorAt(int i) => new(0f, 0.6f, 37f + 35f * i);
        /// <summary>
        /// 1.5 radians a second, a full turn in about 4.2 s.
        /// </summary>
        public static Quaternion RotatorTurn(float t) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f * t);
        public static readonly Vector3 RotatorSize = new(8f, 0.4f, 0.4f);
        /// <summary>
        /// Depends on nothing but the runner and the step number, so both courses steer alike while
        /// their step counters agree. The value, from -1 to 1, serves both as sideways speed and as
        /// the turn per step; it repeats after about 126 steps.
        /// </summary>
        public static float Sway(int runner, long step) => MathF.Sin(step * 0.05f + runner);
    }

    // ---- through the engine ----

    private sealed class EventTally : Behaviour
    {
        public int Begins, Enters;
    }

    /// <summary>
    /// LayerCourse sets index, speed and tally before it spawns the object, since the physics
    /// callbacks use them without a null check.
    /// </summary>
    private sealed class LayerRunner : Behaviour
    {
        public int index;
        public float speed;
        public EventTally tally = null!;
        private Rigidbody body = null!;
        private CapsuleCollider capsule = null!;

        protected internal override void OnFirstFrame()
        {
            // Looked up once and kept, so that the lookup is no part of the steady-state step. The
            // object must carry both components when it is spawned.
            body = GetComponent<Rigidbody>()!;
            capsule = GetComponent<CapsuleCollider>()!;
        }

        protected internal override void OnPhysicsStep()
        {
            var physics = PhysicsWorld.Of(Runtime);
            var sway = Plan.Sway(index, Time.PhysicsStepCount);
            var v = body.Velocity;
            // The vertical speed is carried over so that gravity and contacts keep acting on it; x
            // and z are overwritten each step, which undoes whatever a collision did to them.
            body.Velocity = new Vector3(sway, v.Y, speed);
            Transform.Rotate(new Vector3(0f, sway, 0f));
            var p = body.Position;
            // Ground probe, look ahead, both sides, headroom: the casts a runner makes each step.
            physics.Raycast(p + new Vector3(0f, 0.1f, 0f), -Vector3.UnitY, 0.2f, out _);
            physics.Raycast(p + new Vector3(0f, 1f, 0f), Vector3.UnitZ, 5f, out _, ignore: body);
            physics.Raycast(p + new Vector3(0f, 1f, 0f), Vector3.UnitX, 3f, out _, ignore: body);
            physics.Raycast(p + new Vector3(0f, 1f, 0f), -Vector3.UnitX, 3f, out _, ignore: body);
            // With a radius of 0.3 the probe sphere has r = 0.15. It starts with its lowest point
            // at the feet and its centre travels 1.8 - 0.15 = 1.65 up, to 1.8. The raw course has
            // 0.15 and 1.65 written out, so a new capsule size must be carried over there.
            var r = capsule.Radius * 0.5f;
            physics.SphereCast(p + new Vector3(0f, r, 0f), r, Vector3.UnitY, 1.8f - r, out _, triggers: QueryTriggers.Ignore);
            // Past the last gate the runner goes back to its start, so the gates are entered again
            // on every lap and the load stays the same for the whole run.
            if (p.Z > 195f) Transform.Position = Plan.RunnerStart(index);
        }

        /// <summary>
        /// The runners add to one shared tally, so the reported numbers are sums over all of them.
        /// </summary>
        protected internal override void OnCollisionBegin(Collision collision) => tally.Begins++;
        protected internal override void OnTriggerEnter(Collider other) => tally.Enters++;
    }

    private sealed class LayerBall : Behaviour
    {
        private Rigidbody body = null!;

        protected internal override void OnFirstFrame() => body = GetComponent<Rigidbody>()!;

        protected internal override void OnPhysicsStep()
        {
            // A torque about +X rolls the ball towards +Z through its friction with the floor.
            body.AddTorque(new Vector3(8f, 0f, 0f));
            PhysicsWorld.Of(Runtime).Raycast(body.Position, -Vector3.UnitY, 2f, out _, ignore: body);
            // A ball that has dropped off the floor, or come within 5 of its far end at z = 210,
            // is set down near the beginning at its own x, from a height of 2.
            if (body.Position.Y < -5f || body.Position.Z > 205f) Transform.Position = new Vector3(body.Position.X, 2f, 10f);
        }
    }

    private sealed class LayerSlider : Behaviour
    {
        public int index;
        /// <summary>
        /// Places the slider from the clock. The raw course reaches the same positions by giving
        /// its body the velocity that leads there.
        /// </summary>
        protected internal override void OnFrame() => Transform.Position = Plan.SliderAt(index, Time.GameTime);
    }

    private sealed class LayerRotator : Behaviour
    {
        protected internal override void OnFrame() => Transform.Rotation = Plan.RotatorTurn(Time.GameTime);
    }

    private sealed class LayerCourse : IDisposable
    {
        private readonly Runtime runtime = new();

        public LayerCourse(Plan plan)
        {
            Physics = PhysicsWorld.Of(runtime);
            // Made before the runners because each of them is handed this tally.
            Events = runtime.CreateObject("Tally").AddComponent<EventTally>();
            foreach (var (position, size, yaw) in plan.Boxes)
            {
                var o = new SceneObject("Block");
                o.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg2Rad));
                o.AddComponent<BoxCollider>().Size = size;
                runtime.Spawn(o);
            }
            for (var i = 0; i < Gates; i++)
            {
                var o = new SceneObject("Gate");
                o.Transform.Position = Plan.GatePosition(i);
                var box = o.AddComponent<BoxCollider>();
                box.Size = Plan.GateSize;
                box.IsTrigger = true;
                runtime.Spawn(o);
            }
            for (var i = 0; i < Sliders; i++)
            {
                var o = new SceneObject("Slider");
                o.Transform.Position = Plan.SliderStart(i);
                o.AddComponent<Rigidbody>().IsKinematic = true;
                o.AddComponent<BoxCollider>().Size = Plan.SliderSize;
                o.AddComponent<LayerSlider>().index = i;
                runtime.Spawn(o);
            }
            for (var i = 0; i < Rotators; i++)
            {
                var o = new SceneObject("Rotator");
                o.Transform.Position = Plan.RotatorAt(i);
                o.AddComponent<Rigidbody>().IsKinematic = true;
                o.AddComponent<BoxCollider>().Size = Plan.RotatorSize;
                o.AddComponent<LayerRotator>();
                runtime.Spawn(o);
            }
            for (var i = 0; i < Runners; i++)
            {
                var o = new SceneObject("Runner");
                o.Transform.Position = Plan.RunnerStart(i);
                var rb = o.AddComponent<Rigidbody>();
                rb.Mass = 70f;
                rb.FreezeRotation = true;
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 1.8f;
                // Half the height, which puts the object's own position at the feet. The raw
                // bodies have their position at the capsule's centre, hence the 0.9 added and
                // taken away there.
                capsule.Center = new Vector3(0f, 0.9f, 0f);
                var legs = o.AddComponent<LayerRunner>();
                legs.index = i;
                legs.speed = plan.RunnerSpeed[i];
                legs.tally = Events;
                runtime.Spawn(o);
            }
            foreach (var start in plan.BallStarts)
            {
                var o = new SceneObject("Ball");
                o.Transform.Position = start;
                o.AddComponent<Rigidbody>().Mass = 5f;
                o.AddComponent<SphereCollider>().Radius = 0.4f;
                o.AddComponent<LayerBall>();
                runtime.Spawn(o);
            }
        }

        public PhysicsWorld Physics { get; }
        public EventTally Events { get; }

        public void Step() => runtime.Step(Dt);

        public void Dispose() => runtime.Dispose();
    }

    // ---- the same through Jitter2 directly ----

    private sealed class GateShape(JVector size) : BoxShape(size);

    /// <summary>
    /// Index counts within the mover's own kind: with 5 sliders, entry 7 of the list is rotator 2.
    /// Slides picks which path of the plan it follows.
    /// </summary>
    private struct Mover
    {
        public RigidBody Body;
        public int Index;
        public bool Slides;
    }

    private sealed class RawCourse : IDisposable
    {
        private readonly World world;
        private readonly List<Mover> movers = new();
        private readonly List<RigidBody> runners = new();
        private readonly List<RigidBody> balls = new();
        private readonly float[] speeds;
        private readonly List<GateShape> gates = new();
        private readonly List<IDynamicTreeProxy> candidates = new();
        /// <summary>
        /// Gate and shape pairs that overlap in this step and in the one before. The two sets swap
        /// roles each step and are reused, so tracking entries needs no new set.
        /// </summary>
        private HashSet<long> inside = new();
        private HashSet<long> wasInside = new();
        /// <summary>
        /// The filters are kept as delegates because passing the method itself to a cast would
        /// allocate one each time.
        /// </summary>
        private readonly DynamicTree.RayCastFilterPre rayPre;
        private readonly DynamicTree.SweepCastFilterPre sweepPre;
        /// <summary>
        /// Drops hits at distance zero, where a cast begins inside a shape. The runner's ground
        /// probe starts within its own capsule and does not exclude it, so it depends on this.
        /// </summary>
        private static readonly DynamicTree.RayCastFilterPost RayPost = static r => r.Lambda > 0f;
        private static readonly DynamicTree.SweepCastFilterPost SweepPost = static r => r.Lambda > 0f;
        /// <summary>
        /// Together with hitGates this is the input of Accept, which has no other way to learn who
        /// is casting. Both must be right before each cast, as they keep the values of the last
        /// one.
        /// </summary>
        private RigidBody? self;
        private bool hitGates;
        private long step;
        private float time;

        public int Begins, Enters;

        public RawCourse(Plan plan)
        {
            world = new World
            {
                SolveMode = SolveMode.Deterministic,
                SubstepCount = 2,
                CcdVelocityThreshold = 2f,
            };
            // Refusing pairs with a gate lets bodies pass through it without contacts. The gates
            // stay in the tree all the same, where casts and the overlap query at the end of Step
            // find them.
            world.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && a is not GateShape && b is not GateShape;
            rayPre = Accept;
            sweepPre = Accept;
            speeds = plan.RunnerSpeed;
            // One delegate serves all runners, so Begins is their sum.
            Action<Arbiter> begin = _ => Begins++;
            foreach (var (position, size, yaw) in plan.Boxes)
            {
                var b = world.CreateRigidBody();
                b.Position = V(position);
                b.Orientation = JQuaternion.CreateRotationY(yaw * Mathx.Deg2Rad);
                b.AddShape(new BoxShape(V(size)));
                b.MotionType = MotionType.Static;
                Defaults(b);
            }
            for (var i = 0; i < Gates; i++)
            {
                var b = world.CreateRigidBody();
                b.Position = V(Plan.GatePosition(i));
                // Gates get no Defaults: they never make contact, so friction would have no
                // effect.
                var gate = new GateShape(V(Plan.GateSize));
                b.AddShape(gate);
                b.MotionType = MotionType.Static;
                gates.Add(gate);
            }
            for (var i = 0; i < Sliders + Rotators; i++)
            {
                // The first five are sliders and the rest rotators, so i = 7 becomes rotator 7 - 5
                // = 2.
                var slides = i < Sliders;
                var b = world.CreateRigidBody();
                b.Position = V(slides ? Plan.SliderStart(i) : Plan.RotatorAt(i - Sliders));
                b.AddShape(new BoxShape(V(slides ? Plan.SliderSize : Plan.RotatorSize)));
                b.MotionType = MotionType.Kinematic;
                Defaults(b);
                movers.Add(new Mover { Body = b, Index = slides ? i : i - Sliders, Slides = slides });
            }
            for (var i = 0; i < Runners; i++)
            {
                var b = world.CreateRigidBody();
                b.Position = V(Plan.RunnerStart(i) + new Vector3(0f, 0.9f, 0f));
                // The length is that of the straight part between the two caps: 1.2 + 2 x 0.3 =
                // 1.8, the height given to the layer's capsule.
                b.AddShape(new CapsuleShape(0.3f, 1.2f));
                b.SetMassInertia(70f);
                // Contacts can't tip or spin the runner, as with FreezeRotation in the layer; Step
                // turns it by writing its orientation.
                b.AllowedMotion = MotionAxes.Linear;
                // Keeps a runner from falling asleep, since it is steered in every step.
                b.DeactivationTime = TimeSpan.MaxValue;
                b.BeginCollide += begin;
                Defaults(b);
                runners.Add(b);
            }
            foreach (var start in plan.BallStarts)
            {
                var b = world.CreateRigidBody();
                b.Position = V(start);
                b.AddShape(new SphereShape(0.4f));
                b.SetMassInertia(5f);
                b.EnableCcd = true;
                Defaults(b);
                balls.Add(b);
            }
        }

        // The layer's defaults, so that both worlds simulate the same thing: friction 0.6, no linear damping, a little
        // angular damping.
        private static void Defaults(RigidBody b)
        {
            b.Friction = 0.6f;
            // The pair is linear, then angular. What remains of the spin after a step is 1 / (1 +
            // 0.05 Dt), so the value has to be computed from the step length; a Dt of 0.02 would
            // give about 0.001.
            b.Damping = (0f, 1f - 1f / (1f + 0.05f * Dt));
        }

        private static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
        private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

        /// <summary>
        /// Serves both ray and sphere casts. With self null no body is excluded, because a shape's
        /// body is then never equal to it; gates pass only while hitGates is set.
        /// </summary>
        private bool Accept(IDynamicTreeProxy proxy) =>
            proxy is RigidBodyShape shape && shape.RigidBody != self && (hitGates || proxy is not GateShape);

        public void Step()
        {
            // Advanced first, so the movers aim for where they should be at the end of this step.
            time += Dt;
            for (var i = 0; i < movers.Count; i++)
            {
                var m = movers[i];
                // Distance left divided by the step length, so one step lands on the target. It
                // starts from the body's real position, which corrects any earlier error instead
                // of carrying it on.
                if (m.Slides) m.Body.Velocity = V((Plan.SliderAt(m.Index, time) - V(m.Body.Position)) / Dt);
                else
                {
                    var target = Plan.RotatorTurn(time);
                    // The rotation that takes the present orientation to the target, in world
                    // axes.
                    var turn = target * Quaternion.Conjugate(m.Body.Orientation);
                    // A quaternion and its negative are the same rotation. The one with W >= 0
                    // describes the short way round; without this a small turn could come out as
                    // nearly a full one backwards.
                    if (turn.W < 0f) turn = -turn;
                    var sin = MathF.Sqrt(turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z);
                    var angle = 2f * MathF.Atan2(sin, turn.W);
                    // The vector part divided by sin, the sine of half the angle, is the axis, and
                    // angle / Dt is the speed. For a turn of 0.03 radians and a Dt of 0.02, sin is
                    // about 0.015 and the result 1.5 radians a second. With almost no turn there
                    // is no axis and the division would fail, hence zero.
                    m.Body.AngularVelocity = sin > 1e-9f ? V(new Vector3(turn.X, turn.Y, turn.Z) * (angle / (sin * Dt))) : JVector.Zero;
                }
            }
            var tree = world.DynamicTree;
            for (var i = 0; i < runners.Count; i++)
            {
                var b = runners[i];
                var sway = Plan.Sway(i, step);
                b.Velocity = new JVector(sway, b.Velocity.Y, speeds[i]);
                b.Orientation = b.Orientation * JQuaternion.CreateRotationY(sway * Mathx.Deg2Rad);
                // Back from the capsule's centre to the feet, so the offsets below are those of
                // LayerRunner.
                var p = V(b.Position) - new Vector3(0f, 0.9f, 0f);
                // The ground probe excludes no body, like the layer's call without ignore.
                self = null;
                hitGates = true;
                tree.RayCast(V(p + new Vector3(0f, 0.1f, 0f)), -JVector.UnitY, 0.2f, rayPre, RayPost, out _, out _, out _);
                // The three level rays leave out the runner itself, as ignore: body does in the
                // layer.
                self = b;
                tree.RayCast(V(p + Vector3.UnitY), JVector.UnitZ, 5f, rayPre, RayPost, out _, out _, out _);
                tree.RayCast(V(p + Vector3.UnitY), JVector.UnitX, 3f, rayPre, RayPost, out _, out _, out _);
                tree.RayCast(V(p + Vector3.UnitY), -JVector.UnitX, 3f, rayPre, RayPost, out _, out _, out _);
                self = null;
                // Matches QueryTriggers.Ignore: the headroom sweep passes through gates.
                hitGates = false;
                var start = V(p + new Vector3(0f, 0.15f, 0f));
                var up = JVector.UnitY;
                tree.SweepCastSphere(0.15f, start, up, 1.65f, sweepPre, SweepPost, out _, out _, out _, out _, out _);
                if (p.Z > 195f) b.Position = V(Plan.RunnerStart(i) + new Vector3(0f, 0.9f, 0f));
            }
            for (var i = 0; i < balls.Count; i++)
            {
                var b = balls[i];
                b.Torque += new JVector(8f, 0f, 0f);
                // Wakes the ball in each step, so that one which has come to rest still answers to
                // the torque.
                b.SetActivationState(true);
                self = b;
                // Has to be set again here because the runners' loop ends with it false.
                hitGates = true;
                tree.RayCast(b.Position, -JVector.UnitY, 2f, rayPre, RayPost, out _, out _, out _);
                if (b.Position.Y < -5f || b.Position.Z > 205f) b.Position = new JVector(b.Position.X, 2f, 10f);
            }
            self = null;

            // Single-threaded, so that the work stays on the thread whose allocations are counted.
            world.Step(Dt, multiThread: false);
            for (var i = 0; i < movers.Count; i++)
            {
                // The speeds were meant for this one step; the next Step works them out anew from
                // position and orientation.
                movers[i].Body.Velocity = JVector.Zero;
                movers[i].Body.AngularVelocity = JVector.Zero;
            }

            // Trigger gates: query each one's box, test the candidates exactly, compare with the last step.
            (inside, wasInside) = (wasInside, inside);
            // After the swap this set still holds the pairs of two steps ago. Clear keeps its
            // capacity, so refilling it needs no memory.
            inside.Clear();
            for (var g = 0; g < gates.Count; g++)
            {
                var gate = gates[g];
                // Emptied for each gate, or the previous gate's candidates would be tested against
                // this one.
                candidates.Clear();
                tree.Query(candidates, gate.WorldBoundingBox);
                for (var k = 0; k < candidates.Count; k++)
                {
                    // Leaves runners, balls and movers; the floor and the blocks overlap gates
                    // permanently and would only cost time.
                    if (candidates[k] is not RigidBodyShape other || other is GateShape || other.RigidBody.MotionType == MotionType.Static) continue;
                    var gb = gate.RigidBody;
                    var ob = other.RigidBody;
                    if (!NarrowPhase.Overlap(gate, other, gb.Orientation, ob.Orientation, gb.Position, ob.Position)) continue;
                    // Gate number in the upper 32 bits, shape id in the lower; the uint cast keeps
                    // the id out of the upper half. Gate 3 with shape 250 gives 3 x 4294967296 +
                    // 250 = 12884902138.
                    var key = ((long)g << 32) | (uint)other.ShapeId;
                    // Counts a pair only in the first step of an overlap: ten steps inside a gate
                    // are one entry, and leaving and coming back makes a second.
                    if (inside.Add(key) && !wasInside.Contains(key)) Enters++;
                }
            }
            // Raised last, so the first step sways with step number 0.
            step++;
        }

        public void Dispose() => world.Dispose();
    }
}
