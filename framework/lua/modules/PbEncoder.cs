/*
 * Serializes Lua tables to protobuf wire bytes by walking the message type's fields and looking up
 * each name in the table. EncodeMessage picks the singular, repeated, packed or map path; these
 * meet in WriteValue, which converts one Lua value and calls EncodeMessage again for nested
 * tables. Output goes to one shared buffer: BeginLength reserves a byte before a body of unknown
 * size, and EndLength must follow to fill in the real length. Values are read in place from the
 * Lua stack, so each step pops what it pushed. A value that does not fit its field raises a
 * LuaModuleException naming the field.
 */
using System.Buffers.Binary;
using System.Globalization;
using static Corrane.LuaModules.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corrane.LuaModules;

/// <summary>Writes a Lua table as the wire form of a loaded message type.</summary>
/// <remarks>
/// Fields are written in field-number order, as the reference implementations do, so that output compares
/// byte for byte; keys of the table that are not fields are ignored. Map entries follow table order.
/// </remarks>
internal sealed class PbEncoder
{
    /// <summary>
    /// Deepest nesting accepted, with the outermost message at depth 0. PbDecoder applies the same
    /// limit.
    /// </summary>
    public const int MaxDepth = 100;

    private readonly IntPtr _l;
    private readonly PbRegistry _registry;
    /// <summary>
    /// Nested messages are written straight into this buffer, not into buffers of their own, which
    /// is why lengths are patched in afterwards.
    /// </summary>
    private readonly ByteBuffer _out;

    public PbEncoder(IntPtr l, PbRegistry registry, ByteBuffer output)
    {
        _l = l;
        _registry = registry;
        _out = output;
    }

    /// <summary>Encodes the table at the absolute index <paramref name="idx"/>.</summary>
    public void EncodeMessage(PbMessageType type, int idx, int depth = 0)
    {
        // Also stops a table that contains itself, which would otherwise recurse without end.
        if (depth > MaxDepth)
            throw new LuaModuleException($"message nesting deeper than {MaxDepth} levels in {type.FullName}");
        if (lua_checkstack(_l, 8) == 0)
            throw new LuaModuleException("Lua stack exhausted");
        foreach (var field in type.Fields)
        {
            PushBytes(_l, field.NameUtf8);
            // Raw access ignores metatables, so a value offered through __index counts as absent,
            // just like nil.
            int vt = lua_rawget(_l, idx);
            if (vt == TNil)
            {
                Pop(_l, 1);
                continue;
            }
            // Absolute index of the value, which stays correct while the methods below push more.
            int v = lua_gettop(_l);
            _registry.Resolve(field, type.FullName);
            if (field.Delimited)
                throw FieldError(type, field, "groups and delimited messages are not supported");
            if (field.Repeated)
            {
                if (vt != TTable)
                    throw FieldError(type, field, $"table expected, got {TypeName(vt)}");
                if (field.MessageType is { IsMapEntry: true } entry)
                    EncodeMap(type, field, entry, v, depth);
                else if (field.Packed && field.IsPackable)
                    EncodePacked(type, field, v);
                else
                    EncodeRepeated(type, field, v, depth);
            }
            else
            {
                // The tag goes out before the value is known to be a default, so the start is
                // remembered to take both back. A zero int32 in field 1 without presence writes 08
                // 00, and SetLength then removes the two bytes.
                int mark = _out.Length;
                ProtoWire.WriteTag(_out, field.Number, field.WireType);
                bool isDefault = WriteValue(type, field, v, depth);
                // Without presence a default value is not written at all.
                if (isDefault && !field.HasPresence)
                    _out.SetLength(mark);
            }
            Pop(_l, 1);
        }
    }

