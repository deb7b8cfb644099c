using Dashway.Game.Tests.Flow;

namespace Dashway.Game.Tests.Rivals;

/// <summary>Bots on their paths and at the finish, in a placed level with the gate open.</summary>
public class BotRaceTests
{
    private static RaceWorld Racing(int bots = 3)
    {
        var w = new RaceWorld(bots: bots);
        w.Levels.InstanciatePrefabs(0);
        w.Step();
        w.Gate!.open = true;
        w.Step();
        return w;
    }

    [Fact]
    public void SpeedsAreWholeNumbersFromFiveToEightDrawnAtEveryStart()
    {
        using var w = Racing();
        var seen = new HashSet<float>();
        var changes = 0;
        for (var i = 0; i < 200; i++)
        {
            var before = w.Bots[0].speed;
            w.Supervisor.AllReset();
            seen.Add(w.Bots[0].speed);
            if (w.Bots[0].speed != before) changes++;
        }
        Assert.Equal(new[] { 5f, 6f, 7f, 8f }, seen.Order().ToArray());
        Assert.InRange(changes, 100, 200);
    }

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(0.999f, true)]
    public void ABotArrivesOnlyInsideTheRadius(float away, bool arrives)
    {
        using var w = Racing();
        var bot = w.Bots[0];
        Assert.Equal(1, bot.current); // on its first waypoint at the start, so already past it
        bot.speed = 0f;
        var target = bot.waypoints[1].Position;
        bot.Transform.Position = target - new Vector3(0f, 0f, away);
        w.Step();
        Assert.Equal(arrives ? 2 : 1, bot.current);
        Assert.Same(arrives ? bot.waypoints[1] : bot.waypoints[0], bot.direction);
    }

    [Fact]
    public void ABotPastItsLastWaypointStandsThere()
    {
        using var w = Racing();
        var bot = w.Bots[0];
        bot.move = true;
        // Skip the finish: put the bot just short of its last waypoint, beyond the finish line.
        bot.current = bot.waypoints.Length - 1;
        var last = bot.waypoints[^1].Position;
        bot.Transform.Position = last - new Vector3(0f, 0f, 3f);
        w.Step(60);
        Assert.Equal(bot.waypoints.Length, bot.current);
        var (at, rank) = (bot.Transform.Position, bot.rankPos);
        Assert.True(Vector3.Distance(at, last) < bot.WPradius);
        w.Step(30);
        Assert.Equal((at, rank), (bot.Transform.Position, bot.rankPos));
        Assert.True(bot.move);
        Assert.Equal(5f, bot.anim!.GetFloat("Forward"));
    }

    [Fact]
    public void BotsRunToTheFinishAndFaceTheirWaypoint()
    {
        using var w = Racing();
        w.Step(20);
        var bot = w.Bots[0];
        var ahead = Vector3.Normalize(bot.waypoints[bot.current].Position - bot.Transform.Position);
        Assert.True(Vector3.Dot(bot.Transform.Forward, ahead) > 0.999f);
        var finish = w.Levels.curretLevelId!.finish!.Position;
        Assert.Equal(Vector3.Distance(bot.Transform.Position, finish), bot.rankPos, 4);
        // Damped toward 10 over about a second.
        var early = bot.anim!.GetFloat("Forward");
        w.Step(20);
        Assert.InRange(early, 0.5f, 9.9f);
        Assert.InRange(bot.anim.GetFloat("Forward"), early + 0.5f, 9.99f);
    }

    [Fact]
    public void ThreeBotsAheadOfThePlayerLoseTheRaceAtOnce()
    {
        using var w = Racing(bots: 4);
        var lost = -1f;
        w.Game.OnGameComplete.AddListener(() => lost = w.Runtime.Time.GameTime);
        w.World.RunUntil(() => w.Game.gameState == GameController.State.Complete, 2000, "the race to end");

        // The third bot ended it the moment it crossed: the game over screen is up and every bot is reset.
        Assert.True(w.Game.panelGameOver!.ActiveSelf);
        Assert.False(w.Game.joystick!.SceneObject.ActiveSelf);
        Assert.All(w.Bots, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.All(w.Bots, b => Assert.True(b.move));
        // Back in the pen nobody is still cheering over the last race.
        Assert.All(w.Bots, b => Assert.False(b.anim!.GetBool("Finish")));
        Assert.True(lost > 0f);
        // A bound victory afterwards changes nothing.
        w.Game.Victory();
        Assert.False(w.Game.panelVictory!.ActiveSelf);
    }

    [Fact]
    public void AfterThePlayerFinishedTheBotsFillTheNextPlacesOnly()
    {
        using var w = Racing(bots: 4);
        w.Finishers.Add(w.Player); // the player crossed first
        w.World.RunUntil(() => w.Bots.All(b => !b.move), 2000, "every bot to finish");

        Assert.Equal(3, w.Finishers.Count);
        Assert.Same(w.Player, w.Finishers[0]);
        // The fourth bot to arrive is not recorded and keeps running in place.
        Assert.Equal(2, w.Bots.Count(b => b.anim!.GetBool("Finish")));
        Assert.All(w.Finishers.Skip(1), o => Assert.Equal("Bot", o.Tag));
        Assert.Equal(w.Finishers.Distinct().Count(), w.Finishers.Count);
        Assert.Equal(GameController.State.InGame, w.Game.gameState);
        Assert.False(w.Game.panelGameOver!.ActiveSelf);
    }

    [Fact]
    public void ABotTouchingTheFinishTwiceIsRecordedOnce()
    {
        using var w = Racing(bots: 3);
        var bot = w.Bots[0];
        w.World.RunUntil(() => !bot.move, 2000, "the first bot to finish");
        Assert.Single(w.Finishers);

        // Back through the line within the wait: out of the volume, then in again.
        bot.Transform.Position += new Vector3(0f, 0f, -5f);
        w.Step(2);
        bot.Transform.Position += new Vector3(0f, 0f, 5f);
        w.Step(2);
        Assert.Single(w.Finishers);
        Assert.Same(bot.SceneObject, w.Finishers[0]);
    }

    [Fact]
    public void ABotWithoutAPathStaysPutAndSaysSo()
    {
        using var w = new RaceWorld(paths: 0);
        w.Levels.InstanciatePrefabs(0);
        var at = w.Bots[0].Transform.Position;
        w.Gate!.open = true;
        w.Step(50);
        Assert.Equal(at, w.Bots[0].Transform.Position);
        Assert.Null(w.Bots[0].direction);
        Assert.Equal(3, w.World.Warnings.Count(m => m.Contains("has no waypoint path")));
        Assert.Empty(w.World.Errors);
    }
}
