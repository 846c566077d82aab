using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Fonts;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui;

public class TextTests : UiTestBase
{
    private Text Make(string s, Vector2 size, int fontSize = 20)
    {
        var t = Box(root, "Text", Vector2.Zero, size, false).gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.text = s;
        return t;
    }

    private static (float x0, float y0, float x1, float y1) Bounds(VertexHelper m)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < m.currentVertCount; i++)
        {
            var p = m.vertices[i].position;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_inside_the_width_and_overflow_keeps_one_line()
    {
        var t = Make("the quick brown fox jumps over the lazy dog", new Vector2(120, 400));
        var m = t.GetMesh();
        Assert.True(t.lineCount >= 3);
        var b = Bounds(m);
        Assert.True(b.x1 - b.x0 <= 120.5f);
        Assert.Equal(35, m.currentQuadCount);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.GetMesh();
        Assert.Equal(1, t.lineCount);
        Assert.True(t.preferredWidth > 120);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor align, int hx, int vy)
    {
        var t = Make("Hi", new Vector2(300, 200), 30);
        t.alignment = align;
        var b = Bounds(t.GetMesh());
        float cx = (b.x0 + b.x1) / 2, cy = (b.y0 + b.y1) / 2;
        if (hx < 0) Assert.True(b.x0 < -140); else if (hx > 0) Assert.True(b.x1 > 140); else Assert.InRange(cx, -5, 5);
        if (vy > 0) Assert.True(b.y1 > 80); else if (vy < 0) Assert.True(b.y0 < -80); else Assert.InRange(cy, -12, 12);
    }

    [Fact]
    public void Chinese_wraps_between_characters_and_punctuation_never_starts_a_line()
    {
        var t = Make("中文中文中文，中文", new Vector2(130, 400), 20);
        var layout = new TextLayout();
        var s = new TextSettings { fontSize = 20, lineSpacing = 1, horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Overflow, color = Color32.white, pixelScale = 1 };
        layout.Layout("中文中文中文，中文", s, new Rect(0, 0, 130, 400), null);
        Assert.True(layout.lineCount >= 2);
        Assert.True(layout.width <= 130.5f);
        // Six ideographs are 120 wide: the comma would start line two, so the sixth ideograph moves down with it.
        var size = layout.Measure("中文中文中文，中文", s, 130);
        Assert.InRange(size.X, 90, 110);
        Assert.True(t.GetMesh().currentQuadCount == 9);
    }

    [Fact]
    public void Characters_no_font_has_still_draw_something()
    {
        var t = Make("a\uE000b\U0001F600", new Vector2(300, 50));
        Assert.Equal(4, t.GetMesh().currentQuadCount);
        Assert.Empty(errors);
    }

    [Fact]
    public void Rich_text_tags_colour_size_and_style_runs_and_bad_tags_stay_as_text()
    {
        var t = Make("<color=#FF0000FF>r</color>g", new Vector2(300, 60));
        t.color = Color.white;
        var m = t.GetMesh();
        Assert.Equal(2, m.currentQuadCount);
        Assert.Equal(new Color32(255, 0, 0, 255), m.vertices[0].color);
        Assert.Equal(Color32.white, m.vertices[4].color);
        t.text = "<size=40>B</size>b";
        m = t.GetMesh();
        float h0 = m.vertices[1].position.Y - m.vertices[0].position.Y;
        float h1 = m.vertices[5].position.Y - m.vertices[4].position.Y;
        Assert.True(h0 > h1 * 1.5f);
        t.text = "<colour=red>x</b>";
        Assert.Equal(17, t.GetMesh().currentQuadCount);
        t.supportRichText = false;
        t.text = "<b>x</b>";
        Assert.Equal(8, t.GetMesh().currentQuadCount);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var t = Make("a sentence that needs shrinking", new Vector2(150, 40), 40);
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 6; t.resizeTextMaxSize = 40;
        t.GetMesh();
        Assert.InRange(t.cachedFontSize, 6, 20);
        var layout = new TextLayout();
        var s = new TextSettings { fontSize = t.cachedFontSize + 1, lineSpacing = 1, color = Color32.white, pixelScale = 1 };
        layout.Layout(t.text, s, new Rect(-75, -20, 150, 40), null);
        Assert.False(layout.fits);
    }

    [Fact]
    public void Vertical_truncation_drops_lines_below_the_rectangle_but_keeps_the_first()
    {
        var t = Make("one\ntwo\nthree\nfour", new Vector2(200, 50), 20);
        t.GetMesh();
        Assert.Equal(2, t.lineCount);
        t.rectTransform.sizeDelta = new Vector2(200, 5);
        t.GetMesh();
        Assert.Equal(1, t.lineCount);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.GetMesh();
        Assert.Equal(4, t.lineCount);
        Assert.True(t.preferredHeight > 80);
    }

    [Fact]
    public void Line_spacing_scales_the_height()
    {
        var t = Make("one\ntwo", new Vector2(200, 500), 20);
        float h1 = t.preferredHeight;
        t.lineSpacing = 2;
        Assert.Equal(h1 * 2, t.preferredHeight, 2);
    }

    [Fact]
    public void A_text_of_100000_characters_lays_out_and_is_cut_to_its_rectangle()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < 100_000; i++) sb.Append(i % 7 == 6 ? ' ' : (char)('a' + i % 26));
        var t = Make(sb.ToString(), new Vector2(800, 600), 14);
        Frames(2);
        Assert.InRange(t.GetMesh().currentQuadCount, 100, 100_000);
        t.text = new string('中', 100_000);
        Frames(1);
        Assert.True(t.GetMesh().currentQuadCount > 100);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_missing_font_file_falls_back_to_the_fallback_chain()
    {
        var font = Font.FromBytes(new byte[] { 1, 2, 3 }, "broken");
        Assert.Null(font);
        var t = Make("abc 中", new Vector2(300, 50));
        t.font = new Font("empty", null);
        Assert.Equal(4, t.GetMesh().currentQuadCount);
        Assert.Empty(errors);
    }

    [Fact]
    public void Changing_the_canvas_scale_rebuilds_text_at_the_new_pixel_size()
    {
        var t = Make("scale", new Vector2(300, 50));
        Frames(1);
        int before = t.geometryRebuilds;
        Frames(2);
        Assert.Equal(before, t.geometryRebuilds);
        canvasGo.AddComponent<CanvasScaler>().uiScaleMode = ScaleMode.ConstantPixelSize;
        canvasGo.GetComponent<CanvasScaler>().scaleFactor = 2;
        Frames(1);
        Assert.True(t.geometryRebuilds > before);
    }
}
