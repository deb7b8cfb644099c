using System.Numerics;

namespace Dashway.Game.Tests.Player;

public class AutopilotTests
{
    [Fact]
    public void TheAutopilotRunsThePlayerAlongAStraightPathThroughTheJoystick()
    {
        using var scene = new PlayerScene();
        scene.Floor();
        var camera = scene.Camera();
        var joystick = scene.Joystick();
        scene.Create<AudioManager>("Audio");
        var game = scene.Create<GameController>("Game");
        var runner = scene.Runner(Vector3.Zero, joystick, camera: camera);
        // Across the camera's view, so the runner has to turn and the stick has to go sideways.
        var path = scene.Create<WaypointPath>("Path", p => p.waypoints = new[] { 3f, 6f, 9f, 12f }
            .Select(x => scene.World.Create($"WP{x}").Transform).ToArray());
        for (var i = 0; i < path.Count; i++) path.waypoints[i].Position = new Vector3(3f * (i + 1), 0f, 0f);
        var pilot = scene.Create<Autopilot>("Autopilot", a => a.path = path);

        scene.Step(20);
        Assert.False(joystick.IsDriven);
        Assert.True(runner.Transform.Position.Length() < 0.05f);

        game.isPlaying = true;
        var reached = new List<int>();
        var sideways = 0f;
        var drift = 0f;
        scene.World.RunUntil(() =>
        {
            if (reached.Count == 0 || reached[^1] != pilot.Current) reached.Add(pilot.Current);
            sideways = MathF.Max(sideways, joystick.Horizontal);
            drift = MathF.Max(drift, MathF.Abs(runner.Transform.Position.Z));
            return pilot.Current == path.Count;
        }, 400, "the end of the path");
        Assert.Equal(new[] { -1, 0, 1, 2, 3, 4 }, reached);
        Assert.True(sideways > 0.95f, $"stick {sideways}");
        Assert.True(drift < 1.5f, $"drift {drift}");
        Assert.InRange(runner.Transform.Position.X, 11f, 13.5f);

        // Done: the stick is let go and the runner comes to a stop.
        scene.Run(1f);
        Assert.False(joystick.IsDriven);
        Assert.True(Flat(runner.Body.Velocity).Length() < 0.5f);

        // Put back behind (a respawn): it heads for the nearest waypoint ahead, not the old target.
        runner.Transform.Position = new Vector3(5f, 0f, 0f);
        scene.Step();
        Assert.Equal(1, pilot.Current);
        Assert.True(joystick.IsDriven);

        game.isPlaying = false;
        scene.Step();
        Assert.False(joystick.IsDriven);
        Assert.Empty(scene.World.Errors);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
