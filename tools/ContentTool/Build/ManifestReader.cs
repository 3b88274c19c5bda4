/*
 * Turns manifest JSON into a BuildManifest and stops at the first problem with a
 * ContentBuildException. ReadFile loads the text and hands it to Parse, which walks the top-level
 * sections one after another and leaves single bundles, atlases and resources to their own
 * readers. Those rest on small helpers that check the JSON kind before a value is taken. An origin
 * and a JSON path travel down through the calls only so that a message can say where the problem
 * lies. The check that relative naming has an asset root comes last, because it needs the finished
 * bundle and atlas lists.
 */
using System.Text.Json;

namespace Brindlow.ContentTool.Build;

/// <summary>
/// Reads the build manifest (JSON). Unknown keys are errors rather than being ignored, so a misspelt
/// option never silently changes what is built.
/// </summary>
public static class ManifestReader
{
    /// <summary>
    /// Comments and trailing commas are accepted for hand-written manifests. Nesting beyond 32
    /// levels makes the parser throw, which Parse reports as invalid JSON; a bundle's file list
    /// sits only four levels deep (root, bundles, entry, files).
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    /// <summary>
    /// The path doubles as the origin, so later messages name the file. Only I/O and access
    /// failures become build errors; an ArgumentException for an empty path, for instance, passes
    /// through unchanged.
    /// </summary>
    public static BuildManifest ReadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"Can't read manifest '{path}': {e.Message}", e);
        }
        return Parse(text, path);
    }

    public static BuildManifest Parse(string json, string origin = "manifest")
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{origin} is not valid JSON: {e.Message}", e);
        }
        // JsonElement values are views into the document and throw once it is disposed, so all
        // reading has to finish inside this block. The strings taken out with GetString outlive
        // it.
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail(origin, "$", "must be a JSON object");
            CheckKeys(origin, "$", root, "bundles", "atlases", "resources", "pathMappings", "kinds", "assetRoot");
            string? assetRoot = OptionalString(origin, "$.assetRoot", root, "assetRoot");
            if (assetRoot is not null)
            {
                // The closing slash is trimmed before the check because CheckSourcePattern would
                // report it as an empty segment: "Assets/Brindlow/" is checked as
                // "Assets/Brindlow", and a lone "/" becomes "" and fails as empty. The manifest
                // keeps the root with its slash.
                string? problem = assetRoot.EndsWith('/') ? NameRules.CheckSourcePattern(assetRoot.TrimEnd('/')) : "must end with '/'";
                // CheckSourcePattern lets '*' and '?' through since it also serves globs, so a
                // plain folder needs this extra test.
                if (problem is null && assetRoot.IndexOfAny(['*', '?']) >= 0) problem = "contains a pattern character";
                if (problem is not null) throw Fail(origin, "$.assetRoot", $"'{assetRoot}' {problem}");
            }

            var bundles = new List<ManifestBundle>();
            // The one required section. A missing key and a wrong kind give the same message,
            // while an empty object passes and yields no bundles.
            if (!root.TryGetProperty("bundles", out JsonElement bundlesElement) || bundlesElement.ValueKind != JsonValueKind.Object)
                throw Fail(origin, "$.bundles", "must be an object mapping bundle file names to their files");
            foreach (JsonProperty bundle in bundlesElement.EnumerateObject())
                bundles.Add(ReadBundle(origin, bundle));

            var atlases = new List<ManifestAtlas>();
            if (root.TryGetProperty("atlases", out JsonElement atlasesElement))
            {
                // An explicit null is refused here, as for the other optional sections, whereas a
                // null string option counts as absent.
                RequireKind(origin, "$.atlases", atlasesElement, JsonValueKind.Object);
                foreach (JsonProperty atlas in atlasesElement.EnumerateObject())
                    atlases.Add(ReadAtlas(origin, atlas));
            }

            var resources = new List<ManifestResource>();
            if (root.TryGetProperty("resources", out JsonElement resourcesElement))
            {
                RequireKind(origin, "$.resources", resourcesElement, JsonValueKind.Array);
                int i = 0;
                foreach (JsonElement item in resourcesElement.EnumerateArray())
                    resources.Add(ReadResource(origin, $"$.resources[{i++}]", item));
            }

            var mappings = new List<PathMapping>();
            if (root.TryGetProperty("pathMappings", out JsonElement mappingsElement))
            {
                RequireKind(origin, "$.pathMappings", mappingsElement, JsonValueKind.Array);
                int i = 0;
                foreach (JsonElement item in mappingsElement.EnumerateArray())
                {
                    string where = $"$.pathMappings[{i++}]";
                    RequireKind(origin, where, item, JsonValueKind.Object);
                    CheckKeys(origin, where, item, "from", "to", "suffix");
                    mappings.Add(new PathMapping(
                        RequiredString(origin, where + ".from", item, "from"),
                        RequiredString(origin, where + ".to", item, "to"),
                        OptionalString(origin, where + ".suffix", item, "suffix") ?? ""));
                }
            }

            // Keys ignore case, so "PNG" and "png" share one entry and the later one wins.
            var kinds = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (root.TryGetProperty("kinds", out JsonElement kindsElement))
            {
                RequireKind(origin, "$.kinds", kindsElement, JsonValueKind.Object);
                foreach (JsonProperty kind in kindsElement.EnumerateObject())
                {
                    // The kind is tested first because GetString throws on a number, an object or
                    // an array.
                    if (kind.Value.ValueKind != JsonValueKind.String || kind.Value.GetString()!.Length == 0)
                        throw Fail(origin, "$.kinds." + kind.Name, "must be a non-empty string");
                    string tag = kind.Value.GetString()!;
                    // An entry under a tag the engine does not know decodes to nothing on the device.
                    if (AssetKinds.Canonical(tag) is null)
                        throw Fail(origin, "$.kinds." + kind.Name, $"is '{tag}', which is not a kind the engine decodes (known: {string.Join(", ", AssetKinds.Defaults.Values.Distinct().Order(StringComparer.Ordinal))})");
                    // The tag is stored as written; the result of Canonical only decides whether
                    // it is known.
                    kinds[kind.Name] = tag;
                }
            }
            // Bundles are searched before atlases and only the first offender is reported, e.g.
            // "$.bundles.ui.assetNames" for a bundle "ui" with relative naming.
            if (assetRoot is null)
            {
                string? needsRoot = bundles.Where(b => b.Naming == IndexAssetNaming.Relative).Select(b => "$.bundles." + b.Name)
                    .Concat(atlases.Where(a => a.Naming == IndexAssetNaming.Relative).Select(a => "$.atlases." + a.Tag)).FirstOrDefault();
                if (needsRoot is not null) throw Fail(origin, needsRoot + ".assetNames", "is \"relative\" but the manifest sets no \"assetRoot\"");
            }
            return new BuildManifest(bundles, resources, mappings, kinds) { Atlases = atlases, AssetRoot = assetRoot };
        }
    }

    private static ManifestBundle ReadBundle(string origin, JsonProperty bundle)
    {
        string where = "$.bundles." + bundle.Name;
        JsonElement value = bundle.Value;
        // A bare array is shorthand for an object with only "files": no dependencies, and assets
        // named by full path.
        if (value.ValueKind == JsonValueKind.Array)
            return new ManifestBundle(bundle.Name, StringList(origin, where, value), [], IndexAssetNaming.Path);
        if (value.ValueKind != JsonValueKind.Object)
            throw Fail(origin, where, "must be a list of files or an object with \"files\"");
        CheckKeys(origin, where, value, "files", "dependencies", "assetNames");
        if (!value.TryGetProperty("files", out JsonElement files))
            throw Fail(origin, where, "has no \"files\"");
        // Only the shape is checked here. Whether each name is a known bundle is tested by
        // DependencyGraph.Close on the map it receives.
        IReadOnlyList<string> dependencies = value.TryGetProperty("dependencies", out JsonElement deps)
            ? StringList(origin, where + ".dependencies", deps)
            : [];
        IndexAssetNaming naming = ReadNaming(origin, where, value);
        return new ManifestBundle(bundle.Name, StringList(origin, where + ".files", files), dependencies, naming);
    }

    private static ManifestAtlas ReadAtlas(string origin, JsonProperty atlas)
    {
        string where = "$.atlases." + atlas.Name;
        JsonElement value = atlas.Value;
        // The shorthand has no borders and leaves Naming at the record's default, Path.
        if (value.ValueKind == JsonValueKind.Array)
            return new ManifestAtlas(atlas.Name, StringList(origin, where, value), new Dictionary<string, SpriteBorder>());
        if (value.ValueKind != JsonValueKind.Object)
            throw Fail(origin, where, "must be a list of images or an object with \"files\"");
        CheckKeys(origin, where, value, "files", "borders", "assetNames");
        if (!value.TryGetProperty("files", out JsonElement files))
            throw Fail(origin, where, "has no \"files\"");
        // Source paths are compared exactly, case included; a path given twice keeps its last
        // border.
        var borders = new Dictionary<string, SpriteBorder>(StringComparer.Ordinal);
        if (value.TryGetProperty("borders", out JsonElement bordersElement))
        {
            RequireKind(origin, where + ".borders", bordersElement, JsonValueKind.Object);
            foreach (JsonProperty border in bordersElement.EnumerateObject())
            {
                // A null result signals failure, and the message then relies on the problem text
                // having been set.
                SpriteBorder? parsed = SpriteBorder.FromJson(border.Value, out string? problem);
                if (parsed is null) throw Fail(origin, $"{where}.borders.{border.Name}", problem!);
                borders[border.Name] = parsed.Value;
            }
        }
        return new ManifestAtlas(atlas.Name, StringList(origin, where + ".files", files), borders) { Naming = ReadNaming(origin, where, value) };
    }

    /// <summary>
    /// The enum's member names, compared without case, are the accepted spellings, so renaming a
    /// member changes the manifest format. The error text below lists them by hand and must be kept
    /// in step. An absent or null value means Path.
    /// </summary>
    private static IndexAssetNaming ReadNaming(string origin, string where, JsonElement owner)
    {
        string? text = OptionalString(origin, where + ".assetNames", owner, "assetNames");
        if (text is null) return IndexAssetNaming.Path;
        // Enum.TryParse would also take numbers ("1").
        foreach (IndexAssetNaming naming in Enum.GetValues<IndexAssetNaming>())
            if (string.Equals(naming.ToString(), text, StringComparison.OrdinalIgnoreCase)) return naming;
        throw Fail(origin, where + ".assetNames", $"is '{text}'; use \"path\", \"short\" or \"relative\"");
    }

    /// <summary>
    /// A plain string is shorthand for an object with only "name"; both leave Source null.
    /// </summary>
    private static ManifestResource ReadResource(string origin, string where, JsonElement item)
    {
        if (item.ValueKind == JsonValueKind.String) return new ManifestResource(item.GetString()!, null);
        RequireKind(origin, where, item, JsonValueKind.Object);
        CheckKeys(origin, where, item, "name", "source");
        return new ManifestResource(RequiredString(origin, where + ".name", item, "name"), OptionalString(origin, where + ".source", item, "source"));
    }

    /// <summary>
    /// Keeps order, duplicates and empty strings. The index is there for messages: a number as
    /// second item of a list fails at "[1]".
    /// </summary>
    private static List<string> StringList(string origin, string where, JsonElement element)
    {
        RequireKind(origin, where, element, JsonValueKind.Array);
        var list = new List<string>();
        int i = 0;
        foreach (JsonElement item in element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw Fail(origin, $"{where}[{i}]", "must be a string");
            list.Add(item.GetString()!);
            i++;
        }
        return list;
    }

    /// <summary>
    /// Refuses a missing or null value, but an empty string passes.
    /// </summary>
    private static string RequiredString(string origin, string where, JsonElement owner, string key) =>
        OptionalString(origin, where, owner, key) ?? throw Fail(origin, where, "is missing");

    /// <summary>
    /// Null is treated like a missing key. Numbers and booleans are refused, not converted to text.
    /// </summary>
    private static string? OptionalString(string origin, string where, JsonElement owner, string key)
    {
        if (!owner.TryGetProperty(key, out JsonElement value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw Fail(origin, where, "must be a string");
        return value.GetString();
    }

    /// <summary>
    /// The enum name is lower-cased for the message, so JsonValueKind.Array reads "must be a JSON
    /// array".
    /// </summary>
    private static void RequireKind(string origin, string where, JsonElement element, JsonValueKind kind)
    {
        if (element.ValueKind != kind) throw Fail(origin, where, $"must be a JSON {kind.ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// The element must already be known to be an object, since EnumerateObject throws on other
    /// kinds; callers test that first. Matching is case-sensitive, so "Files" is refused. A new
    /// manifest key has to be added to its caller's list, or it is rejected before it is read.
    /// </summary>
    private static void CheckKeys(string origin, string where, JsonElement element, params string[] allowed)
    {
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (Array.IndexOf(allowed, property.Name) < 0)
                throw Fail(origin, where, $"has the unknown key '{property.Name}' (known: {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// an expression and the compiler sees that the path ends there.
    /// </summary>
    private static ContentBuildException Fail(string origin, string where, string problem) =>
        new($"{origin}: {where} {problem}");
}
