using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Ui;

/// <summary>
/// A modal card over the dimmed screen: a header with its title, then whatever the caller adds, and buttons of its
/// own. While a card is open its screen hit-tests only <see cref="Buttons"/>, so nothing under it reacts.
/// </summary>
public sealed class OverlayCard
{
    /// <summary>Sorting order of the dim layer; the card and its parts sit just above.</summary>
    public const int DimOrder = Layer.Overlay;

    /// <summary>Sorting order of the card's buttons.</summary>
    public const int ButtonOrder = Layer.Overlay + 10;

    /// <summary>Width of the card, in world units.</summary>
    public const float Width = 8.8f;

    private OverlayCard(SceneObject root) => Root = root;

    /// <summary>The card's object: texts and pictures added under it go and come with the card.</summary>
    public SceneObject Root { get; }

    /// <summary>The buttons that react while the card is open.</summary>
    public List<UiButton> Buttons { get; } = [];

    public bool IsOpen => SceneObject.IsAlive(Root);

    /// <summary>
    /// The answer Enter gives: the card opens with the keyboard focus on it. On a question whose yes loses
    /// something it is the safe answer.
    /// </summary>
    public UiButton? Default { get; set; }

    /// <summary>What Escape (or the back key) does while the card is open; null for a card that only its buttons close.</summary>
    public Action? Cancel { get; set; }

    /// <summary>
    /// Opens a card of height <paramref name="cardH"/> centred at y = <paramref name="cardCy"/> over a screen of
    /// <paramref name="layout"/>. With both the panel art and a <paramref name="ribbon"/> the title sits on the
    /// ribbon in white; otherwise on a drawn header in <paramref name="titleColor"/> between two sparkles.
    /// </summary>
    public static OverlayCard Open(SceneObject parent, ScreenLayout layout, string title, Color titleColor, float cardH, float cardCy,
        Sprite? ribbon, Color outline)
    {
        var o = new SceneObject("Overlay", parent);
        Ui.Panel(o, Vector2.Zero, new Vector2(layout.Width + 2f, layout.Height + 2f), new Color(0.02f, 0.03f, 0.1f, 0.62f), DimOrder, "Dim");

        var headerY = cardCy + cardH / 2f;
        var shadowColor = new Color(0.05f, 0.07f, 0.16f, 0.35f);
        if (ArtLibrary.Of(parent.Context).PanelSprite("panel") != null && ribbon != null)
        {
            Ui.Panel(o, new Vector2(0.05f, cardCy - 0.15f), new Vector2(Width, cardH), shadowColor, DimOrder + 1, "CardShadow");
            Ui.SkinPanel(o, "panel", new Vector2(0, cardCy), new Vector2(Width, cardH), Palette.Panel, DimOrder + 2, "Card");
            var rw = ribbon.Size.X > 0 ? ribbon.Size.X : 1f;
            Ui.Icon(o, ribbon, new Vector2(0, headerY - 0.1f), 8.4f / rw, Color.White, DimOrder + 3);
            Ui.Text(o, title, 1f, Color.White, new Vector2(0, headerY - 0.02f), DimOrder + 6, outline: outline, maxWidth: 4.7f);
        }
        else
        {
            Ui.Panel(o, new Vector2(0, cardCy - 0.1f), new Vector2(Width, cardH), shadowColor, DimOrder + 1, "CardShadow");
            Ui.Panel(o, new Vector2(0, cardCy), new Vector2(Width, cardH), Palette.Panel, DimOrder + 2, "Card");
            var hy = headerY - 0.95f;
            Ui.Panel(o, new Vector2(0, hy), new Vector2(Width, 1.8f), new Color(0.13f, 0.17f, 0.38f, 1), DimOrder + 3, "CardHeader");
            var gloss = Ui.Panel(o, new Vector2(0, hy), new Vector2(Width, 1.8f), new Color(1, 1, 1, 0.22f), DimOrder + 4, "CardHeaderGloss");
            gloss.Sprite = ProceduralArt.RoundedGloss();
            Ui.Icon(o, ProceduralArt.Sparkle(), new Vector2(-3.85f, hy + 0.45f), 0.55f, titleColor, DimOrder + 5);
            Ui.Icon(o, ProceduralArt.Sparkle(), new Vector2(3.85f, hy - 0.45f), 0.4f, titleColor, DimOrder + 5);
            Ui.Text(o, title, 1f, titleColor, new Vector2(0, hy), DimOrder + 6, outline: outline, maxWidth: 7.4f);
        }
        o.SetUniformScale(0.85f);
        Tweener.Of(o.Context).ScaleTo(o, Vector3.One, 0.3f, ease: Tweener.EaseBack);
        return new OverlayCard(o);
    }

    /// <summary>A button on the card, captioned in ink, that reacts while the card is open.</summary>
    public UiButton AddButton(string label, Vector2 pos, Vector2 size, Color color, Action onClick, string? skin = null)
    {
        var b = Ui.Button(Root, label, pos, size, color, Palette.Ink, 0.5f, onClick, ButtonOrder, skin);
        Buttons.Add(b);
        return b;
    }

    /// <summary>Takes a button off the card: hidden, and no longer hit.</summary>
    public void RemoveButton(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Buttons.Remove(button);
        button.Go.SetActive(false);
    }

    public void Close() => Util.Destroy(Root);
}
