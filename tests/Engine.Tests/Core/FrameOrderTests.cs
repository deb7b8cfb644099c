/*
 * Pins down the order in which the runtime calls components, modules and routines during a frame,
 * and when objects come to life or disappear. Recorder components and a Module write short entries
 * to the shared Journal, and the tests step a TestWorld by hand and compare the list. Later tests
 * count calls instead, covering exceptions in callbacks, physics catch-up, and lookups by type,
 * tag and path. Tests that use the Journal lock it and clear it first, since it is static and
 * outlives each world.
 */
using System.Numerics;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Core;

public class FrameOrderTests
{
    private static readonly List<string> Journal = new();

    /// <summary>
    /// Writes one entry per callback, prefixed with the label. The label must be set before the
    /// object is spawned, or the creation entries would carry an empty prefix.
    /// </summary>
    private class Recorder : Behaviour
    {
        public string label = "";
        public Action<Recorder>? onFrame;
        protected internal override void OnCreate() => Journal.Add($"{label}.create");
        protected internal override void OnEnabled() => Journal.Add($"{label}.enable");
        protected internal override void OnDisabled() => Journal.Add($"{label}.disable");
        protected internal override void OnFirstFrame() => Journal.Add($"{label}.first");
        protected internal override void OnPhysicsStep() => Journal.Add($"{label}.physics");
        protected internal override void OnFrame()
        {
            // The entry is written before the hook runs, so whatever the hook spawns appears after
            // this frame entry.
            Journal.Add($"{label}.frame");
            onFrame?.Invoke(this);
        }
        protected internal override void OnAfterFrame() => Journal.Add($"{label}.after");
        protected internal override void OnDestroyed() => Journal.Add($"{label}.destroyed");
    }

    /// <summary>
    /// Marks where the module phases fall between the component callbacks.
    /// </summary>
    private sealed class Module : IEngineModule
    {
        public void BeginFrame(Runtime r) => Journal.Add("input");
        public void PhysicsStep(Runtime r, float dt) => Journal.Add("world");
        public void Animate(Runtime r) => Journal.Add("animate");
        public void Render(Runtime r) => Journal.Add("render");
    }

