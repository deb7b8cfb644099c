/*
 * Checks the controller that fronts the director, the director's handling of missing or bad
 * settings, and the string, vector and transform helpers. The director tests build a
 * DirectorWorld, add rigs before Start, then move the target or change a field and step frames to
 * see the outcome. Messages are matched by their exact text in the world's log, so a reworded
 * message fails here.
 */
namespace Dashway.Game.Tests.Camera;

public class FacadeTests
{
    /// <summary>
    /// The controller sits on the director's parent, so it has to look down the hierarchy for the
    /// director. Range is 5 for each rig, which makes the target's x position alone decide which
    /// rig can be picked.
    /// </summary>
    [Fact]
    public void TheFacadeFindsTheDirectorBelowItAndSteersIt()
    {
        using var d = new DirectorWorld(x => x.defaultRange = 5f);
        var facade = d.DirectorObject.Parent!.AddComponent<CinematicController>();
        var a = d.Rig("A", new Vector3(100, 0, 0));
        var b = d.Rig("B", new Vector3(0, 0, 0));
        var far = d.Rig("Far", new Vector3(500, 0, 0));
        // The nearest rig, Far, is still 500 away, so none is selected and the distance reads -1.
        d.Target.Position = new Vector3(1000, 0, 0);
        d.Start();
        Assert.Null(facade.getSelectedRig());
        Assert.Equal(-1f, facade.distanceToTarget());

        // B is now 1 away and A 99, so B is picked.
        d.Target.Position = new Vector3(1, 0, 0);
        d.Step();
        Assert.Same(b, facade.getSelectedRig());
        Assert.True(facade.getSelectedRig()!.isActive);
        Assert.Equal(1f, facade.distanceToTarget(), 4);
        Assert.Equal(99f, facade.distanceToTarget(a), 4);
        // The lists keep the order in which the rigs were added, not their distance from the
        // target.
        Assert.Equal(new CinematicTakesRig?[] { a, b, far }, facade.rigs);
        Assert.Equal(new[] { a, b, far }, facade.getAllRigs());

        // Far is 499 from the target, so only forcing can select it, and it has to hold over
        // several frames.
        facade.SetActiveRig(far);
        d.Step(3);
        Assert.Same(far, facade.getSelectedRig());
        Assert.True(d.Director.rigIsForced);
        // Released with no rig in range, it goes on filming from the forced one.
        d.Target.Position = new Vector3(1000, 0, 0);
        facade.SetActiveRig(null);
        d.Step();
        Assert.Same(far, facade.getSelectedRig());
        // Right on A, so the usual choice by range takes over again.
        d.Target.Position = new Vector3(100, 0, 0);
        d.Step();
        Assert.Same(a, facade.getSelectedRig());

        Assert.True(facade.active);
        // The setters hand back the value just set, hence False here and the target below.
        Assert.False(facade.setActive(false));
        Assert.False(d.Director.active);
        Assert.Same(d.Target, facade.setTarget(d.Target));
    }

    /// <summary>
    /// Starting without a target switches the director off, so giving it a target later is not
    /// enough: it must also be set active again. One frame after that, the camera stands exactly on
    /// the rig's point.
    /// </summary>
    [Fact]
    public void ADirectorStartedWithoutATargetSaysSoAndFilmsOnceGivenOneAndSwitchedOn()
    {
        using var d = new DirectorWorld(x => x.target = null);
        var facade = d.DirectorObject.AddComponent<CinematicController>();
        d.Rig("A", new Vector3(0, 0, -5));
        d.Start();
        Assert.Contains("Framewrights needs a Target to run", d.W.LogSink.Messages(LogLevel.Info));
        Assert.False(d.Director.active);
        Assert.Equal(-1f, facade.distanceToTarget());
        Assert.Contains("Trying to get distance to target when target is not selected", d.W.Warnings);

        // The controller and the rig list the scene stored are what it films with.
        d.Director.cameraController = d.DirectorObject.GetComponent<CameraController>();
        d.Director.GetRigs();
        facade.setTarget(d.Target);
        facade.setActive(true);
        d.Step();
        Assert.Equal("A", d.Selected);
        Assert.Equal(new Vector3(0, 0, -5), d.Cam.Transform.Position);
    }

