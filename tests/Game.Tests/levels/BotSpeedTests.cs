/*
 * Checks the running speed each bot gets when a race is set up or reset. Speeds are random, so the
 * tests reset many times and collect what they see in a sorted set, which is then compared with
 * the whole range. They cover the shipped levels' ranges, a path whose own speed overrides the
 * range, and a range that is unusable.
 */
using Dashway.Game.Tests.Flow;

namespace Dashway.Game.Tests.Levels;

/// <summary>Each level sets how fast its bots run: a whole speed drawn from its own range at every start.</summary>
public class BotSpeedTests
{
    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void TheBotsDrawEveryWholeSpeedOfTheirLevelsRangeAndNoOther(int level)
    {
        using var race = new LevelRace(level);
        var (slowest, fastest) = (race.Level.botSpeedMin, race.Level.botSpeedMax);
        // One check covers two rules: the slowest speed is at least 1 and is not above the
        // fastest.
        Assert.InRange(slowest, 1, fastest);
        var seen = new SortedSet<float>();
        // Enough draws that missing a speed by chance is very unlikely; the speeds are read before
        // each reset, so the first pass sees those of the race's own start.
        for (var i = 0; i < 60; i++)
        {
            foreach (var bot in BotsController.bot!.bots)
            {
                var follower = bot.GetComponent<Waypoints>()!;
                // A path with a speed of its own holds its bot to it at every start.
                if (follower.path is { botSpeed: > 0f } own) Assert.Equal(own.botSpeed, follower.speed);
                else seen.Add(follower.speed);
            }
            BotsController.bot!.AllReset();
        }
        var expected = new List<float>();
        for (var s = slowest; s <= fastest; s++) expected.Add(s);
        // Both sides run in ascending order, so a speed never drawn fails just as one outside the
        // range does.
        Assert.Equal(expected, seen);
        Assert.Empty(race.World.Errors);
    }

    [Theory]
    [InlineData(6.5f, 6.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-2f, 0f)]
    public void APathsOwnSpeedHoldsItsBotAndNoSpeedLeavesItToTheRange(float botSpeed, float runs)
    {
        // The template is changed before the scene exists, so the level placed from it later
        // carries the test's speed.
        using var w = new RaceWorld(beforeScene: r =>
        {
            var template = r.Templates[0].GetComponent<level>()!;
            template.paths[0].botSpeed = botSpeed;
        });
        w.Levels.InstanciatePrefabs(0);
        w.Step();
        var level = w.Levels.curretLevelId!;
        var follower = w.Bots.First(b => b.path == level.paths[0]);
        for (var i = 0; i < 20; i++)
        {
            // Zero and -2 both arrive with runs at 0, so the bot must then draw from the level's
            // range.
            if (runs > 0f) Assert.Equal(runs, follower.speed);
            else Assert.InRange(follower.speed, level.botSpeedMin, level.botSpeedMax);
            w.Supervisor.AllReset();
        }
        var problem = ((IContentChecked)level.paths[0]).CheckContent();
        // Only the negative speed may be reported: 0 is valid content, meaning the path sets none.
        Assert.Equal(botSpeed < 0f, problem is { Field: "botSpeed" });
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(7, 4)]
    public void ALevelWhoseSpeedsAreNoRangeSaysSoAndItsBotsRunAtTheUsualSpeeds(int slowest, int fastest)
    {
        // 0 to 6 breaks the rule on positive speeds, 7 to 4 the rule on order.
        using var w = new RaceWorld(beforeScene: r =>
        {
            var template = r.Templates[0].GetComponent<level>()!;
            template.botSpeedMin = slowest;
            template.botSpeedMax = fastest;
        });
        w.Levels.InstanciatePrefabs(0);
        w.Step();
        Assert.Contains(w.World.Warnings, m => m.Contains($"The bot speeds {slowest} to {fastest} are not a range of positive speeds"));
        var seen = new SortedSet<float>();
        for (var i = 0; i < 60; i++)
        {
            foreach (var bot in w.Bots) seen.Add(bot.speed);
            w.Supervisor.AllReset();
        }
        // Neither bad bound may show through: the draws must be exactly 5 to 8.
        Assert.Equal(new[] { 5f, 6f, 7f, 8f }, seen);
    }
}
