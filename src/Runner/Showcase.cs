/*
 * Builds a demo world in one call and leaves the per-frame behaviours to move it. Build goes from
 * lights and cameras to the course, the HUD and the runners; Add makes each mesh object and Widget
 * each HUD element, and both fill in the component before spawning its object. After that Spin,
 * Jog, Follow and Pulse do the animation, working from the frame time or the game clock. The HUD's
 * disc, ring and button sprites are computed pixel by pixel on first use and then shared through
 * static fields.
 */
using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;

namespace Dashway.Runner;

/// <summary>
/// A scene built in code that shows what the drawing side can do: a lit course of generated meshes with fog, runners
/// with blob shadows and place badges, a second camera in a corner viewport, a camera drawing into a texture shown on
/// the HUD, texts, fills, a button and the joystick (which steers the yellow runner).
/// </summary>
public static class Showcase
{
    /// <summary>
    /// The order of the steps carries dependencies: the rear camera exists before the runner it
    /// follows, the canvas and joystick before the runners that refer to them, and the progress
    /// bar's Pulse before the ring that is handed to it.
    /// </summary>
    public static void Build(Runtime runtime)
    {
        var sunObject = runtime.CreateObject("Sun");
        sunObject.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sunObject.AddComponent<Light>();
        var air = runtime.CreateObject("Atmosphere").AddComponent<Atmosphere>();
        air.fog = true;
        air.fogColor = new Color(0.62f, 0.82f, 0.98f);
        air.fogStart = 30f;
        air.fogEnd = 110f;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 10f, -9f);
        cameraObject.Transform.EulerAngles = new Vector3(33f, 0f, 0f);
        var cam = (Camera)cameraObject.AddComponent(new Camera { backgroundColor = new Color(0.62f, 0.82f, 0.98f), fieldOfView = 60f });
        runtime.Spawn(cameraObject);

        // A top-down overview in the top-right corner, drawn over the main view.
        var mapObject = new SceneObject("Overview Camera");
        mapObject.Transform.Position = new Vector3(0f, 60f, 30f);
        mapObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        mapObject.AddComponent(new Camera
        {
            orthographic = true, orthographicSize = 40f, depth = 1f,
            viewport = new Rect(0.84f, 0.30f, 0.13f, 0.42f), backgroundColor = new Color(0.2f, 0.25f, 0.35f),
        });
        runtime.Spawn(mapObject);

        // A chase view of the lead runner rendered into a texture, shown on the HUD.
        var rearTexture = new RenderTexture(256, 160, 24, "rear view");
        // Spawned without a pose, because the runner it films does not exist yet; the Follow added
        // after the runner loop places and turns it.
        var rearObject = new SceneObject("Rear Camera");
        rearObject.AddComponent(new Camera { targetTexture = rearTexture, backgroundColor = new Color(0.95f, 0.75f, 0.55f), fieldOfView = 50f });
        runtime.Spawn(rearObject);

        var ground = Palette("ground", new Color(0.45f, 0.78f, 0.42f));
        Add(runtime, "Ground", Meshes.SharedPlane, ground, new Vector3(0, 0, 40), Vector3.Zero, new Vector3(4f, 1f, 10f));

