/*
 * Composes English ordinals for race places, keeping the small ones in a table for later calls.
 */
using System.Globalization;

namespace Dashway.Game.Rivals;

/// <summary>Place texts ("1st", "2nd", "3rd", "4th", ... "11th", "21st"), each built once.</summary>
public static class Places
{
    private static readonly string?[] Ordinals = new string?[64];

    public static string Ordinal(int place)
    {
        if (place < 1) return "";
        if (place < Ordinals.Length) return Ordinals[place] ??= Compose(place);
        // Places from 64 up don't fit the table and are composed on every call.
        return Compose(place);
    }

    private static string Compose(int place)
    {
        // 112 leaves 12, so "112th"; 122 leaves 22, so "122nd".
        var teen = place % 100 is >= 11 and <= 13;
        var suffix = teen ? "th" : (place % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return place.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
