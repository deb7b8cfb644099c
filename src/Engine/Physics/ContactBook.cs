using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dashway.Engine.Physics;

/// <summary>One pair of scene objects that touch (or overlap, for triggers), however many collider pairs make it up.</summary>
internal sealed class PairRecord
{
    public PhysicsNode A = null!, B = null!;   // A has the lower id
    public long Key;
    public int Links;       // collider pairs touching now
    public bool Reported;   // its begin was delivered and its end not yet
    public bool Touched;
    public bool Immediate;  // the last link went because something was removed or teleported away: no grace
    public long ZeroSince = -1;

    // The collider pair that touched first, and how: what the callbacks report.
    public long FirstLink;
    public Collider FirstA = null!, FirstB = null!;
    public Rigidbody? BodyA, BodyB;
    public Vector3 Normal;         // from B towards A
    public Vector3 RelativeVelocity; // of A against B
    public readonly List<Vector3> Points = new(4);

    public readonly Collision ForA = new();
    public readonly Collision ForB = new();
}

/// <summary>
/// Turns per-collider-pair contacts into per-object-pair begin and end callbacks. A pair begins when its first
/// collider pair touches and ends when its last one lets go, is removed, or its object is deactivated. Callbacks run
/// after the world step, ends before begins, each sorted by object creation order, so every run delivers them in the
/// same order. A pair that lets go ends only after <see cref="graceSteps"/> steps apart: the solver stops a falling
/// body a centimetre short on a predicted contact, drops the contact and makes it again a step later, which is not
/// a new collision.
/// </summary>
internal sealed class ContactBook
{
    private struct Link
    {
        public PairRecord Record;
        public int Stamp;
    }

    private readonly bool triggers;
    private readonly int graceSteps;
    private readonly Dictionary<long, Link> links = new();
    private readonly Dictionary<long, PairRecord> pairs = new();
    private readonly Stack<PairRecord> pool = new();
    private List<PairRecord> touched = new();
    private List<PairRecord> delivering = new();
    private readonly List<long> scratchKeys = new();
    private int made;
    // A Comparison delegate kept here: sorting through an IComparer makes a new delegate on every call.
    private static readonly Comparison<PairRecord> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    public ContactBook(bool triggers, int graceSteps, int prepared)
    {
        this.triggers = triggers;
        this.graceSteps = graceSteps;
        Reserve(prepared);
    }

    /// <summary>
    /// Makes records and table room for <paramref name="count"/> pairs at once, so contacts coming and going during a
    /// race allocate nothing. Never shrinks.
    /// </summary>
    public void Reserve(int count)
    {
        if (count <= made) return;
        for (var i = made; i < count; i++) pool.Push(new PairRecord());
        made = count;
        links.EnsureCapacity(count * 2);
        pairs.EnsureCapacity(count);
        touched.EnsureCapacity(count);
        delivering.EnsureCapacity(count);
        scratchKeys.EnsureCapacity(count * 2);
    }

    public int PairCount => pairs.Count;
    public int LinkCount => links.Count;

    private static long LinkKey(Collider a, Collider b) =>
        a.uid < b.uid ? ((long)a.uid << 32) | (uint)b.uid : ((long)b.uid << 32) | (uint)a.uid;

    private static PhysicsNode Side(Collider c) => c.attached?.node ?? c.node!;

    public bool Contains(Collider a, Collider b) => links.ContainsKey(LinkKey(a, b));

