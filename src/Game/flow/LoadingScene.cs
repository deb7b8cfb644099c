namespace Dashway.Game;

/// <summary>Boot step: hands the game scene to the loading screen as soon as it runs.</summary>
public sealed class LoadingScene : Behaviour
{
    /// <summary>Loads the next scene behind a loading screen.</summary>
    public ILoadingScreen? lsm;

    protected override void OnFirstFrame()
    {
    }

    public void VideoADS() => LevelManager.levelManager?.VideoAds();
}
