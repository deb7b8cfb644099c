using System.Globalization;

namespace Dashway.Game.Replay;

/// <summary>
/// How a race goes for the player, seen from outside it: when the gate opened, where and when the player finished,
/// and how it ended, the same for whoever follows the race (the recorder's race watch, the autoplay), so each reports
/// it in the same race line.
/// </summary>
public sealed class RaceOutcome
{
    private double gateOpenedAt = double.NaN;
    private double finishedAt = double.NaN;

    /// <summary>The player's place in the finish order, or 0.</summary>
    public int Place { get; private set; }

    /// <summary>"victory", "gameover" or "running".</summary>
    public string Result { get; private set; } = "running";

    public bool Decided => Result != "running";

    /// <summary>
    /// Game seconds from the gate opening to the player's finish (negative for a runner that beat the gate: the
    /// player may set off during the countdown); 0 without both.
    /// </summary>
    public double RaceTime => double.IsNaN(gateOpenedAt) || double.IsNaN(finishedAt) ? 0d : finishedAt - gateOpenedAt;

    public void Reset()
    {
        Place = 0;
        Result = "running";
        gateOpenedAt = finishedAt = double.NaN;
    }

    /// <summary>Notes what the race shows at game time <paramref name="now"/>; how it ended only once the game is there.</summary>
    public void Observe(GameController? game, double now)
    {
        if (double.IsNaN(gateOpenedAt) && OpenDoor.openDoor is { open: true, door: 1 }) gateOpenedAt = now;
        if (Place == 0 && LevelManager.levelManager?.player is { } you && PlayersRaceController.race is { } race)
        {
            var index = race.players.IndexOf(you);
            if (index >= 0)
            {
                Place = index + 1;
                finishedAt = now;
            }
        }
        if (game is null) return;
        if (game.panelVictory is { ActiveSelf: true }) Result = "victory";
        else if (game.panelGameOver is { ActiveSelf: true } || (game.panelGameOver is null && game.gameState == GameController.State.Complete)) Result = "gameover";
    }

    /// <summary>The race line ("race: level=1 result=victory place=1 time=41.20 coins=250").</summary>
    public string Line(int level, int coins) =>
        string.Create(CultureInfo.InvariantCulture, $"race: level={level} result={Result} place={Place} time={RaceTime:0.00} coins={coins}");
}
