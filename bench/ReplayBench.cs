/*
 * Times game frames and replays of their recorded drawing in one window, level by level. Run warms
 * up a race, attaches a Recording to the RenderModule for two consecutive GameFrame calls and
 * detaches it again before any timing. ReplayFrame then walks the list of Op entries strictly in
 * order, issuing the graphics calls each one stands for and passing HUD primitives to Draw. Shot
 * captures the game's and the replay's picture of the first recorded frame, so their pixels can be
 * compared. The ops refer to the level's own meshes, materials and shaders, so they are replayed
 * only while that level's runtime is still open.
 */
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Runner;
using RL = Raylib_cs;

namespace Dashway.Bench;

/// <summary>
/// The game's frame against a plain replay of its own draw list. Each level is raced by the autopilot in a 540x960
/// window; once the race is under way two frames' drawing is recorded: every camera's pass (its target, viewport and
/// clear), every instanced mesh draw in it (shader program and its uniforms, material, mesh, every instance's
/// transform and colour, blob shadows and particles included) and every raylib call of the HUD. Two frames, because
/// the TV inset's camera draws every second frame. The recording is then drawn again straight through raylib and
/// rlgl, the two frames in turn, with no scene, culling, sorting, layout or widgets. Game frames, replayed frames,
/// replays of the first camera's mesh draws alone (the 3D scene without shadows, particles, inset or HUD) and frames
/// that only clear and present alternate in the same window, so all see the same machine. The replay hands its
/// triangles to the rasterizer at the points the game does (every so many triangles and before the HUD).
/// </summary>
public sealed unsafe class ReplayBench : IBenchmark
{
    /// <summary>
    /// Every step is 1/60 s, so 480 warm-up frames advance the race by 8 simulated seconds however
    /// fast the machine is. Pairs is the number of samples for each of the four kinds of frame,
    /// 1600 timed frames a level.
    /// </summary>
    private const int Width = 540, Height = 960, Warmup = 480, Pairs = 400;

    public string Name => "replay";
    public string Description => "each level's frame against a plain raylib replay of the same frames' draw list, alternated";

    /// <summary>
    /// One entry of a recorded frame. An entry relies on the state left by those before it, so a
    /// list only makes sense replayed from its start and in its order.
    /// </summary>
    private abstract class Op;

    /// <summary>
    /// Opens a camera's pass. The rectangle serves as both viewport and scissor, and a null Target
    /// means the screen.
    /// </summary>
    private sealed class PassOp : Op
    {
        public required RenderTexture? Target;
        public required int X, Y, W, H;
        public required CameraClear Clear;
        public required Color Background;
    }

    /// <summary>
    /// Closes the pass opened by the last PassOp. It carries no data because ReplayFrame remembers
    /// the target itself.
    /// </summary>
    private sealed class EndPassOp : Op;

    private sealed class MeshOp : Op
    {
        public required ShaderVariant Variant;
        public required PassUniforms Pass;
        public required Material Material;
        public required GpuMesh Mesh;
        /// <summary>
        /// Holds the data of Count instances, GraphicsDevice.InstanceStride bytes each, as uploaded
        /// before the draw.
        /// </summary>
        public required float[] Instances;
        public required int Count;
        public required bool Transparent;
        public required MeshDrawRole Role;
        /// <summary>
        /// Only particles are drawn with backface culling off; ReplayFrame switches it off and on
        /// again around that single draw.
        /// </summary>
        public bool TwoSided => Role == MeshDrawRole.Particles;
    }

    private sealed class UiOp : Op
    {
        public required UiPrimitive Primitive;
    }

    /// <summary>
    /// Gathers the renderer's callbacks into one list, in the order they arrive, which is the order
    /// they are replayed in.
    /// </summary>
    private sealed class Recording : IFrameRecorder
    {
        public readonly List<Op> Ops = new();

        public void BeginPass(RenderTexture? target, int x, int y, int width, int height, CameraClear clear, Color background) =>
            Ops.Add(new PassOp { Target = target, X = x, Y = y, W = width, H = height, Clear = clear, Background = background });

        /// <summary>
        /// The instance span is copied because a span cannot be kept in an object, and the copy
        /// keeps the recorded moment fixed while the race goes on.
        /// </summary>
        public void Record(ShaderVariant variant, in PassUniforms pass, Material material, GpuMesh mesh, ReadOnlySpan<float> instances,
            int count, bool transparent, MeshDrawRole role) =>
            Ops.Add(new MeshOp
            {
                Variant = variant, Pass = pass, Material = material, Mesh = mesh, Instances = instances.ToArray(), Count = count,
                Transparent = transparent, Role = role,
            });

