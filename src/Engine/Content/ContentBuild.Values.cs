/*
 * Reads JSON values into the types of the fields they are meant for. ResolvePending goes through
 * the queue left by building the tree, and ReadValue chooses the conversion by type, calling
 * itself for nullable values, list entries and record fields. Readers registered in the library
 * come before the built-in conversions. When Faults is set, a failed field or list entry is
 * recorded there and reading goes on; otherwise the first ContentException ends the load.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Dashway.Engine.Content;

internal sealed partial class ContentBuild
{
    /// <summary>
    /// Entries are handled in the order they were queued, so an override is applied after the
    /// template's own value for the same field.
    /// </summary>
    private void ResolvePending()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            try
            {
                // The present value is passed on so that a record can be merged. If a template
                // gives a record { "a": 1, "b": 2 } and an override gives { "b": 3 }, the second
                // entry starts from the first one's result and ends with a = 1, b = 3.
                var current = p.Field.GetValue(p.Target);
                var value = ReadValue(p.At, p.Field.FieldType, p.Value, current);
                p.Field.SetValue(p.Target, value);
            }
            catch (ContentException e) when (Faults is not null)
            {
                // Each field is read on its own: a check goes on to the next and keeps the field's default.
                Faults.Add(e);
            }
        }
        // Empties the queue once it has been worked through, so that a later call does not apply
        // the same values again.
        pending.Clear();
    }

    /// <summary>Reads a value for a field of <paramref name="type"/>; <paramref name="current"/> is merged into for nested objects.</summary>
    private object? ReadValue(At at, Type type, JsonElement v, object? current)
    {
        // Asked before all other cases, so a registered reader can take over even a type handled
        // below, and it sees null before the general rules do.
        if (library.FindReader(type) is { } reader) return ReadWith(at, reader, type, v);
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return v.ValueKind == JsonValueKind.Null ? null : ReadValue(at, underlying, v, null);
        if (type == typeof(string))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => null,
                _ => throw at.Fail($"expected text, got {JsonValues.Describe(v)}"),
            };
        }
        // Must come before the IsPrimitive test, because bool is a primitive type and would
        // otherwise be read as a number.
        if (type == typeof(bool)) return ReadBool(at, v);
        if (type.IsEnum) return ReadEnum(at, type, v);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(at, type, v);
        if (type == typeof(SceneEvent)) return ReadEvent(at, v);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return ReadReference(at, type, v);
        // An interface field can be filled by whichever component on the object implements it.
        // Other text for an interface has no built-in meaning and ends in the failure at the
        // bottom.
        if (type.IsInterface && v.ValueKind == JsonValueKind.String && v.GetString()!.StartsWith('@'))
            return ReadReference(at, type, v);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw at.Fail($"expected a list of {JsonValues.TypeName(element)}, got {JsonValues.Describe(v)}");
            var array = Array.CreateInstance(element, v.GetArrayLength());
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // Entries are read with no current value, so a list in content replaces the whole
                // earlier list instead of merging with it entry by entry.
                array.SetValue(ReadElement(at.Index(i), element, item), i);
                i++;
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw at.Fail($"expected a list of {JsonValues.TypeName(element)}, got {JsonValues.Describe(v)}");
            var list = (IList)Activator.CreateInstance(type, v.GetArrayLength())!;
            var i = 0;
            foreach (var item in v.EnumerateArray()) list.Add(ReadElement(at.Index(i++), element, item));
            return list;
        }
        if (IsAuthoredRecord(type)) return ReadRecord(at, type, v, current);
        throw at.Fail($"a field of type {JsonValues.TypeName(type)} cannot be set from content (no reader handles it)");
    }

    /// <summary>One entry of a list; a check goes on to the next past one that cannot be read, leaving it empty.</summary>
    private object? ReadElement(At at, Type element, JsonElement item)
    {
        try
        {
            return ReadValue(at, element, item, null);
        }
        catch (ContentException e) when (Faults is not null)
        {
            Faults.Add(e);
            // An entry is still returned, so the entries after it keep their positions. A value
            // type needs a default instance, as null would not fit the slot.
            return element.IsValueType ? Activator.CreateInstance(element) : null;
        }
    }

    /// <summary>
    /// Runs a registered reader and turns whatever goes wrong into a ContentException with a place.
    /// The result is checked before it is handed back, so a mismatch is blamed on the reader rather
    /// than surfacing when the field is set.
    /// </summary>
    private object? ReadWith(At at, IContentValueReader reader, Type type, JsonElement v)
    {
        // A reader can hand inner values back to ReadValue through NestedReader. They are reported
        // at this same field, since the place does not change.
        var context = new ContentReadContext(library, library.Root, at.Scope.File, at.Path, at.Label)
        {
            NestedReader = (value, t) => ReadValue(at, t, value, null),
        };
        object? result;
        try
        {
            result = reader.Read(v, type, context);
        }
        catch (ContentException e) when (at.Scope.Suffix.Length > 0 && e.File == at.Scope.File && !e.Problem.EndsWith(at.Scope.Suffix, StringComparison.Ordinal))
        {
            // Adds which placement the problem belongs to. The filter above lets through only
            // problems in this scope's file that do not end with the suffix yet, so nested readers
            // do not add it twice.
            throw new ContentException(e.File, e.ObjectPath, e.Field, e.Problem + at.Scope.Suffix, e.InnerException);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw at.Fail($"{reader.GetType().Name} could not read {JsonValues.Describe(v)}: {e.GetType().Name}: {e.Message}");
        }
        // Null is accepted for reference types and nullable value types; any other result must be
        // an instance of the field's type.
        if (result is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null : !type.IsInstanceOfType(result))
            throw at.Fail($"{reader.GetType().Name} gave {(result is null ? "null" : result.GetType().Name)} for a {JsonValues.TypeName(type)} field");
        return result;
    }

    private static bool ReadBool(At at, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw at.Fail($"expected true or false, got {JsonValues.Describe(v)}"),
    };

    /// <summary>
    /// Returns the number boxed as the exact type asked for, because setting the field or storing
    /// into an array relies on it. A char also comes this way, being a primitive type, and is
    /// written as text of length 1.
    /// </summary>
    private static object ReadNumber(At at, Type type, JsonElement v)
    {
        if (type == typeof(char))
        {
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } s) return s[0];
            throw at.Fail($"expected a single character, got {JsonValues.Describe(v)}");
        }
        if (v.ValueKind != JsonValueKind.Number)
        {
            // A number in quotes gets told how to write it.
            if (JsonValues.IsQuotedNumber(v) && JsonValues.FloatProblem(v) is { } quoted)
                throw at.Fail($"expected a number ({JsonValues.TypeName(type)}); {quoted.Shown} {quoted.Why}");
            throw at.Fail($"expected a number ({JsonValues.TypeName(type)}), got {JsonValues.Describe(v)}");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            // The double is compared with the float range before the cast: 1e39 is refused for a
            // float field but accepted for a double.
            if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || (type == typeof(float) && Math.Abs(d) > float.MaxValue))
                throw at.Fail($"{v.GetRawText()} is out of range for {JsonValues.TypeName(type)}");
            return type == typeof(float) ? (object)(float)d : d;
        }
        // Tests the value rather than the spelling, so 2.0 is taken as 2 while 2.5 is refused.
        if (!v.TryGetDecimal(out var m) || m != decimal.Truncate(m))
            throw at.Fail($"expected a whole number ({JsonValues.TypeName(type)}), got {JsonValues.Describe(v)}");
        try
        {
            // Throws OverflowException when the whole number does not fit, for example 300 for a
            // byte or -1 for a uint.
            return Convert.ChangeType(m, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw at.Fail($"{v.GetRawText()} is out of range for {JsonValues.TypeName(type)}");
        }
    }

    private static object ReadEnum(At at, Type type, JsonElement v)
    {
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        object? value = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            // Enum.TryParse would also accept a number in quotes such as "3" or "-3", so text that
            // starts with a digit after any minus signs is turned away. Names must match in case.
            if (!char.IsDigit(text.TrimStart('-').FirstOrDefault()) && Enum.TryParse(type, text, ignoreCase: false, out var parsed)) value = parsed;
        }
        else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            value = Enum.ToObject(type, n);
        }
        // A combination of flags is usually not a defined member, so a [Flags] enum skips the
        // IsDefined test. For other enums a number without a member is refused.
        if (value is not null && (flags || Enum.IsDefined(type, value))) return value;
        throw at.Fail($"expected one of {string.Join(", ", Enum.GetNames(type))} ({type.Name}), got {JsonValues.Describe(v)}");
    }

    // Framework types (object, DateTime, KeyValuePair...) carry [Serializable] too but have no authored fields.
    internal static bool IsAuthoredRecord(Type type) =>
        type.Assembly != typeof(object).Assembly && type.IsDefined(typeof(SerializableAttribute), false) && !type.IsAbstract &&
        (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    /// <summary>A nested [Serializable] class or struct, given as an object of its authored fields; merged into the current value.</summary>
    private object? ReadRecord(At at, Type type, JsonElement v, object? current)
    {
        // Null is allowed for a class only; for a struct it fails the next check, as there is no
        // null to store.
        if (v.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (v.ValueKind != JsonValueKind.Object) throw at.Fail($"expected an object of {type.Name} fields, got {JsonValues.Describe(v)}");
        var target = current ?? Activator.CreateInstance(type, nonPublic: true)!; // a struct arrives boxed: fields are set on the box
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            var fieldAt = at.Member(p.Name);
            if (!seen.Add(p.Name)) throw fieldAt.Fail("given twice");
            var field = AuthoredFields.Find(type, p.Name) ?? throw fieldAt.Fail($"{type.Name} has no authored field '{p.Name}'{KnownFields(type)}");
            // The nested field's present value goes along, so merging works at each depth and
            // fields not mentioned keep what they had. A class is changed in place, and the same
            // instance is returned.
            field.SetValue(target, ReadValue(fieldAt, field.FieldType, p.Value, field.GetValue(target)));
        }
        return target;
    }
}
