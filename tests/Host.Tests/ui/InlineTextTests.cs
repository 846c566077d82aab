using System.Numerics;
using System.Reflection;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Host.Tests.ui;

public sealed class InlineTextTests : IDisposable
{
    private readonly UiWorld _u = new();
    private readonly GameObject _root;
    private readonly SpriteGraphic _sheet0;

    private const string Main = UiWorld.MainScript + "\n" + """
        function HyperlinkClicked(a, b, c)
          note('link ' .. tostring(a) .. '|' .. tostring(b) .. '|' .. tostring(c))
          if onLink then onLink() end
        end
        function GetCityHyperLinkColor() return '#123456' end
        """;

    public InlineTextTests()
    {
        _u.Start(Main);
        _root = new GameObject("Chat", typeof(RectTransform));
        _root.AddComponent<InlineManager>();
        var g = new GameObject("Sheet0", typeof(RectTransform));
        g.transform.SetParent(_root.transform, false);
        _sheet0 = g.AddComponent<SpriteGraphic>();
        _sheet0.sheet = SpriteSheet.Create(new Texture2D(64, 32), new[] { ("smile", new Rect(0, 0, 32, 32)), ("wide", new Rect(32, 0, 32, 16)) }, "emoji");
        _sheet0.size = 30;
    }

    public void Dispose() => _u.Dispose();

