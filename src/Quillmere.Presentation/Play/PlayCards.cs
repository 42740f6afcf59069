using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Play;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Ui;

/// <summary>
/// The one card the play screen may show at a time over the dimmed board (a booster's offer, the question before
/// leaving, the dead end, the win or the loss): opening one closes the one before, and while it is open only its
/// buttons react.
/// </summary>
public sealed class PlayCards(SceneObject root, ScreenLayout layout, PlayAttempt attempt, Notices notices, IArtLibrary art)
{
    private OverlayCard? _leaveCard;

    /// <summary>Outline colour of every prominent text of the screen.</summary>
    public static readonly Color Outline = Palette.Outline;

    /// <summary>The open card, or null.</summary>
    public OverlayCard? Current { get; private set; }

    public bool IsOpen => Current?.IsOpen ?? false;

    /// <summary>The question before leaving is open.</summary>
    public bool LeaveQuestionOpen => _leaveCard != null && _leaveCard == Current && Current.IsOpen;

    /// <summary>Something of the attempt would be lost by leaving: a move made (undone or not).</summary>
    public bool HasMoved => attempt.Board.Actions > 0 || attempt.Undos > 0 || attempt.Rules.TrayCount > 0;

    /// <summary>Opens a card in the ribbon of the level's world, hiding the banner and the toast.</summary>
    public OverlayCard Open(string title, Color titleColor, float cardH, float cardCy)
    {
        notices.HideBanner();
        notices.HideToast();
        Close();
        Current = OverlayCard.Open(root, layout, title, titleColor, cardH, cardCy, art.Ribbon(LevelCurve.ThemeOf(attempt.World)), Outline);
        return Current;
    }

    public void Close()
    {
        Current?.Close();
        Current = null;
    }

    /// <summary>
    /// A question with one answer and "Cancelar"; Escape cancels. The gold default Enter gives is the answer,
    /// or "Cancelar" when the answer loses something (<paramref name="losesSomething"/>).
    /// </summary>
    public void Confirm(string title, string text, string yesLabel, Action yes, bool losesSomething = false)
    {
        // Long offers are wrapped line by line; fitted as one line they shrank to an unreadable size.
        var wrapped = string.Join("\n", text.Split('\n').Select(line => Ui.Wrap(line, 26)));
        // Taller than the buttons need and raised, so the text clears the card's header; from the fourth line on
        // the card grows upwards.
        var extra = MathF.Max(0, wrapped.Split('\n').Length - 3) * 0.62f;
        var card = Open(title, Palette.Gold, 7.2f + extra, 0.15f + extra / 2f);
        Ui.Text(card.Root, wrapped, 0.5f, Palette.InkSoft, new Vector2(0, 0.95f + extra / 2f), Layer.Overlay + 4, style: FontStyle.Normal, maxWidth: 6.6f);
        var first = new Vector2(0, -0.85f);
        var second = new Vector2(0, -2.35f);
        if (losesSomething)
        {
            // The safe answer comes first, large and gold; the one that loses something is the plain one below.
            card.Default = card.AddButton(Loc.T("Cancelar"), first, new Vector2(6f, 1.4f), Palette.Gold, Close);
            card.AddButton(yesLabel, second, new Vector2(4f, 1.1f), Palette.Panel, yes);
        }
        else
        {
            card.Default = card.AddButton(yesLabel, first, new Vector2(6f, 1.4f), Palette.Gold, yes);
            card.AddButton(Loc.T("Cancelar"), second, new Vector2(4f, 1.1f), Palette.Panel, Close);
        }
        card.Cancel = Close;
    }

    /// <summary>Leaves at once when nothing would be lost; otherwise asks, and leaves on "Salir".</summary>
    public void AskLeave(Action leave) => AskLeave(leave, "¿Salir del nivel?", "Perderás este intento.");

    /// <summary>As <see cref="AskLeave(Action)"/>, with the question's own Spanish title and text.</summary>
    public void AskLeave(Action leave, string title, string text)
    {
        ArgumentNullException.ThrowIfNull(leave);
        if (attempt.Ended || !HasMoved)
        {
            leave();
            return;
        }
        Confirm(Loc.T(title), Loc.T(text), Loc.T("Salir"), () =>
        {
            Close();
            leave();
        }, losesSomething: true);
        _leaveCard = Current;
    }

    /// <summary>Restarts at once when nothing would be lost; otherwise asks first, like leaving.</summary>
    public void AskRestart(Action restart)
    {
        ArgumentNullException.ThrowIfNull(restart);
        if (attempt.Ended || !HasMoved)
        {
            restart();
            return;
        }
        Confirm(Loc.T("¿Reiniciar el nivel?"), Loc.T("Perderás este intento."), Loc.T("Reiniciar"), () =>
        {
            Close();
            restart();
        }, losesSomething: true);
    }
}
