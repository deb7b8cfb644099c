namespace Dashway.Game.Flow;

/// <summary>Holds the coarse race state, the end panels, the countdown, the music switch and the vibration switch.</summary>
public sealed class GameController : Behaviour
{
    public enum State : int
    {
        InGame = 0,
        /// <summary>A race on hold: game time stands still until <see cref="Resume"/>.</summary>
        Paused = 1,
        Complete = 2,
        StartUp = 3,
    }

    public static GameController? data;

    // Spelled as the content files name it.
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

    public const string GameSceneName = "LevelsScene";

    /// <summary>The time scale in force when the race was paused; an advert may have set it.</summary>
    private float scaleBeforePause = 1f;

    protected override void OnCreate()
    {
        Runtime.Time.TargetFrameRate = 300;
        data = this;
        gameState = State.StartUp;
        if (ResetPreferences) Runtime.Prefs.DeleteAll();
    }

    protected override void OnFirstFrame() => ShowStartPanel();

    public void ShowStartPanel()
    {
        var audio = Audio();
        audio?.Play("Theme");
        audio?.Stop("InGame");
    }

    public void HideStartPanel()
    {
        if (panelStart is { ActiveInHierarchy: true }) panelStart.SetActive(false);
    }

    public void StartPlay()
    {
        LeavePause();
        gameState = State.InGame;
        isPlaying = true;

        // A new race on the same scene: the last race's end screens go and the stick comes back, otherwise the
        // hidden joystick cannot steer and a stale panel would block the next victory or game over.
        panelVictory?.SetActive(false);
        panelGameOver?.SetActive(false);
        UIcamera?.SetActive(false);
        joystick?.SceneObject.SetActive(true);
        if (joystick is not null) joystick.Hidden = false;

        if (countDown is not null)
        {
            countDown.SetActive(true);
            countDown.GetComponent<LegacyAnimation>()?.Play();
        }
        HideStartPanel();
        var audio = Audio();
        audio?.Stop("Theme");
        audio?.Play("InGame");
        OnGameStart.Invoke();
    }

    public void Complete()
    {
        LeavePause();
        gameState = State.Complete;
        isPlaying = false;
        OnGameComplete.Invoke();
    }

    public void Victory()
    {
        if (gameState == State.Complete || panelGameOver is { ActiveInHierarchy: true }) return;
        Complete();
        panelVictory?.SetActive(true);
        UIcamera?.SetActive(true);
    }

    public void LevelChange()
    {
        if (gameState != State.Complete) Complete();
    }

    public void GameOver()
    {
        if (gameState == State.Complete || panelVictory is { ActiveInHierarchy: true }) return;
        joystick?.SceneObject.SetActive(false);
        Complete();
        panelGameOver?.SetActive(true);
        UIcamera?.SetActive(true);
    }

    public void Restart()
    {
        // The time scale outlives the scene: a reload from the pause panel must not start the menu frozen.
        LeavePause();
        Runtime.LoadScene(GameSceneName);
    }

    /// <summary>Holds a race that is being played: state <see cref="State.Paused"/>, game time stopped.</summary>
    public void Pause()
    {
        if (gameState != State.InGame || !isPlaying) return;
        gameState = State.Paused;
        scaleBeforePause = Time.Scale;
        Time.Scale = 0f;
    }

    /// <summary>Lets a paused race go on where it stood.</summary>
    public void Resume() => LeavePause();

    private void LeavePause()
    {
        if (gameState != State.Paused) return;
        gameState = State.InGame;
        // Only a scale still at zero is ours to put back: an advert that ran meanwhile restores its own.
        if (Time.Scale == 0f) Time.Scale = scaleBeforePause;
    }

    protected override void OnFrame()
    {
        // Once the player is over the line the stick has nothing left to do: its ring goes until the next race.
        if (joystick is null || joystick.Hidden || !isPlaying) return;
        if (UserControl.userControl is { } player && PlayersRaceController.race is { } race && race.players.Contains(player.SceneObject))
            joystick.Hidden = true;
    }

    public void VibCancel()
    {
        vibCtrl = !vibCtrl;
        Log.Info(vibCtrl ? "True" : "False", this);
    }

    private AudioManager? Audio() => Runtime.FindComponent<AudioManager>();
}
