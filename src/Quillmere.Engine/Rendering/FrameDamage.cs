using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>
/// Where a frame's picture differs from the frame drawn before it, for a backend that keeps its last picture:
/// pixel rectangles (bottom-left origin, y up) to draw again, or the whole window. Quads that stay the same and
/// keep their order leave every pixel that nothing changed over as it was, so a few moving sprites over a
/// still screen cost their own area only. A texture whose pixels changed counts as a change of its quads.
/// </summary>
public sealed class FrameDamage
{
    /// <summary>
    /// Side of the square cells changes are gathered in, in pixels. Under software GL the area drawn again costs
    /// more than the number of passes: over 600 frames, 16 px cost 12-15 % less CPU than 32 px on a menu with falling
    /// petals and on a level playing itself, 8 px no less than 16.
    /// </summary>
    public const int CellSize = 16;

    /// <summary>Above this share of the window's cells, the whole window is drawn: one pass costs less than many.</summary>
    public const float FullShare = 0.5f;

    private readonly DrawList _shown = new();
    private readonly Dictionary<QuadKey, int> _counts = [];
    private readonly List<RectInt> _rects = [];
    private readonly List<(int From, int To, int Rect)> _open = [], _next = [];
    private RectF[] _bounds = [], _shownBounds = [];
    private int[] _versions = [], _shownVersions = [];
    private bool[] _kept = [], _shownKept = [];
    private bool[] _cells = [];
    private int _columns, _rows, _dirty;
    private (RectF View, int Width, int Height) _shownView;
    private bool _hasShown;

    /// <summary>The whole window must be drawn (the first frame, a new size or view, a new clear colour, a large change).</summary>
    public bool Full { get; private set; }

    /// <summary>The rectangles to draw again when not <see cref="Full"/>; they do not overlap.</summary>
    public IReadOnlyList<RectInt> Rects => _rects;

    /// <summary>Nothing on screen changes.</summary>
    public bool IsEmpty => !Full && _rects.Count == 0;

    /// <summary>Pixel bounds (bottom-left origin, y up) of each quad of the last compared list, in its order.</summary>
    public ReadOnlySpan<RectF> Bounds => _shownBounds.AsSpan(0, _shown.Count);

    /// <summary>The picture on screen is unknown: the next frame is drawn whole.</summary>
    public void Invalidate() => _hasShown = false;

    /// <summary>
    /// Finds what <paramref name="next"/>, seen through <paramref name="view"/> in a window of
    /// <paramref name="width"/> × <paramref name="height"/> pixels, changes against the last list compared, and
    /// keeps it as the picture on screen.
    /// </summary>
    public void Compare(DrawList next, RectF view, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(next);
        var n = next.Count;
        Grow(ref _bounds, n);
        Grow(ref _versions, n);
        Grow(ref _kept, n);
        float sx = width / view.Width, sy = height / view.Height;
        var quads = next.Quads;
        for (var i = 0; i < n; i++)
        {
            ref readonly var q = ref quads[i];
            _versions[i] = q.Texture.IsDestroyed ? -1 : q.Texture.Version;
            _bounds[i] = PixelBounds(q, view, sx, sy);
        }

        _rects.Clear();
        Full = !_hasShown || _shownView != (view, width, height) || !next.ClearColor.Equals(_shown.ClearColor);
        if (!Full)
            FindChanges(next, width, height);
        Keep(next, view, width, height);
    }

    private void FindChanges(DrawList next, int width, int height)
    {
        ReadOnlySpan<DrawQuad> a = _shown.Quads, b = next.Quads;
        // Most frames change a few quads somewhere in the middle: what agrees at both ends needs no counting.
        var start = 0;
        while (start < a.Length && start < b.Length && Same(a, start, _shownVersions, b, start, _versions))
            start++;
        if (start == a.Length && start == b.Length)
            return;
        int endA = a.Length, endB = b.Length;
        while (endA > start && endB > start && Same(a, endA - 1, _shownVersions, b, endB - 1, _versions))
        {
            endA--;
            endB--;
        }

        StartCells(width, height);
        // A quad kept is one the other list has too (as many times); the rest came or went, and their areas change.
        Match(a, _shownVersions, _shownKept, start, endA, b, _versions, endB);
        Match(b, _versions, _kept, start, endB, a, _shownVersions, endA);
        for (var i = start; i < endA; i++)
        {
            if (!_shownKept[i])
                Mark(_shownBounds[i]);
        }
        for (var i = start; i < endB; i++)
        {
            if (!_kept[i])
                Mark(_bounds[i]);
        }

        // Kept quads that changed their order would change the picture wherever they overlap: draw it all.
        int ia = start, ib = start;
        while (!Full)
        {
            while (ia < endA && !_shownKept[ia])
                ia++;
            while (ib < endB && !_kept[ib])
                ib++;
            if (ia == endA || ib == endB)
                break;
            if (!Same(a, ia++, _shownVersions, b, ib++, _versions))
                Full = true;
        }
        if (!Full && _dirty > FullShare * _columns * _rows)
            Full = true;
        if (!Full)
            GatherRects(width, height);
    }

