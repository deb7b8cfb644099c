/*
 * Tests the props that answer to a runner in their trigger box or on their surface, plus a path
 * collector and the camera panorama. The trigger tests share a pattern: build the prop around
 * Inside, spawn the runner at Outside, step once so that everything has started, then set the
 * runner's position to Inside so that the entry happens during the following steps. The tile tests
 * drop a runner onto a solid box instead. Tags decide which bodies a prop reacts to, so many cases
 * are repeated per tag.
 */
using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.Course;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>Props that react to runners: teleports, ball drops, vanishing and flashing tiles, the camera zone, and the two utilities.</summary>
public class TriggerPropTests
{
    /// <summary>
    /// The trigger boxes are 2 wide and centred on Inside, so they reach 1 unit each way; Outside,
    /// 5 units off, and Exit are well clear of them.
    /// </summary>
    private static readonly Vector3 Inside = Vector3.Zero, Outside = new(-5f, 0f, 0f), Exit = new(20f, 1f, 7f);

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Bot", true)]
    [InlineData("Untagged", false)]
    public void ATeleportPutsEveryRunnerAtTheExitKeepingItsMotionAndSoundsEachTime(string tag, bool carried)
    {
        using var w = new CourseWorld(frameTime: TimeState.FixedStep);
        w.Sounds("Teleport");
        var exit = w.Object("Exit", Exit);
        var portal = w.Object("Portal");
        w.Box<Teleport>(Inside, new Vector3(2f, 2f, 2f), t => (t.teleportexit, t.portalFX) = (exit.Transform, portal), trigger: true);
        var runner = w.Runner(tag, Outside);
        var turn = Rotations.Euler(0f, 40f, 0f);
        runner.Transform.Rotation = turn;
        w.Step();
        Assert.False(portal.ActiveSelf);

        for (var visit = 1; visit <= 2; visit++)
        {
            // A carried runner was left at the exit by the first visit, so it is put back; setting
            // the velocity again gives each pass a known motion to keep.
            runner.Position = Inside;
            runner.Velocity = new Vector3(0f, 0f, 1f);
            w.Step(3);
            if (carried)
            {
                // Three steps at 1 unit per second cover about 0.06, so 0.1 allows for the drift
                // after the teleport but not for a wrong place.
                Assert.True(Vector3.Distance(Exit, runner.Position) < 0.1f, $"at {runner.Position}");
                Assert.Equal(new Vector3(0f, 0f, 1f), runner.Velocity);
                Assert.True(Rotations.Angle(turn, runner.Rotation) < 0.01f);
            }
            else
            {
                Assert.True(Vector3.Distance(Inside, runner.Position) < 0.1f);
            }
            Assert.Equal(carried, portal.ActiveSelf);
            Assert.Equal(carried ? visit : 0, w.Played.Count(n => n == "Teleport"));
        }
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Bot", true)]
    [InlineData("Untagged", false)]
    public void TheFirstRunnerInTheBallTriggerReleasesEveryBall(string tag, bool released)
    {
        using var w = new CourseWorld(frameTime: TimeState.FixedStep);
        var balls = new SceneObject[3];
        for (var i = 0; i < balls.Length; i++)
        {
            balls[i] = new SceneObject($"Ball{i}");
            // The balls hang at z = 10, away from the trigger, so that the runner is what sets it
            // off.
            balls[i].Transform.Position = new Vector3(3f * i, 10f, 10f);
            balls[i].AddComponent<SphereCollider>();
            balls[i].AddComponent(new Rigidbody { IsKinematic = true });
            w.Runtime.Spawn(balls[i]);
        }
        w.Box<BallFallControl>(Inside, new Vector3(2f, 2f, 2f), b => b.balls = balls, trigger: true);
        var runner = w.Runner(tag, Outside);
        w.Step();
        runner.Position = Inside;
        w.Run(1f);
        foreach (var ball in balls)
        {
            var body = ball.GetComponent<Rigidbody>()!;
            Assert.Equal(!released, body.IsKinematic);
            // Under ordinary gravity a second of free fall covers about 4.9 units, so a released
            // ball is near 5, while a held one stays at 10.
            Assert.Equal(released, ball.Transform.Position.Y < 8f);
        }
    }

    /// <summary>A tile under a runner that drops onto it; two tiles share one material.</summary>
    private static (CourseWorld W, DisabledObjects Tile, MeshRenderer Other) Tiles(bool flash)
    {
        var w = new CourseWorld(frameTime: TimeState.FixedStep);
        var shared = new Material { Color = DisabledObjects.Rest };
        var tile = w.Box<DisabledObjects>(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), d => d.enableobj = flash, renderer: true);
        // Both renderers hold the same material object, so a tile that recoloured it in place
        // would change its neighbour too; the flash test looks for that.
        tile.GetComponent<MeshRenderer>()!.sharedMaterial = shared;
        var other = w.Box<RunnerHitObj>(new Vector3(10f, -0.5f, 0f), new Vector3(4f, 1f, 4f), renderer: true).GetComponent<MeshRenderer>()!;
        other.sharedMaterial = shared;
        return (w, tile, other);
    }

