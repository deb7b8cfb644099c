using System.Globalization;

namespace Dashway.Game.Flow;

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

    // Spelled as it always was, like the authored names beside it.
    /// <summary>
    /// The current level's descriptor: the placed copy's once there is one (its finish stands where the race is run),
    /// the template's own before the first placement.
    /// </summary>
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

    // The keys stored preference files already hold: changing one loses a player's progress.
    public const string LevelKey = "level";
    public const string CoinsKey = "score";
    public const string LevelStateKey = "LevelState";
    public const string BestScoreKey = "Score";
    public const string PlayDateKey = "PlayDate";

    public const int GiftCoins = 200;
    public const int VideoCoins = 25;

    private Action<bool>? videoDone;
    private Runtime? videoRuntime;
    private bool warnedNoLevels;

    public int LevelCount => levelPrefabs.Length;

    protected override void OnCreate()
    {
        var prefs = Runtime.Prefs;
        startLevel = ValidLevel(prefs.GetInt(LevelKey), warnAs: "stored");
        if (LevelCount > 0 && startLevel != prefs.GetInt(LevelKey)) prefs.SetInt(LevelKey, startLevel);
        sumPoint = Coins.Stored(prefs);
        curretLevelId = TemplateDescriptor(startLevel);
        currentLevel = startLevel;
        levelManager = this;
        bestLevel = prefs.GetInt(LevelKey);
        bestLevelState = prefs.GetInt(LevelStateKey);
        bestScore = prefs.GetInt(BestScoreKey);
    }

    protected override void OnFirstFrame()
    {
        sumPoint = Coins.Stored(Runtime.Prefs);
        ShowCoins();
        // The start screen already names the level the next race runs, not the scene's placeholder.
        ShowLevel();
    }

    private void ShowLevel()
    {
        if (UIManager.uiTexts?.levelInfo is { } levelText) levelText.text = "L" + (currentLevel + 1).ToString(CultureInfo.InvariantCulture);
    }

    // Named as the content's bound calls name it.
    public void InstanciatePrefabs(int value)
    {
        var prefs = Runtime.Prefs;
        var wanted = currentLevel + value;
        if (LevelCount == 0)
        {
            WarnNoLevels();
            return;
        }
        var pastTheEnd = wanted >= LevelCount;
        // The index stays a valid one for every later use (this scene and the next launch): past the last level it
        // stays on the last, and nothing is placed or started until the player replays or restarts.
        currentLevel = ValidLevel(wanted, warnAs: null);
        prefs.SetInt(LevelKey, currentLevel);
        ShowLevel();

        if (pastTheEnd)
        {
            UIManager.uiTexts?.coming?.SetActive(true);
            SyncCoins();
            prefs.SetInt(CoinsKey, sumPoint);
            return;
        }

        PlaceCurrent();
        // Every race starts from the pen behind a closed gate, whichever button started it.
        if (OpenDoor.openDoor is { } gate) gate.Rearm();
        player?.SetActive(true);
        player?.GetComponent<UserControl>()?.PlaceAtStart();
        GameController.data?.StartPlay();
        BotsController.bot?.TryStart();
        SyncCoins();
        prefs.SetInt(CoinsKey, sumPoint);
    }

    // Named as the content's bound calls name it.
    public void tryLevelLoad()
    {
        if (LevelCount == 0)
        {
            WarnNoLevels();
            return;
        }
        currentLevel = ValidLevel(currentLevel, warnAs: "current");
        PlaceCurrent();
        BotsController.bot?.AllReset();
    }

    /// <summary>
    /// Puts <paramref name="template"/>, the current level read afresh from its edited files, in place of its
    /// template and shows it: a race that was placed starts again from its gate, as the pause panel's Restart starts
    /// it; on the start screen the new course stands behind it, and nothing else moves (the camera stays put).
    /// </summary>
    public void ReplaceCurrentLevel(SceneObject template)
    {
        if (LevelCount == 0) return;
        currentLevel = ValidLevel(currentLevel, warnAs: null);
        levelPrefabs[currentLevel] = template;
        if (SceneObject.IsMissing(currentLevelPrefab))
        {
            curretLevelId = TemplateDescriptor(currentLevel);
            Runtime.FindComponent<LevelBackdrop>(includeInactive: true)?.Show();
            return;
        }
        if (Runtime.FindComponent<PauseMenu>(includeInactive: true) is { } pause)
        {
            pause.Restart();
            return;
        }
        UserControl.userControl?.Reset();
        InstanciatePrefabs(0);
    }

    public void Reset()
    {
        currentLevel = 0;
        Runtime.Prefs.SetInt(LevelKey, 0);
    }

    // Named as the content's bound calls name it.
    public void dayCheck()
    {
        var prefs = Runtime.Prefs;
        var now = PlayDate.LocalNow();
        var stored = prefs.GetString(PlayDateKey);
        DateTime? last = null;
        if (PlayDate.TryRead(stored, now, out var read, out var legacy)) last = read;
        // Never given, or a text nobody can read: the gift is due rather than lost.
        else if (stored.Length > 0) Log.Warning($"The stored gift date \"{stored}\" cannot be read; the daily gift is given now.", this);
        if (last is { } ahead && PlayDate.Since(ahead, now) < TimeSpan.Zero)
        {
            // The clock was moved back or the file edited: the next gift comes a day from now, not on that date.
            Log.Warning($"The stored gift date \"{stored}\" lies in the future; it is brought back to now.", this);
            prefs.SetString(PlayDateKey, PlayDate.Write(now));
            last = now;
            legacy = false;
        }
        Log.Info("LastDay: " + (last is { } shown ? PlayDate.Show(shown) : "none"));
        Log.Info("CurrDay: " + PlayDate.Show(now));
        if (last is not { } given || PlayDate.Since(given, now).Days >= 1)
        {
            Log.Info("New Reward!");
            prefs.SetString(PlayDateKey, PlayDate.Write(now));
            giveGift();
        }
        else if (legacy)
        {
            // Same moment, rewritten in the form every culture reads back.
            prefs.SetString(PlayDateKey, PlayDate.Write(given));
        }
    }

    public void giveGift() => Coins.Add(Runtime, GiftCoins);

    // Named as the content's bound calls name it.
    public void videoReward()
    {
        var ads = Runtime.Services.Get<IAdsService>();
        if (ads is null)
        {
            Log.Warning("No ads service is installed; the rewarded video is not shown.", this);
            return;
        }
        videoRuntime = Runtime;
        ads.ShowRewardedVideo(videoDone ??= OnVideoDone);
    }

    private void OnVideoDone(bool watched)
    {
        // The break may end after this scene was replaced; the clock and the store still belong to the runtime.
        var runtime = videoRuntime ?? SceneObject?.Runtime;
        if (runtime is null) return;
        runtime.Time.Scale = 0f;
        if (watched) PayVideo(runtime);
        runtime.Time.Scale = 1f;
    }

    public void RewardAddReward() => PayVideo(Runtime);

    private void PayVideo(Runtime runtime)
    {
        Coins.Add(runtime, VideoCoins);
        Log.Info(runtime.Prefs.GetInt(CoinsKey).ToString(CultureInfo.InvariantCulture));
    }

    public void VideoAds()
    {
        var ads = Runtime.Services.Get<IAdsService>();
        if (ads is { IsInterstitialReady: true }) ads.ShowInterstitial();
    }

    // ---- helpers ----

    /// <summary>The stored total wins over the one in memory: the shop, the popup and the finish store theirs at once.</summary>
    private void SyncCoins()
    {
        var prefs = Runtime.Prefs;
        if (prefs.HasKey(CoinsKey)) sumPoint = Coins.Stored(prefs);
    }

    private void ShowCoins()
    {
        if (UIManager.uiTexts?.goldInfo is { } coins) coins.text = sumPoint.ToString(CultureInfo.InvariantCulture);
    }

    private void PlaceCurrent()
    {
        if (!SceneObject.IsMissing(currentLevelPrefab)) Runtime.Destroy(currentLevelPrefab);
        currentLevelPrefab = null;
        var template = levelPrefabs[currentLevel];
        if (template is null)
        {
            Log.Error($"Level {currentLevel + 1} has no template; nothing is placed.", this);
            curretLevelId = null;
            return;
        }
        Vector3 position;
        Quaternion rotation;
        if (currentLevel < prefabsTransform.Length && prefabsTransform[currentLevel] is { } placement)
        {
            position = placement.LocalPosition;
            rotation = placement.LocalRotation;
        }
        else
        {
            Log.Warning($"Level {currentLevel + 1} has no placement; it is placed at its template's own pose.", this);
            position = template.Transform.LocalPosition;
            rotation = template.Transform.LocalRotation;
        }
        currentLevelPrefab = Runtime.Instantiate(template, position, rotation);
        curretLevelId = currentLevelPrefab.GetComponent<level>() ?? template.GetComponent<level>();
    }

    private level? TemplateDescriptor(int index) =>
        (uint)index < (uint)LevelCount ? levelPrefabs[index]?.GetComponent<level>() : null;

    /// <summary>The nearest valid index; an out-of-range one is reported when <paramref name="warnAs"/> names it.</summary>
    private int ValidLevel(int index, string? warnAs)
    {
        if (LevelCount == 0) return 0;
        if (index >= 0 && index < LevelCount) return index;
        var valid = index < 0 ? 0 : LevelCount - 1;
        if (warnAs is not null)
            Log.Warning($"The {warnAs} level index {index} is not one of the {LevelCount} levels; level {valid + 1} is used.", this);
        return valid;
    }

    private void WarnNoLevels()
    {
        if (warnedNoLevels) return;
        warnedNoLevels = true;
        Log.Error("LevelManager has no level templates; no level can be placed.", this);
    }
}
