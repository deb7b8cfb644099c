using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Dashway.Engine;

/// <summary>
/// Room in Jitter's own collections, made when bodies come into the world so a race never grows them. Jitter keeps
/// what it grew (pools, dictionaries and sets only clear), but it grows each of them the first time contacts, touching
/// bodies or islands reach a new most, which in a crowd keeps happening all race long. Each new body's island and
/// lists are grown here, through Jitter's public calls, with helper bodies, constraints and contacts that carry no
/// points and are gone again before anything can see them.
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
    // Holds the point-less contacts of static bodies through the step that files them; Jitter drops those
    // contacts itself at the following step (they never have a point), and the holder goes after that.
    private RigidBody? holder;
    private int holderSteps;

    private void Unprepared(RigidBody body) => unprepared.Add(body);

    /// <summary>Bodies in the world that are not the preparation's own.</summary>
    private int OwnBodies(int count) => holder is null ? count : count - 1;

    /// <summary>
    /// Grows, for each body made since the last step, what Jitter would otherwise grow during the race: the body's
    /// island (its set of bodies) and list of touching bodies to hold every moving body, and its set of contacts.
    /// Runs right before the step; the contacts it files are dropped by Jitter within the next step.
    /// </summary>
    private void PrepareNewBodies()
    {
        if (unprepared.Count == 0) return;
        var moving = 0;
        foreach (var b in world.RigidBodies)
        {
            if (b.MotionType != MotionType.Static && b != holder) moving++;
        }
        GrowIslands(moving);
        FileContacts(moving);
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

    /// <summary>
    /// An island only holds what its bodies are linked into, so each new moving body's island is grown by linking
    /// helper bodies to it and unlinking them again. Helpers are linked first-made first and unlinked and removed
    /// last-made first, so every island, the pool of spare islands and the order of the bodies come back as they were.
    /// </summary>
    private void GrowIslands(int moving)
    {
        var need = 0;
        for (var i = 0; i < unprepared.Count; i++)
        {
            var b = unprepared[i];
            if (b.IsValid && b.MotionType != MotionType.Static) need++;
        }
        if (need == 0 || moving < 2) return;
        for (var i = 0; i < moving - 1; i++)
        {
            var h = world.CreateRigidBody();
            h.AffectedByGravity = false;
            helpers.Add(h);
        }
        for (var k = 0; k < unprepared.Count; k++)
        {
            var b = unprepared[k];
            if (!b.IsValid || b.MotionType == MotionType.Static) continue;
            // The helper comes first so that its island, not the body's, goes back to the pool when they merge.
            for (var i = 0; i < helpers.Count; i++) links.Add(world.CreateConstraint<BallSocket>(helpers[i], b));
            for (var i = links.Count - 1; i >= 0; i--) world.Remove(links[i]);
            links.Clear();
        }
        for (var i = helpers.Count - 1; i >= 0; i--) world.Remove(helpers[i]);
        helpers.Clear();
    }

    /// <summary>
    /// A body's set of contacts only grows while Jitter files a new contact during a step, so each new body is given
    /// contacts with no points: a moving body against the world's fixed body, enough for what it touches at once; a
    /// static body against the holder, one per moving body that could stand on it. They never reach the game: they
    /// name no collider, and with no points they push nothing and are dropped as broken at the next step.
    /// </summary>
    private void FileContacts(int moving)
    {
        var statics = 0;
        var movers = 0;
        for (var i = 0; i < unprepared.Count; i++)
        {
            var b = unprepared[i];
            if (!b.IsValid) continue;
            if (b.MotionType == MotionType.Static) statics++;
            else if (b.IsActive) movers++;
        }
        var total = statics * moving + movers * ContactsPerMovingBody;
        if (total == 0) return;
        var (id, _) = Jitter2.World.RequestId(2 * total);
        if (statics > 0 && moving > 0)
        {
            if (holder is null)
            {
                holder = world.CreateRigidBody();
                holder.AffectedByGravity = false;
            }
            holderSteps = 0;
        }
        for (var i = 0; i < unprepared.Count; i++)
        {
            var b = unprepared[i];
            if (!b.IsValid) continue;
            // Jitter solves a contact in the island of its first moving body, which must be awake in this step.
            if (b.MotionType == MotionType.Static)
            {
                if (holder is null) continue;
                for (var k = 0; k < moving; k++, id += 2) world.GetOrCreateArbiter(id, id + 1, b, holder, out _);
            }
            else if (b.IsActive)
            {
                for (var k = 0; k < ContactsPerMovingBody; k++, id += 2) world.GetOrCreateArbiter(id, id + 1, b, world.NullBody, out _);
            }
        }
    }

    /// <summary>After a step: the holder goes once Jitter has dropped the contacts it held.</summary>
    private void ReleaseHolder()
    {
        if (holder is null || ++holderSteps < 2) return;
        if (holder.IsValid) world.Remove(holder);
        holder = null;
    }
}
