using System.Numerics;
using Dashway.Engine.UI;
using RL = Raylib_cs;

namespace Dashway.Engine.Rendering;

/// <summary>Counts of the last rendered frame.</summary>
public sealed class RenderStats
{
    /// <summary>GPU draw calls: instanced mesh draws, image blits and flushes of the widget batch.</summary>
    public int DrawCalls { get; internal set; }
    public int Cameras { get; internal set; }

    /// <summary>Renderers drawn, summed over cameras.</summary>
    public int Drawn { get; internal set; }

    /// <summary>Renderers skipped because a camera did not see them, summed over cameras.</summary>
    public int Culled { get; internal set; }

    /// <summary>Particles drawn, summed over cameras.</summary>
    public int Particles { get; internal set; }

    /// <summary>Times what was drawn went to the rasterizer before the frame's end (see the graphics device).</summary>
    public int HandOvers { get; internal set; }

    internal void Reset()
    {
        DrawCalls = Cameras = Drawn = Culled = Particles = HandOvers = 0;
    }
}

/// <summary>
/// Draws a runtime's world each frame: every enabled camera in order of depth (each followed by its post-render
/// hooks), then the widgets. Renderers that share a mesh and a look-alike material go in one instanced draw call;
/// renderers outside a camera's view or layers are skipped. The window host installs it; headless there is none.
/// </summary>
public sealed partial class RenderModule : IEngineModule
{
    /// <summary>
    /// Used for renderers without a material of their own, and wherever ApplyMaterial needs a
    /// material but the draw has none, as for the blob shadows.
    /// </summary>
    private static readonly Material DefaultMaterial = new(null, "Default");

    private readonly List<Camera> found = new();
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> foundRenderers = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<BlobShadow> foundBlobs = new();
    private readonly List<CameraImageHook> hooks = new();
    private readonly List<Light> lights = new();
    private readonly List<Atmosphere> atmospheres = new();
    private readonly List<(Matrix4x4 Model, float Alpha)> blobInstances = new();
    private readonly Vector4[] planes = new Vector4[6];
    // Unique over all modules: compiled shaders are shared, and a pass must never mistake another's uniforms for its own.
    private static long passCounter;
    private long passStamp;
    private PassUniforms pass;
    private Runtime? runtime;
    private bool inFrame;
    private Shader? blobShader;
    private bool blobShaderLooked;

    public RenderStats Stats { get; } = new();

    /// <summary>
    /// Off, a step leaves the drawing out: a host that steps a world several frames at a time, or shows one frame
    /// twice, draws the frames it shows with <see cref="Draw"/>.
    /// </summary>
    public bool DrawsInStep { get; set; } = true;

    public void Render(Runtime rt)
    {
        if (DrawsInStep) Draw(rt);
    }

