using System.Numerics;
using Engine.Scene;

namespace Host;

/// <summary>Owns the sprite sheets of the inline texts below it: finds a sprite group by sheet id and tag, and tells its <see cref="SpriteGraphic"/>s when a text's sprites changed or moved.</summary>
public class InlineManager : Component
{
    private readonly Dictionary<int, Dictionary<string, SpriteInforGroup>> _groups = new();
    private readonly List<InlineText> _texts = new();
    private readonly List<Matrix4x4> _placed = new();
    private bool _initialised;

    /// <summary>Bumped whenever what the sprite graphics draw changed.</summary>
    public int version { get; private set; }

    /// <summary>The inline texts whose sprites are drawn.</summary>
    internal IReadOnlyList<InlineText> texts => _texts;

    /// <summary>Maps every sheet below by id (the first sheet of an id and the first group of a tag win).</summary>
    public void Initialise()
    {
        _initialised = true;
        foreach (var g in gameObject.GetComponentsInChildren<SpriteGraphic>(true))
        {
            var asset = g.spriteAsset;
            if (asset == null || _groups.ContainsKey(asset.Id)) continue;
            var byTag = new Dictionary<string, SpriteInforGroup>(StringComparer.Ordinal);
            foreach (var group in asset.ListSpriteGroup) byTag.TryAdd(group.Tag ?? "", group);
            _groups[asset.Id] = byTag;
        }
    }

    /// <summary>The group of that tag in sheet id, or none.</summary>
    public SpriteInforGroup FindGroup(int id, string tag)
    {
        if (!_initialised) Initialise();
        return tag != null && _groups.TryGetValue(id, out var byTag) && byTag.TryGetValue(tag, out var g) ? g : null;
    }

    /// <summary>A text laid out its sprites again: draw them.</summary>
    public void UpdateText(InlineText text)
    {
        if (!_texts.Contains(text)) { _texts.Add(text); _placed.Add(text.transform.localToWorldMatrix); }
        version++;
    }

    /// <summary>A text was hidden or released: take its sprites out.</summary>
    public void RemoveText(InlineText text)
    {
        int i = _texts.IndexOf(text);
        if (i < 0) return;
        _texts.RemoveAt(i);
        _placed.RemoveAt(i);
        version++;
    }

    // Sprites follow texts that moved (a scrolled chat) without the texts laying out again.
    protected override void LateUpdate()
    {
        for (int i = _texts.Count - 1; i >= 0; i--)
        {
            if (!_texts[i]) { _texts.RemoveAt(i); _placed.RemoveAt(i); version++; continue; }
            var m = _texts[i].transform.localToWorldMatrix;
            if (m != _placed[i]) { _placed[i] = m; version++; }
        }
    }
}
