using System.Numerics;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// What every shipped level must hold, a row per level: it is placed where it is authored, its bot paths are
/// runnable, the autopilot wins it, the bots can finish it without the player, a fall anywhere off it puts the player
/// back, and its carrying platforms hold a runner standing anywhere on them.
/// </summary>
public class EveryLevelTests
{
    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void PlayPlacesTheLevelAsAuthoredWithEveryBotOnOneOfItsPaths(int level)
    {
        using var race = new LevelRace(level);
        var levels = LevelManager.levelManager!;
        Assert.Equal(level - 1, levels.currentLevel);
        Assert.Equal($"Level{level}", levels.currentLevelPrefab!.Name);
        Assert.Equal(Vector3.Zero, levels.currentLevelPrefab.Transform.Position);
        Assert.Same(race.Level, levels.curretLevelId);
        Assert.True(race.Level.paths.Count >= 2, $"{race.Level.paths.Count} bot paths");
        Assert.Equal(new Vector3(0f, 0f, -7f), race.Level.start!.Position);
        var authored = race.Library.LoadTemplate($"levels/level{level}").Transform.Find("Finish")!;
        Assert.Equal(authored.LocalPosition, race.Level.finish!.Position);
        foreach (var bot in BotsController.bot!.bots)
            Assert.Contains(bot.GetComponent<Waypoints>()!.path!, race.Level.paths);
        // Only the placed level is under the runners: the first level's backdrop is off.
        Assert.False(race.World.Runtime.FindObject("Backdrop")!.ActiveSelf);
        Assert.Empty(race.World.Errors);
    }

    /// <summary>
    /// A bot is moved straight from point to point, so each path must start where a bot stands, have floor under
    /// every point and meet nothing fixed on the way. On levels with obstacles in the lanes, what moves (or is carried
    /// by something that moves) is there to be dodged and does not count; a point may sit a little above a deck that
    /// rocks.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void EachBotPathStartsWhereABotStandsAndRunsOverFloorClearOfAnythingFixed(int level, bool obstaclesInLanes)
    {
        var library = LevelRace.NewLibrary();
        var botStarts = new List<Vector3>();
        foreach (var root in library.BuildScene("LevelsScene"))
        {
            if (root.Name != "Bots") continue;
            foreach (var child in root.Transform.Children) botStarts.Add(child.Position);
        }
        Assert.Equal(5, botStarts.Count);

        // The level alone, as placed (at the origin): the gate in front of the runners opens before they run.
        using var world = new TestWorld(content: library);
        var copy = world.Runtime.Instantiate(library.LoadTemplate($"levels/level{level}"), Vector3.Zero, Quaternion.Identity);
        var paths = copy.GetComponent<level>()!.paths;
        Assert.Equal(5, paths.Count);
        // A bridge that slides into place once is in place before the first runner reaches it.
        foreach (var bridge in copy.GetComponentsInChildren<ObjPosChanger>(includeInactive: true))
            if (!bridge.repeatable) bridge.Transform.LocalPosition = bridge.endPos;
        var physics = PhysicsWorld.Of(world.Runtime);
        var below = obstaclesInLanes ? 0.3f : 0.05f;

        var unclaimed = new List<Vector3>(botStarts);
        foreach (var path in paths)
        {
            var points = path.waypoints;
            Assert.True(points.Length > 2, $"{path.SceneObject.Name} has {points.Length} points");
            var claimed = unclaimed.FindIndex(p => Vector3.Distance(p, points[0].Position) < 0.01f);
            Assert.True(claimed >= 0, $"{path.SceneObject.Name} starts at {points[0].Position}, where no bot stands");
            unclaimed.RemoveAt(claimed);

            RunsOverFloorClearOfAnythingFixed(physics, path, below, obstaclesInLanes);
        }
    }

