/*
 * Turns protobuf wire bytes into Lua tables, working directly on the Lua stack. Decode runs
 * DecodeMessage over the whole input; that loop reads a tag, looks up the field and hands over to
 * the map, packed, repeated, merge or plain path, and nested messages recurse into DecodeMessage.
 * The methods share one cursor, _pos, while the limit travels as an argument and narrows for
 * nested data. Push helpers leave one value on the Lua stack, which the caller stores or pops.
 * When a message's bytes are used up, FillDefaults adds absent scalars if the options or the type
 * ask for it.
 */
using System.Buffers.Binary;
using System.Globalization;
using static Corrane.LuaModules.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corrane.LuaModules;

/// <summary>Reads the wire form of a loaded message type into a Lua table.</summary>
/// <remarks>
/// Unknown fields, and known fields that arrive with another wire type, are skipped as the reference
/// implementations do; repeated scalars are accepted packed and unpacked; a message field that occurs
/// twice is merged. Every length and offset is checked against the input.
/// </remarks>
internal sealed unsafe class PbDecoder
{
    private readonly IntPtr _l;
    private readonly PbRegistry _registry;
    private readonly PbOptions _options;
    /// <summary>
    /// Borrowed memory: the class neither pins nor copies it, so it must stay valid and in place
    /// until Decode returns.
    /// </summary>
    private readonly byte* _data;
    private readonly int _length;
    /// <summary>
    /// Offset into the whole input, inside nested messages too. Reads only move it forward and
    /// nothing resets it, so one instance decodes its input once.
    /// </summary>
    private int _pos;

    public PbDecoder(IntPtr l, PbRegistry registry, byte* data, int length)
    {
        _l = l;
        _registry = registry;
        _options = registry.Options;
        _data = data;
        _length = length;
    }

    /// <summary>Decodes the whole input into the table at the absolute index <paramref name="tableIdx"/>.</summary>
    public void Decode(PbMessageType type, int tableIdx)
    {
        DecodeMessage(type, tableIdx, _length, 0);
    }

    /// <summary>
    /// Reads fields from _pos up to end, an offset into the whole input, and stores them in the
    /// table at stack index t. That index must be absolute, because the pushes made here would
    /// shift a relative one.
    /// </summary>
    private void DecodeMessage(PbMessageType type, int t, int end, int depth)
    {
        // The outermost message has depth 0, so depths 0 to 100 pass. The limit bounds the
        // recursion, since a managed stack overflow cannot be caught.
        if (depth > PbEncoder.MaxDepth)
            throw new LuaModuleException($"message nesting deeper than {PbEncoder.MaxDepth} levels in {type.FullName}");
        // Reserves slots for this level only; nested messages reserve their own. A map entry needs
        // the most here: the map, its key, its value and one value just read.
        if (lua_checkstack(_l, 8) == 0)
            throw new LuaModuleException("Lua stack exhausted");
        while (_pos < end)
        {
            ulong tag = ReadVarint(end, type, null);
            // A tag is the field number times 8 plus the wire type: 18 gives number 2 and wire
            // type 2. Number 0 is illegal, and a tag wider than 32 bits is refused before the
            // casts below narrow it.
            if (tag > uint.MaxValue || (tag >> 3) == 0)
                throw new LuaModuleException($"invalid tag {tag} at offset {_pos} in {type.FullName}");
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            var field = type.FieldByNumber(number);
            if (field is null)
            {
                Skip(wire, end, type);
                continue;
            }
            // Must run before MessageType or EnumType of the field is used, both below and in the
            // methods called from here.
            _registry.Resolve(field, type.FullName);
            if (field.Repeated && field.MessageType is { IsMapEntry: true } entry)
            {
                if (wire != ProtoWire.LengthDelimited)
                    Skip(wire, end, type);
                else
                    DecodeMapEntry(type, field, entry, t, end, depth);
            }
            else if (field.Repeated)
            {
                // The wire type decides, not the schema's packed setting, so both forms of a list
                // are read. Strings and messages are length-delimited too but not packable, so
                // they fall through to the next branch.
                if (wire == ProtoWire.LengthDelimited && field.IsPackable)
                    DecodePacked(type, field, t, end);
                else if (wire == field.WireType && !field.Delimited)
                    AppendValue(type, field, t, end, depth);
                else
                    Skip(wire, end, type);
            }
            else if (wire == field.WireType && !field.Delimited)
            {
                // A scalar that occurs twice is overwritten by the later rawset; a message has to
                // be merged into the table already stored.
                if (field.Type == FieldType.Message)
                {
                    MergeMessageField(type, field, t, end, depth);
                }
                else
                {
                    PushBytes(_l, field.NameUtf8);
                    PushValue(type, field, end);
                    lua_rawset(_l, t);
                }
            }
            else
            {
                Skip(wire, end, type);
            }
        }
        if (_pos > end)
            throw Truncated(type, null);
        FillDefaults(type, t);
    }

