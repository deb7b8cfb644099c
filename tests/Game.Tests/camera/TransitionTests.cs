/*
 * Covers camera blending at two levels. The first tests drive CameraTransitions directly, checking
 * the material values it writes and the routine that animates them and restores the settings. The
 * others go through the director: leaving a rig that has a RigCameraTransition makes a second
 * camera keep the old view while the new view blends in. SwitchingDirector starts those tests on
 * the rig called From, and moving the target to x = 18 triggers the switch to To.
 */
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

public class TransitionTests
{
    private static readonly Texture Mask = Texture.FromPixels("mask", 1, 1, new byte[] { 128, 128, 128, 255 });

    /// <summary>
    /// The mask value equals the transition, 0.25, only with a mask that isn't inverted; in the
    /// other cases it is 1 - 0.25 = 0.75. NO_MASK follows the missing mask and INVERT_MASK the
    /// flag, each independent of the other.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.75f, true, false)]
    [InlineData(true, false, 0.25f, false, false)]
    [InlineData(true, true, 0.75f, false, true)]
    [InlineData(false, true, 0.75f, true, true)]
    public void TheBlendMaterialTakesTheMaskValueAndKeywordsFromTheSettings(bool withMask, bool invert, float maskValue, bool noMask, bool inverted)
    {
        using var w = new TestKit.TestWorld();
        var o = w.Create("Camera");
        o.AddComponent<Camera>();
        var blend = o.AddComponent<CameraTransitions>();
        // One frame lets the component start before its shader and material are looked at.
        w.Step();
        Assert.True(blend.Enabled);
        Assert.Equal(CameraTransitions.ShaderName, blend.shader?.Name);
        blend.transition = 0.25f;
        blend.transitionSoftness = 0.3f;
        blend.mask = withMask ? Mask : null;
        blend.invertMask = invert;
        blend.renderQueue = 3100;
        var own = new RenderTexture(8, 8);
        blend.SetMaterialInputs(own);
        var m = blend.material;
        Assert.Equal(maskValue, m.GetFloat("_MaskValue"), 5);
        Assert.Equal(0.3f, m.GetFloat("_MaskSpread"));
        Assert.Same(own, m.GetTexture("_MainTex"));
        Assert.Same(withMask ? Mask : null, m.GetTexture("_MaskTex"));
        Assert.True(m.HasTexture("_MainTex2"));
        Assert.Equal(noMask, m.IsKeywordEnabled("NO_MASK"));
        Assert.Equal(inverted, m.IsKeywordEnabled("INVERT_MASK"));
        Assert.Equal(3100, m.RenderQueue);
        // Asked again with nothing changed, the material is left as it is.
        var version = m.StateVersion;
        blend.SetMaterialInputs(own);
        Assert.Equal(version, m.StateVersion);
    }

    /// <summary>
    /// A camera with the blend component and a second camera to blend with, already started, at
    /// 0.05 s a frame. The caller has to dispose the returned world.
    /// </summary>
    private static (TestKit.TestWorld W, CameraTransitions Blend, Camera Second) Blender()
    {
        var w = new TestKit.TestWorld(frameTime: 0.05);
        var o = w.Create("Camera");
        o.AddComponent<Camera>();
        var blend = o.AddComponent<CameraTransitions>();
        var second = w.Create("Second").AddComponent<Camera>();
        w.Step();
        return (w, blend, second);
    }

    /// <summary>
    /// The transition itself runs from 0 to 1 each time; what differs is the value written to the
    /// material, which rises only with a mask that isn't inverted and otherwise falls from 1 to 0.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void ABlendRunsItsTimeAndPutsTheSettingsBack(bool withMask, bool invert)
    {
        var (w, blend, second) = Blender();
        using var _ = w;
        var before = (new RenderTexture(2, 2), 0.15f, 2500);
        // These differ from the values passed to the routine, so the checks at the end can tell
        // restored settings from leftover ones.
        blend.transitionSoftness = before.Item2;
        blend.renderQueue = before.Item3;
        blend.mask = null;
        blend.invertMask = false;
        // The routine runs up to its first wait inside this call, so the blend is already on
        // before any step.
        blend.StartRoutine(blend.ProgramTransition(0.6f, 0.4f, withMask ? Mask : null, second, invert, false, 4000));
        Assert.True(blend.isTransitioning);
        Assert.Same(second, blend.targetTransitionCamera);
        var values = new List<float>();
        // The limit of 20 frames keeps a blend that never ends from hanging the test; the check
        // after the loop then fails.
        for (var i = 0; i < 20 && blend.isTransitioning; i++)
        {
            // Writes the current state to the material by hand, so that each frame's value can be
            // read.
            blend.SetMaterialInputs(null);
            values.Add(blend.material.GetFloat("_MaskValue"));
            Assert.Equal(withMask ? 0.4f : 0.4f, blend.material.GetFloat("_MaskSpread"));
            w.Step();
        }
        Assert.False(blend.isTransitioning);
        var rising = withMask && !invert;
        Assert.Equal(rising ? 0f : 1f, values[0], 3);
        Assert.Equal(rising ? 1f : 0f, values[^1], 3);
        for (var i = 1; i < values.Count; i++)
            Assert.True(rising ? values[i] >= values[i - 1] : values[i] <= values[i - 1], $"frame {i}: {values[i]} after {values[i - 1]}");
        // 0.6 s at 0.05 s a frame is 12 steps, and the value before the first step makes 13. One
        // either way allows for rounding in the summed time.
        Assert.InRange(values.Count, 12, 14);
        Assert.Null(blend.targetTransitionCamera);
        Assert.Null(blend.mask);
        Assert.False(blend.invertMask);
        Assert.Equal(0.15f, blend.transitionSoftness);
        Assert.Equal(2500, blend.renderQueue);
    }

