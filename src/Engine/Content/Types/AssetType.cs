namespace Engine.Content;

/// <summary>Turns an entry's bytes into its asset; throws <see cref="ContentException"/> when they are not one.</summary>
public delegate object AssetDecode(AssetDecodeContext context);

/// <summary>One asset type: its catalog name, the file extensions the content builder gives it, the class it loads as and its decoder.</summary>
public sealed class AssetType
{
    /// <summary>The entry type written in catalogs ("texture").</summary>
    public string Name { get; }

    /// <summary>The class a load of this type gives.</summary>
    public Type ResourceType { get; }

    /// <summary>File name endings (lower case, with the dot; ".template.json" counts as one) that the builder gives this type.</summary>
    public IReadOnlyList<string> Extensions { get; }

    /// <summary>Decodes an entry's bytes.</summary>
    public AssetDecode Decode { get; }

    /// <summary>Other classes a load may ask of this type (a sprite also gives its picture); the decoder sees which was asked.</summary>
    public IReadOnlyList<Type> AlsoGives { get; init; } = Array.Empty<Type>();

    /// <summary>Types by extension that a builder folder rule of this type takes over (a sprite folder turns its pictures into sprites).</summary>
    public IReadOnlyList<string> FolderTakes { get; init; } = Array.Empty<string>();

    /// <summary>A registration; extensions are matched case-insensitively.</summary>
    public AssetType(string name, Type resourceType, string[] extensions, AssetDecode decode)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an asset type needs a name", nameof(name));
        Name = name;
        ResourceType = resourceType ?? throw new ArgumentNullException(nameof(resourceType));
        Decode = decode ?? throw new ArgumentNullException(nameof(decode));
        var exts = new string[extensions?.Length ?? 0];
        for (int i = 0; i < exts.Length; i++)
        {
            string e = extensions[i]?.ToLowerInvariant();
            if (e is not { Length: > 1 } || e[0] != '.' || e.IndexOfAny(new[] { '/', '\\' }) >= 0)
                throw new ArgumentException($"asset type '{name}': extension '{extensions[i]}' must start with '.' and name no folder", nameof(extensions));
            exts[i] = e;
        }
        Extensions = exts;
    }

    /// <summary>The class a load that asks for <paramref name="wanted"/> gets: one of <see cref="AlsoGives"/>, else <see cref="ResourceType"/>.</summary>
    public Type Gives(Type wanted)
    {
        if (wanted != null && !wanted.IsAssignableFrom(ResourceType))
            foreach (var t in AlsoGives) if (wanted.IsAssignableFrom(t)) return t;
        return ResourceType;
    }

    /// <summary>True when a load asking for <paramref name="wanted"/> (null or object = anything) can be answered.</summary>
    public bool CanGive(Type wanted)
    {
        if (wanted == null || wanted.IsAssignableFrom(ResourceType)) return true;
        foreach (var t in AlsoGives) if (wanted.IsAssignableFrom(t)) return true;
        return false;
    }

    public override string ToString() => Name;
}

/// <summary>What a decoder is given: the entry, its bytes, the class asked for, and a way to load the assets it refers to.</summary>
public sealed class AssetDecodeContext
{
    private readonly Func<string, Type, object> _loadDependency;

    /// <summary>The catalog entry.</summary>
    public CatalogEntry Entry { get; }

    /// <summary>The entry's bytes (the decoder may keep them).</summary>
    public byte[] Bytes { get; }

    /// <summary>The class the load asked for (already narrowed by <see cref="AssetType.Gives"/>).</summary>
    public Type Wanted { get; }

    /// <summary>The last part of the entry's address: the asset's name.</summary>
    public string Name { get; }

    /// <summary>A context; loadDependency loads another address as a class and holds it as long as this asset is loaded.</summary>
    public AssetDecodeContext(CatalogEntry entry, byte[] bytes, Type wanted, Func<string, Type, object> loadDependency = null)
    {
        Entry = entry ?? throw new ArgumentNullException(nameof(entry));
        Bytes = bytes ?? Array.Empty<byte>();
        Wanted = wanted;
        Name = AssetTypes.NameOf(entry.Address ?? "");
        _loadDependency = loadDependency;
    }

    /// <summary>Loads the asset at an address that this one refers to; it is released together with this one.</summary>
    public T Load<T>(string address) where T : class
    {
        if (_loadDependency == null) throw new ContentException($"'{Entry.Address}' refers to '{address}', but nothing loads references here");
        return _loadDependency(address, typeof(T)) as T ?? throw new ContentException($"'{Entry.Address}' refers to '{address}', which is not a {typeof(T).Name}");
    }
}
