using System.Numerics;
using Quillmere.Engine;
using static Quillmere.Presentation.Art.Sdf;

namespace Quillmere.Presentation.Art;

/// <summary>
/// The pixel functions of the interface, effect and tile sprites that <see cref="ProceduralArt"/> renders and caches.
/// (x, y) is a texel, y = 0 the bottom row.
/// </summary>
internal static class ArtPixels
{
    internal static float UnitU(int x, int w) => 2f * (x + 0.5f) / w - 1f;

    internal static float UnitV(int y, int h) => 2f * (y + 0.5f) / h - 1f;

    internal static float CentreDistance(int x, int y, float cx, float cy) => Length(x + 0.5f - cx, y + 0.5f - cy);

    internal static Vector4 RoundedPixel(int x, int y) => White(0.5f - RoundedDistance(x, y));

    internal static Vector4 RoundedGlossPixel(int x, int y)
    {
        var d = RoundedDistance(x, y);
        var s = Smoothstep((y + 0.5f) / 64f);
        return White((0.5f - d) * (s + (1f - s) * 0.35f));
    }

    // The rounded panel's outline alone, 7 pixels wide: a frame that leaves what it surrounds untouched.
    internal static Vector4 RoundedRingPixel(int x, int y)
    {
        var d = RoundedDistance(x, y);
        return White(MathF.Min(0.5f - d, 7.5f + d));
    }

    internal static float RoundedDistance(int x, int y)
        => RoundedQ(MathF.Abs(x + 0.5f - 32f) - 10f, MathF.Abs(y + 0.5f - 32f) - 10f, 22f);

    internal static Vector4 PillPixel(int x, int y)
        => White(0.5f - RoundedQ(MathF.Abs(x + 0.5f - 16f) - 1f, MathF.Abs(y + 0.5f - 16f) - 1f, 15f));

    internal static Vector4 CirclePixel(int x, int y) => White(0.5f - (CentreDistance(x, y, 32f, 32f) - 31f));

    internal static Vector4 GlowPixel(int x, int y)
    {
        var k = Clamp01(1f - CentreDistance(x, y, 32f, 32f) / 32f);
        return White(k * k);
    }

    internal static Vector4 SparklePixel(int x, int y)
    {
        float u = UnitU(x, 64), v = UnitV(y, 64);
        var astroid = Clamp01((1f - (MathF.Sqrt(MathF.Abs(u)) + MathF.Sqrt(MathF.Abs(v)))) * 3f);
        var glow = Clamp01(1f - 2.2f * Length(u, v));
        return White(MathF.Max(astroid, glow));
    }

    internal static Vector4 PetalPixel(int x, int y)
    {
        float u = UnitU(x, 64), v = UnitV(y, 64);
        var k = u > 0f ? 1f : 0.6f;
        return White((1f - (u * u / 0.3f + v * v / 0.95f)) * 4f * (1f - k * 0.35f * MathF.Abs(v)));
    }

    internal static Vector4 StarPixel(int x, int y)
        => White(Coverage(StarSdf(UnitU(x, 64), UnitV(y, 64) + 0.08f, 0.92f, 0.42f), 1f / 32f));

    // The shared tile outline: fills the 100 × 120 texture with 20-pixel corners.
    internal static float TileDistance(float xc, float yc)
        => RoundedQ(MathF.Abs(xc - 50f) - 30f, MathF.Abs(yc - 60f) - 40f, 20f);

    internal static Vector4 TileBodyPixel(int x, int y)
    {
        float xc = x + 0.5f, yc = y + 0.5f;
        var d = TileDistance(xc, yc);
        var a = Clamp01(0.5f - d);
        if (a <= 0f)
            return Vector4.Zero;
        var g = yc / 120f;
        Vector4 c;
        if (d > -7f)
        {
            c = Rgb(0.6f + 0.28f * g, 0.74f + 0.21f * g, 0.93f + 0.07f * g);
            if (d > -2f)
                c = Scale(c, 0.92f);
        }
        else
        {
            var m = Smoothstep(g);
            c = Rgb(0.93f + 0.07f * m, 0.935f + 0.065f * m, 0.95f + 0.04f * m);
            if (g < 0.5f)
                c = Scale(c, 0.955f + 0.045f * Clamp01((d + 12f) / 5f));
            float t = (xc - 30f) / 30f, s = (yc - 100.8f) / 10.8f;
            c = TowardWhite(c, Clamp01(1f - (t * t + s * s)) * 0.9f);
        }
        return WithAlpha(c, a);
    }

    internal static Vector4 TileSlabPixel(int x, int y)
    {
        float xc = x + 0.5f, yc = y + 0.5f;
        var d = TileDistance(xc, yc);
        var a = Clamp01(0.5f - d);
        if (a <= 0f)
            return Vector4.Zero;
        var g = yc / 120f;
        var c = Rgb(0.4f + 0.22f * g, 0.5f + 0.22f * g, 0.68f + 0.2f * g);
        if (d > -3f)
            c = Scale(c, 0.85f);
        return WithAlpha(c, a);
    }

    internal static Vector4 TileFlatPixel(int x, int y)
    {
        var a = Clamp01(0.5f - TileDistance(x + 0.5f, y + 0.5f));
        return a <= 0f ? Vector4.Zero : White(a);
    }

