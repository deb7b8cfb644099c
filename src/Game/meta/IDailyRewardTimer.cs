namespace Dashway.Game.Meta;

/// <summary>When the next daily reward may be taken, and how much it is worth.</summary>
public interface IDailyRewardTimer
{
    /// <summary>The preference key a stored timer keeps the next reward's moment under; the game reserves it.</summary>
    const string NextRewardKey = "dailyReward.next";

    /// <summary>Set when daily rewards are switched off: the button then leaves its caption alone.</summary>
    bool Disabled { get; }

    bool CanRewardNow { get; }

    /// <summary>Time left until the next reward; zero when one can be taken now.</summary>
    TimeSpan TimeUntilReward { get; }

    /// <summary>A fresh random amount each call.</summary>
    int RandomReward();

    /// <summary>The next reward comes a day from now.</summary>
    void ResetNextRewardTime();
}
