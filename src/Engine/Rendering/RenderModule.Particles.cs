using System.Numerics;
using RL = Raylib_cs;

namespace Dashway.Engine.Rendering;

/// <summary>
/// Particles: every live particle of the enabled systems is a soft round sprite facing the camera, in its own colour
/// and size, alpha blended over the scene after the opaque and transparent meshes (depth tested, not written), far to
/// near, in one instanced draw per camera. The buffers grow to the largest count seen and are reused, so a steady
/// frame allocates nothing.
/// </summary>
public sealed partial class RenderModule
{
    public const string ParticleShaderName = "Hidden/Particle";

    private readonly List<ParticleSystem> particleSystems = new();
    private ParticleRef[] particleOrder = new ParticleRef[256];
    private Shader? particleShader;
    private static readonly Comparison<ParticleRef> FarToNear = static (a, b) => b.Depth.CompareTo(a.Depth);

    private struct ParticleRef
    {
        public float Depth;
        public int System;
        public int Index;
    }

    private void GatherParticles(Runtime rt)
    {
        particleSystems.Clear();
        // Looked up, not made: a world without particle systems has no module and nothing to draw.
        if (rt.GetModule<ParticleModule>() is not { } module) return;
        var systems = module.Systems;
        for (var i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (s.AliveCount > 0 && s.ActiveAndEnabled) particleSystems.Add(s);
        }
    }

    private void DrawParticles(GraphicsDevice device, Camera cam)
    {
        if (particleSystems.Count == 0) return;
        var t = cam.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        var count = 0;
        for (var si = 0; si < particleSystems.Count; si++)
        {
            var system = particleSystems[si];
            if (!cam.SeesLayer(system.SceneObject.Layer)) continue;
            var ps = system.Particles;
            for (var k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                if (p.Color.A <= 0f || p.Size <= 0f) continue;
                if (!Inside(new Bounds(p.Position, new Vector3(p.Size * 0.5f)))) continue;
                var depth = Vector3.Dot(p.Position - eye, forward);
                if (count == particleOrder.Length) Array.Resize(ref particleOrder, count * 2);
                particleOrder[count++] = new ParticleRef { Depth = depth, System = si, Index = k };
            }
        }
        if (count == 0) return;
        var variant = ParticleVariant(device);
        if (variant is null) return;

        particleOrder.AsSpan(0, count).Sort(FarToNear);
        var right = t.Right;
        var up = t.Up;
        var data = device.InstanceScratch(count);
        for (var i = 0; i < count; i++)
        {
            var r = particleOrder[i];
            ref readonly var p = ref particleSystems[r.System].Particles[r.Index];
            // The quad's X and Y axes turned by the particle's spin about the view axis, scaled to its size.
            var (sin, cos) = MathF.SinCos(p.Rotation);
            var x = (right * cos + up * sin) * p.Size;
            var y = (up * cos - right * sin) * p.Size;
            var model = new Matrix4x4(
                x.X, x.Y, x.Z, 0f,
                y.X, y.Y, y.Z, 0f,
                forward.X, forward.Y, forward.Z, 0f,
                p.Position.X, p.Position.Y, p.Position.Z, 1f);
            GraphicsDevice.WriteInstance(data, i, model, p.Color);
        }

        // A spun quad may show either face.
        RL.Rlgl.DisableBackfaceCulling();
        Use(variant);
        variant.ApplyMaterial(device, DefaultMaterial);
        var quad = device.Upload(Meshes.SharedQuad);
        Recorder?.Record(variant, pass, DefaultMaterial, quad, data.AsSpan(0, count * GraphicsDevice.InstanceFloats), count, true, MeshDrawRole.Particles);
        device.DrawInstanced(quad, count);
        RL.Rlgl.EnableBackfaceCulling();
        Stats.Particles += count;
    }

    private ShaderVariant? ParticleVariant(GraphicsDevice device)
    {
        particleShader ??= Shader.Find(ParticleShaderName) ?? BuiltinParticleShader.Value;
        var builtin = particleShader == BuiltinParticleShader.Value;
        var v = device.Variant(particleShader, Array.Empty<string>(), builtin ? "particles are not drawn" : "particles draw with the built-in particle shader instead");
        if (v.Ok) return v;
        if (particleShader == BuiltinParticleShader.Value) return null;
        particleShader = BuiltinParticleShader.Value;
        v = device.Variant(particleShader, Array.Empty<string>(), "particles are not drawn");
        return v.Ok ? v : null;
    }

    // Stands in when the content folder's particle shader is missing or does not compile.
    private static readonly Lazy<Shader> BuiltinParticleShader = new(() => Shader.FromSource(ParticleShaderName, BuiltinShaders.LitVertex, """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragTexCoord * 2.0 - 1.0);
            float a = 1.0 - smoothstep(0.45, 1.0, r);
            if (a <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """));
}
