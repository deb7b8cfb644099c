/*
 * Turns JSON values into particle bursts and colour ramps, one stateless reader for each of the
 * two types. CanRead matches the exact target type, and Read then checks the shape of the value
 * before it takes numbers out of it. A value of the wrong shape ends in an exception built by the
 * context's Fail, so no half-read burst or ramp is returned.
 */
using System.Text.Json;

namespace Dashway.Engine.Particles;

/// <summary>A burst in content: <c>[time, count]</c>, <c>[time, count, cycles, interval]</c> or
/// <c>{ "time", "count", "cycles", "interval" }</c>.</summary>
public sealed class ParticleBurstReader : IContentValueReader
{
    public bool CanRead(Type type) => type == typeof(ParticleBurst);

    public object? Read(JsonElement value, Type type, ContentReadContext context)
    {
        float time = 0f, interval = 0f;
        // These defaults stand for what the short forms leave out: [0.1, 12] gives one cycle with
        // interval 0. The count has no default, so each branch must set it or throw.
        int count, cycles = 1;
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 2 or 4 && AllNumbers(value))
        {
            time = value[0].GetSingle();
            // Read as a float and cut towards zero, so 12.9 gives 12 where GetInt32 would throw.
            count = (int)value[1].GetSingle();
            if (value.GetArrayLength() == 4)
            {
                cycles = (int)value[2].GetSingle();
                interval = value[3].GetSingle();
            }
        }
        else if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("count", out var c) && c.ValueKind == JsonValueKind.Number)
        {
            count = (int)c.GetSingle();
            // An optional member that is missing or not a number keeps its default, while a
            // non-number in the array form fails the whole burst.
            if (value.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number) time = t.GetSingle();
            if (value.TryGetProperty("cycles", out var n) && n.ValueKind == JsonValueKind.Number) cycles = (int)n.GetSingle();
            if (value.TryGetProperty("interval", out var i) && i.ValueKind == JsonValueKind.Number) interval = i.GetSingle();
        }
        else throw context.Fail("a burst is [time, count], [time, count, cycles, interval] or { \"time\", \"count\" }");
        // Checked after the cuts to int, so 0.9 cycles has become 0 and fails. An interval of 0
        // passes: all cycles then fall at the same time.
        if (count < 0 || cycles < 1 || time < 0f || interval < 0f) throw context.Fail("a burst needs a count of 0 or more, at least one cycle and no negative times");
        return new ParticleBurst(time, count, cycles, interval);
    }

    /// <summary>
    /// GetSingle throws its own exception on a non-number, so this runs before any element is read.
    /// </summary>
    private static bool AllNumbers(JsonElement a)
    {
        foreach (var x in a.EnumerateArray()) if (x.ValueKind != JsonValueKind.Number) return false;
        return true;
    }
}

/// <summary>A gradient in content: <c>[[0, "#FFFFFFFF"], [1, "#FFFFFF00"]]</c> or keys with <c>[time, r, g, b, a]</c>.</summary>
public sealed class ColorRampReader : IContentValueReader
{
    public bool CanRead(Type type) => type == typeof(ColorRamp);

    public object? Read(JsonElement value, Type type, ContentReadContext context)
    {
        // Null means no ramp, and a particle system without one leaves the start colour unscaled.
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Array) throw context.Fail("a gradient is an array of [time, \"#RRGGBBAA\"] or [time, r, g, b, a] keys");
        var keys = new List<(float, Color)>();
        foreach (var k in value.EnumerateArray())
        {
            // A pair whose hex text does not parse also fails the five-number test below, and so
            // reaches the throw.
            if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2 && k[0].ValueKind == JsonValueKind.Number &&
                k[1].ValueKind == JsonValueKind.String && Color.TryParseHex(k[1].GetString()!, out var hex))
            {
                keys.Add((k[0].GetSingle(), hex));
            }
            else if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 5 && k.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
            {
                keys.Add((k[0].GetSingle(), new Color(k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle(), k[4].GetSingle())));
            }
            else throw context.Fail($"bad gradient key {k.GetRawText()}: use [time, \"#RRGGBBAA\"] or [time, r, g, b, a]");
        }
        // A ramp without keys would evaluate to plain white.
        if (keys.Count == 0) throw context.Fail("a gradient needs at least one key");
        // Keys may come in any order, as the constructor sorts its copy by time.
        return new ColorRamp(keys.ToArray());
    }
}
