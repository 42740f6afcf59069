using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// One textured quad in world units. UVs are normalized with v = 0 at the texture's bottom row.
/// Corners go bottom-left, bottom-right, top-right, top-left in the quad's own frame.
/// </summary>
public struct DrawQuad
{
    public Texture Texture;
    public float U0, V0, U1, V1;
    public Vector2 BottomLeft, BottomRight, TopRight, TopLeft;
    public Color Color;
    public int SortingOrder;
}

/// <summary>The frame's quads in draw order (back to front). Reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawQuad[] _quads = new DrawQuad[1024];

    public int Count { get; private set; }

    /// <summary>Background colour the frame is cleared to.</summary>
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public ReadOnlySpan<DrawQuad> Quads => _quads.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Whether this list draws exactly what <paramref name="other"/> draws: same quads, same order, same clear colour.</summary>
    public bool SameAs(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Count != other.Count || !ClearColor.Equals(other.ClearColor))
            return false;
        var a = Quads;
        var b = other.Quads;
        for (var i = 0; i < a.Length; i++)
        {
            if (!SameQuad(a[i], b[i]))
                return false;
        }

        return true;
    }

    /// <summary>Whether two quads draw the same: same texture object, coordinates, corners, colour and order.</summary>
    internal static bool SameQuad(in DrawQuad p, in DrawQuad q) =>
        ReferenceEquals(p.Texture, q.Texture) && p.U0.Equals(q.U0) && p.V0.Equals(q.V0) && p.U1.Equals(q.U1) && p.V1.Equals(q.V1)
        && p.BottomLeft.Equals(q.BottomLeft) && p.BottomRight.Equals(q.BottomRight) && p.TopRight.Equals(q.TopRight)
        && p.TopLeft.Equals(q.TopLeft) && p.Color.Equals(q.Color) && p.SortingOrder == q.SortingOrder;

    /// <summary>Makes <paramref name="target"/> a copy of this list.</summary>
    public void CopyTo(DrawList target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Clear();
        target.ClearColor = ClearColor;
        foreach (ref readonly var q in Quads)
            target.Add(q);
    }

    public void Add(in DrawQuad q)
    {
        if (Count == _quads.Length)
            Array.Resize(ref _quads, _quads.Length * 2);
        _quads[Count++] = q;
    }

    /// <summary>
    /// Adds a quad covering the local rectangle (x0, y0)–(x1, y1) transformed by m, sampling the
    /// texture's pixel rectangle (px0, py0)–(px1, py1).
    /// </summary>
    public void AddRect(Texture texture, in Matrix3x2 m, float x0, float y0, float x1, float y1,
        float px0, float py0, float px1, float py1, Color color, int order)
    {
        var q = new DrawQuad
        {
            Texture = texture,
            U0 = px0 / texture.Width,
            V0 = py0 / texture.Height,
            U1 = px1 / texture.Width,
            V1 = py1 / texture.Height,
            BottomLeft = Vector2.Transform(new Vector2(x0, y0), m),
            BottomRight = Vector2.Transform(new Vector2(x1, y0), m),
            TopRight = Vector2.Transform(new Vector2(x1, y1), m),
            TopLeft = Vector2.Transform(new Vector2(x0, y1), m),
            Color = color,
            SortingOrder = order,
        };
        Add(q);
    }
}
