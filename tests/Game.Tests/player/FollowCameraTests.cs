using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.Player;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// The follow camera with something across the line from the runner's head to its wanted pose (10 up, 9 back): what
/// the course is made of lifts it round the head over it, at the same distance and aimed so the runner stays where it
/// was on screen; what moves with a body or stands over the runner's head turns see-through instead; only what would
/// hold the camera itself brings it in, never nearer than 2 m. Clear again, it settles back.
/// </summary>
public class FollowCameraTests
{
    private static readonly Vector3 Wanted = new(0f, 10f, -9f);
    private static readonly Vector3 Head = new(0f, 1.5f, 0f);
    // Halfway along the line from the head to the wanted pose, well above the runner.
    private static readonly Vector3 Across = new(0f, 5.75f, -4.5f);
    private const float LeastReach = 2f;

    public enum Thing { Nothing, Wall, Post, HazardPost, DrawnOnly, Beam, Obstacle, Bot, BotBeside, AtTheCamera, RoofAtTheCamera, Cliff }

    public enum Outcome { Stays, Rises, ComesIn }

    [Theory]
    [InlineData(Thing.Nothing, Outcome.Stays, false)]
    [InlineData(Thing.Wall, Outcome.Rises, false)]       // a wall of the course behind the runner, collider and mesh
    [InlineData(Thing.Post, Outcome.Stays, true)]        // a checkpoint's post right behind the head: pulled in, the camera would see only the head
    [InlineData(Thing.HazardPost, Outcome.Stays, true)]  // a hazard's thick post just behind: no wall to rise over, it fades
    [InlineData(Thing.DrawnOnly, Outcome.Stays, true)]   // a rack top with no collider, over the runner's head: looked past, faded
    [InlineData(Thing.Beam, Outcome.Stays, true)]        // a gantry beam of the course overhead, collider and mesh: the same
    [InlineData(Thing.RoofAtTheCamera, Outcome.Rises, true)] // overhead too, but where the camera wants to be: over it, and faded as clutter at its height
    [InlineData(Thing.Obstacle, Outcome.Stays, true)]    // a kinematic sweeper arm
    [InlineData(Thing.Bot, Outcome.Stays, true)]
    [InlineData(Thing.BotBeside, Outcome.Stays, false)]   // running at the runner's side, off the line: stays solid
    [InlineData(Thing.AtTheCamera, Outcome.ComesIn, false)] // a moving block right where the camera wants to be
    [InlineData(Thing.Cliff, Outcome.ComesIn, true)]      // a cliff right behind the runner, higher than the camera can rise: up its face
    public void WhatStandsInTheWayLiftsTheCameraOrTurnsSeeThroughButNeverBringsItOntoTheHead(Thing thing, Outcome outcome, bool fades)
    {
        using var scene = new PlayerScene(frameTime: 1.0 / 60.0);
        var (camera, runner) = Setup(scene);
        var blocker = thing == Thing.Nothing ? null : Blocker(scene, thing);
        scene.World.Step(120);

        var eye = camera.Transform.Position;
        var at = runner.Transform.Position;
        var reach = Vector3.Distance(eye, at + Head);
        var wanted = Vector3.Distance(at + Wanted, at + Head);
        Assert.True(reach >= LeastReach - 1e-3f && reach <= wanted + 1e-3f, $"the camera is {reach} from the head");
        Assert.False(PhysicsWorld.Of(scene.Runtime).ContainsPoint(eye, out var inside), $"the camera is in '{inside?.SceneObject.Path}'");
        if (blocker is not null) Assert.False(OrientedBox.Of(blocker).Contains(eye), "the camera is in the mesh");
        switch (outcome)
        {
            case Outcome.Stays:
                Assert.Equal(at + Wanted, eye);
                Assert.Equal(new Vector3(33f, 0f, 0f), camera.Transform.EulerAngles, new Vec3Near(1e-3f));
                break;
            case Outcome.Rises:
                Assert.Equal(wanted, reach, 0.05f);
                Assert.True(eye.Y > at.Y + Wanted.Y + 0.5f, $"the camera did not rise: {eye}");
                // Over the blocker now: nothing of it on the line to the head.
                Assert.False(OrientedBox.Of(blocker!).Entry(eye, Vector3.Normalize(at + Head - eye), reach, 0f, out _), "still behind it");
                break;
            case Outcome.ComesIn:
                Assert.True(reach < wanted - 0.5f, $"the camera stayed out at {reach}");
                break;
        }
        // However it got there, the runner's head is where it would be on screen from the wanted pose.
        var head = camera.WorldToScreenPoint(at + Head);
        var (pose, turn) = (camera.Transform.Position, camera.Transform.Rotation);
        camera.Transform.Position = at + Wanted;
        camera.Transform.EulerAngles = new Vector3(33f, 0f, 0f);
        var headOnScreen = camera.WorldToScreenPoint(at + Head);
        (camera.Transform.Position, camera.Transform.Rotation) = (pose, turn);
        Assert.True(Vector2.Distance(new Vector2(head.X, head.Y), new Vector2(headOnScreen.X, headOnScreen.Y)) < 2f,
            $"the head moved on screen from {headOnScreen} to {head}");
        if (blocker is not null)
            Assert.Equal(fades ? FollowCamera.OccluderOpacity : 1f, blocker.opacity, 1e-4f);
    }

