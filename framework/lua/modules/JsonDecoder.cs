/*
 * Turns JSON bytes into Lua values in one recursive-descent pass, with no managed tree in between.
 * Decode drives a single cursor over the text: ParseValue looks at the first byte and hands over
 * to the object, array, string, literal or number code, and containers call back into ParseValue
 * for their members. Each value ends up on top of the Lua stack with the cursor just past its
 * text, so the container below can store it with a raw set. The cursor also supplies the offset in
 * error messages. An instance serves one text, since the cursor is not reset.
 */
using System.Globalization;
using static Corrane.LuaModules.LuaNative;

namespace Corrane.LuaModules;

/// <summary>Parses JSON text onto the Lua stack: objects and arrays become tables tagged with the marker metatables.</summary>
/// <remarks>Strict JSON (RFC 8259): no comments, no trailing commas, no NaN; a leading UTF-8 byte order mark is skipped.</remarks>
internal sealed unsafe class JsonDecoder
{
    private readonly IntPtr _l;
    /// <summary>
    /// Has to be an absolute or pseudo index, because nested tables keep moving the stack top while
    /// it is in use; the same holds for the array marker.
    /// </summary>
    private readonly int _objectMeta;
    private readonly int _arrayMeta;
    /// <summary>
    /// The text is read in place, so the caller must keep this memory pinned and unchanged until
    /// Decode returns.
    /// </summary>
    private readonly byte* _text;
    private readonly int _length;
    /// <summary>
    /// Holds one unescaped string at a time. A string contains no nested value, so its bytes are
    /// pushed before the next string clears the buffer.
    /// </summary>
    private readonly ByteBuffer _scratch;
    private int _pos;

    public JsonDecoder(IntPtr l, int objectMeta, int arrayMeta, byte* text, int length, ByteBuffer scratch)
    {
        _l = l;
        _objectMeta = objectMeta;
        _arrayMeta = arrayMeta;
        _text = text;
        _length = length;
        _scratch = scratch;
    }

    /// <summary>Pushes the decoded value, or throws with a message that names the offset.</summary>
    public void Decode()
    {
        if (_length >= 3 && _text[0] == 0xEF && _text[1] == 0xBB && _text[2] == 0xBF)
            _pos = 3;
        SkipWhitespace();
        if (_pos >= _length)
            throw Fail("empty input");
        // Depth 0 means outside any container, so the outermost object or array enters at depth 1.
        ParseValue(0);
        SkipWhitespace();
        if (_pos < _length)
            throw Fail("unexpected text after the value");
    }

    /// <summary>
    /// Reads the cursor at the moment of the call, as a zero-based byte offset that includes a
    /// skipped byte order mark. Code that has already moved past the bad byte must step back first.
    /// </summary>
    private LuaModuleException Fail(string what)
        => new($"{what} at offset {_pos}");

    private void SkipWhitespace()
    {
        while (_pos < _length)
        {
            byte c = _text[_pos];
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t')
                return;
            _pos++;
        }
    }

    /// <summary>
    /// Expects the cursor on the first byte of the value: whitespace must already be skipped, or it
    /// is reported as an unexpected character.
    /// </summary>
    private void ParseValue(int depth)
    {
        if (_pos >= _length)
            throw Fail("unexpected end of input");
        byte c = _text[_pos];
        switch (c)
        {
            case (byte)'{':
                ParseObject(depth + 1);
                break;
            case (byte)'[':
                ParseArray(depth + 1);
                break;
            case (byte)'"':
                ParseString();
                break;
            case (byte)'t':
                Literal("true"u8);
                lua_pushboolean(_l, 1);
                break;
            case (byte)'f':
                Literal("false"u8);
                lua_pushboolean(_l, 0);
                break;
            case (byte)'n':
                Literal("null"u8);
                // A null pointer stands for null because a table cannot hold nil: {"a":null} would
                // lose its key. The encoder writes the same pointer back as null.
                lua_pushlightuserdata(_l, IntPtr.Zero);
                break;
            default:
                if (c == '-' || (c >= '0' && c <= '9'))
                    ParseNumber();
                else
                    throw Fail(c >= 0x20 && c < 0x7F ? $"unexpected character '{(char)c}'" : $"unexpected byte 0x{c:X2}");
                break;
        }
    }

    private void Literal(ReadOnlySpan<byte> word)
    {
        // The length test comes first, so a cut-off word such as "tru" is refused without reading
        // past the end. What follows the word is left to the caller: "truex" fails there, on the
        // x.
        if (_length - _pos < word.Length || !new ReadOnlySpan<byte>(_text + _pos, word.Length).SequenceEqual(word))
            throw Fail("invalid literal");
        _pos += word.Length;
    }

