using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Ui;

public class ImageTests : UiTestBase
{
    private static Sprite Sprite32(Vector4 border = default)
    {
        var t = new Texture2D(32, 32);
        t.Fill(Color.white);
        return Sprite.Create(t, 100f, border);
    }

    private Image Make(Vector2 size, Sprite s = null)
    {
        var img = Box(root, "Image", Vector2.Zero, size).GetComponent<Image>();
        img.sprite = s;
        return img;
    }

    // Area covered by the mesh's quads (each quad split into two triangles, as drawn).
    private static float Area(VertexHelper m)
    {
        float a = 0;
        for (int i = 0; i < m.currentVertCount; i += 4)
        {
            var p = new[] { m.vertices[i].position, m.vertices[i + 1].position, m.vertices[i + 2].position, m.vertices[i + 3].position };
            a += MathF.Abs(Cross(p[1] - p[0], p[2] - p[0])) / 2 + MathF.Abs(Cross(p[2] - p[0], p[3] - p[0])) / 2;
        }
        return a;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0.3f, 0)]
    [InlineData(Image.FillMethod.Vertical, 0.8f, 1)]
    [InlineData(Image.FillMethod.Radial90, 0.5f, 0)]
    [InlineData(Image.FillMethod.Radial180, 0.25f, 2)]
    [InlineData(Image.FillMethod.Radial360, 0.65f, 0)]
    [InlineData(Image.FillMethod.Radial360, 0.1f, 3)]
    public void Filled_images_cover_the_fill_amount(Image.FillMethod method, float amount, int origin)
    {
        var img = Make(new Vector2(100, 100));
        img.type = Image.Type.Filled; img.fillMethod = method; img.fillAmount = amount; img.fillOrigin = origin;
        float area = Area(img.GetMesh());
        // Radial fills sweep an angle, so on a square the covered share differs from the angle share except at the halves and quarters.
        float expected = method is Image.FillMethod.Horizontal or Image.FillMethod.Vertical ? amount * 10000 : RadialArea(method, amount);
        Assert.Equal(expected, area, 0);
    }

    private static float RadialArea(Image.FillMethod m, float amount) => (m, amount) switch
    {
        (Image.FillMethod.Radial90, 0.5f) => 5000,
        // From the top edge's middle, 45° down from the right-pointing edge.
        (Image.FillMethod.Radial180, 0.25f) => 1250,
        // From the bottom clockwise: the left half, then the upper-right quarter down to 36° above the horizontal.
        (Image.FillMethod.Radial360, 0.65f) => 5000 + 2500 - Wedge(36),
        (Image.FillMethod.Radial360, 0.1f) => Wedge(36),
        _ => throw new ArgumentException("no expected area"),
    };

    // Area of the wedge from a horizontal ray to a ray at the given angle (below 45°) on a 100x100 square from its centre.
    private static float Wedge(float deg) => 50 * 50 * MathF.Tan(deg * MathF.PI / 180f) / 2;

    [Fact]
    public void Sliced_images_keep_their_corners_and_shrink_borders_that_do_not_fit()
    {
        var img = Make(new Vector2(200, 100), Sprite32(new Vector4(8, 8, 8, 8)));
        img.type = Image.Type.Sliced;
        var m = img.GetMesh();
        Assert.Equal(9, m.currentQuadCount);
        Assert.Equal(new Vector2(-100, -50), m.vertices[0].position);
        Assert.Equal(new Vector2(-92, -42), m.vertices[2].position);
        img.fillCenter = false;
        Assert.Equal(8, img.GetMesh().currentQuadCount);
        img.rectTransform.sizeDelta = new Vector2(10, 10);
        m = img.GetMesh();
        Assert.Equal(100, Area(m), 1);
    }

    [Fact]
    public void Tiled_images_repeat_and_cut_the_last_tile()
    {
        var img = Make(new Vector2(80, 40), Sprite32());
        img.type = Image.Type.Tiled;
        var m = img.GetMesh();
        Assert.Equal(6, m.currentQuadCount);
        Assert.Equal(3200, Area(m), 1);
        img.rectTransform.sizeDelta = new Vector2(100000, 100000);
        Assert.InRange(img.GetMesh().currentQuadCount, 1, Image.MaxTiles + 200);
    }

    [Fact]
    public void Preserve_aspect_and_native_size_follow_the_sprite()
    {
        var t = new Texture2D(64, 32);
        var img = Make(new Vector2(100, 100), Sprite.Create(t));
        img.preserveAspect = true;
        Assert.Equal(5000, Area(img.GetMesh()), 1);
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.rectTransform.sizeDelta);
        Assert.Equal((64f, 32f), (img.preferredWidth, img.preferredHeight));
    }

    [Fact]
    public void Empty_sprites_and_bad_fill_values_draw_nothing_and_log_once()
    {
        var t = new Texture2D(16, 16);
        var img = Make(new Vector2(50, 50), Sprite.Create(t, new Rect(20, 20, 10, 10), new Vector2(0.5f, 0.5f)));
        Assert.Equal(0, img.GetMesh().currentVertCount);
        img.SetVerticesDirty();
        img.GetMesh();
        Assert.Single(warnings);
        img.sprite = null;
        img.type = Image.Type.Filled;
        img.fillAmount = float.NaN;
        Assert.Equal(0, img.GetMesh().currentVertCount);
        Assert.Throws<ArgumentNullException>(() => Sprite.Create(null));
    }

    [Fact]
    public void Alpha_hit_threshold_ignores_transparent_pixels()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, new Color(1, 1, 1, 0)); t.SetPixel(1, 0, Color.white); t.Apply();
        var img = Make(new Vector2(100, 100), Sprite.Create(t));
        img.alphaHitTestMinimumThreshold = 0.5f;
        Assert.False(img.Raycast(new Vector2(640 - 25, 360), null));
        Assert.True(img.Raycast(new Vector2(640 + 25, 360), null));
    }

    [Fact]
    public void Textures_decode_from_png_bytes_and_bad_bytes_give_null_with_a_log_line()
    {
        var png = TinyPng.RedPixel();
        var tex = Texture2D.FromImageBytes(png, "red");
        Assert.NotNull(tex);
        Assert.Equal((1, 1), (tex.width, tex.height));
        Assert.Equal(Color.red, tex.GetPixel(0, 0));
        Assert.Null(Texture2D.FromImageBytes(new byte[] { 1, 2, 3, 4 }, "junk"));
        Assert.Null(Texture2D.FromImageBytes(null, "none"));
        Assert.Equal(2, warnings.Count);
        Assert.False(tex.LoadImage(new byte[] { 9 }));
        Assert.Equal((1, 1), (tex.width, tex.height));
    }
}

/// <summary>Builds a PNG in memory (stored zlib blocks) so tests need no picture files.</summary>
internal static class TinyPng
{
    public static byte[] RedPixel()
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(ms, "IHDR", new byte[] { 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0 });
        var raw = new byte[] { 0, 255, 0, 0, 255 };
        using var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, true)) zs.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = BitConverter.GetBytes(data.Length); Array.Reverse(len);
        s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = BitConverter.GetBytes(Crc(td)); Array.Reverse(crc);
        s.Write(crc);
    }

    private static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
