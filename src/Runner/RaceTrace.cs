using System.Globalization;
using Dashway.Game;

namespace Dashway.Runner;

/// <summary>
/// Prints the state of the race twice a second of game time ("trace: t=... state=... player=(x, y, z)"), so that a
/// person or a test driving the window from outside can follow what happens; a change of state prints at once (a
/// paused race runs no game time).
/// </summary>
public sealed class RaceTrace : Behaviour
{
    private const float Period = 0.5f;
    private float next;
    private GameController.State? shown;

    public static void Install(Runtime runtime)
    {
        var o = new SceneObject("RaceTrace") { PersistAcrossLoads = true };
        o.AddComponent<RaceTrace>();
        runtime.Spawn(o);
    }

    protected override void OnAfterFrame()
    {
        GameController.State? now = GameController.data is { IsDestroyed: false } game ? game.gameState : null;
        if (Time.GameTime < next && now == shown) return;
        next = Time.GameTime + Period;
        if (now == GameController.State.InGame && shown != now) TraceOutfit();
        shown = now;
        var state = now?.ToString() ?? "none";
        var player = LevelManager.levelManager is { player: { IsDestroyed: false } runner } ? runner.Transform.Position : default;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"trace: t={Time.GameTime:0.00} state={state} player=({player.X:0.00}, {player.Y:0.00}, {player.Z:0.00})"));
        Console.Out.Flush();
    }

    /// <summary>What the player's runner wears as a race starts or goes on ("trace: wearing costume=Sunny hat=Cap").</summary>
    private static void TraceOutfit()
    {
        if (LevelManager.levelManager is not { player: { IsDestroyed: false } runner } || runner.GetComponent<UserCharacterControll>() is not { } body) return;
        Console.Out.WriteLine($"trace: wearing costume={body.WornCostume?.Name ?? "none"} hat={body.WornHat?.Name ?? "none"}");
    }
}
