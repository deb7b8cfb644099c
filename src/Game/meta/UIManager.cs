namespace Dashway.Game.Meta;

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
    // Spelled as the content files name it.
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

    public const string ReadyCaption = "GRAB YOUR REWARD!";

    private Action<bool>? videoDone;
    private int pendingReward;
    private int shownSecond = -1;
    private string? caption;

    protected override void OnEnabled()
    {
        // Looked at only as the HUD comes up: a video that becomes ready later shows the button next time.
        var ads = Runtime.Services.Get<IAdsService>();
        dailyRewardBtn?.SetActive(ads is { IsRewardedVideoReady: true });
    }

    protected override void OnFirstFrame()
    {
        dailyRewardAnimator = dailyRewardBtn?.GetComponent<Animator>();
        if (BestLevel_Info is not null)
            BestLevel_Info.text = "Level " + (Runtime.Prefs.GetInt("level") + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        var timer = Runtime.Services.Get<IDailyRewardTimer>();
        if (timer is null || timer.Disabled || dailyRewardBtn is not { ActiveSelf: true }) return;
        if (timer.CanRewardNow)
        {
            SetCaption(ReadyCaption, -1);
            // The other trigger, left set while its state was current, would send the button straight back.
            dailyRewardAnimator?.ResetTrigger("deactivate");
            dailyRewardAnimator?.SetTrigger("activate");
        }
        else
        {
            var left = timer.TimeUntilReward;
            // Whole days are left out; the text is built again only when the second changes.
            var second = (left.Hours * 60 + left.Minutes) * 60 + left.Seconds;
            if (second != shownSecond || caption is null) SetCaption(CountdownCaption(left), second);
            dailyRewardAnimator?.ResetTrigger("activate");
            dailyRewardAnimator?.SetTrigger("deactivate");
        }
    }

    /// <summary>"REWARD IN hh:mm:ss" for the hours, minutes and seconds parts of <paramref name="left"/>.</summary>
    public static string CountdownCaption(TimeSpan left) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "REWARD IN {0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);

    /// <summary>The coins a drawn amount is worth.</summary>
    public static int RewardFor(int drawn) => drawn / 5 * 2;

    private void SetCaption(string text, int second)
    {
        if (second == shownSecond && ReferenceEquals(text, caption)) return;
        shownSecond = second;
        caption = text;
        if (dailyRewardBtnText is not null) dailyRewardBtnText.text = text;
    }

    public void GrabDailyReward()
    {
        var timer = Runtime.Services.Get<IDailyRewardTimer>();
        if (timer is null || !timer.CanRewardNow) return;
        var ads = Runtime.Services.Get<IAdsService>();
        pendingReward = RewardFor(timer.RandomReward());
        if (ads is null) Log.Warning("No ads service is installed; the rewarded video is not shown.", this);
        else ads.ShowRewardedVideo(videoDone ??= OnVideoDone);
        // Used up at once: a skipped video still spends the day's reward.
        timer.ResetNextRewardTime();
    }

    private void OnVideoDone(bool watched)
    {
        if (watched && !IsDestroyed) ShowRewardUI(pendingReward);
    }

    public void ShowRewardUI(int reward)
    {
        if (rewardUI is null) return;
        rewardUI.SetActive(true);
        var popup = rewardUI.GetComponent<RewardPopup>();
        // A popup resting after its last amount takes no new one; it must not stand open with nothing to do.
        if (popup is not null && !popup.Show(reward) && !popup.IsShowing) rewardUI.SetActive(false);
    }
}
