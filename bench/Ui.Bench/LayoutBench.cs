using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;

/// <summary>
/// A full layout of a vertical group with N children (each with a layout element) against setting the same
/// children's placement by hand: the layout must grow linearly with N and stay a small multiple of the plain loop.
/// </summary>
[MemoryDiagnoser]
public class LayoutBench
{
    [Params(1_000, 10_000)]
    public int Children;

    private RectTransform _root;
    private readonly List<RectTransform> _items = new();
    private float _flip;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        EngineLog.ConsoleEnabled = false;
        LayoutRebuilder.Clear();
        var go = new GameObject("Root", typeof(RectTransform));
        _root = (RectTransform)go.transform;
        _root.rootSize = new Vector2(400, 60_000 * 10);
        var g = go.AddComponent<VerticalLayoutGroup>();
        g.childForceExpandHeight = false;
        g.spacing = 2;
        for (int i = 0; i < Children; i++)
        {
            var item = new GameObject("Item", typeof(RectTransform));
            item.transform.SetParent(_root, false);
            item.AddComponent<LayoutElement>().preferredHeight = 40;
            _items.Add((RectTransform)item.transform);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(_root);
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();

    [Benchmark(Baseline = true, Description = "place children by hand")]
    public void ByHand()
    {
        // What a layout must at least do: give each child its size and position (changed, so it really moves).
        _flip = _flip == 0 ? 1 : 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var rt = _items[i];
            rt.sizeDelta = new Vector2(400, 40 + _flip);
            rt.anchoredPosition = new Vector2(200, -20 - 42 * i - _flip);
        }
    }

    [Benchmark(Description = "full layout pass")]
    public void FullLayout()
    {
        // A padding change moves every child, so the whole pass does real work.
        var g = _root.gameObject.GetComponent<VerticalLayoutGroup>();
        g.padding.top ^= 1;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_root);
    }
}
