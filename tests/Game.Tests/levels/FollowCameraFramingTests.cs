using System.Numerics;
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

    /// <summary>
    /// All along the racing line, run by the autopilot: the line's point <see cref="LookAhead"/> further on (just over
    /// the floor) is inside the follow camera's view, clear of its edges, and no scenery hides it, so the floor to take
    /// next shows before the runner must turn onto it, and a line weaving across the lane stays on the upright screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void AllAlongTheRacingLineTheWayAheadIsOnScreen(int level)
    {
        using var race = new LevelRace(level, botSpeed: 1f);
        race.Steer();
        var line = race.RacingLine.waypoints.Select(w => w.Position).ToArray();
        var camera = race.Player.GetComponent<UserControl>()!.mainCamera!;
        var physics = PhysicsWorld.Of(race.World.Runtime);
        var drawn = new List<MeshRenderer>();
        var faults = new List<string>();
        var hidden = 0;
        var samples = 0;
        for (var frame = 0; race.Player.ActiveSelf && !race.PlayerFinished && frame < LevelRace.Frames(120); frame++)
        {
            race.World.Step(1);
            if (frame % 6 != 0 || !race.Player.ActiveSelf || race.PlayerFinished || !OpenDoor.openDoor!.open) continue;
            var at = race.Player.Transform.Position;
            var ahead = Ahead(line, at, LookAhead) + new Vector3(0f, 0.3f, 0f);
            samples++;
            var rect = camera.PixelRect;
            var p = camera.WorldToScreenPoint(ahead);
            var margin = 0.03f * rect.Width;
            var time = $"{frame * LevelRace.FrameTime:0.00} s at {at}";
            if (p.Z <= 0f || p.X < rect.X + margin || p.X > rect.X + rect.Width - margin || p.Y < rect.Y + margin || p.Y > rect.Y + rect.Height - margin)
            {
                faults.Add($"{time}: the way ahead {ahead} is off the screen ({p.X:0},{p.Y:0}), camera heading {camera.Transform.EulerAngles.Y:0}");
                continue;
            }
            drawn.Clear();
            race.World.Runtime.FindComponents(drawn);
            // A post on the course hides a spot of the floor, not the way: hidden is hidden across a stride.
            var eye = camera.Transform.Position;
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead - eye)) * 0.6f;
            if (SceneryBlocker(physics, drawn, eye, ahead) is { } wall && SceneryBlocker(physics, drawn, eye, ahead - across) is not null
                && SceneryBlocker(physics, drawn, eye, ahead + across) is not null)
            {
                // The first frame something comes across, before it has begun to fade.
                hidden++;
                if (hidden > 0.02 * samples + 1) faults.Add($"{time}: the way ahead {ahead} is behind '{wall}'");
            }
        }
        Assert.True(samples > 50, $"only {samples} samples");
        Assert.True(faults.Count == 0, $"level {level}, {faults.Count} of {samples} samples:\n" + string.Join("\n", faults.Take(30)));
    }

    /// <summary>The point <paramref name="distance"/> further along the line from where it passes nearest <paramref name="at"/>.</summary>
    private static Vector3 Ahead(Vector3[] line, Vector3 at, float distance)
    {
        var best = float.MaxValue;
        var segment = 0;
        var t = 0f;
        for (var i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            var u = Math.Clamp(Vector3.Dot(at - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            var d = Vector3.DistanceSquared(at, a + ab * u);
            if (d < best) (best, segment, t) = (d, i, u);
        }
        var left = distance;
        var from = line[segment] + (line[segment + 1] - line[segment]) * t;
        for (var i = segment; i + 1 < line.Length; i++)
        {
            var to = line[i + 1];
            var length = Vector3.Distance(from, to);
            if (length >= left) return from + (to - from) * (left / length);
            left -= length;
            from = to;
        }
        return line[^1];
    }

    /// <summary>Scenery (drawn in full, moved by no body, no portal) in the way from the eye to the point.</summary>
    private static string? SceneryBlocker(PhysicsWorld physics, List<MeshRenderer> drawn, Vector3 eye, Vector3 target)
    {
        var line = target - eye;
        var length = line.Length() - 0.2f;
        var dir = line / line.Length();
        foreach (var r in drawn)
        {
            if (!r.ActiveAndEnabled || r.mesh is null || r.opacity < 1f || (r.sharedMaterial?.IsTransparent ?? false) || Moved(r.Transform)) continue;
            var box = OrientedBox.Of(r);
            if (box.Contains(eye) || box.Entry(eye, dir, length, 0f, out _)) return r.SceneObject.Path;
        }
        return null;
    }

    private static bool Moved(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            // A portal's veil is the way itself.
            if (t.SceneObject.GetComponent<Rigidbody>() is not null || t.SceneObject.GetComponent<Teleport>() is not null
                || t.SceneObject.CompareTag("Player") || t.SceneObject.CompareTag("Bot")) return true;
        return false;
    }
}
