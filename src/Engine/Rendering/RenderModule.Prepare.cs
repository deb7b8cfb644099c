namespace Dashway.Engine.Rendering;

/// <summary>
/// Makes everything a renderer needs for drawing ready as soon as it comes into the world, hidden or not: its
/// material's batch key and compiled shader, and its mesh with every coarser copy uploaded. Left to the first draw,
/// these land in the middle of a race, the first time an object comes into view or far enough away for a coarser copy.
/// The per-draw scratch buffers are sized here too, for every renderer and every particle the world could hold.
/// </summary>
public sealed partial class RenderModule
{
    private readonly List<MeshRenderer> toPrepare = new();
    private readonly List<ParticleSystem> systemsToPrepare = new();
    private long preparedAt = -1;

    /// <summary>Everything that came in since the last look, inactive objects included; then the frame's own renderers.</summary>
    private void PrepareNewcomers(GraphicsDevice device, Runtime rt)
    {
        var added = rt.Registry.ComponentsAdded;
        if (added == preparedAt) return;
        preparedAt = added;
        toPrepare.Clear();
        rt.FindComponents(toPrepare, includeInactive: true);
        for (var i = 0; i < toPrepare.Count; i++) Prepare(device, toPrepare[i]);
        device.InstanceScratch(toPrepare.Count);
        receivers.Reserve(toPrepare);
        toPrepare.Clear();
        PrepareParticles(device, rt);
    }

    /// <summary>Cheap when nothing changed: a renderer given another mesh or material is made ready again.</summary>
    private static void Prepare(GraphicsDevice device, MeshRenderer r)
    {
        if (ReferenceEquals(r.preparedMesh, r.mesh) && ReferenceEquals(r.preparedMaterial, r.sharedMaterial)) return;
        r.preparedMesh = r.mesh;
        r.preparedMaterial = r.sharedMaterial;
        if (r.mesh is null) return;
        var m = r.sharedMaterial ?? DefaultMaterial;
        _ = m.BatchKey;
        for (var mesh = r.mesh; mesh is not null; mesh = mesh.Coarser)
        {
            device.Upload(mesh);
            // Near and far: the variant a draw uses depends on its distance from the fog.
            VariantFor(device, m, mesh.FlatFaces, noFog: false);
            VariantFor(device, m, mesh.FlatFaces, noFog: true);
        }
    }

    /// <summary>Room for every particle of every system at once, hidden ones too (a finish's confetti), so the biggest
    /// burst of a race draws without growing anything.</summary>
    private void PrepareParticles(GraphicsDevice device, Runtime rt)
    {
        systemsToPrepare.Clear();
        rt.FindComponents(systemsToPrepare, includeInactive: true);
        var capacity = 0;
        for (var i = 0; i < systemsToPrepare.Count; i++) capacity += Math.Max(1, systemsToPrepare[i].maxParticles);
        particleSystems.EnsureCapacity(systemsToPrepare.Count);
        // Compiled now, not at the first puff mid-race (11 KB of marshalled source on that frame).
        if (systemsToPrepare.Count > 0) ParticleVariant(device);
        if (particleOrder.Length < capacity) Array.Resize(ref particleOrder, capacity);
        device.InstanceScratch(capacity);
        systemsToPrepare.Clear();
    }
}
