using System.Numerics;

namespace Dashway.Engine.Tests.Physics;

/// <summary>
/// The room the physics layer makes in Jitter's collections for each new body (helper bodies, links and contacts
/// without points) must leave nothing behind: a prepared world and one that grows as it goes, given the same scene,
/// show the same bodies, pairs, callbacks and poses at every step.
/// </summary>
public class PreparedWorldTests
{
    private sealed class Course
    {
        public readonly PhysicsScene Scene = new();
        public readonly List<ContactLog> Logs = new();
        public readonly List<SceneObject> Objects = new();

        public Course(bool makesRoom)
        {
            Scene.Physics.MakesRoom = makesRoom;
            Keep(Scene.Floor().SceneObject);
            for (var i = 0; i < 4; i++)
                Keep(Scene.Box(new Vector3(-6f + 4f * i, 0.25f, 6f), new Vector3(2f, 0.5f, 2f), name: "Step" + i, kinematic: true).SceneObject);
            for (var i = 0; i < 3; i++) Keep(Scene.Box(new Vector3(6f, 0.5f + i * 1.01f, -4f), name: "Crate" + i).SceneObject);
            for (var i = 0; i < 5; i++) Keep(Scene.Ball(new Vector3(-4f + 2f * i, 2f + 0.5f * i, 0f), name: "Ball" + i).SceneObject);
            for (var i = 0; i < 3; i++)
            {
                var runner = Scene.Runner(new Vector3(-3f + 3f * i, 0f, -6f), name: "Runner" + i);
                runner.Velocity = new Vector3(0f, 0f, 2f);
                Keep(runner.SceneObject);
            }
            var sweeper = Scene.Box(new Vector3(-12f, 0.5f, 0f), new Vector3(1f, 1f, 6f), name: "Sweeper", kinematic: true);
            sweeper.SceneObject.AddComponent<TransformMover>().velocity = new Vector3(3f, 0f, 0f);
            Keep(sweeper.SceneObject);
            Keep(Scene.Trigger(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), "Gate").SceneObject);
        }

        public void Keep(SceneObject o)
        {
            Objects.Add(o);
            Logs.Add(o.AddComponent<ContactLog>());
        }

        /// <summary>More bodies come in the middle of the run, onto a stack that has gone to sleep; one ball goes.</summary>
        public void Reinforce()
        {
            for (var i = 0; i < 3; i++) Keep(Scene.Ball(new Vector3(6f, 5f + i, -4f), 0.4f, name: "Late" + i).SceneObject);
            Keep(Scene.Box(new Vector3(0f, 4f, 3f), name: "LateCrate").SceneObject);
            Scene.Runtime.Destroy(Objects.Find(o => o.Name == "Ball2")!);
        }
    }

    [Fact]
    public void APreparedWorldShowsTheSameBodiesPairsCallbacksAndPosesAsOneThatGrowsAsItGoes()
    {
        var prepared = new Course(makesRoom: true);
        var growing = new Course(makesRoom: false);
        using var a = prepared.Scene;
        using var b = growing.Scene;
        for (var step = 1; step <= 260; step++)
        {
            if (step == 120)
            {
                // The crates have been still for over a second: they sleep when the late bodies come.
                Assert.True(a.Physics.ActiveBodyCount < a.Physics.BodyCount);
                prepared.Reinforce();
                growing.Reinforce();
            }
            a.Step();
            b.Step();
            Assert.Equal(b.Physics.BodyCount, a.Physics.BodyCount);
            Assert.Equal(b.Physics.ActiveBodyCount, a.Physics.ActiveBodyCount);
            Assert.Equal(b.Physics.CollisionPairCount, a.Physics.CollisionPairCount);
            Assert.Equal(b.Physics.TriggerPairCount, a.Physics.TriggerPairCount);
            for (var i = 0; i < prepared.Objects.Count; i++)
            {
                var (pa, pb) = (prepared.Objects[i], growing.Objects[i]);
                if (pa.IsDestroyed || pb.IsDestroyed)
                {
                    Assert.Equal(pb.IsDestroyed, pa.IsDestroyed);
                    continue;
                }
                Assert.Equal(pb.Transform.Position, pa.Transform.Position);
                Assert.Equal(pb.Transform.Rotation, pa.Transform.Rotation);
            }
        }

        for (var i = 0; i < prepared.Logs.Count; i++) Assert.Equal(growing.Logs[i].Events, prepared.Logs[i].Events);
        Assert.Contains(prepared.Logs, l => l.Events.Count > 0 && l.Enters > 0);
        Assert.Contains(prepared.Logs, l => l.Ends > 0);

        // Nothing of the preparation is left inside Jitter either.
        var inside = a.Physics.JitterCounts();
        Assert.Equal(b.Physics.JitterCounts(), inside);
        Assert.Equal(0, inside.Constraints);
        Assert.Equal(a.Physics.BodyCount, inside.Bodies);

        // Jitter's private island collections have room for every moving body to be on its own island, and for any
        // island to hold them all; -1 means a Jitter update moved one, and a crowd would grow it mid-race again.
        var (order, spare, spareRoom) = a.Physics.IslandRoom();
        Assert.InRange(order, 16, int.MaxValue);
        Assert.InRange(spare, 1, int.MaxValue);
        Assert.InRange(spareRoom, 16, int.MaxValue);
        // Every static body's set of contacts has room for each moving body to touch it at once (-1: moved).
        Assert.InRange(a.Physics.StaticContactRoom(), 16, int.MaxValue);
        // Jitter's set of pairs that may touch, scanned whole in every step, is sized to this small world (-1: moved).
        Assert.InRange(a.Physics.PairSetSlots(), 1, 8192);
    }

    [Fact]
    public void EveryRunnerOfACrowdMadeAtOnceHasRoomForTheWholeCrowd()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        for (var i = 0; i < 40; i++) scene.Runner(new Vector3(-18f + 0.9f * i, 0f, (i % 3) * 1.5f), name: "Runner" + i);
        scene.Step();
        // 40 moving bodies: room is made for 64, and each runner's own lists and island take as many without
        // growing, the last runner made as well as the first (-1: a Jitter update moved one of them).
        Assert.InRange(scene.Physics.ActiveBodyCount, 40, int.MaxValue);
        Assert.InRange(scene.Physics.MovingBodyRoom(), 63, int.MaxValue);
        Assert.Equal(0, scene.Physics.JitterCounts().Constraints);
    }

    [Theory]
    [InlineData(0, 0, 16384, 1024)]
    [InlineData(31, 76, 16384, 2048)]       // a level's runners and obstacles
    [InlineData(31, 700, 2048, 4096)]       // more pairs than the moving bodies suggest: room for twice them
    [InlineData(200, 4223, 16384, 16384)]   // a crowd of runners at the gate: Jitter's own size
    [InlineData(300, 100, 32768, 32768)]    // past that, what Jitter grew is kept
    public void ThePairSetHasRoomForTwiceThePairsThereMayBe(int moving, int pairs, int slots, int expected) =>
        Assert.Equal(expected, PhysicsWorld.PairSlots(moving, pairs, slots));
}