    [Theory]
    [InlineData(0.275f, 1.865f, false)] // the start gate's bar rising just ahead of and above the head: only grazed
    [InlineData(-0.5f, 1.5f, true)]     // a wall right behind the head: in the way from the start
    public void WhatTheCameraOnlyGrazesAtTheHeadDoesNotPullItIn(float z, float y, bool pullsIn)
    {
        using var scene = new PlayerScene(frameTime: 1.0 / 60.0);
        var o = new SceneObject("Across");
        o.Transform.Position = new Vector3(0f, y, z);
        o.Transform.LocalScale = pullsIn ? new Vector3(6f, 3f, 0.25f) : new Vector3(6f, 0.25f, 0.25f);
        var renderer = new MeshRenderer { mesh = Meshes.SharedBox };
        o.AddComponent(renderer);
        o.AddComponent(new BoxCollider());
        scene.Runtime.Spawn(o);
        scene.World.Step(1);

        var back = Wanted - Head;
        var free = FollowCamera.FreeDistance(PhysicsWorld.Of(scene.Runtime), [renderer], Head, Vector3.Normalize(back), back.Length(),
            0.35f, lookPastAbove: 1.8f);
        if (pullsIn) Assert.Equal(0.35f, free, 1e-4f);
        else Assert.Equal(back.Length(), free, 1e-4f);
    }

    [Fact]
    public void ClearAgainTheCameraSettlesBackAndAFadedThingShowsAgainButAWallLiftsItAgainQuickly()
    {
        using var scene = new PlayerScene(frameTime: 1.0 / 60.0);
        var (camera, runner) = Setup(scene);
        var wall = Blocker(scene, Thing.Wall);
        var arm = Blocker(scene, Thing.Obstacle);
        scene.World.Step(60);
        var lifted = camera.Transform.Position.Y;
        var wantedY = runner.Transform.Position.Y + Wanted.Y;
        Assert.True(lifted > wantedY + 0.5f, $"the wall did not lift the camera: {lifted}");

        wall.SceneObject.SetActive(false);
        arm.Transform.Position += new Vector3(20f, 0f, 0f);
        scene.World.Step(1);
        // Down gently, not at once.
        Assert.InRange(camera.Transform.Position.Y, wantedY + 0.5f, lifted - 0.01f);

        scene.World.Step(240);
        Assert.Equal(runner.Transform.Position + Wanted, camera.Transform.Position);
        Assert.Equal(1f, arm.opacity);

        wall.SceneObject.SetActive(true);
        scene.World.Step(20);
        Assert.Equal(lifted, camera.Transform.Position.Y, 0.2f);
    }

