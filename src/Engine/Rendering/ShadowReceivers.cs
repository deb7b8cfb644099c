using System.Numerics;

namespace Dashway.Engine.Rendering;

/// <summary>
/// The surfaces blob shadows may land on, filed by where they are over the ground, so that a shadow looks only at the
/// few whose box is above or below it. Receivers that have held still for a while are filed once, in an index kept
/// until one of them moves, goes or another settles; the ones that move are filed again every frame.
/// </summary>
internal sealed class ShadowReceivers
{
    /// <summary>The side of a ground cell, in world units.</summary>
    internal const float CellSize = 2f;
    private const float PerCell = 1f / CellSize;

    /// <summary>Frames a receiver's box must stay the same before it joins the settled index.</summary>
    internal const int FramesToSettle = 60;

    /// <summary>A moving box over more cells than this is looked at by every shadow instead of filed.</summary>
    private const int MovingCellLimit = 16;

    /// <summary>A settled box over more cells than this (a whole course's ground plane) is looked at by every shadow.</summary>
    private const int SettledCellLimit = 4096;

    internal struct Receiver
    {
        public MeshRenderer Renderer;
        public float MinX, MinZ, MaxX, MaxZ, Top;
    }

    private readonly CellIndex settled = new();
    private readonly CellIndex moving = new();
    private readonly List<MeshRenderer> settledRenderers = new();
    private Receiver[] movingReceivers = new Receiver[64];
    private Receiver[] settledReceivers = new Receiver[64];
    private int movingCount;
    private long stamp;

    /// <summary>Times the settled index was built (for tests and benches).</summary>
    internal int SettledBuilds { get; private set; }

    internal int SettledCount => settledRenderers.Count;
    internal int MovingCount => movingCount;

