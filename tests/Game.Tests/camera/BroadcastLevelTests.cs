/*
 * Checks the broadcast director of levels 1 to 6 from three sides: the rigs stored in each level's
 * template, the mask images that their transitions use, and the director's work in a running race.
 * The first test walks the templates and pools modes and mask names over the levels. The second
 * reads the pixels of the same masks, so the Masks array ties the two together. The last steers a
 * race to the player's finish, collecting the selected rigs on the way, then steps on to see the
 * finish camera take over.
 */
using Dashway.Engine.Rendering;
using Dashway.Game.Tests.Levels;

namespace Dashway.Game.Tests.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>The director every level carries: its rigs along the course, and what it does in a race.</summary>
public class BroadcastLevelTests
{
    /// <summary>
    /// Each name must turn up as the mask of a counted rig in at least one level and must also load
    /// as an image, so a name added here demands both.
    /// </summary>
    private static readonly string[] Masks = { "iris", "diagonal", "blinds", "clock", "dissolve" };

    [Fact]
    public void EveryLevelFilmsFromSixRigsOrMoreInThreeModesOrMoreAndTheLevelsUseEveryModeAndMask()
    {
        var library = LevelRace.NewLibrary();
        var modesSeen = new HashSet<DefaultCameraMode>();
        var masksSeen = new HashSet<string>();
        var maskFree = 0;
        for (var level = 1; level <= 6; level++)
        {
            var root = library.LoadTemplate($"levels/level{level}");
            var director = root.Transform.Find("Broadcast/Director")?.SceneObject.GetComponent<CinematicTakes>();
            Assert.True(director is not null, $"level {level} has no director");
            var modes = new HashSet<DefaultCameraMode>();
            var rigs = 0;
            foreach (var child in director!.Transform.Children)
            {
                var rig = child.SceneObject.GetComponent<CinematicTakesRig>();
                Assert.True(rig is not null, $"level {level}: '{child.SceneObject.Name}' below the director is no rig");
                // The finish's own rigs are only ever forced; the rest are picked by range along the course.
                if (rig!.overrideRange && rig.range <= 0.1f) continue;
                rigs++;
                // A rig left on Default takes the director's mode. Other values are cast by
                // number, so the two enums must keep equal numbers for equal modes.
                var mode = rig.rigCameraMode == OverrideCameraMode.Default ? director.defaultCameraMode : (DefaultCameraMode)(int)rig.rigCameraMode;
                modes.Add(mode);
                // Only a blend that is switched on in both places counts, on the rig and on its
                // transition component.
                if (rig.usesTransitions && child.SceneObject.GetComponent<RigCameraTransition>() is { DoTransition: true } t)
                {
                    if (t.transitionMask is { } mask) masksSeen.Add(mask.Name);
                    else maskFree++;
                }
            }
            Assert.True(rigs >= 6, $"level {level}: {rigs} rigs along the course");
            Assert.True(modes.Count >= 3, $"level {level}: modes {string.Join(", ", modes)}");
            modesSeen.UnionWith(modes);
            Assert.NotNull(root.Transform.Find("Broadcast/FinishCue")?.SceneObject.GetComponent<TriggerEvent>());
        }
        // The set is pooled over the six levels, so one level may lack a mode as long as another
        // has it.
        Assert.Equal(4, modesSeen.Count);
        foreach (var m in Masks) Assert.Contains(m, masksSeen);
        Assert.True(maskFree > 0, "a rig blends without a mask");
    }

    [Fact]
    public void EveryMaskRunsFromBlackToWhiteSoItsWipeOpensAllTheWay()
    {
        foreach (var name in Masks)
        {
            var img = PixelImage.Load(AssetPaths.Resolve($"masks/{name}.png")!);
            Assert.True(img is not null, $"masks/{name}.png cannot be read");
            // Both start at the opposite extreme, so the first pixel sets them. A flat grey of 128
            // would end with 128 in both and fail.
            int low = 255, high = 0;
            for (var y = 0; y < img!.Height; y++)
                for (var x = 0; x < img.Width; x++)
                {
                    // Only the red channel is measured, so a mask that varied in green or blue
                    // alone would fail.
                    var r = img[x, y].R;
                    low = Math.Min(low, r);
                    high = Math.Max(high, r);
                }
            Assert.True(low < 16 && high > 239, $"masks/{name}.png runs from {low} to {high}");
        }
    }

    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void TheDirectorFollowsTheRaceAndTakesTheScreenAtTheFinish(int level)
    {
        using var race = new LevelRace(level);
        race.Steer();
        var broadcast = race.World.Runtime.FindObject("BroadcastCamera")!.GetComponent<Camera>()!;
        var director = LevelManager.levelManager!.currentLevelPrefab!.GetComponentInChildren<CinematicTakes>()!;
        Assert.Same(race.Player.Transform, director.target);
        Assert.Same(broadcast, director.selectedCamera);

        var switches = new HashSet<string>();
        var filmedWithBroadcast = 0;
        var finishCamera = LevelManager.levelManager.currentLevelPrefab.Transform.Find("Broadcast/FinishCamera")!.SceneObject.GetComponent<Camera>()!;
        // The condition doubles as an observer: it notes the selected rig each time it is
        // evaluated, then reports whether the player has finished. Frames with a forced rig are
        // left out.
        race.World.RunUntil(() =>
        {
            if (director.selectedRig is { } rig && !director.rigIsForced)
            {
                // Names go into a set, so coming back to a rig adds nothing and two rigs of the
                // same name would count once.
                switches.Add(rig.SceneObject.Name);
                if (broadcast.Enabled && director.cameraController!.selectedCamera == broadcast) filmedWithBroadcast++;
            }
            return race.PlayerFinished;
        }, LevelRace.Frames(90), "the player's finish");
        Assert.True(switches.Count >= 5, $"level {level}: filmed from {string.Join(", ", switches)}");
        Assert.True(filmedWithBroadcast > LevelRace.Frames(20), $"{filmedWithBroadcast} frames filmed for the inset");

        // The checks below wait a second and a half past the finish, which gives the forced view
        // and its blend time to settle.
        race.World.Step(LevelRace.Frames(1.5));
        Assert.True(director.rigIsForced, $"selected {director.selectedRig?.SceneObject.Name}; log: {string.Join(" / ", race.World.LogSink.Entries.Select(e => e.Message).Where(m => !m.StartsWith("2222")).TakeLast(8))}");
        Assert.StartsWith("FinishView", director.selectedRig!.SceneObject.Name);
        Assert.True(finishCamera.Enabled);
        Assert.False(broadcast.Enabled);
        Assert.Same(finishCamera, director.cameraController!.selectedCamera);
        // The race's buttons step aside while the finish view has the screen.
        Assert.False(race.World.Runtime.FindObject("HUD/PauseButton")!.ActiveSelf, "the pause button shows over the finish view");
        Assert.False(race.World.Runtime.FindObject("HUD/Broadcast/Toggle")!.ActiveSelf, "the TV button shows over the finish view");
        // The blend from the follow framing has run its time; its copy is gone.
        var cameras = new List<Camera>();
        race.World.Runtime.FindComponents(cameras);
        Assert.DoesNotContain(cameras, c => c.SceneObject.Name.EndsWith("(leaving)", StringComparison.Ordinal));
        Assert.Empty(race.World.Errors);
        Assert.Empty(race.World.Warnings);
    }
}
