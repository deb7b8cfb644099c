using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>A small world for drawing tests: made, stepped and read back on the window's thread.</summary>
internal sealed class Stage : IDisposable
{
    /// <summary>
    /// Keeps the lit shader's vertex stage but outputs the incoming colour untouched, so no light
    /// changes what is read back.
    /// </summary>
    public static readonly Shader Unlit = Shader.FromSource("test unlit", Shader.Lit.VertexSource,
        "#version 330\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n");

    private readonly Window window;

    public Stage(Window window)
    {
        this.window = window;
        World = new TestWorld();
        Input = new ScriptedInput();
        Runtime.AddModule(new InputModule(Input));
        UI = Runtime.AddModule(new UIModule());
        Render = Runtime.AddModule(new RenderModule());
        // The display must match the window, or layout and pixel positions would disagree.
        Display.Of(Runtime).SetSize(window.Width, window.Height);
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public ScriptedInput Input { get; }
    public UIModule UI { get; }
    public RenderModule Render { get; }

    public Camera Camera(Color background, Vector3? position = null, Vector3? euler = null, Action<Camera>? setup = null)
    {
        var o = new SceneObject("Camera");
        // By default the camera stands ten units back from the origin and looks along +Z, so a
        // larger z is further away.
        o.Transform.Position = position ?? new Vector3(0, 0, -10);
        o.Transform.EulerAngles = euler ?? Vector3.Zero;
        var c = new Camera { backgroundColor = background, fieldOfView = 60f };
        // Setup runs before the camera is attached and spawned, so the world first sees it fully
        // configured.
        setup?.Invoke(c);
        o.AddComponent(c);
        Runtime.Spawn(o);
        return c;
    }

    /// <summary>A box in a flat colour (no light), so pixels read back exactly.</summary>
    public MeshRenderer Box(Vector3 position, Color color, Vector3? scale = null, Mesh? mesh = null)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        // The box mesh is shared, but each box gets its own material, so colouring one leaves the
        // others alone.
        var r = new MeshRenderer { mesh = mesh ?? Meshes.SharedBox, sharedMaterial = new Material(Unlit) { Color = color } };
        o.AddComponent(r);
        Runtime.Spawn(o);
        return r;
    }

    public Canvas Canvas()
    {
        var o = Runtime.CreateObject("Canvas");
        // With the reference size equal to the window, one canvas unit is one pixel.
        return (Canvas)o.AddComponent(new Canvas { referenceWidth = window.Width, referenceHeight = window.Height });
    }

    public T Widget<T>(Transform parent, Action<T> setup) where T : Widget, new()
    {
        var o = new SceneObject(typeof(T).Name);
        var w = new T();
        setup(w);
        o.AddComponent(w);
        Runtime.Spawn(o, parent);
        return w;
    }

    /// <summary>Runs one frame and returns the screen as drawn.</summary>
    public PixelImage Frame()
    {
        // The screen is read while the frame is still open, and the finally block closes it even
        // when a step throws.
        window.BeginFrame();
        try
        {
            World.Step();
            return window.ReadScreen();
        }
        finally
        {
            window.EndFrame();
        }
    }

    public PixelImage ReadTexture(RenderTexture t) => window.ReadTexture(t);

    /// <summary>Draws the world as it stands, without stepping it or reading the screen back; returns the bytes the
    /// drawing allocated on this thread.</summary>
    public long DrawOnly()
    {
        window.BeginFrame();
        // A collection started by another test's thread mid-draw retires this thread's allocation block, and the
        // unused rest of it is counted as allocated: no collection may run while the bytes are counted.
        var noCollection = GC.TryStartNoGCRegion(64L << 20);
        try
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Render.Render(Runtime);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            if (noCollection) EndNoCollection();
            window.EndFrame();
        }
    }

    private static void EndNoCollection()
    {
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // Other threads spent the budget and a collection ended the region already; the bytes may then be off.
        }
    }

    public void Dispose() => World.Dispose();
}

/// <summary>The scene's own mesh draws of the frames it watches: material, mesh size, instance depths, variant keywords.</summary>
internal sealed class SceneDraws : IFrameRecorder
{
    public readonly List<(string Material, int Indices, float[] Depths, string[] Keywords)> Drawn = new();

    public void BeginPass(RenderTexture? target, int x, int y, int width, int height, CameraClear clear, Color background) { }

    public void Record(ShaderVariant variant, in PassUniforms pass, Material material, GpuMesh mesh, ReadOnlySpan<float> instances,
        int count, bool transparent, MeshDrawRole role)
    {
        if (role != MeshDrawRole.Scene) return;
        var depths = new float[count];
        // The model matrix's translation along the view.
        for (var i = 0; i < count; i++) depths[i] = instances[i * GraphicsDevice.InstanceFloats + 14];
        Drawn.Add((material.Name, mesh.IndexCount, depths, variant.Keywords));
    }

    public void EndPass() { }

    public void Ui(in UiPrimitive primitive) { }
}

internal static class Pixels
{
    public static void AssertColor(PixelImage img, int x, int y, Color expected, int tolerance = 4)
    {
        // Alpha is ignored here and in IsColor.
        var (r, g, b, _) = img[x, y];
        var e = (R: (int)MathF.Round(expected.R * 255), G: (int)MathF.Round(expected.G * 255), B: (int)MathF.Round(expected.B * 255));
        var ok = Math.Abs(r - e.R) <= tolerance && Math.Abs(g - e.G) <= tolerance && Math.Abs(b - e.B) <= tolerance;
        Assert.True(ok, $"pixel ({x}, {y}) is ({r}, {g}, {b}), expected ({e.R}, {e.G}, {e.B})");
    }

    public static bool IsColor(PixelImage img, int x, int y, Color expected, int tolerance = 4)
    {
        var (r, g, b, _) = img[x, y];
        return Math.Abs(r - expected.R * 255) <= tolerance && Math.Abs(g - expected.G * 255) <= tolerance && Math.Abs(b - expected.B * 255) <= tolerance;
    }

    /// <summary>How many pixels in the rectangle are close to the colour.</summary>
    public static int Count(PixelImage img, Rect r, Color c, int tolerance = 24)
    {
        var n = 0;
        // Bounds are cut to whole pixels and the far edge is left out: x from 10.6 to 20.4 covers
        // 10 to 19.
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
            for (var x = (int)r.X; x < (int)r.XMax; x++)
                if (IsColor(img, x, y, c, tolerance)) n++;
        return n;
    }
}
