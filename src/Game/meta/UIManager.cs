namespace Dashway.Game;

/// <summary>The heads-up display: level, coin and distance texts, reward animation, and the daily reward button.</summary>
public sealed class UIManager : Behaviour
{
    public List<SceneObject> levelstateUI = new();
    public Color enableUI;
    public Color disableUI;

    public static UIManager? uiTexts;

    /// <summary>"L" and the level number.</summary>
    public Text? levelInfo;
    public Text? scoreInfo;

    /// <summary>Shown while the player's finish is being decided.</summary>
    public SceneObject? rewardAni;

    /// <summary>Coin total.</summary>
    public Text? goldInfo;
    public Text? BestLevel_Info;
    public SceneObject? tutorial;

    /// <summary>How far the player is ahead of or behind the leading bot.</summary>
    public Text? directionUI;
    public SceneObject? dailyRewardBtn;
    public Text? dailyRewardBtnText;
    public Animator? dailyRewardAnimator;

    /// <summary>The reward popup.</summary>
    public SceneObject? rewardUI;

    /// <summary>Shown when every level has been played.</summary>
    public SceneObject? coming;

    protected override void OnCreate()
    {
        uiTexts = this;
    }

    // The daily reward button (shown when a video is ready, its caption and triggers each frame, the grab and the
    // popup) is still to come: OnEnabled, OnFrame, GrabDailyReward and ShowRewardUI do nothing yet.
    protected override void OnEnabled()
    {
    }

    protected override void OnFirstFrame()
    {
        dailyRewardAnimator = dailyRewardBtn?.GetComponent<Animator>();
        if (BestLevel_Info is not null)
            BestLevel_Info.text = "Level " + (Runtime.Prefs.GetInt("level") + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
    }

    public void GrabDailyReward()
    {
    }

    public void ShowRewardUI(int reward)
    {
    }
}
