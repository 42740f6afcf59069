namespace Quillmere.Engine;

/// <summary>How a texture is sampled when scaled.</summary>
public enum TextureFilter
{
    Bilinear,
    Point,
}

/// <summary>
/// An RGBA8 image that stays readable in managed memory (row 0 is the bottom row, x from the left), or a white
/// one that keeps only its alpha (<see cref="AlphaOnly"/>). The backend uploads it lazily and uploads again when
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private readonly Color32[]? _pixels;
    private readonly byte[]? _alpha;

    /// <summary>A transparent texture of the given size.</summary>
    public Texture(int width, int height, string name = "")
        : this(width, height, name, alphaOnly: false)
    {
    }

    private Texture(int width, int height, string name, bool alphaOnly)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "La textura debe medir al menos 1 × 1 píxeles.");
        Width = width;
        Height = height;
        Name = name;
        if (alphaOnly)
            _alpha = new byte[width * height];
        else
            _pixels = new Color32[width * height];
    }

    /// <summary>
    /// A transparent texture whose every pixel is white and only its alpha is kept, a byte a pixel instead of
    /// four: for coverage masks such as glyph pages. Write it through <see cref="Alpha"/>.
    /// </summary>
    public static Texture AlphaOnly(int width, int height, string name = "") => new(width, height, name, alphaOnly: true);

    /// <summary>A texture over the given pixels (copied), bottom row first.</summary>
    public Texture(int width, int height, ReadOnlySpan<Color32> pixels, string name = "")
        : this(width, height, name)
    {
        if (pixels.Length != width * height)
            throw new ArgumentException("El número de píxeles no coincide con el tamaño de la textura.", nameof(pixels));
        pixels.CopyTo(_pixels!);
    }

    /// <summary>A texture from float colours (clamped, rounded to nearest), bottom row first.</summary>
    public static Texture FromColors(int width, int height, ReadOnlySpan<Color> pixels, string name = "")
    {
        if (pixels.Length != width * height)
            throw new ArgumentException("El número de píxeles no coincide con el tamaño de la textura.", nameof(pixels));
        var t = new Texture(width, height, name);
        for (var i = 0; i < pixels.Length; i++)
            t._pixels![i] = pixels[i].ToColor32();
        return t;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Increases whenever the pixels change, so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True when only the alpha is kept (every pixel is white).</summary>
    public bool IsAlphaOnly => _alpha != null;

    /// <summary>The pixel buffer, bottom row first. Call <see cref="MarkChanged"/> after writing to it.</summary>
    public Span<Color32> Pixels => _pixels
        ?? throw new InvalidOperationException("La textura " + Name + " solo guarda el alfa; se escribe por Alpha.");

    /// <summary>The alpha buffer of an <see cref="AlphaOnly"/> texture, bottom row first; call <see cref="MarkChanged"/> after writing.</summary>
    public Span<byte> Alpha => _alpha
        ?? throw new InvalidOperationException("La textura " + Name + " guarda colores; se escribe por Pixels.");

    /// <summary>Reserved for the backend's GPU copy; the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public Color32 GetPixel(int x, int y) =>
        _alpha != null ? new Color32(255, 255, 255, _alpha[y * Width + x]) : _pixels![y * Width + x];

    /// <summary>The pixel as float colour.</summary>
    public Color GetColor(int x, int y) => GetPixel(x, y).ToColor();

    /// <summary>Sets a pixel; an <see cref="AlphaOnly"/> texture keeps only the colour's alpha.</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        if (_alpha != null)
            _alpha[y * Width + x] = c.A;
        else
            _pixels![y * Width + x] = c;
        Version++;
    }

    /// <summary>Copies <paramref name="to"/>'s length of pixels of row <paramref name="y"/> from column <paramref name="x"/> as RGBA.</summary>
    public void CopyRow(int x, int y, Span<Color32> to)
    {
        var start = y * Width + x;
        if (_pixels != null)
        {
            _pixels.AsSpan(start, to.Length).CopyTo(to);
            return;
        }
        var a = _alpha.AsSpan(start, to.Length);
        for (var i = 0; i < a.Length; i++)
            to[i] = new Color32(255, 255, 255, a[i]);
    }

    /// <summary>Records that <see cref="Pixels"/> were written directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Frees the texture; sprites over it stop drawing.</summary>
    public void Destroy() => IsDestroyed = true;
}
