using System.Numerics;

namespace Dashway.Engine.Rendering;

public enum CameraClear
{
    /// <summary>Fill the viewport with the background colour and clear depth.</summary>
    Color,
    /// <summary>Keep what earlier cameras drew; clear depth only (an overlay camera).</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A view into the world from its object's transform: looks along the object's forward (+Z), with +X to the right of
/// the image. Enabled cameras draw every frame in order of <see cref="depth"/>; a disabled one draws only when asked
/// (<see cref="Render"/>). With a <see cref="targetTexture"/> it draws into that texture instead of the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Color backgroundColor = new(0.46f, 0.72f, 0.95f);
    public CameraClear clear = CameraClear.Color;

    /// <summary>The part of the target it draws to, in fractions of it, from its bottom-left corner.</summary>
    public Rect viewport = Rect.Full;

    /// <summary>Drawing order: lower first, so higher depths draw over them.</summary>
    public float depth;

    /// <summary>Object layers it sees: bit n for layer n.</summary>
    public int cullingMask = -1;

    public RenderTexture? targetTexture;

    /// <summary>
    /// A camera that draws into a texture may redraw it only every this many frames (a second view on the HUD that
    /// need not cost a full camera each frame); all such cameras with the same interval draw in the same frames. A
    /// camera that draws to the screen draws every frame.
    /// </summary>
    public int renderInterval = 1;

    internal bool DrawsInFrame(long frame) => renderInterval <= 1 || targetTexture is null || frame % renderInterval == 0;

    public bool orthographic;

    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float orthographicSize = 5f;

    /// <summary>How many times it has drawn (frames and on-demand renders); headless it stays 0.</summary>
    public int RenderCount { get; internal set; }

    internal object? gpu;

    /// <summary>The enabled camera tagged "MainCamera" in the current runtime, or null.</summary>
    public static Camera? Main => Runtime.Current is { } r ? FindMain(r) : null;

    public static Camera? FindMain(Runtime runtime)
    {
        var o = runtime.FindWithTag(MainCameraTag);
        if (o is not null && o.GetComponent<Camera>() is { } own && own.ActiveAndEnabled) return own;
        // Several objects may carry the tag; take the first one with an enabled camera.
        scratch ??= new List<SceneObject>();
        scratch.Clear();
        runtime.FindObjectsWithTag(MainCameraTag, scratch);
        foreach (var x in scratch)
            if (x.GetComponent<Camera>() is { ActiveAndEnabled: true } c) return c;
        return null;
    }

    [ThreadStatic] private static List<SceneObject>? scratch;
    [ThreadStatic] private static List<Camera>? others;

    /// <summary>
    /// Nothing it draws reaches the screen: it draws into a texture, or a camera drawn after it clears the whole
    /// screen (a full-screen view that takes over, such as a finish view).
    /// </summary>
    public bool IsCoveredOnScreen
    {
        get
        {
            if (targetTexture is not null) return true;
            if (SceneObject?.Runtime is not { } runtime) return false;
            others ??= new List<Camera>();
            others.Clear();
            runtime.FindComponents(others);
            var covered = false;
            for (var i = 0; i < others.Count && !covered; i++)
            {
                var c = others[i];
                if (c == this || !c.ActiveAndEnabled || c.targetTexture is not null || c.clear != CameraClear.Color || c.depth <= depth) continue;
                var v = c.ClampedViewport();
                covered = v.X <= 0f && v.Y <= 0f && v.Width >= 1f && v.Height >= 1f;
            }
            others.Clear();
            return covered;
        }
    }

    /// <summary>Draws this camera once, now (into its target texture, or onto the screen). Nothing happens headless.</summary>
    public void Render()
    {
        if (SceneObject?.Runtime?.GetModule<RenderModule>() is { } module) module.RenderCameraNow(this);
    }

    // ---- geometry ----

