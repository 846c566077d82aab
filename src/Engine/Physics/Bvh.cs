using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A bounding-volume hierarchy over collider boxes: built top-down by median splits on the widest axis of the
/// centres, refitted in place when boxes move, walked near child first. Each node keeps the union of its leaves'
/// layers so a layer mask prunes whole subtrees.
/// </summary>
internal sealed class Bvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 min, max;
        public int left;    // inner: index of the left child (the right one follows it); leaf: first item
        public int count;   // 0 for an inner node
        public int layers;
    }

    private Node[] _nodes = new Node[1];
    private int _nodeCount;
    private int[] _items = Array.Empty<int>();
    private Vector3[] _centers = Array.Empty<Vector3>();
    private Bounds[] _boxes = Array.Empty<Bounds>();
    private int[] _layerBits = Array.Empty<int>();
    private int _count;

    /// <summary>Number of boxes in the tree.</summary>
    public int Count => _count;

    /// <summary>Builds the tree over the given boxes and layer bits (index i names the i-th collider).</summary>
    public void Build(Bounds[] boxes, int[] layerBits, int count)
    {
        _boxes = boxes;
        _layerBits = layerBits;
        _count = count;
        if (_items.Length < count) { _items = new int[count]; _centers = new Vector3[count]; }
        for (int i = 0; i < count; i++) { _items[i] = i; _centers[i] = boxes[i].center; }
        int maxNodes = Math.Max(1, 2 * count);
        if (_nodes.Length < maxNodes) _nodes = new Node[maxNodes];
        _nodeCount = 1;
        if (count == 0) { _nodes[0] = default; return; }
        Split(0, 0, count);
    }

    private void Split(int node, int first, int count)
    {
        // An explicit stack: a degenerate input (all boxes in one spot) must not recurse deeply.
        var stack = new Stack<(int node, int first, int count)>();
        stack.Push((node, first, count));
        while (stack.Count > 0)
        {
            var (n, f, c) = stack.Pop();
            Enclose(n, f, c);
            if (c <= LeafSize) { _nodes[n].left = f; _nodes[n].count = c; continue; }
            Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
            for (int i = f; i < f + c; i++) { cmin = Vector3.Min(cmin, _centers[_items[i]]); cmax = Vector3.Max(cmax, _centers[_items[i]]); }
            var ext = cmax - cmin;
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            int half = c / 2;
            SelectMedian(f, c, half, axis);
            int l = _nodeCount;
            _nodeCount += 2;
            _nodes[n].left = l;
            _nodes[n].count = 0;
            stack.Push((l, f, half));
            stack.Push((l + 1, f + half, c - half));
        }
    }

    // Quickselect on the items of [first, first+count) so the k-th smallest centre along axis sits at first+k.
    private void SelectMedian(int first, int count, int k, int axis)
    {
        int lo = first, hi = first + count - 1, target = first + k;
        while (lo < hi)
        {
            float pivot = Axis(_centers[_items[(lo + hi) >> 1]], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Axis(_centers[_items[i]], axis) < pivot) i++;
                while (Axis(_centers[_items[j]], axis) > pivot) j--;
                if (i <= j) { (_items[i], _items[j]) = (_items[j], _items[i]); i++; j--; }
            }
            if (target <= j) hi = j;
            else if (target >= i) lo = i;
            else return;
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void Enclose(int n, int first, int count)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int layers = 0;
        for (int i = first; i < first + count; i++)
        {
            int item = _items[i];
            min = Vector3.Min(min, _boxes[item].min);
            max = Vector3.Max(max, _boxes[item].max);
            layers |= _layerBits[item];
        }
        _nodes[n].min = min;
        _nodes[n].max = max;
        _nodes[n].layers = layers;
    }

    /// <summary>Recomputes every node's box and layers from the (moved) boxes, children before parents.</summary>
    public void Refit()
    {
        if (_count == 0) return;
        // Children always have higher indices than their parent, so a backward walk sees them first.
        for (int n = _nodeCount - 1; n >= 0; n--)
        {
            ref var node = ref _nodes[n];
            if (node.count > 0) { Enclose(n, node.left, node.count); continue; }
            ref var a = ref _nodes[node.left];
            ref var b = ref _nodes[node.left + 1];
            node.min = Vector3.Min(a.min, b.min);
            node.max = Vector3.Max(a.max, b.max);
            node.layers = a.layers | b.layers;
        }
    }

    /// <summary>Visits the leaves' items whose boxes the ray may hit nearer than the visitor's current best, nearest boxes first.</summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, int layerMask, ref TVisitor visitor) where TVisitor : struct, IBvhVisitor
    {
        if (_count == 0 || (_nodes[0].layers & layerMask) == 0) return;
        var inv = Collider.Inverse(direction);
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        if (!Collider.RayBox(origin, inv, _nodes[0].min, _nodes[0].max, out float t0, out _) || t0 > visitor.Best) return;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref _nodes[stack[--sp]];
            if (node.count > 0)
            {
                for (int i = node.left; i < node.left + node.count; i++)
                {
                    int item = _items[i];
                    if ((_layerBits[item] & layerMask) != 0) visitor.Visit(item);
                }
                continue;
            }
            int l = node.left, r = l + 1;
            float tl = 0, tr = 0;
            bool hitL = (_nodes[l].layers & layerMask) != 0 && Collider.RayBox(origin, inv, _nodes[l].min, _nodes[l].max, out tl, out _) && tl <= visitor.Best;
            bool hitR = (_nodes[r].layers & layerMask) != 0 && Collider.RayBox(origin, inv, _nodes[r].min, _nodes[r].max, out tr, out _) && tr <= visitor.Best;
            // Stack depth stays at about the tree depth (log n); the bound only guards a corrupt tree.
            if (sp + 2 > stack.Length) break;
            if (hitL && hitR)
            {
                if (tl <= tr) { stack[sp++] = r; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = r; }
            }
            else if (hitL) stack[sp++] = l;
            else if (hitR) stack[sp++] = r;
        }
    }
}

/// <summary>What a tree walk calls for each candidate item; Best is the distance beyond which nothing matters.</summary>
internal interface IBvhVisitor
{
    float Best { get; }
    void Visit(int item);
}
