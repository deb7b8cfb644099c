using Dashway.Engine.Input;

namespace Dashway.Game.Camera;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// The race screen's picture-in-picture of the director's view: shown while a race runs, the setting is on and the
/// director's camera has a picture. V or the HUD button switches it; the choice is kept. Switched off, the
/// director's camera object goes off too, so it costs nothing. It steps aside through the countdown and the first
/// moment after GO (the gate would fill it) and while any panel is open over the race.
/// </summary>
public sealed class BroadcastInset : Behaviour
{
    public const string SettingKey = "settings.broadcastInset";

    /// <summary>The picture with its frame.</summary>
    public SceneObject? inset;
    public CameraImage? picture;
    /// <summary>The button that switches the inset; shown while a race runs.</summary>
    public SceneObject? toggleButton;
    /// <summary>The object of the camera the director films with.</summary>
    public SceneObject? broadcastCamera;

    /// <summary>
    /// Game seconds after GO before the picture comes in: the runners are still leaving the pen, where the gate's
    /// posts and banner stand between them and every rig.
    /// </summary>
    public const double AfterGo = 1.0;

    /// <summary>The director's camera films while racing whether or not the inset is on (a replay shown through it).</summary>
    [NotAuthored] public bool keepFilming;

    private bool on = true;
    private PanelStack? panels;

    public bool IsOn => on;

    protected override void OnFirstFrame()
    {
        on = SettingsMenu.ReadInt(Runtime.Prefs, SettingKey, 1, 0, 1) == 1;
        panels = Runtime.FindComponent<PanelStack>();
        Apply();
        Refresh();
    }

    /// <summary>Bound to the HUD button.</summary>
    public void Toggle()
    {
        on = !on;
        Runtime.Prefs.SetInt(SettingKey, on ? 1 : 0);
        Apply();
        Refresh();
    }

    protected override void OnFrame()
    {
        if (GameControls.Of(Runtime).TvPicture.WasPressed(InputState.Of(Runtime))) Toggle();
        else Refresh();
    }

    private static bool Racing => GameController.data is not { isPlaying: false };

    /// <summary>The runners have been out of the pen for a moment (or no gate holds them).</summary>
    public static bool PastTheGate => OpenDoor.openDoor is not { IsDestroyed: false } gate
        || (gate.open && gate.Runtime.Time.GameTimeExact - gate.openedAt >= AfterGo);

    /// <summary>The race is under way on screen: the runners are out of the pen, nothing holds it and no panel covers it.</summary>
    private bool Live =>
        PastTheGate
        && GameController.data is not { gameState: not GameController.State.InGame }
        && panels is not { IsDestroyed: false, Count: > 0 }
        && Time.Scale > 0f;

    /// <summary>A full-screen view (the finish view) has taken the screen from the follow camera.</summary>
    public static bool ScreenTakenOver(Runtime runtime) => Camera.FindMain(runtime) is { } main && main.IsCoveredOnScreen;

    private void Apply()
    {
        var film = (on || keepFilming) && Racing;
        if (broadcastCamera is { IsDestroyed: false } cam && cam.ActiveSelf != film) cam.SetActive(film);
    }

    private void Refresh()
    {
        var racing = Racing;
        Apply();
        var show = on && racing && Live && (picture is null || picture.HasPicture);
        if (inset is { IsDestroyed: false } i && i.ActiveSelf != show) i.SetActive(show);
        // Over a full-screen view the button would switch a picture that is not showing.
        var button = racing && !ScreenTakenOver(Runtime);
        if (toggleButton is { IsDestroyed: false } b && b.ActiveSelf != button) b.SetActive(button);
    }
}
