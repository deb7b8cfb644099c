namespace Dashway.Game.Meta;

/// <summary>
/// The player's side of the HUD: its place in large type while it races, and the tag over its runner on the start
/// screen and through the countdown, so a new player sees at once which runner is theirs.
/// </summary>
public sealed class PlaceHud : Behaviour
{
    /// <summary>"1st", "2nd"...: shown while a race is on and no end screen is up.</summary>
    public Text? place;

    /// <summary>The tag over the player's runner.</summary>
    public SceneObject? youTag;

    /// <summary>The place badges over the runners: put away while an end screen (or the "coming soon" notice) is up.</summary>
    public SceneObject? badges;

    protected override void OnAfterFrame()
    {
        var game = GameController.data;
        var player = LevelManager.levelManager?.player;
        var playerShown = player is { IsDestroyed: false, ActiveInHierarchy: true };
        var ended = game is not null && (game.panelVictory is { ActiveInHierarchy: true } || game.panelGameOver is { ActiveInHierarchy: true })
                    || UIManager.uiTexts?.coming is { ActiveInHierarchy: true };

        if (badges is not null && badges.ActiveSelf == ended) badges.SetActive(!ended);

        if (youTag is not null)
        {
            var waiting = game is not null && (game.panelStart is { ActiveInHierarchy: true } || game.countDown is { ActiveInHierarchy: true });
            var show = playerShown && waiting && !ended;
            if (youTag.ActiveSelf != show) youTag.SetActive(show);
            // While the tag is up it stands for the runner; the place reads large on the HUD.
            if (show && player!.GetComponent<UserControl>()?.raceTag is { Enabled: true } badge) badge.Enabled = false;
        }

        if (place is not null)
        {
            var at = BotsController.bot?.PlayerPlace ?? 0;
            var show = game is { isPlaying: true } && !ended && at > 0;
            if (place.SceneObject.ActiveSelf != show) place.SceneObject.SetActive(show);
            if (show) place.text = Places.Ordinal(at);
        }
    }
}
