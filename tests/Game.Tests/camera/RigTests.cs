/*
 * Checks what a rig and its director do to their own data: clamping zoom limits, naming objects
 * after their mode, reporting selection and effective mode, and dropping transitions or deleted
 * rigs. Each test sets values before Start when the start itself should correct them, and
 * afterwards when the change should show at once or after a step. Object names matter here because
 * the mode is written into them as a suffix.
 */
namespace Dashway.Game.Tests.Camera;

public class RigTests
{
    /// <summary>
    /// Limits are held within 0 to 179, and a minimum above its maximum comes down to it: 70 and 60
    /// give 60 and 60, 30 and 200 give 30 and 179, -5 and 40 give 0 and 40. The director and the
    /// rig must treat their look-at and dolly pairs alike.
    /// </summary>
    [Theory]
    [InlineData(70f, 60f, 60f, 60f)]
    [InlineData(30f, 200f, 30f, 179f)]
    [InlineData(-5f, 40f, 0f, 40f)]
    public void ZoomPairsAreClampedBeforeTheFirstFrame(float min, float max, float wantMin, float wantMax)
    {
        using var d = new DirectorWorld(x =>
        {
            x.lookAtMode.minZoom = min; x.lookAtMode.maxZoom = max;
            x.dollyMode.minAutoZoom = min; x.dollyMode.maxAutoZoom = max;
        });
        var rig = d.Rig("A", Vector3.Zero, r =>
        {
            r.lookAtMode.minZoom = min; r.lookAtMode.maxZoom = max;
            r.dollyMode.minAutoZoom = min; r.dollyMode.maxAutoZoom = max;
        });
        d.Start();
        foreach (var (lo, hi) in new[]
                 {
                     (d.Director.lookAtMode.minZoom, d.Director.lookAtMode.maxZoom), (d.Director.dollyMode.minAutoZoom, d.Director.dollyMode.maxAutoZoom),
                     (rig.lookAtMode.minZoom, rig.lookAtMode.maxZoom), (rig.dollyMode.minAutoZoom, rig.dollyMode.maxAutoZoom),
                 })
        {
            Assert.Equal(wantMin, lo);
            Assert.Equal(wantMax, hi);
        }
    }

    /// <summary>
    /// With two rigs already there the new child has index 2 and the name Rig3. Its x is rounded to
    /// four decimals, 1.23456 to 1.2346, and its y is raised from 0 to 1.
    /// </summary>
    [Fact]
    public void AddRigPointRoundsLiftsAndNamesTheRigByChildCount()
    {
        using var d = new DirectorWorld();
        d.Rig("First", new Vector3(50, 0, 0));
        d.Rig("Second", new Vector3(60, 0, 0));
        d.Start();
        d.Director.AddRigPoint(new Vector3(1.23456f, 0f, 2f));
        var made = d.DirectorObject.Transform.GetChild(2);
        Assert.Equal("Rig3", made.SceneObject.Name);
        Assert.Equal(new Vector3(1.2346f, 1f, 2f), made.Position);
        // The new rig is in the list at once, before any frame has run; only the mode suffix waits
        // for the step.
        Assert.Equal(3, d.Director.rigs.Count);
        d.Step();
        Assert.Equal("Rig3 [Default]", made.SceneObject.Name);
        var rig = made.SceneObject.GetComponent<CinematicTakesRig>()!;
        rig.rigCameraMode = OverrideCameraMode.Dolly;
        // Validate swaps the old suffix for the new one rather than adding a second.
        rig.Validate();
        Assert.Equal("Rig3 [Dolly]", made.SceneObject.Name);
        Assert.True(rig.editCamera);
    }

    /// <summary>
    /// An empty rigName falls back to the object's name, while a given one replaces it. An old
    /// suffix is taken off first, but the space before it stays, so "Gate [LookAt]" comes out with
    /// two spaces. A blank name leaves the suffix alone, without a leading space.
    /// </summary>
    [Theory]
    [InlineData("Gate [LookAt]", "", OverrideCameraMode.LookAt, "Gate  [LookAt]")]
    [InlineData("Pit", "", OverrideCameraMode.Steadicam, "Pit [Steadicam]")]
    [InlineData("Old [Fixed]", "Bridge", OverrideCameraMode.Fixed, "Bridge [Fixed]")]
    [InlineData("  ", "", OverrideCameraMode.Default, "[Default]")]
    public void RigNamesCarryTheirModeAndOnlyTheEndsAreTrimmed(string objectName, string rigName, OverrideCameraMode mode, string expected)
    {
        using var d = new DirectorWorld();
        var rig = d.Rig(objectName, Vector3.Zero, r => { r.rigName = rigName; r.rigCameraMode = mode; });
        d.Start();
        Assert.Equal(expected, rig.SceneObject.Name);
    }

    [Fact]
    public void ARigKnowsItsDirectorItsSelectionAndItsEffectiveMode()
    {
        using var d = new DirectorWorld(x => x.defaultRange = 5f);
        var a = d.Rig("A", Vector3.Zero);
        var b = d.Rig("B", new Vector3(50, 0, 0));
        d.Start();
        Assert.Same(d.Director, a.cinematicTakes);
        Assert.True(a.isActive);
        Assert.False(b.isActive);
        // Forcing takes effect without a step, and B is 50 away, well outside the range.
        d.Director.ForceActiveRig(b);
        Assert.True(b.isActive);
        Assert.False(a.isActive);
        // A rig left on its default mode follows the director, so changing the director's mode
        // changes the rig's answer too.
        Assert.Equal(DefaultCameraMode.LookAt, a.selectedRigMode);
        d.Director.defaultCameraMode = DefaultCameraMode.Dolly;
        Assert.Equal(DefaultCameraMode.Dolly, a.selectedRigMode);
        Assert.False(a.overridesMode);

        // With no director above it, a rig must answer null and false rather than throw.
        var loose = d.W.Create("Loose").AddComponent<CinematicTakesRig>();
        Assert.Null(loose.cinematicTakes);
        Assert.False(loose.isActive);
    }

    [Fact]
    public void RigTransitionsAreDroppedWhenTheRigStopsUsingThem()
    {
        using var d = new DirectorWorld();
        var rig = d.Rig("A", Vector3.Zero, r => r.usesTransitions = true);
        rig.SceneObject.AddComponent<RigCameraTransition>();
        d.Start();
        Assert.NotNull(rig.CameraTransitions);
        Assert.True(rig.willTransition);
        // No frame is stepped after this, so the component has to be gone immediately.
        rig.usesTransitions = false;
        Assert.Null(rig.CameraTransitions);
        Assert.Null(rig.SceneObject.GetComponent<RigCameraTransition>());
    }

    [Fact]
    public void ADeletedRigLeavesTheListAtTheNextRefresh()
    {
        using var d = new DirectorWorld(x => x.defaultRange = 5f);
        d.Rig("A", Vector3.Zero);
        var b = d.Rig("B", new Vector3(30, 0, 0));
        d.Start();
        Assert.Equal(2, d.Director.rigs.Count);
        b.DeleteRig();
        // The target goes to where B stood, 30 from A and out of its range. A stays selected all
        // the same, since no other rig is left to take over.
        d.Target.Position = new Vector3(30, 0, 0);
        d.Step(2);
        Assert.Single(d.Director.rigs);
        Assert.Equal("A", d.Selected);
    }
}
