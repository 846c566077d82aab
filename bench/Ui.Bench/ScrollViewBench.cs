using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.EventSystems;

/// <summary>
/// A scroll view over 10,000 plain children (laid out once by a vertical group), headless with the scene
/// renderer: one frame while the content moves against one frame of the same screen at rest.
/// </summary>
[MemoryDiagnoser]
public class ScrollViewBench
{
    [Params(10_000)]
    public int Children;

    /// <summary>Children with an image each (drawn) or bare rectangles.</summary>
    [Params(false, true)]
    public bool Images;

    /// <summary>Children placed by a vertical layout group with a size fitter, or placed once by hand.</summary>
    [Params(true, false)]
    public bool Layout;

    private EngineLoop _loop;
    private ScrollRect _scroll;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Time.Reset();
        Engine.Input.Input.Reset();
        EngineLog.ConsoleEnabled = false;
        LayoutRebuilder.Clear();
        _loop = new EngineLoop(new NullBackend()) { Throttle = false, Renderer = new SceneRenderer() };
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var view = new GameObject("Scroll View", typeof(RectTransform));
        var viewRt = (RectTransform)view.transform;
        viewRt.SetParent(canvas.transform, false);
        viewRt.sizeDelta = new Vector2(400, 600);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        _scroll = view.AddComponent<ScrollRect>();
        _scroll.horizontal = false;
        _scroll.movementType = ScrollRect.MovementType.Unrestricted;

        var content = new GameObject("Content", typeof(RectTransform));
        var contentRt = (RectTransform)content.transform;
        contentRt.SetParent(viewRt, false);
        contentRt.anchorMin = new Vector2(0, 1);
        contentRt.anchorMax = new Vector2(1, 1);
        contentRt.pivot = new Vector2(0.5f, 1);
        if (Layout)
        {
            var group = content.AddComponent<VerticalLayoutGroup>();
            group.childForceExpandHeight = false;
            group.spacing = 2;
            content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        }
        else contentRt.sizeDelta = new Vector2(0, Children * 42);
        for (int i = 0; i < Children; i++)
        {
            var item = new GameObject("Item", typeof(RectTransform));
            var rt = (RectTransform)item.transform;
            rt.SetParent(contentRt, false);
            rt.sizeDelta = new Vector2(380, 40);
            if (Layout) item.AddComponent<LayoutElement>().preferredHeight = 40;
            else
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
                rt.anchoredPosition = new Vector2(0, -20 - 42 * i);
            }
            if (Images) item.AddComponent<Image>();
        }
        _scroll.content = contentRt;
        for (int i = 0; i < 5; i++) _loop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();

    [Benchmark(Baseline = true, Description = "frame at rest")]
    public void FrameAtRest() => _loop.RunFrame();

    [Benchmark(Description = "frame while scrolling")]
    public void FrameScrolling()
    {
        // Back and forth so the content stays in a realistic range.
        _frame++;
        _scroll.velocity = new Vector2(0, (_frame / 200) % 2 == 0 ? 3000 : -3000);
        _loop.RunFrame();
    }
}