    /// <summary>Draws the world as it stands now: its cameras, then its widgets.</summary>
    public void Draw(Runtime rt)
    {
        var device = GraphicsDevice.Current;
        if (device is null) return;
        runtime = rt;
        inFrame = true;
        try
        {
            Stats.Reset();
            device.DrawCalls = 0;
            device.HandOvers = 0;
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.ClearColor(0, 0, 0, 255);
            device.ClearBuffers();
            GatherScene(device, rt);

            found.Clear();
            rt.FindComponents(found);
            cameras.Clear();
            for (var i = 0; i < found.Count; i++)
            {
                var c = found[i];
                if (!c.ActiveAndEnabled || !c.DrawsInFrame(rt.Time.FrameCount)) continue;
                // Insertion keeps equal depths in the order the cameras were found.
                var at = cameras.Count;
                while (at > 0 && cameras[at - 1].depth > c.depth) at--;
                cameras.Insert(at, c);
            }
            for (var i = 0; i < cameras.Count; i++) RenderCamera(device, cameras[i]);

            // The scene's pixels are filled while the HUD is drawn.
            device.HandOver();
            if (rt.GetModule<UIModule>() is { } ui)
            {
                ui.Recorder = Recorder;
                ui.Draw(rt);
            }
            Stats.DrawCalls = device.DrawCalls;
            Stats.HandOvers = device.HandOvers;
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Draws one camera now (on-demand rendering).</summary>
    internal void RenderCameraNow(Camera camera)
    {
        var device = GraphicsDevice.Current;
        if (device is null || camera.SceneObject?.Runtime is not { } rt) return;
        runtime = rt;
        // Outside the frame's own drawing the scene may have moved since it was last gathered.
        if (!inFrame) GatherScene(device, rt);
        RenderCamera(device, camera);
    }

    // ---- the scene ----

    private void GatherScene(GraphicsDevice device, Runtime rt)
    {
        PrepareNewcomers(device, rt);
        foundRenderers.Clear();
        rt.FindComponents(foundRenderers);
        renderers.Clear();
        for (var i = 0; i < foundRenderers.Count; i++)
        {
            var r = foundRenderers[i];
            if (!r.ActiveAndEnabled || r.mesh is null) continue;
            Prepare(device, r);
            renderers.Add(r);
        }

        lights.Clear();
        rt.FindComponents(lights);
        Light? sun = null;
        for (var i = 0; i < lights.Count && sun is null; i++) if (lights[i].ActiveAndEnabled) sun = lights[i];
        atmospheres.Clear();
        rt.FindComponents(atmospheres);
        Atmosphere? air = null;
        for (var i = 0; i < atmospheres.Count && air is null; i++) if (atmospheres[i].ActiveAndEnabled) air = atmospheres[i];

        var toLight = sun is null ? Vector3.Normalize(new Vector3(0.35f, 1f, -0.45f)) : -Mathx.NormalizedOrZero(sun.Direction);
        var lightColor = sun is null ? new Color(0.9f, 0.88f, 0.82f) : sun.color * sun.intensity;
        pass.ToLight = toLight;
        pass.LightColor = new Vector3(lightColor.R, lightColor.G, lightColor.B);
        var sky = air?.skyAmbient ?? new Color(0.55f, 0.6f, 0.7f);
        var ground = air?.groundAmbient ?? new Color(0.35f, 0.32f, 0.3f);
        pass.SkyAmbient = new Vector3(sky.R, sky.G, sky.B);
        pass.GroundAmbient = new Vector3(ground.R, ground.G, ground.B);
        pass.FogColor = air is null ? Vector3.Zero : new Vector3(air.fogColor.R, air.fogColor.G, air.fogColor.B);
        pass.Fog = air is { fog: true } ? new Vector3(air.fogStart, air.fogEnd, 1f) : Vector3.Zero;

        PlaceBlobShadows(rt);
        GatherParticles(rt);
    }

    // ---- one camera ----

    private void RenderCamera(GraphicsDevice device, Camera cam)
    {
        hooks.Clear();
        cam.SceneObject.GetComponents(hooks);
        // A hook with nothing to do this frame is left out, so an idle one costs no extra image.
        for (var i = hooks.Count - 1; i >= 0; i--) if (!hooks[i].ActiveAndEnabled || !hooks[i].WantsImage) hooks.RemoveAt(i);

        var target = cam.targetTexture;
        int tw, th;
        if (target is not null) { tw = target.Width; th = target.Height; }
        else { tw = RL.Raylib.GetRenderWidth(); th = RL.Raylib.GetRenderHeight(); }
        // The viewport is in fractions of the target, from the bottom left: (0.5, 0, 0.5, 1) on
        // 1280x720 gives x 640, y 0 and 640x720 pixels.
        var v = cam.ClampedViewport();
        var px = (int)MathF.Round(v.X * tw);
        var py = (int)MathF.Round(v.Y * th);
        var pw = (int)MathF.Round(v.Width * tw);
        var ph = (int)MathF.Round(v.Height * th);
        // Returns before the counters, so a camera with less than a pixel to draw does not count
        // as rendered.
        if (pw < 1 || ph < 1) return;
        cam.RenderCount++;
        Stats.Cameras++;

        if (hooks.Count == 0)
        {
            if (target is not null)
            {
                RL.Raylib.BeginTextureMode(device.TargetOf(target));
                DrawPass(device, cam, target, px, py, pw, ph, tw, th);
                RL.Raylib.EndTextureMode();
            }
            else
            {
                DrawPass(device, cam, null, px, py, pw, ph, tw, th);
            }
            return;
        }

        // The off-screen images stay with the camera from frame to frame, and Shutdown releases
        // them.
        var images = cam.gpu as CameraImages ?? new CameraImages();
        cam.gpu = images;
        var image = images.Image(pw, ph);
        RL.Raylib.BeginTextureMode(device.TargetOf(image));
        // The image is only as large as the viewport, so the camera is drawn at its corner. The
        // viewport's place on the target comes in later, through HookScreenRect.
        DrawPass(device, cam, image, 0, 0, pw, ph, pw, ph);
        RL.Raylib.EndTextureMode();

        var source = image;
        for (var i = 0; i < hooks.Count; i++)
        {
            var last = i == hooks.Count - 1;
            // The two scratch images alternate so that a hook does not read the image it writes:
            // hook 0 goes from the camera image to scratch 0, hook 1 from scratch 0 to scratch 1,
            // hook 2 back to scratch 0. The last hook gets null, and the device fields below say
            // where the result belongs.
            var destination = last ? null : images.Scratch(i & 1, pw, ph);
            device.HookTarget = target;
            // Turns the bottom-left y into a top-left one: the upper half of a 720-pixel target
            // has py 360 and ph 360, giving y 0.
            device.HookScreenRect = new Rect(px, th - py - ph, pw, ph);
            try
            {
                hooks[i].OnCameraImage(source, destination);
            }
            catch (Exception e)
            {
                // A failing hook is logged and the chain goes on; the next hook then reads
                // whatever this one's destination holds.
                Log.Error($"{e.GetType().Name} in {hooks[i].GetType().Name} on '{cam.SceneObject.Path}': {e.Message}", hooks[i]);
            }
            finally
            {
                device.HookTarget = null;
                device.HookScreenRect = null;
            }
            if (destination is not null) source = destination;
        }
    }

    /// <summary>Clears and draws the camera's view into the bound framebuffer at (x, y, w, h), GL's bottom-left origin.</summary>
    private void DrawPass(GraphicsDevice device, Camera cam, RenderTexture? into, int x, int y, int w, int h, int fbWidth, int fbHeight)
    {
        Recorder?.BeginPass(into, x, y, w, h, cam.clear, cam.backgroundColor);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(x, y, w, h);
        RL.Rlgl.EnableScissorTest();
        RL.Rlgl.Scissor(x, y, w, h);
        switch (cam.clear)
        {
            case CameraClear.Color:
                var bg = GraphicsDevice.ToRl(cam.backgroundColor);
                RL.Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                device.ClearBuffers();
                break;
            case CameraClear.DepthOnly:
                RL.Rlgl.ColorMask(false, false, false, false);
                device.ClearBuffers();
                RL.Rlgl.ColorMask(true, true, true, true);
                break;
        }

        passStamp = Interlocked.Increment(ref passCounter);
        var viewProjection = cam.ViewMatrix * cam.BuildProjection((float)w / h);
        pass.ViewProjection = viewProjection;
        pass.CameraPosition = cam.Transform.Position;
        ExtractPlanes(viewProjection);
        PoseFiguresInView();
        BeginDetail(cam, h);
        CollectVisible(cam);

        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        // The view mirrors X (left-handed world), which turns every triangle's winding on screen around.
        RL.Rlgl.SetCullFace(0);

        RL.Rlgl.DisableColorBlend();
        var firstTransparent = itemCount;
        for (var i = 0; i < itemCount; i++)
        {
            if (items[i].Transparent) { firstTransparent = i; break; }
        }
        DrawOpaque(device, firstTransparent);

        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.DisableDepthMask();
        DrawBlobShadows(device);
        DrawRuns(device, firstTransparent, itemCount);
        DrawParticles(device, cam);
        if (runtime?.GetModule<DebugLines>() is { Visible: true, Count: > 0 } debug) DrawDebugLines(debug, viewProjection);

        RL.Rlgl.DisableShader();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.SetCullFace(1);
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableScissorTest();
        RL.Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        for (var i = 0; i < itemCount; i++) items[i] = default;
        itemCount = 0;
        Recorder?.EndPass();
    }

    /// <summary>The debug view's lines through the batch's default shader, over what the camera drew.</summary>
    private static void DrawDebugLines(DebugLines debug, in Matrix4x4 viewProjection)
    {
        // The batch takes its matrices when it is flushed, so it is flushed once before they
        // change and again before they are restored.
        RL.Rlgl.DrawRenderBatchActive();
        var projection = RL.Rlgl.GetMatrixProjection();
        var modelview = RL.Rlgl.GetMatrixModelview();
        // The batch multiplies modelview by projection in raylib's layout, the transpose of ours.
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.Begin(RL.DrawMode.Lines);
        foreach (var line in debug.Lines)
        {
            var c = GraphicsDevice.ToRl(line.Color);
            RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            RL.Rlgl.Vertex3f(line.From.X, line.From.Y, line.From.Z);
            RL.Rlgl.Vertex3f(line.To.X, line.To.Y, line.To.Z);
        }
        RL.Rlgl.End();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.SetMatrixProjection(projection);
        RL.Rlgl.SetMatrixModelView(modelview);
    }

    private void DrawBlobShadows(GraphicsDevice device)
    {
        if (blobInstances.Count == 0) return;
        if (!blobShaderLooked)
        {
            blobShaderLooked = true;
            blobShader = Shader.Find("Hidden/BlobShadow");
        }
        if (blobShader is null) return;
        var v = device.Variant(blobShader, Array.Empty<string>(), "blob shadows are not drawn");
        if (!v.Ok) return;
        var data = device.InstanceScratch(blobInstances.Count);
        var count = 0;
        for (var i = 0; i < blobInstances.Count; i++)
        {
            var (model, alpha) = blobInstances[i];
            var b = new Bounds(model.Translation, new Vector3(model.M11 * 0.5f, 0.05f, model.M33 * 0.5f));
            if (!Inside(b)) continue;
            GraphicsDevice.WriteInstance(data, count++, model, new Color(0, 0, 0, alpha));
        }
        if (count == 0) return;
        Use(v);
        v.ApplyMaterial(device, DefaultMaterial);
        var quad = device.Upload(BlobQuad);
        Recorder?.Record(v, pass, DefaultMaterial, quad, data.AsSpan(0, count * GraphicsDevice.InstanceFloats), count, true, MeshDrawRole.Shadows);
        device.DrawInstanced(quad, count);
    }

    private static readonly Lazy<Mesh> BlobQuadMesh = new(() => Meshes.Plane(1f, 1f));
    private static Mesh BlobQuad => BlobQuadMesh.Value;

    // ---- view volume ----

    private void ExtractPlanes(in Matrix4x4 m)
    {
        // With row vectors each clip coordinate is the dot product with a column of the matrix, so
        // these are the columns. A point is in view when -w <= x <= w, and likewise for y and z,
        // which gives the six sums and differences with c4.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (var i = 0; i < 6; i++)
        {
            var n = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (n > 0f) planes[i] /= n;
        }
    }

    /// <summary>
    /// True unless the box lies wholly behind one plane. With the normal (1, 0, 0), W 0 and an
    /// extent of 1, a centre at x = -2 gives -1 and is out, while -0.5 gives 0.5 and stays. A box
    /// near a corner of the view may pass without being visible, which costs a draw but loses
    /// nothing.
    /// </summary>
    private bool Inside(in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            // The box corner furthest along the plane's normal.
            var reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + reach < 0f) return false;
        }
        return true;
    }

