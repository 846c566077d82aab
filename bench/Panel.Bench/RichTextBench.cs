using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Host;

namespace Panel.Bench;

/// <summary>
/// A 2,000-character chat line with 50 inline sprites and 20 links: setting it and laying it out (markup, layout,
/// sprite and link geometry) against the plain text layout of the same characters; and a click's hit test.
/// Each call alternates two lines that differ in their last character (or two widths), so nothing is served from a cache.
/// </summary>
[MemoryDiagnoser]
public class RichTextBench
{
    private Text _plain;
    private InlineText _rich;
    private readonly string[] _plainLines = new string[2], _richLines = new string[2];
    private Vector2 _lastLink;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        var root = new GameObject("Chat", typeof(RectTransform));
        root.AddComponent<InlineManager>();
        var sheet = new GameObject("Sheet", typeof(RectTransform));
        sheet.transform.SetParent(root.transform, false);
        var g = sheet.AddComponent<SpriteGraphic>();
        g.sheet = SpriteSheet.Create(new Texture2D(64, 32), new[] { ("smile", new Rect(0, 0, 32, 32)), ("cry", new Rect(32, 0, 32, 32)) }, "bench");
        g.size = 24;
        _plain = Label(root, "Plain").AddComponent<Text>();
        _rich = Label(root, "Rich").AddComponent<InlineText>();
        for (int v = 0; v < 2; v++) Lines(v);
        _rich.text = _richLines[1];
        _rich.GetMesh();
        var last = _rich.hrefs[^1];
        if (_rich.hrefs.Count != 20 || _rich.sprites.Count != 50 || last.Boxes.Count == 0) throw new InvalidOperationException($"the chat line is not what the benchmark means: {_rich.hrefs.Count} links, {_rich.sprites.Count} sprites");
        _lastLink = last.Boxes[^1].center;
    }

    private static GameObject Label(GameObject root, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(root.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(900, 4000);
        return go;
    }

    // 2,000 shown characters: words, 50 sprites (one placeholder character each) and 20 four-character links.
    private void Lines(int variant)
    {
        var plain = new StringBuilder();
        var rich = new StringBuilder();
        int sprites = 0, links = 0, shown = 0, k = 0;
        while (shown < 2000)
        {
            if (sprites < 50 && shown >= sprites * 39 + 3) { rich.Append("[0#smile]"); plain.Append('☺'); sprites++; shown++; }
            else if (links < 20 && shown >= links * 97 + 20) { rich.Append($"[-{links + 1}#关羽{links % 10}x@g@{links}]"); plain.Append($"关羽{links % 10}x"); links++; shown += 4; }
            else { char c = (k % 7 == 6) ? ' ' : (char)('a' + k % 26); rich.Append(c); plain.Append(c); shown++; }
            k++;
        }
        char end = variant == 0 ? '.' : '!';
        _plainLines[variant] = plain.Append(end).ToString();
        _richLines[variant] = rich.Append(end).ToString();
    }

    [Benchmark(Baseline = true)]
    public int PlainLayout()
    {
        _plain.text = _plainLines[++_n & 1];
        return _plain.GetMesh().currentVertCount;
    }

    [Benchmark]
    public int RichLayout()
    {
        _rich.text = _richLines[++_n & 1];
        return _rich.GetMesh().currentVertCount;
    }

    // The same line laid out again at another width (a resized chat): no markup work, no allocation.
    [Benchmark]
    public int RichRelayout()
    {
        ((RectTransform)_rich.transform).sizeDelta = new Vector2((++_n & 1) == 0 ? 900 : 880, 4000);
        return _rich.GetMesh().currentVertCount;
    }

    [Benchmark]
    public HrefInfo ClickHitTest() => _rich.HitTest(_lastLink);
}