        public void EndPass() => Ops.Add(new EndPassOp());

        public void Ui(in UiPrimitive primitive)
        {
            var p = primitive;
            // The text bytes are cloned so that a later write to the caller's array cannot change
            // the recorded HUD. Primitives without text are stored as they come.
            if (p.Text is { } text) p = p with { Text = (byte[])text.Clone() };
            Ops.Add(new UiOp { Primitive = p });
        }

        /// <summary>The screen pass's own renderers alone: the 3D scene without shadows, particles, inset or HUD.</summary>
        public List<Op> SceneOnly()
        {
            // Skips everything before the first pass with a null Target, then keeps Scene draws up
            // to that pass's end. For example, texture pass, draw, end, screen pass, Scene draw,
            // Particles draw, end, HUD call gives screen pass, Scene draw, end. With no screen
            // pass the list stays empty.
            var list = new List<Op>();
            var inScreen = false;
            foreach (var op in Ops)
            {
                if (op is PassOp { Target: null } && !inScreen) { inScreen = true; list.Add(op); continue; }
                if (!inScreen) continue;
                // The end marker is kept so that the shortened list still restores the graphics
                // state as the full one does.
                if (op is EndPassOp) { list.Add(op); break; }
                if (op is MeshOp { Role: MeshDrawRole.Scene }) list.Add(op);
            }
            return list;
        }
    }

    public void Run(BenchReport report)
    {
        using var xvfb = VirtualDisplay.EnsureDisplay();
        // Without a window there is nothing to measure, so the run ends here and adds no rows of
        // its own; the display is still released.
        if (BenchWindow.Open(report, Width, Height) is not { } window) return;
        try
        {
            var device = window.Device;
            // LEVELS=2 races levels 1 and 2, and zero or less races none. A value that is not a
            // whole number makes the parse throw.
            var count = int.Parse(Environment.GetEnvironmentVariable("LEVELS") ?? "6");
            for (var level = 1; level <= count; level++)
            {
                // Declared before the runtime and so disposed after it, which means that log
                // output during the runtime's disposal is captured too.
                using var quiet = Log.Capture(new CapturingLogSink());
                using var runtime = RaceBench.NewWindowedRace(level - 1, Width, Height);
                var render = runtime.GetModule<RenderModule>()!;
                for (var f = 0; f < Warmup; f++) GameFrame(window, runtime);

                var frameA = new Recording();
                var frameB = new Recording();
                // The recorder is set only for these two adjacent frames. They must follow each
                // other directly, so that one of them contains the camera that draws every second
                // frame.
                render.Recorder = frameA;
                var gameShot = new Shot(ShotPath(level, "game"));
                GameFrame(window, runtime, gameShot);
                render.Recorder = frameB;
                GameFrame(window, runtime);
                // Detached before the timing loop, otherwise the cost of copying instances and
                // text would be counted as the game's.
                render.Recorder = null;
                var scene = frameA.SceneOnly();
                // The replay must draw the very picture the game drew, or the comparison means nothing.
                var replayShot = new Shot(ShotPath(level, "replay"));
                // This must replay frameA, the frame gameShot was taken in; frameB shows the race
                // one step later and would differ anyway.
                ReplayFrame(window, device, frameA.Ops, replayShot);
                var differing = gameShot.Differing(replayShot);
                gameShot.Dispose();
                replayShot.Dispose();

                // The game goes on racing while it is timed; the replay draws the recorded moments each time.
                var game = new List<double>(Pairs);
                var replay = new List<double>(Pairs);
                var sceneOnly = new List<double>(Pairs);
                var empty = new List<double>(Pairs);
                // An empty list leaves ReplayFrame with only its clear and present, the floor that
                // every kind of frame pays.
                var none = new List<Op>();
                var sw = new System.Diagnostics.Stopwatch();
                // One frame of each kind is timed per turn, so a slow spell of the machine falls
                // on all four alike instead of on one series.
                for (var i = 0; i < Pairs; i++)
                {
                    sw.Restart();
                    GameFrame(window, runtime);
                    sw.Stop();
                    game.Add(sw.Elapsed.TotalMilliseconds);
                    sw.Restart();
                    // Even turns replay frameA and odd turns frameB, 200 of each, to give the
                    // replay the same alternation as the game.
                    ReplayFrame(window, device, (i & 1) == 0 ? frameA.Ops : frameB.Ops);
                    sw.Stop();
                    replay.Add(sw.Elapsed.TotalMilliseconds);
                    sw.Restart();
                    ReplayFrame(window, device, scene);
                    sw.Stop();
                    sceneOnly.Add(sw.Elapsed.TotalMilliseconds);
                    sw.Restart();
                    ReplayFrame(window, device, none);
                    sw.Stop();
                    empty.Add(sw.Elapsed.TotalMilliseconds);
                }
                // Medians keep a few stalled frames from moving the result, as they would move a
                // mean.
                var g = Measure.Median(game);
                var r = Measure.Median(replay);
                var s = Measure.Median(sceneOnly);
                report.Add($"level {level}: game frame, median", g, "ms");
                report.Add($"level {level}: replayed frame (whole draw list), median", r, "ms");
                // Above 1 the game is slower than its bare draws: 2.2 ms against 2.0 ms gives 1.1
                // x.
                report.Add($"level {level}: game / replay", g / r, "x");
                report.Compare($"level {level}: game frame, median", g, "plain raylib replay of its draws", r, "ms", target: "at most 1.1 x");
                report.Add($"level {level}: replayed 3D scene alone, median", s, "ms");
                report.Add($"level {level}: game / replayed 3D scene alone", g / s, "x");
                report.Add($"level {level}: cleared frame with no draws, median", Measure.Median(empty), "ms");
                report.Add($"level {level}: recorded passes, mesh draws, HUD calls (two frames)", Describe(frameA, frameB));
                report.Add($"level {level}: pixels of the replayed picture unlike the game's", differing.ToString());
            }
        }
        finally
        {
            // The device is closed while the window still exists, and both go even when a level
            // throws.
            GraphicsDevice.Close();
            window.Dispose();
        }
    }

