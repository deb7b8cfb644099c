/*
 * Checks how routines started on a behaviour are resumed and ended as frames are stepped. The
 * routines of Sequencer write the frame number into marks at each point they pass, so a test steps
 * a TestWorld and then compares marks and the handle's IsDone. The tests go through waits for
 * time, frames, the end of a frame and another routine, then early endings, a refused start, an
 * exception and the reuse of handles.
 */
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Sequencer : Behaviour
    {
        public readonly List<string> marks = new();
        /// <summary>
        /// Leaves one mark when it starts and a second only if the wait runs out, so the number of
        /// marks tells whether it was resumed. The second mark holds the frame and the game time,
        /// split at ':' by the deadline test.
        /// </summary>
        public IEnumerator<Wait> Countdown(float seconds)
        {
            marks.Add($"start@{Time.FrameCount}");
            yield return Wait.Seconds(seconds);
            marks.Add($"resumed@{Time.FrameCount}:{Time.GameTimeExact:0.000}");
        }

        public IEnumerator<Wait> Frames()
        {
            marks.Add($"f{Time.FrameCount}");
            yield return Wait.NextFrame;
            marks.Add($"f{Time.FrameCount}");
            yield return Wait.EndOfFrame;
            marks.Add($"eof{Time.FrameCount}");
        }

        /// <summary>
        /// Waits on the handle of a routine it starts itself, so marks fill in the order start,
        /// resumed, outer.
        /// </summary>
        public IEnumerator<Wait> Outer()
        {
            var inner = StartRoutine(Countdown(0.1f));
            yield return Wait.For(inner);
            marks.Add($"outer@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// 3.6 seconds is 216 frames at 1/60 and 108 at 1/30, so the deadline falls on a frame and
    /// rounding could tip it either way; the 1e-5 slack covers that. Half a second at 0.007 is
    /// about 71.4 frames, so there the deadline falls between two frames.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 3.6f)]
    [InlineData(1.0 / 30.0, 3.6f)]
    [InlineData(0.007, 0.5f)]
    public void SecondsWaitResumesOnFirstFrameAtOrAfterTheDeadline(double dt, float seconds)
    {
        using var w = new TestWorld(frameTime: dt);
        var s = w.Create<Sequencer>();
        w.Step(3);
        var startTime = w.Time.GameTimeExact;
        var routine = s.StartRoutine(s.Countdown(seconds));
        var resumedFrame = -1L;
        var lastTimeBefore = 0.0;
        // The loop is bounded so that a wait that never ends fails the assertion below instead of
        // hanging.
        for (var i = 0; i < 2000 && !routine.IsDone; i++)
        {
            // Taken before each step, so after the loop it holds the game time just before the
            // step that ended the routine.
            lastTimeBefore = w.Time.GameTimeExact;
            w.Step();
            // Step has already moved the frame count on, so the frame that resumed the routine is
            // one less.
            if (routine.IsDone) resumedFrame = w.Time.FrameCount - 1;
        }
        Assert.True(routine.IsDone);
        var resumedAt = double.Parse(s.marks[1].Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(resumedAt >= startTime + seconds - 1e-5, $"resumed early at {resumedAt}");
        Assert.True(lastTimeBefore < startTime + seconds - 1e-5, "the frame before already reached the deadline");
        Assert.Equal($"resumed@{resumedFrame}:{resumedAt:0.000}", s.marks[1]);
    }

    [Fact]
    public void SecondsWaitNeverResumesWhileTimeIsFrozen()
    {
        using var w = new TestWorld();
        var s = w.Create<Sequencer>();
        var r = s.StartRoutine(s.Countdown(0.5f));
        // Time is frozen after the start, so the wait is already pending; no number of frames may
        // end it until the scale is restored.
        w.Time.Scale = 0f;
        w.Step(600);
        Assert.False(r.IsDone);
        w.Time.Scale = 1f;
        w.RunUntil(() => r.IsDone, 40);
    }

    [Fact]
    public void FrameAndEndOfFrameWaitsResumeAtTheirPoints()
    {
        using var w = new TestWorld();
        var s = w.Create<Sequencer>();
        w.Step();
        // Started between frames 0 and 1: "next frame" is frame 1 itself.
        s.StartRoutine(s.Frames());
        // The second step gives a late resumption the chance to show: it would be marked f2 or
        // eof2.
        w.Step(2);
        Assert.Equal(new[] { "f1", "f1", "eof1" }, s.marks);
    }

    [Fact]
    public void WaitForAnotherRoutine()
    {
        using var w = new TestWorld();
        var s = w.Create<Sequencer>();
        var outer = s.StartRoutine(s.Outer());
        w.RunUntil(() => outer.IsDone, 30);
        Assert.StartsWith("resumed@", s.marks[1]);
        Assert.StartsWith("outer@", s.marks[2]);
    }

    [Theory]
    [InlineData("deactivate-self")]
    [InlineData("deactivate-parent")]
    [InlineData("destroy")]
    public void RoutineEndsWithItsObject(string how)
    {
        using var w = new TestWorld();
        var parent = w.Create("Parent");
        var child = new SceneObject("Child");
        var s = child.AddComponent<Sequencer>();
        w.Runtime.Spawn(child, parent.Transform);
        var r = s.StartRoutine(s.Countdown(0.2f));
        w.Step();
        switch (how)
        {
            case "deactivate-self": child.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            default: w.Runtime.Destroy(child); break;
        }
        // The handle is done as soon as the object is deactivated or destroyed, with no further
        // step in between.
        Assert.True(r.IsDone);
        if (how != "destroy")
        {
            // Coming back does not bring the routine back.
            child.SetActive(true);
            parent.SetActive(true);
        }
        // If the routine were still queued, these frames could resume it and add a second mark;
        // only the start mark may be there.
        w.Step(60);
        Assert.Single(s.marks);
    }

    [Fact]
    public void DisablingTheComponentAloneKeepsItsRoutines()
    {
        using var w = new TestWorld();
        var s = w.Create<Sequencer>();
        var r = s.StartRoutine(s.Countdown(0.1f));
        // Unlike deactivating the object, disabling the component leaves the routine to run to its
        // end.
        s.Enabled = false;
        w.RunUntil(() => r.IsDone, 30);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithAWarning()
    {
        using var w = new TestWorld();
        var s = w.Create<Sequencer>();
        s.SceneObject.SetActive(false);
        // A refused start still returns a handle, one that is already done, and the body does not
        // run, so marks stays empty.
        var r = s.StartRoutine(s.Countdown(0.1f));
        Assert.True(r.IsDone);
        Assert.Empty(s.marks);
        Assert.Single(w.Warnings);
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutine()
    {
        using var w = new TestWorld();
        var s = w.Create<Sequencer>();
        static IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        // Throws only after its first wait, so the exception comes up while frames are being
        // stepped and the other routine is still waiting.
        var bad = s.StartRoutine(Throws());
        var good = s.StartRoutine(s.Countdown(0.05f));
        w.RunUntil(() => good.IsDone, 30);
        Assert.True(bad.IsDone);
        Assert.Contains(w.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void AnEndedHandleIsUsedAgainOnlyWhenItIsTheBehavioursOwnAndNoLongerQueued()
    {
        using var w = new TestWorld();
        var s = w.Create<Sequencer>("S");
        var other = w.Create<Sequencer>("Other");

        var first = s.StartRoutine(s.Frames());
        w.Step(2);
        Assert.True(first.IsDone);
        // The second argument offers an old handle for reuse; the caller must go by the returned
        // handle, which may be another one.
        var again = s.StartRoutine(s.Frames(), first);
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        w.Step(2);
        Assert.True(again.IsDone);
        // The second run goes as the first did, two frames on.
        Assert.Equal(6, s.marks.Count);
        // The first run starts at frame 0 and marks f0, f0, eof0; the second starts after two
        // steps and marks f2, f2, eof2. Replacing 0 by 2 makes them equal.
        Assert.Equal(s.marks.Take(3).Select(m => m.Replace("0", "2")), s.marks.Skip(3));

        // Someone else's handle, or one still running, gives a new handle.
        Assert.NotSame(first, other.StartRoutine(other.Frames(), first));
        var running = s.StartRoutine(s.Countdown(1f));
        Assert.NotSame(running, s.StartRoutine(s.Countdown(1f), running));

        // Stopped from outside while it waits: it stays in the scheduler's list until its turn, so it is not used
        // again before then (it would be resumed twice).
        var waiting = s.StartRoutine(s.Countdown(1f));
        waiting.Stop();
        Assert.NotSame(waiting, s.StartRoutine(s.Countdown(1f), waiting));
        // One step gives the scheduler its turn to drop the stopped entry, after which the same
        // handle is accepted.
        w.Step();
        Assert.Same(waiting, s.StartRoutine(s.Countdown(1f), waiting));
    }
}
