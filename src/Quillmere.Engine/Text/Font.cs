using Quillmere.Diagnostics;
using StbTrueTypeSharp;

namespace Quillmere.Engine;

/// <summary>Font style a text asks for.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldItalic,
}

/// <summary>One glyph's metrics in em units (1 = the em size) and its place in the atlas.</summary>
public readonly record struct Glyph(
    int Codepoint,
    float Advance,
    float X0, float Y0, float X1, float Y1,
    int Page,
    int PixelX, int PixelY, int PixelWidth, int PixelHeight)
{
    /// <summary>True when the glyph draws pixels (a space does not).</summary>
    public bool HasBitmap => PixelWidth > 0 && PixelHeight > 0;
}

/// <summary>
/// A font face rasterised in managed code: metrics in em units and a glyph atlas of textures filled
/// on first use of each character. Thread-safe. <see cref="Bold"/> may name the bold face of the family.
/// </summary>
public sealed class Font
{
    /// <summary>Pixels per em in the atlas.</summary>
    public const int RasterEm = 64;

    private const int Pad = 2;
    private const int PageWidth = 1024;
    // Half as tall as wide: a screen's glyphs fit one such page, which leaves room for sprites beside it on the
    // renderer's atlas page.
    private const int PageHeight = 512;

    private static readonly Lazy<Font> s_default = new(LoadDefault);

    private readonly object _gate = new();
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly List<Texture> _pages = [];
    private readonly StbTrueType.stbtt_fontinfo? _info;
    private readonly float _scale;
    private ShelfPacker? _packer;

    private Font(string name, StbTrueType.stbtt_fontinfo? info, float scale, float ascent, float descent, float lineGap)
    {
        Name = name;
        _info = info;
        _scale = scale;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    public string Name { get; }

    /// <summary>True for the built-in font with fixed metrics used when no TTF could be found.</summary>
    public bool IsFallback => _info == null;

    /// <summary>Height above the baseline in em units.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline in em units (negative).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>Baseline-to-baseline distance in em units.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    /// <summary>The bold face of the same family, when one was loaded.</summary>
    public Font? Bold { get; set; }

    /// <summary>The face to use for a style (bold when available, else this face).</summary>
    public Font ForStyle(FontStyle style) =>
        (style == FontStyle.Bold || style == FontStyle.BoldItalic) && Bold != null ? Bold : this;

    /// <summary>The atlas pages made so far.</summary>
    public IReadOnlyList<Texture> Pages
    {
        get
        {
            lock (_gate)
                return _pages.ToArray();
        }
    }

    /// <summary>The system font: DejaVu Sans (with its bold face) when installed, else the built-in fallback.</summary>
    public static Font Default => s_default.Value;

    /// <summary>Parses a TrueType font; throws <see cref="ArgumentException"/> for data that is not a font.</summary>
    public static unsafe Font Load(byte[] ttf, string name)
    {
        var info = StbTrueType.CreateFont(ttf, 0)
            ?? throw new ArgumentException("Los datos no son una fuente TrueType legible: " + name, nameof(ttf));
        var scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, RasterEm);
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        var k = scale / RasterEm;
        return new Font(name, info, scale, ascent * k, descent * k, lineGap * k);
    }

