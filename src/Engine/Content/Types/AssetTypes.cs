namespace Engine.Content;

/// <summary>
/// The table of asset types: the loader decodes entries through it and the content builder takes a file's type
/// from its extension through it. The built-in types are registered on first use; more are added with
/// <see cref="Register"/> before content that uses them is built or loaded.
/// </summary>
public static class AssetTypes
{
    /// <summary>The type of a file whose extension no registration claims.</summary>
    public const string Fallback = ContentTypes.Binary;

    // Readers take a snapshot, so a registration never changes a table under a lookup running on another thread.
    private sealed record Table(Dictionary<string, AssetType> ByName, (string ext, AssetType type)[] ByExtension);

    private static readonly object Gate = new();
    private static Table _table = Build(BuiltInAssetTypes.All());

    /// <summary>Every registered type.</summary>
    public static IReadOnlyCollection<AssetType> All => _table.ByName.Values;

    /// <summary>Adds a type, or replaces the registration of the same name; an extension another type claims is refused.</summary>
    public static void Register(AssetType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate)
        {
            var list = _table.ByName.Values.Where(t => t.Name != type.Name).Append(type);
            _table = Build(list);
        }
    }

    /// <summary>Removes a registration; false when the name was not registered.</summary>
    public static bool Unregister(string name)
    {
        lock (Gate)
        {
            if (Find(name) == null) return false;
            _table = Build(_table.ByName.Values.Where(t => t.Name != name));
            return true;
        }
    }

    /// <summary>The registration of a catalog type name, or null.</summary>
    public static AssetType Find(string name) => name != null && _table.ByName.TryGetValue(name, out var t) ? t : null;

    /// <summary>True for a registered type name.</summary>
    public static bool IsKnown(string name) => Find(name) != null;

    /// <summary>The class a location of this entry type loads (object for an unknown type).</summary>
    public static Type ResourceTypeOf(string name) => Find(name)?.ResourceType ?? typeof(object);

    /// <summary>True when a location of resource type "actual" can answer a request for "wanted" (a sprite also gives its texture).</summary>
    public static bool Fits(Type actual, Type wanted)
    {
        if (wanted == null || wanted == typeof(object) || wanted.IsAssignableFrom(actual)) return true;
        foreach (var t in _table.ByName.Values)
            if (t.ResourceType == actual && t.CanGive(wanted)) return true;
        return false;
    }

    /// <summary>A file's address stem and type from its name: the longest registered ending wins, else <see cref="Fallback"/> with the last extension cut.</summary>
    public static (string stem, string type) FromFileName(string path)
    {
        string lower = path.ToLowerInvariant();
        string file = Path.GetFileName(lower);
        foreach (var (ext, type) in _table.ByExtension)
            if (file.Length > ext.Length && file.EndsWith(ext, StringComparison.Ordinal)) return (path[..^ext.Length], type.Name);
        string single = Path.GetExtension(file);
        return (single.Length > 0 ? path[..^single.Length] : path, Fallback);
    }

    /// <summary>The last part of an address.</summary>
    public static string NameOf(string address)
    {
        int slash = address.LastIndexOf('/');
        return slash < 0 ? address : address[(slash + 1)..];
    }

    /// <summary>Decodes an entry's bytes through its type's registration; the asset learns its name and address.</summary>
    public static object Decode(AssetDecodeContext context)
    {
        var type = Find(context.Entry.Type) ?? throw new ContentException($"entry '{context.Entry.Address}' has unknown type '{context.Entry.Type}'");
        var asset = type.Decode(context) ?? throw new ContentException($"entry '{context.Entry.Address}': the {type.Name} decoder gave nothing");
        if (asset is ContentAsset c) { c.name = context.Name; c.Address = context.Entry.Address; }
        return asset;
    }

    private static Table Build(IEnumerable<AssetType> types)
    {
        var byName = new Dictionary<string, AssetType>(StringComparer.Ordinal);
        var byExt = new Dictionary<string, AssetType>(StringComparer.Ordinal);
        foreach (var t in types)
        {
            byName[t.Name] = t;
            foreach (var e in t.Extensions)
            {
                if (byExt.TryGetValue(e, out var other) && other.Name != t.Name)
                    throw new ArgumentException($"asset type '{t.Name}': extension '{e}' already belongs to '{other.Name}'");
                byExt[e] = t;
            }
        }
        var ordered = byExt.Select(p => (p.Key, p.Value)).OrderByDescending(p => p.Key.Length).ThenBy(p => p.Key, StringComparer.Ordinal).ToArray();
        return new Table(byName, ordered);
    }
}