    /// <summary>
    /// Sums both frames and returns the three counts in the order the row's label names them; pass
    /// ends are not counted.
    /// </summary>
    private static string Describe(Recording a, Recording b)
    {
        int passes = 0, meshes = 0, ui = 0;
        foreach (var op in a.Ops.Concat(b.Ops))
        {
            if (op is PassOp) passes++;
            else if (op is MeshOp) meshes++;
            else if (op is UiOp) ui++;
        }
        return $"{passes}, {meshes}, {ui}";
    }

    /// <summary>Where to save a picture of the recorded moment, game and replay alike, when REPLAY_SHOTS names a folder.</summary>
    private static string? ShotPath(int level, string what) =>
        Environment.GetEnvironmentVariable("REPLAY_SHOTS") is { Length: > 0 } dir ? Path.Combine(dir, $"level{level}-{what}.png") : null;

    /// <summary>The screen's picture at the end of one frame, saved to a file too when given one.</summary>
    private sealed class Shot(string? path) : IDisposable
    {
        /// <summary>
        /// Holds pixels in native memory that the garbage collector does not free; taken tells
        /// whether there is an image to compare or unload.
        /// </summary>
        private RL.Image image;
        private bool taken;

        public void Take()
        {
            // raylib gathers shapes and text in a batch, so it is flushed first; otherwise the
            // last HUD calls would be missing from the picture.
            RL.Rlgl.DrawRenderBatchActive();
            image = RL.Raylib.LoadImageFromScreen();
            taken = true;
            if (path is null) return;
            // The full path is taken first because a bare file name has no directory part to
            // create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            RL.Raylib.ExportImage(image, path);
        }

        /// <summary>
        /// Counts pixels that are not exactly equal, so one step in one channel is enough. Returns
        /// -1, not a count, when either picture was not taken or their sizes differ.
        /// </summary>
        public int Differing(Shot other)
        {
            if (!taken || !other.taken || image.Width != other.image.Width || image.Height != other.image.Height) return -1;
            var n = image.Width * image.Height;
            // A screen image has four bytes a pixel, so one uint comparison covers all channels; a
            // 540x960 picture makes 518400 comparisons.
            var a = (uint*)image.Data;
            var b = (uint*)other.image.Data;
            var count = 0;
            for (var i = 0; i < n; i++) if (a[i] != b[i]) count++;
            return count;
        }

        public void Dispose()
        {
            if (taken) RL.Raylib.UnloadImage(image);
            taken = false;
        }
    }

    /// <summary>
    /// Steps by a fixed 1/60 s and not by measured time. A shot is taken after the drawing and
    /// before EndFrame presents it.
    /// </summary>
    private static void GameFrame(Window window, Runtime runtime, Shot? shot = null)
    {
        window.BeginFrame();
        runtime.Step(1.0 / 60.0);
        shot?.Take();
        window.EndFrame();
    }

