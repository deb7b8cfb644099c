/*
 * Loads the Panorama scene from the content folder into a test world and checks that stepping it
 * moves two props and that its pivot holds five camera strips. The game assembly is registered
 * with the content before the load, and each prop's pose is read before the steps so that there is
 * something to compare with.
 */
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Course;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>The shipped panorama scene, run headless.</summary>
public class PanoramaSceneTests
{
    [Fact]
    public void ThePanoramaSceneBuildsFiveStripsAndItsPropsMove()
    {
        var root = ContentLibrary.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("The content folder was not found.");
        var content = new ContentLibrary(root);
        content.Types.Register(GameAssembly.Assembly);
        using var world = new TestWorld(content: content);
        Assert.True(world.Runtime.LoadSceneNow("Panorama"), string.Join("\n", world.Errors));
        var slider = world.Runtime.FindObject("Slider")!;
        var cap = world.Runtime.FindObject("Ring/Red/Cap")!;
        var (x, turn) = (slider.Transform.Position.X, cap.Transform.Rotation);
        world.Step(30);

        var strips = new List<float>();
        foreach (var child in world.Runtime.FindObject("Pivot")!.Transform.Children)
            strips.Add(child.SceneObject.GetComponent<Camera>()!.viewport.X);
        // Strip i, counted from 1, starts at 0.16 × i, so the fifth starts at 0.80; comparing
        // lists also fixes the order of the children.
        Assert.Equal(new[] { 0.16f, 0.32f, 0.48f, 0.64f, 0.80f }, strips, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.NotEqual(x, slider.Transform.Position.X);
        Assert.NotEqual(turn, cap.Transform.Rotation);
        Assert.Empty(world.Errors);
        Assert.Empty(world.Warnings);
    }
}
