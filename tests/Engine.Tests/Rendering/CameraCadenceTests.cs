/*
 * Draws real frames through a Stage and counts how often cameras and image hooks are run. The
 * drawing happens inside display.Run, on the window's thread; the numbers are returned from there
 * and asserted on the test's own thread.
 */
using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>Cameras that draw less than every frame: texture cameras on an interval, and hooks with nothing to do.</summary>
[Collection(DisplayCollection.Name)]
public sealed class CameraCadenceTests(DisplayFixture display)
{
    /// <summary>
    /// Counts its calls and passes the image on unchanged, so a frame with the hook busy still has
    /// a picture. The test switches WantsImage through the field.
    /// </summary>
    private sealed class Idle : CameraImageHook
    {
        public bool busy;
        public int calls;
        public override bool WantsImage => busy;

        protected internal override void OnCameraImage(RenderTexture source, RenderTexture? destination)
        {
            calls++;
            ImageBlit.Draw(source, destination);
        }
    }

    [Fact]
    public void ATextureCameraOnAnIntervalDrawsEveryNthFrameAndAScreenCameraEveryFrame()
    {
        var counts = display.Run(() =>
        {
            using var s = new Stage(display.Window);
            // Has the same interval as the texture camera below but no target texture, so the
            // interval must not slow it down: 9 frames give 9 renders, against 9 / 3 = 3 for the
            // texture.
            var screen = s.Camera(new Color(0.2f, 0.4f, 0.8f), setup: c => c.renderInterval = 3);
            var texture = s.Camera(Color.Black, setup: c => { c.renderInterval = 3; c.targetTexture = new RenderTexture(32, 32); c.depth = -1; });
            var every = s.Camera(Color.Black, setup: c => { c.targetTexture = new RenderTexture(32, 32); c.depth = -2; });
            for (var i = 0; i < 9; i++) s.Frame();
            return (screen.RenderCount, texture.RenderCount, every.RenderCount);
        });
        Assert.Equal((9, 3, 9), counts);
    }

    [Fact]
    public void AHookWithNothingToDoIsPassedOverAndTheCameraDrawsAsWithoutIt()
    {
        var (idleCalls, busyCalls, red) = display.Run(() =>
        {
            using var s = new Stage(display.Window);
            var cam = s.Camera(new Color(0.2f, 0.4f, 0.8f));
            var hook = cam.SceneObject.AddComponent<Idle>();
            s.Box(Vector3.Zero, new Color(1f, 0f, 0f));
            var img = s.Frame();
            // Copied before the hook turns busy. The counter is not reset, so the later total of 1
            // belongs to the second frame alone.
            var idle = hook.calls;
            hook.busy = true;
            s.Frame();
            // The image is from the idle frame, which shows that skipping the hook did not skip
            // the camera's drawing.
            return (idle, hook.calls, Pixels.IsColor(img, DisplayFixture.Width / 2, DisplayFixture.Height / 2, new Color(1f, 0f, 0f)));
        });
        Assert.Equal(0, idleCalls);
        Assert.Equal(1, busyCalls);
        Assert.True(red);
    }
}
