namespace Dashway.Game;

/// <summary>
/// The game's components register in static fields when their scene is made (content and the rest of the game find
/// them there by the names they have always had). A runtime that is done leaves them behind, where the next game the
/// process runs (a content check's next race, a test) would take them for its own: this is the one place that
/// forgets them all, called when a runtime is disposed (<see cref="Runtime.Disposed"/>, hooked by the runner and the
/// test worlds).
/// </summary>
public static class GameStatics
{
    /// <summary>
    /// Everything but <see cref="PlayDate.LocalNow"/>: that is the clock a test or a replay sets before it builds the
    /// game, not something a game leaves behind.
    /// </summary>
    public static void ResetAll()
    {
        UserControl.userControl = null;
        GameController.data = null;
        LevelManager.levelManager = null;
        level.lvl = null;
        PlayersRaceController.race = null;
        BotsController.bot = null;
        OpenDoor.openDoor = null;
        UIManager.uiTexts = null;
        ShopManager.shop = null;
        Loading.load = null;
        AudioManager.instance = null;
        ParticleController.particleController = null;
        ConfettiPlay.confettiPlay = null;
        RigCameraTransition.transitioning = false;
        CamRotateControl.camRotate = new CamRotateControl();
        FollowCamera.ForgetQueries();
        Replay.ReplayFingerprint.Forget();
        Replay.GhostRace.ghosts = null;
        Replay.TimeTrial.trial = null;
    }
}
