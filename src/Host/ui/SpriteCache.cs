using Engine.Content;
using Engine.Rendering;

namespace Host;

/// <summary>One cached sprite of a group: the sprite and its address (one entry stands for one load).</summary>
public sealed class SpriteCache
{
    /// <summary>The sprite.</summary>
    public Sprite sprite;

    /// <summary>Its address.</summary>
    public string assetName;
}

/// <summary>One cached skeleton-animation data asset: the data, its address and the group it was asked for.</summary>
public sealed class SkeletonCache
{
    /// <summary>The data asset.</summary>
    public SkeletonDataAsset skeletonData;

    /// <summary>Its address.</summary>
    public string assetName;

    /// <summary>The group it was requested for (recorded, not used for lookup).</summary>
    public string layerName;
}
