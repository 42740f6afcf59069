using System.Numerics;
using static Quillmere.Presentation.Art.Sdf;
using static Quillmere.Presentation.Art.ArtPixels;

namespace Quillmere.Presentation.Art;

// Distance functions of the single-colour icons and the layered item pictures, in unit space (v up).
public static partial class ProceduralArt
{
    private static readonly float[] _crownPts = [-0.78f, -0.52f, -0.78f, 0.38f, -0.4f, -0.02f, 0f, 0.58f, 0.4f, -0.02f, 0.78f, 0.38f, 0.78f, -0.52f];
    private static readonly float[] _bulbPts = [-0.36f, 0f, 0.36f, 0f, 0.26f, -0.22f, -0.26f, -0.22f];
    private static readonly float[] _layersPts = [0f, 0.78f, 0.8f, 0.4f, 0f, 0.02f, -0.8f, 0.4f];
    private static readonly float[] _playPts = [-0.42f, 0.66f, -0.42f, -0.66f, 0.7f, 0f];

    internal static float RingIcon(float u, float v) => MathF.Abs(Length(u, v) - 0.9f) - 0.07f;

    internal static float ChevronIcon(float u, float v)
        => MathF.Min(SegSdf(u, v, 0.35f, 0.62f, -0.3f, 0f, 0.15f), SegSdf(u, v, -0.3f, 0f, 0.35f, -0.62f, 0.15f));

    internal static float CrownIcon(float u, float v)
    {
        var d = PolySdf(u, v, _crownPts) - 0.04f;
        d = MathF.Min(d, CircleSdf(u, v, -0.78f, 0.42f, 0.14f));
        d = MathF.Min(d, CircleSdf(u, v, 0f, 0.64f, 0.14f));
        d = MathF.Min(d, CircleSdf(u, v, 0.78f, 0.42f, 0.14f));
        return MathF.Min(d, GrownBox(u, v, 0f, -0.52f, 0.78f, 0.06f, 0.06f));
    }

    internal static float UndoIcon(float u, float v)
        => MathF.Min(ArcSdf(u, v, 0.02f, -0.06f, 0.52f, 0.13f, -35f, 168f),
            HeadSdf(u, v, -0.5593267f, -0.28445616f, -0.20791161f, -0.9781476f, 0.52f, 0.36f));

    internal static float RestartIcon(float u, float v)
        => MathF.Min(ArcSdf(u, v, 0f, 0f, 0.55f, 0.13f, 60f, 340f),
            HeadSdf(u, v, 0.63311785f, 0.13138427f, 0.34202036f, 0.93969256f, 0.52f, 0.36f));

    internal static float BulbIcon(float u, float v)
    {
        var d = MathF.Min(CircleSdf(u, v, 0f, 0.22f, 0.5f), PolySdf(u, v, _bulbPts));
        d = MathF.Min(d, GrownBox(u, v, 0f, -0.3f, 0.18f, 0.12f, 0.08f));
        d = MathF.Max(d, -GrownBox(u, v, 0f, -0.3f, 0.29f, 0.015f, 0.01f));
        return MathF.Min(d, GrownBox(u, v, 0f, -0.56f, 0.1f, 0.03f, 0.05f));
    }

    internal static float LayersIcon(float u, float v)
    {
        var d = PolySdf(u, v, _layersPts);
        d = MathF.Min(d, SegSdf(u, v, -0.8f, -0.06f, 0f, -0.42f, 0.1f));
        d = MathF.Min(d, SegSdf(u, v, 0f, -0.42f, 0.8f, -0.06f, 0.1f));
        d = MathF.Min(d, SegSdf(u, v, -0.8f, -0.48f, 0f, -0.84f, 0.1f));
        return MathF.Min(d, SegSdf(u, v, 0f, -0.84f, 0.8f, -0.48f, 0.1f));
    }

    internal static float PlayIcon(float u, float v) => PolySdf(u, v, _playPts) - 0.08f;

