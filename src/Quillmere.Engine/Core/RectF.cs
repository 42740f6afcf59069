namespace Quillmere.Engine;

/// <summary>An axis-aligned rectangle in floats: X, Y is the minimum corner (bottom-left with y up).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public float CenterX => X + Width * 0.5f;
    public float CenterY => Y + Height * 0.5f;

    public static RectF FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(float x, float y) => x >= X && x <= XMax && y >= Y && y <= YMax;

    /// <summary>The smallest rectangle covering both.</summary>
    public RectF Union(RectF o) => FromMinMax(MathF.Min(X, o.X), MathF.Min(Y, o.Y), MathF.Max(XMax, o.XMax), MathF.Max(YMax, o.YMax));
}

/// <summary>An integer rectangle in texture pixels; X, Y from the bottom-left corner, y up.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
}
