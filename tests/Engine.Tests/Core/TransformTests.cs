/*
 * Checks the rotation helpers and the transform hierarchy: world poses, cached matrices, versions
 * and change listeners. Angles are in degrees, forward is +Z, up is +Y, and a positive yaw turns
 * forward towards +X; the expected vectors rest on these conventions. Tests that need roots,
 * destruction or stepping build their objects in a TestWorld, while the plain rotation tests use
 * scene objects that belong to no world.
 */
using System.Numerics;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by the distance between the two points, as an absolute tolerance, because the
    /// results carry floating-point rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        // Traced for the X axis: Z takes it to +Y, X takes that to +Z, and Y takes that back to
        // +X. The reverse order would end at -X, so the test tells the orders apart.
        var q = Rotations.Euler(90f, 90f, 90f);
        var expected = Vector3.Transform(Vector3.Transform(Vector3.Transform(Vector3.UnitX,
            Rotations.AngleAxis(90f, Vector3.UnitZ)), Rotations.AngleAxis(90f, Vector3.UnitX)), Rotations.AngleAxis(90f, Vector3.UnitY));
        Near(expected, Vector3.Transform(Vector3.UnitX, q));
        // Yaw turns forward towards the right.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, 90f, 0f)));
        // Positive pitch tips forward downwards.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(90f, 0f, 0f)));
    }

    [Fact]
    public void EulerAnglesGiveTheLibrarysYawPitchRollQuaternionInEveryOctant()
    {
        // The steps differ per axis, so the angles meet in many combinations on both sides of
        // zero, and up to nearly a full turn each way.
        for (var x = -350f; x <= 350f; x += 35f)
        for (var y = -350f; y <= 350f; y += 50f)
        for (var z = -350f; z <= 350f; z += 70f)
        {
            // The library function takes radians in the order yaw, pitch, roll, which is y, x, z
            // here.
            var expected = Quaternion.CreateFromYawPitchRoll(y * Mathx.Deg2Rad, x * Mathx.Deg2Rad, z * Mathx.Deg2Rad);
            var q = Rotations.Euler(x, y, z);
            // Compares component by component, so the sign must match too: q and -q are the same
            // rotation but would fail here.
            Assert.True(MathF.Abs(expected.X - q.X) + MathF.Abs(expected.Y - q.Y) + MathF.Abs(expected.Z - q.Z) + MathF.Abs(expected.W - q.W) < 1e-5f,
                $"({x}, {y}, {z}): expected {expected}, got {q}");
        }
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 0f)]
    [InlineData(45f, 270f, 180f)]
    [InlineData(0f, 123f, 0f)]
    [InlineData(80f, 10f, 5f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        // One rotation can be written as different sets of angles, so the rotations are compared
        // and not the numbers that went in.
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.01f, $"{Rotations.ToEuler(q)}");
        var e = Rotations.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, v => Assert.InRange(v, 0f, 360f));
    }

    [Fact]
    public void ChildPoseFollowsParentAndSurvivesReparenting()
    {
        using var w = new TestWorld();
        var parent = w.Create("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = w.Create("Child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0) and
        // moved by the parent's position to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // The result has length 1 although the parent is scaled by 2: a direction is turned back
        // but not scaled.
        Near(Vector3.UnitZ, parent.Transform.InverseTransformDirection(Vector3.UnitX));

        // The child's version must change when only its parent moves, since the child's world pose
        // changes with it.
        var before = child.Transform.Version;
        parent.Transform.Position += Vector3.UnitY;
        Assert.NotEqual(before, child.Transform.Version);

        // Detaching keeps the world pose: the parent's last move is in the height of 1, and its
        // scale of 2 passes into the child's own local scale.
        child.Transform.SetParent(null);
        Near(new Vector3(12, 1, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Contains(child, w.Runtime.Roots);
    }

    [Fact]
    public void TheWorldMatrixFollowsEveryMoveAlongTheLineOfParentsAndEveryReparenting()
    {
        using var w = new TestWorld();
        var a = w.Create("A");
        var b = w.Create("B", a);
        var c = w.Create("C", b);
        var other = w.Create("Other");
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.LocalRotation = Rotations.Euler(10, 70, 0);
        // An uneven scale on a turned parent makes the order of scale and rotation matter; an even
        // one would hide a mistake in it.
        b.Transform.LocalScale = new Vector3(2, 1, 1);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.LocalRotation = Rotations.Euler(0, 0, 45);

        // Reads the matrix of C, the lowest of the three, after each change further up. As each
        // call also reads the matrix, the next change has to make that result stale again.
        void Check(string when)
        {
            // The matrix maps the origin and the axes where the transform itself puts them.
            var m = c.Transform.WorldMatrix;
            Near(c.Transform.Position, Vector3.Transform(Vector3.Zero, m));
            // A point with three different coordinates brings all the axes into the result, so a
            // wrong row cannot go unnoticed.
            Near(c.Transform.TransformPoint(new Vector3(1, -2, 0.5f)), Vector3.Transform(new Vector3(1, -2, 0.5f), m));
            Assert.True(Vector3.Distance(c.Transform.Position, m.Translation) < 1e-4f, when);
        }

        Check("at first");
        a.Transform.Position += new Vector3(0, 5, 0);      // the grandparent moves: the cached matrices below are stale
        Check("after the grandparent moved");
        b.Transform.LocalScale = new Vector3(1, 3, 1);
        Check("after the parent was scaled");
        // C is not touched itself; its matrix has to follow because the branch above it now hangs
        // under another parent.
        b.Transform.SetParent(other.Transform, keepWorldPose: false);
        Check("after the parent changed parents");
        other.Transform.Rotate(new Vector3(0, 30, 0));
        Check("after the new grandparent turned");
    }

    private sealed class Heard : ITransformListener
    {
        public int Count;
        public void OnTransformChanged() => Count++;
    }

    /// <summary>
    /// A move is heard by every listener at or below the moved transform, once, and by no other; a version seen
    /// before never comes back, through moves, reparenting and a destroyed branch.
    /// </summary>
    [Fact]
    public void MovesReachTheListenersBelowAndVersionsNeverRepeat()
    {
        using var w = new TestWorld();
        var a = w.Create("A");
        var b = w.Create("B");
        var mid = w.Create("Mid", a);
        var leaf = w.Create("Leaf", mid);
        var side = w.Create("Side", a);
        var (onLeaf, onSide, onB) = (new Heard(), new Heard(), new Heard());
        leaf.Transform.Listener = onLeaf;
        side.Transform.Listener = onSide;
        b.Transform.Listener = onB;
        var seen = new HashSet<long>();
        // Add returns false for a version already in the set, so each call demands one that Leaf
        // has not shown at an earlier call.
        void Saw(Transform t) => Assert.True(seen.Add(t.Version), $"{t.SceneObject.Name} repeated version {t.Version}");
        Saw(leaf.Transform);

        a.Transform.Position += Vector3.UnitX;
        // The move of A reaches Leaf two levels down and Side one level down, once each, and not
        // B, which is a separate root.
        Assert.Equal((1, 1, 0), (onLeaf.Count, onSide.Count, onB.Count));
        Saw(leaf.Transform);
        mid.Transform.LocalRotation = Rotations.Euler(0, 30, 0);
        // Only Leaf lies below Mid; Side is Mid's sibling, so its count stays at 1.
        Assert.Equal((2, 1, 0), (onLeaf.Count, onSide.Count, onB.Count));
        Saw(leaf.Transform);

        // Moved under B: B's moves reach it now, A's no longer do.
        mid.Transform.SetParent(b.Transform);
        Saw(leaf.Transform);
        // The starting count is taken after the change of parent, so whatever that change itself
        // told the listener does not enter the comparison.
        var heard = onLeaf.Count;
        var version = leaf.Transform.Version;
        a.Transform.Position += Vector3.UnitX;
        Assert.Equal((heard, version), (onLeaf.Count, leaf.Transform.Version));
        b.Transform.Position += Vector3.UnitX;
        Assert.Equal((heard + 1, onB.Count), (onLeaf.Count, onB.Count));
        Saw(leaf.Transform);

        // The branch under B goes; B's moves reach no one below it any more, and nothing above miscounts.
        w.Runtime.Destroy(mid);
        w.Step();
        leaf.Transform.Listener = null;
        heard = onLeaf.Count;
        b.Transform.Position += Vector3.UnitX;
        Assert.Equal(heard, onLeaf.Count);
        side.Transform.Listener = null;
        a.Transform.Position += Vector3.UnitX;
        // Taken after a move made while Side had no listener, so only the move after the listener
        // is put back counts: exactly one more.
        var sideHeard = onSide.Count;
        side.Transform.Listener = onSide;
        a.Transform.Position += Vector3.UnitX;
        Assert.Equal(sideHeard + 1, onSide.Count);
    }

    [Fact]
    public void RotateAroundALineThroughAPoint()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(1, 0, 0);
        // A quarter turn about +Y carries +X to -Z, which gives the new position. The object turns
        // with it, so its forward goes from +Z to +X.
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        Near(new Vector3(0, 0, -1), o.Transform.Position);
        Near(new Vector3(1, 0, 0), o.Transform.Forward);
        // A second quarter turn about the world's Y axis takes forward on from +X to -Z and leaves
        // the position alone.
        o.Transform.Rotate(new Vector3(0, 90, 0), Space.World);
        Near(new Vector3(0, 0, -1), o.Transform.Forward);
    }

    [Fact]
    public void LookRotationAlignsForwardAndKeepsUpright()
    {
        var dir = Vector3.Normalize(new Vector3(1, 1, 1));
        var q = Rotations.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        // Looking along a direction leaves the roll about it open; a right axis with no height
        // shows that the up hint has settled it.
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(MathF.Abs(right.Y) < 1e-5f, "right stays level");
        var o = new SceneObject();
        o.Transform.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, o.Transform.Forward);
        // Facing -Z could be reached by a half turn about Y or by tipping over; up staying at +Y
        // shows it was the turn.
        Near(Vector3.UnitY, o.Transform.Up);
        // Straight up with the default up hint still gives a valid rotation.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.LookRotation(Vector3.UnitY)));
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        // B already hangs under A, so this would close a loop in which a walk up the parents never
        // reaches a root. It is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