    /// <summary>
    /// Runs before a container is pushed. The depth limit also bounds the managed recursion, and
    /// four slots cover what one level holds at its peak: table, key and value. Lua does not grow
    /// its stack on a push, so the room must be reserved here.
    /// </summary>
    private void Enter(int depth)
    {
        if (depth > JsonEncoder.MaxDepth)
            throw Fail($"nesting deeper than {JsonEncoder.MaxDepth} levels");
        if (lua_checkstack(_l, 4) == 0)
            throw Fail("Lua stack exhausted");
    }

    private void ParseObject(int depth)
    {
        Enter(depth);
        _pos++;
        NewTable(_l);
        // Pushes a copy of the marker, which the next call pops while attaching it to the table at
        // -2.
        lua_pushvalue(_l, _objectMeta);
        lua_setmetatable(_l, -2);
        SkipWhitespace();
        // Handled apart from the loop, which demands a key on each turn; that is also why {"a":1,}
        // is refused at the closing brace.
        if (_pos < _length && _text[_pos] == '}')
        {
            _pos++;
            return;
        }
        while (true)
        {
            SkipWhitespace();
            if (_pos >= _length || _text[_pos] != '"')
                throw Fail("expected a string key");
            ParseString();
            SkipWhitespace();
            if (_pos >= _length || _text[_pos] != ':')
                throw Fail("expected ':'");
            _pos++;
            SkipWhitespace();
            ParseValue(depth);
            // The stack holds table, key, value, so the table sits at -3. The raw set pops the
            // other two and runs no metamethod; a repeated key overwrites the earlier value.
            lua_rawset(_l, -3);
            SkipWhitespace();
            if (_pos >= _length)
                throw Fail("unterminated object");
            byte c = _text[_pos++];
            if (c == '}')
                return;
            if (c != ',')
            {
                // The byte was consumed above; stepping back makes the message point at it.
                _pos--;
                throw Fail("expected ',' or '}'");
            }
        }
    }

    private void ParseArray(int depth)
    {
        Enter(depth);
        _pos++;
        NewTable(_l);
        lua_pushvalue(_l, _arrayMeta);
        lua_setmetatable(_l, -2);
        SkipWhitespace();
        if (_pos < _length && _text[_pos] == ']')
        {
            _pos++;
            return;
        }
        // Lua sequences start at 1. A null element fills its index with the null pointer, so
        // [1,null,3] becomes a table of length 3 without a hole.
        long index = 1;
        while (true)
        {
            SkipWhitespace();
            ParseValue(depth);
            lua_rawseti(_l, -2, index++);
            SkipWhitespace();
            if (_pos >= _length)
                throw Fail("unterminated array");
            byte c = _text[_pos++];
            if (c == ']')
                return;
            if (c != ',')
            {
                _pos--;
                throw Fail("expected ',' or ']'");
            }
        }
    }

    private void ParseString()
    {
        // The callers have checked that the cursor is on the opening quote. Looking for single
        // bytes works on UTF-8, since the bytes of a multi-byte character are all 0x80 or higher
        // and cannot match a quote or backslash.
        int start = ++_pos;
        // Fast path: no escapes, push straight from the input.
        while (_pos < _length)
        {
            byte c = _text[_pos];
            if (c == '"')
            {
                lua_pushlstring(_l, _text + start, (nuint)(_pos - start));
                _pos++;
                return;
            }
            if (c == '\\')
                break;
            if (c < 0x20)
                throw Fail("control character in string");
            _pos++;
        }
        _scratch.Clear();
        // Carries over everything before the first backslash in one copy; the loop below resumes
        // on the backslash itself.
        _scratch.Add(new ReadOnlySpan<byte>(_text + start, _pos - start));
        while (_pos < _length)
        {
            byte c = _text[_pos];
            if (c == '"')
            {
                PushBytes(_l, _scratch.WrittenSpan);
                _pos++;
                return;
            }
            if (c < 0x20)
                throw Fail("control character in string");
            if (c != '\\')
            {
                _scratch.Add(c);
                _pos++;
                continue;
            }
            // A backslash as the last byte leaves the loop and is reported as an unterminated
            // string.
            if (_pos + 1 >= _length)
                break;
            byte e = _text[_pos + 1];
            // Moves past both escape bytes, so that ParseUnicodeEscape starts on the first hex
            // digit.
            _pos += 2;
            switch (e)
            {
                case (byte)'"': _scratch.Add((byte)'"'); break;
                case (byte)'\\': _scratch.Add((byte)'\\'); break;
                case (byte)'/': _scratch.Add((byte)'/'); break;
                case (byte)'b': _scratch.Add((byte)'\b'); break;
                case (byte)'f': _scratch.Add((byte)'\f'); break;
                case (byte)'n': _scratch.Add((byte)'\n'); break;
                case (byte)'r': _scratch.Add((byte)'\r'); break;
                case (byte)'t': _scratch.Add((byte)'\t'); break;
                case (byte)'u': ParseUnicodeEscape(); break;
                default:
                    _pos -= 2;
                    throw Fail("invalid escape in string");
            }
        }
        throw Fail("unterminated string");
    }

