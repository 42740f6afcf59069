using System.Numerics;
using Quillmere.Core;
using Quillmere.Diagnostics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// The player's window on the cloud backup: the anonymous account and its status, the recovery code (masked
/// until asked for, and copied on request), and the ways to recovery, support, the gifts, switching the backup
/// back on or deleting the server data.
/// </summary>
public sealed class AccountScreen : ScreenBase
{
    public const string MaskedCode = "••••-••••-••••";
    public const string NoCode = "—";

    private static readonly Color Warm = new(1f, 0.92f, 0.55f, 1f);
    private static readonly Color Good = new(0.6f, 1f, 0.7f, 1f);
    private static readonly Color Bad = new(1f, 0.6f, 0.55f, 1f);
    private static readonly Color CardFallback = Palette.Night.WithAlpha(0.75f);

    private readonly string? _message;

    public AccountScreen(IGame game, string? message)
        : base(game)
    {
        _message = message;
    }

    public string? Message => _message;

    /// <summary>The delete button ("Borrar mis datos del servidor" or its confirmation), when shown.</summary>
    public UiButton? DeleteButton { get; private set; }

    public override ScreenBase Recreate() => new AccountScreen(Game, _message);

    /// <summary>The status, the account and its code, the gifts and which ways on show: all follow the client.</summary>
    public override string? CloudView
    {
        get
        {
            var (cloud, data) = (Game.Cloud, Game.Progress.Data);
            return string.Join('\u001f', cloud.State, cloud.StatusText(), data.PlayerId, data.RecoveryCode, cloud.RecoveryCodeWithdrawn,
                cloud.InboxCount, data.CloudOptOut, cloud.Configured);
        }
    }

    public override void OnBack() => Leave();

    private ServiceFlags Flags => ServiceFlags.Of(Game.Context);

    // The status card and the code card under the title; the ways on below them, which close up on low windows.
    private const float StatusCardHeight = 1.7f;
    private const float CodeCardHeight = 3.76f;
    private const float HintRow = 0.98f;
    private const float HintHeight = 0.32f;
    private const float MessageHeight = 0.4f;
    private const float ButtonHeight = 1f;
    private const float MinButtonHeight = 0.78f;
    private static readonly Vector2 CodeButtonSize = new(3.1f, 0.85f);
    private const float WideButton = 7.2f;
    private const int CardOrder = Layer.Content - 10;
    private const int TextOrder = Layer.Content - 2;

