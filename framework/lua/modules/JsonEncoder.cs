/*
 * Writes a Lua value as JSON text by walking it on the Lua stack and appending to a caller's
 * buffer. EncodeValue handles scalars itself and passes tables to EncodeTable, which guards depth,
 * cycles and stack room, picks array or object form, and calls one of three writers that recurse
 * into EncodeValue. Each level records its current key in a path array shared by the recursion;
 * when something fails, Encode turns the entries up to the failing depth into the location in the
 * message. Table positions are passed as absolute stack indices, because the walk pushes keys and
 * values above them.
 */
using System.Buffers;
using System.Globalization;
using static Corrane.LuaModules.LuaNative;

namespace Corrane.LuaModules;

/// <summary>Writes a Lua value as JSON text, straight from the Lua stack into a byte buffer.</summary>
internal sealed unsafe class JsonEncoder
{
    /// <summary>
    /// The outermost table counts as level 1, so 1000 nested tables pass and the next one fails.
    /// The decoder applies the same limit.
    /// </summary>
    public const int MaxDepth = 1000;

    private static readonly SearchValues<byte> s_needsEscape = SearchValues.Create(
        "\0\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f\"\\"u8);

    private static readonly byte[] s_hex = "0123456789abcdef"u8.ToArray();

    private readonly IntPtr _l;
    private readonly int _objectMeta;
    private readonly int _arrayMeta;
    private readonly JsonEncodeOptions _options;
    /// <summary>
    /// Owned by the caller. Output is appended to whatever it holds, and a failure leaves the
    /// partial text in it.
    /// </summary>
    private readonly ByteBuffer _out;
    /// <summary>
    /// Identities of the tables now being written, outermost first. A table leaves the list when it
    /// is finished, so one that appears twice side by side is no cycle. A failure leaves entries
    /// behind, so the instance is not fit for another Encode.
    /// </summary>
    private readonly List<IntPtr> _open = [];

    /// <param name="objectMeta">Stack index (absolute or pseudo) of the object marker metatable.</param>
    /// <param name="arrayMeta">Stack index of the array marker metatable.</param>
    public JsonEncoder(IntPtr l, int objectMeta, int arrayMeta, JsonEncodeOptions options, ByteBuffer output)
    {
        _l = l;
        _objectMeta = objectMeta;
        _arrayMeta = arrayMeta;
        _options = options;
        _out = output;
    }

    // Where each open level currently is, so a failure can name the offending value without unwinding
    // through a catch per level (a rethrow chain 1000 frames deep overflows the stack).
    private PathEntry[] _path = new PathEntry[16];
    /// <summary>
    /// Number of path entries that apply to the current failure; 0 means the outermost value, which
    /// has no location.
    /// </summary>
    private int _failDepth;

    /// <summary>Encodes the value at the absolute index <paramref name="idx"/>.</summary>
    public void Encode(int idx)
    {
        try
        {
            EncodeValue(idx, 0);
        }
        catch (LuaModuleException e)
        {
            // The Lua stack still holds the keys of every open level: failures leave it as it was.
            for (int d = _failDepth; d >= 1; d--)
                e.AddPathSegment(DescribePath(_path[d]));
            // Rethrows the same exception object, now with its segments added innermost first, the
            // order that Describe expects.
            throw;
        }
    }

    /// <summary>
    /// Holds one of three forms: key text, the stack index of a key, or an array position. They are
    /// tested in that order, and 0 can mean "no key index" because Lua has no stack slot 0.
    /// </summary>
    private readonly record struct PathEntry(long Index, int KeyIdx, byte[]? KeyText);

    private string DescribePath(PathEntry entry)
    {
        if (entry.KeyText is not null)
            return System.Text.Encoding.UTF8.GetString(entry.KeyText);
        if (entry.KeyIdx != 0)
            return DescribeKey(entry.KeyIdx);
        return $"[{entry.Index}]";
    }

    /// <summary>
    /// The depth is that of the failing value, not of the level it would open. If a.b is a table
    /// that closes a cycle, it enters at depth 3 but passes 2, so the path is made of a and b.
    /// </summary>
    private LuaModuleException Fail(string message, int depth)
    {
        _failDepth = depth;
        return new LuaModuleException(message);
    }

