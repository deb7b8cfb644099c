/*
 * Checks which rig the director selects as the target moves, and what a change of rig or mode does
 * to the cameras. Each test builds a DirectorWorld, adds rigs, calls Start, then moves the target
 * and steps, reading the selected rig by name. The order of the Rig calls matters, since it
 * decides between rigs that come into range in the same frame. The selection also depends on
 * earlier frames, so the steps of a test cannot be reordered freely.
 */
using Dashway.Engine.Rendering;
using System.Globalization;

namespace Dashway.Game.Tests.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

public class DirectorSelectionTests
{
    // Rigs A, B and C stand at x = 0, 6 and 8, each with a range of 5. A script is a list of steps: "x=R" puts the
    // target at x and expects rig R selected after that frame ("-" for none), "force:R" forces a rig, "release" ends it.
    [Theory]
    [InlineData("at its range is in range", "-5=A")]
    [InlineData("a hair beyond it is not", "-5.01=-")]
    [InlineData("two entering in one frame: list order wins", "-3=A 7=B")]
    [InlineData("three entering at once: the first in the list", "3.5=A")]
    [InlineData("the selected leaves, two that were in range stay: the first of them", "3.5=A 5.5=B")]
    [InlineData("the selected leaves with exactly one other in range: that one", "3.5=A 12.5=C")]
    [InlineData("all out of range: the last one stays", "3.5=A 100=A 100=A")]
    [InlineData("a forced rig is used whatever the range, and stays after release", "3.5=A force:C 100=C -3=C release 100=C -3=A")]
    [InlineData("a forced rig freezes the in-range lists", "-3=A force:C 7=C release 7=B")]
    public void RigSelectionByRange(string what, string script)
    {
        using var d = new DirectorWorld(x => x.defaultRange = 5f);
        var rigs = new Dictionary<string, CinematicTakesRig>
        {
            ["A"] = d.Rig("A", new Vector3(0, 0, 0)),
            ["B"] = d.Rig("B", new Vector3(6, 0, 0)),
            ["C"] = d.Rig("C", new Vector3(8, 0, 0)),
        };
        // Far from all three rigs, so nothing is selected at the start and the script's first step
        // makes the first choice.
        d.Target.Position = new Vector3(1000, 0, 0);
        d.Start();
        Assert.Null(d.Selected);
        // Take "3.5=A 5.5=B": at 3.5 all three rigs are in range and A is first in the list. At
        // 5.5 A is 5.5 away and drops out, while B and C are 0.5 and 2.5 away, so B, the earlier
        // of the two, takes over.
        foreach (var step in script.Split(' '))
        {
            // Release and force run no frame of their own; their effect shows in the next step
            // that moves the target.
            if (step == "release") { d.Director.ReleaseForcedRig(); continue; }
            if (step.StartsWith("force:", StringComparison.Ordinal)) { d.Director.ForceActiveRig(rigs[step[6..]]); continue; }
            var parts = step.Split('=');
            // The invariant culture keeps "-5.01" readable on machines that write decimals with a
            // comma.
            d.Target.Position = new Vector3(float.Parse(parts[0], CultureInfo.InvariantCulture), 0, 0);
            d.Step();
            Assert.True((parts[1] == "-" ? null : parts[1]) == d.Selected, $"{what}: after {step} the selection is {d.Selected ?? "none"}");
        }
    }

    [Fact]
    public void ARigsOwnRangeOverridesTheDirectorsAndRangesBelowATenthAreRaised()
    {
        using var d = new DirectorWorld(x => x.defaultRange = 0f);
        var near = d.Rig("Near", new Vector3(0.05f, 0, 0));
        var wide = d.Rig("Wide", new Vector3(30, 0, 0), r => { r.overrideRange = true; r.range = 40f; });
        var tiny = d.Rig("Tiny", new Vector3(0, 0, 0), r => { r.overrideRange = true; r.range = -3f; });
        d.Target.Position = new Vector3(500, 0, 0);
        d.Start();
        // The raised values are written back into the fields by the time Start returns, the
        // negative range of Tiny included.
        Assert.Equal(0.1f, d.Director.defaultRange);
        Assert.Equal(0.1f, tiny.range);
        Assert.Equal(0.1f, d.Director.getRigRange(near));
        Assert.Equal(40f, d.Director.getRigRange(wide));
        d.Target.Position = new Vector3(0, 0, 0);
        d.Step();
        // Near (0.05 away, default 0.1) and Tiny (0 away, raised to 0.1) enter together with Wide: list order.
        Assert.Equal("Near", d.Selected);
    }

