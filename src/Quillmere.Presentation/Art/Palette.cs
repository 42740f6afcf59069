using Quillmere.Engine;

namespace Quillmere.Presentation.Art;

/// <summary>Fixed interface colours, the four world themes and the tile type → symbol shape and hue mapping.</summary>
public static class Palette
{
    public static readonly Color Ink = new(0.2f, 0.17f, 0.22f, 1f);
    public static readonly Color InkSoft = new(0.2f, 0.17f, 0.22f, 0.65f);
    public static readonly Color Cream = new(0.99f, 0.97f, 0.92f, 1f);
    public static readonly Color TileBody = new(0.99f, 0.97f, 0.92f, 1f);
    public static readonly Color TileSlab = new(0.78f, 0.72f, 0.6f, 1f);
    public static readonly Color Gold = new(0.93f, 0.72f, 0.22f, 1f);
    public static readonly Color Panel = new(1f, 0.99f, 0.96f, 0.92f);

    /// <summary>The dark blue outline of every outlined text (titles, captions on art, world names).</summary>
    public static readonly Color Outline = new(0.1f, 0.12f, 0.28f, 1f);

    /// <summary>The navy of rims, discs and small number chips on light faces.</summary>
    public static readonly Color Navy = new(0.12f, 0.16f, 0.34f, 1f);

    /// <summary>The warm yellow of messages, amounts and codes on the dark cards.</summary>
    public static readonly Color Highlight = new(1f, 0.9f, 0.45f, 1f);

    /// <summary>The deep blue of the see-through cards and rows behind the menus' texts (used with an alpha).</summary>
    public static readonly Color Night = new(0.05f, 0.07f, 0.16f, 1f);

    /// <summary>
    /// Multiplies the slab, face and emblem of a tile that cannot be taken now: a cool shade that sets free
    /// tiles apart at a glance while the picture keeps its own contrasts.
    /// </summary>
    public static readonly Color BlockedShade = new(0.86f, 0.87f, 0.92f, 1f);

    /// <summary>Number of symbol shapes a tile emblem can have.</summary>
    public const int ShapeCount = 6;

    /// <summary>Number of inner marks: one per hue, so a type reads without its colour.</summary>
    public const int MarkCount = 9;

    private static readonly WorldTheme[] _worlds =
    [
        new("Jardín de Sakura", new(0.99f, 0.86f, 0.88f), new(0.76f, 0.88f, 0.8f), new(0.84f, 0.38f, 0.52f)),
        new("Costa Dorada", new(0.66f, 0.86f, 0.94f), new(0.96f, 0.86f, 0.68f), new(0.82f, 0.42f, 0.26f)),
        new("Bosque Luminoso", new(0.2f, 0.38f, 0.4f), new(0.34f, 0.24f, 0.5f), new(0.4f, 0.82f, 0.62f)),
        new("Palacio de las Nubes", new(0.72f, 0.86f, 0.98f), new(0.99f, 0.95f, 0.84f), new(0.88f, 0.68f, 0.2f)),
    ];

    private static readonly Color[] _hues =
    [
        new(0.89f, 0.3f, 0.3f),   // red
        new(0.96f, 0.6f, 0.2f),   // orange
        new(0.95f, 0.8f, 0.2f),   // yellow
        new(0.36f, 0.7f, 0.36f),  // green
        new(0.2f, 0.66f, 0.66f),  // teal
        new(0.26f, 0.5f, 0.88f),  // blue
        new(0.52f, 0.38f, 0.8f),  // violet
        new(0.92f, 0.45f, 0.7f),  // pink
        new(0.55f, 0.38f, 0.26f), // brown
    ];

    /// <summary>The four world themes, in world order.</summary>
    public static IReadOnlyList<WorldTheme> Worlds => _worlds;

    /// <summary>The nine tile hues.</summary>
    public static IReadOnlyList<Color> Hues => _hues;

    /// <summary>The theme of a world: worlds cycle through the four themes.</summary>
    public static WorldTheme Theme(int world) => _worlds[Cycle(world, _worlds.Length)];

    /// <summary>The translated name of a world's theme; from the second cycle on, followed by the cycle number.</summary>
    public static string WorldName(int world)
    {
        var name = Quillmere.Core.Loc.T(Theme(world).Name);
        var cycle = Math.Max(world, 0) / _worlds.Length;
        return cycle >= 1 ? name + " " + (cycle + 1) : name;
    }

    /// <summary>
    /// The hue of a tile type: one extra step every six types, so that types sharing a shape differ in colour.
    /// </summary>
    public static Color Hue(int type) => _hues[HueIndex(type)];

    /// <summary>
    /// The inner mark of a tile type, tied to its hue: types that share a shape differ in hue, so they also
    /// differ in mark, and a player who cannot tell the colours apart still tells the types apart.
    /// </summary>
    public static int Mark(int type) => HueIndex(type);

    private static int HueIndex(int type) => Cycle(type + Floor(type, ShapeCount), _hues.Length);

    /// <summary>The symbol shape of a tile type.</summary>
    public static int Shape(int type) => Cycle(type, ShapeCount);

    // Negative indices are a caller's mistake; wrapping them keeps a stray value from crashing a frame.
    private static int Cycle(int value, int n) => ((value % n) + n) % n;

    private static int Floor(int value, int n) => value >= 0 ? value / n : -((-value + n - 1) / n);
}
