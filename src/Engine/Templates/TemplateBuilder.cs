using System.Collections;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Templates;

/// <summary>Builds scene objects from templates: objects first, then fields (references resolved), then life events.</summary>
public static class TemplateBuilder
{
    /// <summary>Builds the template under the parent (or at the root of the active scene).</summary>
    public static GameObject Instantiate(TemplateNode node, Transform parent = null, IAssetResolver assets = null, bool activate = true)
    {
        if (node == null) throw new ArgumentNullException(nameof(node));
        var made = new List<(TemplateNode, GameObject)>();
        var root = Create(node, parent, made);
        var lookup = new RefLookup(root, null);
        ApplyComponents(made, lookup, assets);
        Finish(root, activate);
        return root;
    }

    internal static void BuildSceneRoots(TemplateNode holder, IAssetResolver assets, bool activate)
    {
        var made = new List<(TemplateNode, GameObject)>();
        var roots = holder.Children.Select(n => Create(n, null, made)).ToList();
        var lookup = new RefLookup(null, roots);
        ApplyComponents(made, lookup, assets);
        foreach (var r in roots) Finish(r, activate);
    }

    private static void Finish(GameObject root, bool activate)
    {
        root.FinishBuild();
        if (!activate) root.SetActiveSelfRaw(false);
        root.ActivateBuilt();
    }

    private static GameObject Create(TemplateNode n, Transform parent, List<(TemplateNode, GameObject)> made)
    {
        var go = new GameObject(n.Name, n.PlacementType, building: true) { layer = n.Layer, tag = n.Tag };
        go.SetActiveSelfRaw(n.Active);
        var t = go.transform;
        if (parent != null) t.SetParent(parent, false);
        t.localPosition = n.LocalPosition;
        t.localRotation = n.LocalRotation;
        t.localScale = n.LocalScale;
        if (t is RectTransform rt)
        {
            rt.anchorMin = n.AnchorMin; rt.anchorMax = n.AnchorMax; rt.pivot = n.Pivot;
            rt.sizeDelta = n.SizeDelta; rt.anchoredPosition = n.AnchoredPosition;
        }
        made.Add((n, go));
        foreach (var child in n.Children) Create(child, t, made);
        return go;
    }

    private static void ApplyComponents(List<(TemplateNode node, GameObject go)> made, RefLookup lookup, IAssetResolver assets)
    {
        var added = new List<(ComponentNode, Component)>();
        foreach (var (node, go) in made)
            foreach (var cn in node.Components)
            {
                var c = go.AddComponent(cn.Type);
                c.enabled = cn.Enabled;
                added.Add((cn, c));
            }
        foreach (var (cn, c) in added)
        {
            var members = SerializedMembers.Of(cn.Type);
            foreach (var (name, raw) in cn.Fields)
            {
                var m = members.Find(name);
                if (m == null) continue;
                string where = $"{c.gameObject.name}: {cn.Type.Name}.{name}";
                try
                {
                    var value = Materialize(raw, SerializedMembers.TypeOf(m), lookup, assets, where);
                    SerializedMembers.Set(m, c, value);
                }
                catch (Exception e) when (e is not TemplateException)
                {
                    EngineLog.Error($"ENGINE: template field {where} could not be set: {e.InnerException?.Message ?? e.Message}");
                }
            }
        }
    }

    private static object Materialize(object raw, Type type, RefLookup lookup, IAssetResolver assets, string where)
    {
        switch (raw)
        {
            case ObjectRef r:
                var go = lookup.Find(r.Path);
                if (go == null) { EngineLog.Error($"ENGINE: template {where}: no object at '{r.Path}'"); return null; }
                if (typeof(GameObject).IsAssignableFrom(r.Target)) return go;
                var c = go.GetComponentAt(r.Target, r.Index);
                if (c == null) EngineLog.Error($"ENGINE: template {where}: '{r.Path}' has no {r}");
                return c;
            case AssetRef a:
                if (assets == null) { EngineLog.Error($"ENGINE: template {where}: no asset source for '{a.Address}'"); return null; }
                var asset = assets.Resolve(a.Address, a.Target);
                if (asset == null) EngineLog.Error($"ENGINE: template {where}: asset '{a.Address}' not found");
                return asset;
            case PendingList list:
                var elem = list.Type.IsArray ? list.Type.GetElementType()! : list.Type.GetGenericArguments()[0];
                if (list.Type.IsArray)
                {
                    var arr = Array.CreateInstance(elem, list.Items.Length);
                    for (int i = 0; i < arr.Length; i++) arr.SetValue(Materialize(list.Items[i], elem, lookup, assets, $"{where}[{i}]"), i);
                    return arr;
                }
                var l = (IList)Activator.CreateInstance(list.Type)!;
                for (int i = 0; i < list.Items.Length; i++) l.Add(Materialize(list.Items[i], elem, lookup, assets, $"{where}[{i}]"));
                return l;
            case PendingObject po:
                var obj = Activator.CreateInstance(po.Type)!;
                var members = SerializedMembers.Of(po.Type);
                foreach (var (name, v) in po.Values)
                {
                    var m = members.Find(name);
                    if (m != null) SerializedMembers.Set(m, obj, Materialize(v, SerializedMembers.TypeOf(m), lookup, assets, $"{where}.{name}"));
                }
                return obj;
            default:
                return raw;
        }
    }

    /// <summary>Finds objects by name path from the template root, by index path ("#0/1"), or from a scene's roots.</summary>
    private sealed class RefLookup
    {
        private readonly GameObject _root;
        private readonly List<GameObject> _sceneRoots;

        public RefLookup(GameObject root, List<GameObject> sceneRoots) { _root = root; _sceneRoots = sceneRoots; }

        public GameObject Find(string path)
        {
            path ??= "";
            if (path.StartsWith('#')) return FindByIndex(path[1..]);
            if (_root != null)
            {
                if (path is "" or ".") return _root;
                return _root.transform.Find(path)?.gameObject;
            }
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path[..slash];
            foreach (var r in _sceneRoots)
            {
                if (r.name != first) continue;
                if (slash < 0) return r;
                var t = r.transform.Find(path[(slash + 1)..]);
                if (t != null) return t.gameObject;
            }
            return null;
        }

        private GameObject FindByIndex(string path)
        {
            var t = _root?.transform;
            if (t == null) return null;
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(part, out int i) || i < 0 || i >= t.childCount) return null;
                t = t.GetChild(i);
            }
            return t.gameObject;
        }
    }
}
