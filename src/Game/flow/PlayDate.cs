using System.Globalization;

namespace Dashway.Game.Flow;

/// <summary>
/// The daily gift's stored date. New texts are written in the invariant round-trip form, so a change of the device's
/// culture cannot make them unreadable. Older texts were written in the general form of whatever culture the device
/// had then: they are read in the current culture first, then in the invariant one, and failing those by their numbers
/// alone, taking the earliest reading that is not in the future, so a culture change never takes the gift away.
/// </summary>
public static class PlayDate
{
    /// <summary>The local clock the gift is measured against; tests put a fixed one in.</summary>
    public static Func<DateTime> LocalNow = static () => DateTime.Now;

    public static string Write(DateTime localTime) => AsLocal(localTime).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>A moment as the log shows it: the same digits and calendar in every culture.</summary>
    public static string Show(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The time from <paramref name="last"/> to <paramref name="now"/> as the clock really ran, so a change to or
    /// from summer time neither brings the gift an hour early nor moves a fresh date into the future.
    /// </summary>
    public static TimeSpan Since(DateTime last, DateTime now) => AsLocal(now).ToUniversalTime() - AsLocal(last).ToUniversalTime();

    /// <summary>
    /// Reads a stored text as a local date and time. <paramref name="legacy"/> tells that it was not in the current
    /// form (and is worth writing again). False for an empty or unreadable text.
    /// </summary>
    public static bool TryRead(string? text, DateTime now, out DateTime value, out bool legacy)
    {
        legacy = false;
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var exact))
        {
            value = AsLocal(exact);
            return true;
        }

        legacy = true;
        if (TryCulture(text, CultureInfo.CurrentCulture, now, out value) || TryCulture(text, CultureInfo.InvariantCulture, now, out value))
            return true;
        return TryByNumbers(text, now, out value);
    }

    private static bool TryCulture(string text, CultureInfo culture, DateTime now, out DateTime value)
    {
        if (DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out value) && AsLocal(value) <= now)
        {
            value = AsLocal(value);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Year, month, day, hour, minute and second by their digits, in every order a culture writes dates in
    /// (year first; day, month, year; month, day, year), with an afternoon hour when the text may say so.
    /// </summary>
    private static bool TryByNumbers(string text, DateTime now, out DateTime value)
    {
        var n = new int[6];
        var digits = new int[6];
        var count = 0;
        var letters = false;
        for (var i = 0; i < text.Length && count < 6;)
        {
            var d = CharUnicodeInfo.GetDecimalDigitValue(text[i]);
            if (d < 0)
            {
                letters |= char.IsLetter(text[i]);
                i++;
                continue;
            }
            var v = 0;
            var len = 0;
            while (i < text.Length && (d = CharUnicodeInfo.GetDecimalDigitValue(text[i])) >= 0)
            {
                if (len < 9) v = v * 10 + d;
                len++;
                i++;
            }
            n[count] = v;
            digits[count] = len;
            count++;
        }
        value = default;
        if (count < 3) return false;

        var found = false;
        var earliestPast = DateTime.MaxValue;
        var earliest = DateTime.MaxValue;
        void Take(int year, int month, int day, int hour)
        {
            if (year < 100) year += 2000;
            if (month is < 1 or > 12 || day < 1 || year is < 1 or > 9999 || day > DateTime.DaysInMonth(year, month)) return;
            if (hour > 23 || n[4] > 59 || n[5] > 59) return;
            var t = new DateTime(year, month, day, hour, n[4], n[5], DateTimeKind.Local);
            if (t < earliest) earliest = t;
            if (t <= now && t < earliestPast) earliestPast = t;
            found = true;
        }
        // A 12-hour clock: 12 AM is midnight and 12 PM noon. Without a marker we know, both halves of the day are tried.
        var pm = letters && n[3] <= 12 && ContainsAny(text, PmMarkers);
        var am = letters && n[3] <= 12 && !pm && ContainsAny(text, AmMarkers);
        var twelveHour = letters && n[3] <= 12;
        for (var h = 0; h < 2; h++)
        {
            if (h == 1 && (!twelveHour || am || pm)) break;
            var afternoon = pm || (twelveHour && !am && h == 1);
            var hour = !twelveHour ? n[3] : afternoon ? (n[3] == 12 ? 12 : n[3] + 12) : (n[3] == 12 ? 0 : n[3]);
            if (digits[0] == 4) Take(n[0], n[1], n[2], hour);
            else
            {
                Take(n[2], n[1], n[0], hour);
                Take(n[2], n[0], n[1], hour);
            }
        }
        if (!found) return false;
        // Every reading lies ahead only when the stored time really is in the future.
        value = earliestPast != DateTime.MaxValue ? earliestPast : earliest;
        return true;
    }

    private static readonly string[] PmMarkers = ["PM", "pm", "p.m.", "P.M.", "午後", "下午", "오후"];
    private static readonly string[] AmMarkers = ["AM", "am", "a.m.", "A.M.", "午前", "上午", "오전"];

    private static bool ContainsAny(string text, string[] markers)
    {
        foreach (var m in markers)
            if (text.Contains(m, StringComparison.Ordinal)) return true;
        return false;
    }

    private static DateTime AsLocal(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t.ToLocalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(t, DateTimeKind.Local),
        _ => t,
    };
}
