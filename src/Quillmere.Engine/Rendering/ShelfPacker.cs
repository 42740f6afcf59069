namespace Quillmere.Engine;

/// <summary>
/// Packs rectangles into one page row by row ("shelves"): each rectangle goes right of the
/// previous one, and a new shelf starts above the tallest of the row when the row is full.
/// Used for glyph atlases and the backend's sprite atlases.
/// </summary>
public sealed class ShelfPacker
{
    private int _x, _y, _shelfHeight;

    /// <summary>A square page.</summary>
    public ShelfPacker(int size)
        : this(size, size)
    {
    }

    public ShelfPacker(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "La página debe medir al menos 1 píxel.");
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Finds room for a w × h rectangle; false when the page has none left (or it is larger than the page).</summary>
    public bool TryAdd(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height)
            return false;
        var nx = _x;
        var ny = _y;
        var shelf = _shelfHeight;
        if (nx + w > Width)
        {
            nx = 0;
            ny += shelf;
            shelf = 0;
        }
        if (ny + h > Height)
            return false;
        x = nx;
        y = ny;
        _x = nx + w;
        _y = ny;
        _shelfHeight = Math.Max(shelf, h);
        return true;
    }
}
