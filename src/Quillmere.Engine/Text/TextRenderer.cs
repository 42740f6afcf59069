using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Where the text's box sits relative to its object's position.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Horizontal alignment of the lines inside the text's box.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A text laid out in managed code. The em size is <see cref="CharacterSize"/> × <see cref="FontSize"/> / 10
/// world units (font size 100, character size 0.1 × h gives an em of h). The text's box (widest line ×
/// lines) is placed by <see cref="Anchor"/> at the object's position; lines are aligned inside it.
/// <see cref="Bounds"/> is the box of the drawn glyphs in world units.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private readonly List<PlacedGlyph> _placed = [];
    private bool _dirty = true;
    private string _text = "";
    private Font? _font;
    private FontStyle _style;
    private int _fontSize = 100;
    private float _characterSize = 0.1f;
    private TextAnchor _anchor = TextAnchor.MiddleCenter;
    private TextAlignment _alignment = TextAlignment.Center;
    private float _lineSpacing = 1f;
    private RectF _localInk;
    private RectF _localBox;

    private readonly record struct PlacedGlyph(Font Face, Glyph Glyph, float X0, float Y0, float X1, float Y1);

    public string Text { get => _text; set => Set(ref _text, value ?? ""); }

    /// <summary>The font; <see cref="Font.Default"/> when unset.</summary>
    public Font Font { get => _font ?? Font.Default; set => Set(ref _font, value); }

    public FontStyle Style { get => _style; set => Set(ref _style, value); }

    public int FontSize { get => _fontSize; set => Set(ref _fontSize, value); }

    public float CharacterSize { get => _characterSize; set => Set(ref _characterSize, value); }

    public TextAnchor Anchor { get => _anchor; set => Set(ref _anchor, value); }

    public TextAlignment Alignment { get => _alignment; set => Set(ref _alignment, value); }

    /// <summary>Factor on the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    /// <summary>Em size in local world units.</summary>
    public float EmSize => _characterSize * _fontSize / 10f;

    /// <summary>The anchored layout box in local units (widest line × line count).</summary>
    public RectF LocalBox
    {
        get
        {
            Layout();
            return _localBox;
        }
    }

    /// <summary>The drawn glyphs' box in local units (zero size at the anchor point when nothing is drawn).</summary>
    public RectF LocalBounds
    {
        get
        {
            Layout();
            return _localInk;
        }
    }

    public override RectF Bounds
    {
        get
        {
            var r = LocalBounds;
            return TransformBounds(SceneObject.LocalToWorld, r.XMin, r.YMin, r.XMax, r.YMax);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _dirty = true;
    }

    /// <summary>Width of one line of text at an em size, in world units, without creating a renderer.</summary>
    public static float MeasureLine(Font font, string line, float em)
    {
        float w = 0;
        var prev = -1;
        foreach (var cp in Codepoints(line))
        {
            if (prev >= 0)
                w += font.Kerning(prev, cp) * em;
            w += font.GetGlyph(cp).Advance * em;
            prev = cp;
        }
        return w;
    }

    private static IEnumerable<int> Codepoints(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                yield return char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else
            {
                yield return s[i];
            }
        }
    }

    private void Layout()
    {
        if (!_dirty)
            return;
        _dirty = false;
        _placed.Clear();
        var face = Font.ForStyle(_style);
        var em = EmSize;
        var lines = _text.Replace("\r\n", "\n").Split('\n');
        var widths = new float[lines.Length];
        float boxW = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            widths[i] = MeasureLine(face, lines[i], em);
            boxW = MathF.Max(boxW, widths[i]);
        }
        var lineH = face.LineHeight * em * _lineSpacing;
        var boxH = (face.Ascent - face.Descent) * em + (lines.Length - 1) * lineH;
        var col = (int)_anchor % 3;
        var row = (int)_anchor / 3;
        var left = col switch { 0 => 0f, 1 => -boxW / 2, _ => -boxW };
        var top = row switch { 0 => 0f, 1 => boxH / 2, _ => boxH };
        _localBox = new RectF(left, top - boxH, boxW, boxH);
        var ink = false;
        float ix0 = 0, iy0 = 0, ix1 = 0, iy1 = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var x = left + _alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Center => (boxW - widths[i]) / 2,
                _ => boxW - widths[i],
            };
            var baseline = top - face.Ascent * em - i * lineH;
            var prev = -1;
            foreach (var cp in Codepoints(lines[i]))
            {
                if (prev >= 0)
                    x += face.Kerning(prev, cp) * em;
                var g = face.GetGlyph(cp);
                if (g.HasBitmap)
                {
                    var p = new PlacedGlyph(face, g, x + g.X0 * em, baseline + g.Y0 * em, x + g.X1 * em, baseline + g.Y1 * em);
                    _placed.Add(p);
                    if (!ink)
                    {
                        (ix0, iy0, ix1, iy1) = (p.X0, p.Y0, p.X1, p.Y1);
                        ink = true;
                    }
                    else
                    {
                        ix0 = MathF.Min(ix0, p.X0);
                        iy0 = MathF.Min(iy0, p.Y0);
                        ix1 = MathF.Max(ix1, p.X1);
                        iy1 = MathF.Max(iy1, p.Y1);
                    }
                }
                x += g.Advance * em;
                prev = cp;
            }
        }
        if (ink)
        {
            _localInk = RectF.FromMinMax(ix0, iy0, ix1, iy1);
        }
        else
        {
            _localInk = new RectF(0, 0, 0, 0);
        }
    }

    public override void Draw(DrawList list)
    {
        if (Color.A <= 0f)
            return;
        Layout();
        var m = SceneObject.LocalToWorld;
        foreach (var p in _placed)
        {
            var g = p.Glyph;
            var tex = p.Face.Page(g.Page);
            list.AddRect(tex, m, p.X0, p.Y0, p.X1, p.Y1, g.PixelX, g.PixelY, g.PixelX + g.PixelWidth, g.PixelY + g.PixelHeight, Color, SortingOrder);
        }
    }

    /// <summary>Forces a new layout (after changing the font's faces).</summary>
    public void Invalidate() => _dirty = true;

    internal int GlyphCount
    {
        get
        {
            Layout();
            return _placed.Count;
        }
    }

    /// <summary>Local pen position helper for callers placing a caret after the text.</summary>
    public Vector2 LocalEndOfText
    {
        get
        {
            var box = LocalBox;
            var face = Font.ForStyle(_style);
            var lines = _text.Replace("\r\n", "\n").Split('\n');
            var last = lines[^1];
            var w = MeasureLine(face, last, EmSize);
            var x = box.X + _alignment switch
            {
                TextAlignment.Left => w,
                TextAlignment.Center => (box.Width + w) / 2,
                _ => box.Width,
            };
            var lineH = face.LineHeight * EmSize * _lineSpacing;
            var y = box.YMax - face.Ascent * EmSize - (lines.Length - 1) * lineH;
            return new Vector2(x, y);
        }
    }
}
