using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Dashway.Engine.Physics;

/// <summary>
/// Room in Jitter's own collections, made when bodies come into the world so a race never grows them. Jitter keeps
/// what it grew (pools, dictionaries and sets only clear), but it grows each of them the first time contacts, touching
/// bodies or islands reach a new most, which in a crowd keeps happening all race long. Each new body's island and
/// lists are grown here, through Jitter's public calls, with helper bodies, constraints and contacts that carry no
/// points and are gone again before anything can see them; what no public call reaches is found by name and sized.
/// </summary>
public sealed partial class PhysicsWorld
{
    // A moving body touches a handful of others at once (8 at most seen with 200 runners); a set of 16 grows to 17.
    private const int ContactsPerMovingBody = 16;
    private const int PairsPerMovingBody = 4, OverlapsPerMovingBody = 2;

    // Bodies made since the last step, still to be given room.
    private readonly List<RigidBody> unprepared = new();
    private readonly List<RigidBody> helpers = new();
    private readonly List<Constraint> links = new();

    /// <summary>On unless a test compares with a world that grows Jitter's collections as it goes.</summary>
    internal bool MakesRoom { get; set; } = true;

    private void Unprepared(RigidBody body)
    {
        if (MakesRoom) unprepared.Add(body);
    }

    // Every awake moving body's island and every static body's contact set has room for this many moving bodies.
    private int roomFor;
    private readonly List<RigidBody> growing = new();
    private readonly List<RigidBody> fileStatics = new();
    private readonly List<RigidBody> fileMovers = new();

    /// <summary>Room is made for a power of two of moving bodies, so a few more arriving later do not redo it all.</summary>
    private static int RoomFor(int moving)
    {
        var n = 16;
        while (n < moving) n *= 2;
        return n;
    }

    /// <summary>
    /// Grows, for each body made since the last step, what Jitter would otherwise grow during the race: the body's
    /// island (its set of bodies) and list of touching bodies to hold every moving body, and its set of contacts.
    /// When the moving bodies outgrow the room made so far, every awake moving body and every static body is given
    /// the larger room (a sleeping one is left as it is: linking to it would wake it). Runs right before the step
    /// that files the contacts; none of them outlives the next step.
    /// </summary>
    private void PrepareNewBodies()
    {
        if (unprepared.Count == 0) return;
        var moving = 0;
        foreach (var b in world.RigidBodies)
        {
            if (b.MotionType != MotionType.Static) moving++;
        }
        if (moving > roomFor)
        {
            roomFor = RoomFor(moving);
            foreach (var b in world.RigidBodies) Sort(b);
        }
        else
        {
            for (var i = 0; i < unprepared.Count; i++) Sort(unprepared[i]);
        }
        for (var i = 0; i < unprepared.Count; i++)
        {
            var b = unprepared[i];
            if (b.IsValid && b.MotionType != MotionType.Static && b.IsActive) fileMovers.Add(b);
        }
        GrowIslands();
        FileContacts();
        // After the helpers: their islands went back among the spares, some of them new and small.
        ReserveIslands(roomFor);
        SizePairSet(moving);
        growing.Clear();
        fileStatics.Clear();
        fileMovers.Clear();
        unprepared.Clear();
        // Our own books: a few touching pairs and trigger overlaps per moving body, and a trigger's box may hold
        // every body's shape. Each body is listed at most once for forces, rebuilds and moves by code.
        contacts.Reserve(moving * PairsPerMovingBody);
        overlaps.Reserve(moving * OverlapsPerMovingBody);
        var bodies = world.RigidBodies.Count;
        candidates.EnsureCapacity(bodies);
        dirty.EnsureCapacity(bodies);
        forces.EnsureCapacity(moving);
        rebuild.EnsureCapacity(moving);
    }

    private void Sort(RigidBody b)
    {
        if (!b.IsValid || b == world.NullBody) return;
        if (b.MotionType == MotionType.Static) fileStatics.Add(b);
        else if (b.IsActive) growing.Add(b);
    }

    /// <summary>
    /// An island only holds what its bodies are linked into, so a moving body's island is grown by linking helper
    /// bodies to it and unlinking them again. Helpers are linked first-made first and unlinked and removed last-made
    /// first, so every island, the pool of spare islands and the order of the bodies come back as they were.
    /// </summary>
    private void GrowIslands()
    {
        if (growing.Count == 0) return;
        for (var i = 0; i < roomFor - 1; i++)
        {
            var h = world.CreateRigidBody();
            h.AffectedByGravity = false;
            helpers.Add(h);
        }
        for (var k = 0; k < growing.Count; k++)
        {
            var b = growing[k];
            // Once one body has been through it, Jitter's shared pools are grown and every later body comes back
            // from it exactly as it went in but for the room in its own lists, which is then given directly: each
            // unlink splits the island again, so 200 bodies linked one by one cost more than the level's first second.
            if (k > 0 && GiveRoomLike(growing[0], b, roomFor)) continue;
            // The helper comes first so that its island, not the body's, goes back to the pool when they merge.
            for (var i = 0; i < helpers.Count; i++) links.Add(world.CreateConstraint<BallSocket>(helpers[i], b));
            for (var i = links.Count - 1; i >= 0; i--) world.Remove(links[i]);
            links.Clear();
        }
        for (var i = helpers.Count - 1; i >= 0; i--) world.Remove(helpers[i]);
        helpers.Clear();
    }

