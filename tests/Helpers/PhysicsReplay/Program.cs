/*
 * Main hands the step count and seed to ReplayScene.Run, which builds the scene, steps it at the
 * fixed step and returns one line per 250 steps. Legs, Slide and EventSink act during the steps,
 * and the callbacks of Legs and EventSink feed one shared EventCounter. Random values come from
 * the runtime's seeded generator, both while building and while running, so the order of draws and
 * spawns is part of the result: changing it changes the hashes.
 */
using System.Globalization;
using System.Numerics;

namespace Dashway.PhysicsReplay;

/// <summary>
/// Builds a fixed course-like scene, steps it and prints a hash of every body's pose (bit for bit) and of the
/// contact callbacks, so that separate processes can be compared. Usage: PhysicsReplay [steps] [seed].
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var seed = args.Length > 1 ? ulong.Parse(args[1], CultureInfo.InvariantCulture) : 7UL;
        // Run returns its lines only once all steps are done, so a run that throws prints none of
        // them.
        foreach (var line in ReplayScene.Run(steps, seed)) Console.WriteLine(line);
        return 0;
    }
}

public static class ReplayScene
{
    public static List<string> Run(int steps, ulong seed)
    {
        var lines = new List<string>();
        using var runtime = new Runtime(new RuntimeOptions { Seed = seed });
        var counter = new SceneObject("Counter").AddComponent<EventCounter>();
        runtime.Spawn(counter.SceneObject);
        Build(runtime, counter);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < steps; i++)
        {
            runtime.Step(TimeState.FixedStep);
            // The default 1000 steps report at 250, 500, 750 and 1000; a run shorter than 250
            // reports nothing, and steps after the last multiple go unreported.
            if ((i + 1) % 250 != 0) continue;
            bodies.Clear();
            runtime.FindComponents(bodies);
            lines.Add($"step {i + 1}: poses {Hash(bodies):x16} events {counter.Summary}");
        }
        return lines;
    }

    private static void Build(Runtime runtime, EventCounter counter)
    {
        // Legs draws from the runtime's generator too, so an extra draw here shifts the later
        // layout and also the runners' sways.
        var rng = runtime.Random;
        // Centred at -0.5 and 1 thick, the floor has its top at y = 0; it spans z from -10 to 90.
        Static(runtime, "Floor", new Vector3(0f, -0.5f, 40f), new Vector3(30f, 1f, 100f), Quaternion.Identity);
        for (var i = 0; i < 40; i++)
        {
            var p = new Vector3(rng.Range(-12f, 12f), rng.Range(0f, 1.5f), rng.Range(5f, 85f));
            var s = new Vector3(rng.Range(0.5f, 3f), rng.Range(0.3f, 2f), rng.Range(0.5f, 3f));
            Static(runtime, $"Block{i}", p, s, Rotations.Euler(0f, rng.Range(0f, 90f), 0f));
        }
        var pad = Static(runtime, "Pad", new Vector3(0f, 0.05f, 20f), new Vector3(3f, 0.1f, 3f), Quaternion.Identity);
        pad.Tag = "JumpPad";
        for (var i = 0; i < 6; i++)
        {
            var t = new SceneObject($"Gate{i}");
            // The gates stand at z = 10, 22, 34, 46, 58 and 70, each as wide as the floor, so a
            // runner cannot pass beside one.
            t.Transform.Position = new Vector3(0f, 1.5f, 10f + 12f * i);
            var box = t.AddComponent<BoxCollider>();
            box.Size = new Vector3(30f, 3f, 1f);
            box.IsTrigger = true;
            t.AddComponent<EventSink>().counter = counter;
            runtime.Spawn(t);
        }
        for (var i = 0; i < 8; i++)
        {
            var o = new SceneObject($"Runner{i}") { Tag = "Bot" };
            o.Transform.Position = new Vector3(-7f + 2f * i, 0f, 2f);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 1f;
            rb.FreezeRotation = true;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            // Half the height puts the capsule's bottom at the object's origin, so a runner placed
            // at y = 0 starts with its feet on the floor.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            var legs = o.AddComponent<Legs>();
            legs.speed = rng.Range(3f, 5f);
            legs.counter = counter;
            runtime.Spawn(o);
        }
        for (var i = 0; i < 4; i++)
        {
            var o = new SceneObject($"Slider{i}");
            o.Transform.Position = new Vector3(-6f, 0.5f, 15f + 18f * i);
            var rb = o.AddComponent<Rigidbody>();
            // Slide writes the position directly, so the body is kinematic and is not driven by
            // forces.
            rb.IsKinematic = true;
            o.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f);
            var slide = o.AddComponent<Slide>();
            slide.amplitude = 6f;
            slide.rate = 0.5f + 0.2f * i;
            runtime.Spawn(o);
        }
        var spinner = new SceneObject("Spinner");
        spinner.Transform.Position = new Vector3(0f, 0.6f, 50f);
        var spinBody = spinner.AddComponent<Rigidbody>();
        spinBody.IsKinematic = true;
        spinBody.AngularVelocity = new Vector3(0f, 2f, 0f);
        spinner.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.4f, 0.4f);
        runtime.Spawn(spinner);
        for (var i = 0; i < 10; i++)
        {
            var o = new SceneObject($"Ball{i}");
            o.Transform.Position = new Vector3(rng.Range(-10f, 10f), 3f + i, rng.Range(10f, 70f));
            o.AddComponent<Rigidbody>().Mass = 5f;
            o.AddComponent<SphereCollider>().Radius = rng.Range(0.2f, 0.8f);
            runtime.Spawn(o);
        }
        for (var i = 0; i < 6; i++)
        {
            var o = new SceneObject($"Crate{i}");
            o.Transform.Position = new Vector3(8f, 0.5f + 1.02f * i, 30f);
            o.AddComponent<Rigidbody>();
            o.AddComponent<BoxCollider>();
            runtime.Spawn(o);
        }
    }

    /// <summary>
    /// No Rigidbody is added, so these boxes stay fixed and are absent from the bodies that are
    /// hashed.
    /// </summary>
    private static SceneObject Static(Runtime runtime, string name, Vector3 position, Vector3 size, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, rotation);
        o.AddComponent<BoxCollider>().Size = size;
        runtime.Spawn(o);
        return o;
    }

    /// <summary>
    /// Folds ten floats per body, velocity included, one byte at a time in the FNV-1a manner. The
    /// result depends on the order of the list as well as on the values, and the multiplication
    /// relies on unsigned wraparound.
    /// </summary>
    private static ulong Hash(List<Rigidbody> bodies)
    {
        var h = 14695981039346656037UL;
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            var v = rb.Velocity;
            Span<float> values = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z];
            foreach (var f in values)
            {
                // Raw bits tell apart values that compare equal, such as 0 and -0. The shifts take
                // the lowest byte first whatever the machine's byte order: 1f is 0x3F800000 and
                // goes in as 00, 00, 80, 3F.
                var bits = BitConverter.SingleToUInt32Bits(f);
                for (var k = 0; k < 4; k++)
                {
                    h ^= (bits >> (8 * k)) & 0xFF;
                    h *= 1099511628211UL;
                }
            }
        }
        return h;
    }
}