    /// <summary>
    /// Draws one recorded list as a whole frame. The locals below mirror the graphics state, so
    /// that blending and the text shader change only when an op needs it.
    /// </summary>
    private static void ReplayFrame(Window window, GraphicsDevice device, List<Op> ops, Shot? shot = null)
    {
        window.BeginFrame();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.ClearColor(0, 0, 0, 255);
        // The same clears as the game's (the stencil with the depth), so both ask the rasterizer for the same work.
        device.ClearBuffers();
        RenderTexture? target = null;
        var blending = false;
        var inUi = false;
        var inText = false;
        ShaderVariant? textShader = null;
        var outline = default(System.Numerics.Vector4);
        // These starting values never decide anything: inText is false at first, and that alone
        // forces the first text to set its shader and outline.
        var outlineWidth = -1f;
        foreach (var op in ops)
        {
            switch (op)
            {
                case PassOp p:
                    target = p.Target;
                    // Comes before the viewport call, because BeginTextureMode sets a viewport of
                    // its own over the whole texture.
                    if (target is not null) RL.Raylib.BeginTextureMode(device.TargetOf(target));
                    RL.Rlgl.DrawRenderBatchActive();
                    RL.Rlgl.Viewport(p.X, p.Y, p.W, p.H);
                    // The scissor has to be on before the clears below, since a clear ignores the
                    // viewport but keeps to the scissor rectangle.
                    RL.Rlgl.EnableScissorTest();
                    RL.Rlgl.Scissor(p.X, p.Y, p.W, p.H);
                    if (p.Clear == CameraClear.Color)
                    {
                        var bg = GraphicsDevice.ToRl(p.Background);
                        RL.Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                        device.ClearBuffers();
                    }
                    else if (p.Clear == CameraClear.DepthOnly)
                    {
                        // ClearBuffers clears colour as well; with colour writes masked off, the
                        // picture already there survives and depth starts afresh.
                        RL.Rlgl.ColorMask(false, false, false, false);
                        device.ClearBuffers();
                        RL.Rlgl.ColorMask(true, true, true, true);
                    }
                    RL.Rlgl.EnableDepthTest();
                    RL.Rlgl.EnableDepthMask();
                    RL.Rlgl.EnableBackfaceCulling();
                    RL.Rlgl.SetCullFace(0);
                    RL.Rlgl.DisableColorBlend();
                    blending = false;
                    break;
                case MeshOp d:
                    // The first transparent draw turns blending on and depth writes off for the
                    // rest of the pass. An opaque draw after it would be blended too, so the
                    // recorded order must keep opaque draws first.
                    if (d.Transparent && !blending)
                    {
                        blending = true;
                        RL.Rlgl.EnableColorBlend();
                        RL.Rlgl.DisableDepthMask();
                    }
                    if (d.TwoSided) RL.Rlgl.DisableBackfaceCulling();
                    // The program is made current before its uniforms are applied, since they go
                    // to the program in use.
                    RL.Rlgl.EnableShader(d.Variant.Program.Id);
                    d.Variant.ApplyPass(d.Pass);
                    d.Variant.ApplyMaterial(device, d.Material);
                    // Uploaded anew for each draw from offset 0, because several draws of one mesh
                    // share its instance buffer and each overwrites the last.
                    fixed (float* f = d.Instances) RL.Rlgl.UpdateVertexBuffer(d.Mesh.InstanceVbo, f, d.Count * GraphicsDevice.InstanceStride, 0);
                    RL.Rlgl.EnableVertexArray(d.Mesh.Vao);
                    RL.Rlgl.DrawVertexArrayElementsInstanced(0, d.Mesh.IndexCount, null, d.Count);
                    RL.Rlgl.DisableVertexArray();
                    if (d.TwoSided) RL.Rlgl.EnableBackfaceCulling();
                    // Handed to the rasterizer as the game hands it over: the same work, not less overlap.
                    device.Drew(d.Mesh.IndexCount / 3 * d.Count);
                    break;
                case EndPassOp:
                    RL.Rlgl.DisableShader();
                    // Depth writes must be back on before the next pass: a clear obeys the depth
                    // mask, so depth would otherwise stay uncleared after a transparent draw.
                    RL.Rlgl.EnableDepthMask();
                    RL.Rlgl.EnableColorBlend();
                    RL.Rlgl.SetCullFace(1);
                    RL.Rlgl.DisableDepthTest();
                    RL.Rlgl.DisableScissorTest();
                    if (target is not null)
                    {
                        RL.Raylib.EndTextureMode();
                        target = null;
                    }
                    else
                    {
                        // EndTextureMode restores the viewport for texture passes; a screen pass
                        // has to widen it by hand, or the HUD would be squeezed into the camera's
                        // rectangle.
                        RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
                    }
                    break;
                case UiOp u:
                    // Runs once, at the first HUD call: the 3D work is handed over, then culling
                    // goes off for the 2D shapes.
                    if (!inUi)
                    {
                        inUi = true;
                        device.HandOver();
                        RL.Rlgl.DrawRenderBatchActive();
                        RL.Rlgl.DisableBackfaceCulling();
                    }
                    var q = u.Primitive;
                    if (q.Kind == UiPrimitiveKind.Text && q.Sdf is { } sdf)
                    {
                        // Consecutive texts with the same shader and outline share one shader
                        // mode. Two texts of outline width 2 followed by one of width 3 start the
                        // mode twice.
                        if (!inText || textShader != sdf || outline != q.OutlineColor || outlineWidth != q.OutlineWidth)
                        {
                            // Ending the mode flushes the glyphs still batched, so they are drawn
                            // with the old outline before the uniforms change.
                            if (inText) RL.Raylib.EndShaderMode();
                            RL.Raylib.BeginShaderMode(sdf.Program);
                            var oc = q.OutlineColor;
                            var ow = q.OutlineWidth;
                            RL.Raylib.SetShaderValue(sdf.Program, sdf.Location("outlineColor"), &oc, RL.ShaderUniformDataType.Vec4);
                            RL.Raylib.SetShaderValue(sdf.Program, sdf.Location("outlineWidth"), &ow, RL.ShaderUniformDataType.Float);
                            inText = true;
                            textShader = sdf;
                            outline = oc;
                            outlineWidth = ow;
                        }
                    }
                    else if (inText)
                    {
                        RL.Raylib.EndShaderMode();
                        inText = false;
                    }
                    Draw(q);
                    break;
            }
        }
        if (inText) RL.Raylib.EndShaderMode();
        if (inUi)
        {
            // Flushed before culling returns, or the batched HUD triangles would be drawn with
            // culling on.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableBackfaceCulling();
        }
        shot?.Take();
        window.EndFrame();
    }