    /// <summary>
    /// Records that two colliders touch. <paramref name="normalAtoB"/> points from <paramref name="a"/>'s side towards
    /// <paramref name="b"/>'s; <paramref name="points"/> are world points (may be empty).
    /// </summary>
    public void Begin(Collider a, Collider b, Vector3 normalAtoB, Vector3 relativeVelocityAtoB, ReadOnlySpan<Vector3> points, int stamp = 0)
    {
        var key = LinkKey(a, b);
        ref var existing = ref CollectionsMarshal.GetValueRefOrAddDefault(links, key, out var found);
        if (found)
        {
            existing.Stamp = stamp;
            return;
        }
        var na = Side(a);
        var nb = Side(b);
        if (na.Id > nb.Id)
        {
            (a, b) = (b, a);
            (na, nb) = (nb, na);
            normalAtoB = -normalAtoB;
            relativeVelocityAtoB = -relativeVelocityAtoB;
        }
        var record = RecordFor(na, nb);
        existing.Record = record;
        existing.Stamp = stamp;
        record.Links++;
        // The first touch reports; within one step the lowest collider pair wins, so the choice does not depend on
        // the order the solver found the contacts in.
        if (!record.Reported && (record.Links == 1 || key < record.FirstLink))
        {
            record.FirstLink = key;
            record.FirstA = a;
            record.FirstB = b;
            record.BodyA = a.attached;
            record.BodyB = b.attached;
            record.Normal = -normalAtoB;
            record.RelativeVelocity = relativeVelocityAtoB;
            record.Points.Clear();
            for (var i = 0; i < points.Length; i++) record.Points.Add(points[i]);
        }
        Touch(record);
    }

    public void End(Collider a, Collider b, bool immediate = false)
    {
        if (!links.Remove(LinkKey(a, b), out var link)) return;
        link.Record.Links--;
        if (immediate) link.Record.Immediate = true;
        Touch(link.Record);
    }

    /// <summary>Ends every pair the collider takes part in (it left the world or changed body).</summary>
    public void RemoveAll(Collider c)
    {
        if (links.Count == 0) return;
        scratchKeys.Clear();
        var uid = (uint)c.uid;
        foreach (var (key, _) in links)
        {
            if ((uint)(key >> 32) == uid || (uint)key == uid) scratchKeys.Add(key);
        }
        for (var i = 0; i < scratchKeys.Count; i++)
        {
            links.Remove(scratchKeys[i], out var link);
            link.Record.Links--;
            link.Record.Immediate = true;
            Touch(link.Record);
        }
    }

    /// <summary>Ends the links not seen since <paramref name="stamp"/> (trigger overlaps are found afresh each step).</summary>
    public void Sweep(int stamp)
    {
        if (links.Count == 0) return;
        scratchKeys.Clear();
        foreach (var (key, link) in links)
        {
            if (link.Stamp != stamp) scratchKeys.Add(key);
        }
        for (var i = 0; i < scratchKeys.Count; i++)
        {
            links.Remove(scratchKeys[i], out var link);
            link.Record.Links--;
            Touch(link.Record);
        }
    }

    /// <summary>Re-marks a link as seen; false when the two colliders do not overlap yet.</summary>
    public bool Refresh(Collider a, Collider b, int stamp)
    {
        ref var link = ref CollectionsMarshal.GetValueRefOrNullRef(links, LinkKey(a, b));
        if (Unsafe.IsNullRef(ref link)) return false;
        link.Stamp = stamp;
        return true;
    }