    public override void Build()
    {
        var l = Game.Layout;
        var cloud = Game.Cloud;
        var data = Game.Progress.Data;
        // The player looks at the account: a backup the server stopped is asked about again now.
        cloud.CheckNow();
        Game.SetBackground(0, false, true, false);
        var page = ServiceUi.PageOf(l);
        ServiceUi.TitleBlock(this, page.Title, 2, 6.4f, Loc.T("Cuenta"), 1.0f, 3.4f);

        var (statusCard, rest) = page.BelowTitle.Inset(new Edges(0.3f, 0.1f, 0.3f, 0f)).CutTop(StatusCardHeight, 0.25f);
        var code = data.RecoveryCode;
        var hasCode = !string.IsNullOrEmpty(code);
        var hint = hasCode ? Loc.T("Anótalo en un sitio seguro: con él recuperas tu progreso en otro móvil.")
            : cloud.RecoveryCodeWithdrawn ? Loc.T("El equipo ha cambiado tu código de recuperación. Pídelo en Ayuda.")
            : Loc.T("No tienes el código guardado en este móvil. Si lo necesitas, pídelo en Ayuda.");
        // The hint takes as many lines as the window's glyph floor needs; the card grows by them.
        hint = Ui.Wrap(Root.Context, hint, 46, HintHeight, rest.Width - 0.8f);
        var hintRow = MathF.Max(HintRow, Ui.BlockHeight(Root.Context, hint, HintHeight) + 0.14f);
        var (codeCard, ways) = rest.CutTop(CodeCardHeight + hintRow - HintRow);

        // Status card: who the account is and how the backup stands.
        Ui.SkinPanel(Root, "hud", statusCard.Center, statusCard.Size, CardFallback, CardOrder, "StatusCard");
        var statusLines = Stack.Column(statusCard.Inset(0.4f, 0f), 0f, 0.86f, 0.54f);
        var who = Loc.T("Cuenta anónima");
        if (!string.IsNullOrEmpty(data.PlayerId))
        {
            who += "  ·  " + (data.PlayerId.Length > 10 ? data.PlayerId[..10] : data.PlayerId);
        }

        Ui.Text(Root, who, 0.46f, Color.White, statusLines[0].Center, TextOrder, outline: ServiceUi.Outline,
            maxWidth: statusLines[0].Width);
        var (status, statusColor) = data.CloudOptOut
            ? (cloud.DeletedElsewhere ? cloud.StatusText() : Loc.T("Copia en la nube desactivada: tu progreso solo está en este móvil."), Warm)
            : (cloud.StatusText(), StateColor(cloud.State));
        Ui.Text(Root, Ui.Wrap(status, 46), 0.34f, statusColor, statusLines[1].Center, TextOrder, maxWidth: statusLines[1].Width)
            .SceneObject.Name = "Text_Status";

        // Code card: its title, the code, a hint of what it is for and, with a code, the buttons on its lower edge.
        Ui.SkinPanel(Root, "hud", codeCard.Center, codeCard.Size, CardFallback, CardOrder, "CodeCard");
        var lines = Stack.Column(codeCard.Inset(0.4f, 0f), 0f, 0.9f, 0.66f, hintRow, CodeButtonSize.Y + 0.16f);
        Ui.Text(Root, Loc.T("Tu código de recuperación"), 0.44f, Color.White, lines[0].Center, TextOrder,
            outline: ServiceUi.Outline, maxWidth: lines[0].Width);
        CodeText = Ui.Text(Root, !hasCode ? NoCode : Flags.Reveal ? code : MaskedCode, 0.7f, Palette.Highlight,
            lines[1].Center, TextOrder, outline: ServiceUi.Outline, maxWidth: lines[1].Width - 0.2f);
        Ui.Text(Root, hint, HintHeight, Color.White.WithAlpha(0.85f), lines[2].Center, TextOrder,
            TextAnchor.MiddleCenter, FontStyle.Normal, null, lines[2].Width);
        if (hasCode)
        {
            var pair = Stack.Row(lines[3], 0.4f, Justify.Center, CodeButtonSize.X, CodeButtonSize.X);
            AddButton(Ui.Button(Root, Flags.Reveal ? Loc.T("Ocultar") : Loc.T("Mostrar"), pair[0].Center,
                CodeButtonSize, Palette.Gold, Palette.Ink, 0.44f, FlipReveal, Layer.Content, "gold"));
            AddButton(Ui.Button(Root, Loc.T("Copiar"), pair[1].Center, CodeButtonSize, Palette.Gold,
                Palette.Ink, 0.44f, CopyCode, Layer.Content, "gold"));
        }

        // The ways on, one wide button each, and the message under them standing on the back control. Low windows
        // close the gaps and then the buttons up so a two-line message keeps clear of both.
        var hasMessage = !string.IsNullOrEmpty(_message);
        var message = hasMessage ? Ui.Wrap(Root.Context, _message!, (int)(44f * (page.Body.Width - 1f) / 9f), MessageHeight, page.Body.Width - 1f) : "";
        // Its lines and a few pixels clear of the back control under it.
        var messageRoom = Ui.BlockHeight(Root.Context, message, MessageHeight) + 0.2f;
        var fourth = data.CloudOptOut || cloud.Configured;
        var button = Length.Fixed(ButtonHeight, MinButtonHeight);
        List<Length> parts = [Length.Space(0.17f, 0f), button, button, button];
        if (fourth)
        {
            parts.Add(button);
        }

        parts.Add(Length.Fill(1f, hasMessage ? messageRoom : 0f));
        var column = Stack.Column(ways, new Gap(0.18f, 0.1f), [.. parts]);
        UiButton Way(int i, string label, Color face, float text, Action onClick, string? skin = null) =>
            AddButton(Ui.Button(Root, label, column[i].Center, new Vector2(WideButton, column[i].Height), face, Palette.Ink,
                text, onClick, Layer.Content, skin));

        Way(1, Loc.T("Recuperar mi cuenta"), Palette.Panel, 0.48f, () => Go(() => Game.Replace(new RecoverScreen(Game))));
        Way(2, Loc.T("Ayuda (escribir al equipo)"), Palette.Panel, 0.48f, () => Go(() => Game.Replace(new TicketScreen(Game, null))));
        var gifts = cloud.InboxCount;
        Way(3, gifts > 0 ? Loc.F("Regalos del equipo ({0})", gifts) : Loc.T("Regalos del equipo"),
            gifts > 0 ? Palette.Gold : Palette.Panel, 0.48f, () => Go(() => Game.Replace(new InboxScreen(Game, null))),
            gifts > 0 ? "gold" : null);
        if (data.CloudOptOut)
        {
            Way(4, Loc.T("Activar copia en la nube"), Palette.Gold, 0.48f, EnableCloud, "gold");
        }
        else if (cloud.Configured)
        {
            DeleteButton = Flags.ConfirmDelete
                ? Way(4, Loc.T("Pulsa otra vez para borrar"), new Color(0.97f, 0.45f, 0.45f, 1f), 0.44f, Delete, "red")
                : Way(4, Loc.T("Borrar mis datos del servidor"), Palette.Panel, 0.44f, Delete);
        }

        if (hasMessage)
        {
            // In the room left under the buttons, no higher than a line's height above the back control.
            var room = column[^1];
            var line = room.CutBottom(messageRoom).Band.Inset(new Edges(0f, 0f, 0f, 0.2f));
            ServiceUi.Message(this, message, MessageHeight, line.Center, page.Body.Width - 1f);
        }

        ServiceUi.BackControl(this, Loc.T("Atrás"), Leave);
    }

