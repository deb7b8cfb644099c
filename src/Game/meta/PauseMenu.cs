namespace Dashway.Game.Meta;

/// <summary>
/// What the pause panel's buttons do: go on with the race, start the same level again, go back to the menu, or open
/// the settings over it.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public PanelStack? panels;
    public SceneObject? settingsPanel;

    public void Resume() => panels?.CloseAll();

    /// <summary>The same level from its start gate, as Retry does after a lost race.</summary>
    public void Restart()
    {
        panels?.CloseAll();
        // The runner goes back to its start pose, the finish order empties and the bots go back to theirs.
        UserControl.userControl?.Reset();
        UIManager.uiTexts?.rewardAni?.SetActive(false);
        // A time trial starts again as a time trial: the race start would store its level as the player's progress.
        if (Replay.TimeTrial.Running) Replay.TimeTrial.trial!.Begin(Replay.TimeTrial.trial.Level - 1);
        else LevelManager.levelManager?.InstanciatePrefabs(0);
    }

    /// <summary>Back to the start screen: the game scene is loaded again.</summary>
    public void Menu()
    {
        panels?.CloseAll();
        GameController.data?.Restart();
    }

    public void Settings() => panels?.Open(settingsPanel);

    /// <summary>Closes the panel on top (the settings panel's Back).</summary>
    public void Back() => panels?.CloseTop();
}