    /// <summary>Loads a TTF file, or returns null when it is missing or unreadable (a warning is logged for the latter).</summary>
    public static Font? TryLoadFile(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            return Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning("[Font] No se pudo leer la fuente " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The built-in font: every character is a framed box of fixed metrics.</summary>
    public static Font CreateFallback() => new("fallback", null, 0f, 0.8f, -0.2f, 0.1f);

    /// <summary>Folders searched for system fonts.</summary>
    public static readonly string[] SystemFontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    private static Font LoadDefault()
    {
        foreach (var path in SystemFontFiles)
        {
            var font = TryLoadFile(path);
            if (font == null)
                continue;
            var dir = Path.GetDirectoryName(path) ?? "";
            var stem = Path.GetFileNameWithoutExtension(path);
            font.Bold = TryLoadFile(Path.Combine(dir, stem + "-Bold.ttf")) ?? TryLoadFile(Path.Combine(dir, stem + "bd.ttf"));
            return font;
        }
        return CreateFallback();
    }

    /// <summary>Kerning between two characters in em units.</summary>
    public float Kerning(int a, int b)
    {
        if (_info == null)
            return 0f;
        lock (_gate)
            return StbTrueType.stbtt_GetCodepointKernAdvance(_info, a, b) * _scale / RasterEm;
    }

    /// <summary>The glyph of a character, rasterised into the atlas on first use.</summary>
    public Glyph GetGlyph(int codepoint)
    {
        lock (_gate)
        {
            if (_glyphs.TryGetValue(codepoint, out var g))
                return g;
            g = _info == null ? MakeFallbackGlyph(codepoint) : Rasterise(codepoint);
            _glyphs[codepoint] = g;
            return g;
        }
    }

    private unsafe Glyph Rasterise(int cp)
    {
        var info = _info!;
        int advance, lsb;
        StbTrueType.stbtt_GetCodepointHMetrics(info, cp, &advance, &lsb);
        var adv = advance * _scale / RasterEm;
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointBitmapBox(info, cp, _scale, _scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || char.IsWhiteSpace((char)Math.Min(cp, char.MaxValue)))
            return new Glyph(cp, adv, 0, 0, 0, 0, -1, 0, 0, 0, 0);
        var buffer = new byte[w * h];
        fixed (byte* p = buffer)
            StbTrueType.stbtt_MakeCodepointBitmap(info, p, w, h, w, _scale, _scale, cp);
        var (page, px, py) = Allocate(w + 2 * Pad, h + 2 * Pad);
        var tex = _pages[page];
        var alpha = tex.Alpha;
        // The rasteriser writes rows top first; textures keep the bottom row first.
        for (var row = 0; row < h; row++)
        {
            var ty = py + Pad + (h - 1 - row);
            buffer.AsSpan(row * w, w).CopyTo(alpha.Slice(ty * PageWidth + px + Pad, w));
        }
        tex.MarkChanged();
        const float e = 1f / RasterEm;
        return new Glyph(cp, adv,
            (x0 - Pad) * e, (-y1 - Pad) * e, (x1 + Pad) * e, (-y0 + Pad) * e,
            page, px, py, w + 2 * Pad, h + 2 * Pad);
    }

    private Glyph MakeFallbackGlyph(int cp)
    {
        const float adv = 0.6f;
        if (char.IsWhiteSpace((char)Math.Min(cp, char.MaxValue)))
            return new Glyph(cp, adv, 0, 0, 0, 0, -1, 0, 0, 0, 0);
        if (_pages.Count == 0)
        {
            // One shared framed box serves every character.
            var t = new Texture(16, 16, "fallback-font");
            for (var y = 0; y < 16; y++)
            {
                for (var x = 0; x < 16; x++)
                {
                    var edge = x < 2 || y < 2 || x > 13 || y > 13;
                    t.Pixels[y * 16 + x] = edge ? Color32.White : new Color32(255, 255, 255, 60);
                }
            }

            t.MarkChanged();
            _pages.Add(t);
        }
        return new Glyph(cp, adv, 0.06f, 0f, 0.54f, 0.7f, 0, 0, 0, 16, 16);
    }

    private (int Page, int X, int Y) Allocate(int w, int h)
    {
        if (_packer == null || !_packer.TryAdd(w, h, out var x, out var y))
        {
            NewPage();
            if (!_packer!.TryAdd(w, h, out x, out y))
                throw new InvalidOperationException("El glifo no cabe en una página del atlas.");
        }
        return (_pages.Count - 1, x, y);
    }

    private void NewPage()
    {
        // Glyphs are white coverage: a page keeps one byte a pixel (1 MB, not 4) and is widened only on upload.
        _pages.Add(Texture.AlphaOnly(PageWidth, PageHeight, Name + "-atlas-" + _pages.Count));
        _packer = new ShelfPacker(PageWidth, PageHeight);
    }

    /// <summary>The atlas texture of a page.</summary>
    public Texture Page(int index)
    {
        lock (_gate)
            return _pages[index];
    }
}
