using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>
/// The blob shadows' index of receivers finds, for every shadow, exactly the surface a look at every renderer finds,
/// while scenery holds still, moves, settles again, goes away and comes back.
/// </summary>
public sealed class ShadowReceiverTests
{
    private sealed class Course : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly List<MeshRenderer> All = new();
        public readonly List<MeshRenderer> Drawn = new();
        public readonly List<Transform> Casters = new();

        public MeshRenderer Box(string name, Vector3 at, Vector3 size, Transform? parent = null)
        {
            var o = World.Runtime.CreateObject(name, parent);
            o.Transform.Position = at;
            var r = (MeshRenderer)o.AddComponent(new MeshRenderer { mesh = Meshes.Box(size) });
            All.Add(r);
            return r;
        }

        /// <summary>What the render module draws this frame: the active, enabled renderers with a mesh.</summary>
        public List<MeshRenderer> Gather()
        {
            Drawn.Clear();
            World.Runtime.FindComponents(Drawn);
            Drawn.RemoveAll(r => !r.ActiveAndEnabled || r.mesh is null);
            return Drawn;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>The search the index stands in for: every receiver, in order.</summary>
    private static float EveryRenderer(List<MeshRenderer> renderers, Vector3 from, float maxDistance, Transform caster)
    {
        var best = float.NegativeInfinity;
        foreach (var r in renderers)
        {
            if (!r.receiveShadows || r.Transform.IsChildOf(caster)) continue;
            var box = r.WorldBounds;
            if (from.X < box.Min.X || from.X > box.Max.X || from.Z < box.Min.Z || from.Z > box.Max.Z) continue;
            var top = box.Max.Y;
            if (top > from.Y + 0.05f || from.Y - top > maxDistance || top <= best) continue;
            best = top;
        }
        return best;
    }

    [Fact]
    public void EveryShadowFindsTheSameSurfaceAsALookAtEveryRendererWhileTheSceneryChanges()
    {
        using var c = new Course();
        // A long ground (many cells), steps and blocks, a pillar on a cell edge, a platform that slides, a tile
        // that vanishes and comes back, a block that is moved once, and two runners whose own parts must not take
        // their shadows.
        c.Box("Ground", new Vector3(0f, -0.5f, 40f), new Vector3(12f, 1f, 120f));
        for (var i = 0; i < 12; i++) c.Box($"Step{i}", new Vector3(-4f + i % 4 * 2.5f, i * 0.2f, 5f + i * 3.1f), new Vector3(2f, 0.4f, 2f));
        c.Box("Pillar", new Vector3(2f, 1f, 2f), new Vector3(0.01f, 2f, 0.01f));
        var platform = c.Box("Platform", new Vector3(0f, 1.5f, 20f), new Vector3(3f, 0.3f, 3f));
        var tile = c.Box("Tile", new Vector3(-2f, 0.6f, 12f), new Vector3(2f, 0.2f, 2f));
        var block = c.Box("Block", new Vector3(3f, 0.8f, 30f), new Vector3(2f, 1.6f, 2f));
        var dull = c.Box("Dull", new Vector3(1f, 2.5f, 8f), new Vector3(4f, 0.2f, 4f));
        dull.receiveShadows = false;
        var runners = new List<SceneObject>();
        for (var k = 0; k < 2; k++)
        {
            var root = c.World.Runtime.CreateObject($"Runner{k}");
            root.Transform.Position = new Vector3(-1f + 2f * k, 0.01f, 10f);
            c.Box("Body", root.Transform.Position + new Vector3(0f, 0.8f, 0f), new Vector3(0.6f, 1f, 0.4f), root.Transform);
            c.Box("Head", root.Transform.Position + new Vector3(0f, 1.5f, 0f), new Vector3(0.4f, 0.4f, 0.4f), root.Transform);
            c.Casters.Add(root.Transform);
            runners.Add(root);
        }

        var index = new ShadowReceivers();
        var builds = new List<int>();
        var points = new List<Vector3>();
        for (var x = -7f; x <= 7f; x += 0.5f)
        for (var z = -3f; z <= 55f; z += 0.75f)
            points.Add(new Vector3(x, 0f, z));
        var compared = 0;
        var hits = 0;
        for (var frame = 0; frame < 3 * ShadowReceivers.FramesToSettle; frame++)
        {
            platform.Transform.Position = new Vector3(MathF.Sin(frame * 0.1f) * 3f, 1.5f, 20f + frame * 0.05f);
            for (var k = 0; k < runners.Count; k++)
                runners[k].Transform.Position = new Vector3(-1f + 2f * k + MathF.Sin(frame * 0.07f + k), 0.01f + 0.02f * (frame % 30), 10f + frame * 0.2f);
            if (frame == ShadowReceivers.FramesToSettle + 5) tile.SceneObject.SetActive(false);
            if (frame == ShadowReceivers.FramesToSettle + 20) tile.SceneObject.SetActive(true);
            if (frame == ShadowReceivers.FramesToSettle + 10) block.Transform.Position += new Vector3(0f, 0.7f, -1f);
            if (frame == ShadowReceivers.FramesToSettle + 30) dull.receiveShadows = true;
            if (frame == 2 * ShadowReceivers.FramesToSettle + 10) dull.receiveShadows = false;

            var drawn = c.Gather();
            index.Update(drawn);
            builds.Add(index.SettledBuilds);
            if (frame % 7 != 0 && frame < 2 * ShadowReceivers.FramesToSettle) continue;
            foreach (var p in points)
            foreach (var height in new[] { 0.05f, 1.1f, 2.7f, 9f })
            foreach (var caster in c.Casters)
            {
                var from = p with { Y = height } + new Vector3(0f, 0f, frame * 0.03f);
                var expected = EveryRenderer(drawn, from, 6f, caster);
                var found = index.HighestUnder(from, 6f, caster);
                Assert.True(expected.Equals(found), $"frame {frame} at {from}: every renderer gives {expected}, the index {found}");
                compared++;
                if (!float.IsNegativeInfinity(expected)) hits++;
            }
            // A runner's shadow from inside its own body lands below it, not on its own head.
            var own = c.Casters[0].Position + new Vector3(0f, 1.2f, 0f);
            Assert.Equal(EveryRenderer(drawn, own, 6f, c.Casters[0]), index.HighestUnder(own, 6f, c.Casters[0]));
        }
        Assert.True(hits > compared / 2, $"only {hits} of {compared} shadows landed: the course does not test much");

        // Scenery that holds still is filed once; each change of it (settling, the tile going and coming back, the
        // block moved and settling again, the dull plate taking shadows and giving them up) files it again, and
        // nothing else does: the sliding platform and the runners never settle.
        Assert.Equal(0, builds[ShadowReceivers.FramesToSettle - 3]);
        Assert.InRange(index.SettledBuilds, 4, 12);
        Assert.Equal(index.SettledBuilds, builds[^1]);
        Assert.Equal(5, index.MovingCount);
        Assert.Equal(c.All.Count - 1 - 4 - 1, index.SettledCount);
    }

    [Fact]
    public void ShadowsOffTheMapOrWithNoSurfaceUnderThemFindNothingAsBefore()
    {
        using var c = new Course();
        c.Box("Ground", Vector3.Zero, new Vector3(4f, 1f, 4f));
        c.Box("Huge", new Vector3(0f, -50f, 0f), new Vector3(1e30f, 1f, 1e30f));
        var caster = c.World.Runtime.CreateObject("Caster").Transform;
        var index = new ShadowReceivers();
        for (var frame = 0; frame <= ShadowReceivers.FramesToSettle; frame++)
        {
            var drawn = c.Gather();
            index.Update(drawn);
            foreach (var from in new[]
                     {
                         new Vector3(0f, 1f, 0f), new Vector3(30f, 1f, 0f), new Vector3(0f, -60f, 0f),
                         new Vector3(500f, -45f, 0f), new Vector3(float.NaN, 1f, 0f), new Vector3(float.PositiveInfinity, 1f, 0f), new Vector3(1e12f, 1f, -1e12f),
                     })
                Assert.Equal(EveryRenderer(drawn, from, 6f, caster), index.HighestUnder(from, 6f, caster));
        }
    }
}
