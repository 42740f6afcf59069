using Quillmere.Engine;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Ui;

/// <summary>
/// The least cap height, in world units, of every text built in a context: the game sets it for its window from
/// <see cref="LayoutRules.MinCapHeightOn"/>, and <see cref="Ui.Text"/> never draws a text smaller, even when it was
/// asked to shrink to a width. Zero (no window known: tools, art) leaves texts as asked.
/// </summary>
public sealed class TextFloor
{
    /// <summary>The floor in world units of cap height.</summary>
    public float CapHeight { get; set; }

    public static TextFloor Of(EngineContext context) => context.Services.GetOrAdd(() => new TextFloor());

    /// <summary>Sets the floor a window of that layout keeps.</summary>
    public static void Follow(EngineContext context, ScreenLayout layout) =>
        Of(context).CapHeight = LayoutRules.Default.MinCapHeightOn(layout);

    /// <summary>The least em size that draws a font's capitals at the floor.</summary>
    public float EmFor(Font font) => CapHeight > 0f ? CapHeight / CapRatio(font) : 0f;

    /// <summary>Cap height over em size of a font, from its "H".</summary>
    public static float CapRatio(Font font)
    {
        var g = font.GetGlyph('H');
        var r = g.Y1 - g.Y0;
        return r > 0.05f ? r : 0.7f;
    }
}
