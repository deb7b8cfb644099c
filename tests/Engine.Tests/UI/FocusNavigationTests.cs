using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.UI;

/// <summary>Moving a focus among a screen's controls with keys and a gamepad, and pressing what it is on.</summary>
public class FocusNavigationTests
{
    /// <summary>
    /// A small screen in canvas units (one unit a pixel at 540x960):
    /// <code>
    ///   A (40..200, y 80..140)                    B (340..500)
    ///          Hidden (190..350, y 170..200: not shown)
    ///   Slider (40..300, y 228..272)       Toggle (400..484)
    ///          C (190..350, y 380..420)   Disabled (400..500: not interactable)
    ///          Off (190..350, y 480..520: not navigable)
    /// </code>
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly ScriptedInput Input = new();
        public readonly UIModule UI = new();
        public readonly Dictionary<string, Widget> Controls = new();
        public readonly SceneObject Root;

        public Screen(bool withFixture = true)
        {
            World.Runtime.AddModule(new InputModule(Input));
            World.Runtime.AddModule(UI);
            Root = World.Create("Canvas");
            Root.AddComponent(new Canvas());
            if (!withFixture) return;
            Add(new Button(), "A", 40, 80, 160, 60);
            Add(new Button(), "B", 340, 80, 160, 60);
            Add(new Button(), "Hidden", 190, 170, 160, 30).SceneObject.SetActive(false);
            Add(new Slider { maxValue = 100f, wholeNumbers = true, Value = 50f }, "Slider", 40, 228, 260, 44);
            Add(new Toggle(), "Toggle", 400, 228, 84, 44);
            Add(new Button(), "C", 190, 380, 160, 40);
            Add(new Button { interactable = false }, "Disabled", 400, 380, 100, 40);
            Add(new Button { navigable = false }, "Off", 190, 480, 160, 40);
            World.Step();
        }

        public T Add<T>(T widget, string name, float x, float y, float w, float h, SceneObject? parent = null) where T : Widget
        {
            widget.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
            World.Create(name, parent ?? Root).AddComponent(widget);
            Controls[name] = widget;
            return widget;
        }

        public string? FocusedName => UI.Focused?.SceneObject.Name;

        public void Tap(params Key[] keys)
        {
            foreach (var k in keys) Input.Tap(k);
            World.Step();
        }

        public void Pad(GamepadButton button)
        {
            Input.GamepadButtonDown(button);
            World.Step();
            Input.GamepadButtonUp(button);
            World.Step();
        }

        /// <summary>Uses a key once so the ring shows, then puts the focus on <paramref name="name"/>.</summary>
        public void FocusOn(string name)
        {
            if (!UI.FocusVisible) Tap(Key.Down);
            Assert.True(UI.Focus(Controls[name]), $"{name} cannot take the focus");
        }

