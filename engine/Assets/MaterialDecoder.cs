/*
 * Turns a JSON description into a Material. Decode creates the material first and then fills it
 * group by group: Members lists the entries, Four and TryHex convert the values, and Warn reports
 * what could not be used. A bad value costs only its own property, while a root that is not an
 * object raises FormatException.
 */
using System.Text.Json;

namespace Brindlow.Engine;

/// <summary>
/// A material description: {"shader", "floats": {name: n}, "vectors": {name: [x, y, z, w]}, "colors": {name: [r, g, b, a]
/// or "#RRGGBBAA"}, "textures": {name: path | {"$asset", "bundle"}}}. Bad values are skipped with a warning.
/// </summary>
internal static class MaterialDecoder
{
    public static EngineObject Decode(AssetDecodeContext c)
    {
        using JsonDocument doc = AssetJson.Parse(c.Metadata, c.Bytes);
        JsonElement d = doc.RootElement;
        if (d.ValueKind != JsonValueKind.Object) throw new FormatException("a material description must be a JSON object");
        var m = new Material(AssetJson.String(d, "shader") ?? "Default") { Name = c.Name };
        foreach ((string name, JsonElement v) in Members(d, "floats"))
        {
            if (v.ValueKind == JsonValueKind.Number) m.SetFloat(name, (float)v.GetDouble());
            else Warn(c, $"float '{name}' is not a number");
        }
        foreach ((string name, JsonElement v) in Members(d, "vectors"))
        {
            // Four looks the value up again by name, so a name repeated in the group ends with its
            // last value.
            float[]? f = Four(c, d, "vectors", name, 0f);
            if (f is not null) m.SetVector(name, new Vector4(f[0], f[1], f[2], f[3]));
        }
        foreach ((string name, JsonElement v) in Members(d, "colors"))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                if (TryHex(v.GetString()!, out Color col)) m.SetColor(name, col);
                else Warn(c, $"colour '{name}' is not #RRGGBB or #RRGGBBAA");
                continue;
            }
            float[]? f = Four(c, d, "colors", name, 1f);
            if (f is not null) m.SetColor(name, new Color(f[0], f[1], f[2], f[3]));
        }
        foreach ((string name, JsonElement v) in Members(d, "textures"))
        {
            Texture2D? t = AssetJson.Resolve<Texture2D>(v, c.Bundle, out string? path);
            // Without a path there is nothing to record. With a path but no loaded texture the
            // property is still set, empty, so the material keeps the asset name the content gave.
            if (path is null) { Warn(c, $"texture '{name}' names no asset"); continue; }
            if (t is null) Warn(c, $"texture '{name}' ('{path}') is not in an open bundle; left empty");
            m.SetTextureAsset(name, path, t);
        }
        return m;
    }

    private static IEnumerable<(string, JsonElement)> Members(JsonElement d, string group)
    {
        // A missing group counts as empty. Empty names are dropped because Material's setters
        // throw on them.
        if (!d.TryGetProperty(group, out JsonElement g) || g.ValueKind != JsonValueKind.Object) yield break;
        foreach (JsonProperty p in g.EnumerateObject()) if (p.Name.Length > 0) yield return (p.Name, p.Value);
    }

    // Three numbers make a vector with w = 0, or a colour with alpha 1.
    private static float[]? Four(AssetDecodeContext c, JsonElement d, string group, string name, float fourth)
    {
        // Both lookups succeed because the name came from Members, which has checked the group.
        JsonElement v = d.GetProperty(group).GetProperty(name);
        // The colour [1, 0.5, 0] becomes (1, 0.5, 0, 1); the same numbers as a vector end in 0.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 && v.EnumerateArray().All(n => n.ValueKind == JsonValueKind.Number))
        {
            float[] three = v.EnumerateArray().Select(n => (float)n.GetDouble()).ToArray();
            return [three[0], three[1], three[2], fourth];
        }
        // Everything but three numbers goes through the check for four; a FormatException from it
        // becomes a warning, and null tells the caller to skip the property.
        try { return AssetJson.Floats(d.GetProperty(group), name, 4); }
        catch (FormatException e)
        {
            Warn(c, $"{group} '{name}': {e.Message}");
            return null;
        }
    }

    private static bool TryHex(string s, out Color color)
    {
        color = default;
        // The leading # is optional.
        string h = s.StartsWith('#') ? s[1..] : s;
        if (h.Length is not (6 or 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits get an opaque alpha: "#FF8000" becomes FF8000FF, which splits into 255, 128,
        // 0 and 255.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static void Warn(AssetDecodeContext c, string message) => Debug.LogWarning($"{c.Path}: {message}");
}
