using System.Numerics;
using Quillmere.Core;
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
    private static readonly Color CardFallback = new(0.05f, 0.07f, 0.16f, 0.75f);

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

    public override void OnBack() => Leave();

    private ServiceFlags Flags => ServiceFlags.Of(Game.Context);

    // How much lower the code card ends than written, and the stack below it with half of that.
    private const float CodeCardDrop = 0.3f;

    public override void Build()
    {
        var l = Game.Layout;
        var cloud = Game.Cloud;
        var data = Game.Progress.Data;
        var panelW = l.ContentWidth - 0.6f;
        var textW = l.ContentWidth - 1.4f;
        Game.SetBackground(0, false, true, false);
        ServiceUi.TitleBlock(this, ServiceUi.PageOf(l).Title, 2, 6.4f, Loc.T("Cuenta"), 1.0f, 3.4f);

        // Status card: who the account is and how the backup stands.
        var y = l.Top - 3.55f;
        Ui.SkinPanel(Root, "hud", new Vector2(0f, y), new Vector2(panelW, 1.7f), CardFallback, 90, "StatusCard");
        var who = Loc.T("Cuenta anónima");
        if (!string.IsNullOrEmpty(data.PlayerId))
        {
            who += "  ·  " + (data.PlayerId.Length > 10 ? data.PlayerId[..10] : data.PlayerId);
        }

        Ui.Text(Root, who, 0.46f, Color.White, new Vector2(0f, y + 0.42f), 98, outline: ServiceUi.Outline, maxWidth: textW);
        var (status, statusColor) = data.CloudOptOut
            ? (Loc.T("Copia en la nube desactivada: tu progreso solo está en este móvil."), Warm)
            : (cloud.StatusText(), StateColor(cloud.State));
        Ui.Text(Root, Ui.Wrap(status, 46), 0.34f, statusColor, new Vector2(0f, y - 0.28f), 98, maxWidth: textW)
            .SceneObject.Name = "Text_Status";

        // Code card.
        var y2 = y - 2.75f;
        var code = data.RecoveryCode;
        var hasCode = !string.IsNullOrEmpty(code);
        // The card reaches a little lower than its written 3.3 so the two buttons on its lower edge lie inside it.
        Ui.SkinPanel(Root, "hud", new Vector2(0f, y2 - CodeCardDrop / 2f), new Vector2(panelW, 3.3f + CodeCardDrop),
            CardFallback, 90, "CodeCard");
        Ui.Text(Root, Loc.T("Tu código de recuperación"), 0.44f, Color.White, new Vector2(0f, y2 + 1.2f), 98,
            outline: ServiceUi.Outline, maxWidth: textW);
        CodeText = Ui.Text(Root, !hasCode ? NoCode : Flags.Reveal ? code : MaskedCode, 0.7f, new Color(1f, 0.9f, 0.45f, 1f),
            new Vector2(0f, y2 + 0.42f), 98, outline: ServiceUi.Outline, maxWidth: l.ContentWidth - 1.6f);
        var hint = hasCode ? Loc.T("Anótalo en un sitio seguro: con él recuperas tu progreso en otro móvil.")
            : cloud.RecoveryCodeWithdrawn ? Loc.T("El equipo ha cambiado tu código de recuperación. Pídelo en Ayuda.")
            : Loc.T("No tienes el código guardado en este móvil. Si lo necesitas, pídelo en Ayuda.");
        // A little higher than its written place, so its second line clears the buttons below it.
        Ui.Text(Root, Ui.Wrap(hint, 46), 0.32f, new Color(1f, 1f, 1f, 0.85f), new Vector2(0f, y2 - 0.4f), 98,
            TextAnchor.MiddleCenter, FontStyle.Normal, null, textW);
        if (hasCode)
        {
            AddButton(Ui.Button(Root, Flags.Reveal ? Loc.T("Ocultar") : Loc.T("Mostrar"), new Vector2(-1.75f, y2 - 1.25f),
                new Vector2(3.1f, 0.85f), Palette.Gold, Palette.Ink, 0.44f, FlipReveal, 100, "gold"));
            AddButton(Ui.Button(Root, Loc.T("Copiar"), new Vector2(1.75f, y2 - 1.25f), new Vector2(3.1f, 0.85f), Palette.Gold,
                Palette.Ink, 0.44f, CopyCode, 100, "gold"));
        }

        // The ways on. Landscape windows are a little lower than the stack and a two-line message need: there
        // the stack closes up (by at most 0.7) so the message keeps clear of the buttons and the back control.
        var k = Math.Clamp((16.2f - (l.Top - l.Bottom)) / 0.7f, 0f, 1f);
        var y3 = y2 - 2.65f - CodeCardDrop / 2f + 0.2f * k;
        var step = 1.18f - 0.13f * k;
        var wide = new Vector2(7.2f, 1f - 0.1f * k);
        AddButton(Ui.Button(Root, Loc.T("Recuperar mi cuenta"), new Vector2(0f, y3), wide, Palette.Panel, Palette.Ink, 0.48f,
            () => Go(() => Game.Replace(new RecoverScreen(Game)))));
        AddButton(Ui.Button(Root, Loc.T("Ayuda (escribir al equipo)"), new Vector2(0f, y3 - step), wide, Palette.Panel,
            Palette.Ink, 0.48f, () => Go(() => Game.Replace(new TicketScreen(Game, null)))));
        var gifts = cloud.InboxCount;
        AddButton(Ui.Button(Root, gifts > 0 ? Loc.F("Regalos del equipo ({0})", gifts) : Loc.T("Regalos del equipo"),
            new Vector2(0f, y3 - 2f * step), wide, gifts > 0 ? Palette.Gold : Palette.Panel, Palette.Ink, 0.48f,
            () => Go(() => Game.Replace(new InboxScreen(Game, null))), 100, gifts > 0 ? "gold" : null));

        var y4 = y3 - 3f * step;
        if (data.CloudOptOut)
        {
            AddButton(Ui.Button(Root, Loc.T("Activar copia en la nube"), new Vector2(0f, y4), wide, Palette.Gold, Palette.Ink,
                0.48f, EnableCloud, 100, "gold"));
        }
        else if (cloud.Configured)
        {
            DeleteButton = Flags.ConfirmDelete
                ? AddButton(Ui.Button(Root, Loc.T("Pulsa otra vez para borrar"), new Vector2(0f, y4), wide,
                    new Color(0.97f, 0.45f, 0.45f, 1f), Palette.Ink, 0.44f, Delete, 100, "red"))
                : AddButton(Ui.Button(Root, Loc.T("Borrar mis datos del servidor"), new Vector2(0f, y4), wide, Palette.Panel,
                    Palette.Ink, 0.44f, Delete));
        }

        if (!string.IsNullOrEmpty(_message))
        {
            // Between the last button and the back control when that is higher than the written place.
            var my = MathF.Min(l.Bottom + 1.35f + 1.25f, (y4 - wide.Y / 2f + l.Bottom + 2.05f) / 2f);
            ServiceUi.Message(this, Ui.Wrap(_message, 44), 0.4f, new Vector2(0f, my), l.ContentWidth - 1f);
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
