/*
 * Plays four scenarios (daily gift, reward timer, shop, race) with a given culture in force and
 * writes what they store, log and show into one text. The theory makes that text for each culture
 * and compares it with the one made under the invariant culture. For the two to be comparable,
 * clocks and random seeds are fixed and the temporary folder's name is masked. The scenarios work
 * through static state, namely the current culture, PlayDate.LocalNow and the running race, so
 * they run one after another.
 */
using System.Globalization;
using System.Text;
using Dashway.Desktop;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Levels;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;
using Dashway.Game.Tests.Flow;

namespace Dashway.Game.Tests;

/// <summary>
/// The daily gift, the daily reward's timer, the shop and a whole race under cultures with other calendars, digits,
/// separators and signs: everything they store, log and show comes out as under the invariant culture.
/// </summary>
public sealed class CultureTests
{
    /// <summary>
    /// A fixed moment for the gift and the shop, so no result depends on the day the tests run.
    /// </summary>
    private static readonly DateTime Now = new(2025, 3, 20, 18, 30, 0, DateTimeKind.Local);

    /// <summary>
    /// A name is a culture, optionally followed by a slash and the calendar to use in place of its
    /// default one; Make takes it apart.
    /// </summary>
    public static TheoryData<string> Cultures => new()
    {
        "ar-SA",            // the Umm al-Qura calendar, which cannot show most dates
        "fa-IR",            // the Persian calendar, its own minus sign
        "th-TH",            // the Buddhist era
        "ja-JP/Japanese",   // the eras of the Japanese calendar
        "he-IL/Hebrew",     // the Hebrew calendar
        "ar-EG",            // Arabic-Indic digits, its own decimal separator
        "de-DE",            // a decimal comma
        "sv-SE",            // a true minus sign
    };

    private static CultureInfo Make(string name)
    {
        var parts = name.Split('/');
        // GetCultureInfo hands out a shared read-only object, and setting a calendar on that would
        // throw; the clone can be changed. "ja-JP/Japanese" splits into the culture "ja-JP" and
        // the calendar "Japanese", while "de-DE" has one part and keeps its own calendar.
        var culture = (CultureInfo)CultureInfo.GetCultureInfo(parts[0]).Clone();
        if (parts.Length > 1)
            culture.DateTimeFormat.Calendar = parts[1] switch
            {
                "Japanese" => new JapaneseCalendar(),
                "Hebrew" => new HebrewCalendar(),
                _ => throw new ArgumentException(name),
            };
        return culture;
    }

    /// <summary>
    /// Made once and shared by all rows. Transcript sets the culture itself, so it does not matter
    /// which row asks first.
    /// </summary>
    private static readonly Lazy<string> Invariant = new(() => Transcript(CultureInfo.InvariantCulture));

    [Theory]
    [MemberData(nameof(Cultures))]
    public void EverythingStoredLoggedAndShownIsAsUnderTheInvariantCulture(string name)
    {
        var culture = Make(name);
        var seen = Transcript(culture);
        var expected = Invariant.Value;
        if (seen == expected) return;
        var a = seen.Split('\n');
        var b = expected.Split('\n');
        var i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        Assert.Fail($"under {name}, line {i + 1} reads\n  {(i < a.Length ? a[i] : "(nothing)")}\nwhere the invariant culture has\n  {(i < b.Length ? b[i] : "(nothing)")}");
    }

    /// <summary>What the four runs store, log and show, one line each, with the culture in force.</summary>
    private static string Transcript(CultureInfo culture)
    {
        // Kept so that the finally block can put both cultures back even when a scenario throws;
        // otherwise later tests on this thread could run under the wrong one.
        var before = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        var folder = Directory.CreateTempSubdirectory("dashway-culture-");
        var text = new StringBuilder();
        try
        {
            Gift(text, folder.FullName);
            Timer(text, folder.FullName);
            Shop(text, folder.FullName);
            Race(text);
            // The folder has a new random name on each run, so a path in a log message would make
            // two otherwise equal texts differ.
            return text.ToString().Replace(folder.FullName, "<folder>", StringComparison.Ordinal);
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = before;
            folder.Delete(recursive: true);
        }
    }

    /// <summary>A line of the test's own, its numbers written the same way whatever the culture.</summary>
    private static void Say(StringBuilder text, FormattableString line) => text.Append(line.ToString(CultureInfo.InvariantCulture)).Append('\n');

    private static void Lines(StringBuilder text, string part, CapturingLogSink log)
    {
        foreach (var e in log.Entries) text.Append(part).Append(": [").Append(e.Level).Append("] ").Append(e.Message).Append('\n');
        log.Clear();
    }

    private static void Gift(StringBuilder text, string folder)
    {
        var path = Path.Combine(folder, "gift.json");
        var prefs = new FilePreferenceStore(path);
        prefs.SetInt("score", 10);
        // 25 hours before Now is 17:30 on 19 March, so the world starts with a play date from the
        // day before.
        prefs.SetString(LevelManager.PlayDateKey, PlayDate.Write(Now.AddHours(-25)));
        using var w = new RaceWorld(prefs: prefs);
        // Drops what was logged while the world was being built; only the day checks are to
        // appear.
        w.World.LogSink.Clear();
        // Hours after 18:30 on 20 March: 0 and 2 fall on that day, 27 on the 21st and 51 on the
        // 22nd. At 3 a date 400 days ahead is stored first, which shows how a date in the future
        // is handled.
        foreach (var (hours, stored) in new (double, string?)[] { (0, null), (2, null), (3, PlayDate.Write(Now.AddDays(400))), (27, null), (51, null) })
        {
            if (stored is not null) prefs.SetString(LevelManager.PlayDateKey, stored);
            PlayDate.LocalNow = () => Now.AddHours(hours);
            w.Levels.dayCheck();
            Say(text, $"gift at +{hours}h: coins {prefs.GetInt("score")}, date {prefs.GetString(LevelManager.PlayDateKey)}");
        }
        Lines(text, "gift", w.World.LogSink);
        // The raw file is part of the text, so a number or date written to disk in a culture's own
        // form is caught even if it reads back well.
        text.Append(File.ReadAllText(path));
    }