    /// <summary>
    /// The camera from DirectorWorld starts disabled and untagged. The first half tags and enables
    /// it, so it is found as the main camera; the second leaves it alone, so the lookup fails and
    /// the director turns itself off.
    /// </summary>
    [Fact]
    public void WithoutACameraTheMainOneIsTakenAndWithoutOneEitherTheDirectorStops()
    {
        using (var d = new DirectorWorld(x => x.selectedCamera = null))
        {
            // Spelled out because plain Camera means this namespace here.
            d.Cam.SceneObject.Tag = Engine.Rendering.Camera.MainCameraTag;
            d.Cam.Enabled = true;
            d.Rig("A", Vector3.Zero);
            d.Start();
            Assert.Contains("Must assign a camera to the Framewright Script, asigning main camera!", d.W.Warnings);
            Assert.Same(d.Cam, d.Director.selectedCamera);
            Assert.True(d.Director.active);
        }
        using (var d = new DirectorWorld(x => x.selectedCamera = null))
        {
            d.Rig("A", Vector3.Zero);
            d.Start();
            Assert.Contains("Failed to assign main camera, please assign manually and activate!", d.W.Errors);
            Assert.False(d.Director.active);
        }
    }

    /// <summary>
    /// The negative values are set after Start, so its first frame logs nothing and three further
    /// frames give exactly three messages.
    /// </summary>
    [Fact]
    public void ANegativeFieldOfViewIsReportedEveryFrameAndNothingElseChanges()
    {
        using var d = new DirectorWorld(x => x.defaultCameraMode = DefaultCameraMode.Fixed);
        d.Rig("A", Vector3.Zero);
        d.Start();
        d.Cam.fieldOfView = -4f;
        d.Director.fixedMode.zoomLevel = -4f;
        d.Step(3);
        Assert.Equal(3, d.W.LogSink.Messages(LogLevel.Info).Count(m => m == "Current field of view is negative"));
    }

    /// <summary>
    /// In "cabab" one "ab" goes and "cab" is left; removing both would leave "c". A text that isn't
    /// found leaves the source unchanged.
    /// </summary>
    [Theory]
    [InlineData("cabab", "ab", "cab")]
    [InlineData("cabab", "x", "cabab")]
    [InlineData("ab", "ab", "")]
    [InlineData("Gate [LookAt]", " [LookAt]", "Gate")]
    public void RemoveFirstTakesOnlyTheFirstOccurrence(string source, string remove, string expected) =>
        Assert.Equal(expected, source.RemoveFirst(remove));

    [Fact]
    public void VectorAndTransformHelpers()
    {
        // Height is ignored: 3 and 4 across give 5, where the full distance would be about 8.6.
        Assert.Equal(5f, ExtensionMethdos.DistanceY0(new Vector3(0, 5, 0), new Vector3(3, -2, 4)), 5);
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 3), v.WithX(9));
        Assert.Equal(new Vector3(1, 9, 3), v.WithY(9));
        Assert.Equal(new Vector3(1, 2, 9), v.WithZ(9));

        using var w = new TestKit.TestWorld();
        var root = w.Create("Root");
        var a = w.Create("A", root);
        var hidden = w.Create("Hidden", root);
        w.Create("Deep", hidden);
        var b = w.Create("B", a);
        // Hiding the parent takes Deep out of the search as well, though Deep itself was never
        // switched off.
        hidden.SetActive(false);
        Assert.Same(b.Transform, root.Transform.FindChildRecursive("B"));
        // The search begins with the transform it is called on, so a root can find itself.
        Assert.Same(root.Transform, root.Transform.FindChildRecursive("Root"));
        Assert.Null(root.Transform.FindChildRecursive("Deep"));
        // The root and the hidden branch are both left out.
        Assert.Equal(new[] { a.Transform, b.Transform }, root.Transform.GetComponentsInChildrenMinusParent());
    }
}