    /// <summary>
    /// Room for every renderer the world holds, hidden ones included, where each stands now, so that one coming into
    /// view or settling mid-race files without growing anything.
    /// </summary>
    public void Reserve(List<MeshRenderer> all)
    {
        var settledCells = 0;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var n = CellIndex.CellsOf(ReceiverOf(r, r.WorldBounds), SettledCellLimit, out _, out _, out _, out _);
            // A box's cells change as it moves, turns or grows in (from a scale of nothing): room to spare.
            settledCells += 2 * Math.Max(n, 1);
        }
        settledCells = Math.Max(settledCells, all.Count * 32);
        var most = all.Count;
        if (movingReceivers.Length < most) movingReceivers = new Receiver[most];
        if (settledReceivers.Length < most) settledReceivers = new Receiver[most];
        settledRenderers.Capacity = Math.Max(settledRenderers.Capacity, most);
        moving.Reserve(most, most * MovingCellLimit);
        settled.Reserve(most, settledCells);
    }

    /// <summary>Files this frame's receivers: <paramref name="renderers"/> are the ones drawn this frame.</summary>
    public void Update(List<MeshRenderer> renderers)
    {
        stamp++;
        movingCount = 0;
        var changed = false;
        if (movingReceivers.Length < renderers.Count) movingReceivers = new Receiver[Math.Max(renderers.Count, movingReceivers.Length * 2)];
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.receiveShadows) continue;
            var box = r.WorldBounds;
            r.shadowSeen = stamp;
            var same = box == r.shadowBounds;
            if (r.shadowSettled)
            {
                if (same) continue;
                r.shadowSettled = false;
                changed = true;
            }
            else if (same && ++r.shadowStill >= FramesToSettle)
            {
                r.shadowSettled = true;
                changed = true;
                continue;
            }
            if (!same) r.shadowStill = 0;
            r.shadowBounds = box;
            movingReceivers[movingCount++] = ReceiverOf(r, box);
        }
        // A settled receiver that was not drawn this frame (switched off, gone, no longer receiving) leaves.
        for (var i = 0; i < settledRenderers.Count; i++)
        {
            var r = settledRenderers[i];
            if (r.shadowSeen == stamp && r.shadowSettled) continue;
            r.shadowSettled = false;
            r.shadowStill = 0;
            changed = true;
        }
        if (changed) BuildSettled(renderers);
        moving.Build(movingReceivers.AsSpan(0, movingCount), MovingCellLimit);
    }

    private void BuildSettled(List<MeshRenderer> renderers)
    {
        settledRenderers.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.shadowSettled && r.shadowSeen == stamp) settledRenderers.Add(r);
        }
        if (settledReceivers.Length < settledRenderers.Count) settledReceivers = new Receiver[Math.Max(settledRenderers.Count, settledReceivers.Length * 2)];
        for (var i = 0; i < settledRenderers.Count; i++) settledReceivers[i] = ReceiverOf(settledRenderers[i], settledRenderers[i].shadowBounds);
        settled.Build(settledReceivers.AsSpan(0, settledRenderers.Count), SettledCellLimit);
        SettledBuilds++;
    }

    private static Receiver ReceiverOf(MeshRenderer r, in Bounds box)
    {
        // The same sums the bounds' own Min and Max make, so the comparisons below are the exact ones.
        var min = box.Min;
        var max = box.Max;
        return new Receiver { Renderer = r, MinX = min.X, MinZ = min.Z, MaxX = max.X, MaxZ = max.Z, Top = max.Y };
    }

    /// <summary>
    /// The top of the highest receiver whose box lies under <paramref name="from"/>, no higher than a little above it
    /// and no further below than <paramref name="maxDistance"/>, that is not part of <paramref name="caster"/>; negative
    /// infinity when there is none.
    /// </summary>
    public float HighestUnder(Vector3 from, float maxDistance, Transform caster)
    {
        var best = float.NegativeInfinity;
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Z))
        {
            // Off any cell: look at everything, as an unfiled search would.
            settled.ConsiderAll(from, maxDistance, caster, ref best);
            moving.ConsiderAll(from, maxDistance, caster, ref best);
            return best;
        }
        var cx = (int)Math.Clamp(MathF.Floor(from.X * PerCell), int.MinValue / 2, int.MaxValue / 2);
        var cz = (int)Math.Clamp(MathF.Floor(from.Z * PerCell), int.MinValue / 2, int.MaxValue / 2);
        settled.Consider(cx, cz, from, maxDistance, caster, ref best);
        moving.Consider(cx, cz, from, maxDistance, caster, ref best);
        return best;
    }

    private static void Consider(in Receiver r, Vector3 from, float maxDistance, Transform caster, ref float best)
    {
        if (from.X < r.MinX || from.X > r.MaxX || from.Z < r.MinZ || from.Z > r.MaxZ) return;
        var top = r.Top;
        if (top > from.Y + 0.05f || from.Y - top > maxDistance || top <= best) return;
        if (r.Renderer.Transform.IsChildOf(caster)) return;
        best = top;
    }

    /// <summary>
    /// Receivers hashed by the ground cells their boxes cover. Cells that hash alike share a bucket, which only adds
    /// candidates: every candidate's box is tested exactly.
    /// </summary>
    private sealed class CellIndex
    {
        private Receiver[] receivers = [];
        private int count;
        private int[] bucketStart = new int[257];
        private int[] filed = new int[256];
        private int[] wide = new int[16];
        private int wideCount;
        private int mask = 255;

        /// <summary>Room for <paramref name="most"/> receivers over <paramref name="cells"/> cells in all.</summary>
        public void Reserve(int most, int cells)
        {
            if (receivers.Length < most) receivers = new Receiver[most];
            if (wide.Length < most) wide = new int[most];
            if (filed.Length < cells) filed = new int[Math.Max(cells, filed.Length * 2)];
            var buckets = TableSize(cells);
            if (bucketStart.Length < buckets + 1) bucketStart = new int[buckets + 1];
        }

        private static int TableSize(int cells)
        {
            var buckets = 256;
            while (buckets < cells && buckets < 1 << 16) buckets <<= 1;
            return buckets;
        }

        public void Build(ReadOnlySpan<Receiver> from, int cellLimit)
        {
            if (receivers.Length < from.Length) receivers = new Receiver[from.Length];
            from.CopyTo(receivers);
            count = from.Length;
            if (wide.Length < count) wide = new int[count];
            wideCount = 0;

            // First pass: how many cells, and how big a table.
            var cells = 0;
            for (var i = 0; i < count; i++)
            {
                var n = CellsOf(receivers[i], cellLimit, out _, out _, out _, out _);
                if (n == 0) wide[wideCount++] = i;
                else cells += n;
            }
            var buckets = TableSize(cells);
            mask = buckets - 1;
            if (bucketStart.Length < buckets + 1) bucketStart = new int[buckets + 1];
            Array.Clear(bucketStart, 0, buckets + 1);
            if (filed.Length < cells) filed = new int[Math.Max(cells, filed.Length * 2)];

            // Counting sort by bucket: count each bucket's cells, sum up to each bucket's end, then file each receiver
            // in every bucket it covers from the end down, which leaves bucketStart[b + 1] at the start of bucket b.
            for (var i = 0; i < count; i++)
            {
                if (CellsOf(receivers[i], cellLimit, out var x0, out var x1, out var z0, out var z1) == 0) continue;
                for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++) bucketStart[Bucket(x, z) + 1]++;
            }
            for (var b = 0; b < buckets; b++) bucketStart[b + 1] += bucketStart[b];
            for (var i = 0; i < count; i++)
            {
                if (CellsOf(receivers[i], cellLimit, out var x0, out var x1, out var z0, out var z1) == 0) continue;
                for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    filed[--bucketStart[Bucket(x, z) + 1]] = i;
                }
            }
            // Shift down one, so that bucket b spans bucketStart[b] to bucketStart[b + 1].
            for (var b = 0; b < buckets; b++) bucketStart[b] = bucketStart[b + 1];
            bucketStart[buckets] = cells;
        }

        /// <summary>The cells a box covers (0: too many, or not a finite box, so it is looked at always).</summary>
        internal static int CellsOf(in Receiver r, int limit, out int x0, out int x1, out int z0, out int z1)
        {
            x0 = x1 = z0 = z1 = 0;
            var fx0 = MathF.Floor(r.MinX * PerCell);
            var fx1 = MathF.Floor(r.MaxX * PerCell);
            var fz0 = MathF.Floor(r.MinZ * PerCell);
            var fz1 = MathF.Floor(r.MaxZ * PerCell);
            var span = (fx1 - fx0 + 1f) * (fz1 - fz0 + 1f);
            if (!float.IsFinite(span) || span < 1f || span > limit || MathF.Abs(fx0) > 1e8f || MathF.Abs(fx1) > 1e8f
                || MathF.Abs(fz0) > 1e8f || MathF.Abs(fz1) > 1e8f) return 0;
            x0 = (int)fx0;
            x1 = (int)fx1;
            z0 = (int)fz0;
            z1 = (int)fz1;
            return (int)span;
        }

        private int Bucket(int x, int z) => (int)((uint)(x * 73856093) ^ (uint)(z * 19349663)) & mask;

        public void Consider(int cx, int cz, Vector3 from, float maxDistance, Transform caster, ref float best)
        {
            var b = Bucket(cx, cz);
            for (var k = bucketStart[b]; k < bucketStart[b + 1]; k++) ShadowReceivers.Consider(receivers[filed[k]], from, maxDistance, caster, ref best);
            for (var k = 0; k < wideCount; k++) ShadowReceivers.Consider(receivers[wide[k]], from, maxDistance, caster, ref best);
        }

        public void ConsiderAll(Vector3 from, float maxDistance, Transform caster, ref float best)
        {
            for (var i = 0; i < count; i++) ShadowReceivers.Consider(receivers[i], from, maxDistance, caster, ref best);
        }
    }
}
