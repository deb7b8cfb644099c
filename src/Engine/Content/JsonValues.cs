using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Dashway.Engine.Content;

/// <summary>Small helpers for reading content JSON and describing what was found instead of what was wanted.</summary>
internal static class JsonValues
{
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>The numbers of a JSON array whose length is between <paramref name="min"/> and <paramref name="max"/>, else null.</summary>
    public static float[]? Floats(JsonElement value, int min, int max) => Floats(value, min, max, "", out _);

    /// <summary>
    /// The numbers of a JSON array whose length is between <paramref name="min"/> and <paramref name="max"/>, else
    /// null. When the length is right but an item is not a number a float holds, <paramref name="problem"/> says which
    /// and why, naming items by the letters of <paramref name="names"/> ("xyz", "rgba") where there are enough.
    /// </summary>
    public static float[]? Floats(JsonElement value, int min, int max, string names, out string? problem)
    {
        problem = null;
        if (value.ValueKind != JsonValueKind.Array) return null;
        var n = value.GetArrayLength();
        if (n < min || n > max) return null;
        var result = new float[n];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (FloatProblem(item) is { } why)
            {
                var name = i < names.Length ? names[i].ToString() : $"number {i + 1}";
                problem = $"its {name} ({why.Shown}) {why.Why}";
                return null;
            }
            result[i++] = (float)item.GetDouble();
        }
        return result;
    }

    public static bool TryVector3(JsonElement value, out Vector3 v) => TryVector3(value, out v, out _);

    public static bool TryVector3(JsonElement value, out Vector3 v, out string? problem)
    {
        var f = Floats(value, 3, 3, "xyz", out problem);
        v = f is null ? default : new Vector3(f[0], f[1], f[2]);
        return f is not null;
    }

    /// <summary>Text that reads as a number, "NaN" and "Infinity" included: a number someone put in quotes.</summary>
    public static bool IsQuotedNumber(JsonElement item) =>
        item.ValueKind == JsonValueKind.String && double.TryParse(item.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Null when the value is a number a float can hold; otherwise the value as shown in a message and what is wrong
    /// with it. Numbers past a float's range would turn into infinity, and "NaN" or "Infinity" in quotes is text.
    /// </summary>
    public static (string Shown, string Why)? FloatProblem(JsonElement item)
    {
        switch (item.ValueKind)
        {
            case JsonValueKind.Number:
                if (item.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return null;
                return (Shorten(item.GetRawText()), "is too large for a number (at most about 3.4e38)");
            case JsonValueKind.String:
                var text = item.GetString() ?? "";
                var shown = $"text \"{Shorten(text)}\"";
                if (!IsQuotedNumber(item)) return (shown, "is not a number");
                return (shown, double.IsFinite(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture))
                    ? "is not a number (numbers are written without quotes)"
                    : "is not a number (numbers are written without quotes, and must be finite)");
            default:
                return (Describe(item), "is not a number");
        }
    }

    /// <summary>A short description of a JSON value, for messages ("text \"fast\"", "the number 3", "a list").</summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"text \"{Shorten(value.GetString() ?? "")}\"",
        JsonValueKind.Number => $"the number {Shorten(value.GetRawText())}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"a list of {value.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>A type's name as an author would write it: "int", "Vector3[]", "List&lt;Transform&gt;".</summary>
    public static string TypeName(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(long)) return "long";
        if (t == typeof(byte)) return "byte";
        if (t == typeof(short)) return "short";
        if (t == typeof(uint)) return "uint";
        if (t == typeof(ulong)) return "ulong";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner) + "?";
        if (!t.IsGenericType) return t.Name;
        var sb = new StringBuilder(t.Name[..t.Name.IndexOf('`')]).Append('<');
        var args = t.GetGenericArguments();
        for (var i = 0; i < args.Length; i++) sb.Append(i == 0 ? "" : ", ").Append(TypeName(args[i]));
        return sb.Append('>').ToString();
    }

    /// <summary>The parser's own message without its position suffix (the position is reported separately).</summary>
    public static string ParserProblem(JsonException e)
    {
        var m = e.Message;
        var cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut < 0 ? m : m[..cut]).TrimEnd();
    }

    public static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Vectors, Euler-angle rotations and colours, the value types every module shares.</summary>
internal sealed class MathValueReader : IContentValueReader
{
    public bool CanRead(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color);

    public object? Read(JsonElement value, Type type, ContentReadContext context)
    {
        if (type == typeof(Color)) return ReadColor(value, context);
        var n = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
        var f = JsonValues.Floats(value, n, n, "xyzw", out var problem);
        if (f is null)
        {
            var what = type == typeof(Quaternion) ? "Euler angles in degrees [x, y, z]" : $"a list of {n} numbers";
            throw context.Fail(problem is null ? $"expected {what}, got {JsonValues.Describe(value)}" : $"expected {what}; {problem}");
        }
        if (type == typeof(Vector2)) return new Vector2(f[0], f[1]);
        if (type == typeof(Vector4)) return new Vector4(f[0], f[1], f[2], f[3]);
        if (type == typeof(Quaternion)) return Rotations.Euler(f[0], f[1], f[2]);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Color ReadColor(JsonElement value, ContentReadContext context)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(value.GetString()!, out var c)) return c;
        }
        else if (JsonValues.Floats(value, 3, 4, "rgba", out var problem) is { } f)
        {
            foreach (var x in f)
            {
                if (x < 0f || x > 1f) throw context.Fail($"colour channels are 0..1, got {JsonValues.Invariant(x)}");
            }
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        else if (problem is not null)
            throw context.Fail($"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1; {problem}");
        throw context.Fail($"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1, got {JsonValues.Describe(value)}");
    }
}