    private InlineText Label(string text = null, float w = 600, bool city = false)
    {
        var go = new GameObject("Line", typeof(RectTransform));
        go.transform.SetParent(_root.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(w, 200);
        var t = go.AddComponent<InlineText>();
        t.fontSize = 20;
        t.isCityHyperLink = city;
        if (text != null) t.text = text;
        t.GetMesh();
        return t;
    }

    [Fact]
    public void A_sprite_tag_becomes_a_placeholder_drawn_by_its_sheet_and_an_unknown_one_stays_text()
    {
        var t = Label("a[0#smile]b[#wide]c[0#nothing][7#smile]");
        Assert.Equal("a<quad size=30 width=1 />b<quad size=30 width=2 />c[0#nothing][7#smile]", t.text);
        Assert.Equal(new[] { (new Vector2(30, 30), "smile"), (new Vector2(60, 30), "wide") }, t.sprites.Select(s => (s.Size, s.Tag)));
        Assert.All(t.sprites, s => Assert.True(s.placed));
        var s0 = t.sprites[0];
        Assert.Equal(30, s0.LocalPos[2].X - s0.LocalPos[0].X, 3);
        Assert.Equal(new Vector2(0, 0), s0.UVs[0]);
        Assert.Equal(new Vector2(0.5f, 1), s0.UVs[2]);
        var mesh = _sheet0.GetMesh();
        Assert.Equal(8, mesh.currentVertCount);
        t.gameObject.SetActive(false);
        Assert.Equal(0, _sheet0.GetMesh().currentVertCount);
    }

    [Fact]
    public void Sprites_follow_a_text_that_moves_and_leave_with_it()
    {
        var t = Label("[0#smile]");
        _u.Frames(1);
        float x = _sheet0.GetMesh().vertices[0].position.X;
        var manager = _root.GetComponent<InlineManager>();
        int v0 = manager.version;
        t.transform.localPosition += new Vector3(40, 0, 0);
        _u.Frames(1);
        Assert.True(manager.version > v0);
        Assert.Equal(4, _sheet0.GetMesh().currentVertCount);
        Assert.Equal(x + 40, _sheet0.GetMesh().vertices[0].position.X, 3);
        EngineObject.Destroy(t.gameObject);
        _u.Frames(1);
        Assert.Equal(0, _sheet0.GetMesh().currentVertCount);
    }

    [Theory]
    [InlineData("see [-5#Guan Yu@general@42] now", "see Guan Yu now", 5, "Guan Yu|general|42")]
    [InlineData("[-3#plain]", "plain", 3, "||")]
    [InlineData("[-#x]", "[-#x]", -1, null)]
    public void A_link_shows_its_name_and_a_click_reports_its_flags(string markup, string shown, int id, string flags)
    {
        var t = Label(markup);
        Assert.Equal(shown, t.text);
        if (id < 0) { Assert.Empty(t.hrefs); return; }
        var h = Assert.Single(t.hrefs);
        var heard = new List<(string, int)>();
        string[] second = null;
        t.OnHrefClick += (v, i) => heard.Add((v, i));
        t.OnHrefClick2 = (a, b, c) => second = new[] { a, b, c };
        Assert.False(t.ClickAt(new Vector2(-10000, 0)));
        Assert.True(t.ClickAt(h.Boxes[0].center));
        Assert.Equal(new[] { "link " + flags }, _u.Events());
        Assert.Equal(new[] { (h.Name, id) }, heard);
        Assert.Equal(flags.Split('|'), second);
    }

    [Fact]
    public void Scripts_hear_clicks_through_both_events_and_a_raising_handler_ends_only_its_own_call()
    {
        var t = Label("[-9#Luoyang@x@y]");
        t.gameObject.name = "ScriptLine";
        _u.Lua("""
            local t = CS.GameObject.Find('Chat/ScriptLine'):GetComponent('InlineText')
            t:add_OnHrefClick(function(value, id) note('one ' .. value .. ' ' .. id) end)
            t.OnHrefClick2 = function(a, b, c) error('handler broke') end
            note('flag ' .. CS.InlineText.CITY_HYPER_LINK_FLAG .. ' ' .. t.text)
            """);
        Assert.True(t.ClickAt(t.hrefs[0].Boxes[0].center));
        // The raising handler is reported as every script error is (the popup).
        Assert.Equal(new[] { "flag 99999999999999999999 Luoyang", "link Luoyang|x|y", "one Luoyang 9", "popup" }, _u.Events());
        Assert.True(_u.Logged("handler broke"));

        // A handler that replaces the text while the click is reported: the later calls still hear the clicked link.
        var heard = new List<string>();
        t.OnHrefClick += (v, i) => heard.Add(v + i);
        _u.Lua("""
            local t = CS.GameObject.Find('Chat/ScriptLine'):GetComponent('InlineText')
            t.OnHrefClick2 = function(a, b, c) note('two ' .. a) end
            onLink = function() t.text = '[-4#Changan@p@q]' end
            """);
        Assert.True(t.ClickAt(t.hrefs[0].Boxes[0].center));
        Assert.Equal(new[] { "link Luoyang|x|y", "one Luoyang 9", "two Luoyang" }, _u.Events());
        Assert.Equal(new[] { "Luoyang9" }, heard);
        Assert.Equal("Changan", t.text);
    }

    [Fact]
    public void A_link_that_wraps_gets_a_box_per_line_and_underlines_in_the_colour_before_it()
    {
        var t = Label("<color=#ff8000>[-2#a very long link name that wraps over lines]</color>", w: 120);
        t.hyperLinkUnderline = true;
        t.MarkAsDirty();
        int meshQuads = t.GetMesh().currentQuadCount;
        int glyphsOnly = Label("a very long link name that wraps over lines", w: 120).GetMesh().currentQuadCount;
        var h = Assert.Single(t.hrefs);
        Assert.True(h.Boxes.Count >= 3, $"{h.Boxes.Count} boxes, {t.lineCount} lines");
        for (int i = 1; i < h.Boxes.Count; i++) Assert.True(h.Boxes[i].yMax <= h.Boxes[i - 1].yMin + 0.01f);
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), h.underlineColor);
        Assert.Equal(glyphsOnly + h.Boxes.Count, meshQuads);
        t.HyperLinkUnderlineColor = "#00FF00";
        Assert.Equal(new Color(0, 1, 0, 1), t.hrefs[0].underlineColor);
    }

    [Fact]
    public void A_city_name_in_full_width_parentheses_becomes_a_city_link_in_the_city_colour()
    {
        var t = Label("攻打（洛阳 city!）吧", city: true);
        Assert.Equal("攻打<color=#000000>（洛阳city）</color>吧", t.text);
        var h = Assert.Single(t.hrefs);
        Assert.Equal((1, "（洛阳city）", InlineText.CITY_HYPER_LINK_FLAG, "洛阳city"), (h.Id, h.HrefFlag1, h.HrefFlag2, h.HrefFlag3));
        Assert.Equal(20, InlineText.CITY_HYPER_LINK_FLAG.Length);
        t.CityHyperLinkColor = "#AABBCC";
        Assert.Equal("攻打<color=#AABBCC>（洛阳city）</color>吧", t.text);
        // A colour the template left unusable gives way to the scripts' own.
        typeof(InlineText).GetField("_cityHyperLinkColor", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(t, "red");
        t.MarkAsDirty();
        Assert.Equal("攻打<color=#123456>（洛阳city）</color>吧", t.text);
        Assert.Equal("（!!）", Label("（!!）", city: true).text);
    }

    [Fact]
    public void A_bad_colour_is_refused_with_a_warning_and_the_old_one_stays()
    {
        var t = Label("x");
        t.CityHyperLinkColor = "#12345";
        t.HyperLinkUnderlineColor = "blue";
        Assert.Equal(("#000000", ""), (t.CityHyperLinkColor, t.HyperLinkUnderlineColor));
        Assert.True(_u.Logged("无效的城池超链接颜色格式: #12345"));
        Assert.True(_u.Logged("无效的下划线颜色格式: blue"));
    }

    [Fact]
    public void The_same_text_is_processed_once_and_a_written_newline_breaks_the_line()
    {
        var t = Label();
        t.text = "one\\ntwo";
        int n = t.processCount;
        t.text = "one\\ntwo";
        Assert.Equal(n, t.processCount);
        Assert.Equal("one\ntwo", t.text);
        t.GetMesh();
        Assert.Equal(2, t.lineCount);
        t.text = null;
        Assert.Equal("", t.text);
        t.text = "";
        Assert.Equal(n + 1, t.processCount);
    }

    [Theory]
    [InlineData("[-1#open <b>bold [0#smile")]
    [InlineData("<color=#ff0000>[-2#<b>nested [-3#inner]</b>]</color></i></b>")]
    [InlineData("[-1#]] [#] [-#] [--1#x] [-99999999999#x] [2147483648#x] <unknown>[-4#a@@b]</unknown>")]
    [InlineData("[-1#\n] [0#\n]")]
    public void Broken_markup_is_shown_sanely(string markup)
    {
        var t = Label(markup);
        Assert.NotNull(t.text);
        foreach (var h in t.hrefs) Assert.True(h.EndIndex >= h.StartIndex);
        Assert.True(t.GetMesh().currentVertCount > 0);
        Assert.False(t.ClickAt(new Vector2(99999, 99999)));
    }

    [Fact]
    public void A_flood_of_sprite_tags_draws_a_bounded_number_and_leaves_the_rest_as_text()
    {
        var t = Label(string.Concat(Enumerable.Repeat("[0#smile]", InlineText.MaxSprites + 500)), w: 1200);
        Assert.Equal(InlineText.MaxSprites, t.sprites.Count);
        Assert.EndsWith("[0#smile][0#smile]", t.text);
        // Lines cut off at the bottom draw no sprites; with room for all, every one is drawn.
        int cut = _sheet0.GetMesh().currentVertCount;
        t.verticalOverflow = Engine.Rendering.Fonts.VerticalWrapMode.Overflow;
        t.GetMesh();
        Assert.InRange(cut, 4, InlineText.MaxSprites * 4 - 4);
        Assert.Equal(InlineText.MaxSprites * 4, _sheet0.GetMesh().currentVertCount);
        Assert.True(_u.Logged($"more than {InlineText.MaxSprites} inline sprites"));
    }

    [Fact]
    public void Ten_thousand_links_are_laid_out_and_each_can_be_hit()
    {
        string markup = string.Concat(Enumerable.Range(0, 10000).Select(i => $"[-{i + 1}#L{i % 10}@a@b] "));
        var t = Label(markup, w: 1200);
        t.verticalOverflow = Engine.Rendering.Fonts.VerticalWrapMode.Overflow;
        t.GetMesh();
        Assert.Equal(10000, t.hrefs.Count);
        var last = t.hrefs[^1];
        Assert.NotEmpty(last.Boxes);
        Assert.Same(last, t.HitTest(last.Boxes[0].center));
        Assert.Same(t.hrefs[0], t.HitTest(t.hrefs[0].Boxes[0].center));
    }
}

