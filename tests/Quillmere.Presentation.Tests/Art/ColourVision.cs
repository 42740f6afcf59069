using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Presentation.Tests.Art;

/// <summary>
/// What a picture looks like to a viewer with a colour vision deficiency, reduced to its lightness: the
/// dichromat simulations of Machado, Oliveira and Fernandes (2009, severity 1) applied in linear RGB, then
/// CIE L* of the simulated colour. A cue that survives in L* under every simulation does not depend on hue.
/// </summary>
public static class ColourVision
{
    public enum Vision
    {
        Normal,
        Protanopia,
        Deuteranopia,
        Tritanopia,
    }

    private static readonly Matrix4x4 _protan = Rows(
        0.152286f, 1.052583f, -0.204868f,
        0.114503f, 0.786281f, 0.099216f,
        -0.003882f, -0.048116f, 1.051998f);

    private static readonly Matrix4x4 _deutan = Rows(
        0.367322f, 0.860646f, -0.227968f,
        0.280085f, 0.672501f, 0.047413f,
        -0.011820f, 0.042940f, 0.968881f);

    private static readonly Matrix4x4 _tritan = Rows(
        1.255528f, -0.076749f, -0.178779f,
        -0.078411f, 0.930809f, 0.147602f,
        0.004733f, 0.691367f, 0.303900f);

    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>The colour (linear RGB) as the given viewer sees it, clamped to the display's range.</summary>
    public static Vector3 Simulate(Vector3 linear, Vision vision)
    {
        if (vision == Vision.Normal)
            return linear;
        var m = vision switch
        {
            Vision.Protanopia => _protan,
            Vision.Deuteranopia => _deutan,
            _ => _tritan,
        };
        var s = Vector3.Transform(linear, m);
        return Vector3.Clamp(s, Vector3.Zero, Vector3.One);
    }

    /// <summary>CIE L* (0 black … 100 white) of a linear sRGB colour.</summary>
    public static float Lightness(Vector3 linear)
    {
        var y = 0.2126f * linear.X + 0.7152f * linear.Y + 0.0722f * linear.Z;
        var f = y > 216f / 24389f ? MathF.Cbrt(y) : (24389f / 27f * y + 16f) / 116f;
        return 116f * f - 16f;
    }

    /// <summary>
    /// The lightness picture of a sprite laid over an opaque background and reduced by an integer factor
    /// (box filter in linear light), as a viewer with that vision sees it at the reduced size; a tint
    /// multiplies sprite and background as a renderer's colour does.
    /// </summary>
    public static float[,] LightnessImage(Texture t, Color background, int factor, Vision vision, Color? tint = null)
    {
        // A renderer's colour multiplies the sprite's stored (sRGB) values, the background's too.
        var k = tint ?? Color.White;
        var bg = new Vector3(ToLinear(background.R * k.R), ToLinear(background.G * k.G), ToLinear(background.B * k.B));
        int w = t.Width / factor, h = t.Height / factor;
        var image = new float[w, h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var sum = Vector3.Zero;
                for (var j = 0; j < factor; j++)
                {
                    for (var i = 0; i < factor; i++)
                    {
                        var p = t.GetPixel(x * factor + i, y * factor + j);
                        var a = p.A / 255f;
                        var c = new Vector3(ToLinear(p.R / 255f * k.R), ToLinear(p.G / 255f * k.G), ToLinear(p.B / 255f * k.B));
                        sum += c * a + bg * (1f - a);
                    }
                }
                image[x, y] = Lightness(Simulate(sum / (factor * factor), vision));
            }
        }
        return image;
    }

    /// <summary>
    /// The lightness picture of a square sprite over an opaque background at <paramref name="size"/> pixels across,
    /// any size below the sprite's: each pixel averages (in linear light) the part of the sprite it covers, and
    /// <paramref name="cover"/> tells how much of it the sprite covers (0 … 1).
    /// </summary>
    public static float[,] LightnessImageAt(Texture t, Color background, int size, Vision vision, out float[,] cover)
    {
        var bg = new Vector3(ToLinear(background.R), ToLinear(background.G), ToLinear(background.B));
        var f = (float)t.Width / size;
        var image = new float[size, size];
        cover = new float[size, size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector3.Zero;
                float weight = 0f, alpha = 0f;
                for (var j = (int)(y * f); j < Math.Min(t.Height, (int)MathF.Ceiling((y + 1) * f)); j++)
                {
                    var wy = MathF.Min(j + 1, (y + 1) * f) - MathF.Max(j, y * f);
                    for (var i = (int)(x * f); i < Math.Min(t.Width, (int)MathF.Ceiling((x + 1) * f)); i++)
                    {
                        var w = wy * (MathF.Min(i + 1, (x + 1) * f) - MathF.Max(i, x * f));
                        var p = t.GetPixel(i, j);
                        var a = p.A / 255f;
                        var c = new Vector3(ToLinear(p.R / 255f), ToLinear(p.G / 255f), ToLinear(p.B / 255f));
                        sum += (c * a + bg * (1f - a)) * w;
                        alpha += a * w;
                        weight += w;
                    }
                }

                image[x, y] = Lightness(Simulate(sum / weight, vision));
                cover[x, y] = alpha / weight;
            }
        }

        return image;
    }

    /// <summary>How many pixels of two same-sized lightness pictures differ by at least minDelta L*.</summary>
    public static int PixelsApart(float[,] a, float[,] b, float minDelta)
    {
        var n = 0;
        for (var y = 0; y < a.GetLength(1); y++)
        {
            for (var x = 0; x < a.GetLength(0); x++)
            {
                if (MathF.Abs(a[x, y] - b[x, y]) >= minDelta)
                    n++;
            }
        }
        return n;
    }

    // Row-vector convention of System.Numerics: v' = v × M, so the published rows become columns.
    private static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i)
        => new(a, d, g, 0f, b, e, h, 0f, c, f, i, 0f, 0f, 0f, 0f, 1f);
}
