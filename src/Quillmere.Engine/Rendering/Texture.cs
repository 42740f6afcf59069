namespace Quillmere.Engine;

/// <summary>How a texture is sampled when scaled.</summary>
public enum TextureFilter
{
    Bilinear,
    Point,
}

/// <summary>
/// An RGBA8 image that stays readable in managed memory (row 0 is the bottom row, x from the left).
/// The backend uploads it lazily and uploads again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private readonly Color32[] _pixels;

    /// <summary>A transparent texture of the given size.</summary>
    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "La textura debe medir al menos 1 × 1 píxeles.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    /// <summary>A texture over the given pixels (copied), bottom row first.</summary>
    public Texture(int width, int height, ReadOnlySpan<Color32> pixels, string name = "")
        : this(width, height, name)
    {
        if (pixels.Length != width * height)
            throw new ArgumentException("El número de píxeles no coincide con el tamaño de la textura.", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    /// <summary>A texture from float colours (clamped, rounded to nearest), bottom row first.</summary>
    public static Texture FromColors(int width, int height, ReadOnlySpan<Color> pixels, string name = "")
    {
        if (pixels.Length != width * height)
            throw new ArgumentException("El número de píxeles no coincide con el tamaño de la textura.", nameof(pixels));
        var t = new Texture(width, height, name);
        for (var i = 0; i < pixels.Length; i++)
            t._pixels[i] = pixels[i].ToColor32();
        return t;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Increases whenever the pixels change, so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The pixel buffer, bottom row first. Call <see cref="MarkChanged"/> after writing to it.</summary>
    public Span<Color32> Pixels => _pixels;

    /// <summary>Reserved for the backend's GPU copy; the engine never reads it.</summary>
    public object? BackendData { get; set; }

    public Color32 GetPixel(int x, int y) => _pixels[y * Width + x];

    /// <summary>The pixel as float colour.</summary>
    public Color GetColor(int x, int y) => _pixels[y * Width + x].ToColor();

    public void SetPixel(int x, int y, Color32 c)
    {
        _pixels[y * Width + x] = c;
        Version++;
    }

    /// <summary>Records that <see cref="Pixels"/> were written directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Frees the texture; sprites over it stop drawing.</summary>
    public void Destroy() => IsDestroyed = true;
}
