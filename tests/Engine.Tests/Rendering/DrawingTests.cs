/*
 * Builds a small scene on a Stage, draws a frame and checks chosen pixels, or counts pixels of a
 * colour within a region. Every test goes through With, which runs the scene on the window's
 * thread and returns images and numbers to be asserted afterwards. Pixel positions have their
 * origin at the top left, while camera viewports are fractions of the screen measured from the
 * bottom.
 */
using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>What cameras, renderers and hooks put on the screen, read back pixel by pixel.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DrawingTests(DisplayFixture display)
{
    private const int W = DisplayFixture.Width, H = DisplayFixture.Height;
    private static readonly Color Sky = new(0.2f, 0.4f, 0.8f);
    private static readonly Color Red = new(1f, 0f, 0f);

    /// <summary>
    /// The stage is disposed before the result reaches the caller, so a body must return finished
    /// images and numbers, not something that still needs the stage.
    /// </summary>
    private T With<T>(Func<Stage, T> body) => display.Run(() =>
    {
        using var stage = new Stage(display.Window);
        return body(stage);
    });

    [Fact]
    public void BackgroundAndABoxInFrontReadBack()
    {
        var img = With(s =>
        {
            s.Camera(Sky);
            s.Box(Vector3.Zero, Red);
            return s.Frame();
        });
        // The centre proves the box, the two opposite corners prove that the background fills the
        // whole screen.
        Pixels.AssertColor(img, W / 2, H / 2, Red);
        Pixels.AssertColor(img, 5, 5, Sky);
        Pixels.AssertColor(img, W - 5, H - 5, Sky);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(-3f, false)]
    public void PositiveXIsOnTheRightOfTheImage(float x, bool right)
    {
        var img = With(s =>
        {
            s.Camera(Sky);
            s.Box(new Vector3(x, 0, 0), Red);
            return s.Frame();
        });
        var onRight = Pixels.Count(img, new Rect(W / 2f, 0, W / 2f, H), Red);
        var onLeft = Pixels.Count(img, new Rect(0, 0, W / 2f, H), Red);
        // One half needs over 100 red pixels and the other none, so a mirrored image fails for
        // both signs of x.
        Assert.True(right ? onRight > 100 && onLeft == 0 : onLeft > 100 && onRight == 0, $"red left {onLeft}, right {onRight}");
    }

    [Theory]
    [InlineData(5f, true)]      // above, looking down at the top face
    [InlineData(-5f, false)]    // below, looking up at its back
    public void APlaneShowsOnlyItsFrontFace(float height, bool visible)
    {
        var img = With(s =>
        {
            // A pitch of 90 looks straight down from above and -90 straight up from below, so the
            // plane is at the image's centre both times and only the side seen differs.
            s.Camera(Sky, new Vector3(0, height, 0), new Vector3(height > 0 ? 90 : -90, 0, 0));
            s.Box(Vector3.Zero, Red, Vector3.One, Meshes.Plane(4, 4));
            return s.Frame();
        });
        Assert.Equal(visible, Pixels.IsColor(img, W / 2, H / 2, Red));
    }

    [Fact]
    public void ADisabledCameraDrawsNothing()
    {
        var img = With(s =>
        {
            var c = s.Camera(Sky);
            s.Box(Vector3.Zero, Red);
            c.Enabled = false;
            return s.Frame();
        });
        // Black, not Sky: a disabled camera must not even clear the screen to its colour.
        Pixels.AssertColor(img, W / 2, H / 2, Color.Black);
        Pixels.AssertColor(img, 5, 5, Color.Black);
    }

    [Fact]
    public void TwoViewportCamerasDrawIntoTheirStrips()
    {
        var green = new Color(0f, 0.8f, 0.2f);
        var img = With(s =>
        {
            // Left and right half at the same depth, so neither may clear the other's strip.
            s.Camera(green, setup: c => c.viewport = new Rect(0, 0, 0.5f, 1));
            s.Camera(Sky, setup: c => c.viewport = new Rect(0.5f, 0, 0.5f, 1));
            // A third, higher in depth, covers the bottom quarter of the right strip.
            s.Camera(Red, setup: c => { c.viewport = new Rect(0.5f, 0, 0.5f, 0.25f); c.depth = 5; });
            return s.Frame();
        });
        Pixels.AssertColor(img, W / 4, H / 2, green);
        Pixels.AssertColor(img, 3 * W / 4, H / 2, Sky);
        // The viewport starts at y = 0 with a height of 0.25 and shows up at pixel row H - 5, near
        // the bottom. Its depth of 5 puts it on top of Sky.
        Pixels.AssertColor(img, 3 * W / 4, H - 5, Red);
        Pixels.AssertColor(img, W / 4, H - 5, green);
    }

    [Fact]
    public void ABoxInAStripIsCentredInThatStrip()
    {
        var img = With(s =>
        {
            s.Camera(Sky, setup: c => c.viewport = new Rect(0.5f, 0, 0.5f, 1));
            s.Box(Vector3.Zero, Red, new Vector3(0.5f, 0.5f, 0.5f));
            return s.Frame();
        });
        // The right strip spans x from 160 to 320, so its centre is 240. No camera covers the left
        // half, which stays black.
        Pixels.AssertColor(img, 3 * W / 4, H / 2, Red);
        Pixels.AssertColor(img, W / 4, H / 2, Color.Black);
    }

    /// <summary>
    /// Without a material it is a plain copy, which is how the copying test uses it.
    /// </summary>
    private sealed class Invert : CameraImageHook
    {
        public Material? material;
        public int calls;

        protected internal override void OnCameraImage(RenderTexture source, RenderTexture? destination)
        {
            calls++;
            ImageBlit.Draw(source, destination, material);
        }
    }

    /// <summary>
    /// Inverts the colour channels only and writes alpha as 1, so the result does not depend on the
    /// alpha of the source.
    /// </summary>
    private static readonly Shader InvertShader = Shader.FromSource("test invert", null,
        "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\n" +
        "void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(1.0 - c.rgb, 1.0); }\n");

    [Fact]
    public void APostRenderHookThatInvertsColoursInvertsThem()
    {
        var (img, calls) = With(s =>
        {
            var cam = s.Camera(Sky, setup: c => c.viewport = new Rect(0.5f, 0, 0.5f, 1));
            s.Box(Vector3.Zero, Red, new Vector3(0.5f, 0.5f, 0.5f));
            // The ready-made instance is added, so its material is in place before any frame calls
            // the hook.
            var hook = (Invert)cam.SceneObject.AddComponent(new Invert { material = new Material(InvertShader) });
            return (s.Frame(), hook.calls);
        });
        Assert.Equal(1, calls);
        // Red (1, 0, 0) turns into (0, 1, 1), and in the next line Sky (0.2, 0.4, 0.8) into (0.8,
        // 0.6, 0.2).
        Pixels.AssertColor(img, 3 * W / 4, H / 2, new Color(0f, 1f, 1f));
        Pixels.AssertColor(img, W - 5, 5, new Color(0.8f, 0.6f, 0.2f));
        // The hook wrote only the camera's own strip.
        Pixels.AssertColor(img, W / 4, H / 2, Color.Black);
    }

    [Fact]
    public void AHookThatCopiesLeavesTheImageAsItWas()
    {
        var (plain, hooked) = With(s =>
        {
            var cam = s.Camera(Sky);
            s.Box(new Vector3(1, 0.5f, 0), Red);
            // Both frames come from the same stage and scene, so the added hook is the only change
            // between them.
            var before = s.Frame();
            cam.SceneObject.AddComponent(new Invert());
            return (before, s.Frame());
        });
        // Compares a grid of every seventh pixel without any tolerance. The box is off centre both
        // ways, so a copy that is flipped or shifted would differ.
        for (var y = 0; y < H; y += 7)
            for (var x = 0; x < W; x += 7)
                Assert.Equal(plain[x, y], hooked[x, y]);
    }

    [Fact]
    public void ARenderTargetCameraDrawsIntoItsTextureAndNotTheScreen()
    {
        var yellow = new Color(1f, 0.9f, 0f);
        var (screen, texture, count) = With(s =>
        {
            var rt = new RenderTexture(64, 48);
            var cam = s.Camera(yellow, setup: c => c.targetTexture = rt);
            // The box reaches from x = 1.75 to 4.25, wholly right of centre, so the left half of
            // the texture must hold no red at all.
            s.Box(new Vector3(3f, 0, 0), Red, new Vector3(2.5f, 2.5f, 2.5f));
            var frame = s.Frame();
            return (frame, s.ReadTexture(rt), cam.RenderCount);
        });
        Assert.Equal(1, count);
        // The texture camera is the only one, so the screen has to stay black.
        Pixels.AssertColor(screen, W / 2, H / 2, Color.Black);
        Assert.Equal((64, 48), (texture.Width, texture.Height));
        Pixels.AssertColor(texture, 2, 2, yellow);
        // Upright and not mirrored: the box at +X is right of centre.
        Assert.True(Pixels.Count(texture, new Rect(32, 0, 32, 48), Red) > 20);
        Assert.Equal(0, Pixels.Count(texture, new Rect(0, 0, 32, 48), Red));
    }

    [Fact]
    public void OnDemandRenderingDrawsADisabledCameraOnce()
    {
        var green = new Color(0f, 0.8f, 0.2f);
        var (texture, count) = With(s =>
        {
            var rt = new RenderTexture(32, 32);
            var cam = s.Camera(green, setup: c => c.targetTexture = rt);
            cam.Enabled = false;
            s.Frame();
            // Subtracting this count leaves just the renders caused by the explicit call, whatever
            // the frame before it did.
            var before = cam.RenderCount;
            cam.Render();
            return (s.ReadTexture(rt), cam.RenderCount - before);
        });
        Assert.Equal(1, count);
        Pixels.AssertColor(texture, 16, 16, green);
    }

    [Fact]
    public void ObjectsOutsideTheViewAreSkippedAndRepeatedMeshesShareADrawCall()
    {
        var stats = With(s =>
        {
            // The camera stands at z = -30, with the 90 boxes at z = 0 in front of it and the
            // other 40 from z = -60 to -99 behind it.
            s.Camera(Sky, new Vector3(0, 0, -30));
            var colors = new[] { Red, Color.Green, Color.Blue };
            var materials = colors.Select(c => new Material(Stage.Unlit) { Color = c }).ToArray();
            for (var i = 0; i < 90; i++)
            {
                // Integer division makes rows of ten: x runs from -5 to 4 and y from -5 to 3, so
                // all 90 fit in the view.
                var r = s.Box(new Vector3(i % 10 - 5, i / 10 - 5, 0), Color.White);
                // Grouping by reference would find 90 different materials here; the single draw
                // call expected below needs grouping by look.
                r.sharedMaterial = new Material(materials[i % 3]);      // same look, own instance
            }
            for (var i = 0; i < 40; i++) s.Box(new Vector3(0, 0, -60 - i), Red);   // behind the camera
            s.Frame();
            var r2 = s.Render.Stats;
            return (r2.DrawCalls, r2.Drawn, r2.Culled);
        });
        Assert.Equal(90, stats.Drawn);
        Assert.Equal(40, stats.Culled);
        // One instanced call per look-alike material group (colours travel per instance), nothing else drawn.
        Assert.Equal(1, stats.DrawCalls);
    }

    [Fact]
    public void ALayerTheCameraDoesNotSeeIsNotDrawn()
    {
        var img = With(s =>
        {
            // The mask has every bit set except bit 3, the layer given to the box below.
            s.Camera(Sky, setup: c => c.cullingMask = ~(1 << 3));
            var box = s.Box(Vector3.Zero, Red);
            box.SceneObject.Layer = 3;
            return s.Frame();
        });
        // Sky at the centre shows that the camera did draw and left out only the box.
        Pixels.AssertColor(img, W / 2, H / 2, Sky);
    }

    [Fact]
    public void FillAmountsShowTheRightPartOfAnImage()
    {
        var white = Color.White;
        var img = With(s =>
        {
            var canvas = s.Canvas().Transform;
            // Left: horizontal half. Right: radial quarter from the top, clockwise (the top-right quadrant).
            s.Widget<Image>(canvas, i => { i.Place(Vector2.Zero, new Vector2(20, 20), new Vector2(100, 100)); i.fillMethod = FillMethod.Horizontal; i.FillAmount = 0.5f; });
            // The image is centred on (230, 70), so the samples at (255, 45), (205, 45) and (255,
            // 95) fall in the top right, top left and bottom right quadrants.
            s.Widget<Image>(canvas, i => { i.Place(Vector2.Zero, new Vector2(180, 20), new Vector2(100, 100)); i.fillMethod = FillMethod.Radial; i.FillAmount = 0.25f; });
            // A quarter of the height of 80 is 20, so rows 200 to 220 are filled: row 210 is white
            // and row 160 is not.
            s.Widget<Image>(canvas, i => { i.Place(Vector2.Zero, new Vector2(20, 140), new Vector2(100, 80)); i.fillMethod = FillMethod.Vertical; i.FillAmount = 0.25f; });
            return s.Frame();
        });
        // The left image spans x from 20 to 120 and is filled up to 70, which puts 45 inside and
        // 95 outside.
        Assert.True(Pixels.IsColor(img, 45, 70, white) && !Pixels.IsColor(img, 95, 70, white), "horizontal fill");
        Assert.True(Pixels.IsColor(img, 255, 45, white), "radial fill: top right");
        Assert.False(Pixels.IsColor(img, 205, 45, white), "radial fill: top left");
        Assert.False(Pixels.IsColor(img, 255, 95, white), "radial fill: bottom right");
        Assert.True(Pixels.IsColor(img, 70, 210, white) && !Pixels.IsColor(img, 70, 160, white), "vertical fill grows from the bottom");
    }

    [Theory]
    [InlineData(HorizontalAlign.Left)]
    [InlineData(HorizontalAlign.Right)]
    public void TextDrawsInsideItsRectangleOnItsSide(HorizontalAlign align)
    {
        var img = With(s =>
        {
            var canvas = s.Canvas().Transform;
            s.Widget<Text>(canvas, t =>
            {
                // The rectangle spans x from 10 to 310 and is split at 160 when counting. The two
                // letters are narrow enough to stay in one half.
                t.Place(Vector2.Zero, new Vector2(10, 100), new Vector2(300, 40));
                t.text = "HH";
                t.fontSize = 32;
                t.align = align;
                // Without an outline, only the glyphs themselves are measured.
                t.outlineWidth = 0f;
            });
            return s.Frame();
        });
        var inLeft = Pixels.Count(img, new Rect(10, 100, 150, 40), Color.White, 60);
        var inRight = Pixels.Count(img, new Rect(160, 100, 150, 40), Color.White, 60);
        // The regions stop 5 pixels short of the rectangle above and below, which leaves a little
        // room for glyph edges.
        var outside = Pixels.Count(img, new Rect(0, 0, W, 95), Color.White, 60) + Pixels.Count(img, new Rect(0, 145, W, H - 145), Color.White, 60);
        Assert.Equal(0, outside);
        if (align == HorizontalAlign.Left) Assert.True(inLeft > 100 && inRight == 0, $"left {inLeft}, right {inRight}");
        else Assert.True(inRight > 100 && inLeft == 0, $"left {inLeft}, right {inRight}");
    }

    [Fact]
    public void ADisabledWidgetIsNotDrawnButItsChildrenAre()
    {
        var img = With(s =>
        {
            var canvas = s.Canvas().Transform;
            var panel = s.Widget<Panel>(canvas, p => { p.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200)); p.color = Red; });
            // Parented to the panel and not to the canvas, so it would vanish if disabling a
            // widget also hid what is below it.
            s.Widget<Image>(panel.Transform, i => { i.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20)); });
            panel.Enabled = false;
            return s.Frame();
        });
        // (20, 20) lies in the child, which covers 10 to 30 both ways. (100, 100) lies in the
        // panel alone and would be red if the panel were still drawn.
        Pixels.AssertColor(img, 20, 20, Color.White);
        Pixels.AssertColor(img, 100, 100, Color.Black);
    }
}