public sealed class StringConvertUnicodeTests
{
    [Theory]
    [InlineData("A一", "\\u0041\\u4e00")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("😀", "\\ud83d\\ude00")]
    [InlineData("\uFFFF\u00e9", "\\uffff\\u00e9")]
    public void Escapes_are_lower_case_code_units_high_byte_first(string s, string expected)
    {
        Assert.Equal(expected, StringConvertUnicode.StringToUnicode(s));
        Assert.Equal(expected, StringConvertUnicode.String2Unicode(s));
    }

    [Fact]
    public void Count_and_single_escapes_follow_code_units()
    {
        var c = new StringConvertUnicode();
        Assert.Equal((2, 0, 0), (c.GetStringUnicoCount("😀"), c.GetStringUnicoCount(""), c.GetStringUnicoCount(null)));
        Assert.Equal("\\u4e8c", c.GetStringUnicoAt("一二", 1));
        Assert.Null(c.GetStringUnicoAt("一二", 2));
        Assert.Null(c.GetStringUnicoAt("一二", -1));
        Assert.Null(c.GetStringUnicoAt(null, 0));
        Assert.Equal("ab", c.SpiltWord("ab"));
    }
}

public sealed class TextPoolUtilTests : IDisposable
{
    private readonly UiWorld _u = new();

