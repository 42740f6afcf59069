using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// Takes a recovery code and replaces this device's progress by the recovered account's. The code field takes
/// taps first; only a tap outside it reaches the buttons.
/// </summary>
public sealed class RecoverScreen : ScreenBase
{
    public const string Placeholder = "XXXX-XXXX-XXXX";
    public const int CodeLength = 14;

    private TextInput _input = null!;
    private TextRenderer _status = null!;
    private Visit _visit = new();
    private (string Value, string Status)? _carried;

    public RecoverScreen(IGame game)
        : base(game)
    {
    }

    public TextInput Input => _input;

    public string Status => _status.Text;

    public UiButton RecoverButton { get; private set; } = null!;

    /// <summary>A new window shape keeps what was typed and the status line.</summary>
    public override ScreenBase Recreate() => new RecoverScreen(Game) { _carried = (_input.Value, _status.Text), _visit = _visit };

    public override void OnBack() => Game.Replace(new AccountScreen(Game, null));

    public override void Build()
    {
        var l = Game.Layout;
        var cw = ServiceUi.Column(l).Width;
        Game.SetBackground(0, false, true, false);
        ServiceUi.TitleBlock(this, ServiceUi.PageOf(l).Title, 2, 7.2f, Loc.T("Recuperar cuenta"), 0.95f, 4f);

        // Down from the title: what the code is, the field, the status line in the room between the field and
        // "Recuperar", then the way for those without a code.
        var column = Stack.Column(ServiceUi.PageOf(l).BelowTitle.Inset(new Edges(0.3f, 0.3f, 0.3f, 0f)), 0f,
            2.6f, Length.Space(0.65f), 1.3f, 1.65f, 1.4f, Length.Space(0.45f), 1.1f);
        var (info, field, status, recover, noCode) = (column[0], column[2], column[3], column[4], column[6]);
        Ui.SkinPanel(Root, "hud", info.Center, info.Size, Palette.Night.WithAlpha(0.75f), Layer.Content - 10, "InfoCard");
        // A wider card (a computer's window) takes longer lines.
        Ui.Text(Root, Ui.Wrap(Root.Context, Loc.T("Escribe el código de recuperación de tu cuenta (tiene 12 letras y números, por ejemplo AB12-CD34-EF56). Se cargará tu progreso, monedas y mejoras en este móvil."),
                (int)(42f * (info.Width - 0.8f) / 8.6f), 0.4f, info.Width - 0.8f),
            0.4f, Color.White, info.Center, Layer.Content - 2, TextAnchor.MiddleCenter, FontStyle.Normal, null, info.Width - 0.8f);

        // A code copied from a message often brings a space or a line break along; the field trims it and keeps
        // only what a code can hold before cutting to length, so nothing of the code itself is lost.
        _input = new TextInput(Root, field.Center, new Vector2(7.6f, field.Height), Placeholder, false, CodeLength, Layer.Content, true)
        {
            Filter = TextInput.CodeSymbols,
        };
        _status = ServiceUi.Message(this, "", 0.42f, status.Center, cw - 1f);
        _status.SceneObject.Name = "Text_Status";

        RecoverButton = AddButton(Ui.Button(Root, _visit.Asked ? Loc.T("Recuperar igualmente") : Loc.T("Recuperar"), recover.Center, new Vector2(5.6f, recover.Height),
            Palette.Gold, Palette.Ink, 0.6f, Recover, Layer.Content, "gold"));
        AddButton(Ui.Button(Root, Loc.T("No tengo mi código"), noCode.Center, new Vector2(5.6f, noCode.Height), Palette.Panel,
            Palette.Ink, 0.46f, NoCode));
        ServiceUi.BackControl(this, Loc.T("Atrás"), () => Game.Replace(new AccountScreen(Game, null)));

        if (_carried is { } carried)
        {
            _input.SetValue(carried.Value);
            SetStatus(carried.Status);
        }
    }

    public override void Tick() => _input.Tick();

    public override void OnTap(Vector2 world)
    {
        if (_input.Contains(world))
        {
            SetFocus(_input);
            return;
        }

        SetFocus(null);
        base.OnTap(world);
    }

    // One opening of the screen, shared with the copies a window resize makes: a request in flight stays in
    // flight across a resize, so a second tap cannot send another.
    private sealed class Visit
    {
        public bool Working { get; set; }

        /// <summary>The player was told what the recovery replaces of this device's unsent progress.</summary>
        public bool Asked { get; set; }
    }

    private void SetStatus(string text)
    {
        if (!_status.IsDestroyed)
        {
            _status.Text = Ui.Wrap(text, 44);
        }
    }

    private void NoCode()
    {
        ServiceFlags.Of(Game.Context).PrefillLostCode = true;
        Game.Replace(new TicketScreen(Game, null));
    }

    private void Recover()
    {
        if (_visit.Working)
        {
            return;
        }

        var typed = _input.Value;
        if (typed.Replace("-", "").Replace(" ", "").Length < 12)
        {
            SetStatus(Loc.T("El código tiene 12 letras y números."));
            Game.Sfx("reject", 1f, 1f);
            return;
        }

        var visit = _visit;

        // Progress the server has not received is replaced by the account's: the player hears how much first,
        // and a second tap goes ahead.
        // (The code this device holds is its own account's: taking it back keeps the unsent progress.)
        if (Game.Cloud.Unsent() is { Entries: > 0 } unsent && !visit.Asked
            && RecoveryCodeText.Canonical(typed) != Game.Progress.Data.RecoveryCode)
        {
            visit.Asked = true;
            SetStatus(Loc.F("Este móvil tiene progreso sin guardar en la nube: {0} victorias y {1} monedas. Al recuperar la cuenta se sustituye por el de la cuenta.",
                unsent.Wins, unsent.Coins));
            if (RecoverButton.Label is { } label)
            {
                label.Text = Loc.T("Recuperar igualmente");
                Ui.FitLabel(label, RecoverButton.Size.X - 0.4f);
            }

            Game.Sfx("button", 1f, 1f);
            return;
        }

        visit.Working = true;
        SetStatus(CloudStatusPresenter.Checking);
        _ = Game.Cloud.Recover(typed, (ok, error) =>
        {
            visit.Working = false;
            // The recovery has replaced the progress whatever screen shows; only this visit of the recovery
            // screen (or its copy after a resize) reacts, never one the player has left or opened anew.
            if (Game.Current is not RecoverScreen current || current._visit != visit)
            {
                return;
            }

            if (ok)
            {
                Game.Sfx("win", 0.7f, 1f);
                Game.Replace(new AccountScreen(Game, Loc.T("¡Cuenta recuperada! Tu progreso ya está en este móvil.")));
            }
            else
            {
                Game.Sfx("reject", 1f, 1f);
                current.SetStatus(error);
            }
        });
    }
}
