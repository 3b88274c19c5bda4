using System.Text.Json;

namespace Brindlow.ContentTool.Build;

/// <summary>
/// Finds the cross-bundle references of prefab and scene JSON ({"$asset": path, "bundle": name}) and of the
/// sprite, atlas and material descriptions (which may also name a texture or sprite by its plain path), so a
/// bundle depends on the bundles its assets point into without the manifest having to say so.
/// </summary>
public static class AssetReferenceScanner
{
    /// <summary>True for the kinds whose files may reference other assets.</summary>
    public static bool MayReference(string kind) =>
        AssetKinds.Canonical(kind) is AssetKinds.Prefab or AssetKinds.Scene or AssetKinds.Material or AssetKinds.Sprite or AssetKinds.Atlas;

    /// <summary>The references of an asset of <paramref name="kind"/>: "$asset" objects anywhere plus the plain paths its description allows.</summary>
    public static IReadOnlyList<(string Asset, string? Bundle)> Scan(ReadOnlySpan<byte> json, string kind)
    {
        if (json.StartsWith(Bom)) json = json[3..];
        var found = new List<(string, string?)>(Scan(json));
        string? main = AssetKinds.Canonical(kind);
        if (main is not (AssetKinds.Material or AssetKinds.Sprite or AssetKinds.Atlas)) return found;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
            using JsonDocument document = JsonDocument.ParseValue(ref reader);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return found;
            if (main == AssetKinds.Material && root.TryGetProperty("textures", out JsonElement textures) && textures.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty t in textures.EnumerateObject()) AddPlain(t.Value, found);
            }
            if (root.TryGetProperty("texture", out JsonElement texture)) AddPlain(texture, found);
            if (main == AssetKinds.Atlas && root.TryGetProperty("sprites", out JsonElement sprites) && sprites.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement sprite in sprites.EnumerateArray())
                {
                    AddPlain(sprite, found);
                    if (sprite.ValueKind == JsonValueKind.Object && sprite.TryGetProperty("texture", out JsonElement own)) AddPlain(own, found);
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON: the source check reports it.
        }
        return found;
    }

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    private static void AddPlain(JsonElement value, List<(string, string?)> found)
    {
        if (value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(value.GetString())) found.Add((value.GetString()!, null));
    }

    /// <summary>The (asset path, bundle or null) pairs the document references; a document that is not JSON has none.</summary>
    public static IReadOnlyList<(string Asset, string? Bundle)> Scan(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith(Bom)) json = json[3..];
        var found = new List<(string, string?)>();
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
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