    /// <summary>
    /// The tile's top is at y = 0 and the runner starts 0.45 above it, with gravity on so that it
    /// makes contact by itself.
    /// </summary>
    private static Rigidbody Drop(CourseWorld w, string tag = "Player") => w.Runner(tag, new Vector3(0f, 0.45f, 0f), gravity: true);

    [Theory]
    [InlineData("Player")]
    [InlineData("Bot")]
    public void AVanishingTileGoesAtTheFirstTouchAndTheRunnerFallsThrough(string tag)
    {
        var (w, tile, other) = Tiles(flash: false);
        using (w)
        {
            var runner = Drop(w, tag);
            w.Step(10);
            Assert.False(tile.GetComponent<MeshRenderer>()!.Enabled);
            // The collider has to go along with the renderer, or the runner would stand on an
            // invisible tile.
            Assert.False(tile.GetComponent<BoxCollider>()!.Enabled);
            Assert.True(other.Enabled);
            w.Run(1f);
            Assert.True(runner.Position.Y < -2f, $"at {runner.Position}");
        }
    }

    [Fact]
    public void AnOtherwiseTaggedBodyLeavesATileAlone()
    {
        var (w, tile, _) = Tiles(flash: false);
        using (w)
        {
            var body = Drop(w, "Untagged");
            w.Run(1f);
            Assert.True(tile.GetComponent<BoxCollider>()!.Enabled);
            Assert.True(body.Position.Y > 0.3f);
        }
    }

