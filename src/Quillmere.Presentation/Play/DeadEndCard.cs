using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Ui;

/// <summary>One way out of a dead end, paid as the booster behind it is paid.</summary>
public sealed record DeadEndWayOut(string Label, Action Take);

/// <summary>What a mode says about a board that can no longer be cleared, and the ways out it offers.</summary>
public sealed record DeadEndOffer(string Title, string Text, IReadOnlyList<DeadEndWayOut> WaysOut);

/// <summary>
/// The card that tells the player, once, that the board can no longer be cleared. It knows no mode: the texts and
/// the ways out come with the offer, and "Seguir jugando" (or Escape) closes it.
/// </summary>
public sealed class DeadEndCard(PlayCards cards, BoardInput input, IGameSounds sounds)
{
    public void Show(DeadEndOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        input.ClearHints();
        input.Deselect();
        sounds.Sfx("deselect", 0.7f, 0.9f);
        var card = cards.Open(offer.Title, Palette.Gold, 8.4f, 0f);
        Ui.Text(card.Root, Ui.Wrap(offer.Text, 26), 0.5f, Palette.InkSoft, new Vector2(0, 1.45f), Layer.Overlay + 4,
            style: FontStyle.Normal, maxWidth: 6.6f);
        var y = -0.3f;
        for (var i = 0; i < offer.WaysOut.Count; i++)
        {
            if (i > 0)
                y -= 1.45f;
            var way = offer.WaysOut[i];
            card.AddButton(way.Label, new Vector2(0, y), new Vector2(6f, 1.3f), Palette.Gold, () =>
            {
                cards.Close();
                way.Take();
            });
        }
        // Every way out costs something: Enter keeps playing.
        card.Default = card.AddButton(Loc.T("Seguir jugando"), new Vector2(0, y - 1.45f), new Vector2(4f, 1.1f), Palette.Panel, cards.Close);
        card.Cancel = cards.Close;
    }
}
