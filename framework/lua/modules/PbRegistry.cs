/*
 * Turns serialized descriptor sets into the type objects used for encoding and decoding, and finds
 * them by name. Load parses the bytes, builds messages, enums and fields recursively, and stores
 * the results by full name once all have built. References between types stay plain names at that
 * stage; Resolve links them later, so files may be loaded in any order as long as the target is
 * present by then. A change to the stored set must raise Generation, or fields would keep links to
 * replaced or removed types.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Corrane.LuaModules;

/// <summary>The message and enum types loaded into one Lua state's "pb" module, with its options.</summary>
internal sealed class PbRegistry
{
    /// <summary>
    /// Keys are full names without the leading dot, so lookups go through Normalize. Messages and
    /// enums are kept apart, and one name may exist in both.
    /// </summary>
    private readonly Dictionary<string, PbMessageType> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnumType> _enums = new(StringComparer.Ordinal);

    public PbOptions Options { get; } = new();

    /// <summary>Bumped whenever the set of types changes, so cached field references re-resolve.</summary>
    public int Generation { get; private set; }

    /// <summary>Adds every type of a serialized FileDescriptorSet; later definitions replace earlier ones.</summary>
    public void Load(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaModuleException("not a serialized FileDescriptorSet: " + e.Message);
        }
        // Build everything first so a bad file leaves the loaded set untouched.
        var messages = new List<PbMessageType>();
        var enums = new List<PbEnumType>();
        foreach (var file in set.File)
        {
            var ctx = FileContext.From(file);
            // Package "a.b" gives the prefix "a.b."; with no package the prefix is empty and the
            // type's bare name is its full name.
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : file.Package + ".";
            foreach (var e in file.EnumType)
                enums.Add(BuildEnum(prefix + e.Name, e));
            foreach (var m in file.MessageType)
                BuildMessage(prefix + m.Name, m, ctx, ctx.Features, messages, enums);
        }
        // The indexer overwrites, so for a repeated name the last definition in the set wins.
        foreach (var m in messages)
            _messages[m.FullName] = m;
        foreach (var e in enums)
            _enums[e.FullName] = e;
        Generation++;
    }

    /// <summary>
    /// Removes the types only; Options keeps its settings.
    /// </summary>
    public void Clear()
    {
        _messages.Clear();
        _enums.Clear();
        Generation++;
    }

    /// <summary>Removes one type by name; true if there was one.</summary>
    public bool Remove(string name)
    {
        name = Normalize(name);
        // The non-short-circuit operator is needed: with || a removed message would leave an enum
        // of the same name in place.
        bool removed = _messages.Remove(name) | _enums.Remove(name);
        if (removed)
            Generation++;
        return removed;
    }

    public PbMessageType? FindMessage(string name) => _messages.GetValueOrDefault(Normalize(name));

    public PbEnumType? FindEnum(string name) => _enums.GetValueOrDefault(Normalize(name));

    /// <summary>Resolves the message or enum that a field refers to, caching it until the set changes.</summary>
    public void Resolve(PbField field, string owner)
    {
        // A new field starts at -1 while Generation counts up from 0, so the first call does the
        // lookup.
        if (field.ResolvedGeneration == Generation)
            return;
        // Old links are dropped before the search, so a type that has since been removed cannot
        // survive a failed lookup.
        field.MessageType = null;
        field.EnumType = null;
        string? typeName = field.TypeName;
        // Scalars and groups have nothing to link here and are simply marked as resolved.
        if (field.Type is FieldType.Message or FieldType.Enum)
        {
            if (string.IsNullOrEmpty(typeName))
                throw new LuaModuleException($"field '{field.Name}' of {owner} has no type name");
            foreach (string candidate in Candidates(typeName, field.Scope))
            {
                // A candidate counts only if its kind matches the field: an enum in an inner scope
                // does not hide a message of the same name further out.
                if (field.Type == FieldType.Message && _messages.TryGetValue(candidate, out var m))
                {
                    field.MessageType = m;
                    break;
                }
                if (field.Type == FieldType.Enum && _enums.TryGetValue(candidate, out var e))
                {
                    field.EnumType = e;
                    break;
                }
            }
            if (field.MessageType is null && field.EnumType is null)
                throw new LuaModuleException($"type '{typeName}' of field '{field.Name}' of {owner} is not loaded");
        }
        // Reached only on success, so a field whose type is missing is searched again on the next
        // call and works once that type has been loaded.
        field.ResolvedGeneration = Generation;
    }

    /// <summary>
    /// Yields full names to try, best match first. "Item" in scope "pkg.Outer" gives
    /// "pkg.Outer.Item", "pkg.Item", then "Item"; ".pkg.Item" gives only "pkg.Item".
    /// </summary>
    private static IEnumerable<string> Candidates(string typeName, string scope)
    {
        if (typeName.StartsWith('.'))
        {
            yield return typeName[1..];
            yield break;
        }
        // Relative names resolve from the innermost enclosing scope outwards, as protoc does.
        string s = scope;
        while (s.Length > 0)
        {
            yield return s + "." + typeName;
            int dot = s.LastIndexOf('.');
            s = dot < 0 ? "" : s[..dot];
        }
        yield return typeName;
    }

    private static string Normalize(string name) => name.StartsWith('.') ? name[1..] : name;

    /// <summary>
    /// Values must be added in declared order, because PbEnumType.Add takes the first as the
    /// default number and keeps the first name for an alias.
    /// </summary>
    private static PbEnumType BuildEnum(string fullName, EnumDescriptorProto proto)
    {
        var type = new PbEnumType(fullName, proto.Name);
        foreach (var v in proto.Value)
            type.Add(v.Name, v.Number);
        return type;
    }

    /// <summary>
    /// Appends this message and everything nested in it to the two lists and touches no registry
    /// state, which is what lets Load abandon a bad set.
    /// </summary>
    private static void BuildMessage(string fullName, DescriptorProto proto, FileContext ctx, FeatureSet? inherited,
        List<PbMessageType> messages, List<PbEnumType> enums)
    {
        FeatureSet? features = Merge(inherited, proto.Options?.Features);
        foreach (var e in proto.EnumType)
            enums.Add(BuildEnum(fullName + "." + e.Name, e));
        foreach (var nested in proto.NestedType)
            BuildMessage(fullName + "." + nested.Name, nested, ctx, features, messages, enums);

        var fields = new PbField[proto.Field.Count];
        for (int i = 0; i < fields.Length; i++)
            fields[i] = BuildField(proto.Field[i], fullName, ctx, features);
        bool isMapEntry = proto.Options?.MapEntry == true;
        // Files using editions count as not proto2 here, just like proto3 files.
        messages.Add(new PbMessageType(fullName, proto.Name, isMapEntry, ctx.Syntax == Syntax.Proto2, fields));
    }

    private static PbField BuildField(FieldDescriptorProto f, string ownerName, FileContext ctx, FeatureSet? inherited)
    {
        // Protobuf field numbers run from 1 to 536870911, which is 2^29-1. PbMessageType also uses
        // small numbers as array indexes, so a negative one must not get through.
        if (f.Number <= 0 || f.Number > 536870911)
            throw new LuaModuleException($"field '{f.Name}' of {ownerName} has invalid number {f.Number}");
        FeatureSet? features = Merge(inherited, f.Options?.Features);
        bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        var type = f.Type;

        bool packed;
        bool presence;
        bool delimited = type == FieldType.Group;
        switch (ctx.Syntax)
        {
            case Syntax.Proto3:
                // Packed unless the field says otherwise. The field's type is not considered, so a
                // repeated string also ends up with Packed set; PbField.IsPackable tells such
                // types apart.
                packed = f.Options?.HasPacked == true ? f.Options.Packed : true;
                presence = f.Proto3Optional || f.HasOneofIndex || type == FieldType.Message;
                break;
            case Syntax.Editions:
                // An explicit packed option wins over the inherited feature, and with neither set
                // the field is packed.
                packed = f.Options?.HasPacked == true
                    ? f.Options.Packed
                    : features?.HasRepeatedFieldEncoding != true
                      || features.RepeatedFieldEncoding != FeatureSet.Types.RepeatedFieldEncoding.Expanded;
                // Presence is the default under editions: a singular field lacks it only if the
                // merged feature says Implicit and it is neither a message nor in a oneof.
                presence = f.HasOneofIndex || type == FieldType.Message
                    || features?.HasFieldPresence != true
                    || features.FieldPresence != FeatureSet.Types.FieldPresence.Implicit;
                delimited |= type == FieldType.Message && features?.HasMessageEncoding == true
                    && features.MessageEncoding == FeatureSet.Types.MessageEncoding.Delimited;
                break;
            default:
                // Under proto2 the defaults turn round: packing must be asked for, and each
                // singular field has presence.
                packed = f.Options?.Packed == true;
                presence = true;
                break;
        }

        return new PbField
        {
            Name = f.Name,
            NameUtf8 = System.Text.Encoding.UTF8.GetBytes(f.Name),
            Number = f.Number,
            Type = type,
            Repeated = repeated,
            Packed = repeated && packed,
            HasPresence = presence && !repeated,
            Delimited = delimited,
            InOneof = f.HasOneofIndex,
            TypeName = f.HasTypeName ? f.TypeName : null,
            Scope = ownerName,
            DefaultValue = f.HasDefaultValue ? f.DefaultValue : null,
        };
    }

    /// <summary>Feature sets inherit field by field from the enclosing scope.</summary>
    private static FeatureSet? Merge(FeatureSet? outer, FeatureSet? inner)
    {
        // With one side missing the other is returned as it is, not copied, so callers must not
        // modify the result.
        if (inner is null)
            return outer;
        if (outer is null)
            return inner;
        // The outer set is shared by sibling messages and fields, so it is cloned before merging;
        // otherwise one field's settings would leak into the next. Only features set in the inner
        // set override: Implicit presence from the file survives a field that sets just Expanded
        // encoding.
        var merged = outer.Clone();
        merged.MergeFrom(inner);
        return merged;
    }

    private enum Syntax
    {
        Proto2,
        Proto3,
        Editions,
    }

    private sealed record FileContext(Syntax Syntax, FeatureSet? Features)
    {
        public static FileContext From(FileDescriptorProto file)
        {
            // Descriptors of proto2 files normally leave the syntax unset, so a missing value,
            // like an unrecognised one, falls to Proto2.
            var syntax = file.Syntax switch
            {
                "proto3" => Syntax.Proto3,
                "editions" => Syntax.Editions,
                _ => Syntax.Proto2,
            };
            return new FileContext(syntax, file.Options?.Features);
        }
    }
}
