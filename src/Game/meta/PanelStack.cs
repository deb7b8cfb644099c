using Dashway.Engine.Input;

namespace Dashway.Game.Meta;

/// <summary>
/// The panels that open over the game (pause, settings) as one stack. Opening a panel hides the one below it (or the
/// start panel), closing it shows that one again; Escape closes the top one and never quits. A panel opened while a
/// race is being played pauses the race until the last panel has closed. With nothing open, Escape, P and the pad's
/// Start open <see cref="pausePanel"/> during a race.
/// </summary>
public sealed class PanelStack : Behaviour
{
    /// <summary>What Escape, P and Start open during a race.</summary>
    public SceneObject? pausePanel;

    /// <summary>The HUD's pause button: shown only while a race is being played and nothing is open.</summary>
    public SceneObject? pauseButton;

    /// <summary>Put away while any panel is open (the top and progress bars), so a tall panel on a wide window covers nothing.</summary>
    public List<SceneObject> hideWhileOpen = new();

    /// <summary>Small panels a panel opens over itself (a question, a notice): closing goes to the topmost one shown first.</summary>
    public List<SceneObject> dialogs = new();

    private readonly List<SceneObject> open = new();
    private readonly List<SceneObject> putAway = new();
    private readonly List<SceneObject?> hid = new();
    private bool pausedRace;
    private bool clockHeldElsewhere;

    public int Count => open.Count;
    public SceneObject? Top => open.Count > 0 ? open[^1] : null;
    public bool IsOpen(SceneObject panel) => open.Contains(panel);

    protected override void OnCreate()
    {
        pauseButton?.SetActive(false);
    }

    /// <summary>A race is on and can be held: not over, not already decided on screen.</summary>
    public static bool RaceRunning()
    {
        if (GameController.data is not { isPlaying: true } game) return false;
        if (game.gameState is not (GameController.State.InGame or GameController.State.Paused)) return false;
        return game.panelVictory is not { ActiveInHierarchy: true } && game.panelGameOver is not { ActiveInHierarchy: true };
    }

    public void Open(SceneObject? panel)
    {
        if (panel is null || panel.IsDestroyed || open.Contains(panel)) return;
        SceneObject? below = Top;
        if (below is null && GameController.data?.panelStart is { ActiveInHierarchy: true } start) below = start;
        below?.SetActive(false);
        if (open.Count == 0) PutAway();
        open.Add(panel);
        hid.Add(below);
        panel.SetActive(true);
        if (!pausedRace && GameController.data is { gameState: GameController.State.InGame } game && RaceRunning())
        {
            game.Pause();
            pausedRace = game.gameState == GameController.State.Paused;
        }
        ShowPauseButton();
    }

    public void CloseTop()
    {
        if (open.Count == 0) return;
        var top = open[^1];
        for (var i = dialogs.Count - 1; i >= 0; i--)
        {
            var d = dialogs[i];
            if (SceneObject.IsMissing(d) || !d.ActiveInHierarchy || !d.Transform.IsChildOf(top.Transform)) continue;
            d.SetActive(false);
            return;
        }
        var below = hid[^1];
        open.RemoveAt(open.Count - 1);
        hid.RemoveAt(hid.Count - 1);
        if (!top.IsDestroyed) top.SetActive(false);
        if (below is { IsDestroyed: false }) below.SetActive(true);
        if (open.Count == 0) BringBack();
        if (open.Count == 0 && pausedRace)
        {
            pausedRace = false;
            GameController.data?.Resume();
        }
        ShowPauseButton();
    }

    public void CloseAll()
    {
        while (open.Count > 0) CloseTop();
    }

    /// <summary>Opens the pause panel when a race is on and nothing is open yet (the HUD's pause button).</summary>
    public void OpenPause()
    {
        if (open.Count == 0 && RaceRunning()) Open(pausePanel);
    }

    protected override void OnFrame()
    {
        // An advert holding the clock owns Escape (it skips the advert), in its last frame as well.
        var heldElsewhere = Time.Scale == 0f && !pausedRace;
        // A key being captured for a binding (Escape cancelling one) is not a panel key either.
        var ignoreKeys = heldElsewhere || clockHeldElsewhere || InputBindings.Of(Runtime).KeysTaken;
        clockHeldElsewhere = heldElsewhere;
        if (!ignoreKeys)
        {
            var input = InputState.Of(Runtime);
            if (input.WasPressed(Key.Escape) || input.GamepadBackPressed)
            {
                if (open.Count > 0) CloseTop();
                else OpenPause();
            }
            else if (GameControls.Of(Runtime).Pause.WasPressed(input))
            {
                if (pausedRace) CloseAll();
                else OpenPause();
            }
        }
        if (open.Count == 0 && pausedRace)
        {
            pausedRace = false;
            GameController.data?.Resume();
        }
        ShowPauseButton();
    }

    private void PutAway()
    {
        putAway.Clear();
        for (var i = 0; i < hideWhileOpen.Count; i++)
        {
            var o = hideWhileOpen[i];
            if (SceneObject.IsMissing(o) || !o.ActiveSelf) continue;
            o.SetActive(false);
            putAway.Add(o);
        }
    }

    /// <summary>Only what the stack itself put away comes back.</summary>
    private void BringBack()
    {
        for (var i = 0; i < putAway.Count; i++)
            if (!SceneObject.IsMissing(putAway[i])) putAway[i].SetActive(true);
        putAway.Clear();
    }

    private void ShowPauseButton()
    {
        if (pauseButton is null) return;
        var show = open.Count == 0 && RaceRunning() && GameController.data is { gameState: GameController.State.InGame }
                   && !BroadcastInset.ScreenTakenOver(Runtime);
        if (pauseButton.ActiveSelf != show) pauseButton.SetActive(show);
    }
}