    internal static float SunIcon(float u, float v)
    {
        var d = Length(u, v) - 0.4f;
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f * (MathF.PI / 180f);
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            d = MathF.Min(d, SegSdf(u, v, 0.6f * dx, 0.6f * dy, 0.88f * dx, 0.88f * dy, 0.075f));
        }
        return d;
    }

    internal static float MoonIcon(float u, float v)
        => MathF.Max(CircleSdf(u, v, -0.05f, 0f, 0.74f), -CircleSdf(u, v, 0.36f, 0.2f, 0.62f));

    internal static float SnowIcon(float u, float v)
    {
        var d = Length(u, v) - 0.14f;
        foreach (var deg in (ReadOnlySpan<float>)[90f, 150f, 210f])
        {
            float a = deg * (MathF.PI / 180f), b = (deg + 90f) * (MathF.PI / 180f);
            float dx = MathF.Cos(a), dy = MathF.Sin(a), nx = MathF.Cos(b), ny = MathF.Sin(b);
            d = MathF.Min(d, SegSdf(u, v, -0.88f * dx, -0.88f * dy, 0.88f * dx, 0.88f * dy, 0.09f));
            for (var j = -1; j <= 1; j += 2)
            {
                float cx = 0.6f * j * dx, cy = 0.6f * j * dy;
                d = MathF.Min(d, SegSdf(u, v, cx - 0.2f * nx, cy - 0.2f * ny, cx + 0.2f * nx, cy + 0.2f * ny, 0.07f));
            }
        }
        return d;
    }

    internal static float EggIcon(float u, float v)
    {
        var h = v > 0f ? 0.78f : 0.95f;
        return (MathF.Sqrt(u * u / (0.58f * 0.58f) + v * v / (h * h)) - 1f) * 0.5f;
    }

    internal static float StepsIcon(float u, float v)
    {
        var d = GrownBox(u, v, -0.6f, -0.5f, 0.2f, 0.24f, 0.06f);
        d = MathF.Min(d, GrownBox(u, v, 0f, -0.25f, 0.2f, 0.49f, 0.06f));
        return MathF.Min(d, GrownBox(u, v, 0.6f, 0f, 0.2f, 0.74f, 0.06f));
    }

    internal static float CheckIcon(float u, float v)
        => MathF.Min(SegSdf(u, v, -0.62f, -0.02f, -0.22f, -0.46f, 0.15f), SegSdf(u, v, -0.22f, -0.46f, 0.66f, 0.5f, 0.15f));

    /// <summary>A cog of eight rounded teeth round an axle hole.</summary>
    internal static float GearIcon(float u, float v)
    {
        var r = Length(u, v);
        const float sector = MathF.PI / 4f;
        var a = MathF.Atan2(v, u);
        a -= sector * MathF.Round(a / sector);
        float tx = r * MathF.Cos(a), ty = r * MathF.Sin(a);
        var d = MathF.Min(r - 0.6f, GrownBox(tx, ty, 0.72f, 0f, 0.12f, 0.1f, 0.07f));
        return MathF.Max(d, -(r - 0.24f));
    }

    // Shading ramp t = clamp((v - a) / b).
    private static float Ramp(float v, float a, float b) => Clamp01((v - a) / b);

    internal static Vector4 LockPixel(float u, float v, float p)
    {
        var shackle = v > 0.12f
            ? MathF.Abs(Length(u, v - 0.12f) - 0.42f) - 0.11f
            : MathF.Max(MathF.Abs(MathF.Abs(u) - 0.42f) - 0.11f, MathF.Max(v - 0.12f, -0.22f - v));
        var c = Rgb(0.8f, 0.83f, 0.9f, Coverage(shackle, p));
        var body = GrownBox(u, v, 0f, -0.3f, 0.5f, 0.34f, 0.16f);
        var o = Coverage(body, p);
        if (o <= 0f)
            return c;
        var t = Clamp01(v + 0.8f);
        var bc = Rgb(0.88f + 0.12f * t, 0.55f + 0.29f * t, 0.08f + 0.22f * t);
        if (body > -0.09f)
            bc = Scale(bc, 0.72f);
        var hole = MathF.Min(CircleSdf(u, v, 0f, -0.22f, 0.11f), GrownBox(u, v, 0f, -0.42f, 0.025f, 0.14f, 0.02f));
        if (hole < 0f)
            bc = Rgb(0.25f, 0.14f, 0.04f);
        // The body mixes over the shackle rather than compositing, so the shackle's legs vanish behind it.
        var mixed = Vector4.Lerp(c, bc, o);
        return WithAlpha(mixed, c.W + (1f - c.W) * o);
    }

    internal static Vector4 KeyPixel(float u, float v, float p)
    {
        var d = MathF.Abs(Length(u + 0.46f, v) - 0.3f) - 0.16f;
        d = MathF.Min(d, GrownBox(u, v, 0.28f, 0f, 0.51f, 0.04f, 0.05f));
        d = MathF.Min(d, GrownBox(u, v, 0.58f, -0.2f, 0.045f, 0.17f, 0.03f));
        d = MathF.Min(d, GrownBox(u, v, 0.8f, -0.15f, 0.045f, 0.12f, 0.03f));
        var a = Coverage(d, p);
        if (a <= 0f)
            return Vector4.Zero;
        var t = Clamp01((v + 0.6f) / 1.2f);
        var c = Rgb(0.9f + 0.1f * t, 0.58f + 0.3f * t, 0.1f + 0.25f * t);
        if (d > -0.05f)
            c = Scale(c, 0.7f);
        return WithAlpha(c, a);
    }

    internal static Vector4 BombPixel(float u, float v, float p)
    {
        var pic = Vector4.Zero;
        var body = CircleSdf(u, v, -0.05f, -0.2f, 0.66f);
        var t = Ramp(v, -0.9f, 1.4f);
        var c = Rgb(0.06f + 0.24f * t, 0.06f + 0.25f * t, 0.11f + 0.33f * t);
        float hx = u + 0.3f, hy = v - 0.1f;
        var s = Clamp01(1f - MathF.Sqrt(1.6f * hx * hx + 3.4f * hy * hy) / 0.3f);
        c = TowardWhite(c, Clamp01(0.85f * s * s));
        if (body > -0.05f)
            c = Scale(c, 0.62f);
        pic = Over(pic, c, Coverage(body, p));

        var cap = GrownBox(u, v, 0.34f, 0.46f, 0.15f, 0.08f, 0.05f);
        t = Ramp(v, 0.33f, 0.26f);
        pic = Over(pic, Rgb(0.45f + 0.33f * t, 0.46f + 0.33f * t, 0.52f + 0.34f * t), Coverage(cap, p));

        var fuse = MathF.Min(SegSdf(u, v, 0.4f, 0.58f, 0.52f, 0.76f, 0.045f), SegSdf(u, v, 0.52f, 0.76f, 0.66f, 0.8f, 0.045f));
        pic = Over(pic, Rgb(0.86f, 0.66f, 0.3f), Coverage(fuse, p));

        float a = MathF.Abs(u - 0.76f) / 0.26f, b = MathF.Abs(v - 0.8f) / 0.26f;
        var k = Clamp01((1f - (MathF.Sqrt(a) + MathF.Sqrt(b))) * 3f);
        return Over(pic, Rgb(1f, 0.55f + 0.4f * k, 0.15f + 0.45f * k), k);
    }

    internal static Vector4 CoinPixel(float u, float v, float p)
    {
        var r = Length(u, v);
        var a = Coverage(r - 0.92f, p);
        if (a <= 0f)
            return Vector4.Zero;
        Vector4 c;
        if (r > 0.8f)
        {
            var l = Clamp01((v + 1f) / 2f);
            c = Rgb(0.7f + 0.25f * l, 0.4f + 0.3f * l, 0.05f + 0.13f * l);
        }
        else
        {
            var g = Clamp01((v + 0.9f) / 1.8f);
            c = Rgb(0.95f + 0.05f * g, 0.62f + 0.24f * g, 0.1f + 0.2f * g);
            if (r > 0.66f && r < 0.72f)
                c = Scale(c, 0.82f);
        }
        var star = StarSdf(u, v + 0.05f, 0.46f, 0.45f);
        if (star < 0f)
            c = c + (Rgb(1f, 0.97f, 0.7f) - c) * 0.9f;
        else if (star < 0.05f)
            c = Scale(c, 0.75f);
        float hx = u + 0.4f, hy = v - 0.45f;
        var s = Clamp01(1f - MathF.Sqrt(2.2f * hx * hx + 5f * hy * hy) / 0.3f) * 0.55f;
        return WithAlpha(TowardWhite(c, s), a);
    }

    internal static Vector4 OrbPixel(float u, float v, float p)
    {
        var r = Length(u, v);
        var a = Coverage(r - 0.8f, p);
        if (a <= 0f)
            return Vector4.Zero;
        var e = Clamp01((v + 0.8f) / 1.6f);
        var c = Rgb(0.12f + 0.43f * e, 0.35f + 0.5f * e, 0.85f + 0.15f * e);
        if (r > 0.7f)
            c = Scale(c, 0.78f);
        float hx = u + 0.28f, hy = v - 0.34f;
        var s = Clamp01(1f - MathF.Sqrt(1.8f * hx * hx + 4f * hy * hy) / 0.32f) * 0.9f;
        return WithAlpha(TowardWhite(c, s), a);
    }

    internal static Vector4 MagnetPixel(float u, float v, float p)
    {
        var body = v < -0.05f ? MathF.Abs(Length(u, v + 0.05f) - 0.5f) - 0.2f : Far;
        body = MathF.Min(body, GrownBox(u, v, -0.5f, 0.32f, 0.18f, 0.35f, 0.02f));
        body = MathF.Min(body, GrownBox(u, v, 0.5f, 0.32f, 0.18f, 0.35f, 0.02f));
        var t = Ramp(v, -0.9f, 1.5f);
        var c = Rgb(0.7f + 0.26f * t, 0.08f + 0.22f * t, 0.1f + 0.2f * t);
        if (body > -0.06f)
            c = Scale(c, 0.72f);
        var pic = Over(Vector4.Zero, c, Coverage(body, p));
        var tips = MathF.Min(GrownBox(u, v, -0.5f, 0.58f, 0.18f, 0.14f, 0.02f), GrownBox(u, v, 0.5f, 0.58f, 0.18f, 0.14f, 0.02f));
        t = Ramp(v, 0.4f, 0.4f);
        return Over(pic, Rgb(0.65f + 0.31f * t, 0.68f + 0.29f * t, 0.76f + 0.24f * t), Coverage(tips, p));
    }

    internal static Vector4 ChestPixel(float u, float v, float p)
    {
        var body = GrownBox(u, v, 0f, -0.28f, 0.74f, 0.36f, 0.06f);
        var t = Ramp(v, -0.7f, 0.8f);
        var c = Rgb(0.45f + 0.27f * t, 0.24f + 0.18f * t, 0.1f + 0.08f * t);
        if (body > -0.05f)
            c = Scale(c, 0.7f);
        var pic = Over(Vector4.Zero, c, Coverage(body, p));

        var lid = MathF.Max(Length(u, v - 0.02f) - 0.8f, 0.02f - v);
        t = Clamp01(v / 0.8f);
        c = Rgb(0.6f + 0.25f * t, 0.34f + 0.18f * t, 0.14f + 0.1f * t);
        if (lid > -0.05f)
            c = Scale(c, 0.72f);
        pic = Over(pic, c, Coverage(lid, p));

        // Straps only over the chest itself, never beside it.
        if (pic.W > 0.5f)
        {
            var straps = MathF.Min(GrownBox(u, v, -0.5f, -0.1f, 0.06f, 0.59f, 0.01f), GrownBox(u, v, 0.5f, -0.1f, 0.06f, 0.59f, 0.01f));
            pic = Over(pic, Rgb(1f, 0.82f, 0.28f), Coverage(straps, p));
        }
        return Over(pic, Rgb(1f, 0.86f, 0.35f), Coverage(GrownBox(u, v, 0f, 0f, 0.1f, 0.13f, 0.03f), p));
    }

    internal static Vector4 GiftPixel(float u, float v, float p)
    {
        var box = MathF.Min(GrownBox(u, v, 0f, -0.22f, 0.66f, 0.46f, 0.06f), GrownBox(u, v, 0f, 0.36f, 0.77f, 0.13f, 0.05f));
        var t = Ramp(v, -0.8f, 1.6f);
        var c = Rgb(0.75f + 0.23f * t, 0.1f + 0.26f * t, 0.2f + 0.22f * t);
        if (box > -0.05f)
            c = Scale(c, 0.75f);
        var pic = Over(Vector4.Zero, c, Coverage(box, p));
        if (pic.W > 0.5f)
            pic = Over(pic, Rgb(1f, 0.88f, 0.3f), Coverage(GrownBox(u, v, 0f, 0f, 0.11f, 0.79f, 0.01f), p));
        var bow = MathF.Min(CircleSdf(u, v, -0.22f, 0.66f, 0.2f), CircleSdf(u, v, 0.22f, 0.66f, 0.2f));
        return Over(pic, Rgb(1f, 0.84f, 0.25f), Coverage(bow, p));
    }
}
