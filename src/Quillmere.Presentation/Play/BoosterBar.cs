using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Progression;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Ui;

/// <summary>What the booster buttons do, in the order of the bar.</summary>
public sealed record BoosterActions(Action Undo, Action Hint, Action Magnet, Action Shuffle, Action Defuse, Action Layers);

/// <summary>
/// The booster buttons along the bottom (or in the dock beside the board): undo, hint, magnet, shuffle, defuse on
/// levels with bombs, and the layer view; each booster with a badge that counts what the player can still use.
/// </summary>
public sealed class BoosterBar
{
    /// <summary>Distance between the centres of two rows of buttons.</summary>
    public const float RowStep = 1.65f;

    /// <summary>Em height of a button's caption, where the window's glyph floor allows it.</summary>
    private const float CaptionHeight = 0.34f;

    private static readonly Color BadgeInk = Palette.Navy;

    private readonly Dictionary<string, UiButton> _byItem = [];
    private readonly Dictionary<string, TextRenderer> _badges = [];

    private BoosterBar()
    {
    }

    /// <summary>The buttons in the order of the bar.</summary>
    public List<UiButton> Buttons { get; } = [];

    /// <summary>The layer-view button.</summary>
    public UiButton Layers { get; private set; } = null!;

    /// <summary>Rows the bar takes: 1, or 2 in a dock too narrow for one row of readable buttons.</summary>
    public int Rows { get; private set; }

    /// <summary>The boosters on the bar, in its order.</summary>
    public IEnumerable<string> Items => _byItem.Keys;

    public UiButton ButtonOf(string item) => _byItem[item];

    /// <summary>
    /// Lays the buttons out centred on <paramref name="centerX"/> across <paramref name="width"/>, their lowest row
    /// centred 1.35 above <paramref name="bottom"/>.
    /// </summary>
    public static BoosterBar Build(SceneObject root, float bottom, float centerX, float width, bool hasBombs, bool docked, BoosterActions actions,
        IArtLibrary art)
    {
        ArgumentNullException.ThrowIfNull(actions);
        var bar = new BoosterBar();
        var n = hasBombs ? 6 : 5;
        var cols = n;
        // A dock narrower than one row of buttons wide enough for their captions takes two rows.
        if (docked && (width - 0.3f) / n < 2.1f)
            cols = (n + 1) / 2;
        var rows = (n + cols - 1) / cols;
        bar.Rows = rows;
        // Buttons grow past their usual width where a caption needs it at the window's glyph floor.
        var caption = Captions(hasBombs).Max(c => Ui.LineWidth(root.Context, Loc.T(c), CaptionHeight)) + 0.06f + 0.12f;
        var step = MathF.Min((width - 0.3f) / cols, MathF.Max(2.45f, caption));
        var size = new Vector2(step - 0.12f, 1.45f);
        var i = 0;
        UiButton Make(Sprite icon, string label, Action action, string? art, string? item)
        {
            int row = i / cols, col = i % cols;
            var inRow = Math.Min(cols, n - row * cols);
            var x = centerX + (col - (inRow - 1) / 2f) * step;
            var y = bottom + 1.35f + (rows - 1 - row) * RowStep;
            var b = Ui.IconButton(root, icon, Loc.T(label), new Vector2(x, y), size, Palette.Panel, Palette.Ink,
                0.34f, action, 100, art: art, skin: "glass");
            // The caption may use the button's width: "Reorganizar" squeezed into the usual margins reads too small.
            if (b.Label != null)
            {
                b.Label.CharacterSize = MathF.Max(CaptionHeight, Ui.FloorEm(b.Label)) * 0.1f;
                Ui.FitLabel(b.Label, size.X - 0.06f);
            }
            i++;
            bar.Buttons.Add(b);
            if (item != null)
                bar._byItem[item] = b;
            return b;
        }

        Make(ProceduralArt.Undo(), Undo, actions.Undo, "undo", ItemIds.Undo);
        Make(ProceduralArt.Bulb(), Hint, actions.Hint, "hint", ItemIds.Hint);
        Make(EcoUi.ItemSprite(art, ItemIds.Magnet), Magnet, actions.Magnet, null, ItemIds.Magnet);
        Make(EcoUi.ItemSprite(art, ItemIds.Shuffle), Shuffle, actions.Shuffle, null, ItemIds.Shuffle);
        if (hasBombs)
            Make(EcoUi.ItemSprite(art, ItemIds.Defuse), Defuse, actions.Defuse, null, ItemIds.Defuse);
        bar.Layers = Make(ProceduralArt.Layers(), LayersCaption, actions.Layers, "layers", null);
        return bar;
    }

    private const string Undo = "Deshacer", Hint = "Pista", Magnet = "Imán", Shuffle = "Reorganizar", Defuse = "Desactivar", LayersCaption = "Capas";

    /// <summary>The captions of the bar, in its order.</summary>
    private static string[] Captions(bool hasBombs) =>
        hasBombs ? [Undo, Hint, Magnet, Shuffle, Defuse, LayersCaption] : [Undo, Hint, Magnet, Shuffle, LayersCaption];

    /// <summary>A count badge at the button's top-right corner, remembered under the booster.</summary>
    public void AddBadge(UiButton button, string item)
    {
        ArgumentNullException.ThrowIfNull(button);
        // Sized so that its digits are about 12 pixels tall even in a 1280 × 720 window.
        var at = new Vector2(button.Size.X / 2f - 0.26f, button.Size.Y / 2f - 0.14f);
        Ui.Disc(button.Go, at, 0.64f, BadgeInk, button.Order + 6, "BadgeRim");
        Ui.Disc(button.Go, at, 0.54f, new Color(1, 0.84f, 0.28f, 1), button.Order + 7, "BadgeBg");
        _badges[item] = Ui.Text(button.Go, "0", 0.4f, BadgeInk, at, button.Order + 8, maxWidth: 0.48f);
    }

    /// <summary>Every badge shows the count it is given for its booster.</summary>
    public void Refresh(Func<string, int> count)
    {
        ArgumentNullException.ThrowIfNull(count);
        foreach (var (item, text) in _badges)
            text.Text = count(item).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The count a badge shows now; empty for a booster without one.</summary>
    public string BadgeText(string item) => _badges.TryGetValue(item, out var t) ? t.Text : "";
}