    private static readonly FieldInfo? BodyConnectionsField = typeof(RigidBody).GetField("InternalConnections", Private);
    private static readonly FieldInfo? BodyConstraintsField = typeof(RigidBody).GetField("InternalConstraints", Private);

    /// <summary>
    /// Gives <paramref name="b"/> the room linking the helpers left <paramref name="grown"/> with: its list of touching
    /// bodies, its set of constraints and its island's set of bodies, each for at least <paramref name="room"/>. False if any of them is not where it was.
    /// </summary>
    private static bool GiveRoomLike(RigidBody grown, RigidBody b, int room)
    {
        if (BodyConnectionsField is null || BodyConstraintsField is null || IslandBodiesField is null) return false;
        if (BodyConnectionsField.GetValue(grown) is not List<RigidBody> grownConnections ||
            BodyConnectionsField.GetValue(b) is not List<RigidBody> connections ||
            BodyConstraintsField.GetValue(grown) is not HashSet<Constraint> grownConstraints ||
            BodyConstraintsField.GetValue(b) is not HashSet<Constraint> constraints ||
            IslandBodiesField.GetValue(grown.Island) is not HashSet<RigidBody> grownIsland ||
            IslandBodiesField.GetValue(b.Island) is not HashSet<RigidBody> island) return false;
        var most = Math.Max(room, grownConnections.Capacity);
        if (connections.Capacity < most) connections.Capacity = most;
        constraints.EnsureCapacity(Math.Max(room, grownConstraints.EnsureCapacity(0)));
        island.EnsureCapacity(Math.Max(room, grownIsland.EnsureCapacity(0)));
        return true;
    }

    /// <summary>
    /// A body's set of contacts only grows while Jitter files a new contact during a step. A new moving body is given
    /// contacts with no points against the world's fixed body, enough for what it touches at once, which also fills
    /// Jitter's pools of contacts; Jitter drops them as broken at the next step. They never reach the game: they name
    /// no collider, and with no points they push nothing. A static body's set is only ever grown by the moving bodies
    /// that touch it, so it is given room for every one of them at once.
    /// </summary>
    private void FileContacts()
    {
        for (var i = 0; i < fileStatics.Count; i++) StaticContacts(fileStatics[i])?.EnsureCapacity(roomFor);
        var total = fileMovers.Count * ContactsPerMovingBody;
        if (total == 0) return;
        var (id, _) = Jitter2.World.RequestId(2 * total);
        for (var i = 0; i < fileMovers.Count; i++)
        {
            var b = fileMovers[i];
            for (var k = 0; k < ContactsPerMovingBody; k++, id += 2) world.GetOrCreateArbiter(id, id + 1, b, world.NullBody, out _);
        }
    }

    // Two of Jitter's island collections are private and grow mid-race when a crowd spreads out: the spare islands
    // (a split takes one, and a new island's set of bodies starts small and grows as bodies move in), and the list of
    // islands in solving order (it grows in a step where more islands touch something than ever before). No public
    // call reaches them, so they are found by name; a test fails if a new Jitter moves them.
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
    private static readonly FieldInfo? IslandOrderField = typeof(Jitter2.World).GetField("islandRanges", Private);
    private static readonly PropertyInfo? IslandOrderCapacity = IslandOrderField?.FieldType.GetProperty("Capacity");
    private static readonly FieldInfo? SpareIslandsField = typeof(Jitter2.World).GetField("islandPool", Private);
    private static readonly FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", Private);
    // Filing contacts against a static body only to grow its set cost more than a level's first 50 frames (removing
    // thousands of them scans Jitter's list of broken contacts each time); its set is private as well.
    private static readonly FieldInfo? BodyContactsField = typeof(RigidBody).GetField("InternalContacts", Private);

    private static HashSet<Arbiter>? StaticContacts(RigidBody b) => BodyContactsField?.GetValue(b) as HashSet<Arbiter>;

    /// <summary>
    /// Every moving body could end up in an island of its own, and any island could come to hold every moving body:
    /// the spare islands are topped up so that each moving body has one, and each of them and each moving body's
    /// island gets room for <paramref name="moving"/> bodies.
    /// </summary>
    private void ReserveIslands(int moving)
    {
        if (IslandOrderField?.GetValue(world) is { } order && IslandOrderCapacity is not null &&
            (int)IslandOrderCapacity.GetValue(order)! < moving)
            IslandOrderCapacity.SetValue(order, moving);
        if (SpareIslandsField?.GetValue(world) is not Stack<Island> spare || IslandBodiesField is null) return;
        var inUse = 0;
        foreach (var island in world.Islands)
        {
            var bodies = (HashSet<RigidBody>)IslandBodiesField.GetValue(island)!;
            var holdsMoving = false;
            foreach (var b in bodies)
            {
                holdsMoving = b.MotionType != MotionType.Static;
                break;
            }
            if (!holdsMoving) continue;
            inUse++;
            bodies.EnsureCapacity(moving);
        }
        while (inUse + spare.Count < moving) spare.Push(new Island());
        foreach (var island in spare) ((HashSet<RigidBody>)IslandBodiesField.GetValue(island)!).EnsureCapacity(moving);
    }

