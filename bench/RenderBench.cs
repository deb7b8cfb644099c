/*
 * Times one and the same frame drawn two ways in a single window and reports how much the engine's
 * way costs over hand-written raylib calls. Run secures a display and a window, builds one array
 * of placements, hands it to both scenes, and then lets the local Measure time their Frame methods
 * in alternating rounds. The camera, palette, runner and text helpers are shared, so both scenes
 * draw from the same numbers; the HUD and light values are written twice and have to be changed
 * together. Everything that touches GL runs between opening the window and disposing it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using RL = Raylib_cs;

namespace Dashway.Bench;

/// <summary>
/// The drawing side's overhead: a course of 300 boxes, 10 runner-sized capsules and a HUD drawn by the engine, and the
/// same meshes drawn by a plain program straight on raylib (one persistent instance buffer per mesh, the same shaders
/// and font), alternated in one window so both see the same machine.
/// </summary>
public sealed unsafe class RenderBench : IBenchmark
{
    /// <summary>
    /// Each side gives 3 rounds of 400 timed frames, 1200 samples, after 120 frames that are thrown
    /// away. Boxes and Runners also size the plain scene's instance buffers.
    /// </summary>
    private const int Boxes = 300, Runners = 10, Warmup = 120, Frames = 400, Rounds = 3;
    /// <summary>
    /// The plain scene's projection uses this size for its aspect, and its HUD rectangles are
    /// written out for a width of 540.
    /// </summary>
    private const int Width = 540, Height = 960;

    public string Name => "render";
    public string Description => "300 boxes, 10 capsules and a HUD: engine against plain raylib, in one window";

    /// <summary>
    /// Box colours have to be taken from here unchanged, because EngineScene finds a box's material
    /// by looking its colour up in this array.
    /// </summary>
    private static readonly Color[] Palette =
        [new(0.98f, 0.36f, 0.32f), new(0.99f, 0.76f, 0.18f), new(0.30f, 0.62f, 0.98f), new(0.62f, 0.40f, 0.92f), new(1f, 0.55f, 0.75f)];

    /// <summary>
    /// Index i here is placed by TextPosition(i) in both scenes.
    /// </summary>
    private static readonly string[] HudTexts = ["L3", "x150", "Away +12m", "GRAB YOUR REWARD!"];

    private readonly record struct Placement(Vector3 Position, Vector3 Scale, Color Color);

    public void Run(BenchReport report)
    {
        // Declared before the window so that it is disposed after it: the server must outlive the
        // client connected to it. It is null when no server was started.
        using var xvfb = VirtualDisplay.EnsureDisplay();
        // Without a window there is nothing to measure, so the benchmark ends early; the display
        // is still released on the way out.
        if (BenchWindow.Open(report, Width, Height) is not { } window) return;
        try
        {
            // A fixed seed gives the same box heights on every run, so results can be compared
            // between runs.
            var rng = new Rng(7);
            var boxes = new Placement[Boxes];
            for (var i = 0; i < Boxes; i++)
            {
                // 15 columns by 20 rows: box 16 has x = 1 and z = 1, so it stands at (-6.3, h/2,
                // 3.2) with Palette[2]. Lifting the centre by half the height puts the base at y =
                // 0.
                var x = i % 15;
                var z = i / 15;
                var h = 0.4f + rng.Range(0f, 1.2f);
                boxes[i] = new Placement(new Vector3((x - 7) * 1.05f, h * 0.5f, z * 3.2f), new Vector3(1f, h, 3f), Palette[(x + z) % Palette.Length]);
            }

            // Both scenes are disposed on leaving the try block, and only then does the finally
            // block dispose of the window. PlainScene's unload calls need the GL context to be
            // still there.
            using var engine = new EngineScene(boxes);
            using var plain = new PlainScene(boxes);
            var engineMs = new List<double>();
            var plainMs = new List<double>();
            Measure(window, engine.Frame, Warmup);
            Measure(window, plain.Frame, Warmup);
            // Alternating in short rounds spreads any slow drift of the machine, such as clock
            // speed or other load, over both sides instead of charging it to one.
            for (var r = 0; r < Rounds; r++)
            {
                engineMs.AddRange(Measure(window, engine.Frame, Frames));
                plainMs.AddRange(Measure(window, plain.Frame, Frames));
            }

            // Counted after the timed rounds, when buffers have had time to grow to their final
            // size. The count covers this thread only and includes the window's BeginFrame and
            // EndFrame.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                window.BeginFrame();
                engine.Frame();
                window.EndFrame();
            }
            var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
            var cpu = engine.StepMilliseconds(window, 200);

            // The full name is needed: inside this class, plain Measure means the method below and
            // not the benchmark project's Measure class.
            var e = Dashway.Bench.Measure.Median(engineMs);
            var p = Dashway.Bench.Measure.Median(plainMs);
            report.Add("window", $"{Width}x{Height} under {(xvfb is null ? "the existing display" : "Xvfb")}, software GL, frame rate unlimited");
            report.Add("engine, median frame", e, "ms");
            // The rate is the inverse of the median, not frames over elapsed time: a median of 4
            // ms gives 250 fps, however slow a few outliers were.
            report.Add("engine, frames per second", 1000.0 / e, "fps");
            report.Add("plain raylib, median frame", p, "ms");
            report.Add("plain raylib, frames per second", 1000.0 / p, "fps");
            report.Add("engine / plain (frame time)", e / p, "x");
            report.Compare("300 boxes, 10 capsules and a HUD: frame, median", e, "plain raylib drawing the same", p, "ms", target: "at most 1.15 x");
            report.Add("engine, 95th percentile frame", Dashway.Bench.Measure.Percentile(engineMs, 95), "ms");
            report.Add("plain, 95th percentile frame", Dashway.Bench.Measure.Percentile(plainMs, 95), "ms");
            report.Add("engine draw calls per frame", engine.DrawCalls.ToString());
            report.Add("plain draw calls per frame", plain.DrawCalls.ToString());
            report.Add("engine renderers drawn / culled per frame", $"{engine.Drawn} / {engine.Culled}");
            report.Add("engine CPU per frame (runtime step incl. culling, batching, widgets; GPU not waited for)", cpu, "ms");
            report.Add("engine bytes allocated per frame (steady state)", allocated, "B");
        }
        finally
        {
            window.Dispose();
        }
    }

    /// <summary>
    /// A sample runs from before BeginFrame to after EndFrame, so presenting the frame is part of
    /// it. Storing the sample falls between reading the clock and the next Restart, and is not
    /// timed.
    /// </summary>
    private static List<double> Measure(Window window, Action frame, int frames)
    {
        var list = new List<double>(frames);
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            window.BeginFrame();
            frame();
            window.EndFrame();
            list.Add(sw.Elapsed.TotalMilliseconds);
        }
        return list;
    }

    // ---- the engine's way ----

    private sealed class EngineScene : IDisposable
    {
        private readonly Runtime runtime;
        private readonly RenderModule render;

        /// <summary>
        /// Builds the same picture that PlainScene writes out by hand. The sun's angles, the camera
        /// and the HUD numbers here all have a counterpart there.
        /// </summary>
        public EngineScene(Placement[] boxes)
        {
            runtime = new Runtime();
            runtime.AddModule(new InputModule(new ScriptedInput()));
            runtime.AddModule(new UIModule());
            render = runtime.AddModule(new RenderModule());
            Display.Of(runtime).SetSize(Width, Height);
            var sun = runtime.CreateObject("Sun");
            sun.Transform.EulerAngles = new Vector3(50, -30, 0);
            sun.AddComponent<Light>();
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = CameraPosition;
            cam.Transform.EulerAngles = new Vector3(CameraPitch, 0, 0);
            cam.AddComponent(new Camera { backgroundColor = Sky });
            runtime.Spawn(cam);

            // One material per palette colour, shared by all boxes of that colour. IndexOf would
            // give -1 for a colour outside the palette, and the lookup would then throw.
            var materials = Palette.Select(c => new Material { Color = c }).ToArray();
            foreach (var b in boxes)
            {
                var o = new SceneObject("Box");
                o.Transform.Position = b.Position;
                o.Transform.LocalScale = b.Scale;
                o.AddComponent(new MeshRenderer { mesh = Meshes.SharedBox, sharedMaterial = materials[Array.IndexOf(Palette, b.Color)] });
                runtime.Spawn(o);
            }
            for (var i = 0; i < Runners; i++)
            {
                var o = new SceneObject("Runner");
                // Runners each get a material of their own, since no two share a colour.
                o.AddComponent(new MeshRenderer { mesh = Meshes.SharedCapsule, sharedMaterial = new Material { Color = RunnerColor(i) } });
                o.AddComponent(new Run { index = i });
                runtime.Spawn(o);
            }

            var canvas = runtime.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Centred in a width of 540, a panel 516 wide starts at x = 12, which is where the
            // plain scene draws its rounded rectangle.
            var bar = Add<Panel>(canvas.Transform, p => { p.Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(516, 92)); p.cornerRadius = 18; p.color = new Color(0.05f, 0.1f, 0.2f, 0.55f); });
            for (var i = 0; i < HudTexts.Length; i++)
            {
                var k = i;
                Add<Text>(canvas.Transform, t => { t.Place(Vector2.Zero, TextPosition(k), new Vector2(400, 50)); t.text = HudTexts[k]; t.fontSize = 34; t.align = HorizontalAlign.Left; t.verticalAlign = VerticalAlign.Top; });
            }
            var back = Add<Panel>(canvas.Transform, p => { p.Place(Vector2.Zero, new Vector2(60, 122), new Vector2(420, 26)); p.color = new Color(0, 0, 0, 0.45f); });
            // A fill of 0.6 over 420 units is 252, the width of the green rectangle in the plain
            // scene.
            Add<Image>(canvas.Transform, i => { i.Place(Vector2.Zero, new Vector2(60, 122), new Vector2(420, 26)); i.color = new Color(0.3f, 0.9f, 0.4f); i.fillMethod = FillMethod.Horizontal; i.FillAmount = 0.6f; });
            _ = bar;
            _ = back;
        }

        /// <summary>
        /// The setup runs at once, before the widget is attached and spawned, so the widget enters
        /// the runtime with its final values.
        /// </summary>
        private T Add<T>(Transform parent, Action<T> setup) where T : Widget, new()
        {
            var o = new SceneObject(typeof(T).Name);
            var w = new T();
            setup(w);
            o.AddComponent(w);
            runtime.Spawn(o, parent);
            return w;
        }

        public int DrawCalls => render.Stats.DrawCalls;
        public int Drawn => render.Stats.Drawn;
        public int Culled => render.Stats.Culled;

        public void Frame() => runtime.Step(1.0 / 60.0);

        /// <summary>
        /// Leaves BeginFrame and EndFrame outside the clock, unlike Measure. The explicit batch
        /// flush is inside it, so that vertices rlgl still holds are submitted within the sample
        /// they belong to.
        /// </summary>
        public double StepMilliseconds(Window window, int frames)
        {
            var samples = new List<double>(frames);
            var sw = new Stopwatch();
            for (var i = 0; i < frames; i++)
            {
                window.BeginFrame();
                sw.Restart();
                runtime.Step(1.0 / 60.0);
                RL.Rlgl.DrawRenderBatchActive();
                samples.Add(sw.Elapsed.TotalMilliseconds);
                window.EndFrame();
            }
            return Dashway.Bench.Measure.Median(samples);
        }

        public void Dispose() => runtime.Dispose();

        private sealed class Run : Behaviour
        {
            public int index;
            /// <summary>
            /// Takes the position from the clock through the function the plain scene also calls,
            /// so the runners follow the same paths on both sides.
            /// </summary>
            protected internal override void OnFrame() => Transform.Position = RunnerPosition(index, Time.GameTime);
        }
    }

    private static readonly Vector3 CameraPosition = new(0, 14, -10);
    private const float CameraPitch = 35f;
    /// <summary>
    /// The plain scene clears to the same colour in bytes: 0.62, 0.82 and 0.98 times 255 round to
    /// 158, 209 and 250.
    /// </summary>
    private static readonly Color Sky = new(0.62f, 0.82f, 0.98f);

    /// <summary>
    /// For runners 0 to 9 every channel stays within 0 to 1; the last one is (0.93, 0.45, 0.85).
    /// </summary>
    private static Color RunnerColor(int i) => new(0.3f + 0.07f * i, 0.9f - 0.05f * i, 0.4f + 0.05f * i);

    /// <summary>
    /// Runners stand 1.2 apart from x = -5.4 to 5.4, bob between y = 1.9 and 2.1, and run back and
    /// forth between z = 4 and 44. Speeds go from 2 to 3.8 units a second, so they spread out over
    /// the course.
    /// </summary>
    private static Vector3 RunnerPosition(int i, float t) =>
        new((i - 4.5f) * 1.2f, 1.9f + MathF.Abs(MathF.Sin(t * 6f + i)) * 0.2f, 4f + Mathx.PingPong(t * (2f + 0.2f * i), 40f));

    /// <summary>
    /// The last arm takes every index from 3 up, so a fifth HUD text would land on top of the
    /// fourth until it gets an arm of its own.
    /// </summary>
    private static Vector2 TextPosition(int i) => i switch
    {
        0 => new Vector2(30, 30),
        1 => new Vector2(400, 30),
        2 => new Vector2(180, 34),
        _ => new Vector2(120, 860),
    };

    // ---- the plain way: raylib and rlgl calls written out by hand ----

    private sealed class PlainScene : IDisposable
    {
        /// <summary>
        /// One instance is 80 bytes: 16 floats of matrix, then 4 of colour. Write, Upload and Draw
        /// all rely on this layout.
        /// </summary>
        private const int Stride = 20 * sizeof(float);
        private readonly RL.Shader shader;
        private readonly RL.Shader text;
        private readonly RL.Font font;
        /// <summary>
        /// Count is the number of indices, not of vertices or triangles.
        /// </summary>
        private readonly (uint Vao, uint Vbo, uint Ebo, uint Instances, int Count) box, capsule;
        private readonly float[] boxData;
        /// <summary>
        /// Refilled in place every frame, so moving the runners allocates nothing.
        /// </summary>
        private readonly float[] runnerData = new float[Runners * 20];
        private readonly int locViewProjection, locCamera, locToLight, locLight, locSky, locGround, locFog, locTexture;
        private readonly int locOutline, locOutlineWidth;
        private readonly Matrix4x4 viewProjection;
        private float time;

        /// <summary>
        /// Needs an open window, since shaders, buffers and the font texture are created in its GL
        /// context.
        /// </summary>
        public PlainScene(Placement[] boxes)
        {
            var dir = AssetPaths.Resolve("shaders")!;
            shader = RL.Raylib.LoadShaderFromMemory(File.ReadAllText(Path.Combine(dir, "Lit.vert")), File.ReadAllText(Path.Combine(dir, "Lit.frag")));
            // With null for the vertex shader, raylib uses its default one, which fits the
            // vertices DrawTextEx produces.
            text = RL.Raylib.LoadShaderFromMemory(null, File.ReadAllText(Path.Combine(dir, "Hidden/SdfText.frag")));
            // A name the shader lacks gives location -1, and GL silently ignores writes to it: a
            // misspelt uniform shows as a wrong picture, not as an error.
            locViewProjection = RL.Raylib.GetShaderLocation(shader, "viewProjection");
            locCamera = RL.Raylib.GetShaderLocation(shader, "cameraPosition");
            locToLight = RL.Raylib.GetShaderLocation(shader, "toLight");
            locLight = RL.Raylib.GetShaderLocation(shader, "lightColor");
            locSky = RL.Raylib.GetShaderLocation(shader, "skyAmbient");
            locGround = RL.Raylib.GetShaderLocation(shader, "groundAmbient");
            locFog = RL.Raylib.GetShaderLocation(shader, "fog");
            locTexture = RL.Raylib.GetShaderLocation(shader, "texture0");
            locOutline = RL.Raylib.GetShaderLocation(text, "outlineColor");
            locOutlineWidth = RL.Raylib.GetShaderLocation(text, "outlineWidth");
            font = LoadSdfFont(AssetPaths.Resolve(Font.DefaultFile)!);

            box = Upload(Meshes.SharedBox, Boxes);
            capsule = Upload(Meshes.SharedCapsule, Runners);
            boxData = new float[Boxes * 20];
            for (var i = 0; i < Boxes; i++)
            {
                // System.Numerics multiplies row vectors, so the left matrix applies first: the
                // box is scaled about its own centre and then moved. The other order would scale
                // the position too.
                var m = Matrix4x4.CreateScale(boxes[i].Scale) * Matrix4x4.CreateTranslation(boxes[i].Position);
                // Boxes never move, so their instance data is computed once here, though Draw
                // still uploads it every frame.
                Write(boxData, i, m, boxes[i].Color);
            }
            // The same camera as the engine's: left-handed world, X mirrored into GL's eye space.
            var q = Rotations.Euler(CameraPitch, 0, 0);
            // The camera's right, up and forward directions in the world, from which the view
            // matrix is put together.
            var r = Vector3.Transform(Vector3.UnitX, q);
            var u = Vector3.Transform(Vector3.UnitY, q);
            var f = Vector3.Transform(Vector3.UnitZ, q);
            var e = CameraPosition;
            // A point p becomes (r·(p-e), u·(p-e), -f·(p-e)), so what lies ahead gets a negative
            // z, as GL's projection expects. Negating a single axis makes the matrix a mirroring
            // one, which reverses triangle winding.
            var view = new Matrix4x4(r.X, u.X, -f.X, 0, r.Y, u.Y, -f.Y, 0, r.Z, u.Z, -f.Z, 0, -Vector3.Dot(r, e), -Vector3.Dot(u, e), Vector3.Dot(f, e), 1);
            // Half of a 60 degree vertical field of view; fy is about 1.73, and Height / Width
            // raises the horizontal scale to about 3.08.
            var fy = 1f / MathF.Tan(30f * Mathx.Deg2Rad);
            const float n = 0.3f, far = 1000f;
            // Maps eye depth -0.3 to -1 and -1000 to 1 after the division by w, which is GL's clip
            // range.
            var proj = new Matrix4x4(fy * Height / Width, 0, 0, 0, 0, fy, 0, 0, 0, 0, (far + n) / (n - far), -1, 0, 0, 2 * far * n / (n - far), 0);
            viewProjection = view * proj;
        }

        public int DrawCalls { get; private set; }

        public void Frame()
        {
            // Advances by the step the engine scene uses, whatever the real frame took, so equal
            // frame counts mean equal motion.
            time += 1f / 60f;
            var calls = 0;
            for (var i = 0; i < Runners; i++) Write(runnerData, i, Matrix4x4.CreateScale(1f) * Matrix4x4.CreateTranslation(RunnerPosition(i, time)), RunnerColor(i));

            RL.Rlgl.ClearColor(158, 209, 250, 255);
            // The engine's clear (the stencil with the depth), so both ask the rasterizer for the same work.
            if (GraphicsDevice.Current is { } device) device.ClearBuffers();
            else RL.Rlgl.ClearScreenBuffers();
            // Flushes anything rlgl has batched before the raw state changes below, which would
            // otherwise apply to it.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableDepthTest();
            RL.Rlgl.EnableBackfaceCulling();
            // In rlgl, mode 0 culls front faces and 1 back faces. This goes together with the
            // winding reversed by the view matrix; mode 1 is put back before the HUD.
            RL.Rlgl.SetCullFace(0);
            RL.Rlgl.DisableColorBlend();
            RL.Rlgl.EnableShader(shader.Id);
            // Raylib keeps the translation in the last column, System.Numerics in the last row,
            // hence the transpose.
            RL.Rlgl.SetUniformMatrix(locViewProjection, Matrix4x4.Transpose(viewProjection));
            SetVec3(locCamera, CameraPosition);
            // Light shines along the sun's forward axis, so the direction towards it is the
            // negated one; the angles repeat those of the engine's Sun.
            SetVec3(locToLight, -Vector3.Transform(Vector3.UnitZ, Rotations.Euler(50, -30, 0)));
            SetVec3(locLight, new Vector3(1f, 0.97f, 0.9f));
            SetVec3(locSky, new Vector3(0.55f, 0.6f, 0.7f));
            SetVec3(locGround, new Vector3(0.35f, 0.32f, 0.3f));
            SetVec3(locFog, Vector3.Zero);
            var slot = 0;
            RL.Rlgl.ActiveTextureSlot(0);
            // The default texture is a single white pixel, so texture0 reads as plain white. Type
            // 4 in the SetUniform below is an int, the texture slot.
            RL.Rlgl.EnableTexture(RL.Rlgl.GetTextureIdDefault());
            RL.Rlgl.SetUniform(locTexture, &slot, 4, 1);
            Draw(box, boxData, Boxes); calls++;
            // Passes the triangles just drawn: three indices each, times the instances.
            GraphicsDevice.Current?.Drew(box.Count / 3 * Boxes);
            Draw(capsule, runnerData, Runners); calls++;
            GraphicsDevice.Current?.Drew(capsule.Count / 3 * Runners);
            // Returns to the state raylib's own 2D drawing relies on: blending on, back faces
            // culled, no depth test.
            RL.Rlgl.DisableShader();
            RL.Rlgl.EnableColorBlend();
            RL.Rlgl.SetCullFace(1);
            RL.Rlgl.DisableDepthTest();
            // Handed to the rasterizer where the engine hands it over: the same work, not less overlap.
            GraphicsDevice.Current?.HandOver();

            // Raylib's corner radius is roundness times half the shorter side: 0.39 * 92 / 2 is
            // about 18, the engine panel's cornerRadius. The colours are the engine's times 255,
            // rounded.
            RL.Raylib.DrawRectangleRounded(new RL.Rectangle(12, 12, 516, 92), 0.39f, 8, new RL.Color(13, 26, 51, 140));
            RL.Raylib.DrawRectangleRec(new RL.Rectangle(60, 122, 420, 26), new RL.Color(0, 0, 0, 115));
            RL.Raylib.DrawRectangleRec(new RL.Rectangle(60, 122, 252, 26), new RL.Color(77, 230, 102, 255));
            // Calls are tallied by hand, not measured: the rectangles count as one because raylib
            // batches them, and so do the texts, which makes four a frame. A new draw has to be
            // added to the tally.
            calls++;
            // Changing the shader flushes the batch, so the rectangles above are still drawn with
            // the default one.
            RL.Raylib.BeginShaderMode(text);
            var outline = new Vector4(0, 0, 0, 0.85f);
            var width = 0.21f;
            RL.Raylib.SetShaderValue(text, locOutline, &outline, RL.ShaderUniformDataType.Vec4);
            RL.Raylib.SetShaderValue(text, locOutlineWidth, &width, RL.ShaderUniformDataType.Float);
            for (var i = 0; i < HudTexts.Length; i++)
                RL.Raylib.DrawTextEx(font, HudTexts[i], TextPosition(i), 34f, 0f, RL.Color.White);
            RL.Raylib.EndShaderMode();
            calls++;
            DrawCalls = calls;
        }

        private static void SetVec3(int loc, Vector3 v) => RL.Rlgl.SetUniform(loc, &v, 2, 1);

        /// <summary>
        /// Fills slot i: for i = 2 the matrix takes floats 40 to 55 and the colour 56 to 59. The
        /// matrix is copied untransposed, because its rows in memory are the columns a GLSL mat4 is
        /// built from.
        /// </summary>
        private static void Write(float[] into, int i, in Matrix4x4 m, Color c)
        {
            MemoryMarshal.Write(MemoryMarshal.AsBytes(into.AsSpan(i * 20, 16)), in m);
            into[i * 20 + 16] = c.R; into[i * 20 + 17] = c.G; into[i * 20 + 18] = c.B; into[i * 20 + 19] = c.A;
        }

        /// <summary>
        /// Uploads the instances, then draws them all in one call. The count must not exceed the
        /// number given to Upload, which fixed the buffer's size. Null for the indices means they
        /// come from the element buffer recorded in the vertex array.
        /// </summary>
        private static void Draw((uint Vao, uint Vbo, uint Ebo, uint Instances, int Count) mesh, float[] data, int count)
        {
            fixed (float* d = data) RL.Rlgl.UpdateVertexBuffer(mesh.Instances, d, count * Stride, 0);
            RL.Rlgl.EnableVertexArray(mesh.Vao);
            RL.Rlgl.DrawVertexArrayElementsInstanced(0, mesh.Count, null, count);
            RL.Rlgl.DisableVertexArray();
        }

        /// <summary>
        /// Records a mesh's whole input layout in a vertex array, so Draw only has to bind that.
        /// Normals and texture coordinates are read by position index and must be at least as many
        /// as the positions.
        /// </summary>
        private static (uint, uint, uint, uint, int) Upload(Mesh mesh, int instances)
        {
            var p = mesh.Positions; var nrm = mesh.Normals; var uv = mesh.TexCoords;
            // Eight floats a vertex, 32 bytes: position at byte 0, normal at 12, texture
            // coordinate at 24.
            var data = new float[p.Length * 8];
            for (var i = 0; i < p.Length; i++)
            {
                data[i * 8] = p[i].X; data[i * 8 + 1] = p[i].Y; data[i * 8 + 2] = p[i].Z;
                data[i * 8 + 3] = nrm[i].X; data[i * 8 + 4] = nrm[i].Y; data[i * 8 + 5] = nrm[i].Z;
                data[i * 8 + 6] = uv[i].X; data[i * 8 + 7] = uv[i].Y;
            }
            var vao = RL.Rlgl.LoadVertexArray();
            RL.Rlgl.EnableVertexArray(vao);
            uint vbo, ebo, inst;
            fixed (float* d = data) vbo = RL.Rlgl.LoadVertexBuffer(d, data.Length * 4, false);
            // An attribute is tied to the vertex buffer bound at this moment, so these three calls
            // must come before the instance buffer is loaded. 0x1406 is GL_FLOAT.
            RL.Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 32, 0); RL.Rlgl.EnableVertexAttribute(0);
            RL.Rlgl.SetVertexAttribute(1, 2, 0x1406, false, 32, 24); RL.Rlgl.EnableVertexAttribute(1);
            RL.Rlgl.SetVertexAttribute(2, 3, 0x1406, false, 32, 12); RL.Rlgl.EnableVertexAttribute(2);
            var idx = mesh.Indices.ToArray();
            // Indices are 16 bits wide, hence two bytes each. Loading them while the vertex array
            // is bound is what ties them to it.
            fixed (ushort* ip = idx) ebo = RL.Rlgl.LoadVertexBufferElement(ip, idx.Length * 2, false);
            // Null data only reserves the space; Draw fills it each frame, so the buffer is
            // created as dynamic.
            inst = RL.Rlgl.LoadVertexBuffer(null, instances * Stride, true);
            // A mat4 takes four attribute locations, 8 to 11, at bytes 0, 16, 32 and 48. The
            // divisor of 1 moves on once per instance; without it each vertex would read another
            // instance's matrix.
            for (uint c = 0; c < 4; c++)
            {
                RL.Rlgl.SetVertexAttribute(8 + c, 4, 0x1406, false, Stride, (int)(c * 16));
                RL.Rlgl.EnableVertexAttribute(8 + c);
                RL.Rlgl.SetVertexAttributeDivisor(8 + c, 1);
            }
            // The colour follows the matrix at byte 64.
            RL.Rlgl.SetVertexAttribute(12, 4, 0x1406, false, Stride, 64); RL.Rlgl.EnableVertexAttribute(12); RL.Rlgl.SetVertexAttributeDivisor(12, 1);
            RL.Rlgl.DisableVertexArray();
            return (vao, vbo, ebo, inst, idx.Length);
        }

        private static RL.Font LoadSdfFont(string path)
        {
            var bytes = File.ReadAllBytes(path);
            // Codes 32 to 126, printable ASCII, which covers the HUD texts; text with other
            // characters needs a wider range.
            var cps = Enumerable.Range(32, 95).ToArray();
            RL.GlyphInfo* glyphs;
            fixed (byte* b = bytes) fixed (int* c = cps) glyphs = RL.Raylib.LoadFontData(b, bytes.Length, 64, c, cps.Length, RL.FontType.Sdf);
            RL.Rectangle* recs = null;
            // Raylib allocates the rectangles and hands them back through recs. With the glyphs
            // they then belong to the font, and UnloadFont frees them.
            var atlas = RL.Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, 64, 0, 1);
            var f = new RL.Font { BaseSize = 64, GlyphCount = cps.Length, Glyphs = glyphs, Recs = recs, Texture = RL.Raylib.LoadTextureFromImage(atlas) };
            // The pixels are on the GPU by now, so the copy in main memory can go.
            RL.Raylib.UnloadImage(atlas);
            // A distance field needs interpolated samples to give smooth edges when glyphs made at
            // 64 are drawn at 34.
            RL.Raylib.SetTextureFilter(f.Texture, RL.TextureFilter.Bilinear);
            return f;
        }

        /// <summary>
        /// These are GL and native resources the garbage collector knows nothing about; this has to
        /// run while the window is open.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in new[] { box, capsule })
            {
                RL.Rlgl.UnloadVertexBuffer(m.Vbo); RL.Rlgl.UnloadVertexBuffer(m.Ebo); RL.Rlgl.UnloadVertexBuffer(m.Instances); RL.Rlgl.UnloadVertexArray(m.Vao);
            }
            RL.Raylib.UnloadShader(shader);
            RL.Raylib.UnloadShader(text);
            RL.Raylib.UnloadFont(font);
        }
    }
}

/// <summary>Starts Xvfb on a free display when there is no usable one, and stops it (SIGTERM) when disposed.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process process;

    private VirtualDisplay(Process p) => process = p;

    /// <summary>
    /// Null means that no server was started for the caller: the current display works, Xvfb could
    /// not be launched, or none of the numbers 140 to 179 came up. The caller learns which only by
    /// trying to open a window.
    /// </summary>
    public static VirtualDisplay? EnsureDisplay()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && DisplayProbe.CanOpen(current)) return null;
        for (var n = 140; n < 180; n++)
        {
            // A lock file or a socket marks the number as taken, even if its server is gone.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Process p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp") { RedirectStandardError = true, UseShellExecute = false })!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // The program could not be started, and another display number would not change
                // that.
                return null;
            }
            // Reading and dropping the error output keeps its pipe from filling up, which would
            // block the server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            // Polls every 50 ms for up to ten seconds. A server that exits early, for instance
            // because another took the number first, ends the wait at once and the next number is
            // tried.
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                if (OwnsLock(n, p.Id) && DisplayProbe.CanOpen($":{n}"))
                {
                    Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
                    // On Unix, .NET changes only its own copy of the environment. Native libraries
                    // read libc's, so the variable must be set there as well.
                    _ = setenv("DISPLAY", $":{n}", 1);
                    return new VirtualDisplay(p);
                }
                Thread.Sleep(50);
            }
            // A server that runs but never became usable is stopped before the next number is
            // tried.
            if (!p.HasExited) p.Kill();
        }
        return null;
    }

    /// <summary>The lock file names this server: a display answering is ours, not one still shutting down.</summary>
    private static bool OwnsLock(int n, int pid)
    {
        // The file holds the process id padded with spaces, hence the trim. A file that is missing
        // or not yet written out gives false, and the caller asks again.
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var owner) && owner == pid; }
        catch (IOException) { return false; }
    }

    public void Dispose()
    {
        // SIGTERM lets the server remove its lock file and socket, which a hard kill would leave
        // behind, making this number look taken. The kill comes only after five seconds without an
        // exit.
        _ = kill(process.Id, 15);
        if (!process.WaitForExit(5000)) process.Kill();
        process.Dispose();
    }

    [DllImport("libc")] private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc")] private static extern int kill(int pid, int signal);
}
