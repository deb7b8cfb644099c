/*
 * Loads level 3 in a `LevelRace`, puts the player on a carrying platform away from its centre and
 * follows both for six seconds, one frame at a time. A downward ray finds the surface to stand on,
 * then each frame compares the runner's offset from the platform with the one it started with. The
 * largest values are kept and judged after the loop, together with the world's error list.
 */
using System.Numerics;
using Dashway.Engine;

namespace Dashway.Game.Tests.Levels;

/// <summary>Level 3, the candy course: its carrying platforms hold a runner standing anywhere on them.</summary>
public class LevelThreeRaceTests
{
    [Theory]
    [InlineData("SlidingRaft/Raft/Deck", 1.5f, 0f)]
    [InlineData("SlidingRaft/Raft/Deck", -1.5f, 1.5f)]
    [InlineData("SlidingRaft/Raft/Deck", 0f, -1.5f)]
    [InlineData("TurningDisc/Disc", 1.5f, 0f)]
    [InlineData("TurningDisc/Disc", 0f, -3f)]
    public void ARunnerStandingOffCentreOnACarryingPlatformRidesItWithoutSlidingOff(string platformPath, float dx, float dz)
    {
        using var race = new LevelRace(3);
        var platform = race.Course.Find(platformPath)!;
        var physics = PhysicsWorld.Of(race.World.Runtime);
        var spot = platform.Position + new Vector3(dx, 0f, dz);
        // The ray starts 2 above the platform's position and is 4 long, so it finds a top surface
        // up to 2 above or below that point; triggers can't stand in for the deck.
        Assert.True(physics.Raycast(spot + 2f * Vector3.UnitY, -Vector3.UnitY, 4f, out var top, triggers: QueryTriggers.Ignore));
        race.Player.Transform.Position = top.Point + new Vector3(0f, 0.05f, 0f);
        var radius = MathF.Sqrt(dx * dx + dz * dz);
        var startPlatform = platform.Position;
        var startRunner = race.Player.Transform.Position;
        float platformTravel = 0f, runnerTravel = 0f, worst = 0f;

        for (var frame = 0; frame < LevelRace.Frames(6); frame++)
        {
            race.World.Step(1);
            var offset = race.Player.Transform.Position - platform.Position;
            // Checked every frame, so the failure names the frame at which the runner fell or was
            // thrown up.
            Assert.True(offset.Y > -0.4f && offset.Y < 1.2f, $"the runner left the platform at frame {frame}: offset {offset}");
            // The raft slides without turning, so the runner keeps its offset; the disc turns it round its centre.
            var drift = platformPath.StartsWith("SlidingRaft", StringComparison.Ordinal)
                ? Vector2.Distance(new Vector2(offset.X, offset.Z), new Vector2(dx, dz))
                : MathF.Abs(new Vector2(offset.X, offset.Z).Length() - radius);
            worst = MathF.Max(worst, drift);
            platformTravel = MathF.Max(platformTravel, Vector3.Distance(platform.Position, startPlatform));
            // Without this a platform that stood still would pass, since drift alone would stay
            // near zero.
            runnerTravel = MathF.Max(runnerTravel, Vector3.Distance(race.Player.Transform.Position, startRunner));
        }

        Assert.True(worst < 0.3f, $"the runner drifted {worst} from its place on the platform");
        // It really was carried: the raft slid, or the disc turned the runner round.
        Assert.True(runnerTravel > 1f, $"the runner only travelled {runnerTravel} (the platform {platformTravel})");
        Assert.Empty(race.World.Errors);
    }
}