    private void ParseUnicodeEscape()
    {
        int escapeStart = _pos - 2;
        int cp = Hex4();
        if (cp >= 0xDC00 && cp <= 0xDFFF)
        {
            _pos = escapeStart;
            throw Fail("lone low surrogate in \\u escape");
        }
        // Characters above U+FFFF arrive as two escapes. A half without its partner must be
        // refused here, because the Rune constructor throws on a surrogate value.
        if (cp >= 0xD800 && cp <= 0xDBFF)
        {
            if (_length - _pos < 6 || _text[_pos] != '\\' || _text[_pos + 1] != 'u')
            {
                _pos = escapeStart;
                throw Fail("high surrogate not followed by a low surrogate");
            }
            _pos += 2;
            int low = Hex4();
            if (low < 0xDC00 || low > 0xDFFF)
            {
                _pos = escapeStart;
                throw Fail("high surrogate not followed by a low surrogate");
            }
            cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
        }
        Span<byte> utf8 = _scratch.GetSpan(4);
        int n = new System.Text.Rune(cp).EncodeToUtf8(utf8);
        _scratch.Advance(n);
    }

    private int Hex4()
    {
        if (_length - _pos < 4)
            throw Fail("truncated \\u escape");
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            // The cursor stays on the first digit until all four are read, so an error names the
            // start of the group. "00e9" builds up as 0, 0, 14, 233.
            byte c = _text[_pos + i];
            int d = c >= '0' && c <= '9' ? c - '0'
                : c >= 'a' && c <= 'f' ? c - 'a' + 10
                : c >= 'A' && c <= 'F' ? c - 'A' + 10
                : -1;
            if (d < 0)
                throw Fail("invalid hex digit in \\u escape");
            v = (v << 4) | d;
        }
        _pos += 4;
        return v;
    }

    /// <summary>
    /// Checks the JSON grammar by hand, because the .NET parsers accept forms JSON forbids, such as
    /// "01" or "1.". A fraction or exponent makes the result a float even when it is whole: 1e2
    /// gives 100.0.
    /// </summary>
    private void ParseNumber()
    {
        int start = _pos;
        bool isFloat = false;
        if (_text[_pos] == '-')
            _pos++;
        if (_pos >= _length || !IsDigit(_text[_pos]))
            throw Fail("invalid number");
        if (_text[_pos] == '0')
        {
            _pos++;
            if (_pos < _length && IsDigit(_text[_pos]))
                throw Fail("leading zero in number");
        }
        else
        {
            while (_pos < _length && IsDigit(_text[_pos]))
                _pos++;
        }
        if (_pos < _length && _text[_pos] == '.')
        {
            isFloat = true;
            _pos++;
            if (_pos >= _length || !IsDigit(_text[_pos]))
                throw Fail("digit expected after '.'");
            while (_pos < _length && IsDigit(_text[_pos]))
                _pos++;
        }
        if (_pos < _length && (_text[_pos] == 'e' || _text[_pos] == 'E'))
        {
            isFloat = true;
            _pos++;
            if (_pos < _length && (_text[_pos] == '+' || _text[_pos] == '-'))
                _pos++;
            if (_pos >= _length || !IsDigit(_text[_pos]))
                throw Fail("digit expected in exponent");
            while (_pos < _length && IsDigit(_text[_pos]))
                _pos++;
        }
        var span = new ReadOnlySpan<byte>(_text + start, _pos - start);
        // Integers that do not fit in 64 bits fall back to a float, as Lua's own reader does.
        if (!isFloat && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long i))
        {
            lua_pushinteger(_l, i);
            return;
        }
        double d = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        // double.Parse returns infinity for text like 1e999. The cursor goes back so that the
        // message names the start of the number.
        if (!double.IsFinite(d))
        {
            _pos = start;
            throw Fail("number out of range");
        }
        lua_pushnumber(_l, d);
    }

    private static bool IsDigit(byte c) => c >= '0' && c <= '9';
}
