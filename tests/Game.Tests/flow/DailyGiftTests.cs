/*
 * Checks when the daily gift is paid and how its stored date is read, rewritten and logged. Each
 * test goes through World, which fills a preference store with a score of 10 and perhaps a date,
 * builds a race world on it and fixes the clock, and then calls dayCheck. The result is read from
 * the score (210 once the gift of 200 is paid), the stored date and the log. The clock and the
 * current culture are shared state outside the world, so the clock is set anew by World and the
 * culture is put back by Culture.
 */
using System.Globalization;

namespace Dashway.Game.Tests.Flow;

/// <summary>The daily gift's date check, with a fixed clock and the culture set per case.</summary>
public class DailyGiftTests
{
    private static readonly DateTime Now = new(2025, 3, 20, 18, 30, 0, DateTimeKind.Local);

    private sealed class Culture : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor body, so this holds the culture that was
        /// current before the switch.
        /// </summary>
        private readonly CultureInfo before = CultureInfo.CurrentCulture;
        public Culture(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);
        public void Dispose() => CultureInfo.CurrentCulture = before;
    }

    /// <summary>
    /// The store is filled before the world is built on it. A null date leaves the key out
    /// altogether, and the clock set here also undoes whatever an earlier test moved it to.
    /// </summary>
    private static (RaceWorld World, MemoryPreferenceStore Prefs) World(string? playDate)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("score", 10);
        if (playDate is not null) prefs.SetString("PlayDate", playDate);
        var w = new RaceWorld(prefs: prefs);
        PlayDate.LocalNow = () => Now;
        return (w, prefs);
    }

    /// <summary>
    /// The limit is inclusive: 1439 minutes is one short of a day and pays nothing, while 1440
    /// pays. Thirty days still pay a single gift.
    /// </summary>
    [Theory]
    [InlineData(23 * 60 + 59, false)]
    [InlineData(24 * 60, true)]
    [InlineData(30 * 24 * 60, true)]
    public void TheGiftComesOnceADayHasPassed(int minutesAgo, bool given)
    {
        var stored = PlayDate.Write(Now.AddMinutes(-minutesAgo));
        var (w, prefs) = World(stored);
        using var _ = w;
        w.Levels.dayCheck();
        Assert.Equal(given ? 210 : 10, prefs.GetInt("score"));
        Assert.Equal(given, w.World.LogSink.Contains("New Reward!"));
        // Without a gift the stored text stays as it was, so checking early does not restart the
        // wait.
        Assert.Equal(given ? PlayDate.Write(Now) : stored, prefs.GetString("PlayDate"));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    [InlineData("th-TH")]
    public void TheLogShowsBothDatesAlikeInEveryCulture(string name)
    {
        // Some of these cultures use another calendar by default; th-TH would show 2025 as 2568.
        // The expected lines are therefore the same fixed text for each culture.
        using var culture = new Culture(name);
        var (w, _) = World(PlayDate.Write(Now.AddHours(-2)));
        using var __ = w;
        w.Levels.dayCheck();
        var lines = w.World.LogSink.Messages(LogLevel.Info).Where(l => l.Contains("Day: ")).ToList();
        Assert.Equal(["LastDay: 2025-03-20 16:30:00", "CurrDay: 2025-03-20 18:30:00"], lines);
    }

    /// <summary>
    /// The offsets run from 36 seconds (0.01 hours) to nearly 7000 years, which lands around the
    /// year 9020, still below DateTime's limit of 9999.
    /// </summary>
    public static TheoryData<double, string> Ahead => new()
    {
        // hours ahead of now, culture
        { 1, "en-US" },
        { 0.01, "en-US" },
        { 24 * 400, "ar-SA" },
        { 24 * 365 * 7000, "fa-IR" },
    };

    [Theory]
    [MemberData(nameof(Ahead))]
    public void AGiftDateInTheFutureIsBroughtBackToNowWithOneWarning(double hoursAhead, string name)
    {
        using var culture = new Culture(name);
        var stored = PlayDate.Write(Now.AddHours(hoursAhead));
        var (w, prefs) = World(stored);
        using var _ = w;
        w.Levels.dayCheck();
        // A future date pays nothing by itself, but it is replaced by the current time; left in
        // place, it would hold the gift back until that date had passed.
        Assert.Equal(10, prefs.GetInt("score"));
        Assert.Equal(PlayDate.Write(Now), prefs.GetString("PlayDate"));
        var warning = Assert.Single(w.World.Warnings);
        Assert.Contains(stored, warning);
        Assert.Contains("future", warning);

        // From then on the gift is a day away, as after any gift, and nothing more is said.
        w.World.LogSink.Clear();
        // The wait now counts from the corrected date: 23.9 hours later the score is still 10, and
        // at 24 hours it becomes 210. The log was cleared first, so the last check sees only
        // warnings from these two calls.
        PlayDate.LocalNow = () => Now.AddHours(23.9);
        w.Levels.dayCheck();
        Assert.Equal(10, prefs.GetInt("score"));
        PlayDate.LocalNow = () => Now.AddHours(24);
        w.Levels.dayCheck();
        Assert.Equal(210, prefs.GetInt("score"));
        Assert.Empty(w.World.Warnings);
    }

    [Fact]
    public void NoStoredDateLogsNoneAndGivesTheGift()
    {
        using var culture = new Culture("ar-SA");
        var (w, prefs) = World(null);
        using var _ = w;
        w.Levels.dayCheck();
        Assert.Equal(210, prefs.GetInt("score"));
        Assert.Contains("LastDay: none", w.World.LogSink.Messages(LogLevel.Info));
        Assert.Equal(PlayDate.Write(Now), prefs.GetString("PlayDate"));
    }

    /// <summary>
    /// In each case the gift is paid and the current time stored, which gives the next check a
    /// readable date. Only the unreadable text is also reported, with the warning quoting it.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("not a date", true)]
    public void WithoutAReadableDateTheGiftIsDueRatherThanLost(string? stored, bool warned)
    {
        var (w, prefs) = World(stored);
        using var _ = w;
        w.Levels.dayCheck();
        Assert.Equal(210, prefs.GetInt("score"));
        Assert.Equal(PlayDate.Write(Now), prefs.GetString("PlayDate"));
        Assert.Equal(warned, w.World.Warnings.Any(m => m.Contains("not a date")));
    }

    // Texts an older build wrote in the culture the device had then ("G" form), read after the culture changed.
    [Theory]
    [InlineData("de-DE", "en-US", 25, true)]
    [InlineData("de-DE", "en-US", 2, false)]
    [InlineData("fr-FR", "ja-JP", 48, true)]
    [InlineData("en-US", "en-US", 23, false)]
    [InlineData("en-US", "de-DE", 2, false)]
    [InlineData("ko-KR", "de-DE", 2, false)]
    [InlineData("ko-KR", "en-GB", 26, true)]
    public void ADateWrittenUnderAnotherCultureIsStillRead(string writtenIn, string readIn, int hoursAgo, bool given)
    {
        string stored;
        // The block restores the earlier culture before the reading one is set. For de-DE and 25
        // hours the text is 19.03.2025 17:30:00, which en-US has to read as 19 March.
        using (new Culture(writtenIn)) stored = Now.AddHours(-hoursAgo).ToString("G", CultureInfo.CurrentCulture);
        using var culture = new Culture(readIn);
        var (w, prefs) = World(stored);
        using var _ = w;
        w.Levels.dayCheck();
        Assert.Equal(given ? 210 : 10, prefs.GetInt("score"));
        // No warning means the old text was neither given up as unreadable nor taken for a future
        // date.
        Assert.Empty(w.World.Warnings);
        // Either way the date is now kept in the form every culture reads back, for the same moment.
        Assert.Equal(PlayDate.Write(given ? Now : Now.AddHours(-hoursAgo)), prefs.GetString("PlayDate"));
    }

    [Fact]
    public void AnAmbiguousOldDateIsNotPushedIntoTheFuture()
    {
        // Written under en-GB as 4 March; en-US reads the same text as 3 April, after "now".
        string stored;
        using (new Culture("en-GB")) stored = new DateTime(2025, 3, 4, 10, 0, 0).ToString("G", CultureInfo.CurrentCulture);
        using var culture = new Culture("en-US");
        var (w, prefs) = World(stored);
        using var _ = w;
        w.Levels.dayCheck();
        // Read as 4 March the date is 16 days old and the gift is due. Read as 3 April it would
        // count as a future date, and the score would stay at 10.
        Assert.Equal(210, prefs.GetInt("score"));
    }
}
