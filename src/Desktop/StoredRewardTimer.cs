using System.Globalization;

namespace Dashway.Desktop;

/// <summary>
/// The daily reward timer kept in the preference file: the next reward's moment as an invariant UTC round-trip text,
/// so neither a culture change nor a time-zone change misreads it.
/// </summary>
public sealed class StoredRewardTimer(IPreferenceStore prefs, Rng random, Func<DateTime>? utcNow = null) : IDailyRewardTimer
{
    public const string NextRewardKey = IDailyRewardTimer.NextRewardKey;
    public static readonly TimeSpan Interval = TimeSpan.FromHours(24);

    /// <summary>Drawn amounts lie in [MinReward, MaxReward].</summary>
    public int MinReward { get; init; } = 50;
    public int MaxReward { get; init; } = 150;

    public bool Disabled { get; set; }

    private readonly Func<DateTime> clock = utcNow ?? (static () => DateTime.UtcNow);
    private string? readText;
    private DateTime readValue;
    private bool readable;
    private bool warned;

    public bool CanRewardNow => NextReward() is not { } next || clock() >= next;

    public TimeSpan TimeUntilReward
    {
        get
        {
            if (NextReward() is not { } next) return TimeSpan.Zero;
            var left = next - clock();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    public int RandomReward() => random.Range(MinReward, MaxReward + 1);

    public void ResetNextRewardTime() => Store(clock() + Interval);

    /// <summary>The stored moment, brought back to a day from now when it lies further ahead; null when there is none or it cannot be read.</summary>
    private DateTime? NextReward()
    {
        var text = prefs.GetString(NextRewardKey);
        if (text.Length == 0) return null;
        // Asked every frame: the text is parsed again only when it changed.
        if (!ReferenceEquals(text, readText) && text != readText)
        {
            readText = text;
            readable = DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed);
            readValue = readable ? parsed.ToUniversalTime() : default;
        }
        if (!readable)
        {
            if (!warned) Log.Warning($"The stored daily reward time \"{text}\" cannot be read; the reward is ready.");
            warned = true;
            return null;
        }
        var latest = clock() + Interval;
        if (readValue > latest)
        {
            // The clock was moved back or the file edited: never lock the reward away for more than a day.
            Store(latest);
            return latest;
        }
        return readValue;
    }

    private void Store(DateTime utc)
    {
        var text = utc.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);
        prefs.SetString(NextRewardKey, text);
        readText = text;
        readValue = utc.ToUniversalTime();
        readable = true;
        warned = false;
    }
}
