/*
 * Drives whole races in a RaceWorld to check the start gate's countdown. StartRace starts play and
 * steps one frame, and the tests measure from the game time it returns. Opening is due 3.6 game
 * seconds later, so the checks cover that delay, stopped time, a restart in mid-countdown and bots
 * held until then.
 */
namespace Dashway.Game.Tests.Flow;

public class StartGateTests
{
    /// <summary>Steps until the countdown has started and returns the game time of that frame.</summary>
    private static double StartRace(RaceWorld w)
    {
        // Cleared first, so the 1 asserted below must come from this start and not from an earlier
        // race in the same world.
        w.Gate!.door = 0;
        w.Game.StartPlay();
        w.Step();
        Assert.Equal(1, w.Gate.door);
        return w.Runtime.Time.GameTimeExact;
    }

    [Fact]
    public void TheGateOpensExactlyThreePointSixSecondsAfterTheCountdownStarts()
    {
        using var w = new RaceWorld();
        var t0 = StartRace(w);
        w.World.RunUntil(() => w.Gate!.open, 400, "the gate opening");
        Assert.Equal(3.6, w.Runtime.Time.GameTimeExact - t0, 6);
    }

    [Fact]
    public void TheCountdownStartsOncePerRaceAndWaitsWhileTimeStands()
    {
        using var w = new RaceWorld();
        StartRace(w);
        w.Run(1f);
        w.Runtime.Time.Scale = 0f;
        w.Step(400);
        Assert.False(w.Gate!.open);
        Assert.Equal(1, w.Gate.door);
        // One waiting routine after 400 frozen steps shows that no second countdown was queued
        // meanwhile.
        Assert.Equal(1, w.Runtime.Routines.WaitingCount);
        w.Runtime.Time.Scale = 1f;
        // 1 s ran before the stop, so 2.6 s more makes up the full 3.6 s.
        w.Run(2.6f);
        Assert.True(w.Gate.open);
    }

    [Fact]
    public void ASecondRaceClosesTheCourseForItsOwnCountdown()
    {
        using var w = new RaceWorld();
        StartRace(w);
        // The first countdown has 1.6 s left here, so if it survived the restart the gate would
        // open 1.6 s after t1 instead of 3.6 s.
        w.Run(2f);
        // A new race before the first countdown is over: the first one's end must not open the gate early.
        var t1 = StartRace(w);
        w.World.RunUntil(() => w.Gate!.open, 400, "the gate opening");
        Assert.Equal(3.6, w.Runtime.Time.GameTimeExact - t1, 6);

        // This start comes with the gate already open, so it must shut it again.
        var t2 = StartRace(w);
        Assert.False(w.Gate!.open);
        w.World.RunUntil(() => w.Gate.open, 400, "the gate opening again");
        Assert.Equal(3.6, w.Runtime.Time.GameTimeExact - t2, 6);
    }

    [Fact]
    public void BotsWaitForTheGate()
    {
        using var w = new RaceWorld();
        w.Levels.InstanciatePrefabs(0);
        w.Step();
        var before = w.Bots.Select(b => (b.Transform.Position, b.rankPos)).ToArray();
        // 3.5 s falls just short of the opening and the further 0.2 s passes it, so the bots must
        // hold still and then move.
        w.Run(3.5f);
        Assert.Equal(before, w.Bots.Select(b => (b.Transform.Position, b.rankPos)).ToArray());
        w.Run(0.2f);
        Assert.All(w.Bots, b => Assert.True(b.Transform.Position.Z > 0f));
    }
}
