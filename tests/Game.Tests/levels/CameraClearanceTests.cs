using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.Levels;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// The cameras over a whole autopilot race of each level: the follow camera never sits inside anything solid and sees
/// the runner's head or body, and the end screen's camera looks at the finish from somewhere free.
/// </summary>
public class CameraClearanceTests
{
    private static readonly Vector3 Head = new(0f, 1.6f, 0f);
    private static readonly Vector3 Body = new(0f, 0.9f, 0f);

    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void TheFollowCameraStaysOutOfSceneryAndSeesTheRunnerAndTheEndScreenSeesTheFinish(int level)
    {
        using var race = new LevelRace(level);
        race.Steer();
        var camera = race.Player.GetComponent<UserControl>()!.mainCamera!;
        var physics = PhysicsWorld.Of(race.World.Runtime);
        var drawn = new List<MeshRenderer>();
        var inside = new List<string>();
        var hidden = new List<string>();
        var samples = 0;

        for (var frame = 0; race.Player.ActiveSelf && frame < LevelRace.Frames(90); frame++)
        {
            race.World.Step(1);
            if (frame % 10 != 0 || !race.Player.ActiveSelf) continue;
            samples++;
            var eye = camera.Transform.Position;
            drawn.Clear();
            race.World.Runtime.FindComponents(drawn);
            if (physics.ContainsPoint(eye, out var solid))
                inside.Add($"frame {frame}: in '{solid!.SceneObject.Path}' at {eye}");
            foreach (var r in drawn)
                if (Drawn(r, race.Player) && OrientedBox.Of(r).Contains(eye))
                    inside.Add($"frame {frame}: in the mesh of '{r.SceneObject.Path}' at {eye}");
            var at = race.Player.Transform.Position;
            if (Blocker(physics, drawn, eye, at + Head, race.Player) is { } a && Blocker(physics, drawn, eye, at + Body, race.Player) is not null)
                hidden.Add($"frame {frame}: behind '{a}' from {eye}");
        }

        Assert.True(samples > LevelRace.Frames(20) / 10, $"only {samples} samples");
        Assert.True(inside.Count == 0, string.Join("\n", inside));
        Assert.True(hidden.Count <= 0.02 * samples, $"{hidden.Count} of {samples} samples hide the runner:\n" + string.Join("\n", hidden));

        race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf, LevelRace.Frames(2), "the victory panel");
        AssertTheEndScreenSeesTheFinish(race);
    }

    /// <summary>Lost, on levels whose last stretch turns away from the start: the end screen still looks at the finish.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void WithoutThePlayerTheGameOverScreenSeesTheFinish(int level)
    {
        using var race = new LevelRace(level);
        race.World.RunUntil(() => race.Game.panelGameOver!.ActiveSelf, LevelRace.Frames(100), "the game-over panel");
        race.World.Step(1);
        AssertTheEndScreenSeesTheFinish(race);
    }

    private static void AssertTheEndScreenSeesTheFinish(LevelRace race)
    {
        var physics = PhysicsWorld.Of(race.World.Runtime);
        var view = race.Game.UIcamera!.GetComponent<Camera>()!;
        Assert.True(view.ActiveAndEnabled);
        var end = view.Transform.Position;
        Assert.False(physics.ContainsPoint(end, out var wall), $"the end camera is in '{wall?.SceneObject.Path}'");
        var finish = race.Level.finish!.Position;
        var onScreen = view.WorldToScreenPoint(finish);
        var rect = view.PixelRect;
        Assert.True(onScreen.Z > 0f && rect.Contains(new Vector2(onScreen.X, onScreen.Y)), $"the finish at {finish} is off the end screen: {onScreen}");
        var drawn = new List<MeshRenderer>();
        race.World.Runtime.FindComponents(drawn);
        Assert.Null(Blocker(physics, drawn, end, finish, race.Player));
        Assert.Empty(race.World.Errors);
    }

    /// <summary>
    /// The first thing the eye sees on its way to <paramref name="target"/>: a collider with something drawn on it at
    /// full opacity, or a mesh drawn at full opacity whether it has a collider or not. See-through and undrawn colliders
    /// are looked past, as are the runner's own parts, and with <paramref name="pastBots"/> the bots too.
    /// </summary>
    internal static string? Blocker(PhysicsWorld physics, List<MeshRenderer> drawn, Vector3 eye, Vector3 target, SceneObject runner, bool pastBots = false)
    {
        var passed = new HashSet<Collider>();
        var line = target - eye;
        var length = line.Length();
        var renderers = new List<MeshRenderer>();
        while (physics.Raycast(eye, line, length, out var hit, c => !passed.Contains(c) && !c.Transform.IsChildOf(runner.Transform)))
        {
            var c = hit.Collider;
            passed.Add(c);
            renderers.Clear();
            (c.AttachedRigidbody?.SceneObject ?? c.SceneObject).GetComponentsInChildren(renderers);
            foreach (var r in renderers)
                if (Hides(r, runner, pastBots)) return c.SceneObject.Path;
        }
        foreach (var r in drawn)
        {
            if (!Hides(r, runner, pastBots)) continue;
            var box = OrientedBox.Of(r);
            if (box.Contains(eye) || box.Entry(eye, line / length, length, 0f, out _)) return r.SceneObject.Path;
        }
        return null;
    }

    /// <summary>Drawn in full (not faded, not glass), and not a part of the runner itself.</summary>
    private static bool Hides(MeshRenderer r, SceneObject runner, bool pastBots) =>
        Drawn(r, runner) && r.opacity >= 1f && !(pastBots && IsBot(r.Transform));

    private static bool IsBot(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.SceneObject.CompareTag("Bot")) return true;
        return false;
    }

    /// <summary>A solid mesh on screen, faded or not, and not a part of the runner itself.</summary>
    private static bool Drawn(MeshRenderer r, SceneObject runner) =>
        r.ActiveAndEnabled && r.mesh is not null && !(r.sharedMaterial?.IsTransparent ?? false) && !r.Transform.IsChildOf(runner.Transform);
}