    private static void Timer(StringBuilder text, string folder)
    {
        var path = Path.Combine(folder, "timer.json");
        var log = new CapturingLogSink();
        using var _ = Log.Capture(log);
        var clock = new DateTime(2026, 3, 29, 1, 30, 0, DateTimeKind.Utc);
        var prefs = new FilePreferenceStore(path);
        // The timer reads the clock variable through the lambda, so assigning to it below moves
        // the timer's time. The fixed seed makes the amounts repeat.
        var timer = new StoredRewardTimer(prefs, new Rng(7), () => clock);
        Say(text, $"timer: ready {timer.CanRewardNow}, amounts {timer.RandomReward()} {timer.RandomReward()} {UIManager.RewardFor(timer.RandomReward())}");
        timer.ResetNextRewardTime();
        // Moves the clock from 01:30:00 to 00:27:57 on the next day, so that hours, minutes and
        // seconds all play a part in the countdown.
        clock = clock.AddHours(22).AddMinutes(57).AddSeconds(57);
        Say(text, $"timer: {UIManager.CountdownCaption(timer.TimeUntilReward)}, ready {timer.CanRewardNow}");
        // A second store on the same file has to read the saved time back from its text, which
        // tests parsing as well as writing.
        var again = new StoredRewardTimer(new FilePreferenceStore(path), new Rng(1), () => clock);
        Say(text, $"timer read again: {UIManager.CountdownCaption(again.TimeUntilReward)}");
        prefs.SetString(StoredRewardTimer.NextRewardKey, clock.AddDays(30).ToString("o", CultureInfo.InvariantCulture));
        // Values are read from left to right, so the stored text is the one left after
        // TimeUntilReward has been asked.
        Say(text, $"timer far ahead: {UIManager.CountdownCaption(timer.TimeUntilReward)}, stored {prefs.GetString(StoredRewardTimer.NextRewardKey)}");
        Lines(text, "timer", log);
        text.Append(File.ReadAllText(path));
    }

    private static void Shop(StringBuilder text, string folder)
    {
        const string shop = "HUD/Panels/ShopPanel";
        var path = Path.Combine(folder, "shop.json");
        var prefs = new FilePreferenceStore(path);
        prefs.SetInt("score", 1000);
        // Gift left its own clock here, so it is set again; with the play date stored as the same
        // moment, the shop opens on a day already played.
        PlayDate.LocalNow = () => Now;
        prefs.SetString(LevelManager.PlayDateKey, PlayDate.Write(Now));
        using var world = new TestWorld(content: LevelRace.NewLibrary(), prefs: prefs);
        world.Runtime.Services.Set<IAdsService>(new ScriptedAds { AutoResult = true, IsRewardedVideoReady = true });
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
        world.Step(2);
        void Press(string p) => world.Runtime.FindObject(p)!.GetComponent<Button>()!.Click();
        string Caption(string p) => world.Runtime.FindObject(p)!.GetComponent<Text>()!.text;
        Press("HUD/StartPanel/Shop");
        world.Step(2);
        // Sunny comes twice: the second visit shows its question and caption after the first one
        // has been answered.
        foreach (var item in new[] { "Costumes/Sunny", "Hats/Cap", "Hats/TopHat", "Costumes/Sunny" })
        {
            if (item.StartsWith("Hats", StringComparison.Ordinal)) Press($"{shop}/Box/HatsTab");
            Press($"{shop}/Box/{item}");
            world.Step();
            // "no question" stands for a closed panel, and the next line then leaves the Yes
            // button alone.
            var question = world.Runtime.FindObject($"{shop}/SurePanel")!.ActiveInHierarchy ? Caption($"{shop}/SurePanel/Box/Question") : "no question";
            if (question != "no question") Press($"{shop}/SurePanel/Box/Yes");
            world.Step();
            Say(text, $"shop {item}: {question}; coins {Caption($"{shop}/Box/Coins")}, HUD {Caption("HUD/TopBar/Coins")}, caption {Caption($"{shop}/Box/{item}/Price")}");
        }
        Lines(text, "shop", world.LogSink);
        text.Append(File.ReadAllText(path));
    }

    private static void Race(StringBuilder text)
    {
        // Level and seed are fixed, so frames, place and coins can be compared between cultures.
        using var race = new LevelRace(1, seed: 3);
        race.Steer();
        var crossed = race.World.RunUntil(() => race.PlayerFinished, LevelRace.Frames(90), "the player crossing the finish");
        // IndexOf counts from 0, so the first in the list gets place 1; a runner missing from it
        // would show as place 0.
        var place = PlayersRaceController.race!.players.IndexOf(race.Player) + 1;
        // Waits for either panel, so a lost race also ends the run; the line below records which
        // one it was.
        var ended = race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf || race.Game.panelGameOver!.ActiveSelf, LevelRace.Frames(10), "the end panel");
        Say(text, $"race: crossed at frame {crossed}, place {place}, ended {ended} frames later, victory {race.Game.panelVictory!.ActiveSelf}, coins {race.World.Runtime.Prefs.GetInt("score")}");
        Say(text, $"race: runner at {race.Player.Transform.Position}");
        Lines(text, "race", race.World.LogSink);
    }
}
