/*
 * Turns JSON tokens into field values by reflection, guided by the cached JsonTypeModel of each
 * type. Populate walks one object's members and hands each known one to TryRead, which picks a
 * converter by kind; records and sequences recurse back through Populate and TryRead. The reader
 * is passed by ref and shared by all levels, so each value, accepted or not, must leave it on that
 * value's last token. Converters report a mismatch by returning false instead of throwing.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Brindlow.Engine;

/// <summary>
/// Fills records from a <see cref="Utf8JsonReader"/>. Members the record lacks are skipped, members the JSON
/// lacks keep their current value, and a value of the wrong JSON type leaves its field alone.
/// </summary>
internal static class JsonRecordReader
{
    /// <summary>Reads the object the reader is on into <paramref name="target"/>; ends on its closing brace.</summary>
    public static void Populate(ref Utf8JsonReader r, object target, JsonTypeModel model)
    {
        // The reader must be on the opening brace. As each value ends on its own last token, the
        // next Read gives either another name or this object's closing brace.
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            string name = r.GetString()!;
            r.Read();
            // Names match exactly, including case. If a name appears twice, the later value is
            // applied over the earlier one.
            if (!model.ByName.TryGetValue(name, out FieldInfo? field))
            {
                r.Skip();
                continue;
            }
            JsonTypeModel fm = JsonTypeModel.For(field.FieldType);
            // Only nested records need the current value, because they are merged into it; other
            // kinds are replaced whole. For a struct, GetValue returns a boxed copy, so the
            // SetValue below is what stores the changes.
            object? existing = fm.Kind == JsonKind.Object ? field.GetValue(target) : null;
            if (TryRead(ref r, fm, existing, out object? value)) field.SetValue(target, value);
        }
    }

    /// <summary>
    /// Non-public constructors are allowed, matching the check in JsonTypeModel. Running the
    /// constructor gives members missing from the JSON their initial values.
    /// </summary>
    public static object CreateInstance(Type type) =>
        Activator.CreateInstance(type, nonPublic: true)
        ?? throw new InvalidOperationException($"Cannot create an instance of {type}.");

    private static bool TryRead(ref Utf8JsonReader r, JsonTypeModel m, object? existing, out object? value)
    {
        value = null;
        // Null clears a field of a reference type but leaves a value type unchanged. It is a
        // single token, so nothing has to be skipped.
        if (r.TokenType == JsonTokenType.Null) return !m.Type.IsValueType;
        bool ok = m.Kind switch
        {
            JsonKind.Bool => TryBool(ref r, out value),
            JsonKind.SByte or JsonKind.Byte or JsonKind.Int16 or JsonKind.UInt16 or JsonKind.Int32 or JsonKind.UInt32
                or JsonKind.Int64 or JsonKind.UInt64 => TryInteger(ref r, m.Type, out value),
            JsonKind.Single => TryFloating(ref r, out double d) && Assign((float)d, out value),
            JsonKind.Double => TryFloating(ref r, out double dd) && Assign(dd, out value),
            JsonKind.Decimal => r.TokenType == JsonTokenType.Number && r.TryGetDecimal(out decimal dec) && Assign(dec, out value),
            JsonKind.Char => TryChar(ref r, out value),
            JsonKind.String => r.TokenType == JsonTokenType.String && Assign(r.GetString(), out value),
            JsonKind.Enum => TryEnum(ref r, m.Type, out value),
            JsonKind.Array or JsonKind.List => TrySequence(ref r, m, out value),
            JsonKind.Object => TryRecord(ref r, m, existing, out value),
            _ => false,
        };
        // Moves past the whole of a rejected object or array; on a plain value Skip does nothing.
        // Without it, the caller would take the rejected value's contents for its own members.
        if (!ok) r.Skip();
        return ok;
    }

    /// <summary>
    /// Boxes the value and returns true, so that a switch arm or return can convert and report
    /// success in one expression.
    /// </summary>
    private static bool Assign(object? v, out object? value)
    {
        value = v;
        return true;
    }

    private static bool TryBool(ref Utf8JsonReader r, out object? value)
    {
        value = r.TokenType == JsonTokenType.True;
        return r.TokenType is JsonTokenType.True or JsonTokenType.False;
    }

    private static bool TryInteger(ref Utf8JsonReader r, Type type, out object? value)
    {
        value = null;
        if (r.TokenType != JsonTokenType.Number) return false;
        try
        {
            // Tried first for ulong, as values above long.MaxValue do not fit the signed path
            // below.
            if (type == typeof(ulong) && r.TryGetUInt64(out ulong u)) return Assign(u, out value);
            // ChangeType checks the range: 300 for a byte field throws OverflowException, which is
            // caught below, and the field keeps its value.
            if (r.TryGetInt64(out long l)) return Assign(Convert.ChangeType(l, type), out value);
            // Writers in other languages print whole numbers as 3.0 or 1e3.
            double d = r.GetDouble();
            // 1e3 passes as 1000, while 2.5 is refused rather than rounded.
            if (d != Math.Floor(d) || !double.IsFinite(d)) return false;
            return Assign(Convert.ChangeType(d, type), out value);
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static bool TryFloating(ref Utf8JsonReader r, out double d)
    {
        d = 0;
        if (r.TokenType == JsonTokenType.Number) return r.TryGetDouble(out d);
        if (r.TokenType != JsonTokenType.String) return false;
        // Only the three names that JsonRecordWriter emits are accepted; a quoted number such as
        // "1.5" is refused.
        switch (r.GetString())
        {
            case "NaN": d = double.NaN; return true;
            case "Infinity": d = double.PositiveInfinity; return true;
            case "-Infinity": d = double.NegativeInfinity; return true;
            default: return false;
        }
    }

    private static bool TryChar(ref Utf8JsonReader r, out object? value)
    {
        value = null;
        // The writer stores a char as its UTF-16 code, so 65 gives 'A'. One-character strings work
        // too; "AB" and 70000 are refused.
        if (r.TokenType == JsonTokenType.Number && r.TryGetUInt16(out ushort code)) return Assign((char)code, out value);
        if (r.TokenType == JsonTokenType.String && r.GetString() is { Length: 1 } s) return Assign(s[0], out value);
        return false;
    }

    private static bool TryEnum(ref Utf8JsonReader r, Type type, out object? value)
    {
        value = null;
        if (r.TokenType == JsonTokenType.Number)
        {
            if (Enum.GetUnderlyingType(type) == typeof(ulong))
                return r.TryGetUInt64(out ulong u) && Assign(Enum.ToObject(type, u), out value);
            // The number need not match a named member, so flag combinations are read back as
            // well.
            return r.TryGetInt64(out long l) && Assign(Enum.ToObject(type, l), out value);
        }
        if (r.TokenType == JsonTokenType.String && Enum.TryParse(type, r.GetString(), ignoreCase: true, out object? parsed))
            return Assign(parsed, out value);
        return false;
    }

    private static bool TrySequence(ref Utf8JsonReader r, JsonTypeModel m, out object? value)
    {
        value = null;
        if (r.TokenType != JsonTokenType.StartArray) return false;
        Type elementType = m.Element!;
        JsonTypeModel em = JsonTypeModel.For(elementType);
        IList list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        // With int elements, [1, "x", 3] becomes 1, 0, 3; in a list of a reference type the bad
        // slot holds null.
        object? fallback = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            // A bad element keeps its slot with the default value so later indices stay where they were.
            list.Add(TryRead(ref r, em, null, out object? item) ? item : fallback);
        }
        if (m.Kind == JsonKind.List) return Assign(list, out value);
        Array array = Array.CreateInstance(elementType, list.Count);
        list.CopyTo(array, 0);
        return Assign(array, out value);
    }

    private static bool TryRecord(ref Utf8JsonReader r, JsonTypeModel m, object? existing, out object? value)
    {
        value = null;
        if (r.TokenType != JsonTokenType.StartObject) return false;
        // A value type arrives here already boxed as a copy, so filling it in place is safe.
        object target = existing ?? CreateInstance(m.Type);
        Populate(ref r, target, m);
        return Assign(target, out value);
    }
}
