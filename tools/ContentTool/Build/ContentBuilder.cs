/*
 * Runs a content build from manifest to files on disk. Build checks the options, then plans
 * bundles and resources, adds the dependencies found in asset files and packs each bundle in
 * memory; only then does it delete stale bundles and write the new ones, the index, the version
 * and the resources. The plan is a list of PlannedBundle records whose Dependencies sets are still
 * growing until the closure is taken. A release, if asked for, reuses the packed bytes with an
 * index of its own. Bad input is reported as a ContentBuildException naming the value.
 */
using System.Security.Cryptography;
using System.Text;
using Brindlow.ContentTool.Atlas;
using Brindlow.ContentTool.Releases;
using Brindlow.Engine.Bundles;
using Corrane;

namespace Brindlow.ContentTool.Build;

/// <summary>
/// Turns a source folder and a manifest into the app package's content (bundles under hashed names, the
/// file index, the version file), the built-in resources and, optionally, a server release. The same
/// input always gives the same bytes: files are taken in ordinal order and no time or absolute path is
/// written into any output.
/// </summary>
public static class ContentBuilder
{
    /// <summary>The built-in text resource holding the app's content version.</summary>
    public const string AppVersionResource = "Version/AppVersion";

    /// <summary>Extension of the generated "Version/AppVersion" file; built-in resources are found without it.</summary>
    public const string AppVersionExtension = ".txt";

    /// <summary>
    /// Both paths are relative to the output folder and use '/', which Under turns into the
    /// platform's separator. RemoveStaleBundles finds the previous build's index through IndexFile,
    /// so changing that path leaves older bundles behind.
    /// </summary>
    public const string VersionFile = "Version/Version.bytes";
    public const string IndexFile = "Version/FileIndex.bytes";