    /// <summary>The size in pixels of what it draws to (its texture or the screen).</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (targetTexture is { } t) return (t.Width, t.Height);
            if (SceneObject?.Runtime is { } r) { var d = Display.Of(r); return (d.Width, d.Height); }
            return (540, 960);
        }
    }

    /// <summary>The viewport in pixels of the target, from its top-left corner.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var v = ClampedViewport();
            return new Rect(MathF.Round(v.X * w), MathF.Round((1f - v.Y - v.Height) * h), MathF.Round(v.Width * w), MathF.Round(v.Height * h));
        }
    }

    internal Rect ClampedViewport()
    {
        var x0 = Mathx.Clamp01(viewport.X);
        var y0 = Mathx.Clamp01(viewport.Y);
        var x1 = Mathx.Clamp01(viewport.X + viewport.Width);
        var y1 = Mathx.Clamp01(viewport.Y + viewport.Height);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
    }

    /// <summary>World to the GL eye space. The world is left-handed and GL's eye space right-handed, so X is mirrored here.</summary>
    public Matrix4x4 ViewMatrix => BuildView(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => BuildProjection(Aspect);

    /// <summary>World to clip space (row vectors: p * ViewProjection).</summary>
    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    internal static Matrix4x4 BuildView(Vector3 eye, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0f,
            r.Y, u.Y, -f.Y, 0f,
            r.Z, u.Z, -f.Z, 0f,
            -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), Vector3.Dot(f, eye), 1f);
    }

    internal Matrix4x4 BuildProjection(float aspect)
    {
        var n = MathF.Max(nearClip, 1e-4f);
        var far = MathF.Max(farClip, n + 1e-3f);
        if (orthographic)
        {
            var hh = MathF.Max(orthographicSize, 1e-4f);
            var hw = hh * aspect;
            return new Matrix4x4(
                1f / hw, 0f, 0f, 0f,
                0f, 1f / hh, 0f, 0f,
                0f, 0f, -2f / (far - n), 0f,
                0f, 0f, -(far + n) / (far - n), 1f);
        }
        var fy = 1f / MathF.Tan(Mathx.Clamp(fieldOfView, 0.1f, 179f) * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            fy / aspect, 0f, 0f, 0f,
            0f, fy, 0f, 0f,
            0f, 0f, (far + n) / (n - far), -1f,
            0f, 0f, 2f * far * n / (n - far), 0f);
    }

    /// <summary>
    /// Where a world point lands: x and y in pixels of the target from its top-left corner, z the distance in front of
    /// the camera (0 or less: behind it, and x, y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rect = PixelRect;
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        var ahead = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(rect.Center, ahead);
        var nx = clip.X / clip.W;
        var ny = clip.Y / clip.W;
        return new Vector3(rect.X + (nx * 0.5f + 0.5f) * rect.Width, rect.Y + (0.5f - ny * 0.5f) * rect.Height, ahead);
    }

    /// <summary>The ray from the camera through a pixel of its target (top-left origin).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var rect = PixelRect;
        var nx = rect.Width > 0 ? (pixel.X - rect.X) / rect.Width * 2f - 1f : 0f;
        var ny = rect.Height > 0 ? 1f - (pixel.Y - rect.Y) / rect.Height * 2f : 0f;
        Matrix4x4.Invert(ViewProjection, out var inverse);
        var a = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inverse);
        var b = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
        var near = new Vector3(a.X, a.Y, a.Z) / a.W;
        var far = new Vector3(b.X, b.Y, b.Z) / b.W;
        return (near, Mathx.NormalizedOrZero(far - near));
    }

    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Takes every setting of <paramref name="other"/>, as a copy of it would have them (a kept copy set up again).</summary>
    public void CopySettingsFrom(Camera other)
    {
        fieldOfView = other.fieldOfView;
        nearClip = other.nearClip;
        farClip = other.farClip;
        backgroundColor = other.backgroundColor;
        clear = other.clear;
        viewport = other.viewport;
        depth = other.depth;
        cullingMask = other.cullingMask;
        targetTexture = other.targetTexture;
        renderInterval = other.renderInterval;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
    }
}