    [Fact]
    public void AModeChangeOnTheSelectedRigSetsTheCameraUpAgain()
    {
        using var d = new DirectorWorld();
        var rig = d.Rig("A", new Vector3(0, 2, -10), r =>
        {
            r.rigCameraMode = OverrideCameraMode.Steadicam;
            r.cameraPositionOffset = new Vector3(0, 3, -6);
            r.steadyMode.bobbing = 0f;
        });
        d.Start();
        d.Target.Position = new Vector3(0, 0, 4);
        d.Step();
        // Steady mode adds the offset to the target: (0, 0, 4) + (0, 3, -6).
        Assert.Equal(new Vector3(0, 3, -2), d.Cam.Transform.Position);

        // A fixed camera is placed only by a set-up: without one it would stay where the steady mode left it.
        rig.rigCameraMode = OverrideCameraMode.Fixed;
        d.Step();
        Assert.Equal("A", d.Selected);
        // Fixed mode adds the same offset to the rig's own point: (0, 2, -10) + (0, 3, -6). The
        // rig has not changed, so the new mode alone caused the set-up.
        Assert.Equal(new Vector3(0, 5, -16), d.Cam.Transform.Position);
        Assert.Equal(DefaultCameraMode.Fixed, d.Director.lastMode);
    }

    [Fact]
    public void ASwitchEnablesOnlyTheEnteringRigsCamera()
    {
        using var d = new DirectorWorld(x => x.defaultRange = 5f);
        var ownObject = d.W.Create("Own camera");
        var own = ownObject.AddComponent<Camera>();
        // Switched off beforehand, so that only the move to B can turn it on.
        own.Enabled = false;
        d.Rig("A", new Vector3(0, 0, 0));
        d.Rig("B", new Vector3(20, 0, 0), r => r.overrideCamera = own);
        d.Start();
        Assert.True(d.Cam.Enabled);
        Assert.False(own.Enabled);
        d.Target.Position = new Vector3(20, 0, 0);
        d.Step();
        Assert.Equal("B", d.Selected);
        Assert.True(own.Enabled);
        Assert.False(d.Cam.Enabled);
        Assert.Same(own, d.Director.cameraController!.selectedCamera);
    }

    [Fact]
    public void ARunnerOnTheEdgeOfTwoRangesDoesNotFlipThePictureAndALeftRigComesBackAfterItsHold()
    {
        using var d = new DirectorWorld(x => x.defaultRange = 5f);
        d.Rig("A", new Vector3(0, 0, 0));
        d.Rig("B", new Vector3(10, 0, 0));
        d.Target.Position = new Vector3(2, 0, 0);
        d.Start();
        Assert.Equal("A", d.Selected);

        // Swaying over the middle: every other frame only A, then only B, is in range.
        var frameTime = d.W.FrameTime;
        var cuts = new List<float>();
        var last = d.Selected;
        for (var frame = 0; frame < (int)(3.0 / frameTime); frame++)
        {
            // At 5.1 A is just out of range and B is 4.9 away; at 4.9 it is the other way round.
            d.Target.Position = new Vector3(frame % 2 == 0 ? 5.1f : 4.9f, 0, 0);
            d.Step();
            if (d.Selected == last) continue;
            cuts.Add(frame * (float)frameTime);
            last = d.Selected;
        }
        // Without a hold the picture would cut on nearly every frame. At least two cuts are
        // required, so a director that froze on one rig fails too.
        Assert.InRange(cuts.Count, 2, 4);
        for (var i = 1; i < cuts.Count; i++)
            Assert.True(cuts[i] - cuts[i - 1] >= d.Director.rigHold - 0.05f, $"cuts at {string.Join(", ", cuts)} s");

        // Settled on B, then A at once (left long ago); back in B's range only, B waits out its hold.
        var hold = (int)(d.Director.rigHold / frameTime);
        d.Target.Position = new Vector3(12, 0, 0);
        d.Step(hold + 2);
        Assert.Equal("B", d.Selected);
        // Only A is in range here, and it was left more than a hold ago, so it is taken on the
        // very next frame.
        d.Target.Position = new Vector3(1, 0, 0);
        d.Step();
        Assert.Equal("A", d.Selected);
        d.Target.Position = new Vector3(12, 0, 0);
        // B was left only a moment ago, so A keeps the picture although the target is 12 away from
        // it.
        d.Step(10);
        Assert.Equal("A", d.Selected);
        // Together with the ten frames above this outlasts the hold, and B may return.
        d.Step(hold);
        Assert.Equal("B", d.Selected);
    }
}
