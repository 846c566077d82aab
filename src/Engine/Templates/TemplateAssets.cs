namespace Engine.Templates;

/// <summary>The asset references a template holds, so they can be fetched or decoded before it is built.</summary>
public static class TemplateAssets
{
    /// <summary>Every asset reference in the tree (components, lists and nested objects), in tree order.</summary>
    public static IEnumerable<AssetRef> References(TemplateNode node)
    {
        foreach (var c in node.Components)
            foreach (var v in c.Fields.Values)
                foreach (var a in In(v)) yield return a;
        foreach (var child in node.Children)
            foreach (var a in References(child)) yield return a;
    }

    private static IEnumerable<AssetRef> In(object value)
    {
        switch (value)
        {
            case AssetRef a:
                yield return a;
                break;
            case PendingList list:
                foreach (var item in list.Items)
                    foreach (var a in In(item)) yield return a;
                break;
            case PendingObject obj:
                foreach (var item in obj.Values.Values)
                    foreach (var a in In(item)) yield return a;
                break;
        }
    }
}