    /// <summary>
    /// Decodes into the table that an earlier occurrence left under the field name, so a body with
    /// a=1 followed by one with b=2 ends as a single table holding both.
    /// </summary>
    private void MergeMessageField(PbMessageType type, PbField field, int t, int end, int depth)
    {
        int len = ReadLength(end, type, field);
        PushBytes(_l, field.NameUtf8);
        // rawget has replaced the name on the stack with the value, so the name is pushed again to
        // store a new table. rawset consumes the name and the copy, which leaves the table itself
        // on top.
        if (lua_rawget(_l, t) != TTable)
        {
            Pop(_l, 1);
            NewTable(_l);
            PushBytes(_l, field.NameUtf8);
            lua_pushvalue(_l, -2);
            lua_rawset(_l, t);
        }
        // ReadLength has already moved _pos past the length prefix, so _pos + len is the end of
        // the nested body.
        DecodeMessage(field.MessageType!, lua_gettop(_l), _pos + len, depth + 1);
        Pop(_l, 1);
    }

    /// <summary>Pushes t[field], creating the list on first use.</summary>
    private int PushList(PbField field, int t)
    {
        // The table stays on the stack for the caller to pop, and its absolute index is returned.
        // DecodeMapEntry gets its map table the same way.
        PushBytes(_l, field.NameUtf8);
        if (lua_rawget(_l, t) != TTable)
        {
            Pop(_l, 1);
            NewTable(_l);
            PushBytes(_l, field.NameUtf8);
            lua_pushvalue(_l, -2);
            lua_rawset(_l, t);
        }
        return lua_gettop(_l);
    }

    /// <summary>
    /// Adds one unpacked element after the current raw length: with two items stored, the new one
    /// goes to index 3. Packed and unpacked runs of the same field can therefore mix in one list.
    /// </summary>
    private void AppendValue(PbMessageType type, PbField field, int t, int end, int depth)
    {
        int list = PushList(field, t);
        long n = (long)lua_rawlen(_l, list);
        if (field.Type == FieldType.Message)
        {
            int len = ReadLength(end, type, field);
            // A new table for each element, because occurrences of a repeated message are separate
            // items and are not merged.
            NewTable(_l);
            DecodeMessage(field.MessageType!, lua_gettop(_l), _pos + len, depth + 1);
        }
        else
        {
            PushValue(type, field, end);
        }
        lua_rawseti(_l, list, n + 1);
        Pop(_l, 1);
    }

    /// <summary>
    /// Elements are read against stop, not end, so one that would cross the block's edge raises a
    /// truncation error instead of eating into the next field. An empty block still creates an
    /// empty list.
    /// </summary>
    private void DecodePacked(PbMessageType type, PbField field, int t, int end)
    {
        int len = ReadLength(end, type, field);
        int stop = _pos + len;
        int list = PushList(field, t);
        long n = (long)lua_rawlen(_l, list);
        while (_pos < stop)
        {
            PushValue(type, field, stop);
            lua_rawseti(_l, list, ++n);
        }
        Pop(_l, 1);
    }

