namespace Engine.Content;

/// <summary>Marks the resource type of bundle locations.</summary>
public interface IBundleResource { }

/// <summary>Where a resource lives: key, internal id, type, dependencies and provider data.</summary>
public interface IResourceLocation
{
    /// <summary>The address (entries) or bundle name (bundles).</summary>
    string PrimaryKey { get; }

    /// <summary>The bundle URL (bundles) or "bundle/file" inside the archive (entries).</summary>
    string InternalId { get; }

    /// <summary>The asset type loaded from here; <see cref="IBundleResource"/> for bundles.</summary>
    Type ResourceType { get; }

    /// <summary>Locations to load first: the entry's own bundle, then the bundles of its dependencies.</summary>
    IList<IResourceLocation> Dependencies { get; }

    /// <summary>True when there are dependencies.</summary>
    bool HasDependencies { get; }

    /// <summary>Provider data: <see cref="BundleRequestOptions"/> for bundles, the catalog entry for entries.</summary>
    object Data { get; }
}

/// <summary>Computes the bytes still to fetch for a location.</summary>
public interface ILocationSizeData
{
    /// <summary>0 when cached, else the bytes that remain to download.</summary>
    long ComputeSize(IResourceLocation location, ContentSystem system);
}

/// <summary>Request options of one bundle: name, version hash and size.</summary>
public sealed class BundleRequestOptions : ILocationSizeData
{
    /// <summary>The bundle name (label prefix, "_", content hash).</summary>
    public string BundleName { get; }

    /// <summary>The bundle's SHA-256 (its cache version).</summary>
    public string Hash { get; }

    /// <summary>The bundle's size in bytes.</summary>
    public long BundleSize { get; }

    public BundleRequestOptions(string bundleName, string hash, long size) { BundleName = bundleName; Hash = hash; BundleSize = size; }

    /// <summary>0 when this version is in the cache, else the size minus what a partial download already holds.</summary>
    public long ComputeSize(IResourceLocation location, ContentSystem system) => system.Cache.BytesToFetch(this);

    public override string ToString() => BundleName;
}

/// <summary>A plain location.</summary>
public sealed class ResourceLocation : IResourceLocation
{
    private static readonly IList<IResourceLocation> None = Array.Empty<IResourceLocation>();

    public string PrimaryKey { get; }
    public string InternalId { get; }
    public Type ResourceType { get; }
    public IList<IResourceLocation> Dependencies { get; }
    public bool HasDependencies => Dependencies.Count > 0;
    public object Data { get; }

    public ResourceLocation(string primaryKey, string internalId, Type resourceType, object data, IList<IResourceLocation> dependencies = null)
    {
        PrimaryKey = primaryKey;
        InternalId = internalId;
        ResourceType = resourceType;
        Data = data;
        Dependencies = dependencies ?? None;
    }

    public override string ToString() => PrimaryKey;
}

/// <summary>Finds the locations of a key (address or label).</summary>
public interface IResourceLocator
{
    /// <summary>Names the locator (the catalog id).</summary>
    string LocatorId { get; }

    /// <summary>Every key it knows.</summary>
    IEnumerable<object> Keys { get; }

    /// <summary>True with the locations of the key whose type fits (any type when type is null or object).</summary>
    bool Locate(object key, Type type, out IList<IResourceLocation> locations);
}

/// <summary>A key that names its runtime key indirectly (evaluated when locating).</summary>
public interface IKeyEvaluator
{
    /// <summary>The key to locate.</summary>
    object RuntimeKey { get; }
}
