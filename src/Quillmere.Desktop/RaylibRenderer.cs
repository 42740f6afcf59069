using System.Numerics;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop;

/// <summary>
/// Draws a frame's quads through rlgl. Small textures (procedural sprites) are packed into shared
/// atlas pages so that runs of quads share one GPU texture and batch into few draw calls; large ones
/// (font atlases, art) get a texture of their own. Uploads are lazy and repeat when a texture's version changes.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private const int RlQuads = 7;
    private const int PageWidth = 2048;
    private const int PageHeight = 1024;
    // The largest texture packed with its edges: up to half a page wide, as tall as the page takes.
    private const int MaxPackedWidth = PageWidth / 2;
    private const int MaxPackedHeight = PageHeight - 2 * Pad;
    private const int Pad = 2;

    private readonly List<AtlasPage> _pages = [];
    private readonly List<Texture2D> _owned = [];
    // An alpha-only texture is widened to RGBA here a strip of rows at a time (a whole font page at once would
    // keep 4 MB), and a packed texture's edges go through it; other pixels are uploaded from the texture itself.
    private const int StripPixels = 64 * 1024;
    private Color32[] _scratch = [];

    /// <summary>Texture switches in the last frame (each starts a draw call) plus batch flushes.</summary>
    public int DrawCalls { get; private set; }

    public int QuadsDrawn { get; private set; }

    public int AtlasPages => _pages.Count;

    private sealed class AtlasPage
    {
        public Texture2D Gpu;
        public ShelfPacker Packer = new(PageWidth, PageHeight);
        public Filter Filter;
    }

    private enum Filter
    {
        Bilinear,
        Point,
    }

    private sealed class Placement
    {
        public uint GpuId;
        public int X, Y, Width, Height, Scale = 1;
        public int PageWidth, PageHeight;
        public int Version = -1;
        public AtlasPage? Page;
        public Texture2D Own;
    }

    /// <summary>Starts a frame's figures: the draws that follow add to them.</summary>
    public void BeginFrame()
    {
        DrawCalls = 0;
        QuadsDrawn = 0;
    }

    /// <summary>
    /// Draws the list's quads as seen through <paramref name="view"/> into a target of that many pixels; with a
    /// clip (pixels, bottom-left origin, y up), only the quads whose <paramref name="bounds"/> reach into it.
    /// </summary>
    public void Draw(DrawList list, RectF view, int screenWidth, int screenHeight, ReadOnlySpan<RectF> bounds = default, RectInt? clip = null)
    {
        float sx = screenWidth / view.Width, sy = screenHeight / view.Height;
        Rlgl.DisableBackfaceCulling();
        var current = uint.MaxValue;
        var began = false;
        var quads = list.Quads;
        for (var i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (q.Texture.IsDestroyed || (clip is { } c && !Reaches(bounds[i], c)))
                continue;
            var p = Prepare(q.Texture);
            if (p.GpuId != current)
            {
                if (began)
                    Rlgl.End();
                Rlgl.SetTexture(p.GpuId);
                Rlgl.Begin(RlQuads);
                began = true;
                current = p.GpuId;
                DrawCalls++;
            }
            if (Rlgl.CheckRenderBatchLimit(4))
                DrawCalls++;
            var col = q.Color;
            Rlgl.Color4ub(B(col.R), B(col.G), B(col.B), B(col.A));
            float u0 = (p.X + q.U0 * p.Width) / p.PageWidth, u1 = (p.X + q.U1 * p.Width) / p.PageWidth;
            float v0 = (p.Y + q.V0 * p.Height) / p.PageHeight, v1 = (p.Y + q.V1 * p.Height) / p.PageHeight;
            // Screen y grows downward; quads go top-left, bottom-left, bottom-right, top-right.
            Vertex(q.TopLeft, u0, v1, view, sx, sy, screenHeight);
            Vertex(q.BottomLeft, u0, v0, view, sx, sy, screenHeight);
            Vertex(q.BottomRight, u1, v0, view, sx, sy, screenHeight);
            Vertex(q.TopRight, u1, v1, view, sx, sy, screenHeight);
            QuadsDrawn++;
        }
        if (began)
            Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // With a pixel to spare: a quad that only touches the clip draws nothing there, and one more costs nothing.
    private static bool Reaches(RectF b, RectInt clip) =>
        b.XMax + 1f > clip.X && b.X - 1f < clip.XMax && b.YMax + 1f > clip.Y && b.Y - 1f < clip.YMax;

    private static void Vertex(Vector2 w, float u, float v, RectF view, float sx, float sy, int screenHeight)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f((w.X - view.X) * sx, screenHeight - (w.Y - view.Y) * sy);
    }

    /// <summary>A colour channel as a byte, rounded.</summary>
    internal static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private Placement Prepare(Quillmere.Engine.Texture t)
    {
        if (t.BackendData is not Placement p)
        {
            p = new Placement();
            t.BackendData = p;
            Place(t, p);
        }
        if (p.Version != t.Version)
        {
            Upload(t, p);
            p.Version = t.Version;
        }
        return p;
    }

    private void Place(Quillmere.Engine.Texture t, Placement p)
    {
        p.Width = t.Width;
        p.Height = t.Height;
        var filter = t.Filter == Quillmere.Engine.TextureFilter.Point ? Filter.Point : Filter.Bilinear;
        if (t.Width <= MaxPackedWidth && t.Height <= MaxPackedHeight)
        {
            var (page, x, y) = Allocate(t.Width + 2 * Pad, t.Height + 2 * Pad, filter);
            p.Page = page;
            p.X = x + Pad;
            p.Y = y + Pad;
            p.PageWidth = PageWidth;
            p.PageHeight = PageHeight;
            p.GpuId = page.Gpu.Id;
            return;
        }
        var img = Raylib.GenImageColor(t.Width, t.Height, new Raylib_cs.Color(0, 0, 0, 0));
        var gpu = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(gpu, filter == Filter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        _owned.Add(gpu);
        p.Own = gpu;
        p.GpuId = gpu.Id;
        p.PageWidth = t.Width;
        p.PageHeight = t.Height;
    }

    private (AtlasPage Page, int X, int Y) Allocate(int w, int h, Filter filter)
    {
        foreach (var page in _pages)
        {
            if (page.Filter != filter)
                continue;
            if (page.Packer.TryAdd(w, h, out var x, out var y))
                return (page, x, y);
        }
        var gpu = EmptyTexture(PageWidth, PageHeight);
        Raylib.SetTextureFilter(gpu, filter == Filter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        var np = new AtlasPage { Gpu = gpu, Filter = filter };
        _pages.Add(np);
        np.Packer.TryAdd(w, h, out var nx, out var ny);
        return (np, nx, ny);
    }

    // A page starts without contents: filling 16 MB on the CPU only to upload it took a tenth of the first frame.
    // Every packed texture brings its own edge (Pad), so no texel a quad samples is one never written.
    private static unsafe Texture2D EmptyTexture(int width, int height) => new()
    {
        Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private unsafe void Upload(Quillmere.Engine.Texture t, Placement p)
    {
        var gpu = p.Page?.Gpu ?? p.Own;
        int tw = t.Width, th = t.Height;
        if (t.IsAlphaOnly)
        {
            var rows = Math.Max(1, StripPixels / tw);
            var strip = Scratch(rows * tw);
            for (var y0 = 0; y0 < th; y0 += rows)
            {
                var n = Math.Min(rows, th - y0);
                for (var r = 0; r < n; r++)
                    t.CopyRow(0, y0 + r, strip.AsSpan(r * tw, tw));
                fixed (Color32* ptr = strip)
                    Raylib.UpdateTextureRec(gpu, new Rectangle(p.X, p.Y + y0, tw, n), ptr);
            }
        }
        else
        {
            fixed (Color32* ptr = t.Pixels)
                Raylib.UpdateTextureRec(gpu, new Rectangle(p.X, p.Y, tw, th), ptr);
        }
        if (p.Page == null)
            return;
        // Packed textures carry a border copied from their edge pixels, so bilinear sampling at the
        // edge matches a clamped texture and never bleeds from a neighbour: the rows below and above
        // (corners included), then the columns left and right.
        var w = tw + 2 * Pad;
        var edge = Scratch(Pad * Math.Max(w, th));
        fixed (Color32* ptr = edge)
        {
            foreach (var (row, y) in new[] { (0, p.Y - Pad), (th - 1, p.Y + th) })
            {
                for (var x = 0; x < w; x++)
                {
                    var c = t.GetPixel(Math.Clamp(x - Pad, 0, tw - 1), row);
                    for (var k = 0; k < Pad; k++)
                        edge[k * w + x] = c;
                }
                Raylib.UpdateTextureRec(gpu, new Rectangle(p.X - Pad, y, w, Pad), ptr);
            }
            foreach (var (col, x) in new[] { (0, p.X - Pad), (tw - 1, p.X + tw) })
            {
                for (var y = 0; y < th; y++)
                {
                    var c = t.GetPixel(col, y);
                    for (var k = 0; k < Pad; k++)
                        edge[y * Pad + k] = c;
                }
                Raylib.UpdateTextureRec(gpu, new Rectangle(x, p.Y, Pad, th), ptr);
            }
        }
    }

    private Color32[] Scratch(int length)
    {
        if (_scratch.Length < length)
            _scratch = new Color32[length];
        return _scratch;
    }

    public void Dispose()
    {
        foreach (var page in _pages)
            Raylib.UnloadTexture(page.Gpu);
        foreach (var t in _owned)
            Raylib.UnloadTexture(t);
        _pages.Clear();
        _owned.Clear();
    }
}
