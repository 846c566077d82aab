using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Fonts;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui;

public class TextGeometryTests : UiTestBase
{
    private static TextSettings Plain(bool rich = true, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) => new()
    {
        font = null, fontSize = 20, lineSpacing = 1, alignment = TextAnchor.UpperLeft, horizontalOverflow = wrap,
        verticalOverflow = VerticalWrapMode.Overflow, richText = rich, color = Color32.From(Color.white), pixelScale = 1,
    };

    [Fact]
    public void Every_drawn_glyph_has_its_quad_vertex_and_line_and_skips_tags_and_blanks()
    {
        var layout = new TextLayout();
        var mesh = new VertexHelper();
        const string s = "ab <color=#ff0000>cd</color>\ne";
        layout.Layout(s, Plain(), new Rect(0, 0, 400, 200), mesh);
        var chars = layout.characters.ToArray();
        Assert.Equal(new[] { 0, 1, 2, 18, 19, 29 }, chars.Select(c => c.index));
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 1 }, chars.Select(c => c.line));
        Assert.Equal(-1, chars[2].vertex);
        Assert.Equal(new[] { 0, 4, 8, 12, 16 }, chars.Where(c => c.vertex >= 0).Select(c => c.vertex));
        Assert.Equal(5, mesh.currentQuadCount);
        foreach (var c in chars.Where(c => c.vertex >= 0))
        {
            var v = mesh.vertices[c.vertex].position;
            Assert.Equal(c.quad.xMin, v.X, 3);
            Assert.Equal(c.quad.yMin, v.Y, 3);
            Assert.InRange(c.quad.xMin, c.box.xMin - 3, c.box.xMax);
        }
        for (int i = 1; i < 5; i++) Assert.Equal(chars[i - 1].x + chars[i - 1].advance, chars[i].x, 3);
        var lines = layout.lines.ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Equal((0, 30), (lines[0].startIndex, lines[1].endIndex));
        Assert.Equal(lines[0].top - lines[0].height, lines[1].top, 3);
        Assert.Equal(chars[5].box.yMax, lines[1].top, 3);
    }

    [Fact]
    public void Wrapped_lines_and_surrogate_pairs_map_back_to_the_string()
    {
        var layout = new TextLayout();
        layout.Layout("aaaa bbbb 😀x", Plain(), new Rect(0, 0, 60, 400), null);
        var lines = layout.lines.ToArray();
        Assert.True(lines.Length >= 2);
        var chars = layout.characters.ToArray();
        var emoji = chars.Single(c => c.index == 10);
        Assert.Equal(2, emoji.length);
        Assert.Equal(12, chars[^1].index);
        for (int i = 1; i < lines.Length; i++) Assert.True(lines[i].startIndex >= lines[i - 1].endIndex);
        Assert.All(chars, c => Assert.Equal(c.line, Array.FindLastIndex(lines, l => l.startIndex <= c.index)));
    }

    [Theory]
    [InlineData("<quad size=30 width=1 />", 30f, 30f)]
    [InlineData("<quad width=2 size=10>", 20f, 10f)]
    [InlineData("<QUAD size=\"16\"/>", 16f, 16f)]
    public void A_quad_tag_leaves_room_for_a_picture(string tag, float width, float height)
    {
        var layout = new TextLayout();
        var mesh = new VertexHelper();
        layout.Layout("a" + tag + "b", Plain(), new Rect(0, 0, 400, 200), mesh);
        var chars = layout.characters.ToArray();
        Assert.Equal(3, chars.Length);
        var q = chars[1];
        Assert.True(q.isQuad);
        Assert.Equal((1, tag.Length), (q.index, q.length));
        Assert.Equal(-1, q.vertex);
        Assert.Equal(width, q.advance, 3);
        Assert.Equal((width, height), (q.quad.width, q.quad.height));
        Assert.Equal(q.x + q.advance, chars[2].x, 3);
        Assert.Equal(2, mesh.currentQuadCount);
    }

    [Theory]
    [InlineData("<quad size=0>")]
    [InlineData("<quad size=abc>")]
    [InlineData("<quad colour=1>")]
    [InlineData("<quadrant>")]
    public void A_malformed_quad_tag_stays_text(string tag)
    {
        var layout = new TextLayout();
        layout.Layout(tag, Plain(), new Rect(0, 0, 800, 200), null);
        Assert.Equal(tag.Length, layout.characters.Length);
        Assert.DoesNotContain(layout.characters.ToArray(), c => c.isQuad);
    }

    [Fact]
    public void Trailing_blanks_are_placed_and_empty_text_has_one_line()
    {
        var layout = new TextLayout();
        layout.Layout("ab  ", Plain(), new Rect(0, 0, 400, 100), null);
        var chars = layout.characters.ToArray();
        Assert.Equal(4, chars.Length);
        Assert.True(chars[3].x > chars[1].x + chars[1].advance);
        Assert.Equal(4, layout.lines[0].endIndex);
        layout.Layout("", Plain(), new Rect(0, 0, 400, 100), null);
        Assert.Equal(0, layout.characters.Length);
        Assert.Equal(1, layout.lines.Length);
    }

    [Fact]
    public void A_label_clears_its_geometry_when_emptied()
    {
        var t = Box(root, "T", Vector2.Zero, new Vector2(300, 60), false).gameObject.AddComponent<Probe>();
        t.text = "hello";
        t.GetMesh();
        Assert.Equal(5, t.Count);
        t.text = "";
        t.GetMesh();
        Assert.Equal(0, t.Count);
    }

    [Fact]
    public void Laying_out_again_allocates_nothing_once_warm()
    {
        var layout = new TextLayout();
        var mesh = new VertexHelper();
        string s = string.Concat(Enumerable.Repeat("word <b>bold</b> 字 <quad size=20 width=1 /> ", 60));
        var st = Plain();
        for (int i = 0; i < 3; i++) { mesh.Clear(); layout.Layout(s, st, new Rect(0, 0, 500, 2000), mesh); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { mesh.Clear(); layout.Layout(s, st, new Rect(0, 0, 500 - i, 2000), mesh); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Probe : Text
    {
        public int Count => layout.characters.Length;
    }
}
