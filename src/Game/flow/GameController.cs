namespace Dashway.Game;

/// <summary>Holds the coarse race state, the end panels, the countdown, the music switch and the vibration switch.</summary>
public sealed class GameController : Behaviour
{
    public enum State : int
    {
        InGame = 0,
        /// <summary>Nothing enters it; kept for the saved state numbers.</summary>
        Paused = 1,
        Complete = 2,
        StartUp = 3,
    }

    public static GameController? data;

    /// <summary>Camera of the end-of-race screens.</summary>
    public SceneObject? UIcamera;
    public SceneObject? panelStart;
    public SceneObject? panelVictory;
    public SceneObject? panelGameOver;

    /// <summary>Countdown display; its legacy animation's default clip is the countdown.</summary>
    public SceneObject? countDown;
    public bool isPlaying;
    public State gameState;
    public SceneEvent OnGameStart = new();
    public SceneEvent OnGameComplete = new();

    /// <summary>Clears the whole preference store each time the scene is created.</summary>
    public bool ResetPreferences;

    /// <summary>Vibration is only felt while this is on.</summary>
    public bool vibCtrl = true;
    public Joystick? joystick;
    public int rewardScore;

    protected override void OnCreate()
    {
        data = this;
    }

    protected override void OnFirstFrame() => ShowStartPanel();

    public void ShowStartPanel()
    {
    }

    public void HideStartPanel()
    {
    }

    public void StartPlay()
    {
    }

    public void Complete()
    {
    }

    public void Victory()
    {
    }

    public void LevelChange()
    {
    }

    public void GameOver()
    {
    }

    public void Restart()
    {
    }

    public void VibCancel()
    {
    }
}