    /// <summary>The code line as drawn.</summary>
    public TextRenderer? CodeText { get; private set; }

    private static Color StateColor(CloudState state) => state switch
    {
        CloudState.Idle => Good,
        CloudState.Disabled or CloudState.Syncing or CloudState.Offline => Warm,
        _ => Bad,
    };

    private void Leave()
    {
        Flags.ConfirmDelete = false;
        Game.Replace(new SettingsScreen(Game));
    }

    // Every way off this screen forgets a pending delete confirmation, as the back control does.
    private void Go(Action show)
    {
        Flags.ConfirmDelete = false;
        show();
    }

    private void FlipReveal()
    {
        Flags.Reveal = !Flags.Reveal;
        Game.Replace(new AccountScreen(Game, _message));
    }

    private void CopyCode()
    {
        var code = Game.Progress.Data.RecoveryCode;
        if (string.IsNullOrEmpty(code))
        {
            return;
        }

        if (ClipboardTakes(Game.Context.Platform, code))
        {
            Game.Sfx("star", 0.8f, 1.1f);
            Game.Replace(new AccountScreen(Game, Loc.T("Código copiado. Pégalo en un lugar seguro.")));
        }
        else
        {
            Game.Sfx("reject", 0.8f, 1.1f);
            Game.Replace(new AccountScreen(Game, Loc.T("No se pudo copiar: anótalo a mano.")));
        }
    }

    // The platform's clipboard reports no failure of its own, so the copy counts only when it reads back.
    private static bool ClipboardTakes(IPlatformServices platform, string text)
    {
        try
        {
            platform.SetClipboard(text);
            return platform.GetClipboard() == text;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[Cuenta] El portapapeles no acepta el texto: " + e.Message);
            return false;
        }
    }

    private void EnableCloud()
    {
        Game.Cloud.EnableCloud();
        Game.Replace(new AccountScreen(Game, Loc.T("Copia en la nube activada.")));
    }

    private void Delete()
    {
        if (!Flags.ConfirmDelete)
        {
            Flags.ConfirmDelete = true;
            Game.Replace(new AccountScreen(Game, Loc.T("Esto borra tu cuenta del servidor. Tu progreso seguirá en este móvil.")));
            return;
        }

        Flags.ConfirmDelete = false;
        DeleteButton?.SetEnabled(false);
        _ = Game.Cloud.DeleteAccount((ok, error) =>
        {
            // The server data is gone (or not) whatever the player looks at; only the account screen shows it.
            if (Game.Current is not AccountScreen)
            {
                return;
            }

            Game.Sfx(ok ? "unlock" : "reject", 1f, 1f);
            Game.Replace(new AccountScreen(Game, ok ? Loc.T("Tus datos del servidor se han borrado.") : error));
        });
    }
}