    // Jitter keeps the pairs of shapes whose boxes may touch in a hash set that it scans whole, slot by slot, in every
    // step, and that starts at 16,384 slots whatever the world holds: for a level of 150 bodies that scan was a fifth
    // of a headless frame. The set is sized here to the moving bodies instead, with room to spare, since Jitter
    // doubles it (to at least 16,384 slots again) once it is half full. Private too, so found by name as well.
    private static readonly FieldInfo? PairSetField = typeof(DynamicTree).GetField("potentialPairs", Private);
    private static readonly MethodInfo? PairSetResize = PairSetField?.FieldType.GetMethod("Resize", Private, [typeof(int)]);

    // 200 runners pressed together at a start gate make 21 pairs per moving body; a level's obstacles far fewer.
    private const int TreePairsPerMovingBody = 32;
    private const int LeastPairSlots = 1024, JitterPairSlots = 16384;

    /// <summary>The slots for the pair set: twice the pairs there may be, a power of two; Jitter's own size beyond that.</summary>
    internal static int PairSlots(int moving, int pairs, int slots)
    {
        var need = 2 * Math.Max(moving * TreePairsPerMovingBody, 2 * pairs);
        if (need > JitterPairSlots) return Math.Max(JitterPairSlots, slots);
        var n = LeastPairSlots;
        while (n < need) n *= 2;
        return n;
    }

    private void SizePairSet(int moving)
    {
        if (PairSetResize is null || PairSetField?.GetValue(world.DynamicTree) is not { } set) return;
        var (slots, pairs) = world.DynamicTree.HashSetInfo;
        var want = PairSlots(moving, pairs, slots);
        if (want != slots) PairSetResize.Invoke(set, [want]);
    }

    /// <summary>Slots in Jitter's set of pairs that may touch, and -1 if it is no longer where it was.</summary>
    internal int PairSetSlots() => PairSetResize is null ? -1 : world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>
    /// The room Jitter's private island collections have: islands in solving order, spare islands, and the fewest
    /// bodies a spare island can take without growing; -1 for one that is not where it was.
    /// </summary>
    internal (int Order, int Spare, int SpareRoom) IslandRoom()
    {
        var order = IslandOrderField?.GetValue(world) is { } o && IslandOrderCapacity is not null ? (int)IslandOrderCapacity.GetValue(o)! : -1;
        if (SpareIslandsField?.GetValue(world) is not Stack<Island> spare || IslandBodiesField is null) return (order, -1, -1);
        var room = int.MaxValue;
        foreach (var island in spare) room = Math.Min(room, ((HashSet<RigidBody>)IslandBodiesField.GetValue(island)!).EnsureCapacity(0));
        return (order, spare.Count, spare.Count == 0 ? 0 : room);
    }

    /// <summary>
    /// The fewest bodies or constraints an awake moving body's list of touching bodies, set of constraints or island
    /// can take without growing; -1 if one of them is no longer where it was.
    /// </summary>
    internal int MovingBodyRoom()
    {
        if (BodyConnectionsField is null || BodyConstraintsField is null || IslandBodiesField is null) return -1;
        var room = int.MaxValue;
        foreach (var b in world.RigidBodies)
        {
            if (b.MotionType == MotionType.Static || !b.IsActive || b == world.NullBody) continue;
            if (BodyConnectionsField.GetValue(b) is not List<RigidBody> connections ||
                BodyConstraintsField.GetValue(b) is not HashSet<Constraint> constraints ||
                IslandBodiesField.GetValue(b.Island) is not HashSet<RigidBody> island) return -1;
            room = Math.Min(room, Math.Min(connections.Capacity, Math.Min(constraints.EnsureCapacity(0), island.EnsureCapacity(0))));
        }
        return room;
    }

    /// <summary>The fewest contacts a static body's set can take without growing; -1 if the set is no longer where it was.</summary>
    internal int StaticContactRoom()
    {
        if (BodyContactsField is null) return -1;
        var room = int.MaxValue;
        foreach (var b in world.RigidBodies)
        {
            if (b.MotionType == MotionType.Static && StaticContacts(b) is { } set) room = Math.Min(room, set.EnsureCapacity(0));
        }
        return room;
    }

    /// <summary>What Jitter itself holds: bodies, contacts (awake ones apart), constraints, islands, and contacts on its fixed body.</summary>
    internal (int Bodies, int Contacts, int ActiveContacts, int Constraints, int Islands, int FixedBodyContacts) JitterCounts()
    {
        var raw = world.RawData;
        return (world.RigidBodies.Count, raw.Contacts.Length, raw.ActiveContacts.Length, raw.Constraints.Length + raw.SmallConstraints.Length,
            world.Islands.Count, world.NullBody.Contacts.Count);
    }
}
