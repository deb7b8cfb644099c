/*
 * Checks how Runtime.Instantiate copies an object tree. A reference that points inside the tree
 * must lead to the matching object of the copy, one that points outside is kept, and arrays, lists
 * and serializable data are duplicated so that the two sides share nothing mutable. The first test
 * copies a template that never joins a runtime and compares the Wiring fields one by one; the
 * second copies a live object through its component.
 */
using System.Numerics;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Core;

public class InstantiateTests
{
    [Serializable]
    public sealed class Tuning
    {
        public float speed = 1f;
        public Transform? marker;
    }

    private sealed class Wiring : Behaviour
    {
        public Transform? inner;
        public SceneObject? outer;
        public Wiring? sibling;
        public Transform[] points = Array.Empty<Transform>();
        public List<SceneObject> list = new();
        public Tuning tuning = new();
        public int[] numbers = Array.Empty<int>();
        public int createdDuringCall;
        /// <summary>
        /// Starts at 7 in a new instance. Dirty sets the source to 99, so reading 7 on the copy
        /// shows that the value was not carried over.
        /// </summary>
        private int privateState = 7;
        public int PrivateState => privateState;
        public void Dirty() => privateState = 99;
        protected internal override void OnCreate() => createdDuringCall = Runtime.ObjectCount;
    }

    [Fact]
    public void CopyRemapsInnerReferencesKeepsOuterOnesAndCopiesData()
    {
        using var w = new TestWorld();
        var outside = w.Create("Outside");
        var root = new SceneObject("Level") { Tag = "Course" };
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        b.SetActive(false);
        var wa = a.AddComponent<Wiring>();
        var wb = b.AddComponent<Wiring>();
        wa.inner = b.Transform;
        wa.outer = outside;
        wa.sibling = wb;
        // Mixes targets inside and outside the tree in one array, so remapping has to be decided
        // element by element.
        wa.points = new[] { a.Transform, b.Transform, outside.Transform };
        wa.list = new List<SceneObject> { b, outside };
        wa.tuning = new Tuning { speed = 3f, marker = b.Transform };
        wa.numbers = new[] { 1, 2 };
        wa.Dirty();

        var copy = w.Runtime.Instantiate(root, new Vector3(5, 0, 0), Quaternion.Identity);

        var ca = copy.Find("A")!.GetComponent<Wiring>()!;
        var cb = copy.Find("B")!;
        Assert.Equal("Course", copy.Tag);
        Assert.False(cb.ActiveSelf);
        Assert.Same(cb.Transform, ca.inner);
        Assert.Same(outside, ca.outer);
        Assert.Same(cb.GetComponent<Wiring>(), ca.sibling);
        Assert.Equal(new[] { copy.Find("A")!.Transform, cb.Transform, outside.Transform }, ca.points);
        Assert.NotSame(wa.points, ca.points);
        Assert.Equal(new[] { cb, outside }, ca.list);
        Assert.NotSame(wa.tuning, ca.tuning);
        Assert.Equal(3f, ca.tuning.speed);
        Assert.Same(cb.Transform, ca.tuning.marker);
        Assert.NotSame(wa.numbers, ca.numbers);
        Assert.Equal(7, ca.PrivateState); // run-time state starts fresh
        // The template was never created in a runtime, so its own field is still 0. A positive
        // number can only come from the copy's OnCreate, run before Instantiate returned.
        Assert.True(ca.createdDuringCall > 0, "creation ran during the call");
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        // The detached original is untouched and still a template.
        Assert.Null(root.Runtime);
        Assert.Same(b.Transform, wa.inner);
    }

    [Fact]
    public void CopyOfALiveObjectIsIndependent()
    {
        using var w = new TestWorld();
        var original = w.Create<Wiring>("Original");
        original.tuning.speed = 2f;
        var copy = w.Runtime.Instantiate(original);
        copy.tuning.speed = 9f;
        Assert.Equal(2f, original.tuning.speed);
        Assert.NotSame(original.SceneObject, copy.SceneObject);
        // One object for the original and one for the copy.
        Assert.Equal(2, w.Runtime.ObjectCount);
    }
}
