/*
 * Checks the ParticleController, which copies its templates into fixed slots and replays those
 * slots instead of creating new objects. The copies appear in the first frame, so a test either
 * starts from Ready, which has already stepped once, or changes a template before its own first
 * step. The tests then call the play and stop operations with a slot and a transform, and look at
 * the slot's activity, place and live particles.
 */
using System.Numerics;

namespace Dashway.Game.Tests.Feedback;

public class ParticleControllerTests
{
    /// <summary>
    /// The single step fills the slot lists; without it every index into them would fail. The
    /// caller disposes the world.
    /// </summary>
    private static (FeedbackWorld W, ParticleController C) Ready()
    {
        var w = new FeedbackWorld();
        var c = w.Effects();
        w.Step();
        return (w, c);
    }

    /// <summary>
    /// Evaluated lazily, so each use reads the lists as they are at that moment.
    /// </summary>
    private static IEnumerable<ParticleSystem> AllSlots(ParticleController c) => c.smoke.Concat(c.confetti).Concat(c.hit).Concat(c.fallball);

    /// <summary>
    /// Tells bursts apart by place: particles counted within a small radius just after a play
    /// belong to the burst started there.
    /// </summary>
    private static int NearCount(ParticleSystem s, Vector3 at, float within)
    {
        var n = 0;
        foreach (var p in s.Particles) if (Vector3.Distance(p.Position, at) < within) n++;
        return n;
    }

    [Fact]
    public void TheCopiesAreMadeOnceBeforeTheFirstFrameAndWaitInactive()
    {
        using var w = new FeedbackWorld();
        var c = w.Effects();
        Assert.Null(ParticleController.particleController);
        Assert.Empty(AllSlots(c));

        w.Step();
        Assert.Same(c, ParticleController.particleController);
        Assert.Equal((1, 5, 1, 1), (c.smoke.Count, c.confetti.Count, c.hit.Count, c.fallball.Count));
        var slots = AllSlots(c).ToList();
        // 1 + 5 + 1 + 1 makes 8, and counting distinct objects rules out two slots sharing one.
        Assert.Equal(8, slots.Select(s => s.SceneObject).Distinct().Count());
        foreach (var s in slots)
        {
            Assert.False(s.SceneObject.ActiveSelf);
            Assert.Null(s.SceneObject.Parent);
            Assert.Same(w.Runtime, s.SceneObject.Runtime);
        }
        Assert.Equal(new Vector3(1f, 2f, 3f), c.confetti[4].Transform.Position);   // the template's own place
        Assert.Null(c.confettiParticle!.SceneObject.Runtime);                     // the template itself stays a template

        // Taken once the copies exist, so any object that a play created would raise the later
        // count beyond the one marker.
        var objects = w.Runtime.ObjectCount;
        c.HitPlay(0, w.Marker(Vector3.Zero).Transform);
        c.ConfettiPlay(2, c.Transform);
        w.Step(10);
        Assert.Equal(objects + 1, w.Runtime.ObjectCount);   // only the marker is new
        Assert.Equal((1, 5), (c.hit.Count, c.confetti.Count));
    }

