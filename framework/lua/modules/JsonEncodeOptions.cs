namespace Corrane.LuaModules;

/// <summary>Options of rapidjson.encode, read from its optional second argument.</summary>
internal readonly record struct JsonEncodeOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray);