    /// <summary>
    /// Makes the raylib call for one primitive, whose fields change meaning with its kind: Width is
    /// the line thickness of an Outline but the inner radius of a Ring. A kind without a case draws
    /// nothing, so a new one needs a case here to appear in the replay.
    /// </summary>
    private static void Draw(in UiPrimitive q)
    {
        switch (q.Kind)
        {
            case UiPrimitiveKind.Rect:
                RL.Raylib.DrawRectangleRec(q.Rect, q.Color);
                break;
            case UiPrimitiveKind.RoundedRect:
                RL.Raylib.DrawRectangleRounded(q.Rect, q.Roundness, 8, q.Color);
                break;
            case UiPrimitiveKind.Outline:
                RL.Raylib.DrawRectangleRoundedLinesEx(q.Rect, q.Roundness, 12, q.Width, q.Color);
                break;
            case UiPrimitiveKind.Circle:
                RL.Raylib.DrawCircleSector(q.Centre, q.Radius, 0f, 360f, 48, q.Color);
                break;
            case UiPrimitiveKind.Ring:
                RL.Raylib.DrawRing(q.Centre, q.Width, q.Radius, 0f, 360f, 48, q.Color);
                break;
            case UiPrimitiveKind.Texture:
                RL.Raylib.DrawTexturePro(q.Texture, q.Source, q.Rect, System.Numerics.Vector2.Zero, 0f, q.Color);
                break;
            case UiPrimitiveKind.RadialFill:
                UIPainter.RadialFan(q.Texture, new Rect(q.Source.X, q.Source.Y, q.Source.Width, q.Source.Height),
                    new Rect(q.Rect.X, q.Rect.Y, q.Rect.Width, q.Rect.Height), q.Color, q.Width, q.Origin, q.Clockwise);
                break;
            case UiPrimitiveKind.Text:
                // DrawTextEx reads a C string, so the recorded bytes must end in a zero. Centre is
                // the text's top-left position here, not its middle.
                fixed (byte* s = q.Text) RL.Raylib.DrawTextEx(q.Font, (sbyte*)s, q.Centre, q.FontPixels, q.Spacing, q.Color);
                break;
        }
    }
}