        // The course: a strip of tiles in bright colours, walls, posts and a gate made of one merged mesh.
        Color[] colors =
        [
            new(0.98f, 0.36f, 0.32f), new(0.99f, 0.76f, 0.18f), new(0.30f, 0.62f, 0.98f), new(0.62f, 0.40f, 0.92f), new(1f, 0.55f, 0.75f),
        ];
        // One material per colour, reused by all tiles of that colour; the posts and cones borrow
        // entries 2 and 1, so reordering the colours recolours them too.
        var materials = colors.Select((c, i) => Palette("tile" + i, c)).ToArray();
        for (var z = 0; z < 24; z++)
        {
            for (var x = -2; x <= 2; x++)
            {
                // Adding 2 turns x from -2..2 into 0..4, which keeps the index from going
                // negative, since % keeps the sign in C#. Adding z shifts the colours by one per
                // row and makes diagonal stripes: x = -2 takes colour 0 in row 0 and colour 1 in
                // row 1.
                var m = materials[(x + 2 + z) % materials.Length];
                Add(runtime, $"Tile {x},{z}", Meshes.SharedBox, m, new Vector3(x * 2.1f, 0.25f, z * 3f), Vector3.Zero, new Vector3(2f, 0.5f, 2.8f));
            }
            if (z % 3 == 0)
            {
                Add(runtime, $"Post L{z}", Meshes.SharedCylinder, materials[2], new Vector3(-6f, 1.5f, z * 3f), Vector3.Zero, new Vector3(0.6f, 1.5f, 0.6f));
                Add(runtime, $"Post R{z}", Meshes.SharedCylinder, materials[2], new Vector3(6f, 1.5f, z * 3f), Vector3.Zero, new Vector3(0.6f, 1.5f, 0.6f));
                Add(runtime, $"Cone {z}", Meshes.SharedCone, materials[1], new Vector3(6f, 3.5f, z * 3f), Vector3.Zero, Vector3.One);
            }
        }
        var spinnerMaterial = Palette("spinner", new Color(1f, 0.45f, 0.1f));
        var spinner = Add(runtime, "Spinner", Meshes.SharedBox, spinnerMaterial, new Vector3(0, 1.1f, 18f), Vector3.Zero, new Vector3(9f, 0.5f, 0.5f));
        spinner.SceneObject.AddComponent<Spin>();
        Add(runtime, "Ball", Meshes.SharedSphere, Palette("ball", new Color(0.95f, 0.2f, 0.5f)), new Vector3(-3f, 1.5f, 10f), Vector3.Zero, new Vector3(2f, 2f, 2f));

        // Scale comes first in each product because System.Numerics applies the left matrix first.
        // The other way round the offset would be scaled as well: (-5, 2, 0) would become (-3, 8,
        // 0). The crossbar's 10.6 is the 10 between the post centres plus half a post's width,
        // 0.3, at each end.
        var gateMesh = Meshes.Combine("gate",
            (Meshes.SharedBox, Matrix4x4.CreateScale(0.6f, 4f, 0.6f) * Matrix4x4.CreateTranslation(-5f, 2f, 0f)),
            (Meshes.SharedBox, Matrix4x4.CreateScale(0.6f, 4f, 0.6f) * Matrix4x4.CreateTranslation(5f, 2f, 0f)),
            (Meshes.SharedBox, Matrix4x4.CreateScale(10.6f, 0.8f, 0.6f) * Matrix4x4.CreateTranslation(0f, 4.2f, 0f)));
        Add(runtime, "Gate", gateMesh, Palette("gate", new Color(0.98f, 0.98f, 1f)), new Vector3(0, 0.5f, 6f), Vector3.Zero, Vector3.One);

        var glass = Palette("glass", new Color(0.4f, 0.9f, 1f, 0.45f));
        // The colour's alpha of 0.45 does not choose the queue; it is set here by hand, on a
        // material that only this object uses.
        glass.RenderQueue = Material.TransparentQueue;
        Add(runtime, "Glass", Meshes.SharedBox, glass, new Vector3(3.5f, 1.5f, 13f), Vector3.Zero, new Vector3(2.5f, 2f, 0.3f));

        // The HUD first, so the runners can point their badges at it.
        var canvasObject = runtime.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var hud = canvasObject.Transform;

        // Made before the runners because the first one is given it.
        var joystick = Widget<Joystick>(runtime, hud, "Joystick", j => { j.anchorMin = new Vector2(0f, 0.45f); j.anchorMax = Vector2.One; });

