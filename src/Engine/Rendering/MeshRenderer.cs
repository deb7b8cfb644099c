using System.Numerics;

namespace Dashway.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform, for every camera whose view and layers it is in.
/// <see cref="sharedMaterial"/> may be shared by many renderers; <see cref="Material"/> gives this renderer its own copy
/// on first use, so that changing it recolours only this one.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh;
    public Material? sharedMaterial;

    /// <summary>Blob shadows may land on it.</summary>
    public bool receiveShadows = true;

    /// <summary>1 draws it as its material says; below 1 it is blended at that opacity, whatever its material.</summary>
    public float opacity = 1f;

    private bool ownsMaterial;
    // What the draw list last made ready for drawing (see the render module's preparation).
    internal Mesh? preparedMesh;
    internal Material? preparedMaterial;
    // Where the blob shadows' index last filed it (see ShadowReceivers).
    internal Bounds shadowBounds;
    internal long shadowSeen;
    internal int shadowStill;
    internal bool shadowSettled;
    private long poseVersion = -1;
    private Transform? poseOf;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Bounds worldBounds;
    private int boundsMeshVersion = -1;
    private Mesh? boundsMesh;

    /// <summary>This renderer's own material (copied from the shared one on first use; a new plain one if none).</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial || sharedMaterial is null)
            {
                sharedMaterial = sharedMaterial is null ? new Material() : new Material(sharedMaterial);
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = true;
        }
    }

    /// <summary>The object's world matrix (row vectors), cached until the transform moves.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return world;
        }
    }

    /// <summary>The world-space box around the mesh, cached until the transform moves.</summary>
    public Bounds WorldBounds
    {
        get
        {
            Refresh();
            return worldBounds;
        }
    }

    private void Refresh()
    {
        var t = Transform;
        var version = t.Version;
        if (poseOf == t && poseVersion == version && boundsMesh == mesh && (mesh is null || boundsMeshVersion == mesh.Version)) return;
        poseOf = t;
        poseVersion = version;
        world = t.WorldMatrixAt(version);
        boundsMesh = mesh;
        boundsMeshVersion = mesh?.Version ?? -1;
        worldBounds = mesh is null ? new Bounds(world.Translation, Vector3.Zero) : mesh.Bounds.Transformed(world);
    }
}

/// <summary>The sun: a directional light shining along its object's forward.</summary>
public sealed class Light : Behaviour
{
    public Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 1f;

    public Vector3 Direction => Transform.Forward;
}

/// <summary>
/// The scene's ambient light and fog (the first active one is used). Ambient light is a blend from the ground colour
/// (surfaces facing down) to the sky colour (surfaces facing up).
/// </summary>
public sealed class Atmosphere : Behaviour
{
    public Color skyAmbient = new(0.55f, 0.6f, 0.7f);
    public Color groundAmbient = new(0.35f, 0.32f, 0.3f);
    public bool fog;
    public Color fogColor = new(0.75f, 0.85f, 0.95f);
    public float fogStart = 40f;
    public float fogEnd = 160f;
}

/// <summary>
/// A soft dark disc under its object, on the highest surface below it (any renderer that receives shadows and is not
/// part of this object). Cheap stand-in for real shadows; fades with height.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    public float radius = 0.5f;
    public float opacity = 0.55f;

    /// <summary>How far below the object a surface still takes the shadow.</summary>
    public float maxDistance = 6f;

    /// <summary>Where the shadow is cast from, relative to the object's position.</summary>
    public Vector3 offset;
}

/// <summary>
/// A post-render image hook: a behaviour on a camera's object that gets the camera's finished image and writes the
/// destination, usually by drawing the source through a material (<see cref="ImageBlit.Draw"/>). Several hooks on one
/// camera run in component order, each reading what the one before wrote.
/// </summary>
public abstract class CameraImageHook : Behaviour
{
    /// <summary>
    /// Called after the camera drew. <paramref name="destination"/> null means the camera's own place (its rectangle of
    /// the screen, or its target texture when it has one).
    /// </summary>
    protected internal abstract void OnCameraImage(RenderTexture source, RenderTexture? destination);

    /// <summary>
    /// Whether it has work this frame. One that would only copy the image through says no, and the camera then draws
    /// straight to its place.
    /// </summary>
    public virtual bool WantsImage => true;
}

/// <summary>Draws an image into another through a material; for post-render hooks. Does nothing headless.</summary>
public static class ImageBlit
{
    /// <summary>
    /// Draws <paramref name="source"/> over the whole <paramref name="destination"/> (null: the current camera's place).
    /// The material's shader sees the source as "texture0" (and as "_MainTex" when it declares that); without a material
    /// the image is copied unchanged.
    /// </summary>
    public static void Draw(RenderTexture source, RenderTexture? destination, Material? material = null) =>
        GraphicsDevice.Current?.Blit(source, destination, material);
}
