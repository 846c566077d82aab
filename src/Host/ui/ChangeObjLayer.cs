using Engine.Scene;

namespace Host;

/// <summary>Moves an object tree to another render layer on the scripts' word.</summary>
public class ChangeObjLayer : Component
{
    /// <summary>Sets the layer of this object and of every active object below it.</summary>
    public void toChangePlayerLayer(int layerValue)
    {
        if ((uint)layerValue >= 32) throw new ArgumentOutOfRangeException(nameof(layerValue), $"toChangePlayerLayer: layer {layerValue}, 0 to 31 allowed");
        gameObject.layer = layerValue;
        // An explicit stack: a deep tree must not recurse.
        var pending = new Stack<Transform>();
        pending.Push(transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.gameObject.activeInHierarchy) continue;
                child.gameObject.layer = layerValue;
                pending.Push(child);
            }
        }
    }
}
