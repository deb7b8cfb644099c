using System.Numerics;

namespace Dashway.Engine.Rendering;

/// <summary>
/// Sees a frame's drawing as it is made: each camera's pass, each instanced mesh draw in it and each primitive of the
/// HUD (benchmarks replay them through raylib alone).
/// </summary>
/// <summary>What a recorded mesh draw is: the scene's own renderers, the blob shadows, or the particles (drawn two-sided).</summary>
internal enum MeshDrawRole { Scene, Shadows, Particles }

internal interface IFrameRecorder
{
    /// <summary>A camera's pass begins: into <paramref name="target"/> (null: the screen), at GL's bottom-left pixels.</summary>
    void BeginPass(RenderTexture? target, int x, int y, int width, int height, CameraClear clear, Color background);

    void Record(ShaderVariant variant, in PassUniforms pass, Material material, GpuMesh mesh, ReadOnlySpan<float> instances,
        int count, bool transparent, MeshDrawRole role);

    void EndPass();

    void Ui(in UI.UiPrimitive primitive);
}

public sealed partial class RenderModule
{
    /// <summary>When set, every pass, mesh draw and HUD primitive is reported to it as well as made.</summary>
    internal IFrameRecorder? Recorder;

    // Pixels on screen per world unit at one unit of distance from the camera, for the camera being drawn.
    private float detailScale;
    private bool detailOrthographic;

    private void BeginDetail(Camera cam, int viewportHeight)
    {
        detailOrthographic = cam.orthographic;
        detailScale = cam.orthographic
            ? viewportHeight * 0.5f / MathF.Max(cam.orthographicSize, 1e-4f)
            : viewportHeight * 0.5f / MathF.Tan(Mathx.Clamp(cam.fieldOfView, 0.1f, 179f) * Mathx.Deg2Rad * 0.5f);
    }

    /// <summary>The mesh to draw for a renderer whose world box is <paramref name="box"/>: a coarser copy of a curved
    /// mesh while it is too small on screen for the difference to show. The curve's radius, scaled by the renderer's
    /// largest axis, stands for its size (the box's largest half-size for a mesh that does not name one: a long thin
    /// limb is as round as its girth, not its length), and the box's nearest point for the distance, so the estimate
    /// errs on the fine side.</summary>
    private Mesh DetailFor(Mesh mesh, in Bounds box, Vector3 eye, in Matrix4x4 world)
    {
        if (mesh.Coarser is null) return mesh;
        var radius = mesh.CurveRadius > 0f
            ? mesh.CurveRadius * LargestScale(world)
            : MathF.Max(box.Extents.X, MathF.Max(box.Extents.Y, box.Extents.Z));
        var pixels = radius * detailScale;
        if (!detailOrthographic)
        {
            var near = Vector3.Distance(box.Center, eye) - box.Extents.Length();
            if (near <= 0.05f) return mesh;
            pixels /= near;
        }
        return Meshes.ForScreenRadius(mesh, pixels);
    }

    private static float LargestScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));
}
