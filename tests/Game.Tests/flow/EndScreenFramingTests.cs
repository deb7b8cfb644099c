using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.Game.Tests.Levels;

namespace Dashway.Game.Tests.Flow;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// The end screens' camera at the window sizes the game is played at: the finish gate and the podium are whole in the
/// picture and reach down to its foot, so no band of bare floor is left under the panel.
/// </summary>
public class EndScreenFramingTests
{
    private static readonly (int Width, int Height)[] Sizes = { (540, 960), (800, 600), (1280, 720) };

    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void AfterAWinTheFinishAndThePodiumFillThePictureAtEverySize(int level)
    {
        using var race = new LevelRace(level);
        race.Steer();
        race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf, LevelRace.Frames(100), "the victory panel");
        race.World.Step(1);
        AssertFramed(race, level);
    }

    /// <summary>Lost, on levels whose last stretch turns away from the start: the same framing.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void AfterALossTheFinishFillsThePictureAtEverySize(int level)
    {
        using var race = new LevelRace(level);
        race.World.RunUntil(() => race.Game.panelGameOver!.ActiveSelf, LevelRace.Frames(100), "the game-over panel");
        race.World.Step(1);
        AssertFramed(race, level);
    }

    private static void AssertFramed(LevelRace race, int level)
    {
        var view = race.Game.UIcamera!.GetComponent<Camera>()!;
        var display = Display.Of(race.World.Runtime);
        var finish = race.Level.finish!;
        var physics = PhysicsWorld.Of(race.World.Runtime);
        Assert.True(physics.Raycast(finish.Position + Vector3.UnitY * 2f, -Vector3.UnitY, 8f, out var ground));
        var floor = ground.Point.Y;
        var gate = finish.SceneObject.GetComponent<BoxCollider>()!.Size;
        var top = new Vector3(finish.Position.X, floor + gate.Y, finish.Position.Z);
        var podium = new List<Transform>();
        foreach (var r in race.Course.SceneObject.GetComponentsInChildren<MeshRenderer>())
            if (r.SceneObject.Name.StartsWith("Podium", StringComparison.Ordinal)) podium.Add(r.Transform);

        foreach (var (w, h) in Sizes)
        {
            display.SetSize(w, h);
            race.World.Step(1);
            var at = $"level {level} at {w}x{h}, camera at {view.Transform.Position}";
            Assert.True(view.ActiveAndEnabled, at);
            Assert.False(physics.ContainsPoint(view.Transform.Position, out var wall), $"{at}: inside '{wall?.SceneObject.Path}'");

            // The gate: its line and its top on screen.
            var line = Share(view, new Vector3(finish.Position.X, floor, finish.Position.Z));
            Assert.True(Inside(line), $"{at}: the finish line is off the picture at {line}");
            var gateTop = Share(view, top);
            Assert.True(Inside(gateTop), $"{at}: the top of the gate is off the picture at {gateTop}");

            // The foot of the picture shows the finish (its podium, else the line), not a band of empty floor.
            var lowest = line.Y;
            foreach (var p in podium)
            {
                var s = Share(view, p.Position + Vector3.UnitY * (0.5f * p.LossyScale.Y));
                Assert.True(Inside(s), $"{at}: {p.SceneObject.Name} is off the picture at {s}");
                lowest = MathF.Max(lowest, Share(view, p.Position - Vector3.UnitY * (0.5f * p.LossyScale.Y)).Y);
            }
            Assert.True(lowest > 0.8f, $"{at}: the finish ends {lowest:0.00} of the height down, leaving the rest bare");
        }
        Assert.Empty(race.World.Errors);
    }

    /// <summary>Where a point lands in the picture, as shares of its width and height from the top left, and its depth.</summary>
    private static Vector3 Share(Camera view, Vector3 world)
    {
        var p = view.WorldToScreenPoint(world);
        var rect = view.PixelRect;
        return new Vector3((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height, p.Z);
    }

    private static bool Inside(Vector3 s) => s.Z > 0f && s.X is >= 0f and <= 1f && s.Y is >= 0f and <= 1f;
}
