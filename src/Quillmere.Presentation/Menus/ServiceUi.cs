using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>The title block and back control shared by the service screens (shop, daily gift, settings, …).</summary>
public static class ServiceUi
{
    /// <summary>The outline colour of every outlined text on the service screens.</summary>
    public static readonly Color Outline = Palette.Outline;

    /// <summary>
    /// The ribbon art of the given index (when present) behind the title; the title is narrower over a ribbon.
    /// </summary>
    public static TextRenderer TitleBlock(ScreenBase screen, int ribbonIndex, float ribbonWidth, string title,
        float titleHeight, float widthOverRibbon, float ribbonY, float titleY)
    {
        var ribbon = ArtLibrary.Ribbon(ribbonIndex);
        if (ribbon != null)
        {
            var size = ribbon.Size;
            Ui.Icon(screen.Root, ribbon, new Vector2(0f, ribbonY), size.X > 0f ? ribbonWidth / size.X : 1f, Color.White, Layer.Header)
                .SceneObject.Name = "Ribbon";
        }

        return Ui.Text(screen.Root, title, titleHeight, Color.White, new Vector2(0f, titleY), Layer.Title, outline: Outline,
            maxWidth: ribbon != null ? widthOverRibbon : 8f);
    }

    /// <summary>The chevron button that leads back, by default at the bottom centre.</summary>
    public static UiButton BackControl(ScreenBase screen, string label, Action onClick, Vector2? at = null)
    {
        var l = screen.Game.Layout;
        var pos = at ?? new Vector2(0f, l.Bottom + 1.35f);
        return screen.AddButton(Ui.IconButton(screen.Root, ProceduralArt.Chevron(), label, pos, new Vector2(3.4f, 1.4f),
            Palette.Panel, Palette.Ink, 0.36f, onClick, art: "back"));
    }

    /// <summary>A message line in the warm highlight colour.</summary>
    public static TextRenderer Message(ScreenBase screen, string message, float height, Vector2 pos, float maxWidth) =>
        Ui.Text(screen.Root, message, height, new Color(1f, 0.9f, 0.45f, 1f), pos, Layer.Title, outline: Outline, maxWidth: maxWidth);

    /// <summary>One line fitted to maxWidth but not below minHeight (see <see cref="Ui.FitLine"/>).</summary>
    public static TextRenderer FittedLine(SceneObject parent, string text, float height, float minHeight, Color color,
        Vector2 pos, int order, TextAnchor anchor, FontStyle style, Color? outline, float maxWidth) =>
        Ui.FitLine(parent, text, height, minHeight, color, pos, order, anchor, style, outline, maxWidth);

    internal static string Menu => Loc.T("Menú");
}
