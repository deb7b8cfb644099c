namespace Dashway.Game;

/// <summary>Boot step: hands the game scene to the loading screen as soon as it runs.</summary>
public sealed class LoadingScene : Behaviour
{
    /// <summary>Loads the next scene behind a loading screen.</summary>
    public ILoadingScreen? lsm;

    protected override void OnFirstFrame()
    {
        var screen = lsm ?? Runtime.Services.Get<ILoadingScreen>();
        if (screen is null)
        {
            Log.Warning("No loading screen is installed; the game scene is loaded without one.", this);
            Runtime.LoadScene(GameController.GameSceneName);
            return;
        }
        screen.LoadScene(GameController.GameSceneName);
    }

    public void VideoADS() => LevelManager.levelManager?.VideoAds();
}
