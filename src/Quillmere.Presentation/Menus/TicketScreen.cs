using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// A message to the support staff with a way to be contacted, and the state of the latest request with the
/// staff's answer.
/// </summary>
public sealed class TicketScreen : ScreenBase
{
    public const int MessageLength = 400;
    public const int ContactLength = 80;

    private readonly string? _message;
    private TextInput _body = null!;
    private TextInput _contact = null!;
    private TextRenderer _status = null!;
    private Visit _visit = new();
    private SceneObject? _ticketsRoot;
    private Box _latestCard;
    private (string Body, string Contact, string Status)? _carried;

    public TicketScreen(IGame game, string? message)
        : base(game)
    {
        _message = message;
    }

    public TextInput Body => _body;

    public TextInput Contact => _contact;

    public string Status => _status.Text;

    public UiButton SendButton { get; private set; } = null!;

    /// <summary>The latest-ticket card, once the list has arrived.</summary>
    public SceneObject? TicketsCard => _ticketsRoot;

    /// <summary>What a player who lost the code should tell the staff, one line to fill in per question.</summary>
    public static string LostCodeTemplate() =>
        Loc.T("Perdí mi código de recuperación.") + "\n"
        + Loc.T("Nivel (Mahjong / Triple):") + " \n"
        + Loc.T("Monedas aprox.:") + " \n"
        + Loc.T("Móvil anterior:") + " \n"
        + Loc.T("Empecé a jugar (fecha aprox.):") + " \n"
        + Loc.T("ID de cuenta (si lo recuerdas):") + " ";

    /// <summary>Whether there is an account to ask with (the tickets are listed again once it exists).</summary>
    public override string? CloudView => Game.Progress.Data.PlayerId;

    /// <summary>A new window shape keeps both fields and the status line.</summary>
    public override ScreenBase Recreate() =>
        new TicketScreen(Game, _message) { _carried = (_body.Value, _contact.Value, _status.Text), _visit = _visit };

    public override void OnBack() => Game.Replace(new AccountScreen(Game, null));

    public override void Build()
    {
        var l = Game.Layout;
        var cw = ServiceUi.Column(l).Width;
        Game.SetBackground(0, false, true, false);
        ServiceUi.TitleBlock(this, ServiceUi.PageOf(l).Title, 1, 6.0f, Loc.T("Ayuda"), 1.0f, 3f);

        // Down from the title: what to write, the message field, the contact field, the two buttons, the status
        // line and the latest ticket's card. Windows too low for all of it take the room from the message field
        // alone (by at most 1.6).
        var column = Stack.Column(ServiceUi.PageOf(l).BelowTitle.Inset(new Edges(0.6f, 0f, 0.6f, 0.1f)), 0f,
            1.7f, Length.Space(0.2f), Length.Fixed(3.8f, 2.2f), Length.Space(0.1f), 1.2f, Length.Space(0.45f), 1.3f, 1f, 2.5f);
        var (intro, message, contact, buttons, status, latest) = (column[0], column[2], column[4], column[6], column[7], column[8]);
        // A wider column (a computer's window) takes longer lines.
        Ui.Text(Root, Ui.Wrap(Root.Context, Loc.T("Cuéntanos qué te pasa y deja un medio de contacto (correo, Telegram o teléfono): te responderemos por ahí. Si eres menor de 14 años, pide a un adulto que te ayude y usa su contacto."),
                (int)(48f * (cw - 1f) / 9f), 0.36f, cw - 1f),
            0.36f, Color.White, intro.Center, Layer.Content - 2, outline: ServiceUi.Outline, maxWidth: cw - 1f);
        _body = new TextInput(Root, message.Center, message.Size, Loc.T("Escribe aquí tu mensaje…"), true, MessageLength,
            Layer.Content, false);
        _contact = new TextInput(Root, contact.Center, contact.Size, Loc.T("Tu correo, Telegram o teléfono"), false,
            ContactLength, Layer.Content, false);

        var pair = Stack.Row(buttons, 0f, Justify.SpaceBetween, MathF.Min(buttons.Width / 2f - 0.15f, 4.5f), 3.8f);
        AddButton(Ui.Button(Root, Loc.T("Perdí mi código"), pair[0].Center, pair[0].Size,
            Palette.Panel, Palette.Ink, 0.44f, FillLostCode));
        SendButton = AddButton(Ui.Button(Root, Loc.T("Enviar"), pair[1].Center, pair[1].Size,
            Palette.Gold, Palette.Ink, 0.58f, Send, Layer.Content, "gold"));

        var flags = ServiceFlags.Of(Game.Context);
        if (flags.PrefillLostCode)
        {
            flags.PrefillLostCode = false;
            _body.SetValue(LostCodeTemplate());
        }

        _status = ServiceUi.Message(this, string.IsNullOrEmpty(_message) ? "" : Ui.Wrap(_message, 44), 0.4f,
            status.Center, cw - 1f);
        _status.SceneObject.Name = "Text_Status";
        ServiceUi.BackControl(this, Loc.T("Atrás"), () => Game.Replace(new AccountScreen(Game, null)));

        if (_carried is { } carried)
        {
            _body.SetValue(carried.Body);
            _contact.SetValue(carried.Contact);
            _status.Text = carried.Status;
        }

        _latestCard = Box.Centered(latest.Center, new Vector2(cw - 1f, latest.Height));
        _ = Game.Cloud.FetchTickets(tickets =>
        {
            // The list may arrive after the player left, or after this screen was rebuilt (which fetches anew, so
            // an older list must not cover the newer one): only this screen, still showing, draws it.
            if (ReferenceEquals(Game.Current, this))
            {
                ShowLatest(tickets);
            }
        });
    }

