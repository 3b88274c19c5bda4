using System.Text.Json;

namespace Brindlow.ContentTool.Build;

/// <summary>
/// Finds the cross-bundle references of prefab and scene JSON ({"$asset": path, "bundle": name}), so a
/// bundle depends on the bundles its objects point into without the manifest having to say so.
/// </summary>
public static class AssetReferenceScanner
{
    /// <summary>The (asset path, bundle or null) pairs the document references; a document that is not JSON has none.</summary>
    public static IReadOnlyList<(string Asset, string? Bundle)> Scan(ReadOnlySpan<byte> json)
    {
        var found = new List<(string, string?)>();
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
            using JsonDocument document = JsonDocument.ParseValue(ref reader);
            Walk(document.RootElement, found);
        }
        catch (JsonException)
        {
            // Not JSON: such an asset simply carries no references.
        }
        return found;
    }

    private static void Walk(JsonElement element, List<(string, string?)> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("$asset", out JsonElement asset) && asset.ValueKind == JsonValueKind.String)
                {
                    string? bundle = element.TryGetProperty("bundle", out JsonElement b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
                    found.Add((asset.GetString()!, string.IsNullOrEmpty(bundle) ? null : bundle));
                }
                foreach (JsonProperty property in element.EnumerateObject()) Walk(property.Value, found);
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray()) Walk(item, found);
                break;
        }
    }
}