        // Runners: the player in yellow steered by the joystick, the bots jogging along.
        var bodyColors = new[] { new Color(1f, 0.85f, 0.1f), new Color(0.2f, 0.8f, 1f), new Color(1f, 0.35f, 0.35f), new Color(0.6f, 1f, 0.4f), new Color(0.9f, 0.5f, 1f) };
        Transform? lead = null;
        for (var i = 0; i < bodyColors.Length; i++)
        {
            var runner = Add(runtime, i == 0 ? "Player" : $"Bot {i}", Meshes.SharedCapsule, Palette("runner" + i, bodyColors[i]),
                new Vector3(-4f + i * 2f, 1.5f, 1f + (i % 2) * 2f), Vector3.Zero, new Vector3(0.8f, 0.5f, 0.8f));
            runner.SceneObject.AddComponent(new BlobShadow { radius = 0.55f });
            var head = Add(runtime, "Head", Meshes.SharedSphere, Palette("skin", new Color(1f, 0.82f, 0.66f)), Vector3.Zero, Vector3.Zero, Vector3.One * 0.55f);
            // The head takes on the runner's scale once parented, so its pose is set again in
            // local terms. The runner's (0.8, 0.5, 0.8) times (0.7, 1.1, 0.7) gives (0.56, 0.55,
            // 0.56), nearly round despite the flattened body, and the local height of 1.3 becomes
            // 0.65 above the runner's centre.
            head.Transform.SetParent(runner.Transform, keepWorldPose: false);
            head.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
            head.Transform.LocalScale = new Vector3(0.7f, 1.1f, 0.7f);
            // Speeds rise by 0.25 from 1.2 for the player to 2.2 for the last bot, so the runners
            // drift apart. A null joystick marks a bot.
            var jog = runner.SceneObject.AddComponent(new Jog { speed = 1.2f + 0.25f * i, joystick = i == 0 ? joystick : null });
            _ = jog;
            // Keeps the first runner, the player, as the one the rear camera follows.
            lead ??= runner.Transform;
            // The setup callbacks capture the loop variable, which still holds this runner's index
            // because Widget runs them before it returns.
            var badge = Widget<Image>(runtime, hud, "Badge " + i, b =>
            {
                b.size = new Vector2(44, 44);
                b.pivot = new Vector2(0.5f, 1f);
                b.color = i == 0 ? new Color(1f, 0.84f, 0f) : new Color(1f, 1f, 1f, 0.9f);
                b.sprite = BadgeSprite;
            });
            badge.SceneObject.AddComponent(new WorldAnchor { target = runner.Transform, worldOffset = new Vector3(0f, 2.4f, 0f) });
            var place = Widget<Text>(runtime, badge.Transform, "Place", t => { t.Stretch(); t.text = (i + 1).ToString(); t.fontSize = 26; t.color = Color.Black; t.outlineWidth = 0f; });
            _ = place;
        }
        // The offset puts the camera 5 units further along +Z than the runner, and Follow turns it
        // back towards the runner.
        rearObject.AddComponent(new Follow { target = lead, offset = new Vector3(0f, 2.5f, 5f) });

