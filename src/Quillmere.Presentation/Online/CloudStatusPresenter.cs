using Quillmere.Core;

namespace Quillmere.Presentation.Online;

/// <summary>
/// The cloud client's states and the server's refusals as the player reads them: the status line of the account
/// screen, the messages of the states that stop the backup, and the short notice of the menu. Texts from the
/// server (a maintenance message) are shown as sent; every other text goes through the text table.
/// </summary>
public static class CloudStatusPresenter
{
    /// <summary>The account screen's status line.</summary>
    /// <param name="heard">The server answered anything in this run; before that nothing says it is reachable.</param>
    public static string StatusText(CloudState state, string message, bool hasAccount, long lastSyncUnix, long now, bool heard = true)
    {
        switch (state)
        {
            case CloudState.Disabled:
                // A reason the backup went off (the account deleted elsewhere) is said until it is back on.
                return message.Length > 0 ? message : Loc.T("Modo local: tu progreso se guarda solo en este móvil.");
            case CloudState.Syncing:
                return Loc.T("Sincronizando…");
            case CloudState.Offline:
                return Loc.T("Sin conexión: se enviará cuando haya red.");
            case CloudState.Banned or CloudState.Maintenance or CloudState.NeedsRecovery or CloudState.UpdateRequired:
                return message;
        }

        if (!hasAccount)
        {
            return Loc.T("Creando tu cuenta…");
        }

        if (lastSyncUnix == 0)
        {
            return heard ? Loc.T("Conectado.") : Checking;
        }

        var seconds = Math.Max(0, now - lastSyncUnix);
        var when = seconds < 90 ? Loc.T("ahora mismo")
            : seconds < 3600 ? Loc.F("hace {0} min", seconds / 60)
            : Loc.F("hace {0} h", seconds / 3600);
        return Loc.F("Sincronizado {0}.", when);
    }

    /// <summary>The server's maintenance message as sent, or the game's own when it sent none.</summary>
    public static string Maintenance(string? serverMessage, bool fromConfiguration) =>
        !string.IsNullOrEmpty(serverMessage) ? serverMessage
        : fromConfiguration ? Loc.T("Estamos de mantenimiento. Vuelve en unos minutos.")
        : Loc.T("Servidor en mantenimiento.");

    public static string UpdateRequired => Loc.T("Hay una versión nueva del juego. Actualiza para seguir sincronizando.");

    public static string Blocked => Loc.T("Esta cuenta está bloqueada. Contacta con soporte desde Ayuda.");

    /// <summary>The token was refused because the account went to another device.</summary>
    public static string Moved => Loc.T("Esta cuenta se abrió en otro móvil. Recupérala con tu código.");

    /// <summary>The token was refused because the account was deleted from another device.</summary>
    public static string DeletedElsewhere => Loc.T("Esta cuenta se borró desde otro dispositivo. Tu progreso sigue en este móvil.");

    /// <summary>The recovery screen while the code is being checked.</summary>
    public static string Checking => Loc.T("Comprobando…");

    /// <summary>
    /// The state a sync refused with <paramref name="status"/> leaves, with its message ("" for no connection, which
    /// keeps the message as it was); null for a status that says nothing lasting (the sync is simply tried again).
    /// </summary>
    public static (CloudState State, string Message)? SyncRefusal(int status, string? serverMessage) => status switch
    {
        0 => (CloudState.Offline, ""),
        401 => (CloudState.NeedsRecovery, Moved),
        403 => (CloudState.Banned, Blocked),
        // The minimum version was raised after this run read the configuration: the same stop as at boot.
        426 => (CloudState.UpdateRequired, UpdateRequired),
        503 => (CloudState.Maintenance, Maintenance(serverMessage, fromConfiguration: false)),
        _ => null,
    };

    /// <summary>
    /// The menu's one-line notice while the backup is in trouble the player can act on, or null when there is none
    /// (no connection is not trouble: it heals by itself).
    /// </summary>
    public static string? Notice(CloudState state, bool deletedElsewhere) => state switch
    {
        CloudState.Disabled when deletedElsewhere => Loc.T("Copia en la nube desactivada: la cuenta se borró en otro dispositivo."),
        CloudState.NeedsRecovery => Loc.T("Copia en la nube detenida: revisa tu cuenta."),
        CloudState.Banned => Loc.T("Copia en la nube detenida: cuenta bloqueada."),
        CloudState.Maintenance => Loc.T("Copia en la nube en pausa: servidor en mantenimiento."),
        CloudState.UpdateRequired => Loc.T("Copia en la nube en pausa: actualiza el juego."),
        _ => null,
    };
}