    /// <summary>
    /// The order of steps matters: planning fills what packing reads, and the previous index must
    /// be read before the new one replaces it.
    /// </summary>
    public static ContentBuildResult Build(ContentBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string version = CheckVersion(options.Version);
        BuildManifest manifest = options.Manifest
            ?? ManifestReader.ReadFile(options.ManifestPath ?? throw new ContentBuildException("no manifest given"));
        string output = Path.GetFullPath(options.OutputFolder);
        string resourcesFolder = ResolveResourcesFolder(options, output);
        var tree = new SourceTree(options.SourceFolder);
        // A pattern such as "**" would otherwise pack the previous build's output into the next one.
        foreach ((string what, string? folder) in new[] { ("output", (string?)output), ("resources", resourcesFolder), ("release", options.ReleasesFolder) })
        {
            // The equality test is for a folder that is the source root itself, not just one below
            // it. Folders that are null are not in use and are passed over.
            if (folder is not null && (FileUtil.IsPathUnderRoot(folder, tree.Root) || Path.GetFullPath(folder) == tree.Root))
                throw new ContentBuildException($"the {what} folder {NameRules.Quote(folder)} lies inside the source folder {NameRules.Quote(tree.Root)}");
        }

        // Must come before planning, because AssetPathFor applies the mappings without checking
        // them again.
        CheckMappings(manifest.PathMappings);
        List<PlannedBundle> plan = PlanBundles(manifest, tree);
        List<(string Name, string? Source)> resources = PlanResources(manifest, tree);
        var warnings = new List<string>();
        // Adds to the Dependencies sets of the plan in place, so it has to run before the closure
        // is computed from them. It needs the resources too, since a reference may point at one of
        // those instead of a bundle.
        AddReferencedBundles(plan, tree, resources, warnings);
        IReadOnlyDictionary<string, IReadOnlyList<string>> closure =
            DependencyGraph.Close(plan.ToDictionary(b => b.Name, b => (IReadOnlyCollection<string>)b.Dependencies, StringComparer.Ordinal));

        // Pack every bundle before anything is written, so a bad asset leaves the old output untouched.
        var packed = new List<(BundleFileInfo Row, byte[] Bytes)>();
        foreach (PlannedBundle bundle in plan)
        {
            byte[] bytes = Pack(bundle, tree);
            string md5 = Convert.ToHexString(MD5.HashData(bytes));
            // Both hash fields take the MD5 of the packed bytes, so any change in content changes
            // the row. Dependences comes from the closure, not from the bundle's own set of direct
            // dependencies.
            var row = new BundleFileInfo(bundle.Name)
            {
                ContentHash = md5,
                FileMd5 = md5,
                Size = bytes.Length,
                AssetNames = bundle.IndexNames.ToList(),
                Dependences = closure[bundle.Name].ToList(),
            };
            packed.Add((row, bytes));
        }

        // This row only carries names: no hash or size is set, as the resources are not packed
        // into a bundle. Sorting the names keeps the index independent of the order of resources
        // in the manifest.
        var resourceRow = new BundleFileInfo(EngineConfig.Resources_Folder_Mark)
        {
            AssetNames = resources.Select(r => r.Name).Order(StringComparer.Ordinal).ToList(),
        };
        var appRows = new List<BundleFileInfo> { resourceRow };
        appRows.AddRange(packed.Select(p => p.Row));
        // Built ahead of the first deletion, so an index that cannot be saved stops the build
        // while the old output is still whole.
        byte[] appIndex = IndexBytes(appRows);

        // Has to run before the index is written below, because it reads the previous build's
        // index from that same path. Bundles whose hashed name is unchanged are in the keep set
        // and are simply overwritten.
        RemoveStaleBundles(output, packed.Select(p => p.Row.HashedFileName).ToHashSet(StringComparer.Ordinal));
        foreach ((BundleFileInfo row, byte[] bytes) in packed)
            OutputFiles.Write(Under(output, row.HashedFileName), bytes);
        OutputFiles.Write(Under(output, IndexFile), appIndex);
        // The app copy of the version is read whole and parsed as it is: no byte-order mark.
        OutputFiles.Write(Under(output, VersionFile), Encoding.ASCII.GetBytes(version));

        OutputFiles.Write(Under(resourcesFolder, AppVersionResource + AppVersionExtension), Encoding.ASCII.GetBytes(version));
        foreach ((string name, string? source) in resources)
        {
            // The version resource was written just above from the build's version. Other entries
            // without a source are listed in the index but have no file to copy.
            if (source is null || name == AppVersionResource) continue;
            // The name comes from the manifest and the extension from the source: "UI/Logo" taken
            // from "art/logo.png" is written as "UI/Logo.png".
            OutputFiles.Write(Under(resourcesFolder, name + Path.GetExtension(source)), File.ReadAllBytes(tree.FullPath(source)));
        }

        string? releaseFolder = null, releaseMd5 = null;
        if (options.ReleasesFolder is not null)
        {
            // Built-in resources are not files on the server: a "Resources" row there would make every
            // client try to download it and fail the update.
            byte[] releaseIndex = IndexBytes(packed.Select(p => p.Row).ToList());
            releaseMd5 = Convert.ToHexString(MD5.HashData(releaseIndex));
            releaseFolder = WriteRelease(options, version, packed, releaseIndex, releaseMd5);
        }

        // The first hash is of the app index, which includes the resource row; releaseMd5 is of
        // the index without it. The two are not interchangeable. Folder and hash of the release
        // are both null when no release was asked for.
        return new ContentBuildResult(version, appRows, Convert.ToHexString(MD5.HashData(appIndex)), releaseFolder, releaseMd5) { Warnings = warnings };
    }

    private static string CheckVersion(string text)
    {
        Corrane.Version? version = Corrane.Version.FromString(text);
        // Parsing and printing must give back the very same text, so a version has one accepted
        // spelling. The text is later used unchanged as file content and as the release's folder
        // name.
        if (version is null || version.ToString() != text)
            throw new ContentBuildException($"version {NameRules.Quote(text ?? "")} is not three decimal numbers such as 1.4.0");
        return text;
    }

    private static string ResolveResourcesFolder(ContentBuildOptions options, string output)
    {
        // A folder given in the options wins, whatever the output looks like.
        if (options.ResourcesFolder is not null) return Path.GetFullPath(options.ResourcesFolder);
        DirectoryInfo? streaming = Directory.GetParent(output);
        // For the output "/app/StreamingAssets/android" the parent is "/app/StreamingAssets", and
        // the result is "/app/Resources". The name must match in case, and the folder needs a
        // parent of its own to hold "Resources".
        if (streaming is { Name: "StreamingAssets", Parent: not null })
            return Path.Combine(streaming.Parent.FullName, "Resources");
        throw new ContentBuildException($"the output {NameRules.Quote(options.OutputFolder)} is not StreamingAssets/<platform>; give the built-in resources folder (--resources-out)");
    }

