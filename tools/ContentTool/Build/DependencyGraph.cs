namespace Brindlow.ContentTool.Build;

/// <summary>
/// Completes the bundles' dependency lists. The player loads only what a row lists, so every row carries
/// the whole transitive closure, ordered so that a bundle comes after everything it depends on.
/// </summary>
public static class DependencyGraph
{
    /// <summary>
    /// For each bundle, all bundles it needs directly or indirectly, dependencies first (ties in ordinal
    /// order). A cycle or a dependency on an unknown bundle is a <see cref="ContentBuildException"/>.
    /// </summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> Close(IReadOnlyDictionary<string, IReadOnlyCollection<string>> direct)
    {
        foreach ((string bundle, IReadOnlyCollection<string> deps) in direct)
        {
            foreach (string dep in deps)
            {
                if (!direct.ContainsKey(dep))
                    throw new ContentBuildException($"bundle {NameRules.Quote(bundle)} depends on {NameRules.Quote(dep)}, which is not a bundle of the manifest");
                if (dep == bundle)
                    throw new ContentBuildException($"bundle {NameRules.Quote(bundle)} depends on itself");
            }
        }

        var result = new SortedDictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (string bundle in direct.Keys.Order(StringComparer.Ordinal))
        {
            var order = new List<string>();
            var done = new HashSet<string>(StringComparer.Ordinal);
            var path = new List<string>();
            Visit(bundle, direct, done, path, order);
            order.RemoveAt(order.Count - 1); // the bundle itself comes last in post-order
            result[bundle] = order;
        }
        return result;
    }

    private static void Visit(string bundle, IReadOnlyDictionary<string, IReadOnlyCollection<string>> direct,
        HashSet<string> done, List<string> path, List<string> order)
    {
        if (done.Contains(bundle)) return;
        int onPath = path.IndexOf(bundle);
        if (onPath >= 0)
        {
            string cycle = string.Join(" -> ", path.Skip(onPath).Append(bundle).Select(NameRules.Quote));
            throw new ContentBuildException("dependency cycle: " + cycle);
        }
        path.Add(bundle);
        foreach (string dep in direct[bundle].Order(StringComparer.Ordinal))
            Visit(dep, direct, done, path, order);
        path.RemoveAt(path.Count - 1);
        done.Add(bundle);
        order.Add(bundle);
    }
}