    public void Dispose() => _u.Dispose();

    [Fact]
    public void Only_a_text_from_the_pool_replaces_the_label()
    {
        _u.Start(UiWorld.MainScript + "\n" + """
            function GetStringTextPool(id)
              if id == 'num' then return 42 elseif id == 'tab' then return {} elseif id == 'boom' then error('pool broke') end
              return pool[id]
            end
            """);
        var label = new GameObject("L", typeof(RectTransform)).AddComponent<Text>();
        string Fill(string id) { label.text = "template"; TextPoolUtil.SetTextById(label, id); return label.text; }
        Assert.Equal("标题", Fill("title"));
        Assert.Equal("template", Fill("nope"));
        Assert.Equal("template", Fill("tab"));
        Assert.Equal("template", Fill("boom"));
        Assert.Equal("template", Fill(null));
        Assert.Equal("42", Fill("num"));
        TextPoolUtil.SetTextById(null, "title");
        Engine.Core.Application.Quit();
        try { Assert.Equal("template", Fill("title")); }
        finally { Engine.Core.Application.Reset(); }
    }
}

public sealed class StringConvertUnicodeSpriteTests : IDisposable
{
    private readonly UiWorld _u = new();

    public StringConvertUnicodeSpriteTests()
    {
        _u.Files["Sprites/STIMG/u4e00.png"] = Host.Tests.content.ContentWorld.Png();
        _u.Entries["Sprites/STIMG/u4e00.png"] = "{ \"address\": \"STIMGu4e00\" }";
        _u.Start();
    }

    public void Dispose() => _u.Dispose();

    [Fact]
    public void Each_character_asks_for_its_STIMG_sprite_into_the_given_group_and_missing_images_are_said()
    {
        var imgs = Enumerable.Range(0, 2).Select(i => new GameObject("D" + i, typeof(RectTransform)).AddComponent<Image>()).ToArray();
        StringConvertUnicode.Instance.GetStringUnico("一二", imgs, "Power");
        _u.Frames(3);
        Assert.NotNull(imgs[0].sprite);
        Assert.Null(imgs[1].sprite);
        Assert.Contains(_u.UI.ListArry["Power"], e => e.assetName == "STIMGu4e00");
        Assert.True(_u.Logged("STIMGu4e8c"));
        StringConvertUnicode.Instance.GetStringUnico("一二三", imgs.Take(1).ToArray(), "Power");
        Assert.True(_u.Logged("'一二三' has 3 characters but 1 images were given"));
        StringConvertUnicode.Instance.GetStringUnico("", null, "Power");
    }
}
