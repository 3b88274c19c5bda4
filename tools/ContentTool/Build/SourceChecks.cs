using System.Text.Json;
using System.Text.RegularExpressions;
using Brindlow.Engine;

namespace Brindlow.ContentTool.Build;

/// <summary>
/// Build-time checks of the description files the engine decodes from JSON. Prefabs and scenes go through the
/// engine's own reader, so the build refuses exactly what the device could not read; what the device would skip
/// (unknown component types or fields, bad values) becomes a warning.
/// </summary>
public static partial class SourceChecks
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
            graph = ObjectGraphFormat.Read(bytes, source);
        }
        catch (FormatException e)
        {
            throw new ContentBuildException($"{NameRules.Quote(source)} is not a valid {kind}: {Unprefixed(e.Message, source)}", e);
        }
        foreach (GameObject root in graph.Roots) EngineObject.DestroyImmediate(root);
        var warnings = graph.Warnings.Where(w => !UnresolvedAsset().IsMatch(w)).ToList();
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

    // References into bundles cannot resolve while building (no bundle is open); the build checks them itself.
    [GeneratedRegex(@": asset '.*'( of bundle '.*')? is not available as \w+; left null$", RegexOptions.CultureInvariant)]
    private static partial Regex UnresolvedAsset();
}
