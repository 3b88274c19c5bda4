using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindlow.Engine;

namespace Brindlow.ContentTool.Build;

/// <summary>
/// Build-time checks of the description files the engine decodes from JSON. Prefabs and scenes go through the
/// engine's own reader, so the build refuses exactly what the device could not read; what the device would skip
/// (unknown component types or fields, bad values) becomes a warning.
/// </summary>
public static class SourceChecks
{
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 };

    /// <summary>
    /// Checks one asset of <paramref name="kind"/>; returns its warnings (each naming the file) and throws a
    /// <see cref="ContentBuildException"/> naming the file when the device could not read it at all.
    /// </summary>
    public static IReadOnlyList<string> Check(string source, string kind, byte[] bytes)
    {
        string? main = AssetKinds.Canonical(kind);
        if (main is AssetKinds.Prefab or AssetKinds.Scene) return CheckObjectGraph(source, main, bytes);
        if (main is AssetKinds.Material or AssetKinds.Atlas || (main == AssetKinds.Sprite && LooksLikeJson(bytes)))
        {
            CheckJsonObject(source, main, bytes);
        }
        return [];
    }

    private static IReadOnlyList<string> CheckObjectGraph(string source, string kind, byte[] bytes)
    {
        ObjectGraph graph;
        try
        {
            graph = ObjectGraphFormat.Read(WithoutAssetReferences(bytes), source);
        }
        catch (FormatException e)
        {
            throw new ContentBuildException($"{NameRules.Quote(source)} is not a valid {kind}: {Unprefixed(e.Message, source)}", e);
        }
        foreach (GameObject root in graph.Roots) EngineObject.DestroyImmediate(root);
        var warnings = graph.Warnings.ToList();
        if (kind == AssetKinds.Prefab && graph.Roots.Count != 1)
            warnings.Add(graph.Roots.Count == 0 ? $"{source}: the prefab has no root object" : $"{source}: a prefab has one root; all but the first of its {graph.Roots.Count} roots are dropped");
        return warnings;
    }

    private static void CheckJsonObject(string source, string kind, byte[] bytes)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(Utf8(bytes), s_json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentBuildException($"{NameRules.Quote(source)} is not a valid {kind}: the description must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{NameRules.Quote(source)} is not a valid {kind}: not valid JSON: {e.Message}", e);
        }
    }

    internal static bool LooksLikeJson(byte[] bytes)
    {
        ReadOnlySpan<byte> b = Utf8(bytes).Span;
        int i = 0;
        while (i < b.Length && b[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        return i < b.Length && b[i] == '{';
    }

    private static ReadOnlyMemory<byte> Utf8(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;

    private static string Unprefixed(string message, string source) =>
        message.StartsWith(source + ": ", StringComparison.Ordinal) ? message[(source.Length + 2)..] : message;

    /// <summary>
    /// The document with every {"$asset": ...} replaced by null. No bundle is open while building (the build checks
    /// those references itself), and resolving them would reach into whatever engine runs in the process, from
    /// a thread that is not its main thread. A document that does not parse is given back as it is, so the
    /// engine's reader reports it.
    /// </summary>
    internal static byte[] WithoutAssetReferences(byte[] bytes)
    {
        try
        {
            JsonNode? root = JsonNode.Parse(Utf8(bytes).Span, documentOptions: s_json);
            if (root is null) return bytes;
            Strip(root);
            return Encoding.UTF8.GetBytes(root.ToJsonString());
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Not JSON, or duplicate keys (which the engine's reader takes, the last one winning).
            return bytes;
        }
    }

    // A malformed reference ({"$asset": 5}) stays, so the reader warns about it as the device would.
    private static bool IsAssetReference(JsonNode? node) =>
        node is JsonObject o && o["$asset"] is JsonValue v && v.TryGetValue(out string? path) && !string.IsNullOrEmpty(path);

    private static void Strip(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (string key in o.Select(p => p.Key).ToList())
                {
                    if (IsAssetReference(o[key])) o[key] = null;
                    else if (o[key] is { } value) Strip(value);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (IsAssetReference(a[i])) a[i] = null;
                    else if (a[i] is { } value) Strip(value);
                }
                break;
        }
    }
}