    private static void CheckMappings(IReadOnlyList<PathMapping> mappings)
    {
        foreach (PathMapping mapping in mappings)
        {
            foreach ((string what, string value) in new[] { ("from", mapping.From), ("to", mapping.To) })
            {
                // Trailing slashes are dropped for the check only, so "art/" is judged as "art",
                // and a value of nothing but slashes counts as empty.
                string trimmed = value.TrimEnd('/');
                string? problem = trimmed.Length == 0 ? "is empty" : NameRules.CheckSourcePattern(trimmed);
                // Looks at the whole value, and only when no problem was found yet, so the first
                // message is the one reported.
                if (problem is null && value.IndexOfAny(['*', '?', '\t', ';', '\r', '\n']) >= 0) problem = "contains a pattern or separator character";
                if (problem is not null) throw new ContentBuildException($"path mapping {what} {NameRules.Quote(value)} {problem}");
            }
            if (mapping.Suffix.IndexOfAny(['/', '\\', '\t', ';', '\r', '\n', '*', '?']) >= 0)
                throw new ContentBuildException($"path mapping suffix {NameRules.Quote(mapping.Suffix)} may not contain '/', separators or patterns");
        }
        // Two mappings with equal From would tie in AssetPathFor, leaving the choice to their
        // order in the manifest. The comparison is by case, so "Art/" and "art/" count as
        // different.
        var duplicate = mappings.GroupBy(m => m.From, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new ContentBuildException($"path mapping from {NameRules.Quote(duplicate.Key)} is given twice");
    }

    /// <summary>
    /// Of the mappings that accept the source, the one with the longest From decides: if "art/" and
    /// "art/ui/" both accept "art/ui/a.png", the second wins with 7 characters to 4. A source that
    /// no mapping accepts keeps its own path as its asset path.
    /// </summary>
    private static string AssetPathFor(string source, IReadOnlyList<PathMapping> mappings)
    {
        PathMapping? best = null;
        foreach (PathMapping mapping in mappings)
        {
            if (mapping.Map(source) is not null && (best is null || mapping.From.Length > best.From.Length)) best = mapping;
        }
        return best?.Map(source) ?? source;
    }

    /// <summary>
    /// Works in three passes: check and reserve the names of bundles and atlases, collect the
    /// assets of each, then give the assets their index names. The last pass needs the complete
    /// set, since an index name must be unique across bundles and atlases together. The plan comes
    /// back in ordinal order of bundle name.
    /// </summary>
    private static List<PlannedBundle> PlanBundles(BuildManifest manifest, SourceTree tree)
    {
        if (manifest.Bundles.Count == 0 && manifest.Atlases.Count == 0) throw new ContentBuildException("the manifest lists no bundles");
        var candidates = new List<(string Name, string Owner, SortedDictionary<string, PlannedAsset> Assets, IndexAssetNaming Naming, IReadOnlyList<string> Dependencies)>();
        // Maps each reserved name to a description of who claimed it, used in the messages. Case
        // is ignored, so "ui/Main.qbundle" and "ui/main.qbundle" cannot both be listed.
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (ManifestBundle entry in manifest.Bundles)
        {
            string? problem = NameRules.CheckBundleName(entry.Name);
            if (problem is not null) throw new ContentBuildException($"bundle name {NameRules.Quote(entry.Name)} {problem}");
            if (!names.TryAdd(entry.Name, "bundle " + NameRules.Quote(entry.Name)))
                throw new ContentBuildException($"bundle name {NameRules.Quote(entry.Name)} is given twice (or differs from {names[entry.Name]} only in case)");
        }
        var tags = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (ManifestAtlas atlas in manifest.Atlases)
        {
            string? problem = AtlasBundle.CheckTag(atlas.Tag);
            if (problem is not null) throw new ContentBuildException($"atlas tag {NameRules.Quote(atlas.Tag)} {problem}");
            // Tested before the bundle name, so that a repeated tag gets this message and not the
            // one about a clash with the manifest's bundles.
            if (!tags.Add(atlas.Tag)) throw new ContentBuildException($"atlas tag {NameRules.Quote(atlas.Tag)} is given twice (tags differing only in case share one bundle)");
            string bundleName = AtlasBundle.BundleName(atlas.Tag);
            if (names.TryGetValue(bundleName, out string? other))
                throw new ContentBuildException($"atlas {NameRules.Quote(atlas.Tag)} is packed into {NameRules.Quote(bundleName)}, which the manifest also lists as a {other}");
            names[bundleName] = "atlas " + NameRules.Quote(atlas.Tag);
        }

        foreach (ManifestBundle entry in manifest.Bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            string owner = "bundle " + NameRules.Quote(entry.Name);
            if (entry.Files.Count == 0) throw new ContentBuildException(owner + " lists no files");
            var assets = new SortedDictionary<string, PlannedAsset>(StringComparer.Ordinal);
            // The kind follows the mapped asset path, not the source file, so a mapping that
            // changes the extension can change the kind. The two nulls mark an entry whose bytes
            // are read from its source when needed.
            foreach ((string assetPath, string source) in MapSources(owner, entry.Files, manifest.PathMappings, tree))
                assets[assetPath] = new PlannedAsset(source, AssetKinds.For(assetPath, manifest.Kinds), null, null);
            var dependencies = new List<string>();
            foreach (string dep in entry.Dependencies)
            {
                string? problem = NameRules.CheckBundleName(dep);
                if (problem is not null) throw new ContentBuildException($"{owner}: dependency {NameRules.Quote(dep)} {problem}");
                dependencies.Add(dep);
            }
            candidates.Add((entry.Name, owner, assets, entry.Naming, dependencies));
        }
        foreach (ManifestAtlas atlas in manifest.Atlases)
        {
            string owner = "atlas " + NameRules.Quote(atlas.Tag);
            // An atlas starts without dependencies and gains none later, because
            // AddReferencedBundles passes over generated entries.
            candidates.Add((AtlasBundle.BundleName(atlas.Tag), owner, PlanAtlas(atlas, owner, manifest.PathMappings, tree), atlas.Naming, []));
        }

        // Asset names are looked up ignoring case at run time, so names differing only in case collide.
        var owners = new Dictionary<string, (string Bundle, string Source)>(StringComparer.OrdinalIgnoreCase);
        var plan = new List<PlannedBundle>();
        foreach (var candidate in candidates.OrderBy(c => c.Name, StringComparer.Ordinal))
        {
            var indexNames = new List<string>();
            foreach ((string assetPath, PlannedAsset asset) in candidate.Assets)
            {
                // With the asset root "Assets/Game/", the path "Assets/Game/UI/a.png" is indexed
                // as "a" when Short and "UI/a.png" when Relative. A path outside the root keeps
                // its full form, and the length test prevents an empty name. The arm for a missing
                // root must stay ahead of the one that passes the root to StartsWith.
                string indexName = candidate.Naming switch
                {
                    IndexAssetNaming.Short => ShortName(assetPath),
                    IndexAssetNaming.Relative when manifest.AssetRoot is null
                        => throw new ContentBuildException($"{candidate.Owner} names its assets relative to the asset root, but the manifest sets no asset root"),
                    IndexAssetNaming.Relative when assetPath.StartsWith(manifest.AssetRoot, StringComparison.Ordinal) && assetPath.Length > manifest.AssetRoot.Length
                        => assetPath[manifest.AssetRoot.Length..],
                    _ => assetPath,
                };
                // The check also applies within one bundle: under Short naming "a/icon.png" and
                // "b/icon.png" both become "icon" and are refused.
                if (owners.TryGetValue(indexName, out var other))
                    throw new ContentBuildException($"asset name {NameRules.Quote(indexName)} is in bundle {NameRules.Quote(other.Bundle)} (from {NameRules.Quote(other.Source)}) and in bundle {NameRules.Quote(candidate.Name)} (from {NameRules.Quote(asset.Source)}); an asset name may be in one bundle only");
                owners[indexName] = (candidate.Name, asset.Source);
                indexNames.Add(indexName);
            }
            // The declared dependencies are copied into a sorted set, which drops repeats and can
            // take the references found later.
            plan.Add(new PlannedBundle(candidate.Name, candidate.Assets, indexNames, new SortedSet<string>(candidate.Dependencies, StringComparer.Ordinal)));
        }
        return plan;
    }

    /// <summary>The (asset path, source) pairs of a list of files and patterns, in ordinal order of the asset path.</summary>
    private static SortedDictionary<string, string> MapSources(string owner, IReadOnlyList<string> files, IReadOnlyList<PathMapping> mappings, SourceTree tree)
    {
        // A set, so a file matched by several patterns is taken once.
        var sources = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string pattern in files)
            sources.UnionWith(tree.Match(pattern, owner));
        var assets = new SortedDictionary<string, string>(StringComparer.Ordinal); // asset path -> source
        // Shadows the assets below but ignores case: sources that become "UI/A.png" and "ui/a.png"
        // clash here, though the ordinal dictionary would hold both. It also remembers the first
        // source for the message.
        var paths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string source in sources)
        {
            string assetPath = AssetPathFor(source, mappings);
            string? problem = NameRules.CheckAssetName(assetPath);
            if (problem is not null) throw new ContentBuildException($"{owner}: asset path {NameRules.Quote(assetPath)} (from {NameRules.Quote(source)}) {problem}");
            if (!paths.TryAdd(assetPath, source))
                throw new ContentBuildException($"{owner}: sources {NameRules.Quote(paths[assetPath])} and {NameRules.Quote(source)} both become the asset {NameRules.Quote(assetPath)}");
            assets[assetPath] = source;
        }
        return assets;
    }

    /// <summary>
    /// Packs the atlas's images into a page and returns the entries made from it, with their bytes
    /// already in memory. The image files themselves are read here and not again in Pack.
    /// </summary>
    private static SortedDictionary<string, PlannedAsset> PlanAtlas(ManifestAtlas atlas, string owner, IReadOnlyList<PathMapping> mappings, SourceTree tree)
    {
        if (atlas.Files.Count == 0) throw new ContentBuildException(owner + " lists no images");
        SortedDictionary<string, string> sources = MapSources(owner, atlas.Files, mappings, tree);
        // Borders are keyed by source path, not by mapped asset path. A key that matches no image,
        // for instance one that differs only in case, stops the build instead of being ignored.
        var sourceSet = sources.Values.ToHashSet(StringComparer.Ordinal);
        foreach (string named in atlas.Borders.Keys)
        {
            if (!sourceSet.Contains(named))
                throw new ContentBuildException($"{owner}: a border is given for {NameRules.Quote(named)}, which is not one of the atlas's images");
        }
        var inputs = new List<AtlasPacker.Input>();
        foreach ((string assetPath, string source) in sources)
        {
            // Uses the built-in table with no overrides, so the manifest's kinds cannot alter what
            // counts as an image. An unknown extension falls back to text and is refused.
            if (AssetKinds.Canonical(AssetKinds.For(source, new Dictionary<string, string>())) != AssetKinds.Texture)
                throw new ContentBuildException($"{owner}: {NameRules.Quote(source)} is not an image (.png, .jpg, .bmp, .tga)");
            inputs.Add(new AtlasPacker.Input(source, assetPath, File.ReadAllBytes(tree.FullPath(source)), BorderOf(atlas, owner, source, tree)));
        }
        PackedAtlas packed = AtlasPacker.Pack(atlas.Tag, inputs);
        var assets = new SortedDictionary<string, PlannedAsset>(StringComparer.Ordinal);
        foreach ((string path, string kind, byte[] bytes, string? metadata) in AtlasBundle.Entries(packed))
        {
            string? problem = NameRules.CheckAssetName(path);
            if (problem is not null) throw new ContentBuildException($"{owner}: asset path {NameRules.Quote(path)} {problem}");
            // An entry at an image's asset path is credited to that image, others to the atlas as
            // a whole. The second form is a description, not a file name, so Source must not be
            // opened when Generated is set.
            string from = sources.TryGetValue(path, out string? source) ? source : $"the packed atlas {atlas.Tag}";
            // Fails when a mapped image path equals one the atlas has already used for an entry of
            // its own.
            if (!assets.TryAdd(path, new PlannedAsset(from, kind, bytes, metadata)))
                throw new ContentBuildException($"{owner}: the image {NameRules.Quote(from)} has the path the atlas keeps for its own {NameRules.Quote(path)}");
        }
        return assets;
    }

    /// <summary>The manifest's border for an image, else the one in its side file "name.png.border", else none.</summary>
    private static SpriteBorder BorderOf(ManifestAtlas atlas, string owner, string source, SourceTree tree)
    {
        if (atlas.Borders.TryGetValue(source, out SpriteBorder border)) return border;
        string side = source + SourceTree.BorderSuffix;
        if (!tree.Contains(side)) return default;
        SpriteBorder? parsed = SpriteBorder.Parse(File.ReadAllText(tree.FullPath(side)), out string? problem);
        return parsed ?? throw new ContentBuildException($"{owner}: the border file {NameRules.Quote(side)} {problem}");
    }

    private static List<(string Name, string? Source)> PlanResources(BuildManifest manifest, SourceTree tree)
    {
        var result = new List<(string, string?)>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (ManifestResource entry in manifest.Resources)
        {
            string? problem = NameRules.CheckAssetName(entry.Name);
            if (problem is not null) throw new ContentBuildException($"resource name {NameRules.Quote(entry.Name)} {problem}");
            if (!seen.Add(entry.Name)) throw new ContentBuildException($"resource {NameRules.Quote(entry.Name)} is listed twice");
            if (entry.Name == AppVersionResource && entry.Source is not null)
                throw new ContentBuildException($"resource {NameRules.Quote(AppVersionResource)} is written from the build's version and takes no source");
            // The result is dropped; the call lets the source tree check the entry early, under
            // the resource's name. Build later opens the source itself.
            if (entry.Source is not null) tree.Match(entry.Source, "resource " + NameRules.Quote(entry.Name));
            result.Add((entry.Name, entry.Source));
        }
        // Add succeeds only if the manifest did not list the version resource, so it reaches the
        // index without being entered twice.
        if (seen.Add(AppVersionResource)) result.Add((AppVersionResource, null));
        return result;
    }

    /// <summary>
    /// Scans the source files that may refer to other assets and adds the bundle of each target to
    /// the referring bundle's Dependencies. Only direct references are recorded; Build computes the
    /// closure afterwards.
    /// </summary>
    private static void AddReferencedBundles(List<PlannedBundle> plan, SourceTree tree, List<(string Name, string? Source)> resources, List<string> warnings)
    {
        // An asset can be found by its full path or by its index name, ignoring case. Where
        // bundles share a key, the first in plan order keeps it.
        var holder = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (PlannedBundle bundle in plan)
        {
            foreach (string path in bundle.Assets.Keys) holder.TryAdd(path, bundle.Name);
            foreach (string name in bundle.IndexNames) holder.TryAdd(name, bundle.Name);
        }
        var bundleNames = plan.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        var resourceNames = resources.Select(r => r.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (PlannedBundle bundle in plan)
        {
            foreach ((string _, PlannedAsset asset) in bundle.Assets)
            {
                // Generated entries (atlas pages, sprites, atlases) refer only inside their own bundle.
                if (asset.Generated is not null || !AssetReferenceScanner.MayReference(asset.Kind)) continue;
                byte[] bytes = File.ReadAllBytes(tree.FullPath(asset.Source));
                // What Check returns is passed on as warnings, while a reference that cannot be
                // resolved below ends the build.
                warnings.AddRange(SourceChecks.Check(asset.Source, asset.Kind, bytes));
                foreach ((string reference, string? named) in AssetReferenceScanner.Scan(bytes, asset.Kind))
                {
                    string target;
                    if (named is not null)
                    {
                        // A named bundle settles the dependency by itself, without a lookup of the
                        // asset path. Its name must match in case, unlike asset names.
                        if (!bundleNames.Contains(named))
                            throw new ContentBuildException($"{NameRules.Quote(asset.Source)} refers to bundle {NameRules.Quote(named)}, which is not a bundle of the manifest");
                        target = named;
                    }
                    else if (!holder.TryGetValue(reference, out target!))
                    {
                        // Built-in resources belong to no bundle, so such a reference adds no
                        // dependency. Bundles are tried first, so an asset held in a bundle wins
                        // over a resource of the same name.
                        if (resourceNames.Contains(reference)) continue;
                        throw new ContentBuildException($"{NameRules.Quote(asset.Source)} refers to the asset {NameRules.Quote(reference)}, which no bundle or built-in resource holds");
                    }
                    // References within a bundle are left out, so scanning never makes a bundle
                    // depend on itself.
                    if (target != bundle.Name) bundle.Dependencies.Add(target);
                }
            }
        }
    }

    /// <summary>
    /// Entries are added in ordinal order of asset path, the order of the sorted dictionary, which
    /// keeps the bytes the same from build to build.
    /// </summary>
    private static byte[] Pack(PlannedBundle bundle, SourceTree tree)
    {
        var writer = new BundleWriter(bundle.Name);
        foreach ((string assetPath, PlannedAsset asset) in bundle.Assets)
        {
            try
            {
                byte[] bytes = asset.Generated ?? File.ReadAllBytes(tree.FullPath(asset.Source));
                // Only a skeleton read from a file is repacked together with its image; generated
                // bytes go in as they are.
                if (asset.Generated is null && AssetKinds.Is(asset.Kind, AssetKinds.Skeleton)) bytes = PackSkeleton(asset.Source, bytes, tree);
                writer.Add(assetPath, asset.Kind, bytes, asset.Metadata);
            }
            catch (ArgumentException e)
            {
                // Adds the bundle's name to an argument error. ContentBuildException does not
                // derive from ArgumentException, so the messages from PackSkeleton pass through
                // without being wrapped.
                throw new ContentBuildException($"bundle {NameRules.Quote(bundle.Name)}: {e.Message}", e);
            }
        }
        return writer.ToArray();
    }

    private static byte[] IndexBytes(List<BundleFileInfo> rows)
    {
        var index = new FileIndices { FileList = rows };
        using var memory = new MemoryStream();
        // Save reports failure through its return value, which becomes an exception here so that
        // no partial index is written or hashed.
        if (!index.Save(memory, leaveOpen: true)) throw new ContentBuildException("the file index could not be written (see the log for the row)");
        return memory.ToArray();
    }

    /// <summary>
    /// Writes the bundles, then the index, then the release information, into a folder named after
    /// the version. The bytes are the ones already packed for the app, so both outputs hold the
    /// same bundles.
    /// </summary>
    private static string WriteRelease(ContentBuildOptions options, string version, List<(BundleFileInfo Row, byte[] Bytes)> packed, byte[] index, string md5)
    {
        foreach (string value in options.ReleasePlatforms.Concat(options.ReleaseEnvironments))
        {
            if (value.Length == 0 || value.Any(char.IsControl) || value.Contains('/'))
                throw new ContentBuildException($"release platform or channel {NameRules.Quote(value)} is not a plain name");
        }
        string folder = Path.Combine(Path.GetFullPath(options.ReleasesFolder!), version);
        string infoPath = Path.Combine(folder, ReleaseInfo.FileName);
        // Building the same content again under a version is allowed, because the index carries
        // every bundle's hash and so comes out with the same MD5. A different MD5 means other
        // content and is refused before anything in the folder is touched.
        if (File.Exists(infoPath) && ReleaseInfo.TryParse(File.ReadAllText(infoPath), out ReleaseInfo? old, out _) && old!.IndexMd5 != md5)
            throw new ContentBuildException($"release {version} already exists in {NameRules.Quote(folder)} with other content (index {old.IndexMd5}, now {md5}); a published release never changes, so build it under a new version");

        // An empty list of platforms or channels is stored as null, which stands for all of them.
        var info = new ReleaseInfo
        {
            Version = version,
            IndexMd5 = md5,
            Platforms = options.ReleasePlatforms.Count > 0 ? options.ReleasePlatforms.ToList() : null,
            Environments = options.ReleaseEnvironments.Count > 0 ? options.ReleaseEnvironments.ToList() : null,
        };
        foreach ((BundleFileInfo row, byte[] bytes) in packed)
            OutputFiles.Write(Under(folder, row.HashedFileName), bytes);
        OutputFiles.Write(Under(folder, info.IndexFileName), index);
        // Written last: until it exists the server does not offer the folder.
        OutputFiles.Write(infoPath, Encoding.UTF8.GetBytes(info.ToJson()));
        return folder;
    }

    /// <summary>Deletes bundles that the previous build in this folder listed and this one no longer writes.</summary>
    private static void RemoveStaleBundles(string output, HashSet<string> keep)
    {
        string oldIndex = Under(output, IndexFile);
        // Without an earlier index there is nothing to compare with, as in a first build.
        if (!File.Exists(oldIndex)) return;
        var previous = new FileIndices();
        previous.Load(oldIndex);
        foreach (BundleFileInfo row in previous.FileList)
        {
            // The resource row stands for no file, and a row whose names do not pass as local
            // paths is not used to build one.
            if (row.IsResourceFile || !row.IsSafeForLocalPath(out _)) continue;
            string name = row.HashedFileName;
            // Only names listed in the old index are considered, so other files in the folder
            // stay. A name that does not resolve to a path under the output folder is passed over.
            if (keep.Contains(name) || !FileUtil.TryResolveUnderRoot(output, name, out string path)) continue;
            if (File.Exists(path)) File.Delete(path);
        }
    }

    private static string Under(string root, string relative) => Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Drops the folders and the last extension: "UI/icon.small.png" gives "icon.small". A dot in
    /// first place does not count as an extension, so ".hidden" stays whole, as does a name with no
    /// dot.
    /// </summary>
    private static string ShortName(string path)
    {
        string file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>A skeleton goes in with the atlas image its file names beside it, both checked as the device would read them.</summary>
    private static byte[] PackSkeleton(string source, byte[] json, SourceTree tree)
    {
        Brindlow.Engine.Skeletal.SkeletonData data;
        try
        {
            // Parsed to check the file and learn the image's name; the original JSON bytes, not
            // this object, are what gets packed.
            data = Brindlow.Engine.Skeletal.SkeletonJson.Read(json, source);
        }
        catch (Brindlow.Engine.Skeletal.SkeletonDataException e)
        {
            throw new ContentBuildException($"{NameRules.Quote(source)} is not a valid skeleton: {Unprefix(e.Message, source)}", e);
        }
        // For "hero/hero.skeleton" naming "hero.png", the folder is "hero" and the image
        // "hero/hero.png". A skeleton in the source root has an empty folder, and the image name
        // is then used alone. The second Replace restores '/' where the platform returns
        // backslashes.
        string dir = Path.GetDirectoryName(source.Replace('\\', '/'))?.Replace('\\', '/') ?? string.Empty;
        string imageSource = dir.Length == 0 ? data.Atlas.Image : dir + "/" + data.Atlas.Image;
        string imagePath = tree.FullPath(imageSource);
        // Tested ahead of the read so that the message names both the skeleton and the image it
        // asks for.
        if (!File.Exists(imagePath))
            throw new ContentBuildException($"{NameRules.Quote(source)} is not a valid skeleton: its atlas image {NameRules.Quote(imageSource)} does not exist");
        try
        {
            // Packing can reject the data as well, for reasons that reading the JSON alone did not
            // show, so it has the same error handling.
            return Brindlow.Engine.Skeletal.SkeletonPackage.Pack(json, File.ReadAllBytes(imagePath), source);
        }
        catch (Brindlow.Engine.Skeletal.SkeletonDataException e)
        {
            throw new ContentBuildException($"{NameRules.Quote(source)} is not a valid skeleton: {Unprefix(e.Message, source)}", e);
        }
    }

    /// <summary>
    /// The caller's message already names the source, so a leading "a.skeleton: " is cut:
    /// "a.skeleton: bad bone" becomes "bad bone". The 2 is the length of the colon and space.
    /// </summary>
    private static string Unprefix(string message, string source) =>
        message.StartsWith(source + ": ", StringComparison.Ordinal) ? message[(source.Length + 2)..] : message;

    /// <summary>
    /// IndexNames runs parallel to Assets in its sorted order. Dependencies holds direct
    /// dependencies only and is still changed after the record is created.
    /// </summary>
    private sealed record PlannedBundle(string Name, SortedDictionary<string, PlannedAsset> Assets, List<string> IndexNames,
        SortedSet<string> Dependencies);

    /// <summary>An entry to pack: its source file (or what generated it), kind, and the bytes and metadata of a generated entry.</summary>
    private sealed record PlannedAsset(string Source, string Kind, byte[]? Generated, string? Metadata);
}