        public void Dispose() => World.Dispose();
    }

    public static TheoryData<string, string, string?> Moves => new()
    {
        { "A", "Right", "B" },
        { "B", "Left", "A" },
        // The hidden button between them is passed over.
        { "A", "Down", "Slider" },
        { "B", "Down", "Toggle" },
        { "Slider", "Down", "C" },
        { "Toggle", "Down", "C" },
        { "C", "Up", "Slider" },
        { "Slider", "Up", "A" },
        { "Toggle", "Up", "B" },
        // The disabled button beside C is passed over for the toggle above it.
        { "C", "Right", "Toggle" },
        // Edges stop: nothing further that way (the button below C is not navigable).
        { "A", "Up", null },
        { "A", "Left", null },
        { "B", "Right", null },
        { "C", "Down", null },
        // Tab runs in reading order and wraps at both ends.
        { "A", "Tab", "B" },
        { "B", "Tab", "Slider" },
        { "Toggle", "Tab", "C" },
        { "C", "Tab", "A" },
        { "A", "ShiftTab", "C" },
        { "Slider", "ShiftTab", "B" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void AKeyMovesTheFocusToTheNearestControlThatWay(string from, string key, string? to)
    {
        using var s = new Screen();
        s.FocusOn(from);
        if (key == "ShiftTab")
        {
            s.Input.KeyDown(Key.LeftShift);
            s.Tap(Key.Tab);
            s.Input.KeyUp(Key.LeftShift);
        }
        else
        {
            s.Tap(Enum.Parse<Key>(key));
        }
        Assert.Equal(to ?? from, s.FocusedName);
    }

    [Fact]
    public void OnlyShownInteractableNavigableControlsTakeTheFocusInReadingOrder()
    {
        using var s = new Screen();
        var names = new List<string>();
        foreach (var w in s.UI.Focusable) names.Add(w.SceneObject.Name);
        Assert.Equal(new[] { "A", "B", "Slider", "Toggle", "C" }, names);
        Assert.False(s.UI.Focus(s.Controls["Disabled"]));
        Assert.False(s.UI.Focus(s.Controls["Off"]));
    }

    [Fact]
    public void AQuestionOpenedOverTheControlsKeepsTheKeysOnItsOwn()
    {
        using var s = new Screen();
        s.FocusOn("C");
        // A dimmed backdrop over the whole screen, drawn after the controls, and the question's buttons on it.
        var backdrop = s.Add(new Panel { blocksPointer = true }, "Backdrop", 0, 0, 540, 960);
        s.Add(new Button(), "Yes", 100, 600, 150, 60, backdrop.SceneObject);
        s.Add(new Button(), "No", 290, 600, 150, 60, backdrop.SceneObject);
        s.World.Step(2);
        var names = new List<string>();
        foreach (var w in s.UI.Focusable) names.Add(w.SceneObject.Name);
        Assert.Equal(new[] { "Yes", "No" }, names);
        s.Tap(Key.Up);
        Assert.Contains(s.FocusedName, names);

        backdrop.SceneObject.SetActive(false);
        s.World.Step(2);
        Assert.Contains("A", Names(s.UI.Focusable));
    }

    private static List<string> Names(IReadOnlyList<Widget> widgets)
    {
        var names = new List<string>();
        foreach (var w in widgets) names.Add(w.SceneObject.Name);
        return names;
    }

    [Fact]
    public void TheRingShowsOnlyOnceKeysAreUsedAndThePointerHidesIt()
    {
        using var s = new Screen();
        var clicks = 0;
        ((Button)s.Controls["A"]).Clicked += _ => clicks++;
        Assert.Equal(("A", false), (s.FocusedName, s.UI.FocusVisible));

        // The first key only shows the ring where the focus is: it neither moves it nor presses.
        s.Tap(Key.Enter);
        Assert.Equal(("A", true, 0), (s.FocusedName, s.UI.FocusVisible, clicks));
        s.Tap(Key.Right);
        Assert.Equal("B", s.FocusedName);

        s.Input.PointerMove(new Vector2(300f, 700f));
        s.World.Step();
        Assert.False(s.UI.FocusVisible);
        s.Tap(Key.Right);
        Assert.Equal(("B", true), (s.FocusedName, s.UI.FocusVisible));
        // WASD steer the runner and leave the focus alone.
        s.Tap(Key.A);
        Assert.Equal("B", s.FocusedName);
    }

    public static TheoryData<string> PressKeys => new() { "Enter", "KeypadEnter", "Space", "PadSouth" };

    [Theory]
    [MemberData(nameof(PressKeys))]
    public void PressingTheFocusedButtonRunsWhatAClickRuns(string how)
    {
        using var s = new Screen();
        var a = (Button)s.Controls["A"];
        var calls = new List<string>();
        a.Clicked += _ => calls.Add("clicked");
        a.onClick.AddListener(() => calls.Add("action"));
        void Press()
        {
            if (how == "PadSouth") s.Pad(GamepadButton.South);
            else s.Tap(Enum.Parse<Key>(how));
        }

        s.Input.PointerPress(a.ScreenRect.Center);
        s.World.Step();
        s.Input.PointerRelease();
        s.World.Step();
        var byClick = calls.ToArray();
        Assert.Equal(new[] { "clicked", "action" }, byClick);

        calls.Clear();
        s.FocusOn("A");
        Press();
        Assert.Equal(byClick, calls);

        // A toggle flips as a tap flips it.
        var toggle = (Toggle)s.Controls["Toggle"];
        var flips = new List<bool>();
        toggle.ValueChanged += (_, on) => flips.Add(on);
        s.FocusOn("Toggle");
        Press();
        Press();
        Assert.Equal(new[] { true, false }, flips);

        // A button that stops being interactable loses the focus and cannot be pressed.
        s.FocusOn("A");
        a.interactable = false;
        calls.Clear();
        Press();
        Assert.Empty(calls);
        Assert.NotEqual("A", s.FocusedName);
    }

    [Fact]
    public void LeftAndRightStepAFocusedSliderAndAHeldKeyRepeats()
    {
        using var s = new Screen();
        var slider = (Slider)s.Controls["Slider"];
        var seen = new List<float>();
        slider.ValueChanged += (_, v) => seen.Add(v);
        s.FocusOn("Slider");

        s.Tap(Key.Right);
        s.Tap(Key.Left);
        s.Tap(Key.Left);
        Assert.Equal(new[] { 60f, 50f, 40f }, seen);
        Assert.Equal("Slider", s.FocusedName);

        slider.step = 5f;
        seen.Clear();
        // Held: one step at once, the next after the pause, then one each repeat interval.
        s.Input.KeyDown(Key.Right);
        s.World.Step(LatestFrame(UIModule.RepeatDelay) - 1);
        Assert.Equal(new[] { 45f }, seen);
        s.World.Step(LatestFrame(UIModule.RepeatDelay + 3 * UIModule.RepeatInterval) - LatestFrame(UIModule.RepeatDelay) + 2);
        Assert.Equal(new[] { 45f, 50f, 55f, 60f, 65f }, seen);
        s.Input.KeyUp(Key.Right);
        s.World.Step(60);
        Assert.Equal(65f, slider.Value);

        // At the end nothing more changes, and no change is reported.
        slider.Value = 100f;
        seen.Clear();
        s.Tap(Key.Right);
        Assert.Equal((100f, 0), (slider.Value, seen.Count));
    }

    [Fact]
    public void AnArrowStillHeldWhenTheControlsComeUpDoesNotMoveTheFocus()
    {
        using var s = new Screen();
        s.FocusOn("A");
        s.Root.SetActive(false);
        s.World.Step();
        // Held down from steering, past the repeat pause, while nothing could be focused.
        s.Input.KeyDown(Key.Down);
        s.World.Step(LatestFrame(UIModule.RepeatDelay) + 2);
        s.Root.SetActive(true);
        s.World.Step(LatestFrame(UIModule.RepeatDelay + 4 * UIModule.RepeatInterval));
        Assert.Equal("A", s.FocusedName);
        // Let go and pressed again, it moves as ever.
        s.Input.KeyUp(Key.Down);
        s.World.Step();
        s.Tap(Key.Down);
        Assert.Equal("Slider", s.FocusedName);
    }

    /// <summary>The frame (from the one a key went down in, counted as 1) by which <paramref name="seconds"/> have passed.</summary>
    private static int LatestFrame(float seconds) => (int)MathF.Ceiling(seconds * 60f - 1e-3f) + 1;

    [Fact]
    public void TheDPadShouldersAndStickMoveTheFocusPastADeadZoneWithRepeat()
    {
        using var s = new Screen();
        s.Input.GamepadConnected = true;
        s.FocusOn("A");
        s.Pad(GamepadButton.DPadRight);
        Assert.Equal("B", s.FocusedName);
        s.Pad(GamepadButton.DPadDown);
        Assert.Equal("Toggle", s.FocusedName);
        s.Pad(GamepadButton.RightShoulder);
        Assert.Equal("C", s.FocusedName);
        s.Pad(GamepadButton.LeftShoulder);
        Assert.Equal("Toggle", s.FocusedName);

        s.FocusOn("A");
        // A light tilt is not a push.
        s.Input.LeftStick = new Vector2(0.3f, 0.1f);
        s.World.Step(60);
        Assert.Equal("A", s.FocusedName);
        // Pushed down: one move at once; held past the pause it moves again (pads report y down).
        s.Input.LeftStick = new Vector2(0.1f, 0.9f);
        s.World.Step();
        Assert.Equal("Slider", s.FocusedName);
        s.World.Step(LatestFrame(UIModule.RepeatDelay) - 2);
        Assert.Equal("Slider", s.FocusedName);
        // Easing off but still past the release tilt keeps it held.
        s.Input.LeftStick = new Vector2(0f, 0.4f);
        s.World.Step(2);
        Assert.Equal("C", s.FocusedName);
        s.Input.LeftStick = Vector2.Zero;
        s.World.Step();
        s.Input.LeftStick = new Vector2(0f, -0.9f);
        s.World.Step();
        Assert.Equal("Slider", s.FocusedName);
    }

    [Fact]
    public void APanelThatOpensTakesTheFocusAndGivesItBackWhenItCloses()
    {
        using var s = new Screen(withFixture: false);
        var first = s.World.Create("First", s.Root);
        s.Add(new Button(), "Play", 100, 600, 200, 80, first);
        s.Add(new Button(), "Options", 340, 600, 80, 80, first);
        var second = s.World.Create("Second", s.Root);
        second.SetActive(false);
        s.Add(new Button(), "Back", 100, 700, 200, 60, second);
        s.Add(new Slider(), "Volume", 100, 300, 300, 40, second);
        s.World.Step();
        s.FocusOn("Play");
        s.Tap(Key.Right);
        Assert.Equal("Options", s.FocusedName);

        // The control on top in reading order takes the focus, and keys stay in use.
        first.SetActive(false);
        second.SetActive(true);
        s.World.Step();
        Assert.Equal(("Volume", true), (s.FocusedName, s.UI.FocusVisible));

        second.SetActive(false);
        first.SetActive(true);
        s.World.Step();
        Assert.Equal("Options", s.FocusedName);

        // One marked as the default wins over reading order, each time it shows.
        ((Button)s.Controls["Back"]).defaultFocus = true;
        first.SetActive(false);
        second.SetActive(true);
        s.World.Step();
        Assert.Equal("Back", s.FocusedName);
        s.Tap(Key.Up);
        Assert.Equal("Volume", s.FocusedName);

        // A canvas drawn above takes the focus from the one below, which the keys then cannot reach.
        var overlay = s.World.Create("Overlay");
        overlay.AddComponent(new Canvas { sortOrder = 5 });
        s.Add(new Button(), "Close", 200, 500, 140, 60, overlay);
        s.World.Step();
        Assert.Equal("Close", s.FocusedName);
        s.Tap(Key.Down);
        s.Tap(Key.Up);
        Assert.Equal("Close", s.FocusedName);
        overlay.SetActive(false);
        s.World.Step();
        Assert.Equal("Volume", s.FocusedName);

        // With nothing left to focus the trail ends: the next panel starts afresh at its first control.
        second.SetActive(false);
        s.World.Step();
        Assert.Null(s.FocusedName);
        first.SetActive(true);
        s.World.Step();
        Assert.Equal("Play", s.FocusedName);
    }

    [Fact]
    public void WithNoNavigableControlShownTheArrowsOnlySteer()
    {
        using var s = new Screen(withFixture: false);
        var stick = s.Add(new Joystick(), "Joystick", 0, 0, 0, 0);
        stick.Stretch();
        var pause = s.Add(new Button { navigable = false }, "Pause", 12, 104, 54, 54);
        var clicks = 0;
        pause.Clicked += _ => clicks++;
        s.World.Step();

        s.Input.KeyDown(Key.Right);
        s.Tap(Key.Enter);
        s.World.Step(30);
        Assert.Equal((1f, 0f), (stick.Horizontal, stick.Vertical));
        s.Tap(Key.Enter, Key.Space, Key.Tab);
        Assert.Equal(((string?)null, false, 0), (s.FocusedName, s.UI.FocusVisible, clicks));
    }
}
