namespace Dashway.Game;

/// <summary>Owns the player's progress and coins, places the current level and starts its race.</summary>
public sealed class LevelManager : Behaviour
{
    [Serializable]
    public sealed class SectionLevels
    {
        public List<level> levelParts = new();
    }

    /// <summary>The placed copy of the current level template.</summary>
    public SceneObject? currentLevelPrefab;

    /// <summary>The player's runner.</summary>
    public SceneObject? player;

    /// <summary>Where each level goes: element i places the copy of template i.</summary>
    public Transform[] prefabsTransform = Array.Empty<Transform>();

    /// <summary>Level templates in play order; element i is shown as level i + 1.</summary>
    public SceneObject[] levelPrefabs = Array.Empty<SceneObject>();

    public static LevelManager? levelManager;

    /// <summary>The current template's own descriptor (not the placed copy's).</summary>
    public level? curretLevelId;

    /// <summary>Index of the current level, from 0.</summary>
    public int currentLevel;
    public int goldCounter;

    /// <summary>Coin total in memory.</summary>
    public int sumPoint;
    public int bestScore;
    public int bestLevel;
    public int bestLevelState;

    /// <summary>The stored level the scene started with.</summary>
    public int startLevel;

    protected override void OnCreate()
    {
        levelManager = this;
    }

    protected override void OnFirstFrame()
    {
    }

    public void InstanciatePrefabs(int value)
    {
    }

    public void tryLevelLoad()
    {
    }

    public void Reset()
    {
    }

    public void dayCheck()
    {
    }

    public void giveGift()
    {
    }

    public void videoReward()
    {
    }

    public void RewardAddReward()
    {
    }

    public void VideoAds()
    {
    }
}
