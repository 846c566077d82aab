using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.EventSystems;

namespace Host;

/// <summary>What a person sees on the screen, as the play driver asks it: objects by scene path, visible texts, where a click lands.</summary>
public static class PlayScreen
{
    private static readonly List<RaycastResult> Hits = new();

    /// <summary>The first object matching the target that is visible now, or none.</summary>
    public static GameObject FindShown(PlayTarget target) => Find(target, UiVisibility.IsShown);

    /// <summary>The first object matching the target that a touch could reach now (on the screen, perhaps transparent, like a scroll view's viewport), or none; a text must be visible.</summary>
    public static GameObject FindTouchable(PlayTarget target) => Find(target, UiVisibility.IsOnScreen);

    private static GameObject Find(PlayTarget target, Func<GameObject, bool> accept)
    {
        if (target.IsText)
        {
            foreach (var t in ShownTexts())
                if (t.text.Contains(target.Text, StringComparison.Ordinal)) return t.gameObject;
            return null;
        }
        foreach (var go in ByPath(target.Path))
            if (accept(go)) return go;
        return null;
    }

    /// <summary>Every object whose scene path matches, in scene order (siblings may share a name); "*" in a name stands for any characters, a segment "**" for any number of levels.</summary>
    public static List<GameObject> ByPath(string path)
    {
        var parts = path.Split('/');
        var found = new List<GameObject>();
        foreach (var root in World.Current.Scenes.AllRoots()) Match(root.transform, parts, 0, found);
        return found;
    }

    // Does t match parts[at..] (t standing for parts[at])?
    private static void Match(Transform t, string[] parts, int at, List<GameObject> found)
    {
        if (parts[at] == "**")
        {
            if (at + 1 == parts.Length) { AddOnce(found, t.gameObject); AddSubtree(t, found); return; }
            Match(t, parts, at + 1, found);
            for (int i = 0; i < t.childCount; i++) Match(t.GetChild(i), parts, at, found);
            return;
        }
        if (!NameMatches(parts[at], t.gameObject.name)) return;
        if (at + 1 == parts.Length) { AddOnce(found, t.gameObject); return; }
        for (int i = 0; i < t.childCount; i++) Match(t.GetChild(i), parts, at + 1, found);
    }

    /// <summary>A name against one path segment, where "*" stands for any run of characters ("Toggle*" matches "Toggle Hard").</summary>
    public static bool NameMatches(string pattern, string name)
    {
        if (!pattern.Contains('*')) return pattern == name;
        var pieces = pattern.Split('*');
        if (!name.StartsWith(pieces[0], StringComparison.Ordinal) || !name.EndsWith(pieces[^1], StringComparison.Ordinal)) return false;
        int at = pieces[0].Length, end = name.Length - pieces[^1].Length;
        if (at > end) return false;
        for (int i = 1; i < pieces.Length - 1; i++)
        {
            int found = name.IndexOf(pieces[i], at, end - at, StringComparison.Ordinal);
            if (found < 0) return false;
            at = found + pieces[i].Length;
        }
        return true;
    }

    private static void AddSubtree(Transform t, List<GameObject> found)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            AddOnce(found, t.GetChild(i).gameObject);
            AddSubtree(t.GetChild(i), found);
        }
    }

    // "**" can reach one object along several ways.
    private static void AddOnce(List<GameObject> found, GameObject go)
    {
        if (!found.Contains(go)) found.Add(go);
    }

    /// <summary>Every text component drawn now with a non-empty text, in scene order.</summary>
    public static IEnumerable<Text> ShownTexts()
    {
        foreach (var root in World.Current.Scenes.AllRoots())
        {
            if (!root.activeInHierarchy) continue;
            foreach (var t in root.GetComponentsInChildren<Text>())
                if (!string.IsNullOrEmpty(t.text) && UiVisibility.IsShown(t.gameObject)) yield return t;
        }
    }

    /// <summary>Every button drawn now, in scene order.</summary>
    public static IEnumerable<Button> ShownButtons()
    {
        foreach (var root in World.Current.Scenes.AllRoots())
        {
            if (!root.activeInHierarchy) continue;
            foreach (var b in root.GetComponentsInChildren<Button>())
                if (UiVisibility.IsShown(b.gameObject)) yield return b;
        }
    }

    /// <summary>
    /// The point a person would touch to hit the object (the middle of the part of it that masks and the screen leave
    /// visible), in input pixels with the origin top-left; false when no part is visible.
    /// </summary>
    public static bool TouchPoint(GameObject go, out Vector2 point)
    {
        point = default;
        if (go?.transform is not RectTransform rt) return false;
        var r = RectTransformUtility.ScreenRect(rt);
        r = Intersect(r, new Rect(0, 0, Screen.width, Screen.height));
        for (var t = rt.parent; t != null; t = t.parent)
            if (t is RectTransform mt && UiVisibility.Masks(t.gameObject)) r = Intersect(r, RectTransformUtility.ScreenRect(mt));
        if (r.width <= 0 || r.height <= 0) return false;
        point = new Vector2(r.center.X, Screen.height - r.center.Y);
        return true;
    }

    /// <summary>
    /// What a touch at the point (input pixels, top-left) would hit first: none when nothing takes it. The touch
    /// reaches the target when the hit is the target, inside it, or one of its parents (a label over its button).
    /// </summary>
    public static GameObject HitAt(Vector2 point)
    {
        var es = EventSystem.current;
        if (es == null) return null;
        var probe = new PointerEventData(es) { position = EventSystem.FromInputPosition(point) };
        es.RaycastAll(probe, Hits);
        return Hits.Count > 0 ? Hits[0].gameObject : null;
    }

    /// <summary>True when a touch landing on hit reaches the target.</summary>
    public static bool Reaches(GameObject hit, GameObject target) =>
        hit != null && target != null && (hit.transform.IsChildOf(target.transform) || target.transform.IsChildOf(hit.transform));

    /// <summary>A short account of what is visible: the texts and buttons with their paths, for failure reports.</summary>
    public static string Describe(int maxEntries = 40)
    {
        var sb = new StringBuilder();
        int n = 0;
        sb.Append("visible texts:");
        foreach (var t in ShownTexts())
        {
            if (n++ == maxEntries) { sb.Append("\n  ..."); break; }
            sb.Append("\n  ").Append(PlayScript.Quote(OneLine(t.text))).Append("  at ").Append(UiDump.PathOf(t.gameObject));
        }
        if (n == 0) sb.Append(" none");
        n = 0;
        sb.Append("\nvisible buttons:");
        foreach (var b in ShownButtons())
        {
            if (n++ == maxEntries) { sb.Append("\n  ..."); break; }
            sb.Append("\n  ").Append(UiDump.PathOf(b.gameObject));
            if (!b.IsInteractable()) sb.Append(" (not interactable)");
        }
        if (n == 0) sb.Append(" none");
        return sb.ToString();
    }

    private static string OneLine(string s)
    {
        s = s.Replace("\r", "").Replace("\n", "\\n");
        return s.Length > 80 ? s[..77] + "..." : s;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