    [Fact]
    public void ARunnerOffTheEdgeIsWatchedFromAboveAndTheCameraIsBackInPlaceAtARespawnOrATeleport()
    {
        using var scene = new PlayerScene(frameTime: 1.0 / 60.0);
        // A deck with its edge 3 m ahead of the runner and a wall across the view below it, like a lane's side.
        scene.Box("Deck", new Vector3(0f, -0.5f, -2f), new Vector3(8f, 1f, 10f));
        scene.Box("Side", new Vector3(0f, -6f, 5f), new Vector3(8f, 10f, 0.4f));
        var camera = scene.Camera();
        var parts = scene.Runner(Vector3.Zero, camera: camera);
        var runner = parts.Object;
        var control = runner.GetComponent<UserControl>()!;
        scene.Step(30);
        var standing = camera.Transform.Position;
        Assert.Equal(Wanted, standing, new Vec3Near(0.05f));

        // Over the water beyond the edge and the side: it falls.
        runner.Transform.Position = new Vector3(0f, 0f, 7f);
        scene.Step(70);
        var at = runner.Transform.Position;
        Assert.True(at.Y < -5f, $"the runner fell only to {at.Y}");
        var eye = camera.Transform.Position;
        // Held up where it stood, not pulled in along the line to the head through the side.
        Assert.Equal(standing.Y - 1.5f, eye.Y, 0.05f);
        Assert.Equal(at.Z + Wanted.Z, eye.Z, 0.05f);
        Assert.False(PhysicsWorld.Of(scene.Runtime).ContainsPoint(eye, out var inside), $"the camera is in '{inside?.SceneObject.Path}'");
        // Tipped down to keep the runner in the middle of the view.
        var toHead = Vector3.Normalize(at + Head - eye);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toHead) > MathF.Cos(10f * MathF.PI / 180f), "the falling runner is off the middle of the view");

        control.RepeatCharacter();
        scene.Step(1);
        Assert.Equal(runner.Transform.Position + Wanted, camera.Transform.Position, new Vec3Near(0.05f));
        Assert.Equal(new Vector3(33f, 0f, 0f), camera.Transform.EulerAngles, new Vec3Near(1e-3f));

        // A teleport down to a lower deck is no fall: the camera goes with the runner at once.
        scene.Box("Low", new Vector3(0f, -20.5f, 40f), new Vector3(8f, 1f, 8f));
        runner.Transform.Position = new Vector3(0f, -19.9f, 40f);
        scene.Step(1);
        Assert.Equal(runner.Transform.Position + Wanted, camera.Transform.Position, new Vec3Near(0.05f));
    }

    [Fact]
    public void ANewRaceStartsWithTheCameraOutAtItsPose()
    {
        using var scene = new PlayerScene(frameTime: 1.0 / 60.0);
        var (camera, runner) = Setup(scene);
        scene.World.Step(5);
        // The last race ended with a wall right behind the runner: the camera is in close.
        scene.Box("Wall", new Vector3(0f, 2.25f, 48f), new Vector3(6f, 4.5f, 0.4f));
        runner.Transform.Position = new Vector3(0f, 0f, 50f);
        scene.World.Step(10);
        Assert.True(camera.Transform.Position.Y > runner.Transform.Position.Y + Wanted.Y + 0.5f, "the wall did not lift the camera");

        runner.GetComponent<UserControl>()!.PlaceAtStart();
        scene.World.Step(1);
        Assert.Equal(runner.Transform.Position + Wanted, camera.Transform.Position, new Vec3Near(0.05f));
    }

    public enum Viewer { Window, Headless, HeadlessAtTheKeys }

    [Theory]
    [InlineData(Viewer.Window, Thing.Wall)]
    [InlineData(Viewer.Window, Thing.Bot)]
    [InlineData(Viewer.Headless, Thing.Wall)]
    [InlineData(Viewer.Headless, Thing.Bot)]
    [InlineData(Viewer.HeadlessAtTheKeys, Thing.Wall)] // a simulated player that reads the screen: the picture is made for it
    [InlineData(Viewer.HeadlessAtTheKeys, Thing.Bot)]
    public void HeadlessTheCameraTakesItsWantedPoseAndNothingFadesUnlessAPlayerReadsTheScreen(Viewer viewer, Thing thing)
    {
        using var scene = new PlayerScene(frameTime: 1.0 / 60.0);
        if (viewer != Viewer.Window) Display.Of(scene.Runtime).Unseen = true;
        var (camera, runner) = Setup(scene);
        if (viewer == Viewer.HeadlessAtTheKeys) runner.AddComponent(new KeysPlayer());
        var blocker = Blocker(scene, thing);
        scene.World.Step(120);

        var eye = camera.Transform.Position;
        var at = runner.Transform.Position;
        var filmed = viewer != Viewer.Headless;
        if (thing == Thing.Wall) Assert.Equal(filmed, eye.Y > at.Y + Wanted.Y + 0.5f);
        Assert.Equal(filmed && thing == Thing.Bot ? FollowCamera.OccluderOpacity : 1f, blocker.opacity, 1e-4f);
        if (filmed) return;
        Assert.Equal(at + Wanted, eye);
        // What the controls read of it, its heading, is the one a window's camera has.
        Assert.Equal(new Vector3(33f, 0f, 0f), camera.Transform.EulerAngles, new Vec3Near(1e-3f));
    }

    private static (Camera Camera, SceneObject Runner) Setup(PlayerScene scene)
    {
        scene.Floor();
        var camera = scene.Camera();
        var runner = scene.Runner(Vector3.Zero, camera: camera);
        return (camera, runner.Object);
    }

    /// <summary>
    /// Across the camera's line: a cliff face 0.8 behind the runner, a wall 4.5 high 2 behind the runner, a 3 m post just behind its head or a hazard's 1.1 thick one, or a 6 m beam halfway up the line, or a bot-sized
    /// box there or beside the runner, or a 2 m block on the camera's wanted spot (moving, or standing); its renderer.
    /// </summary>
    private static MeshRenderer Blocker(PlayerScene scene, Thing thing)
    {
        var o = new SceneObject(thing.ToString());
        (o.Transform.Position, o.Transform.LocalScale) = thing switch
        {
            Thing.Wall => (new Vector3(0f, 2.25f, -2f), new Vector3(6f, 4.5f, 0.4f)),
            Thing.Post => (new Vector3(0f, 1.5f, -0.6f), new Vector3(0.3f, 3f, 0.3f)),
            Thing.HazardPost => (new Vector3(0f, 1.2f, -1.2f), new Vector3(1.1f, 2.4f, 1.1f)),
            Thing.Bot => (Across, new Vector3(1f, 1.8f, 1f)),
            Thing.BotBeside => (new Vector3(1.3f, 0.9f, 0f), new Vector3(0.6f, 1.8f, 0.6f)),
            Thing.AtTheCamera or Thing.RoofAtTheCamera => (Wanted, new Vector3(2f, 2f, 2f)),
            Thing.Cliff => (new Vector3(0f, 20f, -10.8f), new Vector3(12f, 40f, 20f)),
            _ => (Across, new Vector3(6f, 0.6f, 0.6f)),
        };
        if (thing is Thing.Bot or Thing.BotBeside) o.Tag = "Bot";
        var renderer = new MeshRenderer { mesh = Meshes.SharedBox };
        o.AddComponent(renderer);
        if (thing != Thing.DrawnOnly) o.AddComponent(new BoxCollider());
        if (thing is Thing.Obstacle or Thing.Bot or Thing.BotBeside or Thing.AtTheCamera) o.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        scene.Runtime.Spawn(o);
        return renderer;
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) =>
            MathF.Abs(Mathx.DeltaAngle(a.X, b.X)) <= tolerance && MathF.Abs(Mathx.DeltaAngle(a.Y, b.Y)) <= tolerance &&
            MathF.Abs(Mathx.DeltaAngle(a.Z, b.Z)) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