    internal static Vector4 IcePixel(int x, int y)
    {
        float xc = x + 0.5f, yc = y + 0.5f;
        var d = TileDistance(xc, yc);
        var cov = Clamp01(0.5f - d);
        if (cov <= 0f)
            return Vector4.Zero;
        var crack = (yc > 36f && yc < 96f && MathF.Abs(0.85f * (xc - 38f) + 0.52f * (yc - 70f)) < 1.1f)
            || (yc > 20f && yc < 74f && MathF.Abs(0.55f * (xc - 66f) - 0.83f * (yc - 42f)) < 1.0f);
        if (crack)
            return White(cov * 0.95f);
        var o = Clamp01(yc / 120f);
        var c = Rgb(0.45f + 0.35f * o, 0.75f + 0.2f * o, 0.98f + 0.02f * o);
        if (d <= -4f)
            return WithAlpha(c, cov * (0.58f + 0.16f * MathF.Sin((xc + yc) * 0.17f)));
        return WithAlpha(TowardWhite(c, 0.8f), cov * 0.95f);
    }

    internal static Vector4 CocoonPixel(int x, int y)
    {
        float xc = x + 0.5f, yc = y + 0.5f;
        var d = TileDistance(xc, yc);
        var cov = Clamp01(0.5f - d);
        if (cov <= 0f)
            return Vector4.Zero;
        var t = Clamp01(yc / 120f);
        var c = Rgb(0.8f + 0.14f * t, 0.68f + 0.2f * t, 0.96f + 0.04f * t);
        if (d <= -4f)
        {
            var m = Clamp01((0.16f - MathF.Abs(MathF.Sin((xc + yc) * 0.19f))) * 8f);
            var n = Clamp01((0.16f - MathF.Abs(MathF.Sin((xc - yc) * 0.19f))) * 8f);
            return WithAlpha(c, cov * (0.34f + 0.52f * MathF.Max(m, n)));
        }
        return WithAlpha(TowardWhite(c, 0.7f), cov * 0.92f);
    }

    // Where each shape carries its mark: centre and radius in the emblem's unit space, inside the outline.
    internal static readonly (float X, float Y, float R)[] _markPlaces =
    [
        (0f, -0.02f, 0.5f),   // disc
        (0f, 0f, 0.46f),      // diamond
        (0f, -0.17f, 0.43f),  // triangle, at its incentre
        (0f, 0f, 0.42f),      // flower, on its heart
        (0f, 0f, 0.4f),       // plus
        (0f, 0f, 0.46f),      // ring: on its centre
    ];

    /// <summary>
    /// The emblem of a tile type on a 96-pixel texture: outlined, lit from the top, with a specular spot, and
    /// the type's inner mark in a colour of clearly different lightness (white on dark hues, the dark outline
    /// colour on light ones and on the tile face inside the ring).
    /// </summary>
    internal static Vector4 EmblemPixel(int type, int x, int y)
        => EmblemPixel(Palette.Shape(type), Palette.Hue(type), Palette.Mark(type), x, y);

    internal static Vector4 EmblemPixel(int shape, Color hueColor, int mark, int x, int y)
    {
        float u = UnitU(x, 96), v = UnitV(y, 96);
        var d = ShapeSdf(shape, u, v);
        var hue = Rgb(hueColor.R, hueColor.G, hueColor.B);
        var edge = Rgb(hue.X * 0.55f, hue.Y * 0.55f, hue.Z * 0.55f);
        // The mark's ink: white on dark hues, the dark outline colour on light ones.
        var dark = 0.2126f * hue.X + 0.7152f * hue.Y + 0.0722f * hue.Z < 0.55f;
        var ink = dark ? Rgb(1f, 0.99f, 0.96f) : Scale(edge, 0.8f);
        // Any shape number beyond the five filled ones draws the ring (see ShapeSdf).
        var ring = shape is < 0 or > 4;
        var pic = Vector4.Zero;
        var a = Coverage(d, 1f / 48f);
        if (a > 0f)
        {
            // The ring's slim band is outlined on its outer edge only, so its colour still shows.
            if (ring ? Length(u, v) > RingMiddle + RingHalfWidth - 0.08f : d > -0.1f)
            {
                pic = WithAlpha(edge, a);
            }
            else
            {
                var light = TowardWhite(hue, 0.45f);
                var b = Clamp01(MathF.Pow(Clamp01((v + 1f) / 2f), 1.6f));
                var c = Vector4.Lerp(hue, light, b);
                float du = u + 0.3f, dv = v - 0.34f;
                var s = Clamp01(1f - MathF.Sqrt(1.4f * du * du + 3.2f * dv * dv) / 0.34f);
                pic = WithAlpha(TowardWhite(c, Clamp01(0.75f * s * s)), a);
            }
        }

        var (mx, my, mr) = _markPlaces[ring ? 5 : shape];
        var m = MarkSdf(mark, (u - mx) / mr, (v - my) / mr) * mr;
        var cover = Coverage(m, 1f / 48f);
        if (ring)
        {
            // The ringed form turns the filled one inside out: its centre in the mark's ink and the mark in the
            // hue, so a disc and a ring of one colour and mark differ over their whole middle, not by a rim.
            var centre = Coverage(Length(u, v) - (RingMiddle - RingHalfWidth), 1f / 48f);
            pic = Over(pic, ink, centre);
            return cover <= 0f ? pic : Over(pic, hue, cover * centre);
        }

        if (cover <= 0f)
            return pic;
        // Inside the outline band only, so the silhouette stays the shape's own.
        cover *= Clamp01((-d - 0.1f) * 48f);
        return Over(pic, ink, cover);
    }

    internal static Vector4 GradientPixel(Vector4 top, Vector4 bottom, int y)
        => bottom + (top - bottom) * Clamp01((y + 0.5f) / 256f);
}