/// <summary>Runs forward, steering by random sways, and takes the jump pad.</summary>
public sealed class Legs : Behaviour
{
    public float speed = 4f;
    public EventCounter counter = null!;
    private Rigidbody body = null!;

    protected override void OnFirstFrame() => body = GetComponent<Rigidbody>()!;

    protected override void OnPhysicsStep()
    {
        var sway = Runtime.Random.Range(-1f, 1f);
        var v = body.Velocity;
        // Sideways and forward speed are replaced each step, so a push from a contact does not
        // build up there; the vertical speed is kept, or gravity and the jump pad would have no
        // lasting effect.
        body.Velocity = new Vector3(sway, v.Y, speed);
        Transform.Rotate(new Vector3(0f, sway, 0f));
        // Sends the runner back to the start before the floor ends at z = 90, keeping its X, so it
        // goes on producing contacts in long runs.
        if (Transform.Position.Z > 88f) Transform.Position = new Vector3(Transform.Position.X, 1f, 2f);
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        // Events are coded by kind and name length: beginning contact with "Floor" adds 5 and
        // ending it adds 105, while triggers add 1000 or 2000 plus the length. Names must stay
        // under 100 characters for the kinds to remain distinct.
        counter.Add(collision.SceneObject.Name.Length);
        if (collision.SceneObject.CompareTag("JumpPad")) body.AddForce(new Vector3(0f, 300f, 0f));
    }

    protected override void OnCollisionEnd(Collision collision) => counter.Add(100 + collision.SceneObject.Name.Length);
}

public sealed class Slide : Behaviour
{
    public float amplitude = 5f;
    public float rate = 1f;
    private Vector3 start;

    protected override void OnFirstFrame() => start = Transform.Position;

    /// <summary>
    /// The position is computed from game time and the start, not added up frame by frame, so
    /// rounding errors do not accumulate. With amplitude 6 and a start at x = -6, the slider moves
    /// between -12 and 0.
    /// </summary>
    protected override void OnFrame() =>
        Transform.Position = start + new Vector3(amplitude * MathF.Sin(Time.GameTime * rate), 0f, 0f);
}

public sealed class EventSink : Behaviour
{
    public EventCounter counter = null!;

    protected override void OnTriggerEnter(Collider other) => counter.Add(1000 + other.SceneObject.Name.Length);
    protected override void OnTriggerExit(Collider other) => counter.Add(2000 + other.SceneObject.Name.Length);
}

/// <summary>Folds the order and kind of every callback into one number.</summary>
public sealed class EventCounter : Behaviour
{
    private ulong hash = 1469598103934665603UL;
    private int count;

    public void Add(int value)
    {
        count++;
        // Mixing before multiplying makes the order count: the same events in another sequence
        // give another hash.
        hash = (hash ^ (ulong)value) * 1099511628211UL;
    }

    /// <summary>
    /// The count beside the hash shows whether two differing runs had a different number of events
    /// or only different ones.
    /// </summary>
    public string Summary => $"{count}/{hash:x16}";
}