    /// <summary>
    /// An entry travels as a small message with the key in field 1 and the value in field 2. Both
    /// are gathered in two fixed stack slots and stored in the map once the entry's bytes are used
    /// up.
    /// </summary>
    private void DecodeMapEntry(PbMessageType type, PbField field, PbMessageType entry, int t, int end, int depth)
    {
        var keyField = entry.FieldByNumber(1) ?? throw new LuaModuleException($"map entry {entry.FullName} has no key field");
        var valueField = entry.FieldByNumber(2) ?? throw new LuaModuleException($"map entry {entry.FullName} has no value field");
        _registry.Resolve(valueField, entry.FullName);
        int len = ReadLength(end, type, field);
        int stop = _pos + len;
        int map = PushList(field, t);
        int top = lua_gettop(_l);
        // The slots start out with defaults because an entry may omit its key or its value. This
        // also keeps nil away from the rawset below, where a nil key would be an error.
        PushDefault(keyField);                      // top + 1: key
        if (valueField.Type == FieldType.Message)   // top + 2: value
            NewTable(_l);
        else
            PushDefault(valueField);
        while (_pos < stop)
        {
            ulong tag = ReadVarint(stop, entry, null);
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            if (number == 1 && wire == keyField.WireType)
            {
                PushValue(entry, keyField, stop);
                // Overwriting the slot makes the last key in the entry win and leaves the value
                // slot directly above it, as rawset needs.
                lua_copy(_l, -1, top + 1);
                Pop(_l, 1);
            }
            else if (number == 2 && wire == valueField.WireType)
            {
                if (valueField.Type == FieldType.Message)
                {
                    int vlen = ReadLength(stop, entry, valueField);
                    // Decodes into the table already in the slot, so a value that occurs twice
                    // within one entry is merged.
                    DecodeMessage(valueField.MessageType!, top + 2, _pos + vlen, depth + 1);
                }
                else
                {
                    PushValue(entry, valueField, stop);
                    lua_copy(_l, -1, top + 2);
                    Pop(_l, 1);
                }
            }
            else
            {
                Skip(wire, stop, entry);
            }
        }
        if (_pos > stop)
            throw Truncated(entry, null);
        // Takes the key and value from the two slots; a key that occurred in an earlier entry gets
        // its value replaced. The Pop after it removes the map.
        lua_rawset(_l, map);
        Pop(_l, 1);
    }

    /// <summary>
    /// Reads one value at _pos and pushes one Lua value for it. Messages are not handled here, so
    /// callers must branch on them first.
    /// </summary>
    private void PushValue(PbMessageType type, PbField field, int end)
    {
        switch (field.Type)
        {
            case FieldType.Int32:
                // A negative int32 is sent sign-extended to 64 bits in ten bytes; the cast keeps
                // the low 32 bits, so 0xFFFFFFFFFFFFFFFF becomes -1.
                lua_pushinteger(_l, (int)ReadVarint(end, type, field));
                break;
            case FieldType.Int64:
                PushInt64((long)ReadVarint(end, type, field));
                break;
            case FieldType.Uint32:
                lua_pushinteger(_l, (uint)ReadVarint(end, type, field));
                break;
            case FieldType.Uint64:
                PushUInt64(ReadVarint(end, type, field));
                break;
            case FieldType.Sint32:
                // Zigzag alternates the signs so that small negatives stay short: 1 decodes to -1,
                // 2 to 1 and 3 to -2.
                lua_pushinteger(_l, (int)ProtoWire.UnZigZag(ReadVarint(end, type, field)));
                break;
            case FieldType.Sint64:
                PushInt64(ProtoWire.UnZigZag(ReadVarint(end, type, field)));
                break;
            case FieldType.Bool:
                lua_pushboolean(_l, ReadVarint(end, type, field) != 0 ? 1 : 0);
                break;
            case FieldType.Enum:
                PushEnum(field, (int)ReadVarint(end, type, field));
                break;
            case FieldType.Fixed32:
                lua_pushinteger(_l, BinaryPrimitives.ReadUInt32LittleEndian(Read(4, end, type, field)));
                break;
            case FieldType.Sfixed32:
                lua_pushinteger(_l, BinaryPrimitives.ReadInt32LittleEndian(Read(4, end, type, field)));
                break;
            case FieldType.Float:
                lua_pushnumber(_l, BinaryPrimitives.ReadSingleLittleEndian(Read(4, end, type, field)));
                break;
            case FieldType.Fixed64:
                PushUInt64(BinaryPrimitives.ReadUInt64LittleEndian(Read(8, end, type, field)));
                break;
            case FieldType.Sfixed64:
                PushInt64(BinaryPrimitives.ReadInt64LittleEndian(Read(8, end, type, field)));
                break;
            case FieldType.Double:
                lua_pushnumber(_l, BinaryPrimitives.ReadDoubleLittleEndian(Read(8, end, type, field)));
                break;
            case FieldType.String:
            case FieldType.Bytes:
            {
                // The length is checked against end before the pointer is used, and reading it
                // moves _pos to the first content byte.
                int len = ReadLength(end, type, field);
                lua_pushlstring(_l, _data + _pos, (nuint)len);
                _pos += len;
                break;
            }
            default:
                throw new LuaModuleException($"field '{field.Name}' of {type.FullName}: type {field.Type} is not supported");
        }
    }