    public override void Tick()
    {
        _body.Tick();
        _contact.Tick();
    }

    public override void OnTap(Vector2 world)
    {
        if (_body.Contains(world))
        {
            SetFocus(_body);
            return;
        }

        if (_contact.Contains(world))
        {
            SetFocus(_contact);
            return;
        }

        SetFocus(null);
        base.OnTap(world);
    }

    /// <summary>The first ticket of the list as a card: its state and the staff's answer.</summary>
    public void ShowLatest(TicketDto[]? tickets)
    {
        if (tickets == null || tickets.Length == 0 || Root.IsDestroyed)
        {
            return;
        }

        Util.Destroy(_ticketsRoot);
        _ticketsRoot = new SceneObject("Tickets", Root);
        var t = tickets[0];
        var card = _latestCard;
        Ui.SkinPanel(_ticketsRoot, "hud", card.Center, card.Size, Palette.Night.WithAlpha(0.75f), Layer.Content - 10, "LastTicket");
        var lines = Stack.Column(card.Inset(0.4f, 0f), 0f, 0.9f, 1.2f);
        var state = t.status switch
        {
            "open" => Loc.T("pendiente de respuesta"),
            "answered" => Loc.T("respondido"),
            _ => Loc.T("cerrado"),
        };
        Ui.Text(_ticketsRoot, Loc.F("Tu último mensaje: {0}", state), 0.4f, Palette.Highlight,
            lines[0].Center, Layer.Content - 2, outline: ServiceUi.Outline, maxWidth: lines[0].Width);
        var reply = string.IsNullOrEmpty(t.adminReply) ? Loc.T("Aún no hay respuesta del equipo.")
            : t.adminReply.Length > 140 ? t.adminReply[..137] + "…"
            : t.adminReply;
        Ui.Text(_ticketsRoot, Ui.Wrap(reply, 46), 0.34f, Color.White, lines[1].Center, Layer.Content - 2,
            TextAnchor.MiddleCenter, FontStyle.Normal, null, lines[1].Width).SceneObject.Name = "Text_Reply";
    }

    private void FillLostCode()
    {
        _body.SetValue(LostCodeTemplate());
        SetFocus(_body);
    }

    private void Send()
    {
        if (_visit.Sending)
        {
            return;
        }

        var message = _body.Value.Trim();
        var contact = _contact.Value.Trim();
        if (message.Length < 5)
        {
            Fail(Loc.T("Escribe tu mensaje."));
            return;
        }

        if (contact.Length <= 2)
        {
            Fail(Loc.T("Deja un medio de contacto para poder responderte."));
            return;
        }

        var visit = _visit;
        visit.Sending = true;
        _status.Text = "Enviando…";
        _ = Game.Cloud.SubmitTicket(contact, message, (ok, error) =>
        {
            visit.Sending = false;
            // Only this visit of the screen (or its copy after a resize) shows the answer: a ticket screen the
            // player opened anew meanwhile keeps what is being typed there.
            if (Game.Current is not TicketScreen current || current._visit != visit)
            {
                return;
            }

            if (ok)
            {
                Game.Sfx("star", 0.9f, 1.1f);
                Game.Replace(new TicketScreen(Game, Loc.T("¡Mensaje enviado! Te responderemos por el medio de contacto.")));
            }
            else
            {
                current.Fail(error);
            }
        });
    }

    // One opening of the screen, shared with the copies a window resize makes: a send in flight stays in flight
    // across a resize, so a second tap cannot send the ticket twice.
    private sealed class Visit
    {
        public bool Sending { get; set; }
    }

    // The fields keep their text, so the player can mend and send again.
    private void Fail(string text)
    {
        Game.Sfx("reject", 1f, 1f);
        if (!_status.IsDestroyed)
        {
            _status.Text = Ui.Wrap(text, 44);
        }
    }
}
