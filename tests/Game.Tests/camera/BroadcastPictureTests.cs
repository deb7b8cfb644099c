using System.Numerics;
using System.Text;
using Dashway.Engine.Rendering;
using Dashway.Game.Tests.Levels;

namespace Dashway.Game.Tests.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// What the race screen's TV picture shows over whole races of every level, by the racing-line autopilot and by a
/// casual player: every rig keeps the runner in its picture, in view and not behind scenery, nearly all the time it
/// is live, a fixed rig starts on the runner, and the selection does not cut back to a rig it has just left.
/// </summary>
public class BroadcastPictureTests
{
    /// <summary>The share of a rig's live frames that must show the runner.</summary>
    private const double Shown = 0.95;

    /// <summary>Frames a rig is live at least before its share counts: a glimpse on the way past is not judged.</summary>
    private const int Judged = 20;

    /// <summary>Below this height the runner has fallen off the course (every course's floor stands at 0 or above).</summary>
    private const float Fallen = -1f;

    /// <summary>Every level by the racing-line autopilot, and by casual players on a few seeds (each runs its own bot path).</summary>
    public static TheoryData<int, string, ulong> Races()
    {
        var data = new TheoryData<int, string, ulong>();
        for (var level = 1; level <= 6; level++)
        {
            data.Add(level, "line", 3);
            foreach (var seed in new ulong[] { 3, 5, 9, 21 }) data.Add(level, "casual", seed);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Races))]
    public void EveryRigKeepsTheRunnerInItsPictureAndNoCutGoesBackAtOnce(int level, string who, ulong seed)
    {
        using var race = new LevelRace(level, seed: seed);
        if (who == "casual") race.Player.AddComponent(Autopilot.Casual(race.Level, seed));
        else race.Steer();
        var sheet = Film(race);

        var report = sheet.Report();
        Assert.True(sheet.Live > LevelRace.Frames(15), $"level {level} ({who}, seed {seed}): only {sheet.Live} live frames\n{report}");
        foreach (var rig in sheet.Rigs.Values)
            if (rig.Live >= Judged)
                Assert.True(rig.Seen >= Shown * rig.Live, $"level {level} ({who}, seed {seed}): {rig.Name} shows the runner in {rig.Seen} of {rig.Live} frames\n{report}");
        Assert.True(sheet.AimedAway.Count == 0, $"level {level} ({who}, seed {seed}): a fixed rig starts off the runner: {string.Join(", ", sheet.AimedAway)}\n{report}");
        Assert.True(sheet.QuickReturns.Count == 0, $"level {level} ({who}, seed {seed}): back to a rig at once: {string.Join(", ", sheet.QuickReturns)}\n{report}");
        Assert.Empty(race.World.Errors);
    }

    /// <summary>Steps the race to the player's finish (or its end), noting for every live frame whether the picture shows the runner.</summary>
    private static Sheet Film(LevelRace race)
    {
        var runtime = race.World.Runtime;
        var broadcast = runtime.FindObject("BroadcastCamera")!.GetComponent<Camera>()!;
        var director = LevelManager.levelManager!.currentLevelPrefab!.GetComponentInChildren<CinematicTakes>()!;
        var physics = PhysicsWorld.Of(runtime);
        var drawn = new List<MeshRenderer>();
        var sheet = new Sheet();
        Transform? last = null;
        var lastCut = -10.0;
        var leftAt = new Dictionary<Transform, double>();
        for (var frame = 0; frame < LevelRace.Frames(120); frame++)
        {
            race.World.Step(1);
            if (race.PlayerFinished || race.Game.gameState == GameController.State.Complete) break;
            if (director.rigIsForced || director.selectedRig is not { } rig) continue;
            var now = frame * LevelRace.FrameTime;
            if (rig != last)
            {
                if (last is not null) leftAt[last] = now;
                if (leftAt.TryGetValue(rig, out var left) && now - left < 0.9)
                    sheet.QuickReturns.Add($"{rig.SceneObject.Name} at {now:0.0} s, {now - left:0.00} s after leaving it");
                last = rig;
                lastCut = now;
            }
            // The picture is only up once the runners are out of the pen.
            if (!BroadcastInset.PastTheGate || !race.Player.ActiveSelf) continue;
            // Fallen below the course, the runner is out of every camera's sight until it is put back.
            if (race.Player.Transform.Position.Y < Fallen) continue;
            if (!broadcast.ActiveAndEnabled || director.cameraController!.selectedCamera != broadcast) continue;
            var row = sheet.Row(rig);
            row.Saw(race.Player.Transform.Position);
            row.Live++;
            sheet.Live++;
            drawn.Clear();
            runtime.FindComponents(drawn);
            var why = Picture.Why(broadcast, physics, drawn, race.Player);
            if (why is null) row.Seen++;
            else row.Note($"{now:0.0} s ({now - lastCut:0.0} s live): {why}");
            // A fixed camera is aimed once, at the cut: it must start on the runner.
            if (why is not null && now - lastCut < 0.5 && why.StartsWith("out of view", StringComparison.Ordinal)
                && rig.SceneObject.GetComponent<CinematicTakesRig>()?.selectedRigMode == DefaultCameraMode.Fixed)
                sheet.AimedAway.Add($"{rig.SceneObject.Name} at {now:0.0} s: {why}");
        }
        return sheet;
    }

    private sealed class Sheet
    {
        public readonly Dictionary<Transform, RigRow> Rigs = new();
        public readonly List<string> QuickReturns = new();
        public readonly List<string> AimedAway = new();
        public int Live;

        public RigRow Row(Transform rig)
        {
            if (!Rigs.TryGetValue(rig, out var row)) Rigs[rig] = row = new RigRow(rig.SceneObject.Name);
            return row;
        }

        public string Report()
        {
            var b = new StringBuilder();
            foreach (var r in Rigs.Values)
            {
                b.Append($"  {r.Name}: {r.Seen}/{r.Live} runner in {r.Low:0.0} .. {r.High:0.0}");
                if (r.Misses.Count > 0) b.Append(" misses: ").Append(string.Join("; ", r.Misses));
                b.Append('\n');
            }
            return b.ToString();
        }
    }

    private sealed class RigRow(string name)
    {
        public readonly string Name = name;
        public readonly List<string> Misses = new();
        public int Live;
        public int Seen;
        public Vector3 Low = new(float.MaxValue), High = new(float.MinValue);

        public void Saw(Vector3 at)
        {
            Low = Vector3.Min(Low, at);
            High = Vector3.Max(High, at);
        }

        public void Note(string miss)
        {
            if (Misses.Count < 6) Misses.Add(miss);
        }
    }
}

