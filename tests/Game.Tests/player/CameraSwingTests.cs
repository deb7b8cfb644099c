using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.Player;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// The follow camera's swing to the side view after the camera zone: eased over the zone's time, whatever the frame
/// rate, round the runner at the same distance; and a direction key held through it keeps running the way it ran.
/// </summary>
public class CameraSwingTests
{
    private static readonly Vector3 Head = new(0f, 1.5f, 0f);

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 30.0)]
    public void TheSwingEasesRoundOverTheZonesTimeAtTheSameDistance(double frameTime)
    {
        using var scene = new PlayerScene(frameTime: frameTime);
        scene.Floor();
        var camera = scene.Camera();
        var runner = scene.Runner(Vector3.Zero, camera: camera).Object;
        scene.Step(5);
        var distance = Vector3.Distance(camera.Transform.Position, runner.Transform.Position + Head);
        Assert.Equal(0f, Yaw(camera), 1e-3f);

        CamRotateControl.camRotate.timeToArrive = 0.6f;
        CamRotateControl.camRotate.camctrl = true;
        var frames = (int)Math.Round(0.6 / frameTime);
        var yaws = new List<float>();
        for (var i = 0; i < frames + 5; i++)
        {
            scene.Step();
            yaws.Add(Yaw(camera));
            Assert.Equal(distance, Vector3.Distance(camera.Transform.Position, runner.Transform.Position + Head), 0.01f);
        }
        // Slow out of the old heading, about half-way at half the time, round by the end, and never a jump.
        Assert.InRange(yaws[0], 0f, 1.5f);
        Assert.InRange(yaws[frames / 2 - 1], 38f, 52f);
        Assert.Equal(90f, yaws[frames - 1], 0.01f);
        Assert.Equal(90f, yaws[^1], 0.01f);
        var step = 90f * 1.5f / frames + 0.01f;
        for (var i = 1; i < yaws.Count; i++)
            Assert.InRange(yaws[i] - yaws[i - 1], 0f, step);
        // Behind the runner looking down the new leg: the runner's own right.
        Assert.True(camera.Transform.Position.X < runner.Transform.Position.X - 8f, $"the camera is at {camera.Transform.Position}");
    }

    public enum Held { UpKey, UpKeyIntoARail, Stick }

    /// <summary>
    /// Up held from before the swing runs on the way it ran (+z) until it is let go, or until another key goes down
    /// (then all are read by the new heading); pressed again it takes the camera's new heading (+x). Pressed into a rail across its old way (a corner's back), it takes the new heading by itself
    /// a moment later. A stick held by code (the autopilot's) goes with the camera at once: only keys keep their way.
    /// </summary>
    [Theory]
    [InlineData(Held.UpKey)]
    [InlineData(Held.UpKeyIntoARail)]
    [InlineData(Held.Stick)]
    public void AKeyHeldThroughTheSwingKeepsItsWayUntilItIsLetGo(Held held)
    {
        using var scene = new PlayerScene(frameTime: 1.0 / 60.0);
        scene.Floor();
        var camera = scene.Camera();
        var joystick = scene.Joystick();
        var runner = scene.Runner(Vector3.Zero, joystick, camera: camera).Object;
        if (held == Held.UpKeyIntoARail) scene.Box("Rail", new Vector3(0f, 1f, 5.5f), new Vector3(30f, 2f, 1f));
        scene.Step(5);
        if (held != Held.Stick) scene.Input.KeyDown(Key.Up);
        else joystick.Drive(new Vector2(0f, 1f));
        scene.Run(0.6f);
        Assert.True(Heading(scene, runner) is { Z: > 0.95f }, "not running up the screen");

        CamRotateControl.camRotate.timeToArrive = 0.6f;
        CamRotateControl.camRotate.camctrl = true;
        scene.Run(0.4f);
        var during = Heading(scene, runner);
        scene.Run(0.6f);
        var after = Heading(scene, runner);
        if (held != Held.UpKey)
        {
            Assert.True(after.X > 0.95f, $"the {held} did not follow the camera: {after}");
            return;
        }
        Assert.True(during.Z > 0.99f && after.Z > 0.99f, $"the held key turned with the camera: {during}, {after}");

        // Right pressed now, with Up still held: both read by the new heading, up and right as the screen shows them.
        scene.Input.KeyDown(Key.Right);
        scene.Run(0.8f);
        var both = Heading(scene, runner);
        Assert.True(both.X > 0.6f && both.Z < -0.6f, $"Up and a new Right ran {both}");
        scene.Input.KeyUp(Key.Right);
        scene.Input.KeyUp(Key.Up);
        scene.Step(3);
        scene.Input.KeyDown(Key.Up);
        scene.Run(0.6f);
        Assert.True(Heading(scene, runner).X > 0.95f, "pressed again, Up did not take the camera's new heading");
    }

    private static float Yaw(Camera camera)
    {
        var y = camera.Transform.EulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }

    /// <summary>The way the runner goes across the ground over the next few frames.</summary>
    private static Vector3 Heading(PlayerScene scene, SceneObject runner)
    {
        var from = runner.Transform.Position;
        scene.Step(6);
        var d = runner.Transform.Position - from;
        d.Y = 0f;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.Zero;
    }
}
