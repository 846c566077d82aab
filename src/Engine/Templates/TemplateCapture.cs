using System.Collections;
using System.Reflection;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Templates;

/// <summary>Turns a live object tree back into a template, so it can be copied with inner references remapped.</summary>
public static class TemplateCapture
{
    /// <summary>Copies the object tree under the parent; references inside the tree point at the copies.</summary>
    public static GameObject Clone(GameObject source, Transform parent)
    {
        var index = new Dictionary<GameObject, string>();
        IndexTree(source, "", index);
        var node = Capture(source, index);
        node.Name = source.name + "(Clone)";
        return TemplateBuilder.Instantiate(node, parent, null, activate: true);
    }

    /// <summary>The template of a live object tree.</summary>
    public static TemplateNode Capture(GameObject source)
    {
        var index = new Dictionary<GameObject, string>();
        IndexTree(source, "", index);
        return Capture(source, index);
    }

    private static void IndexTree(GameObject go, string path, Dictionary<GameObject, string> index)
    {
        index[go] = path;
        for (int i = 0; i < go.transform.childCount; i++)
            IndexTree(go.transform.GetChild(i).gameObject, path.Length == 0 ? i.ToString() : path + "/" + i, index);
    }

    private static TemplateNode Capture(GameObject go, Dictionary<GameObject, string> index)
    {
        var t = go.transform;
        var node = new TemplateNode
        {
            Name = go.name, Active = go.activeSelf, Layer = go.layer, Tag = go.tag, PlacementType = t.GetType(),
            LocalPosition = t.localPosition, LocalRotation = t.localRotation, LocalScale = t.localScale,
        };
        if (t is RectTransform rt)
        {
            node.AnchorMin = rt.anchorMin; node.AnchorMax = rt.anchorMax; node.Pivot = rt.pivot;
            node.SizeDelta = rt.sizeDelta; node.AnchoredPosition = rt.anchoredPosition;
        }
        foreach (var c in go.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cn = new ComponentNode { Type = c.GetType(), Enabled = c.enabled };
            foreach (var f in SerializedMembers.Of(cn.Type).Fields)
            {
                var v = CaptureValue(f.GetValue(c), f.FieldType, index, out bool keep);
                if (keep) cn.Fields[f.Name] = v;
            }
            node.Components.Add(cn);
        }
        foreach (var child in t.children) node.Children.Add(Capture(child.gameObject, index));
        return node;
    }

    private static object CaptureValue(object v, Type declared, Dictionary<GameObject, string> index, out bool keep)
    {
        keep = true;
        switch (v)
        {
            case null: return null;
            case string: return v;
            case GameObject go:
                return index.TryGetValue(go, out var p) ? new ObjectRef("#" + p, typeof(GameObject)) : go;
            case Component c:
                return c.gameObject != null && index.TryGetValue(c.gameObject, out var cp)
                    ? new ObjectRef("#" + cp, c.GetType(), c.gameObject.IndexAmongOwnType(c)) : c;
            case IAsset: return v;
            case Delegate: keep = false; return null;
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (v is Array arr)
            return new PendingList(t, arr.Cast<object>().Select(x => CaptureValue(x, t.GetElementType(), index, out _)).ToArray());
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return new PendingList(t, ((IList)v).Cast<object>().Select(x => CaptureValue(x, t.GetGenericArguments()[0], index, out _)).ToArray());
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var po = new PendingObject(t);
            foreach (var f in SerializedMembers.Of(t).Fields)
            {
                var fv = CaptureValue(f.GetValue(v), f.FieldType, index, out bool k);
                if (k) po.Values[f.Name] = fv;
            }
            return po;
        }
        // Runtime state that is neither an asset nor serializable starts fresh in the copy.
        keep = false;
        return null;
    }
}
