using Dashway.Game;

namespace Dashway.Game.Tests;

/// <summary>A daily reward timer a test sets by hand; resets and draws are counted.</summary>
public sealed class ScriptedRewardTimer : IDailyRewardTimer
{
    public bool Disabled { get; set; }
    public TimeSpan TimeUntilReward { get; set; }
    public bool CanRewardNow => TimeUntilReward <= TimeSpan.Zero;

    /// <summary>What <see cref="RandomReward"/> returns.</summary>
    public int NextAmount { get; set; } = 100;
    public int Draws { get; private set; }
    public int Resets { get; private set; }

    public int RandomReward()
    {
        Draws++;
        return NextAmount;
    }

    public void ResetNextRewardTime()
    {
        Resets++;
        TimeUntilReward = TimeSpan.FromHours(24);
    }
}
