/*
 * Checks the pb Lua module against Google.Protobuf by encoding Lua tables, decoding bytes back
 * into tables and comparing bytes as hex text. xUnit builds a new object for each test case, so
 * each has its own Lua state with the schema loaded by the constructor, and a changed option or a
 * clear does not reach the next case. Bytes enter Lua as globals through SetBytes, and results
 * return through Run, RunBytes or RunFailing. Many checks are Lua asserts inside a chunk: a
 * failing one raises an error that the host throws as LuaFailure, and the final 'ok' shows that
 * the chunk ran to its end.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Corrane.Framework.Tests.Lua;

public sealed class PbModuleTests : IDisposable
{
    /// <summary>
    /// Built once and shared by all cases, which only read it.
    /// </summary>
    private static readonly byte[] s_schema = PbTestSchema.FullSet();
    private readonly LuaModuleHost _lua = new();

    public PbModuleTests()
    {
        // The global stays set after loading, because the test of pb.clear loads the schema from
        // it a second time.
        _lua.SetBytes("schema", s_schema);
        // pb.load reports failure by returning false and a message, so the Lua assert is what
        // turns a bad schema into an error here. The host converts the boolean result to the text
        // "true".
        Assert.Equal("true", _lua.Run("return assert(pb.load(schema))"));
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Lower case matches the hex literals in the tests. Comparing text also makes a failed
    /// assertion show the bytes in readable form.
    /// </summary>
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    /// <summary>
    /// Each row holds a message type name, a Lua table as source text, and the hex that
    /// Google.Protobuf writes for the same message. The expected bytes are computed from the C#
    /// object, so both sides of an Add call must describe the same values.
    /// </summary>
    public static TheoryData<string, string, string> WellKnownCases()
    {
        var data = new TheoryData<string, string, string>();
        void Add(IMessage message, string lua) => data.Add(message.Descriptor.FullName, lua, Hex(message.ToByteArray()));

        Add(new Timestamp { Seconds = 1700000000, Nanos = 123 }, "{seconds=1700000000, nanos=123}");
        // nanos=0 is given in Lua but must leave no bytes, since a proto3 field without presence
        // is not written at its default.
        Add(new Timestamp { Seconds = -5 }, "{seconds=-5, nanos=0}");
        // The float -1.0 has an integral value and is accepted for an int32 field. A negative
        // int32 is sign-extended, so its varint takes ten bytes.
        Add(new Duration { Nanos = -1 }, "{seconds=0, nanos=-1.0}");
        Add(new Int32Value { Value = -1 }, "{value=-1}");
        Add(new Int32Value { Value = 0 }, "{value=0}");
        Add(new UInt32Value { Value = uint.MaxValue }, "{value=4294967295}");
        Add(new Int64Value { Value = long.MinValue }, "{value=math.mininteger}");
        Add(new Int64Value { Value = long.MaxValue }, "{value='9223372036854775807'}");
        // Lua integers are signed 64-bit, so -1 has the same bits as the largest uint64. The next
        // row gives a value above the signed range as decimal text instead.
        Add(new UInt64Value { Value = ulong.MaxValue }, "{value=-1}");
        Add(new UInt64Value { Value = ulong.MaxValue - 1 }, "{value='18446744073709551614'}");
        Add(new DoubleValue { Value = 0.1 }, "{value=0.1}");
        // Like Google.Protobuf, a negative zero counts as the default and is not written.
        Add(new DoubleValue { Value = -0.0 }, "{value=-0.0}");
        Add(new FloatValue { Value = 1.5f }, "{value=1.5}");
        Add(new BoolValue { Value = true }, "{value=true}");
        Add(new BoolValue { Value = false }, "{value=false}");
        Add(new StringValue { Value = "h\u00e9llo \u2603" }, "{value='h\u00e9llo \u2603'}");
        // The doubled backslashes leave the escapes for Lua to read, giving the raw bytes 0, 1 and
        // 255.
        Add(new BytesValue { Value = ByteString.CopyFrom(0, 1, 255) }, "{value='\\0\\1\\255'}");
        Add(new FieldMask { Paths = { "a.b", "c" } }, "{paths={'a.b', 'c'}}");
        // One map entry only: Lua does not define the order in which table keys are visited, so
        // several entries could not be compared byte by byte.
        Add(new Struct { Fields = { ["k"] = Value.ForNumber(2) } }, "{fields={k={number_value=2}}}");
        // The members of Value form a oneof, so the chosen one is written even at its default:
        // null, false and 0 all leave bytes here, unlike the plain {value=false} above.
        Add(Value.ForList(Value.ForNull(), Value.ForBool(false), Value.ForString("x"), Value.ForNumber(0)),
            "{list_value={values={{null_value='NULL_VALUE'}, {bool_value=false}, {string_value='x'}, {number_value=0}}}}");
        // The inner pb.encode runs while the table is being built, so the outer call receives
        // finished bytes for the value field.
        Add(new Any { TypeUrl = "type.googleapis.com/google.protobuf.Duration", Value = new Duration { Seconds = 3 }.ToByteString() },
            "{type_url='type.googleapis.com/google.protobuf.Duration', value=pb.encode('google.protobuf.Duration', {seconds=3})}");
        Add(new Empty(), "{ignored='extra keys are not fields'}");
        // Enum fields are given both ways, label by name and type by its number 5.
        // public_dependency={0} must be written although it is zero, because elements of a
        // repeated field are not dropped at their default.
        Add(new FileDescriptorProto
        {
            Name = "a.proto",
            Package = "p",
            Dependency = { "x.proto" },
            PublicDependency = { 0 },
            MessageType =
            {
                new DescriptorProto
                {
                    Name = "M",
                    Field = { new FieldDescriptorProto { Name = "f", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = FieldDescriptorProto.Types.Type.Int32, JsonName = "f" } },
                },
            },
            Options = new FileOptions { JavaPackage = "j", OptimizeFor = FileOptions.Types.OptimizeMode.LiteRuntime },
            Syntax = "proto3",
        }, "{name='a.proto', package='p', dependency={'x.proto'}, public_dependency={0}, syntax='proto3', "
           + "message_type={{name='M', field={{name='f', number=1, label='LABEL_OPTIONAL', type=5, json_name='f'}}}}, "
           + "options={java_package='j', optimize_for='LITE_RUNTIME'}}");
        // path and span are packed: one tag and one length, then the bare varints. 300 needs two
        // bytes, so the length counts bytes and not elements.
        Add(new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 1 }, Span = { 1, 2, 300 } } } },
            "{location={{path={4, 0, 2, 1}, span={1, 2, 300}}}}");
        return data;
    }

    /// <summary>
    /// Checks encoding against the expected hex first, then decodes those same bytes and encodes
    /// the resulting table. The second half therefore fails if decode loses a field or gives a
    /// value that encode does not take back.
    /// </summary>
    [Theory]
    [MemberData(nameof(WellKnownCases))]
    public void Encodes_like_google_protobuf_and_round_trips(string type, string lua, string expectedHex)
    {
        // Proto2 defaults filled in by decode would be written back: compare without them.
        _lua.Run("pb.option('no_default_values')");
        Assert.Equal(expectedHex, Hex(_lua.RunBytes($"return pb.encode('{type}', {lua})")));
        _lua.SetBytes("data", Convert.FromHexString(expectedHex));
        // decode returns nil and a message on bad data; assert raises that message here instead of
        // passing nil on to encode.
        Assert.Equal(expectedHex, Hex(_lua.RunBytes($"return pb.encode('{type}', assert(pb.decode('{type}', data)))")));
    }

    /// <summary>
    /// Descriptor files are large real messages with nested types, enums and options, so they
    /// exercise many field kinds at once. The loop compares bytes only; the chunk after it checks
    /// that the decoded table has the right names and values, which a round trip alone would not
    /// show.
    /// </summary>
    [Fact]
    public void Serialized_descriptor_files_round_trip_byte_for_byte()
    {
        _lua.Run("pb.option('no_default_values')");
        foreach (var file in PbTestSchema.WellKnownFiles)
        {
            byte[] serialized = file.ToByteArray();
            _lua.SetBytes("data", serialized);
            Assert.Equal(Hex(serialized), Hex(_lua.RunBytes(
                "return pb.encode('google.protobuf.FileDescriptorProto', assert(pb.decode('google.protobuf.FileDescriptorProto', data)))")));
        }

        // The decode below names the type with a leading dot, the fully qualified form, while the
        // loop above uses the name without it. Both must find the same type.
        _lua.SetBytes("data", Timestamp.Descriptor.File.SerializedData.ToByteArray());
        Assert.Equal("ok", _lua.Run("""
            local f = assert(pb.decode('.google.protobuf.FileDescriptorProto', data))
            assert(f.name == 'google/protobuf/timestamp.proto', f.name)
            assert(f.package == 'google.protobuf' and f.syntax == 'proto3')
            local m = f.message_type[1]
            assert(m.name == 'Timestamp' and #m.field == 2)
            assert(m.field[1].name == 'seconds' and m.field[1].number == 1)
            assert(m.field[1].type == 'TYPE_INT64' and m.field[1].label == 'LABEL_OPTIONAL')
            assert(m.field[2].type == 'TYPE_INT32')
            assert(f.options.csharp_namespace == 'Google.Protobuf.WellKnownTypes')
            return 'ok'
            """));
    }

    /// <summary>
    /// Must stay in step with AllTypesBytes, value by value. u64=-2 stands for the largest uint64
    /// minus 1, and 5 in colors has no enum name and is given as a number. maybe and code are 0 but
    /// still expected in the bytes, because these fields record presence. Each map holds a single
    /// entry, so the order of Lua keys cannot change the output.
    /// </summary>
    private const string AllTypesLua = """
        {d=0.25, f=-2.5, i32=-7, i64=-8000000000, u32=4000000000, u64=-2, s32=-3, s64=-9000000000,
         fx32=4294967295, fx64=12345678901234, sf32=-1, sf64=-2, b=true, s='\u{FC}', by='\0\255', color='BLUE',
         inner={x=5, label='in'}, nums={1, -1, 300}, tags={'a', ''}, items={{x=1}, {label='z'}},
         counts={only=3}, names={[7]={x=9}}, maybe=0, code=0, zig={-1, 1}, fx={1, 2}, ds={1.5, -0.0},
         colors={'GREEN', 5}, big_number=1}
        """;

    /// <summary>The bytes Google.Protobuf's writer produces for <see cref="AllTypesLua"/>, fields in number order.</summary>
    private static byte[] AllTypesBytes()
    {
        // CodedOutputStream buffers its output, so without the Flush the array could lack the last
        // bytes. ToArray copies, so the result outlives the disposed stream.
        static byte[] Sub(Action<CodedOutputStream> write)
        {
            using var ms = new MemoryStream();
            var cos = new CodedOutputStream(ms);
            write(cos);
            cos.Flush();
            return ms.ToArray();
        }
        // WriteBytes puts the length in front of the body. Nested messages, packed lists and map
        // entries all have this shape on the wire, so they share this helper.
        static void Len(CodedOutputStream o, int field, byte[] body)
        {
            o.WriteTag(field, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(body));
        }
        // Each value is preceded by a tag of field number * 8 + wire type. The order of the
        // statements is the order of the expected bytes, so a new field belongs at its number's
        // place.
        return Sub(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Fixed64); o.WriteDouble(0.25);
            o.WriteTag(2, WireFormat.WireType.Fixed32); o.WriteFloat(-2.5f);
            o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt32(-7);
            o.WriteTag(4, WireFormat.WireType.Varint); o.WriteInt64(-8000000000);
            o.WriteTag(5, WireFormat.WireType.Varint); o.WriteUInt32(4000000000);
            o.WriteTag(6, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue - 1);
            // sint32 uses zigzag coding, which maps -3 to 5 and so takes one byte, where the plain
            // int32 -7 above takes ten.
            o.WriteTag(7, WireFormat.WireType.Varint); o.WriteSInt32(-3);
            o.WriteTag(8, WireFormat.WireType.Varint); o.WriteSInt64(-9000000000);
            o.WriteTag(9, WireFormat.WireType.Fixed32); o.WriteFixed32(uint.MaxValue);
            o.WriteTag(10, WireFormat.WireType.Fixed64); o.WriteFixed64(12345678901234);
            o.WriteTag(11, WireFormat.WireType.Fixed32); o.WriteSFixed32(-1);
            o.WriteTag(12, WireFormat.WireType.Fixed64); o.WriteSFixed64(-2);
            o.WriteTag(13, WireFormat.WireType.Varint); o.WriteBool(true);
            o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("\u00fc");
            o.WriteTag(15, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 255));
            o.WriteTag(16, WireFormat.WireType.Varint); o.WriteEnum(2);
            Len(o, 17, Sub(i => { i.WriteTag(1, WireFormat.WireType.Varint); i.WriteInt32(5); i.WriteTag(2, WireFormat.WireType.LengthDelimited); i.WriteString("in"); }));
            // A packed list has one tag and no tags between the elements. The body here is 1 + 10
            // + 2 = 13 bytes, since -1 takes ten and 300 takes two.
            Len(o, 18, Sub(p => { p.WriteInt32(1); p.WriteInt32(-1); p.WriteInt32(300); }));
            o.WriteTag(19, WireFormat.WireType.LengthDelimited); o.WriteString("a");
            // The empty string still gets a tag and a zero length; leaving it out would shorten
            // the list on decoding.
            o.WriteTag(19, WireFormat.WireType.LengthDelimited); o.WriteString("");
            Len(o, 20, Sub(i => { i.WriteTag(1, WireFormat.WireType.Varint); i.WriteInt32(1); }));
            Len(o, 20, Sub(i => { i.WriteTag(2, WireFormat.WireType.LengthDelimited); i.WriteString("z"); }));
            // A map entry travels as a small message with the key in field 1 and the value in
            // field 2.
            Len(o, 21, Sub(e => { e.WriteTag(1, WireFormat.WireType.LengthDelimited); e.WriteString("only"); e.WriteTag(2, WireFormat.WireType.Varint); e.WriteInt32(3); }));
            // Here the value is itself a message, so the entry holds a second length-delimited
            // body.
            Len(o, 22, Sub(e =>
            {
                e.WriteTag(1, WireFormat.WireType.Varint); e.WriteInt32(7);
                Len(e, 2, Sub(i => { i.WriteTag(1, WireFormat.WireType.Varint); i.WriteInt32(9); }));
            }));
            o.WriteTag(23, WireFormat.WireType.Varint); o.WriteInt32(0);
            o.WriteTag(25, WireFormat.WireType.Varint); o.WriteInt32(0);
            Len(o, 26, Sub(p => { p.WriteSInt64(-1); p.WriteSInt64(1); }));
            Len(o, 27, Sub(p => { p.WriteFixed32(1); p.WriteFixed32(2); }));
            // ds is not packed, so each element carries its own tag. The -0.0 is kept, although a
            // single field with that value would be dropped as a default.
            o.WriteTag(28, WireFormat.WireType.Fixed64); o.WriteDouble(1.5);
            o.WriteTag(28, WireFormat.WireType.Fixed64); o.WriteDouble(-0.0);
            Len(o, 29, Sub(p => { p.WriteEnum(1); p.WriteEnum(5); }));
            // The tag is 2000 * 8 + 0 = 16000, which takes two bytes as a varint. This checks
            // field numbers far beyond the others.
            o.WriteTag(2000, WireFormat.WireType.Varint); o.WriteInt32(1);
        });
    }

    [Fact]
    public void All_scalar_types_encode_like_google_protobuf_and_decode_back()
    {
        byte[] expected = AllTypesBytes();
        Assert.Equal(Hex(expected), Hex(_lua.RunBytes($"return pb.encode('brindlow.test.AllTypes', {AllTypesLua})")));

        _lua.SetBytes("data", expected);
        // Numbers are also checked with math.type where 5 and 5.0 would compare equal. -0.0 equals
        // 0.0 in Lua, so the sign of ds[2] is checked by dividing: 1 / -0.0 is minus infinity.
        // Fields that were not in the data, such as text and inner.child, must be nil.
        Assert.Equal("ok", _lua.Run("""
            local t = assert(pb.decode('brindlow.test.AllTypes', data))
            assert(t.d == 0.25 and t.f == -2.5 and math.type(t.f) == 'float')
            assert(t.i32 == -7 and math.type(t.i32) == 'integer')
            assert(t.i64 == -8000000000 and t.u32 == 4000000000 and t.u64 == -2)
            assert(t.s32 == -3 and t.s64 == -9000000000)
            assert(t.fx32 == 4294967295 and t.fx64 == 12345678901234 and t.sf32 == -1 and t.sf64 == -2)
            assert(t.b == true and t.s == '\u{FC}' and t.by == '\0\255' and t.color == 'BLUE')
            assert(t.inner.x == 5 and t.inner.label == 'in' and t.inner.child == nil)
            assert(#t.nums == 3 and t.nums[2] == -1 and t.nums[3] == 300)
            assert(#t.tags == 2 and t.tags[2] == '')
            assert(t.items[1].x == 1 and t.items[2].label == 'z')
            assert(t.counts.only == 3 and t.names[7].x == 9)
            assert(t.maybe == 0 and t.code == 0 and t.text == nil)
            assert(t.zig[1] == -1 and t.zig[2] == 1 and t.fx[2] == 2)
            assert(t.ds[1] == 1.5 and 1 / t.ds[2] == -math.huge)
            assert(t.colors[1] == 'GREEN' and t.colors[2] == 5)
            assert(t.big_number == 1)
            return 'ok'
            """));
        // Decode -> encode is the identity on these bytes too.
        Assert.Equal(Hex(expected), Hex(_lua.RunBytes("return pb.encode('brindlow.test.AllTypes', pb.decode('brindlow.test.AllTypes', data))")));
    }

    /// <summary>
    /// A protobuf reader has to accept both forms of a repeated scalar whatever the schema says,
    /// even mixed within one message, and has to step over fields it does not know. The expected
    /// nums are 1, 2, 3, 4 in wire order.
    /// </summary>
    [Fact]
    public void Repeated_scalars_decode_packed_and_unpacked_and_unknown_fields_are_skipped()
    {
        // nums (packed by default) sent unpacked, then packed; ds (unpacked) sent packed; unknown fields 99 and 100 between.
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(18, WireFormat.WireType.Varint); o.WriteInt32(1);
        // The unknown fields use each of the four wire types in turn, since each needs its own way
        // to find where the value ends. A wrong skip would make the reader take the middle of a
        // value for a tag.
        o.WriteTag(99, WireFormat.WireType.Varint); o.WriteInt64(12345);
        o.WriteTag(18, WireFormat.WireType.Varint); o.WriteInt32(2);
        o.WriteTag(18, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(3, 4));
        o.WriteTag(100, WireFormat.WireType.LengthDelimited); o.WriteString("skip me");
        o.WriteTag(101, WireFormat.WireType.Fixed32); o.WriteFixed32(1);
        o.WriteTag(102, WireFormat.WireType.Fixed64); o.WriteFixed64(1);
        // The length is written by hand as 16, the size of two doubles of 8 bytes.
        o.WriteTag(28, WireFormat.WireType.LengthDelimited); o.WriteLength(16); o.WriteDouble(1.5); o.WriteDouble(2.0);
        o.WriteTag(3, WireFormat.WireType.Fixed32); o.WriteFixed32(77);    // i32 with a foreign wire type: skipped
        // The first inner body is x=1 (08 01). The second is 12 01 7a: field 2, one byte long,
        // 'z'. Replacing instead of merging would lose x.
        o.WriteTag(17, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0x08, 0x01));
        o.WriteTag(17, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0x12, 0x01, 0x7a));
        o.Flush();
        _lua.SetBytes("data", ms.ToArray());
        Assert.Equal("ok", _lua.Run("""
            local t = assert(pb.decode('brindlow.test.AllTypes', data))
            assert(#t.nums == 4 and t.nums[1] == 1 and t.nums[4] == 4, #t.nums)
            assert(#t.ds == 2 and t.ds[1] == 1.5 and t.ds[2] == 2.0)
            assert(t.i32 == nil)
            -- a message field seen twice is merged
            assert(t.inner.x == 1 and t.inner.label == 'z')
            return 'ok'
            """));

        // Legacy (proto2): plain is unpacked, dense is packed by option.
        Assert.Equal("200120022a020304",
            Hex(_lua.RunBytes("return pb.encode('brindlow.test.Legacy', {plain={1, 2}, dense={3, 4}})")));
    }

    [Fact]
    public void Editions_features_decide_presence_and_repeated_encoding()
    {
        // Read in pieces: 12 02 01 02 is r, packed; 18 03 18 04 is e, one tag per element; 20 00
        // is b, written although it is zero. The equally zero a leaves nothing, so presence is
        // decided per field.
        Assert.Equal("12020102180318042000", Hex(_lua.RunBytes("return pb.encode('brindlow.ed.Ed', {a=0, r={1, 2}, e={3, 4}, b=0})")));
        Assert.Contains("groups and delimited messages are not supported",
            _lua.RunFailing("return pb.encode('brindlow.ed.Ed', {child={}})"));
    }

    /// <summary>
    /// Scalars in the data set the key, repeated fields append, and keys that are not in the data
    /// stay: nums goes from {9} to {9, 1, 2}. Decoding without a data argument counts as an empty
    /// message.
    /// </summary>
    [Fact]
    public void Decode_into_a_given_table_merges_and_returns_it()
    {
        Assert.Equal("ok", _lua.Run("""
            local keep = {extra = 'kept', nums = {9}}
            local data = pb.encode('brindlow.test.AllTypes', {i32 = 4, nums = {1, 2}})
            local t = pb.decode('brindlow.test.AllTypes', data, keep)
            assert(t == keep and t.extra == 'kept' and t.i32 == 4)
            assert(#t.nums == 3 and t.nums[1] == 9 and t.nums[3] == 2)
            local empty = pb.decode('brindlow.test.AllTypes')
            assert(type(empty) == 'table' and next(empty) == nil)
            return 'ok'
            """));
    }

    /// <summary>
    /// The options belong to the Lua state and stay in force until changed, so the order of the
    /// steps matters. Text for 64-bit values keeps u64 readable as 18446744073709551615 where the
    /// number form gives -1, and i32 stays a number in both modes. Without an option, defaults are
    /// filled in for the proto2 type only. With use_default_values the proto3 type gets them too,
    /// but message, repeated and presence-tracking fields remain nil.
    /// </summary>
    [Fact]
    public void Options_switch_enum_int64_and_default_value_handling()
    {
        Assert.Equal("ok", _lua.Run("""
            local data = pb.encode('brindlow.test.AllTypes', {color = 'BLUE', i64 = -5, u64 = -1, fx64 = 7, s64 = 3, sf64 = -4, i32 = 1})
            pb.option('enum_as_value')
            pb.option('int64_as_string')
            local t = pb.decode('brindlow.test.AllTypes', data)
            assert(t.color == 2, tostring(t.color))
            assert(t.i64 == '-5' and t.u64 == '18446744073709551615' and t.fx64 == '7' and t.s64 == '3' and t.sf64 == '-4')
            assert(t.i32 == 1)
            assert(pb.encode('brindlow.test.AllTypes', t) == data)
            pb.option('enum_as_name')
            pb.option('int64_as_number')
            t = pb.decode('brindlow.test.AllTypes', data)
            assert(t.color == 'BLUE' and t.u64 == -1 and t.i64 == -5)

            -- proto2 types get their defaults automatically, proto3 types do not
            local l = pb.decode('brindlow.test.Legacy', '')
            assert(l.level == 7 and l.title == 'none' and l.mode == 'FAST' and l.plain_mode == 'SLOW')
            assert(l.flag == false and l.ratio == 0.5 and l.blob == 'a\1\2' and l.plain == nil)
            assert(next(pb.decode('brindlow.test.AllTypes', '')) == nil)

            pb.option('no_default_values')
            assert(next(pb.decode('brindlow.test.Legacy', '')) == nil)

            pb.option('use_default_values')
            local a = pb.decode('brindlow.test.AllTypes', '')
            assert(a.i32 == 0 and a.s == '' and a.b == false and a.color == 'RED' and a.d == 0.0 and a.u64 == 0)
            assert(a.inner == nil and a.nums == nil and a.maybe == nil and a.code == nil and a.text == nil)
            -- present values are never replaced by defaults
            assert(pb.decode('brindlow.test.Legacy', pb.encode('brindlow.test.Legacy', {level = 0})).level == 0)
            return 'ok'
            """));
    }

    /// <summary>
    /// The type queries accept names with or without the leading dot and return the dotted form;
    /// the entry type behind a map reports kind 'map'. pb.enum maps a name to its number and a
    /// number to its name, and gives nil for an unknown type, name or number. Clearing Inner leaves
    /// AllTypes loaded: it fails only when a field that needs Inner is used, and {i32 = 1} still
    /// encodes to two bytes. After a full clear the schema has to be loaded again.
    /// </summary>
    [Fact]
    public void Type_enum_and_clear_queries()
    {
        Assert.Equal("ok", _lua.Run("""
            local full, base, kind = pb.type('brindlow.test.AllTypes')
            assert(full == '.brindlow.test.AllTypes' and base == 'AllTypes' and kind == 'message')
            assert(select(3, pb.type('.brindlow.test.AllTypes.CountsEntry')) == 'map')
            full, base, kind = pb.type('brindlow.test.Legacy.Mode')
            assert(full == '.brindlow.test.Legacy.Mode' and base == 'Mode' and kind == 'enum')
            assert(pb.type('brindlow.test.Nope') == nil)

            assert(pb.enum('brindlow.test.Color', 'BLUE') == 2)
            assert(pb.enum('.brindlow.test.Color', 2) == 'BLUE')
            assert(pb.enum('brindlow.test.Color', -3) == 'NEGATIVE')
            assert(pb.enum('brindlow.test.Color', 9) == nil and pb.enum('brindlow.test.Color', 'PINK') == nil)
            assert(pb.enum('brindlow.test.Nope', 1) == nil)

            pb.clear('brindlow.test.Inner')
            assert(pb.type('brindlow.test.Inner') == nil)
            local ok, err = pcall(pb.encode, 'brindlow.test.AllTypes', {inner = {}})
            assert(not ok and err:find("type '.brindlow.test.Inner' of field 'inner' of brindlow.test.AllTypes is not loaded", 1, true), err)
            -- fields that do not need the removed type still work
            assert(#pb.encode('brindlow.test.AllTypes', {i32 = 1}) == 2)

            pb.clear()
            assert(pb.type('google.protobuf.Timestamp') == nil)
            assert(pb.load(schema))
            assert(pb.decode('brindlow.test.AllTypes', pb.encode('brindlow.test.AllTypes', {inner = {x = 1}})).inner.x == 1)
            return 'ok'
            """));
    }

    /// <summary>
    /// Each row breaks off or spoils the data at another point. 08 is field 1 with a wire type that
    /// does not suit d, so it is being skipped when the data ends and the message gives an offset
    /// instead of a field. 7206616263 announces 6 bytes for s and has 3. 9201020180 has its full
    /// length of 2, but the last packed element ends with its continuation bit set. The final row
    /// has ten bytes with that bit set, and ten is the most a varint may have.
    /// </summary>
    [Theory]
    [InlineData("08", "truncated data at offset 1 in brindlow.test.AllTypes")]
    [InlineData("18", "truncated data in field 'i32'")]
    [InlineData("18ff", "truncated data in field 'i32'")]
    [InlineData("7206616263", "truncated data in field 's'")]
    [InlineData("0d0000", "truncated data")]
    [InlineData("09000000", "truncated data in field 'd'")]
    [InlineData("8a01030801", "truncated data in field 'inner'")]
    [InlineData("8a01021a05", "truncated data in field 'child' of brindlow.test.Inner")]
    [InlineData("a2010a", "truncated data in field 'items'")]
    [InlineData("aa0104", "truncated data in field 'counts'")]
    [InlineData("aa01020a05", "truncated data in field 'key' of brindlow.test.AllTypes.CountsEntry")]
    [InlineData("92010301", "truncated data in field 'nums'")]
    [InlineData("9201020180", "truncated data in field 'nums'")]
    [InlineData("1f", "invalid wire type 7")]
    [InlineData("1b", "groups are not supported")]
    [InlineData("00", "invalid tag 0")]
    [InlineData("18ffffffffffffffffffff01", "malformed varint")]
    public void Bad_bytes_decode_to_nil_and_message(string hex, string messagePart)
    {
        _lua.SetBytes("data", Convert.FromHexString(hex));
        string? message = _lua.Run("""
            local t, err = pb.decode('brindlow.test.AllTypes', data)
            assert(t == nil, 'expected nil')
            return err
            """);
        // Run gives null for a nil result, so this catches a decode that fails without a message.
        Assert.NotNull(message);
        Assert.StartsWith("pb.decode: ", message);
        Assert.Contains(messagePart, message);
    }

    /// <summary>
    /// Unlike bad bytes, wrong arguments raise a Lua error. 2^31 is a float in Lua, and |0 turns it
    /// into the integer 2147483648, one above the int32 range. Errors name the innermost message,
    /// so a bad item is reported as field 'x' of Inner. The table that contains itself would
    /// recurse forever without the limit of 100 levels.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('nope', {})", "pb.encode: unknown message type 'nope'")]
    [InlineData("pb.decode('nope', '')", "pb.decode: unknown message type 'nope'")]
    [InlineData("pb.encode('brindlow.test.AllTypes', 'x')", "table expected as argument #2, got string")]
    [InlineData("pb.encode(nil, {})", "message type name expected as argument #1, got nil")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {i32='x'})", "field 'i32' of brindlow.test.AllTypes: integer expected, got string 'x'")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {i32=2^31|0})", "2147483648 is out of range for int32")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {u32=-1})", "-1 is out of range for uint32")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {i32=1.5})", "integer expected, got 1.5")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {color='PURPLE'})", "'PURPLE' is not a value of enum brindlow.test.Color")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {s=1})", "field 's' of brindlow.test.AllTypes: string expected, got number")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {inner=5})", "field 'inner' of brindlow.test.AllTypes: table expected, got number")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {nums=5})", "field 'nums' of brindlow.test.AllTypes: table expected, got number")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {nums={1, 'x'}})", "field 'nums[2]' of brindlow.test.AllTypes: integer expected")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {items={{x=1}, {x={}}}})", "field 'x' of brindlow.test.Inner: integer expected, got table")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {counts={[1]=2}})", "field 'key' of brindlow.test.AllTypes.CountsEntry: string expected, got number")]
    [InlineData("pb.encode('brindlow.test.AllTypes', {b='yes'})", "boolean expected, got string")]
    [InlineData("pb.encode('brindlow.test.Legacy', {grp={a=1}})", "field 'grp' of brindlow.test.Legacy: groups and delimited messages are not supported")]
    [InlineData("(function() local t = {} t.child = t return pb.encode('brindlow.test.Inner', t) end)()", "message nesting deeper than 100 levels")]
    [InlineData("pb.option('bogus')", "pb.option: unknown option 'bogus'")]
    [InlineData("pb.enum('brindlow.test.Color', {})", "name or number expected as argument #2, got table")]
    public void Misuse_raises_clear_errors_at_the_call(string call, string messagePart)
    {
        // The result goes into a local instead of straight into return, so this is not a tail call
        // and the chunk's frame is still there to supply the position. The call stands on the
        // first line, hence the ":1:" checked below.
        string error = _lua.RunFailing($"local r = {call}\nreturn r");
        Assert.Contains(messagePart, error);
        Assert.StartsWith("[string \"test\"]:1:", error);
    }

    [Fact]
    public void Load_reports_bad_descriptor_sets_without_raising_and_keeps_loaded_types()
    {
        var badNumber = new FileDescriptorSet();
        var file = new FileDescriptorProto { Name = "bad.proto", Package = "bad" };
        var message = new DescriptorProto { Name = "M" };
        // Field numbers start at 1, so the set parses as protobuf but describes an impossible
        // message. This reaches a later check than the garbage bytes do.
        message.Field.Add(new FieldDescriptorProto { Name = "f", Number = 0, Type = FieldDescriptorProto.Types.Type.Int32 });
        file.MessageType.Add(message);
        badNumber.File.Add(file);
        _lua.SetBytes("bad", badNumber.ToByteArray());
        // 0a opens field 1, and ff ff 01 announces a body of 32,767 bytes, of which none follow.
        _lua.SetBytes("garbage", [0x0a, 0xff, 0xff, 0x01]);
        // All three failures return false and a message, even the wrong argument type 42. A
        // rejected set must leave nothing behind: bad.M stays unknown, and the types loaded before
        // still work.
        Assert.Equal("ok", _lua.Run("""
            local ok, err = pb.load(garbage)
            assert(ok == false and err:find('not a serialized FileDescriptorSet', 1, true), err)
            ok, err = pb.load(bad)
            assert(ok == false and err:find("field 'f' of bad.M has invalid number 0", 1, true), err)
            assert(pb.type('bad.M') == nil)
            ok, err = pb.load(42)
            assert(ok == false and err:find('string of FileDescriptorSet bytes expected, got number', 1, true), err)
            assert(pb.type('brindlow.test.AllTypes') ~= nil)
            return 'ok'
            """));
    }

    /// <summary>
    /// Lua limits its stack to about a million slots by default, so code that left one value on the
    /// stack per element would fail here on nums. The long label and the many small messages also
    /// make lengths grow past one byte.
    /// </summary>
    [Fact]
    public void Large_messages_encode_without_exhausting_the_stack()
    {
        Assert.Equal("ok", _lua.Run("""
            local nums, items, tags = {}, {}, {}
            for i = 1, 1000000 do nums[i] = i end
            for i = 1, 100000 do items[i] = {x = i, label = 'l' .. i}; tags[i] = 't' .. i end
            local data = pb.encode('brindlow.test.AllTypes', {nums = nums, items = items, tags = tags, inner = {label = string.rep('x', 100000)}})
            local t = assert(pb.decode('brindlow.test.AllTypes', data))
            assert(#t.nums == 1000000 and t.nums[1000000] == 1000000)
            assert(#t.items == 100000 and t.items[100000].label == 'l100000' and t.tags[5] == 't5')
            assert(#t.inner.label == 100000)
            return 'ok'
            """));
    }

    /// <summary>
    /// The four map entries may come out in any order, because Lua does not define how table keys
    /// are visited. The bytes are therefore parsed and compared as messages, where the order of map
    /// entries does not count.
    /// </summary>
    [Fact]
    public void Output_parses_with_google_protobuf()
    {
        byte[] bytes = _lua.RunBytes("""
            return pb.encode('google.protobuf.Struct', {fields = {
              a = {number_value = 1.5}, b = {string_value = 'two'}, c = {null_value = 'NULL_VALUE'},
              d = {struct_value = {fields = {e = {list_value = {values = {{bool_value = true}}}}}}}}})
            """);
        var parsed = Struct.Parser.ParseFrom(bytes);
        var expected = new Struct
        {
            Fields =
            {
                ["a"] = Value.ForNumber(1.5),
                ["b"] = Value.ForString("two"),
                ["c"] = Value.ForNull(),
                ["d"] = Value.ForStruct(new Struct { Fields = { ["e"] = Value.ForList(Value.ForBool(true)) } }),
            },
        };
        Assert.Equal(expected, parsed);
    }
}
