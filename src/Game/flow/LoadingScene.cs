namespace Dashway.Game.Flow;

/// <summary>Boot step: hands the game scene to the loading screen as soon as it runs. In the game scene it only
/// offers the sponsor break.</summary>
public sealed class LoadingScene : Behaviour
{
    /// <summary>Loads the next scene behind a loading screen.</summary>
    public ILoadingScreen? lsm;

    /// <summary>Off where the game scene itself holds this component for its sponsor break.</summary>
    public bool loadOnStart = true;

    /// <summary>The break is offered only when the level reached is a multiple of this (2: after every second level).</summary>
    public int everyLevels = 1;

    protected override void OnFirstFrame()
    {
        if (!loadOnStart) return;
        var screen = lsm ?? Runtime.Services.Get<ILoadingScreen>();
        if (screen is null)
        {
            Log.Warning("No loading screen is installed; the game scene is loaded without one.", this);
            Runtime.LoadScene(GameController.GameSceneName);
            return;
        }
        screen.LoadScene(GameController.GameSceneName);
    }

    // Named as the content's bound calls name it.
    /// <summary>Bound after the next level is placed, so the break holds its countdown until it closes.</summary>
    public void VideoADS()
    {
        if (LevelManager.levelManager is not { } levels) return;
        if (everyLevels > 1 && levels.currentLevel % everyLevels != 0) return;
        levels.VideoAds();
    }
}