    private void Match(ReadOnlySpan<DrawQuad> list, int[] versions, bool[] kept, int from, int to,
        ReadOnlySpan<DrawQuad> other, int[] otherVersions, int otherTo)
    {
        _counts.Clear();
        for (var i = from; i < otherTo; i++)
        {
            var key = new QuadKey(other[i], otherVersions[i]);
            _counts[key] = _counts.GetValueOrDefault(key) + 1;
        }
        for (var i = from; i < to; i++)
        {
            var key = new QuadKey(list[i], versions[i]);
            ref var left = ref CollectionsMarshal.GetValueRefOrNullRef(_counts, key);
            kept[i] = !Unsafe.IsNullRef(ref left) && left > 0;
            if (kept[i])
                left--;
        }
    }

    private void StartCells(int width, int height)
    {
        _columns = (width + CellSize - 1) / CellSize;
        _rows = (height + CellSize - 1) / CellSize;
        Grow(ref _cells, _columns * _rows);
        Array.Clear(_cells, 0, _columns * _rows);
        _dirty = 0;
    }

    // The cells a quad's pixels fall in, with a pixel to spare for rounding.
    private void Mark(RectF r)
    {
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.XMax) || !float.IsFinite(r.YMax))
        {
            Full = true;
            return;
        }
        if (r.XMax < -1f || r.YMax < -1f || r.X > _columns * CellSize + 1f || r.Y > _rows * CellSize + 1f)
            return;
        int c0 = Cell(r.X - 1f, _columns), c1 = Cell(r.XMax + 1f, _columns);
        int r0 = Cell(r.Y - 1f, _rows), r1 = Cell(r.YMax + 1f, _rows);
        for (var row = r0; row <= r1; row++)
        {
            for (var c = c0; c <= c1; c++)
            {
                ref var cell = ref _cells[row * _columns + c];
                if (!cell)
                {
                    cell = true;
                    _dirty++;
                }
            }
        }
    }

    private static int Cell(float pixel, int count) => Math.Clamp((int)MathF.Floor(pixel / CellSize), 0, count - 1);

    // Runs of marked cells along each row; a run directly above one of the same span grows it instead.
    private void GatherRects(int width, int height)
    {
        _open.Clear();
        for (var row = 0; row < _rows; row++)
        {
            _next.Clear();
            var c = 0;
            while (c < _columns)
            {
                if (!_cells[row * _columns + c])
                {
                    c++;
                    continue;
                }
                var from = c;
                while (c < _columns && _cells[row * _columns + c])
                    c++;
                var index = OpenRun(from, c);
                var y1 = Math.Min((row + 1) * CellSize, height);
                if (index >= 0)
                {
                    var r = _rects[_open[index].Rect];
                    _rects[_open[index].Rect] = r with { Height = y1 - r.Y };
                    _next.Add(_open[index]);
                }
                else
                {
                    var x0 = from * CellSize;
                    _rects.Add(new RectInt(x0, row * CellSize, Math.Min(c * CellSize, width) - x0, y1 - row * CellSize));
                    _next.Add((from, c, _rects.Count - 1));
                }
            }
            _open.Clear();
            _open.AddRange(_next);
        }
    }

    private int OpenRun(int from, int to)
    {
        for (var i = 0; i < _open.Count; i++)
        {
            if (_open[i].From == from && _open[i].To == to)
                return i;
        }
        return -1;
    }

    private void Keep(DrawList next, RectF view, int width, int height)
    {
        next.CopyTo(_shown);
        (_bounds, _shownBounds) = (_shownBounds, _bounds);
        (_versions, _shownVersions) = (_shownVersions, _versions);
        (_kept, _shownKept) = (_shownKept, _kept);
        _shownView = (view, width, height);
        _hasShown = true;
    }

    private static bool Same(ReadOnlySpan<DrawQuad> a, int i, int[] va, ReadOnlySpan<DrawQuad> b, int j, int[] vb) =>
        va[i] == vb[j] && DrawList.SameQuad(a[i], b[j]);

    private static RectF PixelBounds(in DrawQuad q, RectF view, float sx, float sy)
    {
        var x0 = MathF.Min(MathF.Min(q.BottomLeft.X, q.BottomRight.X), MathF.Min(q.TopRight.X, q.TopLeft.X));
        var x1 = MathF.Max(MathF.Max(q.BottomLeft.X, q.BottomRight.X), MathF.Max(q.TopRight.X, q.TopLeft.X));
        var y0 = MathF.Min(MathF.Min(q.BottomLeft.Y, q.BottomRight.Y), MathF.Min(q.TopRight.Y, q.TopLeft.Y));
        var y1 = MathF.Max(MathF.Max(q.BottomLeft.Y, q.BottomRight.Y), MathF.Max(q.TopRight.Y, q.TopLeft.Y));
        return RectF.FromMinMax((x0 - view.X) * sx, (y0 - view.Y) * sy, (x1 - view.X) * sx, (y1 - view.Y) * sy);
    }

    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count)
            Array.Resize(ref array, Math.Max(count, array.Length * 2));
    }

    /// <summary>A quad as the picture sees it: what it draws, and the version of its texture's pixels.</summary>
    private readonly struct QuadKey(DrawQuad quad, int version) : IEquatable<QuadKey>
    {
        private readonly DrawQuad _q = quad;
        private readonly int _version = version;

        public bool Equals(QuadKey other) => _version == other._version && DrawList.SameQuad(_q, other._q);

        public override bool Equals(object? obj) => obj is QuadKey k && Equals(k);

        public override int GetHashCode() =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(_q.Texture), _version,
                _q.BottomLeft, _q.TopRight, _q.U0, _q.V0, _q.Color, _q.SortingOrder);
    }
}
