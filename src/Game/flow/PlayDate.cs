using System.Globalization;

namespace Dashway.Game;

/// <summary>
/// The daily gift's stored date. New texts are written in the invariant round-trip form, so a change of the device's
/// culture cannot make them unreadable. Older texts were written in whatever culture the device had then; they are read
/// in the current culture first and, failing that, in the reading that any culture gives that is earliest without being
/// in the future, so a culture change never takes the gift away.
/// </summary>
public static class PlayDate
{
    /// <summary>The local clock the gift is measured against; tests put a fixed one in.</summary>
    public static Func<DateTime> LocalNow = static () => DateTime.Now;

    private static CultureInfo[]? gregorianCultures;

    public static string Write(DateTime localTime) => localTime.ToString("o", CultureInfo.InvariantCulture);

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
            value = exact.Kind == DateTimeKind.Utc ? exact.ToLocalTime() : exact;
            return true;
        }

        legacy = true;
        var current = CultureInfo.CurrentCulture;
        var haveCurrent = DateTime.TryParse(text, current, DateTimeStyles.AllowWhiteSpaces, out var byCurrent);
        if (haveCurrent && byCurrent <= now)
        {
            value = byCurrent;
            return true;
        }

        var found = false;
        var best = DateTime.MaxValue;
        Consider(text, CultureInfo.InvariantCulture, now, ref found, ref best);
        foreach (var culture in GregorianCultures()) Consider(text, culture, now, ref found, ref best);
        if (found)
        {
            value = best;
            return true;
        }
        // Every reading lies ahead: the stored time really is in the future.
        if (haveCurrent)
        {
            value = byCurrent;
            return true;
        }
        return false;
    }

    private static void Consider(string text, CultureInfo culture, DateTime now, ref bool found, ref DateTime best)
    {
        if (!DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out var v) || v > now) return;
        if (!found || v < best) best = v;
        found = true;
    }

    // Cultures with other calendars would read the year as, say, a Buddhist era year centuries off.
    private static CultureInfo[] GregorianCultures()
    {
        if (gregorianCultures is { } known) return known;
        var list = new List<CultureInfo>();
        foreach (var c in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
        {
            if (c.DateTimeFormat.Calendar is GregorianCalendar) list.Add(c);
        }
        return gregorianCultures = list.ToArray();
    }
}
