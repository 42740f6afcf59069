using System.Numerics;

namespace Quillmere.Presentation.Art;

/// <summary>
/// Signed distance functions (negative inside) and colour helpers behind every generated sprite.
/// Everything is single precision so that every machine rasterises the same bytes.
/// </summary>
internal static class Sdf
{
    /// <summary>Returned by <see cref="PolySdf"/> for an empty polygon: far outside anything.</summary>
    internal const float Far = 1.8446743e19f;

    internal static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    internal static float Smoothstep(float t)
    {
        t = Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    internal static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    // Rounded box from q = |p - c| - halfExtents + r, shared by the rectangle and box forms.
    internal static float RoundedQ(float qx, float qy, float r)
    {
        var outside = Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f));
        return MathF.Min(MathF.Max(qx, qy), 0f) + outside - r;
    }

    /// <summary>Rounded rectangle covering 0..w × 0..h in pixel space, corner radius r.</summary>
    internal static float RoundRectSdf(float px, float py, float w, float h, float r)
    {
        var qx = MathF.Abs(px - w / 2f) - w / 2f + r;
        var qy = MathF.Abs(py - h / 2f) - h / 2f + r;
        return RoundedQ(qx, qy, r);
    }

    /// <summary>Rounded box centred at (cx, cy), outer half-extents (bx, by), corner radius r.</summary>
    internal static float BoxSdf(float u, float v, float cx, float cy, float bx, float by, float r)
    {
        var qx = MathF.Abs(u - cx) - bx + r;
        var qy = MathF.Abs(v - cy) - by + r;
        return RoundedQ(qx, qy, r);
    }

    /// <summary>A box of half-extents (a, b) grown by r: outer half-extents (a + r, b + r).</summary>
    internal static float GrownBox(float u, float v, float cx, float cy, float a, float b, float r)
        => RoundedQ(MathF.Abs(u - cx) - a, MathF.Abs(v - cy) - b, r);

    internal static float CircleSdf(float u, float v, float cx, float cy, float r) => Length(u - cx, v - cy) - r;

    /// <summary>Capsule: distance to the segment a–b minus r.</summary>
    internal static float SegSdf(float px, float py, float ax, float ay, float bx, float by, float r)
    {
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        var len2 = bax * bax + bay * bay;
        var h = len2 > 0f ? Clamp01((pax * bax + pay * bay) / len2) : 0f;
        return Length(pax - bax * h, pay - bay * h) - r;
    }

    /// <summary>Closed polygon of x, y pairs; even-odd sign, negative inside.</summary>
    internal static float PolySdf(float px, float py, ReadOnlySpan<float> pts)
    {
        var n = pts.Length / 2;
        if (n < 1)
            return Far;
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ax = pts[2 * i], ay = pts[2 * i + 1];
            float bx = pts[2 * j], by = pts[2 * j + 1];
            float ex = ax - bx, ey = ay - by;
            float wx = px - bx, wy = py - by;
            var len2 = ex * ex + ey * ey;
            var h = len2 > 0f ? Clamp01((wx * ex + wy * ey) / len2) : 0f;
            float dx = wx - ex * h, dy = wy - ey * h;
            best = MathF.Min(best, dx * dx + dy * dy);
            if ((ay > py) != (by > py) && bx + (py - by) * (ax - bx) / (ay - by) > px)
                inside = !inside;
        }
        var d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    /// <summary>Ring arc from fromDeg to toDeg (counter-clockwise) with rounded caps.</summary>
    internal static float ArcSdf(float u, float v, float cx, float cy, float radius, float thick, float fromDeg, float toDeg)
    {
        float dx = u - cx, dy = v - cy;
        var a = MathF.Atan2(dy, dx) * (180f / MathF.PI);
        if (a < fromDeg)
            a += 360f;
        if (a <= toDeg)
            return MathF.Abs(Length(dx, dy) - radius) - thick;
        float f = fromDeg * (MathF.PI / 180f), t = toDeg * (MathF.PI / 180f);
        var d1 = Length(dx - MathF.Cos(f) * radius, dy - MathF.Sin(f) * radius);
        var d2 = Length(dx - MathF.Cos(t) * radius, dy - MathF.Sin(t) * radius);
        return MathF.Min(d1, d2) - thick;
    }

    /// <summary>Arrow head: a triangle with its tip at (tipX, tipY) pointing along dir.</summary>
    internal static float HeadSdf(float u, float v, float tipX, float tipY, float dirX, float dirY, float len, float halfW)
    {
        float nx = -dirY, ny = dirX;
        float bx = tipX - dirX * len, by = tipY - dirY * len;
        Span<float> pts = [tipX, tipY, bx + nx * halfW, by + ny * halfW, bx - nx * halfW, by - ny * halfW];
        return PolySdf(u, v, pts);
    }

    /// <summary>Exact distance to a five-pointed star, one point up, outer radius r, inner radius factor rf.</summary>
    internal static float StarSdf(float px, float py, float r, float rf)
    {
        const float k1x = 0.809017f, k1y = -0.58778524f, k2x = -0.809017f, k2y = -0.58778524f;
        px = MathF.Abs(px);
        var d1 = 2f * MathF.Max(k1x * px + k1y * py, 0f);
        px -= d1 * k1x;
        py -= d1 * k1y;
        var d2 = 2f * MathF.Max(k2x * px + k2y * py, 0f);
        px -= d2 * k2x;
        py -= d2 * k2y;
        px = MathF.Abs(px);
        py -= r;
        float bax = rf * 0.58778524f, bay = rf * 0.809017f - 1f;
        var h = Math.Clamp((px * bax + py * bay) / (bax * bax + bay * bay), 0f, r);
        var m = Length(px - bax * h, py - bay * h);
        return py * bax - px * bay >= 0f ? m : -m;
    }

    /// <summary>Middle radius and half width of the ring symbol's band, in the emblem's unit space.</summary>
    internal const float RingMiddle = 0.74f, RingHalfWidth = 0.12f;

    /// <summary>The six tile symbols; any other shape number draws the ring.</summary>
    internal static float ShapeSdf(int shape, float u, float v)
    {
        var r = Length(u, v);
        switch (shape)
        {
            case 0:
                return r - 0.82f;
            case 1:
                return (MathF.Abs(u) + MathF.Abs(v) - 0.95f) * 0.7071f;
            case 2:
            {
                var w = (v + 0.22f) * 0.5f;
                return MathF.Max(MathF.Max(0.866f * u + w, -0.866f * u + w), -(v + 0.22f)) - 0.58f;
            }
            case 3:
                // Five petals round a heart wide enough to carry the inner mark.
                return MathF.Min(r - (0.58f + 0.26f * MathF.Cos(5f * (MathF.Atan2(v, u) + MathF.PI / 2f))), r - 0.54f);
            case 4:
                return MathF.Min(MathF.Max(MathF.Abs(u) - 0.37f, MathF.Abs(v) - 0.9f),
                    MathF.Max(MathF.Abs(u) - 0.9f, MathF.Abs(v) - 0.37f));
            default:
                // A slim band: the ringed form is hollow, its mark on a filled centre of its own (see EmblemPixel).
                return MathF.Abs(r - RingMiddle) - RingHalfWidth;
        }
    }

    /// <summary>
    /// The nine inner marks of the tile emblems, one per hue in hue order, in a unit of their own (each fits
    /// the disc of radius 1): 0 dash, 1 cross, 2 upright bar, 3 ring, 4 star, 5 crescent, 6 two dots stacked,
    /// 7 two dots side by side, 8 drop-down triangle. Hues of about the same lightness got the marks that share
    /// the least ink, so such a pair still differs where colour does not help. A negative mark draws nothing.
    /// </summary>
    internal static float MarkSdf(int mark, float x, float y)
    {
        switch (mark)
        {
            case < 0:
                return Far;
            case 0:
                return GrownBox(x, y, 0f, 0f, 0.72f, 0.1f, 0.22f);
            case 1:
            {
                float a = (x + y) * 0.70710677f, b = (x - y) * 0.70710677f;
                return MathF.Min(GrownBox(a, b, 0f, 0f, 0.8f, 0.06f, 0.18f), GrownBox(a, b, 0f, 0f, 0.06f, 0.8f, 0.18f));
            }
            case 2:
                return GrownBox(x, y, 0f, 0f, 0.1f, 0.72f, 0.22f);
            case 3:
                return MathF.Abs(Length(x, y) - 0.64f) - 0.26f;
            case 4:
                return StarSdf(x, y + 0.1f, 1.08f, 0.5f) - 0.04f;
            case 5:
                return MathF.Max(CircleSdf(x, y, -0.08f, 0f, 0.88f), -CircleSdf(x, y, 0.34f, 0.22f, 0.68f));
            case 6:
                return MathF.Min(CircleSdf(x, y, 0f, -0.5f, 0.4f), CircleSdf(x, y, 0f, 0.5f, 0.4f));
            case 7:
                return MathF.Min(CircleSdf(x, y, -0.5f, 0f, 0.4f), CircleSdf(x, y, 0.5f, 0f, 0.4f));
            default:
            {
                var w = (0.22f - y) * 0.5f;
                return MathF.Max(MathF.Max(0.866f * x + w, -0.866f * x + w), y - 0.22f) - 0.5f;
            }
        }
    }

    /// <summary>White with the alpha clamped to 0..1.</summary>
    internal static Vector4 White(float a) => new(1f, 1f, 1f, Clamp01(a));

    /// <summary>Source-over of non-premultiplied colours with coverage a.</summary>
    internal static Vector4 Over(Vector4 dst, Vector4 src, float a)
    {
        if (a <= 0f)
            return dst;
        if (a > 1f)
            a = 1f;
        var outA = a + dst.W * (1f - a);
        var keep = dst.W * (1f - a);
        return new Vector4(
            (src.X * a + dst.X * keep) / outA,
            (src.Y * a + dst.Y * keep) / outA,
            (src.Z * a + dst.Z * keep) / outA,
            outA);
    }

    /// <summary>Coverage of a one-pixel soft edge for distance d with pixel size p.</summary>
    internal static float Coverage(float d, float p) => Clamp01(0.5f - d / p);

    internal static Vector4 Rgb(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    internal static Vector4 Scale(Vector4 c, float f) => new(c.X * f, c.Y * f, c.Z * f, c.W);

    internal static Vector4 TowardWhite(Vector4 c, float f) => new(c.X + (1f - c.X) * f, c.Y + (1f - c.Y) * f, c.Z + (1f - c.Z) * f, c.W);

    internal static Vector4 WithAlpha(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);
}
