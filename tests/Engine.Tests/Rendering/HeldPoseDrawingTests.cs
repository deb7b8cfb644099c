using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>Figures that hold their pose for a camera: posed before the camera that sees them draws, in the same frame, and not at all when none does.</summary>
[Collection(DisplayCollection.Name)]
public sealed class HeldPoseDrawingTests(DisplayFixture display)
{
    private static readonly Color Sky = new(0.2f, 0.4f, 0.8f);
    private static readonly Color Red = new(1f, 0f, 0f);

    /// <summary>A figure whose box jumps from far left into the middle of its own place 0.04 s into the clip.</summary>
    private static (Animator Animator, Transform Part) Figure(Stage s, Vector3 at)
    {
        var jump = new AnimationCurve(new Keyframe(0f, -30f, 0f, float.PositiveInfinity), new Keyframe(0.04f, 0f));
        var clip = new AnimationClip("Jump") { Length = 1f }.AddCurve("Part", AnimatedProperty.PositionX, jump);
        var controller = new AnimatorController("jump");
        controller.Base.AddState("Jump", clip);
        var root = new SceneObject("Figure");
        root.Transform.Position = at;
        var part = new SceneObject("Part");
        part.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        part.Transform.SetParent(root.Transform, keepWorldPose: false);
        part.AddComponent(new MeshRenderer { mesh = Meshes.SharedBox, sharedMaterial = new Material(Stage.Unlit) { Color = Red } });
        var animator = new Animator { controller = controller };
        root.AddComponent(animator);
        s.Runtime.Spawn(root);
        return (animator, part.Transform);
    }

    [Fact]
    public void AFigureInViewShowsThisFramesPoseAndOneOutOfViewIsNotPosed()
    {
        var (frames, seenX, unseenX, unseenTime) = display.Run(() =>
        {
            using var s = new Stage(display.Window);
            AnimationModule.Of(s.Runtime).PoseOnlyWhenSeen = true;
            s.Camera(Sky);
            var (_, seen) = Figure(s, Vector3.Zero);
            var (unseenAnimator, unseen) = Figure(s, new Vector3(200f, 0f, 0f));
            var centre = new List<bool>();
            for (var i = 0; i < 3; i++)
            {
                var img = s.Frame();
                centre.Add(Pixels.IsColor(img, DisplayFixture.Width / 2, DisplayFixture.Height / 2, Red));
            }
            return (centre, seen.LocalPosition.X, unseen.LocalPosition.X, unseenAnimator.GetCurrentState().NormalizedTime);
        });
        // Frames at 1/60 s: the clip is at 0.017 and 0.033 s (box far left), then at 0.05 s (box in the middle).
        Assert.Equal([false, false, true], frames);
        Assert.Equal(0f, seenX);
        Assert.Equal(5f, unseenX);
        Assert.Equal(0.05f, unseenTime, 3);
    }
}
