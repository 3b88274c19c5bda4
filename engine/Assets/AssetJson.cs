/*
 * Reads sprite, atlas and material descriptions out of JSON and follows their references to loaded
 * assets. Parse yields a JsonDocument that the caller owns and must keep undisposed while it reads
 * elements from it. The String, Float and Floats readers take an object element and a member name,
 * and a missing member gives null or the fallback. A wrong type is treated as missing by String
 * and Float, but makes Floats throw FormatException. Resolve uses String to pick a reference
 * apart, then searches the bundles.
 */
using System.Text;
using System.Text.Json;

namespace Brindlow.Engine;

/// <summary>Small readers for the JSON descriptions of sprites, atlases and materials; absent values give the fallback.</summary>
internal static class AssetJson
{
    /// <summary>
    /// Nesting deeper than 32 levels makes Parse throw a JsonException.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 };

    /// <summary>The description: the entry's metadata when it has one, else its bytes.</summary>
    public static JsonDocument Parse(string? metadata, byte[] bytes) =>
        JsonDocument.Parse(!string.IsNullOrWhiteSpace(metadata) ? Encoding.UTF8.GetBytes(metadata) : bytes, s_options);

    /// <summary>
    /// Looks only at the first significant byte, so a true result does not mean the text will
    /// parse; an array or a leading comment gives false.
    /// </summary>
    public static bool LooksLikeJson(byte[] bytes)
    {
        // Starts past a UTF-8 byte order mark: for EF BB BF 20 7B, i goes from 3 to 4 and finds
        // the brace.
        int i = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        while (i < bytes.Length && bytes[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        return i < bytes.Length && bytes[i] == '{';
    }

    public static string? String(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A number beyond float's range, such as 1e39, becomes infinity and not the fallback.
    /// </summary>
    public static float Float(JsonElement o, string name, float fallback) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : fallback;

    /// <summary>Up to four numbers from an array ([x, y, ...]) or an object with x/y/z/w (or width/height) members.</summary>
    public static float[]? Floats(JsonElement o, string name, int count)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out JsonElement v)) return null;
        var result = new float[count];
        if (v.ValueKind == JsonValueKind.Array)
        {
            if (v.GetArrayLength() != count) throw new FormatException($"\"{name}\" needs {count} numbers");
            int i = 0;
            foreach (JsonElement n in v.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{name}\" needs numbers");
                result[i++] = (float)n.GetDouble();
            }
            return result;
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            // Row i lists the names that can fill result[i]. The last one present wins, so "width"
            // overrides "z", and a slot with no match stays 0. With count 4,
            // {"x":1,"y":2,"width":3} gives [1, 2, 3, 0].
            string[][] keys = [["x", "r", "left"], ["y", "g", "bottom"], ["z", "b", "width", "right"], ["w", "a", "height", "top"]];
            for (int i = 0; i < count; i++)
                foreach (string k in keys[i])
                    if (v.TryGetProperty(k, out JsonElement n) && n.ValueKind == JsonValueKind.Number) result[i] = (float)n.GetDouble();
            return result;
        }
        throw new FormatException($"\"{name}\" must be an array or an object");
    }

    /// <summary>
    /// An asset named by a description: a path string or {"$asset": path, "bundle": name}; the owning bundle first,
    /// then a named bundle, then every open bundle.
    /// </summary>
    public static T? Resolve<T>(JsonElement reference, AssetBundle? owner, out string? path) where T : EngineObject
    {
        string? bundleName = null;
        path = reference.ValueKind == JsonValueKind.String ? reference.GetString()
            : reference.ValueKind == JsonValueKind.Object ? String(reference, "$asset") ?? String(reference, "path") : null;
        if (reference.ValueKind == JsonValueKind.Object) bundleName = String(reference, "bundle");
        if (string.IsNullOrEmpty(path)) return null;
        // Naming a bundle limits the search to it: a miss returns null without trying the owner or
        // other bundles.
        if (bundleName is not null)
        {
            AssetBundle? named = owner is not null && owner && string.Equals(owner.Name, bundleName, StringComparison.OrdinalIgnoreCase) ? owner : AssetBundle.FindLoaded(bundleName);
            return named is null ? null : named.LoadAsset<T>(path);
        }
        if (owner is not null && owner && owner.LoadAsset<T>(path) is { } own) return own;
        // The owner was handled above, so it is skipped here; the first bundle that yields a T
        // wins.
        foreach (AssetBundle b in AssetBundle.GetAllLoadedAssetBundles())
            if (!ReferenceEquals(b, owner) && b.Contains(path) && b.LoadAsset<T>(path) is { } found) return found;
        return null;
    }
}
