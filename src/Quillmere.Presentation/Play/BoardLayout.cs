using System.Numerics;
using Quillmere.Core;

namespace Quillmere.Presentation.Play;

/// <summary>Where one tile sits on the board: centre in world units, uniform scale and base sorting order.</summary>
public readonly record struct TileSpot(Vector3 Position, float Scale, int Order);

/// <summary>
/// Fits a level's placements into a rectangle: one tile width for the whole board, layers shifted up and right
/// so that the stack reads as depth, and sorting orders that draw higher layers and lower rows on top. A board may
/// be drawn turned, its grid's X and Y exchanged (tiles stay upright): covering and adjacency look the same either
/// way, so only a rule that asks about left and right (the classic free side) keeps a board upright.
/// </summary>
public static class BoardLayout
{
    /// <summary>Centre-to-centre distance of neighbouring tiles, in tile widths (a 4% gap).</summary>
    public const float Pitch = 1.04f;

    /// <summary>Upper bound of the tile width, so tiny boards do not turn into giant tiles.</summary>
    public const float MaxTileWidth = 1.6f;

    /// <summary>Tile height over tile width.</summary>
    public const float Aspect = 1.2f;

    /// <summary>A turned board must give tiles this much wider than upright, so a square board stays as written.</summary>
    public const float TurnGain = 1.05f;

    /// <summary>
    /// Whether the level is drawn turned in an area of that size: when its rules allow it and turning gives
    /// clearly larger tiles (a tall board in a wide area, or a wide one in a tall area).
    /// </summary>
    public static bool ShouldTurn(IReadOnlyList<TilePlacement> placements, bool requireFreeSide, float areaWidth, float areaHeight)
    {
        ArgumentNullException.ThrowIfNull(placements);
        if (requireFreeSide || placements.Count == 0)
            return false;
        return TileWidthFor(placements, areaWidth, areaHeight, true) > TileWidthFor(placements, areaWidth, areaHeight) * TurnGain;
    }

    /// <summary>The tile width that fits the placements (turned or not) into an area of the given size.</summary>
    public static float TileWidthFor(IReadOnlyList<TilePlacement> placements, float areaWidth, float areaHeight, bool turned = false)
    {
        var (_, _, spanX, spanY, maxZ) = Bounds(placements, turned);
        var dx = spanX / 2f * Pitch + 0.1f * maxZ + 0.1f;
        var dy = spanY / 2f * Aspect * Pitch + 0.12f * maxZ + 0.25f;
        return MathF.Min(MathF.Min(areaWidth / dx, areaHeight / dy), MaxTileWidth);
    }

    /// <summary>The spot of every placement, in the order of the list; <paramref name="turned"/> exchanges the grid's X and Y.</summary>
    public static TileSpot[] Compute(IReadOnlyList<TilePlacement> placements, float left, float bottom, float width, float height,
        bool turned = false)
    {
        ArgumentNullException.ThrowIfNull(placements);
        var spots = new TileSpot[placements.Count];
        if (placements.Count == 0)
            return spots;
        var (minX, minY, spanX, spanY, maxZ) = Bounds(placements, turned);
        var w = TileWidthFor(placements, width, height, turned);
        var sx = 0.52f * w;
        var sy = 0.624f * w;
        var cx = left + width / 2f;
        var cy = bottom + height / 2f;
        var originX = cx - sx * spanX / 2f - 0.05f * w * maxZ;
        var originY = cy + sy * spanY / 2f - 0.06f * w * maxZ;
        for (var i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            var (x, y) = Grid(p, turned);
            var pos = new Vector3(
                originX + sx * (x - minX + 1) + 0.1f * w * p.Z,
                originY - sy * (y - minY + 1) + 0.12f * w * p.Z,
                0f);
            spots[i] = new TileSpot(pos, w, p.Z * 480 + y * 12 + 10);
        }
        return spots;
    }

    private static (int X, int Y) Grid(TilePlacement p, bool turned) => turned ? (p.Y, p.X) : (p.X, p.Y);

    private static (int MinX, int MinY, int SpanX, int SpanY, int MaxZ) Bounds(IReadOnlyList<TilePlacement> placements, bool turned)
    {
        if (placements.Count == 0)
            return (0, 0, 0, 0, 0);
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue, maxZ = 0;
        foreach (var p in placements)
        {
            var (x, y) = Grid(p, turned);
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x + 2);
            maxY = Math.Max(maxY, y + 2);
            maxZ = Math.Max(maxZ, p.Z);
        }
        return (minX, minY, maxX - minX, maxY - minY, maxZ);
    }
}
