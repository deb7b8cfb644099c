using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// The broadcast inset drawn in a real window on a test display: a director switching between a rig that films a red
/// wall and one that films a blue wall, through the diagonal wipe, into an inset over a green follow view.
/// </summary>
public sealed class BroadcastDrawingTests : IDisposable
{
    private const int W = 320, H = 240;
    // The inset, in screen pixels.
    private const int IX = 150, IY = 10, IW = 160, IH = 120;
    private static readonly Color Red = new(1f, 0f, 0f), Blue = new(0f, 0f, 1f), Green = new(0f, 1f, 0f);

    private static readonly Shader Unlit = Shader.FromSource("broadcast test unlit", Shader.Lit.VertexSource,
        "#version 330\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n");

    private readonly WindowThread thread = new("broadcast window");
    private readonly VirtualDisplay display;
    private Window? window;

    public BroadcastDrawingTests()
    {
        display = VirtualDisplay.Ensure();
        thread.Run(() =>
        {
            window = Window.TryOpen(new WindowSettings { Title = "broadcast test", Width = W, Height = H, Hidden = true, Resizable = false, TargetFrameRate = 0 }, out var error)
                     ?? throw new InvalidOperationException("The test window could not be opened: " + error);
        });
    }

    public void Dispose()
    {
        if (window is not null) thread.Run(() => window.Dispose());
        thread.Dispose();
        display.Dispose();
    }

    private static void Wall(Runtime rt, Vector3 at, Color color)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(60, 60, 1);
        o.AddComponent(new MeshRenderer { mesh = Meshes.SharedBox, sharedMaterial = new Material(Unlit) { Color = color } });
        rt.Spawn(o);
    }

    private sealed record Frames(PixelImage BeforeSwitch, PixelImage MidBlend, PixelImage AfterBlend);

    private Frames Run() => thread.Run(() =>
    {
        using var world = new TestWorld();
        var rt = world.Runtime;
        rt.AddModule(new InputModule(new ScriptedInput()));
        rt.AddModule(new UIModule());
        rt.AddModule(new RenderModule());
        Display.Of(rt).SetSize(W, H);

        Wall(rt, new Vector3(0, 0, 10), Red);
        Wall(rt, new Vector3(200, 0, 10), Blue);
        // The follow view looks away from both walls, at its own green sky.
        var follow = rt.CreateObject("Follow");
        follow.Transform.Position = new Vector3(-500, 0, 0);
        follow.AddComponent(new Camera { backgroundColor = Green });
        var broadcast = new SceneObject("Broadcast");
        var cam = (Camera)broadcast.AddComponent(new Camera { Enabled = false, depth = -1, backgroundColor = Color.Black, targetTexture = new RenderTexture(160, 120) });
        rt.Spawn(broadcast);

        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent(new Canvas { referenceWidth = W, referenceHeight = H });
        var inset = new SceneObject("Inset");
        inset.AddComponent(new CameraImage { camera = cam, anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, position = new Vector2(IX, IY), size = new Vector2(IW, IH) });
        rt.Spawn(inset, canvas.Transform);

        var target = rt.CreateObject("Target").Transform;
        var set = new SceneObject("Rig Set");
        var directorObject = new SceneObject("Director");
        directorObject.Transform.SetParent(set.Transform, keepWorldPose: false);
        directorObject.AddComponent(new CinematicTakes { active = true, target = target, selectedCamera = cam, defaultRange = 5f, defaultCameraMode = DefaultCameraMode.Fixed });
        var red = new SceneObject("Red rig");
        red.AddComponent(new CinematicTakesRig { usesTransitions = true });
        red.AddComponent(new RigCameraTransition { transitionTime = 1f, transitionSoftness = 0.05f, transitionMask = Texture.FromFile(AssetPaths.Resolve("masks/diagonal.png")!) });
        red.Transform.SetParent(directorObject.Transform, keepWorldPose: false);
        var blue = new SceneObject("Blue rig");
        blue.Transform.Position = new Vector3(200, 0, 0);
        blue.AddComponent(new CinematicTakesRig());
        blue.Transform.SetParent(directorObject.Transform, keepWorldPose: true);
        rt.Spawn(set);

        PixelImage Frame()
        {
            window!.BeginFrame();
            try
            {
                world.Step();
                return window.ReadScreen();
            }
            finally { window.EndFrame(); }
        }

        for (var i = 0; i < 3; i++) Frame();
        var before = Frame();
        target.Position = new Vector3(200, 0, 0);
        Frame();
        for (var i = 0; i < 28; i++) Frame();
        var mid = Frame();
        for (var i = 0; i < 40; i++) Frame();
        var after = Frame();
        return new Frames(before, mid, after);
    });

    private static bool Is(PixelImage img, int x, int y, Color c)
    {
        var (r, g, b, _) = img[x, y];
        return Math.Abs(r - c.R * 255) < 40 && Math.Abs(g - c.G * 255) < 40 && Math.Abs(b - c.B * 255) < 40;
    }

    /// <summary>The share of the inset's pixels in a corner triangle (cut along the other diagonal) that are near a colour.</summary>
    private static float Share(PixelImage img, bool topLeft, Color c)
    {
        int hits = 0, all = 0;
        for (var y = IY + 4; y < IY + IH - 4; y++)
            for (var x = IX + 4; x < IX + IW - 4; x++)
            {
                var u = (x - IX) / (float)IW + (y - IY) / (float)IH;
                // Keep clear of the soft band across the middle.
                if (topLeft ? u > 0.8f : u < 1.2f) continue;
                all++;
                if (Is(img, x, y, c)) hits++;
            }
        return hits / (float)all;
    }

    [Fact]
    public void HalfWayThroughAWipeTheInsetHoldsBothRigsPicturesOverTheFollowView()
    {
        var f = Run();
        // Before the switch the inset is all the red rig, after the blend all the blue one.
        Assert.True(Share(f.BeforeSwitch, true, Red) > 0.95f && Share(f.BeforeSwitch, false, Red) > 0.95f, "before: red");
        Assert.True(Share(f.AfterBlend, true, Blue) > 0.95f && Share(f.AfterBlend, false, Blue) > 0.95f, "after: blue");

        // Half way, one side of the wipe already shows the entering rig and the other still the leaving one.
        var tlBlue = Share(f.MidBlend, true, Blue);
        var brRed = Share(f.MidBlend, false, Red);
        var tlRed = Share(f.MidBlend, true, Red);
        var brBlue = Share(f.MidBlend, false, Blue);
        Assert.True((tlBlue > 0.9f && brRed > 0.9f) || (tlRed > 0.9f && brBlue > 0.9f),
            $"mid-blend shares: top-left blue {tlBlue:F2} red {tlRed:F2}, bottom-right red {brRed:F2} blue {brBlue:F2}");

        // The inset is not the follow camera's picture, which fills the rest of the screen.
        foreach (var img in new[] { f.BeforeSwitch, f.MidBlend, f.AfterBlend })
        {
            Assert.True(Is(img, 20, 200, Green) && Is(img, 100, 150, Green), "the follow view around the inset");
            Assert.False(Is(img, IX + IW / 2, IY + IH / 2, Green), "the inset shows the director's view");
        }
    }
}