    [Fact]
    public void ASecondBlendWhileOneRunsDoesNotAnimateAndAZeroTimeEndsAtOnce()
    {
        var (w, blend, second) = Blender();
        using var _ = w;
        var first = blend.StartRoutine(blend.ProgramTransition(1f, 0.2f, Mask, second, false, false, 4000));
        w.Step(2);
        var other = w.Create("Other").AddComponent<Camera>();
        // Started while the first blend runs, this one must finish inside the call and leave every
        // setting of the first untouched.
        var late = blend.StartRoutine(blend.ProgramTransition(1f, 0.9f, null, other, true, false, 1));
        Assert.True(late.IsDone);
        // The running blend keeps its own settings.
        Assert.Same(second, blend.targetTransitionCamera);
        Assert.Same(Mask, blend.mask);
        Assert.Equal(0.2f, blend.transitionSoftness);
        // Together with the two earlier frames this is 1.6 s, past the 1 s blend.
        w.Step(30);
        Assert.True(first.IsDone);
        Assert.Null(blend.targetTransitionCamera);

        // With no duration there is nothing to wait for, so the routine completes inside the call
        // and lets go of its camera.
        var instant = blend.StartRoutine(blend.ProgramTransition(0f, 0.5f, Mask, second, false, false, 4000));
        Assert.True(instant.IsDone);
        Assert.Null(blend.targetTransitionCamera);
        Assert.False(blend.isTransitioning);
    }

    /// <summary>
    /// Starts with From selected: the target is about 3.3 from it and 19 from To, with a range of
    /// 5. Only From has a transition, so going to To blends and coming back cuts. To uses a fixed
    /// view, and its own camera when one is passed in.
    /// </summary>
    private static DirectorWorld SwitchingDirector(out CinematicTakesRig from, out CinematicTakesRig to, Camera? own = null)
    {
        var d = new DirectorWorld(x => x.defaultRange = 5f);
        // Set before Start, so every frame the director runs lasts 0.05 s.
        d.W.FrameTime = 0.05;
        from = d.Rig("From", new Vector3(0, 3, 0), r => r.usesTransitions = true);
        var t = from.SceneObject.AddComponent<RigCameraTransition>();
        t.transitionMask = Mask;
        to = d.Rig("To", new Vector3(20, 0, 0), r =>
        {
            r.rigCameraMode = OverrideCameraMode.Fixed;
            r.cameraRotation = new Vector3(0, -90, 0);
            r.overrideCamera = own;
        });
        d.Target.Position = new Vector3(1, 0, 1);
        d.Start();
        return d;
    }

    /// <summary>
    /// Cameras on inactive objects are not found, so a copy that has been put away doesn't count.
    /// The checks for a single camera depend on this.
    /// </summary>
    private static List<Camera> Cameras(DirectorWorld d)
    {
        var all = new List<Camera>();
        d.W.Runtime.FindComponents(all);
        return all;
    }

    [Fact]
    public void LeavingARigWithATransitionBlendsFromACopyThatKeepsFramingAsTheOldRigThenGoes()
    {
        using var d = SwitchingDirector(out var from, out _);
        Assert.Single(Cameras(d));
        // Now 2 from To and about 18 from From, so the director changes rigs on the next step.
        d.Target.Position = new Vector3(18, 0, 0);
        d.Step();
        var cams = Cameras(d);
        Assert.Equal(2, cams.Count);
        var copy = cams.Single(c => c != d.Cam);
        var blend = d.Cam.SceneObject.GetComponent<CameraTransitions>();
        Assert.NotNull(blend);
        Assert.Same(copy, blend!.targetTransitionCamera);
        Assert.Null(copy.SceneObject.GetComponent<CameraTransitions>());
        Assert.True(RigCameraTransition.transitioning);
        Assert.Same(copy, from.GetComponent<RigCameraTransition>()!.transitionCamera);
        Assert.Same(d.Cam, from.GetComponent<RigCameraTransition>()!.activeCamera);
        // Taken after the switch, so it is the fixed view's rotation, which has to hold while the
        // target moves.
        var fixedTurn = d.Cam.Transform.Rotation;
        for (var i = 0; i < 8; i++)
        {
            // From i = 5 the target is also beyond To's range (5.4 away), but no other rig is in
            // range, so To stays selected.
            d.Target.Position = new Vector3(18, 0, i);
            d.Step();
            // The copy stays on the old rig's point and keeps panning after the target; the entering fixed view does not.
            Assert.Equal(new Vector3(0, 3, 0), copy.Transform.Position);
            var toTarget = Vector3.Normalize(d.Target.Position - copy.Transform.Position);
            Assert.True(Vector3.Distance(toTarget, copy.Transform.Forward) < 1e-3f);
            Assert.Equal(fixedTurn, d.Cam.Transform.Rotation);
        }
        // 17 frames after the target moved, or 0.85 s, the blend must be over.
        d.Step(8);
        Assert.Single(Cameras(d));
        // The copy is put away for the next switch, out of the scene.
        Assert.False(copy.SceneObject.ActiveInHierarchy);
        Assert.False(RigCameraTransition.transitioning);
        Assert.Null(blend.targetTransitionCamera);
        Assert.Null(from.GetComponent<RigCameraTransition>()!.transitionCamera);
    }