/// <summary>Whether a camera's picture shows the runner: in its view, and not behind anything drawn in full.</summary>
internal static class Picture
{
    private static readonly Vector3 Head = new(0f, 1.6f, 0f);
    private static readonly Vector3 Body = new(0f, 0.9f, 0f);

    /// <summary>Why the picture misses the runner, or null when it shows it.</summary>
    public static string? Why(Camera camera, PhysicsWorld physics, List<MeshRenderer> drawn, SceneObject runner)
    {
        var eye = camera.Transform.Position;
        var at = runner.Transform.Position;
        var rect = camera.PixelRect;
        var body = camera.WorldToScreenPoint(at + Body);
        if (body.Z <= 0f || !rect.Contains(new Vector2(body.X, body.Y)))
            return $"out of view at ({body.X / rect.Width:0.00}, {body.Y / rect.Height:0.00}) from {eye}";
        if (body.Z > camera.farClip) return $"past the far clip ({body.Z:0} m) from {eye}";
        var a = CameraClearanceTests.Blocker(physics, drawn, eye, at + Head, runner, pastBots: true);
        if (a is null) return null;
        var b = CameraClearanceTests.Blocker(physics, drawn, eye, at + Body, runner, pastBots: true);
        return b is null ? null : $"behind '{a}' from {eye}";
    }
}