    /// <summary>
    /// Defaults go through here as well, so a filled-in value has the same Lua type as a decoded
    /// one.
    /// </summary>
    private void PushInt64(long v)
    {
        if (_options.Int64AsString)
            PushString(_l, v.ToString(CultureInfo.InvariantCulture));
        else
            lua_pushinteger(_l, v);
    }

    private void PushUInt64(ulong v)
    {
        // As a number, values above 2^63-1 wrap to negative integers; they re-encode to the same bits.
        if (_options.Int64AsString)
            PushString(_l, v.ToString(CultureInfo.InvariantCulture));
        else
            lua_pushinteger(_l, (long)v);
    }

    /// <summary>
    /// A number without a name in the enum is pushed as a number even when names are asked for, so
    /// the value is not lost.
    /// </summary>
    private void PushEnum(PbField field, int number)
    {
        if (_options.EnumAsName && field.EnumType!.NameByNumber.TryGetValue(number, out string? name))
            PushString(_l, name);
        else
            lua_pushinteger(_l, number);
    }

    /// <summary>The default of a singular scalar field, as decoding reports it.</summary>
    private void PushDefault(PbField field)
    {
        // Defaults are held as text. Null, or text that does not parse, gives zero for numbers,
        // and an enum falls back to its first value, so one non-nil value is pushed in the cases
        // below.
        string? d = field.DefaultValue;
        switch (field.Type)
        {
            case FieldType.Bool:
                lua_pushboolean(_l, d == "true" ? 1 : 0);
                break;
            case FieldType.Float:
            case FieldType.Double:
                lua_pushnumber(_l, d is null ? 0.0 : ParseFloatDefault(d));
                break;
            case FieldType.String:
                PushString(_l, d ?? "");
                break;
            case FieldType.Bytes:
                PushBytes(_l, d is null ? [] : UnescapeBytes(d));
                break;
            case FieldType.Enum:
            {
                var e = field.EnumType!;
                if (d is not null && e.NumberByName.TryGetValue(d, out int n))
                    PushEnum(field, n);
                else
                    PushEnum(field, e.FirstNumber);
                break;
            }
            case FieldType.Uint64:
            case FieldType.Fixed64:
                PushUInt64(d is not null && ulong.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u) ? u : 0);
                break;
            case FieldType.Int64:
            case FieldType.Sint64:
            case FieldType.Sfixed64:
                PushInt64(d is not null && long.TryParse(d, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l64) ? l64 : 0);
                break;
            default:
                // Serves the 32-bit integer types. Parsing as long leaves room for an unsigned
                // default such as 4294967295.
                lua_pushinteger(_l, d is not null && long.TryParse(d, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0);
                break;
        }
    }

    /// <summary>
    /// Runs after the message's fields are read, so it only has to fill names that are still nil.
    /// With the Auto setting the message type decides whether anything is filled.
    /// </summary>
    private void FillDefaults(PbMessageType type, int t)
    {
        bool fill = _options.DefaultValues switch
        {
            PbDefaultValues.Use => true,
            PbDefaultValues.None => false,
            _ => type.Proto2Defaults,
        };
        if (!fill)
            return;
        foreach (var field in type.Fields)
        {
            // These stay nil when absent. A filled oneof member would look as if the sender had
            // chosen it.
            if (field.Repeated || field.InOneof || field.Type is FieldType.Message or FieldType.Group)
                continue;
            PushBytes(_l, field.NameUtf8);
            // Tests for nil rather than truth, so a decoded false is kept. The name is pushed a
            // second time because rawget consumed it.
            if (lua_rawget(_l, t) == TNil)
            {
                Pop(_l, 1);
                _registry.Resolve(field, type.FullName);
                PushBytes(_l, field.NameUtf8);
                PushDefault(field);
                lua_rawset(_l, t);
            }
            else
            {
                Pop(_l, 1);
            }
        }
    }

