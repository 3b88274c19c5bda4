/*
 * Writes an object graph as JSON by walking each record's fields through reflection. WriteRecord
 * emits the members and passes each value to WriteValue, which writes simple kinds directly and
 * recurses into WriteRecord or WriteSequence for nested ones. The set of records currently open
 * and a depth count, both carried along the walk, stop cyclic or very deep data with an exception.
 * The number, char and enum forms chosen here are ones JsonRecordReader can read back.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Brindlow.Engine;

/// <summary>Writes a record's saved fields through a <see cref="Utf8JsonWriter"/>.</summary>
internal sealed class JsonRecordWriter
{
    /// <summary>
    /// Depth 64 is still written and 65 throws. Lists count as levels too: a root at 0 puts its
    /// list at 1 and the list's records at 2. JsonUtility allows twice this depth when reading.
    /// </summary>
    internal const int MaxDepth = 64;

    private readonly Utf8JsonWriter _w;
    /// <summary>
    /// Compares by reference, so two distinct records that are Equal are not mistaken for a cycle.
    /// </summary>
    private readonly HashSet<object> _active = new(ReferenceEqualityComparer.Instance);

    public JsonRecordWriter(Utf8JsonWriter writer) => _w = writer;

    public void WriteRecord(object record, JsonTypeModel model, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"Cannot write {model.Type}: nesting deeper than {MaxDepth} levels.");
        // A struct is boxed afresh at each read, so its identity says nothing. A loop made only of
        // structs and lists is caught by the depth limit instead.
        bool tracked = !model.Type.IsValueType;
        if (tracked && !_active.Add(record))
            throw new InvalidOperationException($"Cannot write {model.Type}: the object refers back to itself.");
        _w.WriteStartObject();
        foreach (FieldInfo f in model.Fields)
        {
            JsonTypeModel fm = JsonTypeModel.For(f.FieldType);
            // Must come before the property name is written, or the name would be left without a
            // value.
            if (fm.Kind == JsonKind.Unsupported) continue;
            _w.WritePropertyName(f.Name);
            WriteValue(f.GetValue(record), fm, depth + 1);
        }
        _w.WriteEndObject();
        // Only records still open count as a cycle; an object shared by two sibling fields is
        // simply written twice.
        if (tracked) _active.Remove(record);
    }

    private void WriteValue(object? value, JsonTypeModel m, int depth)
    {
        if (value == null)
        {
            // Records keep every member present: a missing text is "", a missing list is empty. Only a missing
            // nested record stays null, since making one up could recurse through self-referencing types.
            if (m.Kind == JsonKind.String) _w.WriteStringValue(string.Empty);
            else if (m.Kind is JsonKind.Array or JsonKind.List) { _w.WriteStartArray(); _w.WriteEndArray(); }
            else _w.WriteNullValue();
            return;
        }
        // Each cast unboxes and so must name the exact type; enums go through Convert because
        // their underlying type varies.
        switch (m.Kind)
        {
            case JsonKind.Bool: _w.WriteBooleanValue((bool)value); break;
            case JsonKind.SByte: _w.WriteNumberValue((sbyte)value); break;
            case JsonKind.Byte: _w.WriteNumberValue((byte)value); break;
            case JsonKind.Int16: _w.WriteNumberValue((short)value); break;
            case JsonKind.UInt16: _w.WriteNumberValue((ushort)value); break;
            case JsonKind.Int32: _w.WriteNumberValue((int)value); break;
            case JsonKind.UInt32: _w.WriteNumberValue((uint)value); break;
            case JsonKind.Int64: _w.WriteNumberValue((long)value); break;
            case JsonKind.UInt64: _w.WriteNumberValue((ulong)value); break;
            case JsonKind.Single: WriteFloat((float)value); break;
            case JsonKind.Double: WriteDouble((double)value); break;
            case JsonKind.Decimal: _w.WriteNumberValue((decimal)value); break;
            case JsonKind.Char: _w.WriteNumberValue((ushort)(char)value); break;
            case JsonKind.String: _w.WriteStringValue((string)value); break;
            case JsonKind.Enum: WriteEnum(value); break;
            case JsonKind.Array:
            case JsonKind.List:
                // Arrays and List<T> both implement IList, so one method serves both.
                WriteSequence((IList)value, JsonTypeModel.For(m.Element!), depth);
                break;
            case JsonKind.Object: WriteRecord(value, m, depth); break;
            default: _w.WriteNullValue(); break;
        }
    }

    private void WriteSequence(IList items, JsonTypeModel element, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"Cannot write a list: nesting deeper than {MaxDepth} levels.");
        _w.WriteStartArray();
        foreach (object? item in items) WriteValue(item, element, depth + 1);
        _w.WriteEndArray();
    }

    // JSON has no literal for these; the names round-trip through the reader.
    private void WriteFloat(float v)
    {
        // Kept apart from the double version because widening would change the text: 0.1f would
        // come out as 0.10000000149011612.
        if (float.IsFinite(v)) _w.WriteNumberValue(v);
        else _w.WriteStringValue(NonFiniteName(v));
    }

    private void WriteDouble(double v)
    {
        if (double.IsFinite(v)) _w.WriteNumberValue(v);
        else _w.WriteStringValue(NonFiniteName(v));
    }

    private static string NonFiniteName(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    private void WriteEnum(object value)
    {
        Type underlying = Enum.GetUnderlyingType(value.GetType());
        // Convert.ToInt64 would overflow on ulong values above long.MaxValue.
        if (underlying == typeof(ulong)) _w.WriteNumberValue(Convert.ToUInt64(value));
        else _w.WriteNumberValue(Convert.ToInt64(value));
    }
}
