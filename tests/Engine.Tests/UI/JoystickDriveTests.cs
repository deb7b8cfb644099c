/*
 * Checks which source sets a Joystick's axes when several compete: code calling Drive wins over a
 * pointer drag, and a drag wins over held keys. Both tests spawn the stick under a Canvas in a
 * TestWorld with the input and UI modules, then script input and call Step so that the stick takes
 * it in. Drive, ReleaseDrive and hiding the object are also checked before any Step, because they
 * must show at once.
 */
using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.UI;

public class JoystickDriveTests
{
    [Fact]
    public void CodeDrivingTheStickOverridesKeysAndPointerUntilReleased()
    {
        using var w = new TestWorld();
        var input = new ScriptedInput();
        w.Runtime.AddModule(new InputModule(input));
        w.Runtime.AddModule(new UIModule());
        var canvas = w.Create("Canvas");
        canvas.AddComponent(new Canvas());
        var o = new SceneObject("Joystick");
        var stick = new Joystick();
        o.AddComponent(stick);
        w.Runtime.Spawn(o, canvas.Transform);

        input.KeyDown(Key.D);
        w.Step();
        Assert.Equal(new Vector2(1f, 0f), stick.Direction);

        // At once, and it holds over the keys and a drag on the stick.
        stick.Drive(new Vector2(0f, -0.5f));
        Assert.Equal(new Vector2(0f, -0.5f), stick.Direction);
        input.PointerPress(new Vector2(270f, 480f));
        w.Step();
        // Dragging 100 to the right would turn the stick right if the drive did not hold.
        input.PointerMove(new Vector2(370f, 480f));
        w.Step();
        Assert.Equal(new Vector2(0f, -0.5f), stick.Direction);
        Assert.True(stick.IsDriven);

        // A drive longer than 1 is cut to unit length: (3, 4) has length 5 and gives (0.6, 0.8).
        // The shorter (0, -0.5) above kept its length.
        stick.Drive(new Vector2(3f, 4f));
        Assert.Equal(0.6f, stick.Horizontal, 5);
        Assert.Equal(0.8f, stick.Vertical, 5);

        input.PointerRelease();
        stick.ReleaseDrive();
        // Releasing clears the drive's value immediately; D is still down, but it counts again
        // only from the next Step.
        Assert.Equal(Vector2.Zero, stick.Direction);
        w.Step();
        Assert.Equal(new Vector2(1f, 0f), stick.Direction);

        // A hidden stick reads zero; the drive shows again when it is back.
        input.KeyUp(Key.D);
        o.SetActive(false);
        // A drive set while the stick is hidden is kept, though Direction reads zero until the
        // object is active again.
        stick.Drive(new Vector2(-1f, 0f));
        Assert.Equal(Vector2.Zero, stick.Direction);
        o.SetActive(true);
        w.Step();
        Assert.Equal(new Vector2(-1f, 0f), stick.Direction);
    }

    /// <summary>The keys that set the axes are told apart (arrows and WASD alike); a drag or code holding the stick tells none.</summary>
    [Fact]
    public void TheHeldKeysAreToldOnlyWhileTheKeysSetTheAxes()
    {
        using var w = new TestWorld();
        var input = new ScriptedInput();
        w.Runtime.AddModule(new InputModule(input));
        w.Runtime.AddModule(new UIModule());
        var canvas = w.Create("Canvas");
        canvas.AddComponent(new Canvas());
        var o = new SceneObject("Joystick");
        var stick = new Joystick();
        o.AddComponent(stick);
        w.Runtime.Spawn(o, canvas.Transform);

        input.KeyDown(Key.Up);
        input.KeyDown(Key.D);
        w.Step();
        Assert.Equal(StickKeys.Up | StickKeys.Right, stick.HeldKeys);
        // Two keys make a diagonal of length 1, about (0.707, 0.707), not (1, 1).
        Assert.Equal(new Vector2(1f, 1f) / MathF.Sqrt(2f), stick.Direction);

        input.PointerPress(new Vector2(270f, 480f));
        w.Step();
        input.PointerMove(new Vector2(270f, 380f));
        w.Step();
        Assert.Equal(StickKeys.None, stick.HeldKeys);
        input.PointerRelease();
        w.Step();
        // The keys were never let go, so they are told again without a new KeyDown.
        Assert.Equal(StickKeys.Up | StickKeys.Right, stick.HeldKeys);

        stick.Drive(new Vector2(0f, 1f));
        w.Step();
        Assert.Equal(StickKeys.None, stick.HeldKeys);
        stick.ReleaseDrive();
        input.KeyUp(Key.D);
        w.Step();
        Assert.Equal(StickKeys.Up, stick.HeldKeys);
        // Up is still down here, yet hiding the stick clears HeldKeys without a Step.
        o.SetActive(false);
        Assert.Equal(StickKeys.None, stick.HeldKeys);
    }
}