    private static double ParseFloatDefault(string d) => d switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0.0,
    };

    /// <summary>Bytes defaults are stored C-escaped in descriptors.</summary>
    private static byte[] UnescapeBytes(string s)
    {
        // An escape yields one byte, and an escaped character without a case of its own, such as a
        // quote or a backslash, stands for itself. A lone backslash at the very end is kept.
        var bytes = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length)
            {
                bytes.Add((byte)c);
                continue;
            }
            char e = s[++i];
            switch (e)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'x':
                {
                    // Takes at most two hex digits: \x41 gives 4 * 16 + 1 = 65.
                    int v = 0, k = 0;
                    while (k < 2 && i + 1 < s.Length && Uri.IsHexDigit(s[i + 1]))
                    {
                        v = v * 16 + Convert.ToInt32(s[++i].ToString(), 16);
                        k++;
                    }
                    bytes.Add((byte)v);
                    break;
                }
                case >= '0' and <= '7':
                {
                    // The first digit is already in e, so at most two more follow: \101 gives (1 *
                    // 8 + 0) * 8 + 1 = 65.
                    int v = e - '0', k = 1;
                    while (k < 3 && i + 1 < s.Length && s[i + 1] >= '0' && s[i + 1] <= '7')
                    {
                        v = v * 8 + (s[++i] - '0');
                        k++;
                    }
                    bytes.Add((byte)v);
                    break;
                }
                default: bytes.Add((byte)e); break;
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// Each byte carries seven bits, lowest group first, and a set high bit means more follow: AC
    /// 02 gives 0x2C + (2 &lt;&lt; 7) = 300. The shift runs from 0 to 63, so a tenth byte that
    /// still has its high bit set is malformed.
    /// </summary>
    private ulong ReadVarint(int end, PbMessageType type, PbField? field)
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (_pos >= end)
                throw Truncated(type, field);
            byte b = _data[_pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return result;
        }
        throw new LuaModuleException($"malformed varint at offset {_pos} in {type.FullName}");
    }

    private int ReadLength(int end, PbMessageType type, PbField? field)
    {
        ulong len = ReadVarint(end, type, field);
        // Compared as unsigned 64-bit before the cast, so a huge length cannot turn into a small
        // or negative int. After the check, _pos + len stays within end.
        if (len > (ulong)(end - _pos))
            throw Truncated(type, field);
        return (int)len;
    }

    private ReadOnlySpan<byte> Read(int size, int end, PbMessageType type, PbField field)
    {
        // Subtracting avoids the overflow that _pos + size could reach near the top of the int
        // range.
        if (end - _pos < size)
            throw Truncated(type, field);
        var span = new ReadOnlySpan<byte>(_data + _pos, size);
        _pos += size;
        return span;
    }

    /// <summary>
    /// Moves past a value under the same bounds checks as real reads and leaves the Lua stack
    /// alone. It serves unknown fields and known ones with an unexpected wire type; a group tag
    /// ends decoding with an error.
    /// </summary>
    private void Skip(int wire, int end, PbMessageType type)
    {
        switch (wire)
        {
            case ProtoWire.Varint:
                ReadVarint(end, type, null);
                break;
            case ProtoWire.Fixed64:
                if (end - _pos < 8)
                    throw Truncated(type, null);
                _pos += 8;
                break;
            case ProtoWire.Fixed32:
                if (end - _pos < 4)
                    throw Truncated(type, null);
                _pos += 4;
                break;
            case ProtoWire.LengthDelimited:
            {
                // Read first: "_pos += ReadLength()" would add to the position before the length.
                int len = ReadLength(end, type, null);
                _pos += len;
                break;
            }
            case ProtoWire.StartGroup:
            case ProtoWire.EndGroup:
                throw new LuaModuleException($"groups are not supported (at offset {_pos} in {type.FullName})");
            default:
                throw new LuaModuleException($"invalid wire type {wire} at offset {_pos} in {type.FullName}");
        }
    }

    /// <summary>
    /// The offset counts from the start of the whole input, not of the nested message. The field is
    /// null when a tag or a skipped value was being read.
    /// </summary>
    private LuaModuleException Truncated(PbMessageType type, PbField? field)
        => new(field is null
            ? $"truncated data at offset {_pos} in {type.FullName}"
            : $"truncated data in field '{field.Name}' of {type.FullName} at offset {_pos}");
}