    /// <summary>
    /// Writes a tag per element and ignores the result of WriteValue, because a default inside a
    /// list still holds a position. A nil hole within the raw length fails the type check, and the
    /// error names its index.
    /// </summary>
    private void EncodeRepeated(PbMessageType type, PbField field, int v, int depth)
    {
        long n = (long)lua_rawlen(_l, v);
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(_l, v, i);
            ProtoWire.WriteTag(_out, field.Number, field.WireType);
            WriteValue(type, field, lua_gettop(_l), depth, i);
            Pop(_l, 1);
        }
    }

    private void EncodePacked(PbMessageType type, PbField field, int v)
    {
        long n = (long)lua_rawlen(_l, v);
        // An empty list leaves no trace in the output, not even a tag with length zero.
        if (n == 0)
            return;
        ProtoWire.WriteTag(_out, field.Number, ProtoWire.LengthDelimited);
        int start = BeginLength();
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(_l, v, i);
            // Only scalars can be packed, so the depth passed here plays no part.
            WriteValue(type, field, lua_gettop(_l), 0, i);
            Pop(_l, 1);
        }
        EndLength(start);
    }

    /// <summary>
    /// Writes one length-delimited entry per pair, with the key as field 1 and the value as field
    /// 2. Both are written even when they equal their defaults.
    /// </summary>
    private void EncodeMap(PbMessageType type, PbField field, PbMessageType entry, int v, int depth)
    {
        var keyField = entry.FieldByNumber(1) ?? throw FieldError(type, field, "map entry has no key field");
        var valueField = entry.FieldByNumber(2) ?? throw FieldError(type, field, "map entry has no value field");
        _registry.Resolve(valueField, entry.FullName);
        // A nil key starts the traversal. lua_next then replaces the key with the next key and its
        // value, so a round must end with just the key left on the stack.
        lua_pushnil(_l);
        while (lua_next(_l, v) != 0)
        {
            int top = lua_gettop(_l);
            ProtoWire.WriteTag(_out, field.Number, ProtoWire.LengthDelimited);
            int start = BeginLength();
            ProtoWire.WriteTag(_out, 1, keyField.WireType);
            // Convert a copy: the key itself must stay untouched for lua_next.
            lua_pushvalue(_l, top - 1);
            WriteValue(entry, keyField, lua_gettop(_l), depth);
            Pop(_l, 1);
            ProtoWire.WriteTag(_out, 2, valueField.WireType);
            WriteValue(entry, valueField, top, depth + 1);
            EndLength(start);
            // Drops the value only; the key stays for the next lua_next call.
            Pop(_l, 1);
        }
    }

    private int BeginLength()
    {
        // One byte is reserved; longer lengths shift the body once it is known.
        _out.Add(0);
        // Returns the offset of the first body byte; the reserved length byte sits just before it.
        return _out.Length;
    }

    /// <summary>
    /// Replaces the reserved byte with the varint length of what was written since start. A body of
    /// 300 bytes needs two length bytes, so a gap of one is opened at start and AC 02 is written
    /// from start - 1. Inner lengths must be closed before outer ones, so that the outer length
    /// counts their gaps.
    /// </summary>
    private void EndLength(int start)
    {
        int len = _out.Length - start;
        int size = ProtoWire.VarintSize((ulong)len);
        if (size > 1)
            _out.InsertGap(start, size - 1);
        ProtoWire.WriteVarintAt(_out.Data[(start - 1)..], (ulong)len);
    }

    /// <summary>Writes one value (without its tag); returns whether it equals the type's default.</summary>
    private bool WriteValue(PbMessageType type, PbField field, int idx, int depth, long index = 0)
    {
        // The value is written even when it is a default; dropping it is left to EncodeMessage,
        // the only caller that uses the result. An index above 0 is the list position for error
        // messages.
        switch (field.Type)
        {
            case FieldType.Int32:
            {
                long x = Integer(type, field, idx, int.MinValue, int.MaxValue, index);
                // The cast sign-extends, so -1 becomes 64 one bits and takes ten bytes, the form
                // the wire format requires for a negative int32.
                ProtoWire.WriteVarint(_out, (ulong)x);
                return x == 0;
            }
            case FieldType.Int64:
            {
                long x = Integer(type, field, idx, long.MinValue, long.MaxValue, index);
                ProtoWire.WriteVarint(_out, (ulong)x);
                return x == 0;
            }
            case FieldType.Uint32:
            {
                long x = Integer(type, field, idx, 0, uint.MaxValue, index);
                ProtoWire.WriteVarint(_out, (ulong)x);
                return x == 0;
            }
            case FieldType.Uint64:
            {
                ulong x = Unsigned64(type, field, idx, index);
                ProtoWire.WriteVarint(_out, x);
                return x == 0;
            }
            case FieldType.Sint32:
            {
                long x = Integer(type, field, idx, int.MinValue, int.MaxValue, index);
                // Zigzag maps -1 to 1 and 1 to 2, so small negative values stay short.
                ProtoWire.WriteVarint(_out, ProtoWire.ZigZag(x));
                return x == 0;
            }
            case FieldType.Sint64:
            {
                long x = Integer(type, field, idx, long.MinValue, long.MaxValue, index);
                ProtoWire.WriteVarint(_out, ProtoWire.ZigZag(x));
                return x == 0;
            }
            case FieldType.Fixed32:
            {
                long x = Integer(type, field, idx, 0, uint.MaxValue, index);
                BinaryPrimitives.WriteUInt32LittleEndian(_out.GetSpan(4), (uint)x);
                _out.Advance(4);
                return x == 0;
            }
            case FieldType.Sfixed32:
            {
                long x = Integer(type, field, idx, int.MinValue, int.MaxValue, index);
                BinaryPrimitives.WriteInt32LittleEndian(_out.GetSpan(4), (int)x);
                _out.Advance(4);
                return x == 0;
            }
            case FieldType.Fixed64:
            {
                ulong x = Unsigned64(type, field, idx, index);
                BinaryPrimitives.WriteUInt64LittleEndian(_out.GetSpan(8), x);
                _out.Advance(8);
                return x == 0;
            }
            case FieldType.Sfixed64:
            {
                long x = Integer(type, field, idx, long.MinValue, long.MaxValue, index);
                BinaryPrimitives.WriteInt64LittleEndian(_out.GetSpan(8), x);
                _out.Advance(8);
                return x == 0;
            }
            case FieldType.Bool:
            {
                int t = lua_type(_l, idx);
                // Numbers are accepted with zero as false, unlike in Lua itself, where 0 is true.
                bool b = t switch
                {
                    TBoolean => lua_toboolean(_l, idx) != 0,
                    TNumber => ToNumber(_l, idx) != 0,
                    _ => throw FieldError(type, field, $"boolean expected, got {TypeName(t)}", index),
                };
                _out.Add(b ? (byte)1 : (byte)0);
                return !b;
            }
            case FieldType.Float:
            {
                float f = (float)Number(type, field, idx, index);
                BinaryPrimitives.WriteSingleLittleEndian(_out.GetSpan(4), f);
                _out.Advance(4);
                return f == 0;
            }
            case FieldType.Double:
            {
                double d = Number(type, field, idx, index);
                BinaryPrimitives.WriteDoubleLittleEndian(_out.GetSpan(8), d);
                _out.Advance(8);
                return d == 0;
            }
            case FieldType.Enum:
            {
                long x = EnumNumber(type, field, idx, index);
                ProtoWire.WriteVarint(_out, (ulong)x);
                return x == 0;
            }
            case FieldType.String:
            case FieldType.Bytes:
            {
                int t = lua_type(_l, idx);
                // Numbers are refused, not turned into text. The bytes of a Lua string are copied
                // as they are, for both string and bytes fields.
                if (t != TString)
                    throw FieldError(type, field, $"string expected, got {TypeName(t)}", index);
                ReadOnlySpan<byte> s = StringSpan(_l, idx);
                ProtoWire.WriteVarint(_out, (ulong)s.Length);
                _out.Add(s);
                return s.Length == 0;
            }
            case FieldType.Message:
            {
                int t = lua_type(_l, idx);
                if (t != TTable)
                    throw FieldError(type, field, $"table expected, got {TypeName(t)}", index);
                int start = BeginLength();
                EncodeMessage(field.MessageType!, idx, depth + 1);
                EndLength(start);
                // An empty message still counts as set, so its tag and zero length must stay in
                // the output.
                return false;
            }
            default:
                throw FieldError(type, field, $"field type {field.Type} is not supported", index);
        }
    }

    /// <summary>
    /// Accepts Lua integers, floats with a whole value and decimal strings, then checks the result
    /// against the field's range, so that the narrowing casts in WriteValue lose nothing.
    /// </summary>
    private long Integer(PbMessageType type, PbField field, int idx, long min, long max, long index)
    {
        long x;
        switch (lua_type(_l, idx))
        {
            case TNumber when lua_isinteger(_l, idx) != 0:
                x = ToInteger(_l, idx, out _);
                break;
            case TNumber:
            {
                double d = ToNumber(_l, idx);
                // NaN fails the first test because it differs from itself, and infinities fail the
                // range tests. The upper bound is exclusive: 2^63 is a valid double but one more
                // than long can hold.
                if (d != Math.Floor(d) || d < -9.2233720368547758E18 || d >= 9.2233720368547758E18)
                    throw FieldError(type, field, $"integer expected, got {d.ToString("R", CultureInfo.InvariantCulture)}", index);
                x = (long)d;
                break;
            }
            case TString:
            {
                // Leading '#' characters are dropped, so "#123" is read as 123.
                string s = System.Text.Encoding.UTF8.GetString(StringSpan(_l, idx)).TrimStart('#');
                if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out x))
                    throw FieldError(type, field, $"integer expected, got string '{s}'", index);
                break;
            }
            case int t:
                throw FieldError(type, field, $"integer expected, got {TypeName(t)}", index);
        }
        if (x < min || x > max)
            throw FieldError(type, field, $"{x} is out of range for {field.Type.ToString().ToLowerInvariant()}", index);
        return x;
    }

    /// <summary>Unsigned 64-bit values: Lua integers (negative ones as their two's complement) or decimal strings.</summary>
    private ulong Unsigned64(PbMessageType type, PbField field, int idx, long index)
    {
        if (lua_type(_l, idx) == TString)
        {
            string s = System.Text.Encoding.UTF8.GetString(StringSpan(_l, idx)).TrimStart('#');
            // Tried first because values above 2^63-1 do not fit a long. A signed string then
            // falls through to the next parse, where "-1" becomes 18446744073709551615, the same
            // bits as the Lua integer -1.
            if (ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u))
                return u;
            if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long neg))
                return (ulong)neg;
            throw FieldError(type, field, $"integer expected, got string '{s}'", index);
        }
        return (ulong)Integer(type, field, idx, long.MinValue, long.MaxValue, index);
    }

    /// <summary>
    /// Strings are parsed with the invariant culture, so the decimal separator is a point on any
    /// machine.
    /// </summary>
    private double Number(PbMessageType type, PbField field, int idx, long index)
    {
        int t = lua_type(_l, idx);
        if (t == TNumber)
            return ToNumber(_l, idx);
        if (t == TString && double.TryParse(StringSpan(_l, idx), NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            return d;
        throw FieldError(type, field, $"number expected, got {TypeName(t)}", index);
    }

    private long EnumNumber(PbMessageType type, PbField field, int idx, long index)
    {
        if (lua_type(_l, idx) == TString)
        {
            string name = System.Text.Encoding.UTF8.GetString(StringSpan(_l, idx));
            if (field.EnumType!.NumberByName.TryGetValue(name, out int n))
                return n;
            // Only tests whether the text is a number, to give a clearer error for a misspelled
            // name. Integer below parses it again and checks the range.
            if (!long.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                throw FieldError(type, field, $"'{name}' is not a value of enum {field.EnumType.FullName}", index);
        }
        // A number does not have to be defined in the enum; it only has to fit 32 bits.
        return Integer(type, field, idx, int.MinValue, int.MaxValue, index);
    }

    /// <summary>
    /// Lua positions start at 1, so index 0 can mean a value outside a list and leaves the brackets
    /// out of the message.
    /// </summary>
    private static LuaModuleException FieldError(PbMessageType type, PbField field, string what, long index = 0)
        => new(index > 0
            ? $"field '{field.Name}[{index}]' of {type.FullName}: {what}"
            : $"field '{field.Name}' of {type.FullName}: {what}");
}