    private sealed class Waiter : Recorder
    {
        /// <summary>
        /// Waits before its first entry, so it writes nothing until a frame runs. After that, each
        /// frame gives one entry from each kind of wait.
        /// </summary>
        public IEnumerator<Wait> Run()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Journal.Add("routine");
                yield return Wait.EndOfFrame;
                Journal.Add("end-of-frame");
            }
        }
    }

    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        lock (Journal)
        {
            Journal.Clear();
            // The frame time equals one physics step of 0.02 s, so a single frame gives just one
            // physics entry.
            using var w = new TestWorld(frameTime: 0.02);
            w.Runtime.AddModule(new Module());
            var a = w.Create<Waiter>("A", r => r.label = "A");
            Assert.Equal(new[] { "A.create", "A.enable" }, Journal);
            a.StartRoutine(a.Run());
            // Drops the creation entries already checked, leaving only what the frame itself
            // writes.
            Journal.Clear();
            w.Step();
            Assert.Equal(new[]
            {
                "input", "A.first", "A.physics", "world", "A.frame", "routine", "animate", "A.after", "render", "end-of-frame",
            }, Journal);
        }
    }

    [Fact]
    public void ObjectCreatedMidFrameStartsBeforeItsFirstFrameCallback()
    {
        lock (Journal)
        {
            Journal.Clear();
            using var w = new TestWorld(frameTime: 0.02);
            // The spawner's frame callback runs in both frames; the flag keeps it to a single B.
            var spawned = false;
            w.Create<Recorder>("Spawner", r =>
            {
                r.label = "S";
                r.onFrame = self =>
                {
                    if (spawned) return;
                    spawned = true;
                    var o = new SceneObject("B");
                    o.AddComponent(new Recorder { label = "B" });
                    self.Runtime.Spawn(o);
                };
            });
            w.Step(2);
            var b = Journal.Where(j => j.StartsWith("B.")).ToList();
            // Spread over two frames: creation and enabling happen at the spawn in the first, and
            // the rest waits for the second.
            Assert.Equal(new[] { "B.create", "B.enable", "B.first", "B.physics", "B.frame", "B.after" }, b);
            // B was created during S.frame of frame 0 and did not take that frame's after-frame call.
            var firstAfter = Journal.IndexOf("S.after");
            Assert.True(Journal.IndexOf("B.create") < firstAfter && Journal.IndexOf("B.first") > firstAfter);
        }
    }

    [Fact]
    public void InactiveObjectsWaitForActivationToBeCreated()
    {
        lock (Journal)
        {
            Journal.Clear();
            using var w = new TestWorld();
            var o = new SceneObject("Panel");
            // Switched off before it is spawned, so the runtime never sees it active.
            o.SetActive(false);
            var r = new Recorder { label = "P" };
            o.AddComponent(r);
            w.Runtime.Spawn(o);
            w.Step();
            Assert.Empty(Journal);
            o.SetActive(true);
            w.Step();
            o.SetActive(false);
            o.SetActive(true);
            // The second activation only enables. Creation and the first frame happen once in a
            // component's life, and both switches report at once, without a step.
            Assert.Equal(new[] { "P.create", "P.enable", "P.first", "P.physics", "P.frame", "P.after", "P.disable", "P.enable" }, Journal);
        }
    }

    [Fact]
    public void DestroyReadsMissingAtOnceAndRemovesAtFrameEnd()
    {
        lock (Journal)
        {
            Journal.Clear();
            using var w = new TestWorld();
            var r = w.Create<Recorder>("Doomed", x => x.label = "D");
            w.Step();
            Journal.Clear();
            w.Runtime.Destroy(r.SceneObject);
            Assert.True(r.SceneObject.IsDestroyed);
            Assert.True(Component.IsMissing(r));
            // Comes out null when the lookup finds nothing, so the object must be hidden from
            // lookups before the frame ends.
            Assert.Null(w.Runtime.FindObject("Doomed")?.Name is null ? null : w.Runtime.FindObject("Doomed"));
            w.Step();
            // The object was enabled when destroyed, so it is told of the disabling before the
            // destruction, each once.
            Assert.Equal(new[] { "D.disable", "D.destroyed" }, Journal);
            Assert.Equal(0, w.Runtime.ObjectCount);
        }
    }

    private sealed class Faulty : Behaviour
    {
        public int frames;
        protected internal override void OnFrame()
        {
            // Counted before the throw, so the number shows how often the callback was entered.
            frames++;
            throw new InvalidOperationException("kaput");
        }
    }

    private sealed class Healthy : Behaviour
    {
        public int frames;
        protected internal override void OnFrame() => frames++;
    }

    [Fact]
    public void ACallbackExceptionIsLoggedWithPathAndTypeAndTheFrameGoesOn()
    {
        using var w = new TestWorld();
        var parent = w.Create("Course");
        var o = new SceneObject("Spinner");
        var bad = o.AddComponent<Faulty>();
        var good = o.AddComponent<Healthy>();
        // Spawned under Course so that the log has a real path to report, "Course/Spinner".
        w.Runtime.Spawn(o, parent.Transform);
        w.Step(3);
        Assert.Equal(3, bad.frames);
        Assert.Equal(3, good.frames);
        var errors = w.Errors.ToList();
        // One error per frame: a failing component is neither switched off nor silenced after its
        // first exception.
        Assert.Equal(3, errors.Count);
        Assert.Contains("Course/Spinner", errors[0]);
        Assert.Contains(nameof(Faulty), errors[0]);
        Assert.Contains("kaput", errors[0]);
    }

    [Fact]
    public void PhysicsStepsFollowGameTimeWithCappedCatchUp()
    {
        using var w = new TestWorld(frameTime: 0.05);
        w.Step(4); // 0.2 s
        // 4 frames of 0.05 s make 0.2 s, which holds 10 steps of 0.02 s.
        Assert.Equal(10, w.Time.PhysicsStepCount);
        w.Runtime.Step(5.0); // a stall: at most a third of a second runs
        // A third of a second holds 16.67 steps, so 16 or 17 run, depending on the remainder
        // carried over.
        Assert.InRange(w.Time.PhysicsStepCount, 10 + 16, 10 + 17);
        Assert.InRange(w.Time.GameTime, 0.2f + 1f / 3f - 1e-4f, 0.2f + 1f / 3f + 1e-4f);
        // A scale of zero freezes game time and physics completely, while the unscaled frame time
        // keeps its 0.05 s.
        w.Time.Scale = 0f;
        var steps = w.Time.PhysicsStepCount;
        var time = w.Time.GameTimeExact;
        w.Step(10);
        Assert.Equal(steps, w.Time.PhysicsStepCount);
        Assert.Equal(time, w.Time.GameTimeExact);
        Assert.Equal(0f, w.Time.FrameTime);
        Assert.Equal(0.05f, w.Time.UnscaledFrameTime, 5);
    }

    /// <summary>
    /// Never created directly: the lookup asks for this base type while the world only holds
    /// LateSub.
    /// </summary>
    private class Late : Behaviour;

    private sealed class LateSub : Late;

    [Fact]
    public void LookupsMadeBeforeANewKindOfComponentArrivesFindItAfterwards()
    {
        using var w = new TestWorld();
        var healthy = w.Create<Healthy>("Healthy");
        // This lookup has to run before any Late exists. Should the runtime remember which
        // component kinds match a type, that memory must be refreshed when LateSub arrives.
        Assert.Null(w.Runtime.FindComponent<Late>());
        var found = new List<Behaviour>();
        w.Runtime.FindComponents(found);
        Assert.Equal(new Behaviour[] { healthy }, found);

        // A kind the earlier lookups can take, and through its base type only.
        var late = w.Create<LateSub>("Late");
        Assert.Same(late, w.Runtime.FindComponent<Late>());
        found.Clear();
        w.Runtime.FindComponents(found);
        Assert.Equal(new Behaviour[] { healthy, late }, found);
        Assert.Same(healthy, w.Runtime.FindComponent<Healthy>());
    }

    [Fact]
    public void FindSkipsDestroyedAndInactiveObjects()
    {
        using var w = new TestWorld();
        var first = w.Create<Healthy>("First");
        var second = w.Create<Healthy>("Second");
        first.SceneObject.Tag = "Bot";
        second.SceneObject.Tag = "Bot";
        Assert.Same(first, w.Runtime.FindComponent<Healthy>());
        // Asking for the base type finds the same component, the one created first.
        Assert.Same(first, w.Runtime.FindComponent<Behaviour>());
        w.Runtime.Destroy(first.SceneObject);
        Assert.Same(second, w.Runtime.FindComponent<Healthy>());
        Assert.Equal(new[] { second.SceneObject }, w.Runtime.FindObjectsWithTag("Bot"));
        second.SceneObject.SetActive(false);
        Assert.Null(w.Runtime.FindComponent<Healthy>());
        // The inactive object is left out by default and found only on request, whereas a
        // destroyed one is gone for both.
        Assert.Same(second, w.Runtime.FindComponent<Healthy>(includeInactive: true));
        Assert.Empty(w.Runtime.FindObjectsWithTag("Bot"));
        second.SceneObject.Tag = "Player";
        second.SceneObject.SetActive(true);
        Assert.Same(second.SceneObject, w.Runtime.FindWithTag("Player"));
        // Changing the tag must also remove the object from the results for its old tag.
        Assert.Empty(w.Runtime.FindObjectsWithTag("Bot"));
    }

    [Fact]
    public void ComponentsInChildrenAreFoundDepthFirstAmongActiveObjects()
    {
        using var w = new TestWorld();
        var root = w.Create("Root");
        var a = w.Create("A", root);
        var a1 = w.Create("A1", a);
        var b = w.Create("B", root);
        var h1 = a1.AddComponent<Healthy>();
        var h2 = b.AddComponent<Healthy>();
        // A1 lies two levels down and B only one, so a breadth-first search would return h2 here.
        Assert.Same(h1, root.GetComponentInChildren<Healthy>());
        // Switching A off hides A1 below it, although A1's own flag is untouched, so the search
        // moves on to B.
        a.SetActive(false);
        Assert.Same(h2, root.GetComponentInChildren<Healthy>());
        Assert.Equal(new[] { h1, h2 }, root.GetComponentsInChildren<Healthy>(includeInactive: true));
        Assert.Same(a1, w.Runtime.FindObject("Root/A/A1"));
        _ = Vector3.Zero;
    }
}
