/*
 * Checks a reward timer whose next reward time is kept as text in a preference store. Setup joins
 * the timer to an in-memory store, a fixed random seed and a clock that the test moves by
 * assigning Now. The rules held here are that the wait lies between zero and 24 hours, that
 * unreadable text counts as ready, and that a wait cut down to a day is written back to the store.
 */
using System.Globalization;
using Dashway.TestKit;

namespace Dashway.Desktop.Tests;

/// <summary>The daily reward timer kept in the preference file, against a clock the test moves.</summary>
public class StoredRewardTimerTests
{
    private static readonly DateTime Start = new(2026, 3, 29, 1, 30, 0, DateTimeKind.Utc);

    private sealed class Setup
    {
        /// <summary>
        /// Read through the lambda given to the timer, so assigning it moves the clock of a timer
        /// that already exists.
        /// </summary>
        public DateTime Now = Start;
        public readonly MemoryPreferenceStore Prefs = new();
        public readonly StoredRewardTimer Timer;

        public Setup() => Timer = new StoredRewardTimer(Prefs, new Rng(7), () => Now);
    }

    [Fact]
    public void AFreshStoreIsReadyAndAResetWaitsADay()
    {
        var s = new Setup();
        Assert.True(s.Timer.CanRewardNow);
        Assert.Equal(TimeSpan.Zero, s.Timer.TimeUntilReward);
        s.Timer.ResetNextRewardTime();
        Assert.False(s.Timer.CanRewardNow);
        Assert.Equal(TimeSpan.FromHours(24), s.Timer.TimeUntilReward);
        // 24:00:00 less 22:57:57 leaves 1:02:03, with a different figure in each place so that
        // mixed-up units would show.
        s.Now = Start.AddHours(22).AddMinutes(57).AddSeconds(57);
        Assert.Equal(new TimeSpan(1, 2, 3), s.Timer.TimeUntilReward);
        s.Now = Start.AddHours(24);
        Assert.True(s.Timer.CanRewardNow);
        // Read back in a culture with other digits and separators, by a timer made afresh.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            // Shares only the store with the first timer, so the 23 hours must come from the saved
            // text, which has to read the same in any culture.
            var again = new StoredRewardTimer(s.Prefs, new Rng(1), () => Start.AddHours(1));
            Assert.Equal(TimeSpan.FromHours(23), again.TimeUntilReward);
        }
        finally
        {
            // Put back even when the assertion fails, so that the culture doesn't leak into later
            // code.
            CultureInfo.CurrentCulture = culture;
        }
    }

    public static TheoryData<string, double, bool> Stored => new()
    {
        // stored text, hours left, warns
        { Start.AddHours(5).ToString("o", CultureInfo.InvariantCulture), 5, false },
        { Start.AddDays(30).ToString("o", CultureInfo.InvariantCulture), 24, false },   // edited far ahead
        { Start.AddHours(-3).ToString("o", CultureInfo.InvariantCulture), 0, false },
        { "next tuesday", 0, true },
        { "29/03/2026 01:30:00", 0, true },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void AStoredTimeIsNeverMoreThanADayAway(string text, double hoursLeft, bool warns)
    {
        var s = new Setup();
        s.Prefs.SetString(StoredRewardTimer.NextRewardKey, text);
        var log = new CapturingLogSink();
        using (Log.Capture(log))
        {
            // Read three times because the warning for bad text must come once, not once per read.
            for (var i = 0; i < 3; i++) Assert.Equal(TimeSpan.FromHours(hoursLeft), s.Timer.TimeUntilReward);
            Assert.Equal(hoursLeft == 0, s.Timer.CanRewardNow);
        }
        Assert.Equal(warns ? 1 : 0, log.Entries.Count);
    }

    [Fact]
    public void TheClockMovedBackBringsTheRewardNoFurtherThanADayAway()
    {
        var s = new Setup();
        s.Timer.ResetNextRewardTime();
        // The stored time is now four days ahead, and the wait is cut to 24 hours. That read
        // matters, since it also stores the new time, two days before Start.
        s.Now = Start.AddDays(-3);
        Assert.Equal(TimeSpan.FromHours(24), s.Timer.TimeUntilReward);
        s.Now = Start.AddDays(-2);
        Assert.True(s.Timer.CanRewardNow);   // the clamped time was stored, not the old one
    }

    [Fact]
    public void RandomAmountsStayInTheirRangeAndVary()
    {
        var s = new Setup();
        var seen = new HashSet<int>();
        // The seed is fixed, so the 500 draws are the same on each run; both ends of the range
        // must turn up, so the maximum is inclusive.
        for (var i = 0; i < 500; i++)
        {
            var n = s.Timer.RandomReward();
            Assert.InRange(n, s.Timer.MinReward, s.Timer.MaxReward);
            seen.Add(n);
        }
        Assert.Contains(s.Timer.MinReward, seen);
        Assert.Contains(s.Timer.MaxReward, seen);
    }
}
