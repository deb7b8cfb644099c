/*
 * Writes a scene file to a temporary folder, loads it through ContentLibrary and TestWorld, and
 * checks that the bodies and colliders it describes behave as written. The scene first runs until
 * things have settled; then a runner is walked through a trigger zone while a ContactLog records
 * what the zone hears. The folder belongs to the test instance and is deleted in Dispose.
 */
using System.Numerics;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Physics;

/// <summary>Bodies and colliders as a scene file sets them up.</summary>
public sealed class PhysicsContentTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("dashway-physics-content").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void SceneFileBuildsBodiesCollidersAndTriggers()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Course.json"), """
            { "objects": [
                { "name": "Floor", "tag": "Ground", "position": [0, -0.5, 0], "scale": [20, 1, 20],
                  "components": [ { "type": "BoxCollider", "friction": 0.8 } ] },
                { "name": "Zone", "position": [0, 1, 4],
                  "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [6, 2, 2] } ] },
                { "name": "Ball", "position": [0, 3, 0],
                  "components": [ { "type": "Rigidbody", "mass": 3, "collisionDetection": "Continuous" },
                                  { "type": "SphereCollider", "radius": 0.25, "bounciness": 0 } ] },
                { "name": "Runner", "tag": "Player", "position": [0, 0, 8],
                  "components": [ { "type": "Rigidbody", "mass": 70, "freezeRotationX": true, "freezeRotationY": true, "freezeRotationZ": true },
                                  { "type": "CapsuleCollider", "radius": 0.3, "height": 1.8, "center": [0, 0.9, 0] } ] },
                { "name": "Platform", "position": [5, 0.1, 0],
                  "components": [ { "type": "Rigidbody", "isKinematic": true } ],
                  "children": [ { "name": "Deck", "components": [ { "type": "CylinderCollider", "radius": 1, "height": 0.2 } ] } ] }
            ] }
            """);
        // A frame as long as the fixed step makes each Step call count in physics steps, which the
        // walk below relies on.
        using var w = new TestWorld(content: new ContentLibrary(root), frameTime: TimeState.FixedStep);
        Assert.True(w.Runtime.LoadSceneNow("Course"), string.Join("\n", w.Errors));
        w.Step(80);

        var ball = w.Runtime.FindObject("Ball")!;
        Assert.Equal(3f, ball.GetComponent<Rigidbody>()!.Mass);
        // The floor's centre is at -0.5 and it is 1 thick, so its top is at 0 and a ball of radius
        // 0.25 rests with its centre at 0.25.
        Assert.InRange(ball.Transform.Position.Y, 0.23f, 0.26f);
        var runner = w.Runtime.FindObject("Runner")!.GetComponent<Rigidbody>()!;
        // The file sets the three axes one by one; together they must read as a full rotation
        // lock.
        Assert.True(runner.FreezeRotation);
        Assert.InRange(runner.Transform.Position.Y, -0.02f, 0.005f);
        var deck = w.Runtime.FindObject("Platform/Deck")!.GetComponent<CylinderCollider>()!;
        // The collider sits on a child without a body of its own, so it must attach to the
        // parent's Rigidbody.
        Assert.Same(w.Runtime.FindObject("Platform")!.GetComponent<Rigidbody>(), deck.AttachedRigidbody);

        // The runner walks through the zone: one enter, one exit, seen by the zone.
        var zone = w.Runtime.FindObject("Zone")!.AddComponent<ContactLog>();
        for (var i = 0; i < 100; i++)
        {
            // Set anew each step so that friction cannot slow the walk, with the vertical speed
            // kept for gravity and contacts. 100 steps at 3 units a second lead from z = 8 to
            // about 2, past the zone's span of 3 to 5 even with the runner's radius of 0.3.
            runner.Velocity = new Vector3(0f, runner.Velocity.Y, -3f);
            w.Step();
        }
        Assert.Equal(["enter Runner", "exit Runner"], zone.Events);
        Assert.Empty(w.Errors);
    }
}
