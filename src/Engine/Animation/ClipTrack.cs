using Engine.Rendering;

namespace Engine.Animation;

/// <summary>What a track of a clip drives.</summary>
public enum TrackKind
{
    /// <summary>Placement: local position, scale, rotation (degrees); UI rectangle: anchored position, size delta.</summary>
    LocalPosition, LocalScale, LocalEulerAngles, AnchoredPosition, SizeDelta,

    /// <summary>The object's active flag.</summary>
    Active,

    /// <summary>A graphic's colour.</summary>
    Color,

    /// <summary>An image's sprite.</summary>
    Sprite,

    /// <summary>A number or flag member of a component.</summary>
    Field,
}

/// <summary>One sprite key: from its time on, the image shows the sprite.</summary>
public readonly struct SpriteKey
{
    /// <summary>Seconds from the clip's start.</summary>
    public readonly float time;

    /// <summary>The sprite shown from then on (none clears the image).</summary>
    public readonly Sprite sprite;

    /// <summary>A sprite key.</summary>
    public SpriteKey(float time, Sprite sprite) { this.time = time; this.sprite = sprite; }
}

/// <summary>
/// One driven property of a clip: an object found by path under the player's object, a property of its placement,
/// of its active flag, of a graphic (colour, sprite) or a numeric field of one of its components, with one curve per
/// channel (x, y, z or r, g, b, a; null where the clip leaves the channel alone).
/// </summary>
public sealed class ClipTrack
{
    /// <summary>Names from the player's object down ("" is the object itself).</summary>
    public string path = "";

    /// <summary>What the track drives.</summary>
    public TrackKind kind;

    /// <summary>The component type (colour, sprite and field tracks); null when the clip was read without resolving names.</summary>
    public Type componentType;

    /// <summary>The component type's name as the clip file writes it.</summary>
    public string componentName = "";

    /// <summary>The driven field or property of the component (field tracks).</summary>
    public string member;

    /// <summary>Curves per channel; channel 0 for one-value tracks.</summary>
    public readonly AnimationCurve[] channels = new AnimationCurve[4];

    /// <summary>Sprite keys in time order (sprite tracks).</summary>
    public SpriteKey[] sprites;

    /// <summary>The property as the clip file writes it, for messages.</summary>
    public string label = "";

    /// <summary>Time of the last key of any channel.</summary>
    public float EndTime
    {
        get
        {
            float end = sprites is { Length: > 0 } s ? s[^1].time : 0f;
            foreach (var c in channels) if (c != null) end = MathF.Max(end, c.endTime);
            return end;
        }
    }
}
