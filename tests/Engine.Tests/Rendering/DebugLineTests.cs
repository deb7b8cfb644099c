/*
 * Checks the debug lines in two ways: their count in a world without a window, driven by scripted
 * key taps, and their pixels in a frame drawn on the display thread. Both rely on the list being
 * emptied on each step, so the drawing test adds its line from a module during the frame.
 */
using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>The debug view: toggled by its key, emptied every frame, drawn over the camera's image where the line is.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DebugLineTests(DisplayFixture display)
{
    private const int W = DisplayFixture.Width, H = DisplayFixture.Height;
    private static readonly Color Sky = new(0.2f, 0.4f, 0.8f);
    private static readonly Color Wall = new(1f, 0f, 0f);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]     // pressed twice: hidden again
    public void TheKeyTogglesTheViewAndOnlyAShownViewKeepsLines(int presses, int kept)
    {
        using var world = new TestKit.TestWorld();
        var input = new ScriptedInput();
        world.Runtime.AddModule(new InputModule(input));
        var lines = DebugLines.Of(world.Runtime);
        for (var i = 0; i < presses; i++)
        {
            // Each tap gets a step of its own, so two presses are two toggles and not one.
            input.Tap(DebugLines.DefaultToggleKey);
            world.Step();
        }
        // Added after the last toggle: a hidden view drops the line at once, a shown one holds it
        // until the next step.
        lines.Add(Vector3.Zero, Vector3.One, Color.Green);
        Assert.Equal(kept, lines.Count);
        world.Step();
        Assert.Equal(0, lines.Count);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void ALineShowsWhereItIsEvenBehindAWall(float x)
    {
        var img = display.Run(() =>
        {
            using var stage = new Stage(display.Window);
            stage.Camera(Sky);
            // The wall is at z = 0 and the line at z = 5, so with ordinary depth testing the wall
            // would cover it.
            stage.Box(new Vector3(0f, 0f, 0f), Wall, new Vector3(20f, 20f, 0.5f));
            var lines = DebugLines.Of(stage.Runtime);
            // Must be set before the frame, since a hidden view keeps no lines.
            lines.Visible = true;
            stage.Runtime.AddModule(new LineDrawer(lines, new Vector3(x, -2f, 5f), new Vector3(x, 2f, 5f)));
            return stage.Frame();
        });
        var right = Pixels.Count(img, new Rect(W / 2f, 0, W / 2f, H), Color.Green, 60);
        var left = Pixels.Count(img, new Rect(0, 0, W / 2f, H), Color.Green, 60);
        // Requiring none in the other half also catches a mirrored projection, which a plain
        // search for green would miss.
        Assert.True(x > 0 ? right > 20 && left == 0 : left > 20 && right == 0, $"green left {left}, right {right}");
    }

    /// <summary>Adds one line every frame after the list was emptied, as a component would.</summary>
    private sealed class LineDrawer(DebugLines lines, Vector3 from, Vector3 to) : IEngineModule
    {
        public void Animate(Runtime runtime) => lines.Add(from, to, Color.Green);
    }
}
