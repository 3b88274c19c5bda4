/*
 * Builds Protocol Buffers schemas in code, so that tests get descriptors without a .proto file or
 * a protoc run. Three hand-built files cover proto3, proto2 and edition 2023, and the well-known
 * types come from the Google.Protobuf runtime. FullSet joins them all and serializes the result to
 * bytes, while each hand-built file can also be taken alone. Field and MapEntry create the
 * descriptors the three builders are made of. Nothing is validated here: type names, oneof indexes
 * and default values are plain text or numbers that must agree with the rest of the same file.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Corrane.Framework.Tests.Lua;

/// <summary>Descriptors for the pb tests: the well-known types, descriptor.proto and two hand-built files.</summary>
internal static class PbTestSchema
{
    /// <summary>
    /// Each entry names one message, but File.ToProto() yields the whole file that declares it.
    /// Int32Value therefore brings in every wrapper type, Struct brings Value and ListValue, and
    /// FileDescriptorProto brings descriptor.proto itself. The array is rebuilt on each read.
    /// </summary>
    public static FileDescriptorProto[] WellKnownFiles =>
    [
        Timestamp.Descriptor.File.ToProto(),
        Duration.Descriptor.File.ToProto(),
        Struct.Descriptor.File.ToProto(),
        FieldMask.Descriptor.File.ToProto(),
        Int32Value.Descriptor.File.ToProto(),
        Any.Descriptor.File.ToProto(),
        Empty.Descriptor.File.ToProto(),
        FileDescriptorProto.Descriptor.File.ToProto(),
    ];

    /// <summary>
    /// Returns a serialized FileDescriptorSet, the same message protoc writes with
    /// --descriptor_set_out. The hand-built files declare no dependencies and refer only to types
    /// in their own file, so their order in the set is free. A new file that imports another should
    /// follow the one it imports.
    /// </summary>
    public static byte[] FullSet()
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(WellKnownFiles);
        set.File.Add(AllTypesFile());
        set.File.Add(LegacyFile());
        set.File.Add(EditionsFile());
        return set.ToByteArray();
    }

    /// <summary>
    /// The label is either repeated or optional, so a required field has to be set by the caller.
    /// Message, enum and group fields need typeName. A leading dot makes it fully qualified;
    /// without one it is resolved outward from the scope of the enclosing message. Options,
    /// defaults and oneof membership are added by the caller afterwards.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null, bool repeated = false)
    {
        var f = new FieldDescriptorProto
        {
            Name = name,
            Number = number,
            Type = type,
            Label = repeated ? Label.Repeated : Label.Optional,
        };
        // Generated string properties throw on null, so TypeName is left unset for scalars.
        if (typeName is not null)
            f.TypeName = typeName;
        return f;
    }

    /// <summary>
    /// A map has no field type of its own in a descriptor: it is a repeated message field whose
    /// nested entry type has map_entry set, with the key as field 1 and the value as field 2. The
    /// caller must add both the entry type and the repeated field that points to it.
    /// </summary>
    private static DescriptorProto MapEntry(string name, Type keyType, Type valueType, string? valueTypeName = null)
    {
        var entry = new DescriptorProto { Name = name, Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, keyType));
        entry.Field.Add(Field("value", 2, valueType, valueTypeName));
        return entry;
    }

    /// <summary>proto3 "brindlow.test.AllTypes": every scalar type, nested, repeated, maps, oneof, optional.</summary>
    public static FileDescriptorProto AllTypesFile()
    {
        var file = new FileDescriptorProto { Name = "brindlow/all_types.proto", Package = "brindlow.test", Syntax = "proto3" };
        var color = new EnumDescriptorProto { Name = "Color" };
        // Proto3 requires the first enum value to be zero, so RED must stay first.
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });
        // A negative enum value is sign-extended to 64 bits on the wire, so -3 takes a ten-byte
        // varint.
        color.Value.Add(new EnumValueDescriptorProto { Name = "NEGATIVE", Number = -3 });
        file.EnumType.Add(color);

        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(Field("x", 1, Type.Int32));
        inner.Field.Add(Field("label", 2, Type.String));
        // Inner refers to itself, which makes a schema that can be nested to any depth.
        inner.Field.Add(Field("child", 3, Type.Message, ".brindlow.test.Inner"));
        file.MessageType.Add(inner);

        var m = new DescriptorProto { Name = "AllTypes" };
        m.Field.Add(Field("d", 1, Type.Double));
        m.Field.Add(Field("f", 2, Type.Float));
        m.Field.Add(Field("i32", 3, Type.Int32));
        m.Field.Add(Field("i64", 4, Type.Int64));
        m.Field.Add(Field("u32", 5, Type.Uint32));
        m.Field.Add(Field("u64", 6, Type.Uint64));
        m.Field.Add(Field("s32", 7, Type.Sint32));
        m.Field.Add(Field("s64", 8, Type.Sint64));
        m.Field.Add(Field("fx32", 9, Type.Fixed32));
        m.Field.Add(Field("fx64", 10, Type.Fixed64));
        m.Field.Add(Field("sf32", 11, Type.Sfixed32));
        m.Field.Add(Field("sf64", 12, Type.Sfixed64));
        m.Field.Add(Field("b", 13, Type.Bool));
        m.Field.Add(Field("s", 14, Type.String));
        m.Field.Add(Field("by", 15, Type.Bytes));
        m.Field.Add(Field("color", 16, Type.Enum, ".brindlow.test.Color"));
        m.Field.Add(Field("inner", 17, Type.Message, ".brindlow.test.Inner"));
        m.Field.Add(Field("nums", 18, Type.Int32, repeated: true));
        m.Field.Add(Field("tags", 19, Type.String, repeated: true));
        m.Field.Add(Field("items", 20, Type.Message, ".brindlow.test.Inner", repeated: true));
        // This becomes a map only together with the CountsEntry type nested in the same message
        // further down. If either name changes without the other, the reference no longer
        // resolves.
        m.Field.Add(Field("counts", 21, Type.Message, ".brindlow.test.AllTypes.CountsEntry", repeated: true));
        m.Field.Add(Field("names", 22, Type.Message, ".brindlow.test.AllTypes.NamesEntry", repeated: true));
        var maybe = Field("maybe", 23, Type.Int32);
        // A proto3 optional field needs both this flag and a oneof of its own with a single
        // member. Index 1 selects "_maybe" in OneofDecl.
        maybe.Proto3Optional = true;
        maybe.OneofIndex = 1;
        m.Field.Add(maybe);
        var text = Field("text", 24, Type.String);
        // OneofIndex is a position in OneofDecl, so 0 puts text and code in "choice", where
        // setting one clears the other.
        text.OneofIndex = 0;
        m.Field.Add(text);
        var code = Field("code", 25, Type.Int32);
        code.OneofIndex = 0;
        m.Field.Add(code);
        m.Field.Add(Field("zig", 26, Type.Sint64, repeated: true));
        m.Field.Add(Field("fx", 27, Type.Fixed32, repeated: true));
        var ds = Field("ds", 28, Type.Double, repeated: true);
        // Proto3 packs repeated numeric fields by default. Turning it off gives each double its
        // own tag, in contrast to nums, zig, fx and colors, which stay packed.
        ds.Options = new FieldOptions { Packed = false };
        m.Field.Add(ds);
        m.Field.Add(Field("colors", 29, Type.Enum, ".brindlow.test.Color", repeated: true));
        // The tag is 2000 * 8 + 0 = 16000, which takes a two-byte varint, and the number leaves a
        // wide gap after 29.
        m.Field.Add(Field("big_number", 2000, Type.Int32));
        // The order matters twice: the indexes set above count from here, and protobuf requires
        // synthetic oneofs such as "_maybe" to come after the real ones.
        m.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        m.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });
        m.NestedType.Add(MapEntry("CountsEntry", Type.String, Type.Int32));
        m.NestedType.Add(MapEntry("NamesEntry", Type.Int32, Type.Message, ".brindlow.test.Inner"));
        file.MessageType.Add(m);
        return file;
    }

    /// <summary>proto2 "brindlow.test.Legacy": defaults, unpacked and packed repeated, a group, relative type names.</summary>
    public static FileDescriptorProto LegacyFile()
    {
        // Syntax is left unset, which a descriptor reader takes as proto2.
        var file = new FileDescriptorProto { Name = "brindlow/legacy.proto", Package = "brindlow.test" };
        var m = new DescriptorProto { Name = "Legacy" };
        var mode = new EnumDescriptorProto { Name = "Mode" };
        // The enum has no zero value. In proto2 an unset enum field without a default reads as the
        // first value listed, so plain_mode yields SLOW (1), while mode names FAST as its default.
        mode.Value.Add(new EnumValueDescriptorProto { Name = "SLOW", Number = 1 });
        mode.Value.Add(new EnumValueDescriptorProto { Name = "FAST", Number = 2 });
        m.EnumType.Add(mode);
        var level = Field("level", 1, Type.Int32);
        // Descriptor defaults are text whatever the field type, so a reader has to parse "7" into
        // an integer.
        level.DefaultValue = "7";
        m.Field.Add(level);
        var title = Field("title", 2, Type.String);
        title.DefaultValue = "none";
        m.Field.Add(title);
        // The relative name "Mode" is looked up from inside Legacy and resolves to
        // brindlow.test.Legacy.Mode.
        var modeField = Field("mode", 3, Type.Enum, "Mode");
        modeField.DefaultValue = "FAST";
        m.Field.Add(modeField);
        m.Field.Add(Field("plain", 4, Type.Int32, repeated: true));
        var dense = Field("dense", 5, Type.Int32, repeated: true);
        // Proto2 leaves repeated numbers unpacked unless asked, so dense is packed while plain
        // writes one tag per element.
        dense.Options = new FieldOptions { Packed = true };
        m.Field.Add(dense);
        m.Field.Add(Field("flag", 6, Type.Bool));
        var ratio = Field("ratio", 7, Type.Double);
        ratio.DefaultValue = "0.5";
        m.Field.Add(ratio);
        var blob = Field("blob", 8, Type.Bytes);
        // Bytes defaults are stored C-escaped. The C# literal holds the text a\001\x02, which
        // unescapes to the three bytes 0x61, 0x01 and 0x02, covering an octal and a hex escape.
        blob.DefaultValue = "a\\001\\x02";
        m.Field.Add(blob);
        // A group is framed by start and end tags instead of a length: field 9 opens with 9 * 8 +
        // 3 = 75 and closes with 76. Its body is the nested Grp message added below.
        m.Field.Add(Field("grp", 9, Type.Group, "Grp"));
        m.Field.Add(Field("plain_mode", 10, Type.Enum, "Mode"));
        var grp = new DescriptorProto { Name = "Grp" };
        grp.Field.Add(Field("a", 1, Type.Int32));
        m.NestedType.Add(grp);
        file.MessageType.Add(m);
        return file;
    }

    /// <summary>Edition 2023 "brindlow.ed.Ed": presence and repeated encoding from features at file and field level.</summary>
    public static FileDescriptorProto EditionsFile()
    {
        // The file-level feature is inherited by the fields, so a has implicit presence and its
        // zero value is not written. Edition 2023 packs repeated numbers by default, which applies
        // to r.
        var file = new FileDescriptorProto
        {
            Name = "brindlow/ed.proto",
            Package = "brindlow.ed",
            Syntax = "editions",
            Edition = Edition._2023,
            Options = new FileOptions { Features = new FeatureSet { FieldPresence = FeatureSet.Types.FieldPresence.Implicit } },
        };
        var m = new DescriptorProto { Name = "Ed" };
        m.Field.Add(Field("a", 1, Type.Int32));
        m.Field.Add(Field("r", 2, Type.Int32, repeated: true));
        var e = Field("e", 3, Type.Int32, repeated: true);
        // Overrides the edition default for this field only, so e writes one tag per element where
        // r is packed.
        e.Options = new FieldOptions { Features = new FeatureSet { RepeatedFieldEncoding = FeatureSet.Types.RepeatedFieldEncoding.Expanded } };
        m.Field.Add(e);
        var b = Field("b", 4, Type.Int32);
        // Overrides the file-level setting, so b can tell an explicit zero from an unset field,
        // unlike a.
        b.Options = new FieldOptions { Features = new FeatureSet { FieldPresence = FeatureSet.Types.FieldPresence.Explicit } };
        m.Field.Add(b);
        var child = Field("child", 5, Type.Message, ".brindlow.ed.Ed");
        // Delimited encoding frames the child with start and end tags as a proto2 group does,
        // though the field type stays Message.
        child.Options = new FieldOptions { Features = new FeatureSet { MessageEncoding = FeatureSet.Types.MessageEncoding.Delimited } };
        m.Field.Add(child);
        file.MessageType.Add(m);
        return file;
    }
}
