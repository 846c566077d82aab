/*
 * Turns a rectangle, texture coordinates and a tint into the quads and triangles of sliced, tiled
 * and filled images. Image.OnPopulateMesh clears the vertex helper and picks the method; the code
 * here only appends to that helper and keeps nothing between calls. A linear fill ends as one
 * quad, while a partial radial fill is reduced to a centre, a start angle and a signed sweep, from
 * which Fan builds triangles. Angles are in degrees, counterclockwise from the x axis with y up,
 * so a negative sweep runs clockwise.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Geometry of the image types: sliced nine-patch, tiles, linear and radial fills.</summary>
internal static class ImageMesh
{
    /// <summary>Nine quads; border = left, bottom, right, top in canvas units.</summary>
    public static void Sliced(VertexHelper vh, Rect r, Sprite s, Vector4 border, bool fillCenter, Color32 c)
    {
        var o = s.outerUV; var i = s.innerUV;
        // Four cut lines per axis bound three columns and three rows, and the same index picks the
        // matching texture cut. With a width of 100 and side borders of 10 they lie at 0, 10, 90
        // and 100 from the left edge. Image.Border has already shrunk borders too wide for the
        // rectangle, which keeps the cuts in order.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + border.X, r.xMax - border.Z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + border.Y, r.yMax - border.W, r.yMax };
        Span<float> us = stackalloc float[] { o.X, i.X, i.Z, o.Z };
        Span<float> vs = stackalloc float[] { o.Y, i.Y, i.W, o.W };
        for (int x = 0; x < 3; x++)
        for (int y = 0; y < 3; y++)
        {
            if (x == 1 && y == 1 && !fillCenter) continue;
            // A zero border, or borders that use up the whole width or height, leave empty cells
            // that need no quad.
            if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
            vh.AddRect(xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
        }
    }

    /// <summary>The sprite repeated from the bottom-left; the last row and column are cut (uv cut to match).</summary>
    public static void Tiled(VertexHelper vh, Rect r, Sprite s, Vector2 tile, Color32 c)
    {
        var o = s.outerUV;
        // Written as a negated comparison so that NaN is rejected too; a step of zero would never
        // end the loops below.
        if (!(tile.X > 0) || !(tile.Y > 0)) return;
        // Tiny tiles on a big rectangle would make millions of quads: grow the tile instead.
        float nx = MathF.Ceiling(r.width / tile.X), ny = MathF.Ceiling(r.height / tile.Y);
        if (nx * ny > Image.MaxTiles)
        {
            // The count falls with the square of the tile size, hence the root: 128 by 128 tiles
            // give 16384 / 4096 = 4, so the tile doubles and 64 by 64 remain.
            float f = MathF.Sqrt(nx * ny / Image.MaxTiles);
            tile *= f;
        }
        // The small margin stops rounding in the repeated additions from adding a sliver row at
        // the top edge.
        for (float y = r.yMin; y < r.yMax - 1e-4f; y += tile.Y)
        {
            float y1 = MathF.Min(y + tile.Y, r.yMax), fv = (y1 - y) / tile.Y;
            for (float x = r.xMin; x < r.xMax - 1e-4f; x += tile.X)
            {
                float x1 = MathF.Min(x + tile.X, r.xMax), fu = (x1 - x) / tile.X;
                vh.AddRect(x, y, x1, y1, o.X, o.Y, o.X + (o.Z - o.X) * fu, o.Y + (o.W - o.Y) * fv, c);
            }
        }
    }

    /// <summary>A filled image: part of the rectangle by fill amount, linear or radial.</summary>
    public static void Filled(VertexHelper vh, Rect r, Vector4 uv, Image.FillMethod method, float amount, int origin, bool clockwise, Color32 c)
    {
        if (amount <= 0) return;
        switch (method)
        {
            case Image.FillMethod.Horizontal:
            {
                float w = r.width * amount, du = (uv.Z - uv.X) * amount;
                // The texture is cut by the same share as the rectangle, so the fill uncovers the
                // sprite instead of squeezing it.
                if (origin == 1) vh.AddRect(r.xMax - w, r.yMin, r.xMax, r.yMax, uv.Z - du, uv.Y, uv.Z, uv.W, c);
                else vh.AddRect(r.xMin, r.yMin, r.xMin + w, r.yMax, uv.X, uv.Y, uv.X + du, uv.W, c);
                return;
            }
            case Image.FillMethod.Vertical:
            {
                float h = r.height * amount, dv = (uv.W - uv.Y) * amount;
                if (origin == 1) vh.AddRect(r.xMin, r.yMax - h, r.xMax, r.yMax, uv.X, uv.W - dv, uv.Z, uv.W, c);
                else vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMin + h, uv.X, uv.Y, uv.Z, uv.Y + dv, c);
                return;
            }
        }
        if (amount >= 1) { vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, uv.X, uv.Y, uv.Z, uv.W, c); return; }
        Vector2 center; float low, span;
        // Wraps radial origins into 0..3 (5 becomes 1), so the last arm of each switch below
        // stands for 3.
        origin &= 3;
        switch (method)
        {
            case Image.FillMethod.Radial90:
                center = origin switch { 0 => new(r.xMin, r.yMin), 1 => new(r.xMin, r.yMax), 2 => new(r.xMax, r.yMax), _ => new(r.xMax, r.yMin) };
                low = origin switch { 0 => 0, 1 => -90, 2 => 180, _ => 90 };
                span = 90;
                break;
            case Image.FillMethod.Radial180:
                center = origin switch { 0 => new(r.center.X, r.yMin), 1 => new(r.xMin, r.center.Y), 2 => new(r.center.X, r.yMax), _ => new(r.xMax, r.center.Y) };
                low = origin switch { 0 => 0, 1 => -90, 2 => 180, _ => 90 };
                span = 180;
                break;
            default:
                center = r.center;
                low = origin switch { 0 => -90, 1 => 180, 2 => 90, _ => 0 };
                span = 360;
                break;
        }
        // Clockwise runs from the high end of the range downwards; for a full circle both ends are the origin.
        float start = clockwise ? (span >= 360 ? low : low + span) : low;
        // Radial90 from origin 0, clockwise at amount 0.5, starts at 90 and sweeps -45, ending at
        // 45 degrees.
        float sweep = (clockwise ? -1 : 1) * span * amount;
        Fan(vh, r, uv, center, start, sweep, c);
    }

    private static void Fan(VertexHelper vh, Rect r, Vector4 uv, Vector2 center, float startDeg, float sweepDeg, Color32 c)
    {
        // Start, end and at most four corners make six points, so eight slots are enough.
        Span<Vector2> pts = stackalloc Vector2[8];
        Span<float> keys = stackalloc float[8];
        int n = 0;
        pts[n] = RayToRect(r, center, startDeg); keys[n++] = 0;
        float dir = MathF.Sign(sweepDeg), total = MathF.Abs(sweepDeg);
        Span<Vector2> corners = stackalloc Vector2[] { new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin) };
        foreach (var k in corners)
        {
            var d = k - center;
            // A quarter fill is centred on a corner, which has no direction from itself.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees travelled from the start in the sweep's direction, wrapped to 0..360:
            // clockwise from 90, a corner at 135 gives -45 and becomes 315.
            float rel = ((a - startDeg) * dir % 360 + 360) % 360;
            // Corners inside the sweep must be points, or the outline would cut across them; those
            // at either end would repeat the start or end point.
            if (rel > 1e-3f && rel < total - 1e-3f) { pts[n] = k; keys[n++] = rel; }
        }
        pts[n] = RayToRect(r, center, startDeg + sweepDeg); keys[n++] = total;
        // Insertion sort by angle from the start: at most six points.
        for (int i = 1; i < n; i++)
            for (int j = i; j > 0 && keys[j] < keys[j - 1]; j--)
            {
                (keys[j], keys[j - 1]) = (keys[j - 1], keys[j]);
                (pts[j], pts[j - 1]) = (pts[j - 1], pts[j]);
            }
        var cv = Vert(r, uv, center, c);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = Vert(r, uv, pts[i], c);
            var b = Vert(r, uv, pts[i + 1], c);
            // Swapping the points for a counterclockwise sweep gives both directions the same
            // winding.
            if (dir < 0) vh.AddTriangle(cv, a, b); else vh.AddTriangle(cv, b, a);
        }
    }

    private static UiVertex Vert(Rect r, Vector4 uv, Vector2 p, Color32 c)
    {
        float u = r.width > 0 ? (p.X - r.x) / r.width : 0, v = r.height > 0 ? (p.Y - r.y) / r.height : 0;
        return new UiVertex(p, new Vector2(uv.X + (uv.Z - uv.X) * u, uv.Y + (uv.W - uv.Y) * v), c);
    }

    private static Vector2 RayToRect(Rect r, Vector2 c, float deg)
    {
        float a = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        // The nearest edge ahead of the ray wins. Near-zero components are skipped because the
        // cosine of 90 degrees comes out as a tiny nonzero number, and with the centre on the left
        // edge that could give a distance of 0 and collapse the point onto the centre.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}
