using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Ui;

/// <summary>
/// The coach on screen: a cream card with the step's text above the board and a glowing, bobbing pointer at the
/// tile to take. What it says and where it points come from the attempt's coach progress.
/// </summary>
public sealed class CoachDisplay(SceneObject parent, Vector2 cardAt, float width = Notices.CardWidth)
{
    /// <summary>Sorting order of the card; the pointer's glow sits just under it, the chevron just over.</summary>
    public const int Order = Notices.Order;

    /// <summary>The card's height never exceeds this, however long the step's text.</summary>
    public const float MaxCardHeight = 1.9f;

    private static readonly Color CardCream = new(0.98f, 0.96f, 0.88f, 0.97f);

    private SceneObject? _card, _pointer;

    public bool CardVisible => SceneObject.IsAlive(_card);

    /// <summary>The card's text, or empty when no card is shown.</summary>
    public string CardText => CardVisible ? _card!.ComponentsInTree<TextRenderer>().FirstOrDefault()?.Text ?? "" : "";

    /// <summary>Shows the card with the text wrapped at 34 characters; it grows with the lines up to 1.9 units.</summary>
    public void ShowCard(string text)
    {
        Util.Destroy(_card);
        _card = new SceneObject("CoachCard", parent);
        var wrapped = Ui.Wrap(text, Math.Max(12, (int)(34f * width / Notices.CardWidth)));
        var lines = wrapped.Split('\n').Length;
        Ui.Panel(_card, cardAt, new Vector2(width, MathF.Min(lines * 0.55f + 0.7f, MaxCardHeight)), CardCream, Order, "CoachBg");
        Ui.Text(_card, wrapped, 0.46f, Palette.Ink, cardAt, Order + 1, maxWidth: width - 0.6f);
    }

    /// <summary>Size of the pointer's chevron, and how far it bobs along its axis, in world units.</summary>
    public const float ChevronSize = 1.3f;

    public const float ChevronBob = 0.28f;

    /// <summary>
    /// Points at a tile on a board of tiles <paramref name="tileWidth"/> wide: a gold edge around it and a soft glow
    /// behind it, so the picture keeps its own colours, and a bobbing chevron beside it, above where that covers
    /// none of the <paramref name="free"/> tiles (the ones the player may want to take), else below, right or left.
    /// </summary>
    public void PointAt(TileView tile, float tileWidth, IEnumerable<TileView> free)
    {
        ArgumentNullException.ThrowIfNull(tile);
        ArgumentNullException.ThrowIfNull(free);
        Util.Destroy(_pointer);
        _pointer = new SceneObject("CoachPointer", parent);
        var p = new Vector2(tile.BoardPos.X, tile.BoardPos.Y);
        // The halo under the tile, the frame over the board around it: nothing is drawn over the face.
        var glow = Ui.Icon(_pointer, ProceduralArt.Glow(), p, 2.6f * tileWidth, new Color(1, 0.9f, 0.4f, 0.7f), tile.BoardOrder - 1);
        glow.SceneObject.Name = "CoachGlow";
        Ui.Sliced(_pointer, ProceduralArt.RoundedRing(), p + new Vector2(0, -0.03f * tileWidth),
            new Vector2(1.08f * tileWidth + 0.16f, 1.26f * tileWidth + 0.16f), new Color(1, 0.78f, 0.12f, 1), Order - 5, "CoachFrame");
        var others = free.Where(t => t != tile).Select(t => Rect(new Vector2(t.BoardPos.X, t.BoardPos.Y), new Vector2(t.BoardScale, t.BoardScale * 1.2f))).ToList();
        var (at, axis, turn) = ChevronPlace(p, tileWidth, others);
        var chevron = Ui.Icon(_pointer, ProceduralArt.Chevron(), at, ChevronSize, new Color(1, 0.85f, 0.25f, 1), Order + 5);
        chevron.SceneObject.Name = "CoachChevron";
        chevron.SceneObject.LocalRotationZ = turn;
        var drift = chevron.SceneObject.AddComponent<Drift>();
        drift.Amplitude = new Vector3(axis * ChevronBob, 0);
        drift.Speed = 1.6f;
    }

    /// <summary>
    /// Where the chevron goes beside a tile at <paramref name="p"/>: the first side, of above, below, right and
    /// left, where the chevron with its whole bob covers none of the <paramref name="avoid"/> rectangles (the
    /// side covering fewest when every side covers some), with the axis it bobs along and its turn to point at
    /// the tile.
    /// </summary>
    public static (Vector2 At, Vector2 Axis, float Turn) ChevronPlace(Vector2 p, float tileWidth, IReadOnlyList<(Vector2 Min, Vector2 Max)> avoid)
    {
        ArgumentNullException.ThrowIfNull(avoid);
        var half = ChevronSize / 2f;
        (Vector2 At, Vector2 Axis, float Turn)[] sides =
        [
            (p + new Vector2(0, 0.98f * tileWidth), Vector2.UnitY, 90f),
            (p - new Vector2(0, 0.6f * tileWidth + half + ChevronBob + 0.05f), Vector2.UnitY, -90f),
            (p + new Vector2(0.5f * tileWidth + half + ChevronBob + 0.05f, 0), Vector2.UnitX, 0f),
            (p - new Vector2(0.5f * tileWidth + half + ChevronBob + 0.05f, 0), Vector2.UnitX, 180f),
        ];
        var best = sides[0];
        var fewest = int.MaxValue;
        foreach (var side in sides)
        {
            var reach = side.Axis * ChevronBob + new Vector2(half, half);
            var covered = avoid.Count(r => Overlaps((side.At - reach, side.At + reach), r));
            if (covered == 0)
                return side;
            if (covered < fewest)
                (best, fewest) = (side, covered);
        }

        return best;
    }

    private static (Vector2 Min, Vector2 Max) Rect(Vector2 centre, Vector2 size) => (centre - size / 2f, centre + size / 2f);

    private static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>Removes card and pointer.</summary>
    public void Clear()
    {
        Util.Destroy(_card);
        Util.Destroy(_pointer);
        _card = null;
        _pointer = null;
    }
}
