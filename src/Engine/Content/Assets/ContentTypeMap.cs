using Engine.Rendering;

namespace Engine.Content;

/// <summary>The asset class of each entry type.</summary>
public static class ContentTypeMap
{
    /// <summary>The class a location of this entry type loads.</summary>
    public static Type ResourceTypeOf(string entryType) => entryType switch
    {
        ContentTypes.Text or ContentTypes.Binary => typeof(TextAsset),
        ContentTypes.Texture => typeof(Texture2D),
        ContentTypes.Sprite => typeof(Sprite),
        ContentTypes.Audio => typeof(AudioClipAsset),
        ContentTypes.Template => typeof(TemplateAsset),
        ContentTypes.Scene => typeof(SceneAsset),
        ContentTypes.Material => typeof(Material),
        ContentTypes.Skeleton => typeof(SkeletonDataAsset),
        _ => typeof(object),
    };

    /// <summary>True when a location of resource type "actual" can answer a request for "wanted" (a sprite also gives its texture).</summary>
    public static bool Fits(Type actual, Type wanted)
    {
        if (wanted == null || wanted == typeof(object)) return true;
        if (wanted.IsAssignableFrom(actual)) return true;
        return actual == typeof(Sprite) && wanted == typeof(Texture2D);
    }
}
