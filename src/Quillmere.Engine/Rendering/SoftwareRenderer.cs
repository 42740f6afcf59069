using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Draws a frame's quads into a texture in managed code: the headless read-back of what the window
/// would show (bilinear or point sampling with clamped edges, source-over blending of
/// non-premultiplied colours). Slow by design; meant for tests, tools and previews.
/// </summary>
public static class SoftwareRenderer
{
    /// <summary>Renders the list as seen by the camera into a new opaque texture of the given size.</summary>
    public static Texture Render(DrawList list, Camera camera, int width, int height)
    {
        var target = new Vector4[width * height];
        var clear = list.ClearColor;
        Array.Fill(target, new Vector4(clear.R, clear.G, clear.B, 1f));
        var view = camera.ViewRect;
        float sx = width / view.Width, sy = height / view.Height;
        foreach (ref readonly var q in list.Quads)
        {
            if (q.Texture.IsDestroyed)
                continue;
            Vector2 ToPixels(Vector2 w) => new((w.X - view.X) * sx, (w.Y - view.Y) * sy);
            var o = ToPixels(q.BottomLeft);
            var ex = ToPixels(q.BottomRight) - o;
            var ey = ToPixels(q.TopLeft) - o;
            var det = ex.X * ey.Y - ex.Y * ey.X;
            if (MathF.Abs(det) < 1e-9f)
                continue;
            var far = o + ex + ey;
            var p1 = o + ex;
            var p2 = o + ey;
            var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(MathF.Min(o.X, far.X), MathF.Min(p1.X, p2.X))));
            var x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(MathF.Max(o.X, far.X), MathF.Max(p1.X, p2.X))));
            var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(MathF.Min(o.Y, far.Y), MathF.Min(p1.Y, p2.Y))));
            var y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(MathF.Max(o.Y, far.Y), MathF.Max(p1.Y, p2.Y))));
            var tint = new Vector4(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var d = new Vector2(x + 0.5f - o.X, y + 0.5f - o.Y);
                    var s = (d.X * ey.Y - d.Y * ey.X) / det;
                    var t = (ex.X * d.Y - ex.Y * d.X) / det;
                    if (s < 0f || s >= 1f || t < 0f || t >= 1f)
                        continue;
                    var u = q.U0 + (q.U1 - q.U0) * s;
                    var v = q.V0 + (q.V1 - q.V0) * t;
                    var src = Sample(q.Texture, u, v) * tint;
                    var a = Math.Clamp(src.W, 0f, 1f);
                    if (a <= 0f)
                        continue;
                    ref var dst = ref target[y * width + x];
                    var outA = a + dst.W * (1f - a);
                    var rgb = (new Vector3(src.X, src.Y, src.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
                    dst = new Vector4(rgb, outA);
                }
            }
        }
        var tex = new Texture(width, height, "frame");
        var px = tex.Pixels;
        for (var i = 0; i < target.Length; i++)
            px[i] = new Color(target[i].X, target[i].Y, target[i].Z, 1f).ToColor32();
        tex.MarkChanged();
        return tex;
    }

    private static Vector4 Sample(Texture tex, float u, float v)
    {
        if (tex.Filter == TextureFilter.Point)
        {
            var px = Math.Clamp((int)(u * tex.Width), 0, tex.Width - 1);
            var py = Math.Clamp((int)(v * tex.Height), 0, tex.Height - 1);
            return ToVector(tex.GetPixel(px, py));
        }
        var fx = u * tex.Width - 0.5f;
        var fy = v * tex.Height - 0.5f;
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var tx = fx - ix;
        var ty = fy - iy;
        Vector4 P(int x, int y) => ToVector(tex.GetPixel(Math.Clamp(x, 0, tex.Width - 1), Math.Clamp(y, 0, tex.Height - 1)));
        var a = Vector4.Lerp(P(ix, iy), P(ix + 1, iy), tx);
        var b = Vector4.Lerp(P(ix, iy + 1), P(ix + 1, iy + 1), tx);
        return Vector4.Lerp(a, b, ty);
    }

    private static Vector4 ToVector(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