    [Fact]
    public void TheCopyIsMadeWhenTheDirectorStartsAndEverySwitchTakesTheSameOneSetUpAsTheCameraIsThen()
    {
        using var d = SwitchingDirector(out var from, out _);
        var transition = from.GetComponent<RigCameraTransition>()!;
        var kept = new List<Camera>();
        // The copy already exists but is inactive, so the search has to include inactive objects
        // to find it.
        d.W.Runtime.FindComponents(kept, includeInactive: true);
        var copy = Assert.Single(kept, c => c != d.Cam);
        Assert.False(copy.SceneObject.ActiveSelf);
        for (var round = 0; round < 2; round++)
        {
            // Changed before each switch, to 50 and then 60, to show that the copy takes its
            // settings at the switch and not when it was made.
            d.Cam.fieldOfView = 50f + round * 10f;
            d.Target.Position = new Vector3(18, 0, 0);
            d.Step();
            Assert.Same(copy, transition.transitionCamera);
            Assert.True(copy.SceneObject.ActiveSelf);
            Assert.Equal(50f + round * 10f, copy.fieldOfView);
            Assert.Equal(new Vector3(0, 3, 0), copy.Transform.Position);
            d.Step(20);
            Assert.False(copy.SceneObject.ActiveSelf);
            Assert.False(RigCameraTransition.transitioning);
            // Back to the rig with the blend (a hard cut: the other rig has none).
            d.Target.Position = new Vector3(1, 0, 1);
            d.Step(40);
            Assert.Same(from.Transform, d.Director.selectedRig);
        }
    }

    [Fact]
    public void ARigWithoutTheFlagOrWithTheTransitionOffCutsHard()
    {
        using var d = SwitchingDirector(out var from, out _);
        // The first argument turns the transition off; the component stays on the rig and
        // usesTransitions stays set, so this alone must prevent the blend.
        from.GetComponent<RigCameraTransition>()!.SetOptions(false, 0.6f, 0.2f, false);
        d.Target.Position = new Vector3(18, 0, 0);
        d.Step();
        Assert.Single(Cameras(d));
        Assert.False(RigCameraTransition.transitioning);
    }

    [Fact]
    public void TheEnteringRigsOwnCameraGetsTheBlendAndTheCopyIsOfTheLeavingOne()
    {
        var ownObject = new SceneObject("Own");
        var own = (Camera)ownObject.AddComponent(new Camera { Enabled = false });
        using var d = SwitchingDirector(out _, out _, own);
        // The director has already started by now; the camera only has to be live before the
        // switch that uses it.
        d.W.Runtime.Spawn(ownObject);
        d.Target.Position = new Vector3(18, 0, 0);
        d.Step();
        // The blend component goes on the camera that films after the switch, and the old camera
        // is disabled.
        Assert.NotNull(own.SceneObject.GetComponent<CameraTransitions>());
        Assert.Null(d.Cam.SceneObject.GetComponent<CameraTransitions>());
        Assert.True(own.Enabled);
        Assert.False(d.Cam.Enabled);
        var copy = own.SceneObject.GetComponent<CameraTransitions>()!.targetTransitionCamera!;
        // The copy is named after the camera it was made from, which shows it comes from the
        // leaving view. It has to be enabled although that camera no longer is.
        Assert.StartsWith("Camera", copy.SceneObject.Name);
        Assert.True(copy.Enabled);
    }

    [Fact]
    public void ARigDestroyedMidBlendTakesItsCopyWithIt()
    {
        using var d = SwitchingDirector(out var from, out _);
        d.Target.Position = new Vector3(18, 0, 0);
        d.Step();
        Assert.Equal(2, Cameras(d).Count);
        // Deleting the rig while its copy is in use must end the blend early: within one frame the
        // copy is gone and the camera no longer refers to it.
        from.DeleteRig();
        d.Step();
        Assert.Single(Cameras(d));
        // The flag is static, so if it stayed set it would outlive this world and reach later
        // tests.
        Assert.False(RigCameraTransition.transitioning);
        Assert.Null(d.Cam.SceneObject.GetComponent<CameraTransitions>()!.targetTransitionCamera);
    }
}