    private PairRecord RecordFor(PhysicsNode a, PhysicsNode b)
    {
        var key = ((long)a.Id << 32) | (uint)b.Id;
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out var found);
        if (found) return slot!;
        var record = pool.Count > 0 ? pool.Pop() : new PairRecord();
        record.A = a;
        record.B = b;
        record.Key = key;
        record.Links = 0;
        record.Reported = false;
        record.Immediate = false;
        record.ZeroSince = -1;
        record.FirstLink = long.MaxValue;
        slot = record;
        return record;
    }

    private void Touch(PairRecord record)
    {
        if (record.Touched) return;
        record.Touched = true;
        touched.Add(record);
    }

    /// <summary>Runs the begin and end callbacks of every pair that changed since the last call (once per step).</summary>
    public void Deliver(Lifecycle lifecycle, long step)
    {
        if (touched.Count == 0) return;
        (touched, delivering) = (delivering, touched);
        delivering.Sort(ByKey);
        for (var i = 0; i < delivering.Count; i++) delivering[i].Touched = false;
        // Ends first, so an object that moved from one thing to another hears it in that order.
        for (var i = 0; i < delivering.Count; i++)
        {
            var record = delivering[i];
            if (record.Links > 0 || !record.Reported) continue;
            if (!record.Immediate && graceSteps > 0)
            {
                if (record.ZeroSince < 0) record.ZeroSince = step;
                if (step - record.ZeroSince < graceSteps)
                {
                    Touch(record);
                    continue;
                }
            }
            record.Reported = false;
            Send(lifecycle, record, begin: false);
        }
        for (var i = 0; i < delivering.Count; i++)
        {
            var record = delivering[i];
            if (record.Links == 0) continue;
            record.ZeroSince = -1;
            record.Immediate = false;
            if (record.Reported) continue;
            record.Reported = true;
            Send(lifecycle, record, begin: true);
        }
        for (var i = 0; i < delivering.Count; i++)
        {
            var record = delivering[i];
            // A callback may have touched the pair again; then it waits for the next delivery.
            if (record.Links == 0 && !record.Reported && !record.Touched) Recycle(record);
        }
        delivering.Clear();
    }

    private void Send(Lifecycle lifecycle, PairRecord record, bool begin)
    {
        if (triggers) DeliverTrigger(lifecycle, record, begin);
        else DeliverCollision(lifecycle, record, begin);
    }

    private void Recycle(PairRecord record)
    {
        pairs.Remove(record.Key);
        record.FirstA = record.FirstB = null!;
        record.BodyA = record.BodyB = null;
        record.ForA.SceneObject = record.ForB.SceneObject = null!;
        record.ForA.Collider = record.ForB.Collider = record.ForA.ThisCollider = record.ForB.ThisCollider = null!;
        record.ForA.Rigidbody = record.ForB.Rigidbody = null;
        record.ForA.points.Clear();
        record.ForB.points.Clear();
        pool.Push(record);
    }

    private static void DeliverCollision(Lifecycle lifecycle, PairRecord r, bool begin)
    {
        Fill(r.ForA, r.B.SceneObject, r.FirstB, r.BodyB, r.FirstA, r.Normal, r.RelativeVelocity, r.Points, begin);
        Fill(r.ForB, r.A.SceneObject, r.FirstA, r.BodyA, r.FirstB, -r.Normal, -r.RelativeVelocity, r.Points, begin);
        SendCollision(lifecycle, r.A.SceneObject, r.FirstA.SceneObject, r.ForA, begin);
        SendCollision(lifecycle, r.B.SceneObject, r.FirstB.SceneObject, r.ForB, begin);
    }

    private static void Fill(Collision c, SceneObject other, Collider otherCollider, Rigidbody? otherBody, Collider own,
        Vector3 normal, Vector3 relativeVelocity, List<Vector3> points, bool begin)
    {
        c.SceneObject = other;
        c.Collider = otherCollider;
        c.Rigidbody = otherBody;
        c.ThisCollider = own;
        c.Normal = normal;
        c.RelativeVelocity = relativeVelocity;
        c.points.Clear();
        if (begin) c.points.AddRange(points);
    }

    private static void SendCollision(Lifecycle lifecycle, SceneObject side, SceneObject colliderObject, Collision c, bool begin)
    {
        if (begin) lifecycle.CollisionBegin(side, c);
        else lifecycle.CollisionEnd(side, c);
        if (colliderObject == side) return;
        if (begin) lifecycle.CollisionBegin(colliderObject, c);
        else lifecycle.CollisionEnd(colliderObject, c);
    }

    private static void DeliverTrigger(Lifecycle lifecycle, PairRecord r, bool enter)
    {
        SendTrigger(lifecycle, r.A.SceneObject, r.FirstA.SceneObject, r.FirstB, enter);
        SendTrigger(lifecycle, r.B.SceneObject, r.FirstB.SceneObject, r.FirstA, enter);
    }

    private static void SendTrigger(Lifecycle lifecycle, SceneObject side, SceneObject colliderObject, Collider other, bool enter)
    {
        if (enter) lifecycle.TriggerEnter(side, other);
        else lifecycle.TriggerExit(side, other);
        if (colliderObject == side) return;
        if (enter) lifecycle.TriggerEnter(colliderObject, other);
        else lifecycle.TriggerExit(colliderObject, other);
    }
}
