namespace Engine.Content;

/// <summary>The locations of one catalog: entries by address and label, bundles by name.</summary>
public sealed class CatalogLocator : IResourceLocator
{
    private readonly Dictionary<string, IList<IResourceLocation>> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IResourceLocation> _bundles = new(StringComparer.Ordinal);

    /// <summary>The catalog id.</summary>
    public string LocatorId { get; }

    /// <summary>The catalog this locator was built from.</summary>
    public CatalogData Catalog { get; }

    /// <summary>Hex SHA-256 of the catalog document.</summary>
    public string CatalogHash { get; }

    /// <summary>Builds every location; bundle internal ids are loadPath + name + ".bundle".</summary>
    public CatalogLocator(string id, CatalogData catalog, string catalogHash, string loadPath)
    {
        LocatorId = id;
        Catalog = catalog;
        CatalogHash = catalogHash;
        foreach (var b in catalog.Bundles)
            _bundles[b.Name] = new ResourceLocation(b.Name, loadPath + b.Name + ".bundle", typeof(IBundleResource), new BundleRequestOptions(b.Name, b.Sha256.ToLowerInvariant(), b.Size));

        var entryBundle = new Dictionary<string, string>(catalog.Entries.Count, StringComparer.Ordinal);
        foreach (var e in catalog.Entries) entryBundle[e.Address] = e.Bundle;
        // Most entries depend on their own bundle only; those share one list per bundle.
        var ownOnly = new Dictionary<string, IList<IResourceLocation>>(StringComparer.Ordinal);
        var labelLists = new Dictionary<string, List<IResourceLocation>>(StringComparer.Ordinal);
        foreach (var e in catalog.Entries)
        {
            IList<IResourceLocation> deps;
            if (e.Dependencies.Count == 0)
            {
                if (!ownOnly.TryGetValue(e.Bundle, out deps)) ownOnly[e.Bundle] = deps = new[] { _bundles[e.Bundle] };
            }
            else
            {
                var list = new List<IResourceLocation> { _bundles[e.Bundle] };
                foreach (var d in e.Dependencies)
                {
                    var loc = _bundles[entryBundle[d]];
                    if (!list.Contains(loc)) list.Add(loc);
                }
                deps = list.ToArray();
            }
            var location = new ResourceLocation(e.Address, e.Bundle + "/" + e.File, AssetTypes.ResourceTypeOf(e.Type), e, deps);
            Add(_byKey, e.Address, location);
            foreach (var label in e.Labels)
            {
                if (!labelLists.TryGetValue(label, out var ll)) labelLists[label] = ll = new List<IResourceLocation>();
                ll.Add(location);
            }
        }
        foreach (var (label, list) in labelLists)
        {
            if (_byKey.TryGetValue(label, out var existing)) foreach (var l in list) existing.Add(l);
            else _byKey[label] = list;
        }
    }

    private static void Add(Dictionary<string, IList<IResourceLocation>> map, string key, IResourceLocation loc)
    {
        if (map.TryGetValue(key, out var list)) list.Add(loc);
        else map[key] = new List<IResourceLocation>(1) { loc };
    }

    public IEnumerable<object> Keys => _byKey.Keys.Concat(_bundles.Keys);

    /// <summary>The bundle locations by name.</summary>
    public IReadOnlyDictionary<string, IResourceLocation> Bundles => _bundles;

    public bool Locate(object key, Type type, out IList<IResourceLocation> locations)
    {
        locations = null;
        if (key is not string k) return false;
        if (_byKey.TryGetValue(k, out var all))
        {
            if (type == null || type == typeof(object)) { locations = all; return true; }
            List<IResourceLocation> fit = null;
            foreach (var l in all) if (AssetTypes.Fits(l.ResourceType, type)) (fit ??= new()).Add(l);
            locations = fit;
            return fit != null;
        }
        if (_bundles.TryGetValue(k, out var b) && (type == null || type == typeof(object) || type == typeof(IBundleResource)))
        {
            locations = new[] { b };
            return true;
        }
        return false;
    }
}
