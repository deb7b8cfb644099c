using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Rendering;

public class CameraCoverTests
{
    // What a second camera, drawn after the labels' camera, does to a label anchored in the first one's view.
    public static TheoryData<string, bool> Seconds => new()
    {
        { "none", true },
        { "full screen, later", false },   // a view that takes over the screen: the label would float over nothing
        { "full screen, earlier", true },
        { "corner inset", true },
        { "into a texture", true },
        { "clears depth only", true },
        { "switched off", true },
    };

    [Theory]
    [MemberData(nameof(Seconds))]
    public void ALabelShowsOnlyWhileItsCamerasViewIsOnScreen(string second, bool shown)
    {
        using var w = new TestWorld();
        var main = w.Create<Camera>("Main");
        var target = w.Create("Runner");
        target.Transform.Position = new Vector3(0f, 0f, 10f);
        var anchor = w.Create<WorldAnchor>("Label", a => { a.target = target.Transform; a.camera = main; });
        if (second != "none")
        {
            var other = w.Create<Camera>("Other", c =>
            {
                c.depth = second == "full screen, earlier" ? -1f : 1f;
                if (second == "corner inset") c.viewport = new Rect(0.6f, 0.7f, 0.35f, 0.25f);
                if (second == "into a texture") c.targetTexture = new RenderTexture(64, 64);
                if (second == "clears depth only") c.clear = CameraClear.DepthOnly;
            });
            if (second == "switched off") other.Enabled = false;
        }
        Assert.Equal(shown, anchor.TryProject(w.Runtime, out _));
    }
}