    /// <summary>
    /// The names are matched to methods in the test's switch, where anything not listed means
    /// ConfettiPlay. Confetti is tried at both ends of its five slots, 0 and 4.
    /// </summary>
    public static TheoryData<string, int> Plays => new()
    {
        { "ParticlePlay", 0 }, { "HitPlay", 0 }, { "FallBallPlay", 0 }, { "ConfettiPlay", 0 }, { "ConfettiPlay", 4 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void APlayWakesItsSlotAtThePlaceKeepsItsRotationAndEmits(string operation, int slot)
    {
        var (w, c) = Ready();
        using (w)
        {
            // The cast in the first arm sets the delegate type, which lets the other arms name
            // their methods plainly.
            var (list, play) = operation switch
            {
                "ParticlePlay" => (c.smoke, (Action<int, Transform>)c.ParticlePlay),
                "HitPlay" => (c.hit, c.HitPlay),
                "FallBallPlay" => (c.fallball, c.FallBallPlay),
                _ => (c.confetti, c.ConfettiPlay),
            };
            var target = list[slot];
            // The slot is turned 30 degrees about one axis and the marker 90 about another, so
            // taking over the marker's rotation would be noticed.
            var turned = Rotations.Euler(0f, 30f, 0f);
            target.Transform.Rotation = turned;
            var at = new Vector3(4f, 1f, 7f);
            var marker = w.Marker(at);
            marker.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);

            play(slot, marker.Transform);
            // Activity, place and rotation are checked before any step, because the call itself
            // must set them; only the particles are given a frame to appear.
            Assert.True(target.SceneObject.ActiveSelf);
            Assert.Equal(at, target.Transform.Position);
            Assert.True(Rotations.Angle(turned, target.Transform.Rotation) < 0.01f);
            w.Step();
            Assert.True(target.AliveCount > 0);
            Assert.Contains(target, ParticleModule.Of(w.Runtime).Systems);
            Assert.Single(AllSlots(c), s => s.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void ASecondHitRestartsTheOneHitSlotAtTheSecondPlace()
    {
        var (w, c) = Ready();
        using (w)
        {
            // The two places lie 12 units apart, so the search radii of 0.3 and 2 used below
            // cannot overlap.
            var first = new Vector3(-6f, 1f, 0f);
            var second = new Vector3(6f, 1f, 0f);
            c.HitPlay(0, w.Marker(first).Transform);
            w.Step(3);
            var hit = c.hit[0];
            // Must be read before the second play, since it decides how much room the buffer has
            // left. With a capacity of 30 and 20 sparks alive, for instance, only 10 of the 18 new
            // ones would fit.
            var fromFirst = hit.AliveCount;
            Assert.True(fromFirst >= 18);

            c.HitPlay(0, w.Marker(second).Transform);
            Assert.Equal(second, hit.Transform.Position);
            Assert.True(hit.IsEmitting);
            // A fresh burst at the second place (as much of it as the buffer holds); the first sparks fly on.
            Assert.Equal(Math.Min(18, hit.Capacity - fromFirst), NearCount(hit, second, 0.3f));
            Assert.Equal(fromFirst, NearCount(hit, first, 2f));
            Assert.Single(c.hit);
        }
    }

    [Fact]
    public void ConfettiStopClearsTheSlotAndPutsItAway()
    {
        var (w, c) = Ready();
        using (w)
        {
            c.ConfettiPlay(1, c.Transform);
            w.Step(5);
            Assert.True(c.confetti[1].AliveCount > 0);
            // No frame is stepped after this call, so the slot must be inactive, empty and gone
            // from the module's systems as soon as it returns.
            c.ConfettiStop(1, c.Transform);
            var slot = c.confetti[1];
            Assert.False(slot.SceneObject.ActiveSelf);
            Assert.Equal(0, slot.AliveCount);
            Assert.DoesNotContain(slot, ParticleModule.Of(w.Runtime).Systems);
        }
    }

    /// <summary>
    /// The rows cover the index just past the end (1 for the single hit slot, 5 for the five
    /// confetti slots), a negative one, and some further out, for stopping as well as playing.
    /// </summary>
    [Theory]
    [InlineData("HitPlay", 1)]
    [InlineData("ConfettiPlay", 5)]
    [InlineData("ConfettiPlay", -1)]
    [InlineData("ParticlePlay", 3)]
    [InlineData("ConfettiStop", 9)]
    public void ASlotThatDoesNotExistIsIgnored(string operation, int slot)
    {
        var (w, c) = Ready();
        using (w)
        {
            Action<int, Transform> play = operation switch
            {
                "HitPlay" => c.HitPlay,
                "ParticlePlay" => c.ParticlePlay,
                "ConfettiStop" => c.ConfettiStop,
                _ => c.ConfettiPlay,
            };
            play(slot, c.Transform);
            w.Step();
            Assert.DoesNotContain(AllSlots(c), s => s.SceneObject.ActiveSelf);
            // Ignored means without a log entry too, not only without an effect.
            Assert.Empty(w.World.LogSink.Entries);
        }
    }

    [Fact]
    public void AMissingTemplateLeavesItsEffectOutWithOneWarning()
    {
        using var w = new FeedbackWorld();
        var c = w.Effects();
        // Has to happen before the first step, when the templates are copied.
        c.confettiParticle = null;
        w.Step();
        Assert.Contains("confettiParticle", Assert.Single(w.World.Warnings));
        Assert.Empty(c.confetti);
        Assert.Equal((1, 1, 1), (c.smoke.Count, c.hit.Count, c.fallball.Count));
        // The confetti list is empty here, so even slot 0 is out of range and the call must simply
        // return.
        c.ConfettiPlay(0, c.Transform);
        Assert.Same(c, ParticleController.particleController);
    }

    [Fact]
    public void ATemplateThatPlaysOnEnableBurstsOnceAtTheNewPlace()
    {
        using var w = new FeedbackWorld();
        var c = w.Effects();
        // Set on the template before the first step so that the copy carries the flag.
        c.hitParticle!.playOnAwake = true;
        w.Step();
        var hit = c.hit[0];
        // Making the copy must not set off the burst, although the flag is on.
        Assert.Equal(0, hit.AliveCount);
        var at = new Vector3(3f, 0f, 3f);
        c.HitPlay(0, w.Marker(at).Transform);
        Assert.Equal(18, NearCount(hit, at, 0.3f));
        // Together with the count near the marker this shows a single burst: waking the slot and
        // playing it must not each add 18 sparks, and none may lie elsewhere.
        Assert.Equal(18, hit.AliveCount);
    }
}
