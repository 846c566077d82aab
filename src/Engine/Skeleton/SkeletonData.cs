using Engine.Core;
using Engine.Rendering;

namespace Engine.Skeleton;

/// <summary>Setup pose of one bone: parent, length and local transform (degrees, y up).</summary>
public sealed class BoneData
{
    /// <summary>Position in the skeleton's bone list (parents come before their children).</summary>
    public int index;
    public string name;
    /// <summary>Null for a root bone.</summary>
    public BoneData parent;
    public float length, x, y, rotation, scaleX = 1, scaleY = 1, shearX, shearY;
}

/// <summary>Setup pose of one slot: its bone, colour and attachment; the slot list order is the setup draw order.</summary>
public sealed class SlotData
{
    public int index;
    public string name;
    public BoneData bone;
    public Color color = Color.white;
    /// <summary>Attachment shown in the setup pose (null = none).</summary>
    public string attachmentName;
}

/// <summary>A named event animations can fire, with default values.</summary>
public sealed class EventData
{
    public string name;
    public int intValue;
    public float floatValue;
    public string stringValue;
}

/// <summary>An event fired by an animation at a time.</summary>
public sealed class SkeletonEvent
{
    public EventData data;
    public float time;
    public int intValue;
    public float floatValue;
    public string stringValue;
}

/// <summary>One texture of an atlas; everything on a page is drawn in one call.</summary>
public sealed class AtlasPage
{
    public int index;
    /// <summary>Address of the page's picture.</summary>
    public string address;
    public Texture2D texture;
    public int width, height;
}

/// <summary>A rectangle of an atlas page, in pixels from the top-left.</summary>
public sealed class AtlasRegion
{
    public string name;
    public AtlasPage page;
    public int x, y, width, height;
    /// <summary>Texture coordinates of the rectangle (0..1, v up).</summary>
    public float u0, v0, u1, v1;
}

/// <summary>Attachments by slot and name; the skeleton looks in its skin, then in the default skin.</summary>
public sealed class Skin
{
    public string name;
    private readonly Dictionary<(int slot, string name), Attachment> _attachments = new();

    /// <summary>Adds or replaces an attachment.</summary>
    public void Set(int slotIndex, string attachmentName, Attachment a) => _attachments[(slotIndex, attachmentName)] = a;

    /// <summary>The attachment, or null.</summary>
    public Attachment Get(int slotIndex, string attachmentName) =>
        attachmentName != null && _attachments.TryGetValue((slotIndex, attachmentName), out var a) ? a : null;

    /// <summary>Number of attachments.</summary>
    public int Count => _attachments.Count;
}

/// <summary>Everything read from one skeleton file: bones, slots, skins, events, animations and the atlas.</summary>
public sealed class SkeletonData
{
    /// <summary>The file the data was read from (errors name it).</summary>
    public string name;
    public BoneData[] bones = Array.Empty<BoneData>();
    public SlotData[] slots = Array.Empty<SlotData>();
    public Skin defaultSkin = new() { name = "default" };
    public Dictionary<string, Skin> skins = new(StringComparer.Ordinal);
    public Dictionary<string, EventData> events = new(StringComparer.Ordinal);
    public Dictionary<string, Animation> animations = new(StringComparer.Ordinal);
    public AtlasPage[] pages = Array.Empty<AtlasPage>();
    public Dictionary<string, AtlasRegion> regions = new(StringComparer.Ordinal);
    /// <summary>Seconds two animations of a track blend over unless a pair says otherwise.</summary>
    public float defaultMix = 0.2f;
    public Dictionary<(string from, string to), float> mixes = new();

    /// <summary>The animation, or null.</summary>
    public Animation FindAnimation(string animationName) =>
        animationName != null && animations.TryGetValue(animationName, out var a) ? a : null;

    /// <summary>The bone, or null.</summary>
    public BoneData FindBone(string boneName) => Array.Find(bones, b => b.name == boneName);

    /// <summary>The slot, or null.</summary>
    public SlotData FindSlot(string slotName) => Array.Find(slots, s => s.name == slotName);

    /// <summary>Blend time from one animation to the next.</summary>
    public float MixOf(string from, string to) => mixes.TryGetValue((from, to), out var d) ? d : defaultMix;
}