    /// <summary>
    /// Every level has a racing line of its own, apart from the bot paths, held to the bot paths' rules (floor under
    /// every point, nothing fixed between them).
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void TheRacingLineIsALevelsOwnAndRunsOverFloorClearOfAnythingFixed(int level, bool obstaclesInLanes)
    {
        var library = LevelRace.NewLibrary();
        using var world = new TestWorld(content: library);
        var copy = world.Runtime.Instantiate(library.LoadTemplate($"levels/level{level}"), Vector3.Zero, Quaternion.Identity);
        foreach (var bridge in copy.GetComponentsInChildren<ObjPosChanger>(includeInactive: true))
            if (!bridge.repeatable) bridge.Transform.LocalPosition = bridge.endPos;
        var line = copy.Transform.Find(Autopilot.RacingLineName)?.SceneObject.GetComponent<WaypointPath>();
        Assert.NotNull(line);
        Assert.DoesNotContain(line, copy.GetComponent<level>()!.paths);
        Assert.True(line.Count > 2, $"the racing line has {line.Count} points");
        RunsOverFloorClearOfAnythingFixed(PhysicsWorld.Of(world.Runtime), line, obstaclesInLanes ? 0.3f : 0.05f, obstaclesInLanes);
    }

    /// <summary>Floor under every point, and a runner's sphere from each point to the next meets nothing fixed.</summary>
    private static void RunsOverFloorClearOfAnythingFixed(PhysicsWorld physics, WaypointPath path, float below, bool obstaclesInLanes)
    {
        var points = path.waypoints;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i].Position;
            Assert.True(physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, 1.5f, out var floor, triggers: QueryTriggers.Ignore),
                $"{path.SceneObject.Name} point {i} at {p} has no floor under it");
            Assert.NotEqual("Ground", floor.Collider.SceneObject.Tag);
            Assert.InRange(floor.Point.Y, p.Y - below, p.Y + 0.05f);
            if (i == 0) continue;
            var from = points[i - 1].Position + new Vector3(0f, 0.9f, 0f);
            var along = p - points[i - 1].Position;
            if (physics.SphereCast(from, 0.35f, along, along.Length(), out var hit, triggers: QueryTriggers.Ignore)
                && !(obstaclesInLanes && Moves(hit.Collider.Transform)))
                Assert.Fail($"{path.SceneObject.Name} runs from point {i - 1} to {i} into '{hit.Collider.SceneObject.Name}' at {hit.Point}");
        }
    }

    private static bool Moves(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is not null || t.SceneObject.GetComponent<RotateObject>() is not null
                || t.SceneObject.GetComponent<ObjPosChanger>() is not null || t.SceneObject.GetComponent<RotationObj>() is not null)
                return true;
        return false;
    }

    /// <summary>The racing line is clean: never knocked into the water, a podium place within the level's time.</summary>
    [Theory]
    [InlineData(1, 1UL, 26.0, 40.0)]
    [InlineData(1, 7UL, 26.0, 40.0)]
    [InlineData(1, 12UL, 26.0, 40.0)]
    [InlineData(2, 1UL, 32.0, 48.0)]
    [InlineData(2, 7UL, 32.0, 48.0)]
    [InlineData(2, 12UL, 32.0, 48.0)]
    [InlineData(3, 1UL, 20.0, 48.0)]
    [InlineData(3, 7UL, 20.0, 48.0)]
    [InlineData(3, 12UL, 20.0, 48.0)]
    [InlineData(4, 1UL, 38.0, 52.0)]
    [InlineData(4, 7UL, 38.0, 52.0)]
    [InlineData(4, 12UL, 38.0, 52.0)]
    [InlineData(5, 1UL, 45.0, 55.0)]
    [InlineData(5, 7UL, 45.0, 55.0)]
    [InlineData(5, 12UL, 45.0, 55.0)]
    [InlineData(6, 1UL, 48.0, 64.0)]
    [InlineData(6, 7UL, 48.0, 64.0)]
    [InlineData(6, 12UL, 48.0, 64.0)]
    public void TheAutopilotOnTheRacingLineWinsWithoutFallingWithinTheLevelsTime(int level, ulong seed, double fastest, double slowest)
    {
        using var race = new LevelRace(level, seed);
        race.Steer();
        var lowest = float.MaxValue;
        var frames = race.World.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, race.Player.Transform.Position.Y);
            return race.PlayerFinished;
        }, LevelRace.Frames(slowest + 20), "the player crossing the finish");

        Assert.InRange(frames * LevelRace.FrameTime, fastest, slowest);
        Assert.InRange(PlayersRaceController.race!.players.IndexOf(race.Player), 0, 2);
        Assert.True(lowest > -1f, $"the player fell to y = {lowest}");
        race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf, LevelRace.Frames(6), "the victory panel");
        Assert.Empty(race.World.Errors);
    }

    /// <summary>Times are from the race's start, as the game-over panel shows.</summary>
    [Theory]
    [InlineData(1, 25.0, 60.0)]
    [InlineData(2, 30.0, 75.0)]
    [InlineData(3, 18.0, 83.0)]
    [InlineData(4, 40.0, 85.0)]
    [InlineData(5, 42.0, 85.0)]
    [InlineData(6, 45.0, 95.0)]
    public void WithoutThePlayerThreeBotsReachTheFinishAndEndTheRace(int level, double fastest, double slowest)
    {
        using var race = new LevelRace(level);
        var seen = race.WatchFinish();
        var bots = BotsController.bot!.bots;
        var starts = new Vector3[bots.Count];
        for (var i = 0; i < bots.Count; i++) starts[i] = bots[i].Transform.Position;

        // Every bot gets going: none is stuck at the gate or on its first obstacle.
        race.World.Step(LevelRace.Frames(8));
        for (var i = 0; i < bots.Count; i++)
            Assert.True(Vector3.Distance(bots[i].Transform.Position, starts[i]) > 10f, $"{bots[i].Name} is still at its start");

        var frames = race.World.RunUntil(() => race.Game.panelGameOver!.ActiveSelf, LevelRace.Frames(slowest - 8 + 5), "the game-over panel");

        Assert.True(seen.Count >= 3, $"{seen.Count} bots came to the finish");
        Assert.InRange(frames * LevelRace.FrameTime + 8, fastest, slowest);
        Assert.Empty(race.World.Errors);
    }

    [Theory]
    [InlineData(1, -8f, 30f)]     // beside the posts
    [InlineData(1, 2f, 60f)]      // off the first bridge
    [InlineData(1, 0f, 110f)]     // into the jump gap
    [InlineData(1, 30f, 146f)]    // off the final stretch
    [InlineData(2, 3.5f, 33f)]    // off the side of the sliding bridge
    [InlineData(2, 4f, 68f)]      // off the hammer bridge
    [InlineData(2, 0f, 108f)]     // into the jump gap
    [InlineData(2, 30f, 145f)]    // off the final stretch
    [InlineData(3, 7f, 44f)]      // off the side of the pushers' deck
    [InlineData(3, 0f, 106f)]     // into the jump gap
    [InlineData(3, 33f, 131f)]    // into the deck's gap instead of the portal
    [InlineData(4, 0f, 93f)]      // through the thin ice
    [InlineData(4, 6.5f, 118f)]   // off the side of the rocking deck
    [InlineData(4, 0f, 133f)]     // into the jump gap
    [InlineData(4, 45f, 156f)]    // off the final stretch
    [InlineData(5, 5.5f, 26f)]    // off the side of the pendulum alley
    [InlineData(5, -6f, 110f)]    // into the river beside the raft
    [InlineData(5, 0f, 169f)]     // into the jump gap
    [InlineData(5, 66f, 188f)]    // into the shrine's gap instead of the portal
    [InlineData(6, 4.5f, 47f)]    // off the side of the sliding bridge
    [InlineData(6, 4.5f, 215f)]   // beside the turning disc
    [InlineData(6, 49f, 248f)]    // into the last gap instead of the portal
    public void AFallAnywhereOffTheCourseEndsInTheWaterAndPutsThePlayerBack(int level, float x, float z)
    {
        using var race = new LevelRace(level);
        race.World.Step(30);
        var start = race.Player.Transform.Position;
        race.Player.Transform.Position = new Vector3(x, 0.5f, z);

        race.World.RunUntil(() => Vector3.Distance(race.Player.Transform.Position, start) < 0.5f,
            LevelRace.Frames(4), "the player put back after falling");
        Assert.Empty(race.World.Errors);
    }

    public enum Carry { Slides, Turns, Rocks }

    /// <summary>
    /// A runner set down off the middle of a carrying platform rides it for six seconds with nobody at the stick: a
    /// sliding raft keeps it in its place, a turning disc keeps it at its distance from the centre, a rocking deck
    /// (which turns riders a little with its tilt) keeps it near where it stood.
    /// </summary>
    [Theory]
    [InlineData(3, "SlidingRaft/Raft/Deck", 1.5f, 0f, Carry.Slides, 0.3f)]
    [InlineData(3, "SlidingRaft/Raft/Deck", -1.5f, 1.5f, Carry.Slides, 0.3f)]
    [InlineData(3, "SlidingRaft/Raft/Deck", 0f, -1.5f, Carry.Slides, 0.3f)]
    [InlineData(3, "TurningDisc/Disc", 1.5f, 0f, Carry.Turns, 0.3f)]
    [InlineData(3, "TurningDisc/Disc", 0f, -3f, Carry.Turns, 0.3f)]
    [InlineData(4, "Seesaw/Pivot/Deck", 0f, 0f, Carry.Rocks, 0.3f)]
    [InlineData(4, "Seesaw/Pivot/Deck", -3f, -3f, Carry.Rocks, 0.3f)]
    [InlineData(4, "Seesaw/Pivot/Deck", 3f, 3.5f, Carry.Rocks, 0.3f)]
    [InlineData(5, "Raft/Mover/Deck", 2f, 0f, Carry.Slides, 0.3f)]
    [InlineData(5, "Raft/Mover/Deck", -2f, 3f, Carry.Slides, 0.3f)]
    [InlineData(5, "Raft/Mover/Deck", 0f, -3.5f, Carry.Slides, 0.3f)]
    [InlineData(5, "Rocking/Deck1", 3f, 2f, Carry.Rocks, 1.2f)]
    [InlineData(5, "Rocking/Deck2", -4f, -2f, Carry.Rocks, 1.2f)]
    [InlineData(5, "Rocking/Deck2", 0f, 0f, Carry.Rocks, 1.2f)]
    [InlineData(6, "LavaCrossing/Raft/Deck", 1.2f, 0f, Carry.Slides, 0.3f)]
    [InlineData(6, "LavaCrossing/Raft/Deck", -1.2f, 1.5f, Carry.Slides, 0.3f)]
    [InlineData(6, "LavaCrossing/Disc", 2f, 0f, Carry.Turns, 0.3f)]
    [InlineData(6, "LavaCrossing/Disc", 0f, -3f, Carry.Turns, 0.3f)]
    public void ARunnerSetDownOnACarrierRidesItWithoutSlidingOff(int level, string platformPath, float dx, float dz, Carry carry, float drift)
    {
        using var race = new LevelRace(level);
        var platform = race.Course.Find(platformPath)!;
        var carrier = platform.SceneObject.GetComponent<AttachPlatform>()!;
        var body = race.Player.GetComponent<Rigidbody>()!;
        var physics = PhysicsWorld.Of(race.World.Runtime);
        var spot = platform.Position + new Vector3(dx, 0f, dz);
        Assert.True(physics.Raycast(spot + 2f * Vector3.UnitY, -Vector3.UnitY, 4f, out var top, triggers: QueryTriggers.Ignore));
        Assert.Same(platform.SceneObject, top.Collider.SceneObject);
        race.Player.Transform.Position = top.Point + new Vector3(0f, 0.05f, 0f);
        var radius = MathF.Sqrt(dx * dx + dz * dz);
        var startRunner = race.Player.Transform.Position;
        float worst = 0f, travel = 0f;
        var carried = false;

        for (var frame = 0; frame < LevelRace.Frames(6); frame++)
        {
            race.World.Step(1);
            var at = race.Player.Transform.Position;
            var offset = at - platform.Position;
            Assert.True(offset.Y > -0.6f && offset.Y < 1.2f, $"the runner left {platformPath} at frame {frame}: offset {offset}");
            var flat = new Vector2(offset.X, offset.Z);
            worst = MathF.Max(worst, carry switch
            {
                Carry.Slides => Vector2.Distance(flat, new Vector2(dx, dz)),
                Carry.Turns => MathF.Abs(flat.Length() - radius),
                _ => Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(spot.X, spot.Z)),
            });
            travel = MathF.Max(travel, Vector3.Distance(at, startRunner));
            carried |= carrier.rigidbodies.Contains(body);
        }

        Assert.True(carried, $"{platformPath} never carried the runner");
        Assert.True(worst < drift, $"the runner drifted {worst} from its place on {platformPath}");
        // Really carried: the raft slid it along, or the disc turned it round.
        if (carry != Carry.Rocks) Assert.True(travel > 1f, $"the runner only travelled {travel} on {platformPath}");
        Assert.Empty(race.World.Errors);
    }

    /// <summary>Won, a level's Next places the next level and starts its race (level 1 against slow bots, to win it).</summary>
    [Theory]
    [InlineData(1, 5f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0f)]
    [InlineData(5, 0f)]
    public void NextAfterAWonLevelPlacesTheNextOneAndStartsItsRace(int level, float botSpeed)
    {
        using var race = new LevelRace(level, botSpeed: botSpeed > 0f ? botSpeed : null);
        race.Steer();
        race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf, LevelRace.Frames(90), "the victory panel");
        var firstCopy = LevelManager.levelManager!.currentLevelPrefab;

        race.Click("HUD/VictoryPanel/Next");
        race.World.Step(2);
        Assert.False(race.Game.panelVictory!.ActiveSelf);
        Assert.False(race.World.Runtime.FindObject("HUD/Coming")!.ActiveSelf);
        Assert.Equal(level, LevelManager.levelManager.currentLevel);
        Assert.Equal($"Level{level + 1}", LevelManager.levelManager.currentLevelPrefab!.Name);
        Assert.True(firstCopy!.IsDestroyed);
        Assert.True(race.Player.ActiveSelf);
        Assert.True(race.Game.isPlaying);
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void NextAfterTheLastLevelOffersTheRaceAgainAndThatStartsTheLastLevelAgain()
    {
        var last = LevelRace.NewLibrary().BuildScene("LevelsScene")
            .Select(o => o.GetComponent<LevelManager>()).First(m => m is not null)!.levelPrefabs.Length;
        using var race = new LevelRace(last);
        race.Steer();
        race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf, LevelRace.Frames(90), "the victory panel");
        var firstCopy = LevelManager.levelManager!.currentLevelPrefab;

        race.Click("HUD/VictoryPanel/Next");
        race.World.Step(2);
        var coming = race.World.Runtime.FindObject("HUD/Coming")!;
        Assert.True(coming.ActiveSelf);

        race.Click("HUD/Coming/Replay");
        race.World.Step(2);
        Assert.False(coming.ActiveSelf);
        Assert.True(race.Player.ActiveSelf);
        Assert.Equal(last - 1, LevelManager.levelManager.currentLevel);
        Assert.Equal($"Level{last}", LevelManager.levelManager.currentLevelPrefab!.Name);
        Assert.True(firstCopy!.IsDestroyed);
        Assert.Empty(race.World.Errors);
    }
}
