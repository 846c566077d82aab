using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Animation;

/// <summary>
/// A clip bound to the object a player sits on: each track's target found once by path (a missing one is reported as
/// a content error naming the clip's file and is skipped), then written on every sample. Destroyed targets are skipped.
/// </summary>
internal sealed class ClipBinding
{
    private readonly AnimationClip _clip;
    private readonly EngineObject[] _targets;
    private readonly FieldAccess[] _fields;
    private GameObject _root;
    private bool _bound, _told;

    public ClipBinding(AnimationClip clip)
    {
        _clip = clip;
        _targets = new EngineObject[clip.Tracks.Length];
        _fields = new FieldAccess[clip.Tracks.Length];
    }

    /// <summary>Makes the next sample look for targets again when one was missing or has been destroyed (a new play).</summary>
    public void Refresh()
    {
        foreach (var t in _targets)
            if (t is null || t.IsDestroyed) { _bound = false; return; }
    }

    /// <summary>Finds the targets under root (again when the root changed or after a refresh); a missing one is reported once.</summary>
    public void Bind(GameObject root)
    {
        if (_bound && ReferenceEquals(root, _root)) return;
        _bound = true;
        _root = root;
        var tracks = _clip.Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            _targets[i] = null;
            _fields[i] = null;
            var track = tracks[i];
            var at = track.path.Length == 0 ? root.transform : root.transform.Find(track.path);
            if (at == null)
            {
                Tell($"path '{track.path}' of {track.label} is not under '{root.name}'");
                continue;
            }
            _targets[i] = Target(track, at, i);
        }
    }

    private EngineObject Target(ClipTrack track, Transform at, int index)
    {
        switch (track.kind)
        {
            case TrackKind.Active: return at.gameObject;
            case TrackKind.AnchoredPosition or TrackKind.SizeDelta:
                if (at is RectTransform) return at;
                return Missing(track, at, "a UI rectangle");
            case TrackKind.LocalPosition or TrackKind.LocalScale or TrackKind.LocalEulerAngles: return at;
        }
        var type = track.componentType ?? (track.componentName == "Graphic" ? typeof(Graphic) : Templates.ComponentRegistry.Find(track.componentName));
        var component = type != null ? at.gameObject.GetComponent(type) : null;
        if (component == null) return Missing(track, at, "the component");
        if (track.kind == TrackKind.Field)
        {
            _fields[index] = FieldAccess.Find(component.GetType(), track.member);
            if (_fields[index] == null) return Missing(track, at, "the field");
        }
        else if (track.kind == TrackKind.Color && component is not Graphic) return Missing(track, at, "a graphic");
        else if (track.kind == TrackKind.Sprite && component is not Image) return Missing(track, at, "an image");
        return component;
    }

    private EngineObject Missing(ClipTrack track, Transform at, string what)
    {
        Tell($"'{at.name}' has no {what} for {track.label}");
        return null;
    }

    private void Tell(string what)
    {
        if (_told) return;
        _told = true;
        EngineLog.Error($"CONTENT: animation clip {_clip.Describe()}: {what}; the track is skipped");
    }

    /// <summary>Writes every track's value at a time into its target, blended with what is there by weight (0..1).</summary>
    public void Sample(float time, float weight)
    {
        var tracks = _clip.Tracks;
        var targets = _targets;
        for (int i = 0; i < tracks.Length; i++)
        {
            var target = targets[i];
            if (target is null || target.IsDestroyed) continue;
            var track = tracks[i];
            var ch = track.channels;
            switch (track.kind)
            {
                case TrackKind.LocalPosition:
                {
                    var t = (Transform)target;
                    t.localPosition = Blend3(t.localPosition, ch, time, weight);
                    break;
                }
                case TrackKind.LocalScale:
                {
                    var t = (Transform)target;
                    t.localScale = Blend3(t.localScale, ch, time, weight);
                    break;
                }
                case TrackKind.LocalEulerAngles:
                {
                    var t = (Transform)target;
                    t.localEulerAngles = Blend3(weight >= 1f && ch[0] != null && ch[1] != null && ch[2] != null ? default : t.localEulerAngles, ch, time, weight);
                    break;
                }
                case TrackKind.AnchoredPosition:
                {
                    var r = (RectTransform)target;
                    r.anchoredPosition = Blend2(r.anchoredPosition, ch, time, weight);
                    break;
                }
                case TrackKind.SizeDelta:
                {
                    var r = (RectTransform)target;
                    r.sizeDelta = Blend2(r.sizeDelta, ch, time, weight);
                    break;
                }
                case TrackKind.Color:
                {
                    var g = (Graphic)target;
                    var c = g.color;
                    c.r = Channel(c.r, ch[0], time, weight);
                    c.g = Channel(c.g, ch[1], time, weight);
                    c.b = Channel(c.b, ch[2], time, weight);
                    c.a = Channel(c.a, ch[3], time, weight);
                    g.color = c;
                    break;
                }
                case TrackKind.Active:
                    if (weight >= 0.5f) ((GameObject)target).SetActive(ch[0].Evaluate(time) > 0.5f);
                    break;
                case TrackKind.Sprite:
                    if (weight >= 0.5f) ((Image)target).sprite = SpriteAt(track.sprites, time);
                    break;
                case TrackKind.Field:
                {
                    var access = _fields[i];
                    var c = (Component)target;
                    float v = ch[0].Evaluate(time);
                    access.Set(c, weight >= 1f ? v : Lerp(access.Get(c), v, weight));
                    break;
                }
            }
        }
    }

    private static Vector3 Blend3(Vector3 v, AnimationCurve[] ch, float time, float w) =>
        new(Channel(v.X, ch[0], time, w), Channel(v.Y, ch[1], time, w), Channel(v.Z, ch[2], time, w));

    private static Vector2 Blend2(Vector2 v, AnimationCurve[] ch, float time, float w) =>
        new(Channel(v.X, ch[0], time, w), Channel(v.Y, ch[1], time, w));

    private static float Channel(float current, AnimationCurve curve, float time, float w)
    {
        if (curve == null) return current;
        float v = curve.Evaluate(time);
        return w >= 1f ? v : Lerp(current, v, w);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static Rendering.Sprite SpriteAt(SpriteKey[] keys, float time)
    {
        var s = keys[0].sprite;
        for (int i = 1; i < keys.Length && keys[i].time <= time; i++) s = keys[i].sprite;
        return s;
    }
}
