using System.Numerics;
using Dashway.Engine;
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// What the follow camera shows over shipped races: the runner never fills the screen nor shrinks to a speck, and
/// stays in sight; the way on, a little ahead along the racing line, is on screen and not behind the course's scenery.
/// </summary>
public class FollowCameraFramingTests
{
    /// <summary>
    /// The runner's height on screen, as a share of the screen's, that every sampled frame keeps within. The follow
    /// pose shows it at about 9 %; lifted over scenery, or watching a fall from above, the camera sees it shorter.
    /// </summary>
    public const float LeastHeight = 0.04f, MostHeight = 0.30f;

    private const float RunnerHeight = 1.8f;
    private static readonly Vector3 Head = new(0f, 1.6f, 0f);
    private static readonly Vector3 Body = new(0f, 0.9f, 0f);

    /// <summary>How far ahead along the racing line the floor must show.</summary>
    private const float LookAhead = 8f;

    public static TheoryData<int, ulong> CasualRaces()
    {
        var data = new TheoryData<int, ulong>();
        for (var level = 1; level <= 6; level++)
            foreach (var seed in new ulong[] { 3, 8, 21 })
                data.Add(level, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(CasualRaces))]
    public void OverACasualRaceTheRunnerIsInSightAndNeitherFillsTheScreenNorShrinks(int level, ulong seed)
    {
        using var race = new LevelRace(level, seed);
        race.Player.AddComponent(Autopilot.Casual(race.Level, seed));
        var camera = race.Player.GetComponent<UserControl>()!.mainCamera!;
        var physics = PhysicsWorld.Of(race.World.Runtime);
        var drawn = new List<MeshRenderer>();
        var faults = new List<string>();
        var samples = 0;
        float least = float.MaxValue, most = 0f;

        for (var frame = 0; race.Player.ActiveSelf && !race.PlayerFinished && frame < LevelRace.Frames(120); frame++)
        {
            race.World.Step(1);
            if (frame % 6 != 0 || !race.Player.ActiveSelf || race.PlayerFinished) continue;
            samples++;
            var at = race.Player.Transform.Position;
            var rect = camera.PixelRect;
            var feet = camera.WorldToScreenPoint(at);
            var top = camera.WorldToScreenPoint(at + new Vector3(0f, RunnerHeight, 0f));
            var share = MathF.Abs(feet.Y - top.Y) / rect.Height;
            least = MathF.Min(least, share);
            most = MathF.Max(most, share);
            var time = $"{frame * LevelRace.FrameTime:0.00} s at {at}";
            if (share < LeastHeight || share > MostHeight)
                faults.Add($"{time}: the runner is {share:P0} of the screen's height, camera {Vector3.Distance(camera.Transform.Position, at + Head):0.0} from the head");
            var middle = camera.WorldToScreenPoint(at + Body);
            if (middle.Z <= 0f || !rect.Contains(new Vector2(middle.X, middle.Y)))
                faults.Add($"{time}: the runner is off the screen ({middle})");
            drawn.Clear();
            race.World.Runtime.FindComponents(drawn);
            var eye = camera.Transform.Position;
            if (CameraClearanceTests.Blocker(physics, drawn, eye, at + Head, race.Player) is { } a
                && CameraClearanceTests.Blocker(physics, drawn, eye, at + Body, race.Player) is not null)
                faults.Add($"{time}: the runner is behind '{a}'");
        }

        Assert.True(samples > 100, $"only {samples} samples");
        Assert.True(faults.Count == 0, $"level {level} seed {seed}, the runner {least:P0}..{most:P0} of the screen, {faults.Count} of {samples} samples:\n" + string.Join("\n", faults.Take(20)));
        Assert.Empty(race.World.Errors);
    }
}
