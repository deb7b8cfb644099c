/*
 * Exercises named input actions against a scripted device in a small test world. Each test starts
 * from two actions, jump and duck, defined on the runtime's bindings; it queues key or button
 * events on the scripted input, steps the world so they are sampled, then reads the actions, the
 * capture events or the stored preferences. A queued event shows only after a step, so the order
 * of queueing and stepping decides which frame sees a key as newly pressed.
 */
using Dashway.Engine.Input;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Input;

/// <summary>Named actions over sampled input: reading, rebinding, capturing a key, storing.</summary>
public sealed class InputBindingsTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly ScriptedInput input = new();
    private readonly InputBindings bindings;
    private readonly InputAction jump, duck;

    /// <summary>
    /// xUnit builds a new instance for each test case, so rebinding in one test cannot reach
    /// another. Duck is given one key and no button, which leaves its second slot empty for the
    /// capture tests.
    /// </summary>
    public InputBindingsTests()
    {
        world.Runtime.AddModule(new InputModule(input));
        bindings = InputBindings.Of(world.Runtime);
        jump = bindings.Define("jump", [Key.Space, Key.J], GamepadButton.South);
        duck = bindings.Define("duck", [Key.C]);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A null expectation means the text must be refused. Numbers are refused although enum parsing
    /// would take them, as are a third key, a repeated key, Escape, None, wrong case and an empty
    /// entry. A single name fills slot 0 and leaves None in slot 1.
    /// </summary>
    public static TheoryData<string?, Key[]?> Texts => new()
    {
        { "Up,W", [Key.Up, Key.W] },
        { " F12 ", [Key.F12, Key.None] },
        { "Keypad0,LeftShift", [Key.Keypad0, Key.LeftShift] },
        { "65", null },
        { "-1", null },
        { "Up,W,S", null },
        { "W,W", null },
        { "Escape", null },
        { "None", null },
        { "up", null },
        { "Up,", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void StoredTextsReadAsKeyNamesOnly(string? text, Key[]? expected)
    {
        Span<Key> keys = stackalloc Key[InputAction.Slots];
        var read = InputBindings.TryParse(text, keys);
        Assert.Equal(expected is not null, read);
        if (expected is not null) Assert.Equal(expected, keys.ToArray());
    }

    [Fact]
    public void AnActionReadsItsKeysAndButtonsWithoutAllocating()
    {
        input.KeyDown(Key.J);
        world.Step();
        Assert.True(jump.IsDown(InputState.Of(world.Runtime)) && jump.WasPressed(InputState.Of(world.Runtime)));
        // The second step leaves J held but no longer newly pressed, the state the loop checks
        // for. The state is fetched before measuring, so only the action reads are counted.
        world.Step();
        var state = InputState.Of(world.Runtime);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var down = false;
        for (var i = 0; i < 1000; i++) down |= jump.IsDown(state) && !jump.WasPressed(state) && !duck.IsDown(state);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(down);

        // The key goes up and the button goes down in the same step, so the press can only come
        // from the gamepad.
        input.KeyUp(Key.J);
        input.GamepadButtonDown(GamepadButton.South);
        world.Step();
        Assert.True(jump.WasPressed(InputState.Of(world.Runtime)));
    }

    [Fact]
    public void ACaptureTakesTheNextKeyNotTheOneThatStartedItAndRefusesAClash()
    {
        var results = new List<(Key, CaptureResult, InputAction?)>();
        bindings.CaptureEnded += (_, _, key, result, clash) => results.Add((key, result, clash));
        // Started in the frame Enter went down (a focused cell pressed): Enter is not the key.
        var starter = world.Create<Starter>("Starter", s => (s.Bindings, s.Action) = (bindings, duck));
        input.Tap(Key.Enter);
        world.Step();
        // Switched off so that it cannot begin another capture in later frames.
        starter.Enabled = false;
        Assert.Same(duck, bindings.Capturing);
        input.Tap(Key.J);
        world.Step();
        Assert.Equal((Key.J, CaptureResult.Clash, jump), results[^1]);
        // A clash leaves both of duck's slots as they were.
        Assert.Equal((Key.C, Key.None), (duck.KeyAt(0), duck.KeyAt(1)));

        bindings.BeginCapture(duck, 1);
        world.Step();
        input.Tap(Key.X);
        world.Step();
        // The frame the key arrives, no action reads it as pressed.
        Assert.True(bindings.KeysTaken);
        Assert.Equal((Key.X, CaptureResult.Bound, null), results[^1]);
        Assert.Equal(Key.X, duck.KeyAt(1));
        // The keys stay taken for just the frame of the capture; one more step gives them back.
        world.Step();
        Assert.False(bindings.KeysTaken);

        bindings.BeginCapture(duck, 0);
        world.Step();
        input.Tap(Key.Escape);
        world.Step();
        Assert.Equal(CaptureResult.Cancelled, results[^1].Item2);
        Assert.Equal(Key.C, duck.KeyAt(0));
    }

    private sealed class Starter : Behaviour
    {
        public InputBindings? Bindings;
        public InputAction? Action;

        protected internal override void OnFrame()
        {
            if (InputState.Of(Runtime).WasPressed(Key.Enter)) Bindings!.BeginCapture(Action!, 1);
        }
    }

    [Fact]
    public void ChangesAreStoredAtOnceAndResetForgetsThem()
    {
        var prefs = world.Prefs;
        // Stored before loading, under the prefix plus the action's name, so it replaces duck's
        // default C.
        prefs.SetString("keys.duck", "LeftControl");
        bindings.Load(prefs, "keys.");
        Assert.Equal(Key.LeftControl, duck.KeyAt(0));
        Assert.True(bindings.TryBind(jump, 0, Key.K, out _));
        Assert.Equal("K,J", prefs.GetString("keys.jump"));
        // Its own other slot gives the key up.
        Assert.True(bindings.TryBind(jump, 0, Key.J, out _));
        Assert.Equal("J", prefs.GetString("keys.jump"));
        // LeftControl came to duck from the stored text, so clashes are checked against current
        // keys, not defaults.
        Assert.False(bindings.TryBind(jump, 1, Key.LeftControl, out var clash));
        Assert.Same(duck, clash);

        bindings.ResetToDefaults();
        Assert.Equal((Key.Space, Key.J, Key.C), (jump.KeyAt(0), jump.KeyAt(1), duck.KeyAt(0)));
        // Resetting removes the stored entries too, including the one set before loading.
        Assert.False(prefs.HasKey("keys.jump") || prefs.HasKey("keys.duck"));
        Assert.Empty(world.Warnings);
    }
}