        var top = Widget<Panel>(runtime, hud, "Top Bar", p => { p.anchorMin = new Vector2(0f, 0f); p.anchorMax = new Vector2(1f, 0f); p.pivot = new Vector2(0.5f, 0f); p.size = new Vector2(-24f, 92f); p.position = new Vector2(0, 12); p.cornerRadius = 18; p.color = new Color(0.05f, 0.1f, 0.2f, 0.55f); });
        Widget<Text>(runtime, top.Transform, "Level", t => { t.Place(new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(140, 60)); t.text = "L3"; t.fontSize = 44; t.align = HorizontalAlign.Left; t.color = new Color(1f, 0.9f, 0.3f); });
        Widget<Text>(runtime, top.Transform, "Coins", t => { t.Place(new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(200, 60)); t.text = "x150"; t.fontSize = 40; t.align = HorizontalAlign.Right; });
        Widget<Text>(runtime, top.Transform, "Distance", t => { t.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 60)); t.text = "Away +12m"; t.fontSize = 30; t.color = new Color(0.6f, 1f, 0.6f); });

        var barBack = Widget<Panel>(runtime, hud, "Progress", p => { p.Place(new Vector2(0.5f, 0f), new Vector2(0, 122), new Vector2(420, 26)); p.cornerRadius = 13; p.color = new Color(0, 0, 0, 0.45f); });
        // This fill is only a starting value; Pulse overwrites it every frame, as it does the
        // ring's below.
        var bar = Widget<Image>(runtime, barBack.Transform, "Fill", b => { b.Stretch(4); b.color = new Color(0.3f, 0.9f, 0.4f); b.fillMethod = FillMethod.Horizontal; b.FillAmount = 0.62f; });
        barBack.SceneObject.AddComponent(new Pulse { bar = bar });

        Widget<Image>(runtime, hud, "Timer Ring Back", r => { r.Place(new Vector2(0f, 0f), new Vector2(20, 170), new Vector2(96, 96)); r.sprite = RingSprite; r.color = new Color(0, 0, 0, 0.35f); });
        var ring = Widget<Image>(runtime, hud, "Timer Ring", r => { r.Place(new Vector2(0f, 0f), new Vector2(20, 170), new Vector2(96, 96)); r.sprite = RingSprite; r.color = new Color(1f, 0.8f, 0.2f); r.fillMethod = FillMethod.Radial; r.FillAmount = 0.7f; });
        // The ring is made after the bar's Pulse, so it is handed over here; Pulse skips a target
        // that is still null.
        barBack.SceneObject.GetComponent<Pulse>()!.ring = ring;

        // 160 by 100 keeps the 256 by 160 proportions of the texture, so the picture is not
        // stretched.
        Widget<Image>(runtime, hud, "Rear View", r => { r.Place(new Vector2(1f, 0f), new Vector2(-20, 170), new Vector2(160, 100)); r.sprite = new Sprite(rearTexture); });

        var button = Widget<Button>(runtime, hud, "Reward Button", b => { b.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(340, 84)); b.color = new Color(0.2f, 0.75f, 0.3f); b.sprite = RoundedSprite; });
        var caption = Widget<Text>(runtime, button.Transform, "Caption", t => { t.Stretch(); t.text = "GRAB YOUR REWARD!"; t.fontSize = 30; });
        var clicks = 0;
        // The counter lives on in the closure and is raised before it is shown, so the first click
        // reads x1.
        button.Clicked += _ => caption.text = $"REWARD x{++clicks}";
        _ = cam;
    }

    private static readonly Lazy<Sprite> Badge = new(() => new Sprite(CircleTexture(64, 0f), name: "badge"));
    private static readonly Lazy<Sprite> Ring = new(() => new Sprite(CircleTexture(96, 0.62f), name: "ring"));
    private static readonly Lazy<Sprite> Rounded = new(() => new Sprite(RoundedTexture(128, 48, 20), name: "rounded"));
    private static Sprite BadgeSprite => Badge.Value;
    private static Sprite RingSprite => Ring.Value;
    private static Sprite RoundedSprite => Rounded.Value;

    /// <summary>
    /// Each call makes a new material, so changing one result, as the glass does, leaves other
    /// objects alone. To share a material, reuse the returned instance.
    /// </summary>
    private static Material Palette(string name, Color c) => new(null, name) { Color = c };

    /// <summary>
    /// Pose and renderer are set before Spawn, so the object enters the world complete. The pose is
    /// local, which equals the world pose until a caller parents the object.
    /// </summary>
    private static MeshRenderer Add(Runtime runtime, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        o.Transform.LocalScale = scale;
        var r = (MeshRenderer)o.AddComponent(new MeshRenderer { mesh = mesh, sharedMaterial = material });
        runtime.Spawn(o);
        return r;
    }

    /// <summary>
    /// The callback runs before the widget is attached to its object, so it may set the widget's
    /// own properties but cannot rely on its object or parent.
    /// </summary>
    private static T Widget<T>(Runtime runtime, Transform parent, string name, Action<T> setup) where T : Widget, new()
    {
        var o = new SceneObject(name);
        var w = new T();
        setup(w);
        o.AddComponent(w);
        runtime.Spawn(o, parent);
        return w;
    }

    /// <summary>A white disc (or ring with a hole of <paramref name="hole"/> of the radius) with a soft edge.</summary>
    private static Texture CircleTexture(int size, float hole)
    {
        var px = new Color[size * size];
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Measured from the pixel's centre and divided by the radius: 0 in the middle, 1
                // at the rim.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                // Multiplying by r turns the distance to an edge back into pixels, so each edge
                // fades over one pixel. For size 96 and hole 0.62, a pixel 30 from the centre has
                // d = 0.625: the outer factor clamps to 1 and the inner one is 0.005 * 48 = 0.24.
                // A hole of 0 skips the inner factor, which would otherwise dim the pixels around
                // the centre.
                var a = Mathx.Clamp01((1f - d) * r) * (hole > 0f ? Mathx.Clamp01((d - hole) * r) : 1f);
                px[y * size + x] = new Color(1f, 1f, 1f, a);
            }
        return Texture.FromColors("circle", size, size, px);
    }

    /// <summary>
    /// A rounded rectangle with soft edges, drawn from each pixel's distance to the outline. The
    /// radius must not exceed half the shorter side; 20 fits within 24 here.
    /// </summary>
    private static Texture RoundedTexture(int w, int h, float radius)
    {
        var px = new Color[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // How far the pixel lies beyond the inner rectangle that holds the corner centres,
                // 0 when inside it. At 128 wide with radius 20 that rectangle reaches 44 from the
                // middle, so the last column gives 63.5 - 44 = 19.5.
                var qx = MathF.Max(MathF.Abs(x + 0.5f - w * 0.5f) - (w * 0.5f - radius), 0f);
                var qy = MathF.Max(MathF.Abs(y + 0.5f - h * 0.5f) - (h * 0.5f - radius), 0f);
                // Negative inside the outline, positive outside. The corner pixel has qx = qy =
                // 19.5, so d is about 7.6 and it is fully clear; the middle of the right edge has
                // d = -0.5 and is fully opaque.
                var d = MathF.Sqrt(qx * qx + qy * qy) - radius;
                // Darkens evenly from 1 in row 0 to about 0.76 in the last row, giving the button
                // a gradient under its tint.
                var shade = 1f - 0.25f * y / h;
                px[y * w + x] = new Color(shade, shade, shade, Mathx.Clamp01(0.5f - d));
            }
        return Texture.FromColors("rounded", w, h, px);
    }

    /// <summary>Turns its object about Y.</summary>
    private sealed class Spin : Behaviour
    {
        public float degreesPerSecond = 60f;
        /// <summary>
        /// Scaled by the frame time, so the speed does not depend on the frame rate: at 60 degrees
        /// a second a turn takes 6 seconds.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.FrameTime, 0f));
    }

    /// <summary>Runs forward and back along the course; the player follows the joystick instead when it is tilted.</summary>
    private sealed class Jog : Behaviour
    {
        public float speed = 1.5f;
        public Joystick? joystick;
        private Vector3 start;
        /// <summary>
        /// The jog is measured from where the runner was placed, so that place must be set before
        /// its first frame.
        /// </summary>
        protected override void OnFirstFrame() => start = Transform.Position;

        protected override void OnFrame()
        {
            if (joystick is { } j && j.Direction != Vector2.Zero)
            {
                Transform.Position += new Vector3(j.Horizontal, 0f, j.Vertical) * 6f * Time.FrameTime;
                return;
            }
            // The jog is worked out from the start and the game clock, not from the last position,
            // so no error builds up over frames.
            var t = Time.GameTime * speed;
            // The absolute sine makes hops of up to 0.15 that never dip below the start height.
            // PingPong runs 30 units out and back: at speed 1.2 that is 3.6 units a second, about
            // 8.3 seconds each way.
            Transform.Position = start + new Vector3(0f, MathF.Abs(MathF.Sin(t * 4f)) * 0.15f, Mathx.PingPong(t * 3f, 30f));
        }
    }

    /// <summary>
    /// Keeps its object at a fixed world offset from the target and facing it; without a target the
    /// object stays where it is.
    /// </summary>
    private sealed class Follow : Behaviour
    {
        public Transform? target;
        public Vector3 offset;
        protected override void OnAfterFrame()
        {
            if (target is null) return;
            Transform.Position = target.Position + offset;
            // Turned only after moving, since the direction depends on the new position. The aim
            // is 0.8 above the target's centre, close to the runner's head.
            Transform.LookAt(target.Position + new Vector3(0f, 0.8f, 0f));
        }
    }

    /// <summary>
    /// Drives the HUD's two fills from the game clock; either may be missing.
    /// </summary>
    private sealed class Pulse : Behaviour
    {
        public Image? bar;
        public Image? ring;
        protected override void OnFrame()
        {
            // Swings between 0.05 and 0.95, so the bar is never quite empty or full.
            if (bar is not null) bar.FillAmount = 0.5f + 0.45f * MathF.Sin(Time.GameTime * 0.7f);
            // Climbs from 0 towards 1 in 4 seconds, then starts again from 0.
            if (ring is not null) ring.FillAmount = Mathx.Repeat(Time.GameTime * 0.25f, 1f);
        }
    }
}