    public void Shutdown(Runtime rt)
    {
        found.Clear();
        // Inactive cameras are included because they may still hold images from when they were
        // drawn.
        rt.FindComponents(found, includeInactive: true);
        foreach (var c in found)
        {
            if (c.gpu is CameraImages images) images.Release();
            c.gpu = null;
        }
    }

    /// <summary>The off-screen images of a camera with post-render hooks.</summary>
    private sealed class CameraImages
    {
        private RenderTexture? image;
        private readonly RenderTexture?[] scratch = new RenderTexture?[2];

        public RenderTexture Image(int w, int h) => Sized(ref image, w, h, "camera image");

        public RenderTexture Scratch(int index, int w, int h) => Sized(ref scratch[index], w, h, "camera scratch");

        /// <summary>
        /// Makes the image on first use and afterwards passes each request's size to Resize, so the
        /// images follow a changed viewport.
        /// </summary>
        private static RenderTexture Sized(ref RenderTexture? rt, int w, int h, string name)
        {
            if (rt is null) rt = new RenderTexture(w, h, 24, name);
            else rt.Resize(w, h);
            return rt;
        }

        public void Release()
        {
            // An image that was not needed is still null; scratch images, for instance, are made
            // only for two or more hooks.
            image?.Release();
            scratch[0]?.Release();
            scratch[1]?.Release();
        }
    }
}
