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

    /// <summary>Height of the band the title sits in, at the top of the content column.</summary>
    public const float TitleBand = 2.6f;

    /// <summary>Height of the band under the title holding the coin pill (or a line of status).</summary>
    public const float PurseBand = 1.15f;

    /// <summary>Height of the band at the bottom whose top the back control hangs from.</summary>
    public const float FooterBand = 2.1f;

    /// <summary>Size of the back control.</summary>
    public static readonly Vector2 BackSize = new(3.4f, 1.4f);

    /// <summary>The coin pill's size under the title.</summary>
    public static readonly Vector2 PurseSize = new(3.4f, 1.15f);

    /// <summary>
    /// The frame of a service screen: the title band at the top, the purse band under it, the footer with the back
    /// control at the bottom and the body between them, all in the content column.
    /// </summary>
    public readonly record struct Page(Box Title, Box Purse, Box Body, Box Footer)
    {
        /// <summary>The body and the purse band together, for screens without coins.</summary>
        public Box BelowTitle => Box.FromEdges(Body.Left, Body.Bottom, Body.Right, Purse.Top);
    }

    public static Page PageOf(ScreenLayout l, float titleBand = TitleBand)
    {
        var content = Column(l);
        var (title, rest) = content.CutTop(titleBand);
        var (purse, belowPurse) = rest.CutTop(PurseBand, 0.25f);
        var (footer, body) = belowPurse.CutBottom(FooterBand);
        return new Page(title, purse, body, footer);
    }

    /// <summary>
    /// The content column, widened on a wide window whose glyph floor draws texts larger than the column was
    /// drawn for (a cap height of 0.17 units), in proportion, so its lines keep their words.
    /// </summary>
    public static Box Column(ScreenLayout l)
    {
        var content = Box.Content(l);
        var k = LayoutRules.Default.MinCapHeightOn(l) / DesignCapHeight;
        var width = MathF.Min(l.Width - 1f, content.Width * k);
        return width > content.Width ? content.Outset(new Edges((width - content.Width) / 2f, 0f, (width - content.Width) / 2f, 0f)) : content;
    }

    private const float DesignCapHeight = 0.17f;

    /// <summary>
    /// The ribbon art of the given index (when present) behind the title, centred in the band; the title is
    /// narrower over a ribbon.
    /// </summary>
    public static TextRenderer TitleBlock(ScreenBase screen, Box band, int ribbonIndex, float ribbonWidth, string title,
        float titleHeight, float widthOverRibbon)
    {
        var ribbon = screen.Game.Art.Ribbon(ribbonIndex);
        if (ribbon != null)
        {
            var size = ribbon.Size;
            Ui.Icon(screen.Root, ribbon, band.Center, size.X > 0f ? ribbonWidth / size.X : 1f, Color.White, Layer.Header)
                .SceneObject.Name = "Ribbon";
        }

        return Ui.Text(screen.Root, title, titleHeight, Color.White, band.Center, Layer.Title, outline: Outline,
            maxWidth: ribbon != null ? widthOverRibbon : band.Width - 2f);
    }

    /// <summary>The coin pill centred in the purse band.</summary>
    public static TextRenderer Purse(ScreenBase screen, Page page, long coins) =>
        EcoUi.CoinPill(screen.Root, page.Purse.Center, coins, PurseSize.X, Layer.Header);

    /// <summary>The chevron button that leads back, at the top of the footer band.</summary>
    public static UiButton BackControl(ScreenBase screen, string label, Action onClick)
    {
        var at = PageOf(screen.Game.Layout).Footer.Place(BackSize, Anchor.Top).Center;
        return screen.AddButton(Ui.IconButton(screen.Root, ProceduralArt.Chevron(), label, at, BackSize,
            Palette.Panel, Palette.Ink, 0.36f, onClick, art: "back"));
    }

    /// <summary>A message line in the warm highlight colour.</summary>
    public static TextRenderer Message(ScreenBase screen, string message, float height, Vector2 pos, float maxWidth) =>
        Ui.Text(screen.Root, message, height, Palette.Highlight, pos, Layer.Title, outline: Outline, maxWidth: maxWidth);

    /// <summary>A message line fitted into a box of the page.</summary>
    public static TextRenderer Message(ScreenBase screen, string message, float height, Box box) =>
        Message(screen, message, height, box.Center, box.Width);

    internal static string Menu => Loc.T("Menú");
}
