using Engine.Content;

namespace Engine.Animation;

/// <summary>A clip: tracks of keyed curves over a length of time, loaded from content (".anim.json") or made in code.</summary>
public sealed class AnimationClip : ContentAsset
{
    private ClipTrack[] _tracks = Array.Empty<ClipTrack>();

    /// <summary>Seconds from start to end.</summary>
    public float length { get; private set; }

    /// <summary>How states of this clip wrap unless they say otherwise.</summary>
    public WrapMode wrapMode = WrapMode.Once;

    /// <summary>The file the clip came from (content errors name it).</summary>
    public string sourceFile { get; internal set; } = "";

    /// <summary>The clip's tracks.</summary>
    public IReadOnlyList<ClipTrack> tracks => _tracks;

    internal ClipTrack[] Tracks => _tracks;

    /// <summary>A clip of the given tracks; length 0 or less means the last key's time.</summary>
    public AnimationClip(string name, ClipTrack[] tracks, float length = 0f, WrapMode wrapMode = WrapMode.Once)
    {
        this.name = name ?? "";
        _tracks = tracks ?? Array.Empty<ClipTrack>();
        float end = 0f;
        foreach (var t in _tracks) end = MathF.Max(end, t.EndTime);
        this.length = float.IsFinite(length) && length > 0 ? length : end;
        this.wrapMode = wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode;
    }

    /// <summary>What content errors call this clip: its address and file.</summary>
    internal string Describe() => sourceFile.Length > 0 ? $"'{(Address.Length > 0 ? Address : name)}' ({sourceFile})" : $"'{(Address.Length > 0 ? Address : name)}'";
}
