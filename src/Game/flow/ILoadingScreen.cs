namespace Dashway.Game.Flow;

/// <summary>Loads a scene by name behind a loading screen.</summary>
public interface ILoadingScreen
{
    void LoadScene(string sceneName);
}
