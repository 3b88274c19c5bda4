using Google.Protobuf.Reflection;

namespace Corrane.LuaModules;

/// <summary>A field of a loaded message type, with what its encoding needs precomputed.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }

    /// <summary>The name as UTF-8, pushed as the Lua table key.</summary>
    public required byte[] NameUtf8 { get; init; }

    public required int Number { get; init; }

    public required FieldDescriptorProto.Types.Type Type { get; init; }

    public required bool Repeated { get; init; }

    /// <summary>Repeated scalars are written as one length-delimited run.</summary>
    public required bool Packed { get; init; }

    /// <summary>Written even when equal to the default (proto2, optional, oneof members, messages).</summary>
    public required bool HasPresence { get; init; }

    /// <summary>Written with start/end-group tags (proto2 groups, delimited encoding): refused.</summary>
    public required bool Delimited { get; init; }

    /// <summary>Member of a oneof (including the synthetic one of a proto3 optional field): never given a default.</summary>
    public required bool InOneof { get; init; }

    /// <summary>The referenced message or enum name as declared (absolute with a leading dot, or relative).</summary>
    public string? TypeName { get; init; }

    /// <summary>The scope the type name resolves from: the full name of the containing message.</summary>
    public required string Scope { get; init; }

    public string? DefaultValue { get; init; }

    /// <summary>Resolved message type (messages and maps); refreshed when the loaded set changes.</summary>
    public PbMessageType? MessageType { get; set; }

    /// <summary>Resolved enum type; refreshed when the loaded set changes.</summary>
    public PbEnumType? EnumType { get; set; }

    public int ResolvedGeneration { get; set; } = -1;

    public bool IsPackable => Type switch
    {
        FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
            or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group => false,
        _ => true,
    };

    /// <summary>The wire type of one value of this field when not packed.</summary>
    public int WireType => Type switch
    {
        FieldDescriptorProto.Types.Type.Double or FieldDescriptorProto.Types.Type.Fixed64
            or FieldDescriptorProto.Types.Type.Sfixed64 => ProtoWire.Fixed64,
        FieldDescriptorProto.Types.Type.Float or FieldDescriptorProto.Types.Type.Fixed32
            or FieldDescriptorProto.Types.Type.Sfixed32 => ProtoWire.Fixed32,
        FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
            or FieldDescriptorProto.Types.Type.Message => ProtoWire.LengthDelimited,
        FieldDescriptorProto.Types.Type.Group => ProtoWire.StartGroup,
        _ => ProtoWire.Varint,
    };
}
