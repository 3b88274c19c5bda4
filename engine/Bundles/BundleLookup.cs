namespace Brindlow.Engine.Bundles;

/// <summary>
/// Finds entries by full path, then by full path ignoring case, then by short name (exact, then ignoring
/// case). Where several entries share a case-folded path or a short name, the first in stored order wins,
/// so the answer never depends on hashing order.
/// </summary>
internal sealed class BundleLookup
{
    private readonly Dictionary<string, BundleEntry> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleEntry> _byPathIgnoreCase = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleEntry> _byShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleEntry> _byShortNameIgnoreCase = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds the entry; false when an entry with exactly this path is already present.</summary>
    public bool TryAdd(BundleEntry entry)
    {
        if (!_byPath.TryAdd(entry.Path, entry)) return false;
        _byPathIgnoreCase.TryAdd(entry.Path, entry);
        if (entry.ShortName.Length > 0)
        {
            _byShortName.TryAdd(entry.ShortName, entry);
            _byShortNameIgnoreCase.TryAdd(entry.ShortName, entry);
        }
        return true;
    }

    public BundleEntry? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_byPath.TryGetValue(name, out var entry)) return entry;
        if (_byPathIgnoreCase.TryGetValue(name, out entry)) return entry;
        if (_byShortName.TryGetValue(name, out entry)) return entry;
        if (_byShortNameIgnoreCase.TryGetValue(name, out entry)) return entry;
        return null;
    }
}
