/*
 * Feeds scripted pointer, touch, key and gamepad input to a world that has input and UI modules
 * but no renderer, then checks what the widgets report. The constructor builds a fresh world and
 * canvas for each test case, and Dispose ends them. Input set on the script takes effect only when
 * the world steps, so each test changes the input, steps, and then asserts. Pointer positions are
 * in pixels while widget rectangles are mostly in canvas units, at two pixels a unit. The layout
 * tests step the world only where rectangles depend on a parent, a scale or a camera.
 */
using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>Buttons, the joystick and the layout, driven by scripted input without a window.</summary>
public sealed class WidgetInputTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly ScriptedInput input = new();
    private readonly Canvas canvas;

    public WidgetInputTests()
    {
        world.Runtime.AddModule(new InputModule(input));
        world.Runtime.AddModule(new UIModule());
        // The screen is twice the reference size: canvas units are two pixels.
        Display.Of(world.Runtime).SetSize(1080, 1920);
        // Width and height both give a ratio of 2 (1080 / 540 and 1920 / 960), so the scale is 2
        // however the two are weighed.
        canvas = (Canvas)world.Create("Canvas").AddComponent(new Canvas { referenceWidth = 540, referenceHeight = 960 });
    }

    public void Dispose() => world.Dispose();

    private T Add<T>(Action<T> setup, Transform? parent = null) where T : Widget, new()
    {
        var o = new SceneObject(typeof(T).Name);
        var w = new T();
        // The widget is set up before it is attached and spawned, so its first layout already uses
        // the values the test chose. Without a parent it goes directly on the canvas.
        setup(w);
        o.AddComponent(w);
        world.Runtime.Spawn(o, parent ?? canvas.Transform);
        return w;
    }

    private Button Button(out List<int> clicks)
    {
        // Canvas rectangle (100, 200, 200x80): pixels (200, 400) to (600, 560).
        var b = Add<Button>(b => b.Place(Vector2.Zero, new Vector2(100, 200), new Vector2(200, 80)));
        var list = new List<int>();
        // Each click adds the number of the frame it ran in; the tests look only at how many
        // entries there are.
        b.onClick.AddListener(() => list.Add(world.Time.FrameCount is var f ? (int)f : 0));
        clicks = list;
        return b;
    }

    /// <summary>
    /// Each helper changes the pointer and then runs one frame, so a press and its release are seen
    /// in separate frames.
    /// </summary>
    private void Press(Vector2 at) { input.PointerPress(at); world.Step(); }
    private void Move(Vector2 to) { input.PointerMove(to); world.Step(); }
    private void Release() { input.PointerRelease(); world.Step(); }

    [Fact]
    public void AClickOnTheButtonCallsItsActionOnce()
    {
        var b = Button(out var clicks);
        var events = 0;
        b.Clicked += _ => events++;
        Press(new Vector2(300, 450));
        // Pressing alone only marks the button as pressed; the click comes with the release.
        Assert.Empty(clicks);
        Assert.True(b.IsPressed);
        world.Step(3);
        Release();
        world.Step(3);
        Assert.Single(clicks);
        Assert.Equal(1, events);
    }

    /// <summary>
    /// The button covers pixels x 200 to 600 and y 400 to 560. So x 700 and x 150 miss it sideways,
    /// and y 565 misses it by five pixels.
    /// </summary>
    [Theory]
    [InlineData(300, 450, 700, 450)]   // pressed on it, released elsewhere
    [InlineData(700, 450, 300, 450)]   // pressed elsewhere, released on it
    [InlineData(150, 450, 150, 450)]   // just left of it (canvas x 75)
    [InlineData(300, 565, 300, 565)]   // just below it
    public void APressThatDoesNotStartAndEndOnTheButtonDoesNotClick(float x0, float y0, float x1, float y1)
    {
        Button(out var clicks);
        Press(new Vector2(x0, y0));
        Move(new Vector2(x1, y1));
        Release();
        Assert.Empty(clicks);
    }

    [Fact]
    public void ADisabledOrNonInteractableButtonDoesNotClick()
    {
        var b = Button(out var clicks);
        // Of the three press and release pairs only the last may count. A single click at the end
        // shows that each state blocks clicks and that undoing it brings them back.
        b.interactable = false;
        Press(new Vector2(300, 450));
        Release();
        b.interactable = true;
        b.Enabled = false;
        Press(new Vector2(300, 450));
        Release();
        b.Enabled = true;
        Press(new Vector2(300, 450));
        Release();
        Assert.Single(clicks);
    }

    [Fact]
    public void APanelDrawnOverTheButtonTakesThePress()
    {
        Button(out var clicks);
        // The panel is added after the button under the same canvas, so it lies on top, and
        // stretching it covers the press point.
        var cover = Add<Panel>(p => p.Stretch());
        Press(new Vector2(300, 450));
        Release();
        Assert.Empty(clicks);
        // With the panel inactive the same press reaches the button again, which shows that the
        // panel alone was in the way.
        cover.SceneObject.SetActive(false);
        Press(new Vector2(300, 450));
        Release();
        Assert.Single(clicks);
    }

    [Fact]
    public void AnExceptionInOneActionIsLoggedAndTheOthersStillRun()
    {
        var b = Button(out var clicks);
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => clicks.Add(-1));
        Press(new Vector2(300, 450));
        Release();
        // The throwing action sits between the two that record, so a count of 2 means the one
        // after it still ran.
        Assert.Equal(2, clicks.Count);
        Assert.Contains(world.Errors, e => e.Contains("boom"));
    }

    // ---- joystick ----

    private Joystick Stick() => Add<Joystick>(j => { j.anchorMin = new Vector2(0, 0.5f); j.anchorMax = Vector2.One; j.radius = 100; });

    /// <summary>
    /// The stick's area is the lower half of the canvas and its radius is 100 units. A drag of
    /// (300, 400) is 500 long, so it is cut to length 1 as (0.6, 0.8), and y is then flipped
    /// because screen y grows downwards. A drag of 5 is only 0.05 of the radius and reads as zero.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 0.5f, 0f)]      // half the radius to the right
    [InlineData(0, -100, 0f, 1f)]      // up the screen is +1
    [InlineData(0, 250, 0f, -1f)]      // past the radius: clamped
    [InlineData(300, 400, 0.6f, -0.8f)]
    [InlineData(5, 0, 0f, 0f)]         // inside the dead zone
    public void DraggingTiltsTheStickFromWherePressed(float dx, float dy, float h, float v)
    {
        var j = Stick();
        var start = new Vector2(400, 1400);              // canvas (200, 700): inside the lower half
        Press(start);
        Assert.True(j.IsDragging);
        // The stick centres itself where the press landed, given in canvas units: (400, 1400) / 2.
        Assert.Equal(new Vector2(200, 700), j.Origin);
        Move(start + new Vector2(dx, dy) * 2f);          // canvas units are two pixels
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
        Release();
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.False(j.IsDragging);
    }

    /// <summary>
    /// The press at pixel y 300 is canvas y 150, above the stick's area, which begins at 480. The
    /// later move must not grab the stick either.
    /// </summary>
    [Fact]
    public void APressOutsideTheStickAreaDoesNotGrabIt()
    {
        var j = Stick();
        Press(new Vector2(400, 300));                    // upper half of the screen
        Move(new Vector2(600, 300));
        Assert.False(j.IsDragging);
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    [Fact]
    public void AFingerDragsTheStickAsTheMouseDoesAndLiftingItLetsGo()
    {
        var j = Stick();
        var start = new Vector2(400, 1400);
        // The mouse stays up: only the finger is on the screen.
        input.SetTouches(new TouchPoint(3, start));
        world.Step();
        Assert.True(j.IsDragging);
        Assert.Equal(new Vector2(200, 700), j.Origin);
        // The same touch id continues the drag. Moving 200 pixels up is 100 canvas units, the
        // whole radius, so Vertical reaches 1.
        input.SetTouches(new TouchPoint(3, start + new Vector2(0, -200)));
        world.Step();
        Assert.Equal(0f, j.Horizontal, 3);
        Assert.Equal(1f, j.Vertical, 3);
        // An empty set of touches means that the finger has been lifted.
        input.SetTouches();
        world.Step();
        Assert.False(j.IsDragging);
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    /// <summary>
    /// Opposite keys cancel out, and a diagonal is scaled to length 1, which gives 0.7071 on each
    /// axis instead of 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.D, Key.W }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new Key[0], 0f, 0f)]
    public void KeysDriveTheStick(Key[] keys, float h, float v)
    {
        var j = Stick();
        foreach (var k in keys) input.KeyDown(k);
        world.Step();
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
        input.ReleaseAll();
        world.Step();
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    [Fact]
    public void AGamepadStickDrivesItAndADragWinsOverKeys()
    {
        var j = Stick();
        input.GamepadConnected = true;
        input.LeftStick = new Vector2(0.5f, -0.5f);      // pads report y down
        world.Step();
        // The pad's y of -0.5 comes out as +0.5, since up is positive for the joystick.
        Assert.Equal(new Vector2(0.5f, 0.5f), j.Direction);
        // The left key and the pad both stay held during the drag. The result is still exactly (1,
        // 0), so neither is added to the drag of 200 pixels, which is the full radius to the
        // right.
        input.KeyDown(Key.Left);
        Press(new Vector2(400, 1400));
        Move(new Vector2(400 + 200, 1400));
        Assert.Equal(new Vector2(1f, 0f), j.Direction);
    }

    [Fact]
    public void KeyTapsTooShortToBeSeenHeldStillReadAsPressed()
    {
        var state = InputState.Of(world.Runtime);
        // The tap goes down and up before the frame runs, so the key counts as pressed in that
        // frame but not as held.
        input.Tap(Key.Space);
        world.Step();
        Assert.True(state.WasPressed(Key.Space));
        Assert.False(state.IsDown(Key.Space));
        // WasPressed lasts one frame only, whether the key was tapped or is still held; IsDown
        // goes on for as long as the key is down.
        world.Step();
        Assert.False(state.WasPressed(Key.Space));
        input.KeyDown(Key.Space);
        world.Step();
        Assert.True(state.WasPressed(Key.Space) && state.IsDown(Key.Space));
        world.Step();
        Assert.False(state.WasPressed(Key.Space));
        Assert.True(state.IsDown(Key.Space));
    }

    // ---- layout ----

    [Theory]
    [InlineData(540, 960, 0.5f, 1f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(1080, 960, 0f, 2f)]     // fits the width
    [InlineData(1080, 960, 1f, 1f)]     // fits the height
    [InlineData(1080, 960, 0.5f, 1.41421f)]
    public void TheCanvasScalesWithTheWindow(int w, int h, float match, float scale) =>
        Assert.Equal(scale, Canvas.ScaleFor(w, h, 540, 960, match), 4);

    /// <summary>
    /// The anchors pick a span of the parent, size is added to that span, and the pivot says which
    /// point of the widget sits at the position. In the third row the anchor is the corner (210,
    /// 120); adding -5 gives (205, 115), and taking off the whole 40x20 size gives (165, 95). In
    /// the fourth the span is 200x100, so a size of (-20, -10) leaves 180x90.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size -> rectangle in a 200x100 parent at (10, 20)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 40, 20, 90, 60, 40, 20)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5, 5, 40, 20, 15, 25, 40, 20)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5, -5, 40, 20, 165, 95, 40, 20)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -10, 20, 25, 180, 90)]   // stretched with a margin
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 30, 10, 90, 200, 30)]        // a bar along the bottom
    public void WidgetsLayOutFromTheirAnchors(float ax0, float ay0, float ax1, float ay1, float px, float py,
        float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var widget = new Panel { anchorMin = new(ax0, ay0), anchorMax = new(ax1, ay1), pivot = new(px, py), position = new(x, y), size = new(w, h) };
        // LayoutIn works on a widget that was never spawned, so this checks the arithmetic without
        // a canvas or a scale.
        var r = widget.LayoutIn(new Rect(10, 20, 200, 100));
        Assert.Equal(new Rect(ex, ey, ew, eh), r);
    }

    [Fact]
    public void ChildrenAreLaidOutInsideTheirParentsAndScaledToPixels()
    {
        var panel = Add<Panel>(p => p.Place(Vector2.Zero, new Vector2(40, 60), new Vector2(200, 100)));
        // Placed at One, the child sits in the panel's bottom right corner at (240, 160), so its
        // 20x10 rectangle starts at (220, 150). Its screen rectangle is the same one doubled.
        var child = Add<Image>(i => i.Place(Vector2.One, Vector2.Zero, new Vector2(20, 10)), panel.Transform);
        world.Step();
        Assert.Equal(new Rect(220, 150, 20, 10), child.CanvasRect);
        Assert.Equal(new Rect(440, 300, 40, 20), child.ScreenRect);
    }

    [Fact]
    public void AScaledWidgetGrowsAboutItsPivotWithItsChildrenAndItsText()
    {
        // Pivot at the panel's centre, canvas (140, 110): the scale grows it and its child about that point.
        var panel = Add<Panel>(p => p.Place(Vector2.Zero, new Vector2(40, 60), new Vector2(200, 100)));
        panel.pivot = new Vector2(0.5f, 0.5f);
        // The old top left corner (40, 60) plus half the size (100, 50) is (140, 110), so moving
        // the pivot leaves the unscaled rectangle where it was.
        panel.position = new Vector2(140, 110);
        var child = Add<Image>(i => i.Place(Vector2.One, Vector2.Zero, new Vector2(20, 10)), panel.Transform);
        var label = Add<Text>(t => t.Stretch(), child.Transform);
        panel.Transform.LocalScale = new Vector3(2f, 1.5f, 1f);
        world.Step();
        // The size becomes 400x150 about (140, 110), so the left edge is 140 - 200 and the top
        // edge is 110 - 75.
        Assert.Equal(new Rect(-60, 35, 400, 150), panel.CanvasRect);
        Assert.Equal(new Rect(300, 170, 40, 15), child.CanvasRect);   // still in the corner, (340, 185)
        Assert.Equal(new Rect(600, 340, 80, 30), child.ScreenRect);
        Assert.Equal(child.CanvasRect, label.CanvasRect);
        // The text takes the panel's 1.5 and not its 2, times the canvas's two pixels a unit,
        // which makes 3.
        Assert.Equal(2f * 1.5f, label.PixelScale, 4);

        // Going back to a scale of one must restore the first layout, so scaling may not build up
        // from frame to frame.
        panel.Transform.LocalScale = Vector3.One;
        world.Step();
        Assert.Equal(new Rect(40, 60, 200, 100), panel.CanvasRect);
        Assert.Equal(2f, label.PixelScale, 4);
    }

    [Fact]
    public void AWorldAnchorPutsTheWidgetOnTheProjectedPointAndHidesItBehindTheCamera()
    {
        var camObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObject.AddComponent(new Camera());
        world.Runtime.Spawn(camObject);
        var runner = world.Create("Runner");
        runner.Transform.Position = new Vector3(0, 0, 10);
        var badge = Add<Image>(i => { i.size = new Vector2(40, 40); i.pivot = new Vector2(0.5f, 1f); });
        badge.SceneObject.AddComponent(new WorldAnchor { target = runner.Transform, worldOffset = Vector3.Zero });
        world.Step();
        Assert.True(badge.IsShown);
        // Straight ahead: the middle of the screen, the pivot (bottom centre) on it.
        Assert.Equal(new Rect(250, 440, 40, 40), badge.CanvasRect);
        // A point behind the camera can still project onto the screen, so it has to be hidden
        // explicitly.
        runner.Transform.Position = new Vector3(0, 0, -10);
        world.Step();
        Assert.False(badge.IsShown);
        // In front, but off to the side: the label would lie wholly off the canvas.
        runner.Transform.Position = new Vector3(40, 0, 10);
        world.Step();
        Assert.False(badge.IsShown);
        // Walked off to the right: shown while a part of it is on the canvas, hidden once none is.
        runner.Transform.Position = new Vector3(0, 0, 10);
        world.Step();
        var last = default(Rect);
        // The rectangle is saved before each move, so at the end it holds the last position at
        // which the badge was shown. The limit of 40 ends the loop if the badge never hides, and
        // the next assertion then fails.
        for (var x = 0f; x < 40f && badge.IsShown; x += 0.25f)
        {
            last = badge.CanvasRect;
            runner.Transform.Position = new Vector3(x, 0, 10);
            world.Step();
        }
        Assert.False(badge.IsShown);
        // The canvas is 540 wide, so the badge's left edge must have come close to the right
        // border before it was hidden.
        Assert.InRange(last.X, 490f, 540f);
    }

    [Fact]
    public void FillAmountIsClampedToZeroToOne()
    {
        var i = new Image { FillAmount = 1.7f };
        Assert.Equal(1f, i.FillAmount);
        i.FillAmount = -3f;
        Assert.Equal(0f, i.FillAmount);
        // NaN passes through an ordinary clamp unchanged, so it needs a case of its own and must
        // read as 0.
        i.FillAmount = float.NaN;
        Assert.Equal(0f, i.FillAmount);
    }

    [Fact]
    public void ButtonActionsAreNotSharedWithACopy()
    {
        var b = Button(out var clicks);
        // The copy starts with no actions while the first button keeps its one, and copying runs
        // none of them.
        var copy = world.Runtime.Instantiate(b);
        Assert.Equal(1, b.onClick.Count);
        Assert.Equal(0, copy.onClick.Count);
        Assert.Empty(clicks);
    }
}