    [Fact]
    public void AFlashingTileTurnsYellowAndBackFiveSecondsAfterItsLatestTouch()
    {
        var (w, tile, other) = Tiles(flash: true);
        using (w)
        {
            var look = tile.GetComponent<MeshRenderer>()!;
            Drop(w);
            w.Step(10);
            Assert.Equal(DisabledObjects.Flash, look.sharedMaterial!.Color);
            Assert.Equal(DisabledObjects.Rest, other.sharedMaterial!.Color);
            Assert.True(tile.GetComponent<BoxCollider>()!.Enabled);

            // A second runner lands four seconds later: the first touch's timer must not end its flash.
            w.Run(4f);
            // The second runner is moved a unit aside along X and Z so that it does not land
            // inside the first.
            Drop(w, "Bot").Position = new Vector3(1f, 0.45f, 1f);
            // This reaches about 6.2 seconds: past the end of the first touch's five, but short of
            // the second's, which end near 9.2.
            w.Run(2f);
            Assert.Equal(DisabledObjects.Flash, look.sharedMaterial.Color);
            // That makes about 9.4 seconds, just over five after the second touch, so the flash
            // has ended.
            w.Run(3.2f);
            Assert.Equal(DisabledObjects.Rest, look.sharedMaterial.Color);
        }
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Bot", false)]
    public void TheCameraZoneIgnoresEntryAndSwitchesOnlyWhenThePlayerLeaves(string tag, bool switched)
    {
        using var w = new CourseWorld(frameTime: TimeState.FixedStep);
        // The static camRotate already holds an object before this zone exists; the zone takes its
        // place in the first step, not when it is added.
        var standIn = CamRotateControl.camRotate;
        var zone = w.Box<CamRotateControl>(Inside, new Vector3(2f, 2f, 2f), z => z.timeToArrive = 2f, trigger: true);
        Assert.Same(standIn, CamRotateControl.camRotate);
        var runner = w.Runner(tag, Outside);
        w.Step();
        Assert.Same(zone, CamRotateControl.camRotate);

        runner.Position = Inside;
        w.Step(3);
        Assert.False(zone.camctrl);
        runner.Position = Outside;
        w.Step(3);
        // Entry left camctrl off for both tags; the Bot takes the same way out as the Player and
        // still changes nothing.
        Assert.Equal(switched, zone.camctrl);

        w.Runtime.Destroy(zone.SceneObject);
        w.Step();
        // A destroyed zone must not stay in the static field, which outlives this world; what
        // replaces it can be read and has camctrl off.
        Assert.NotSame(zone, CamRotateControl.camRotate);
        Assert.False(CamRotateControl.camRotate.camctrl);
    }

    [Fact]
    public void ThePathCollectorSaysItsWordAndGathersTheActivePathMarkers()
    {
        using var w = new CourseWorld();
        var a = w.Object("A");
        var b = w.Object("B");
        var hidden = w.Object("Hidden");
        foreach (var o in new[] { a, b, hidden }) o.Tag = PathController.PathTag;
        // An inactive marker and, below, an object with another tag are the two cases the
        // collector has to pass over.
        hidden.SetActive(false);
        w.Object("Other").Tag = "Path";
        var collector = w.Add<PathController>("Paths");
        w.Step();
        Assert.Equal(new[] { a, b }, collector.paths);
        Assert.Contains(w.World.LogSink.Entries, e => e is { Level: LogLevel.Info, Message: "deneme" });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]      // on the camera itself: the copies make no panoramas of their own
    public void ThePanoramaPutsFiveTurnedCopiesOfTheMainCameraSideBySide(bool onCamera)
    {
        using var w = new CourseWorld();
        var main = w.Add<Camera>("Main Camera", c => c.fieldOfView = 50f, position: new Vector3(0f, 2f, -3f));
        main.SceneObject.Tag = Camera.MainCameraTag;
        main.Transform.Rotation = Rotations.Euler(10f, 0f, 0f);
        var pivot = w.Object("Pivot", new Vector3(5f, 0f, 5f));
        pivot.Transform.Rotation = Rotations.Euler(0f, 25f, 0f);
        var host = onCamera ? main.SceneObject : w.Object("Panorama");
        CourseWorld.On<test>(host, t => t.pivot = pivot);
        // The second step gives the copies a frame of their own: had they kept the test component,
        // they could add further cameras, which the counts below would show.
        w.Step(2);

        Assert.Equal(5, pivot.Transform.ChildCount);
        for (var i = 1; i <= 5; i++)
        {
            var copy = pivot.Transform.GetChild(i - 1);
            var camera = copy.SceneObject.GetComponent<Camera>()!;
            // Copy i is child i - 1 and starts at 0.16 × i: the first covers 0.16 to 0.32, the
            // fifth 0.80 to 0.96.
            Assert.Equal(new Rect(0.16f * i, 0f, 0.16f, 1f), camera.viewport);
            // The copy's world heading is a plain 60 × i degrees, up to 300; neither the pivot's
            // 25 nor the main camera's tilt of 10 enters into it.
            Assert.True(Rotations.Angle(Rotations.Euler(0f, 60f * i, 0f), copy.Rotation) < 0.01f);
            // The position is taken over as a local one, so each copy sits at (0, 2, -3) in the
            // pivot's frame.
            Assert.Equal(main.Transform.LocalPosition, copy.LocalPosition);
            Assert.Equal(50f, camera.fieldOfView);
            Assert.Null(copy.SceneObject.GetComponent<test>());
        }
        Assert.Equal(Rect.Full, main.viewport);
        Assert.True(Rotations.Angle(Rotations.Euler(10f, 0f, 0f), main.Transform.Rotation) < 0.01f);
        var cameras = new List<Camera>();
        w.Runtime.FindComponents(cameras);
        Assert.Equal(6, cameras.Count);
    }
}
