using System.Globalization;
using Dashway.Engine;
using Dashway.Game;

namespace Dashway.Runner;

/// <summary>
/// Prints the state of the race twice a second of game time ("trace: t=... state=... player=(x, y, z)"), so that a
/// person or a test driving the window from outside can follow what happens.
/// </summary>
public sealed class RaceTrace : Behaviour
{
    private const float Period = 0.5f;
    private float next;

    public static void Install(Runtime runtime)
    {
        var o = new SceneObject("RaceTrace") { PersistAcrossLoads = true };
        o.AddComponent<RaceTrace>();
        runtime.Spawn(o);
    }

    protected override void OnAfterFrame()
    {
        if (Time.GameTime < next) return;
        next = Time.GameTime + Period;
        var state = GameController.data is { } game && !game.IsDestroyed ? game.gameState.ToString() : "none";
        var player = LevelManager.levelManager is { player: { IsDestroyed: false } runner } ? runner.Transform.Position : default;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"trace: t={Time.GameTime:0.00} state={state} player=({player.X:0.00}, {player.Y:0.00}, {player.Z:0.00})"));
        Console.Out.Flush();
    }
}
