using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>What was drawn goes to the rasterizer every so many triangles and before the HUD, and the picture stays.</summary>
[Collection(DisplayCollection.Name)]
public sealed class HandOverTests(DisplayFixture display)
{
    [Fact]
    public void AFrameHandedOverInPartsLooksTheSameAsOneHandedOverWhole()
    {
        var (parts, partsCount, whole, wholeCount) = display.Run(() =>
        {
            using var s = new Stage(display.Window);
            s.Camera(new Color(0.2f, 0.4f, 0.8f));
            // A sphere this fine has no coarser copies, and each ball is a mesh of its own, so a draw: 24 draws of
            // about 1,500 triangles. Half of them lit, all overlapping, so a draw lost, repeated or out of order would show.
            for (var i = 0; i < 24; i++)
            {
                var color = new Color(i / 24f, 1f - i / 24f, 0.5f);
                var r = s.Box(new Vector3(i % 6 - 2.5f, i / 6 - 1.5f, i * 0.3f), color, new Vector3(1.6f), Meshes.Sphere(0.5f, 32, 24));
                if (i % 2 == 0) r.sharedMaterial = new Material(Shader.Lit, "lit " + i) { Color = color };
            }
            var canvas = s.Canvas();
            s.Widget<Panel>(canvas.Transform, p => { p.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 40)); p.color = new Color(0f, 0f, 0f, 0.5f); });

            var device = GraphicsDevice.Current!;
            var inParts = s.Frame();
            var inPartsCount = s.Render.Stats.HandOvers;
            device.TrianglesPerHandOver = int.MaxValue;
            try
            {
                var asWhole = s.Frame();
                return (inParts, inPartsCount, asWhole, s.Render.Stats.HandOvers);
            }
            finally
            {
                device.TrianglesPerHandOver = GraphicsDevice.DefaultTrianglesPerHandOver;
            }
        });

        Assert.InRange(partsCount, 8, 16);
        // Only the one before the HUD.
        Assert.Equal(1, wholeCount);
        Assert.Equal(whole.Rgba, parts.Rgba);
    }
}