    private void EncodeValue(int idx, int depth)
    {
        // Set on every value, because a finished nested table leaves a deeper number behind.
        _failDepth = depth;
        switch (lua_type(_l, idx))
        {
            case TNil:
            case TNone:
                _out.Add("null"u8);
                break;
            case TBoolean:
                _out.Add(lua_toboolean(_l, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case TNumber:
                WriteNumber(idx);
                break;
            case TString:
                WriteString(StringSpan(_l, idx));
                break;
            // The null pointer is how the decoder represents null. Other light userdata falls
            // through to the error below.
            case TLightUserData when lua_touserdata(_l, idx) == IntPtr.Zero:
                _out.Add("null"u8);
                break;
            case TTable:
                EncodeTable(idx, depth + 1);
                break;
            case int t:
                throw new LuaModuleException($"cannot encode a {TypeName(t)} value");
        }
    }

    private void WriteNumber(int idx)
    {
        if (lua_isinteger(_l, idx) != 0)
        {
            long v = ToInteger(_l, idx, out _);
            // 20 bytes hold the longest 64-bit value, -9223372036854775808.
            v.TryFormat(_out.GetSpan(20), out int n, default, CultureInfo.InvariantCulture);
            _out.Advance(n);
            return;
        }
        WriteFloat(ToNumber(_l, idx));
    }

    private void WriteFloat(double d)
    {
        if (!double.IsFinite(d))
            throw new LuaModuleException($"cannot encode {d.ToString(CultureInfo.InvariantCulture)} (JSON has no NaN or infinity)");
        Span<byte> span = _out.GetSpan(40);
        // "R" gives the shortest text that parses back to the same double, at most 24 characters,
        // such as -1.7976931348623157E+308. That leaves room in the 40 bytes for the two added
        // below.
        d.TryFormat(span, out int n, "R", CultureInfo.InvariantCulture);
        // Keep the float subtype across a round trip: "1" would decode as an integer.
        if (span[..n].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
        {
            // 100.0 is formatted as "100" and leaves as "100.0"; 1E+16 already reads as a float.
            span[n++] = (byte)'.';
            span[n++] = (byte)'0';
        }
        _out.Advance(n);
    }

    private void WriteString(ReadOnlySpan<byte> s)
    {
        _out.Add((byte)'"');
        while (true)
        {
            // Copies the clean run up to the next special byte in one piece, writes that byte's
            // escape, and goes on after it. An empty remainder finds nothing and ends the loop.
            int i = s.IndexOfAny(s_needsEscape);
            if (i < 0)
            {
                _out.Add(s);
                break;
            }
            _out.Add(s[..i]);
            byte c = s[i];
            switch (c)
            {
                case (byte)'"': _out.Add("\\\""u8); break;
                case (byte)'\\': _out.Add("\\\\"u8); break;
                case (byte)'\n': _out.Add("\\n"u8); break;
                case (byte)'\r': _out.Add("\\r"u8); break;
                case (byte)'\t': _out.Add("\\t"u8); break;
                case (byte)'\b': _out.Add("\\b"u8); break;
                case (byte)'\f': _out.Add("\\f"u8); break;
                default:
                    _out.Add("\\u00"u8);
                    _out.Add(s_hex[c >> 4]);
                    _out.Add(s_hex[c & 15]);
                    break;
            }
            s = s[(i + 1)..];
        }
        _out.Add((byte)'"');
    }

    private void EncodeTable(int idx, int depth)
    {
        if (depth > MaxDepth)
            throw Fail($"nesting deeper than {MaxDepth} levels", depth - 1);
        // The address serves purely as an identity for comparing with the open tables; it is not
        // dereferenced.
        IntPtr self = lua_topointer(_l, idx);
        foreach (IntPtr open in _open)
        {
            if (open == self)
                throw Fail("cycle detected", depth - 1);
        }
        // Reserves the slots for this level's key, value and metatable lookups, since pushes do
        // not grow the Lua stack themselves.
        if (lua_checkstack(_l, 6) == 0)
            throw Fail("Lua stack exhausted", depth - 1);
        _open.Add(self);
        // Depth rises by one at a time, so doubling is enough. The cap leaves 1002 entries, which
        // covers index 1000; entry 0 is unused. This must happen before a writer below stores its
        // entry.
        if (depth >= _path.Length)
            Array.Resize(ref _path, Math.Min(_path.Length * 2, MaxDepth + 2));

        JsonTableKind kind = GetKind(idx);
        long arrayLength = 0;
        if (kind == JsonTableKind.Array)
        {
            // A tagged array is written from 1 to its raw length without looking at other keys; a
            // nil inside that range becomes null.
            arrayLength = (long)lua_rawlen(_l, idx);
        }
        else if (kind == JsonTableKind.Untagged)
        {
            // Without a marker the keys decide: {1,2} is an array, while {1,2,x=3} yields -1 and
            // becomes an object with the keys "1", "2" and "x".
            arrayLength = SequenceLength(idx);
            if (arrayLength == 0)
                kind = _options.EmptyTableAsArray ? JsonTableKind.Array : JsonTableKind.Object;
            else
                kind = arrayLength > 0 ? JsonTableKind.Array : JsonTableKind.Object;
        }

        if (kind == JsonTableKind.Array)
            EncodeArray(idx, arrayLength, depth);
        else if (_options.SortKeys)
            EncodeObjectSorted(idx, depth);
        else
            EncodeObject(idx, depth);

        _open.RemoveAt(_open.Count - 1);
    }

    private JsonTableKind GetKind(int idx)
    {
        if (lua_getmetatable(_l, idx) == 0)
            return JsonTableKind.Untagged;
        JsonTableKind kind;
        // Compares identity with the two markers before falling back to the field lookup, which
        // has to push a key string.
        if (lua_rawequal(_l, -1, _objectMeta) != 0)
            kind = JsonTableKind.Object;
        else if (lua_rawequal(_l, -1, _arrayMeta) != 0)
            kind = JsonTableKind.Array;
        else
        {
            // Foreign metatables may carry the marker field themselves.
            RawGetField(_l, -1, "__jsontype");
            ReadOnlySpan<byte> tag = lua_type(_l, -1) == TString ? StringSpan(_l, -1) : default;
            kind = tag.SequenceEqual("object"u8) ? JsonTableKind.Object
                : tag.SequenceEqual("array"u8) ? JsonTableKind.Array
                : JsonTableKind.Untagged;
            // Waits until after the comparison, because the span points into the string on the
            // stack. The lookup pushes a value even when the field is missing, so the pop is
            // unconditional.
            Pop(_l, 1);
        }
        Pop(_l, 1);
        return kind;
    }

    /// <summary>n when the keys are exactly 1..n, 0 for an empty table, -1 otherwise.</summary>
    private long SequenceLength(int idx)
    {
        // The border (rawlen) alone is not enough: {[2]=a, [3]=b, [5]=c} may report 3.
        int top = lua_gettop(_l);
        long count = 0;
        long max = 0;
        lua_pushnil(_l);
        while (lua_next(_l, idx) != 0)
        {
            Pop(_l, 1);
            long k;
            // Lua stores a float key with a whole value as an integer, so 2.0 counts as 2 here,
            // while 1.5, strings and zero or negative keys rule out a sequence.
            if (lua_isinteger(_l, -1) == 0 || (k = ToInteger(_l, -1, out _)) <= 0)
            {
                // The traversal stops halfway with its key still on the stack, so the old top is
                // restored.
                lua_settop(_l, top);
                return -1;
            }
            count++;
            if (k > max)
                max = k;
        }
        // Keys are distinct and positive, so count equals max exactly when none is missing. The
        // keys 2, 3, 5 give count 3 and max 5, hence -1; an empty table gives 0 and 0.
        return max == count ? count : -1;
    }

    private void EncodeArray(int idx, long length, int depth)
    {
        if (length == 0)
        {
            _out.Add("[]"u8);
            return;
        }
        _out.Add((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1)
                _out.Add((byte)',');
            NewLine(depth);
            lua_rawgeti(_l, idx, i);
            // Recorded before the value is encoded, so that a failure inside it can name this
            // element.
            _path[depth] = new PathEntry(i, 0, null);
            EncodeValue(lua_gettop(_l), depth);
            Pop(_l, 1);
        }
        NewLine(depth - 1);
        _out.Add((byte)']');
    }

    private void EncodeObject(int idx, int depth)
    {
        bool first = true;
        _out.Add((byte)'{');
        lua_pushnil(_l);
        while (lua_next(_l, idx) != 0)
        {
            if (!first)
                _out.Add((byte)',');
            first = false;
            NewLine(depth);
            // lua_next has pushed a pair: the value is at the top, the key just below. The key
            // keeps its slot while the value is encoded, so the path entry can refer to it by
            // index.
            int top = lua_gettop(_l);
            _path[depth] = new PathEntry(0, top - 1, null);
            // A key of an unsupported type is blamed on the table that holds it, so this level's
            // entry is left out.
            _failDepth = depth - 1;
            WriteKey(top - 1);
            EncodeValue(top, depth);
            // Drops the value but keeps the key, which lua_next needs to find the next pair.
            Pop(_l, 1);
        }
        if (!first)
            NewLine(depth - 1);
        _out.Add((byte)'}');
    }

    private void EncodeObjectSorted(int idx, int depth)
    {
        // Key texts are collected with their original key so the value can be looked up again after sorting.
        var keys = new List<(byte[] Text, long Int, double Float, int Kind)>();
        _failDepth = depth - 1;
        var scratch = new ByteBuffer(64);
        try
        {
            lua_pushnil(_l);
            while (lua_next(_l, idx) != 0)
            {
                Pop(_l, 1);
                int kt = lua_type(_l, -1);
                scratch.Clear();
                KeyText(-1, scratch);
                // Needs its own copy, since the scratch buffer is cleared for the next key and
                // returned to the pool at the end.
                byte[] text = scratch.WrittenSpan.ToArray();
                // The last field tells how to rebuild the key: TString for a string, TNil for an
                // integer, TNumber for a float.
                if (kt == TString)
                    keys.Add((text, 0, 0, TString));
                else if (lua_isinteger(_l, -1) != 0)
                    keys.Add((text, ToInteger(_l, -1, out _), 0, TNil));
                else
                    keys.Add((text, 0, ToNumber(_l, -1), TNumber));
            }
        }
        finally
        {
            scratch.Dispose();
        }
        // Compares raw bytes, not numeric values, so "10" comes before "2".
        keys.Sort((a, b) => a.Text.AsSpan().SequenceCompareTo(b.Text));

        if (keys.Count == 0)
        {
            _out.Add("{}"u8);
            return;
        }
        _out.Add((byte)'{');
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (i > 0)
                _out.Add((byte)',');
            NewLine(depth);
            WriteString(key.Text);
            _out.Add(_options.Pretty ? ": "u8 : ":"u8);
            // The key must be pushed with its original type: looking up the string "1" would not
            // find the value stored under the integer 1.
            if (key.Kind == TString)
                PushBytes(_l, key.Text);
            else if (key.Kind == TNil)
                lua_pushinteger(_l, key.Int);
            else
                lua_pushnumber(_l, key.Float);
            // Replaces the key on the stack with its value, which is why the path entry below
            // carries the text instead of a stack index.
            lua_rawget(_l, idx);
            _path[depth] = new PathEntry(0, 0, key.Text);
            EncodeValue(lua_gettop(_l), depth);
            Pop(_l, 1);
        }
        NewLine(depth - 1);
        _out.Add((byte)'}');
    }

    private void WriteKey(int keyIdx)
    {
        if (lua_type(_l, keyIdx) == TString)
        {
            WriteString(StringSpan(_l, keyIdx));
        }
        else
        {
            // Number keys are formatted into a temporary buffer first, then quoted like any
            // string. KeyText throws on other key types, so the buffer is returned in a finally
            // block.
            var scratch = new ByteBuffer(32);
            try
            {
                KeyText(keyIdx, scratch);
                WriteString(scratch.WrittenSpan);
            }
            finally
            {
                scratch.Dispose();
            }
        }
        _out.Add(_options.Pretty ? ": "u8 : ":"u8);
    }

    /// <summary>The text of an object key: strings as they are, numbers as their decimal text.</summary>
    private void KeyText(int keyIdx, ByteBuffer into)
    {
        // Formats numbers itself rather than through lua_tolstring, which would turn the key into
        // a string in place and break the lua_next traversal it belongs to.
        switch (lua_type(_l, keyIdx))
        {
            case TString:
                into.Add(StringSpan(_l, keyIdx));
                break;
            case TNumber when lua_isinteger(_l, keyIdx) != 0:
                ToInteger(_l, keyIdx, out _).TryFormat(into.GetSpan(20), out int n, default, CultureInfo.InvariantCulture);
                into.Advance(n);
                break;
            case TNumber:
                ToNumber(_l, keyIdx).TryFormat(into.GetSpan(40), out int m, "R", CultureInfo.InvariantCulture);
                into.Advance(m);
                break;
            case int t:
                throw new LuaModuleException($"object key of type {TypeName(t)} is not supported (keys must be strings or numbers)");
        }
    }

    /// <summary>
    /// Numbers get brackets, which Describe appends without a dot: key 3 under a reads a[3], while
    /// key b reads a.b.
    /// </summary>
    private string DescribeKey(int keyIdx)
    {
        int t = lua_type(_l, keyIdx);
        if (t == TString)
            return System.Text.Encoding.UTF8.GetString(StringSpan(_l, keyIdx));
        if (t == TNumber)
            return lua_isinteger(_l, keyIdx) != 0
                ? $"[{ToInteger(_l, keyIdx, out _)}]"
                : $"[{ToNumber(_l, keyIdx).ToString("R", CultureInfo.InvariantCulture)}]";
        return $"[{TypeName(t)}]";
    }

    private void NewLine(int depth)
    {
        if (!_options.Pretty)
            return;
        _out.Add((byte)'\n');
        // Four spaces per level. Closing brackets pass depth - 1, so they line up with the line
        // that opened them.
        _out.Add((byte)' ', depth * 4);
    }
}
