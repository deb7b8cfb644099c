/*
 * Draws a red box at a given opacity in front of a larger green one, using a Stage inside the
 * display fixture's Run, and checks that the centre pixel mixes the two colours.
 */
using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>A renderer below full opacity is blended over what is behind it, whatever its material.</summary>
[Collection(DisplayCollection.Name)]
public sealed class SeeThroughDrawingTests(DisplayFixture display)
{
    private const int W = DisplayFixture.Width, H = DisplayFixture.Height;
    private static readonly Color Sky = new(0.2f, 0.4f, 0.8f);
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void AnOpaqueBoxDrawnAtAnOpacityShowsTheBoxBehindItThroughIt(float opacity)
    {
        var img = display.Run(() =>
        {
            using var s = new Stage(display.Window);
            s.Camera(Sky);
            s.Box(new Vector3(0f, 0f, 4f), Green, new Vector3(4f, 4f, 1f));
            s.Box(Vector3.Zero, Red).opacity = opacity;
            return s.Frame();
        });
        // At opacity 0.3 the pixel is 0.3 red and 0.7 green; any blue would mean the sky had come
        // through.
        Pixels.AssertColor(img, W / 2, H / 2, new Color(opacity, 1f - opacity, 0f), tolerance: 6);
    }
}
