using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Host.Tests.ui;

public sealed class WidgetTests : IDisposable
{
    private readonly UiWorld _u = new();

    public WidgetTests() => _u.Start();

    public void Dispose() => _u.Dispose();

    private static GameObject Ui(string name, Transform parent = null, float w = 100, float h = 100)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(w, h);
        return go;
    }

    private static Sprite Digit(int d)
    {
        var s = Sprite.Create(new Texture2D(10 + d, 20), new Rect(0, 0, 10 + d, 20), new Vector2(0.5f, 0.5f));
        s.name = d.ToString();
        return s;
    }

    [Fact]
    public void UINumber_shows_digits_from_the_left_and_hides_the_places_left_over()
    {
        var number = Ui("Number").AddComponent<UINumber>();
        number.imgs = Enumerable.Range(0, 4).Select(i => Ui("d" + i, number.transform).AddComponent<Image>()).ToArray();
        number.sprites = Enumerable.Range(0, 10).Select(Digit).ToArray();
        number.setImg(305);
        Assert.Equal(new[] { "3", "0", "5" }, number.imgs.Take(3).Select(i => i.sprite.name));
        Assert.Equal(new[] { true, true, true, false }, number.imgs.Select(i => i.gameObject.activeSelf));
        number.setImg(12345);
        Assert.All(number.imgs, i => Assert.False(i.gameObject.activeSelf));
        Assert.True(_u.Logged("输入的数值过大！"));
        number.Number = 7;
        number.isSetNative = true;
        number.Preview();
        Assert.Equal(new Vector2(17, 20), ((RectTransform)number.imgs[0].transform).sizeDelta);
    }

    private static (UIScroll scroll, RectTransform content, Transform[] items) Grid(int n)
    {
        var scroll = Ui("Scroll", null, 500, 300).AddComponent<UIScroll>();
        var content = (RectTransform)Ui("Content", scroll.transform, 500, 300).transform;
        var items = Enumerable.Range(0, n).Select(i => Ui("Item" + i, content, 80, 40).transform).ToArray();
        return (scroll, content, items);
    }

    [Fact]
    public void UIScroll_lays_items_out_in_rows_and_sizes_the_content_with_one_extra_row()
    {
        var (scroll, content, items) = Grid(10);
        scroll.SetInfo(items, 5, -5, 20, 10, 5, 0);
        Assert.Equal(150, content.rect.height);
        Assert.Equal(500, content.rect.width);
        Assert.Equal(new Vector3(5, -5, 0), items[0].localPosition);
        Assert.Equal(new Vector3(5 + 4 * 100, -5, 0), items[4].localPosition);
        Assert.All(items.Skip(5), t => Assert.Equal(-55, t.localPosition.Y));
        Assert.Equal(105, items[6].localPosition.X);
        scroll.SetIndexPos(7);
        Assert.Equal(new Vector3(205, 55, 0), content.localPosition);
    }

    [Fact]
    public void UIScroll_lays_items_out_in_columns_in_one_row_or_not_at_all()
    {
        var (scroll, content, items) = Grid(4);
        scroll.SetInfo(items, 0, 0, 0, 0, 0, 2);
        Assert.Equal(80 * 3, content.rect.width);
        Assert.Equal(new Vector3(80, -40, 0), items[3].localPosition);
        scroll.SetInfo(items, 1, 2, 0, 0, 0, 0);
        Assert.Equal(40, content.rect.height);
        Assert.Equal(new Vector3(241, 2, 0), items[3].localPosition);
        items[3].localPosition = Vector3.Zero;
        scroll.SetInfo(items, 1, 2, 0, 0, 3, 3);
        Assert.Equal(Vector3.Zero, items[3].localPosition);
        Assert.Equal(4, scroll.m_obj.Length);
        scroll.SetInfo(Array.Empty<Transform>(), 0, 0, 0, 0, 5, 0);
        Assert.Empty(scroll.m_obj);
        scroll.SetIndexPos(3);
    }

    [Fact]
    public void UIText_takes_its_text_from_the_pool_when_created_and_keeps_the_template_text_for_an_unknown_id()
    {
        UIText Label(string id, bool pool)
        {
            var go = Ui("Label");
            go.SetActive(false);
            go.AddComponent<Text>().text = "template";
            var t = go.AddComponent<UIText>();
            t.id = id;
            t.isNeedGetByTextPool = pool;
            go.SetActive(true);
            return t;
        }
        Assert.Equal("标题", Label("title", true).GetText());
        Assert.Equal("template", Label("nope", true).GetText());
        Assert.Equal("template", Label("title", false).GetText());
        var label = Label("hello", true);
        label.SetText("x");
        label.SetColor(255, 0, 51);
        Assert.Equal(new Color(1, 0, 0.2f, 1), label.GetComponent<Text>().color);
        var fitter = label.gameObject.AddComponent<ContentSizeFitter>();
        label.SetContentSizeFilter(2, 1);
        Assert.Equal((FitMode.PreferredSize, FitMode.MinSize), (fitter.horizontalFit, fitter.verticalFit));
        label.RefreshContentSizeFilter();
        Assert.Equal(label.GetComponent<Text>().preferredWidth, ((RectTransform)label.transform).rect.width, 2);
    }

    [Fact]
    public void UIText_line_sizes_its_first_child_to_its_text()
    {
        var go = Ui("Line", null, 10, 30);
        go.AddComponent<Text>().fontSize = 20;
        go.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        var bg = (RectTransform)Ui("Bg", go.transform, 5, 30).transform;
        var line = go.AddComponent<UIText_line>();
        line.setInfo("a longer line of text");
        float width = go.GetComponent<Text>().preferredWidth;
        Assert.True(width > 50);
        Assert.Equal(width, bg.rect.width, 2);
        Assert.Equal(30, bg.rect.height);
        Assert.Equal("a longer line of text", line.name);
    }

    [Fact]
    public void UISlider_and_UISprite_reach_their_components()
    {
        var go = Ui("Slider");
        var slider = go.AddComponent<Slider>();
        var w = go.AddComponent<UISlider>();
        w.SetSliderValue(0.25f);
        Assert.Equal(0.25f, slider.value);
        var sprite = Ui("Sprite").AddComponent<UISprite>();
        sprite.gameObject.AddComponent<Image>();
        sprite.SetInfo("", false, "G");
        sprite.spImage = Digit(1);
        sprite.Preview();
        Assert.Same(sprite.spImage, sprite.GetComponent<Image>().sprite);
    }

    [Theory]
    [InlineData("短文本", "短文本", 0)]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十", "一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十", 0)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst\nuvwxyz", 20)]
    [InlineData("ab[cdefghijklmnopqrstuvwxyz", "ab[cdefghijklmnop\nqrstuvwxyz", 17)]
    [InlineData("ab]cdefghijklmnopqrstuvwxyz", "ab]cdefghijklmnopqrs\ntuvwxyz", 20)]
    public void CtrlText_breaks_by_length_and_brackets(string text, string shown, int index)
    {
        var go = Ui("Ctrl");
        go.AddComponent<Text>();
        var c = go.AddComponent<CtrlText>();
        c.SetTextLength(text);
        Assert.Equal(shown, go.GetComponent<Text>().text);
        Assert.Equal(index, c.Index);
    }

    [Fact]
    public void CtrlText_over_forty_characters_breaks_after_twenty_and_leaves_nineteen_on_the_second_line()
    {
        string s = new string('a', 20) + new string('b', 19) + new string('c', 5);
        string broken = CtrlText.Break(s, out int index);
        var lines = broken.Split('\n');
        Assert.Equal(new[] { 20, 19, 5 }, lines.Select(l => l.Length));
        Assert.Equal(20, index);
    }
}
