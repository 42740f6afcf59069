using System.Collections.Frozen;
using System.Globalization;

namespace Quillmere.Core;

/// <summary>
/// Texts are written in Spanish in the code; the Spanish text is its own key into the one English table.
/// Only the main thread sets the language.
/// </summary>
public static class Loc
{
    public const string Spanish = "es";
    public const string English = "en";

    private static readonly FrozenDictionary<string, string> En = BuildTable();

    private static readonly FrozenDictionary<string, string> Desktop = BuildDesktopWording();

    /// <summary>
    /// Whether texts are worded for a computer (click, this computer) rather than for a phone (tap, this phone).
    /// Set once at start from the platform; a headless run keeps the phone's wording.
    /// </summary>
    public static bool DesktopWords { get; private set; }

    /// <summary>The written (phone) Spanish text to the desktop's Spanish text, for the texts that differ.</summary>
    public static IReadOnlyDictionary<string, string> DesktopWording => Desktop;

    public static void SetDesktopWords(bool desktop) => DesktopWords = desktop;

    /// <summary>The current language code: "es" or "en".</summary>
    public static string Lang { get; private set; } = Spanish;

    public static bool IsEnglish => Lang == English;

    /// <summary>Spanish text to English text, read-only.</summary>
    public static IReadOnlyDictionary<string, string> EnglishTable => En;

    /// <summary>Any code other than exactly "en" means Spanish.</summary>
    public static void Set(string? lang) => Lang = lang == English ? English : Spanish;

    /// <summary>The player's saved choice wins; otherwise only an English device gives English.</summary>
    public static string Resolve(string? saved, string? systemLanguageName)
    {
        if (saved == Spanish || saved == English)
        {
            return saved;
        }

        return string.Equals(systemLanguageName, "English", StringComparison.OrdinalIgnoreCase) ? English : Spanish;
    }

    /// <summary>
    /// The language at start: the "QUILLMERE_LANG" value when set and not empty, else the saved choice,
    /// resolved against the device language.
    /// </summary>
    public static string ResolveAtStart(string? environmentLang, string? saved, string? systemLanguageName) =>
        Resolve(string.IsNullOrEmpty(environmentLang) ? saved : environmentLang, systemLanguageName);

    public static string T(string es)
    {
        es = Worded(es);
        if (Lang != English)
        {
            return es;
        }

        return es is not null && En.TryGetValue(es, out var en) ? en : es!;
    }

    public static string F(string es, params object?[] args) => FormatWithFallback(T(es), Worded(es), args);

    private static string Worded(string es) => DesktopWords && es is not null && Desktop.TryGetValue(es, out var d) ? d : es!;

    /// <summary>
    /// Formats the translated template; when it does not fit the arguments the Spanish one is formatted instead,
    /// and when neither fits the Spanish text is shown as written rather than failing a screen.
    /// </summary>
    internal static string FormatWithFallback(string template, string es, object?[] args)
    {
        if (TryFormat(template, args, out var text))
        {
            return text;
        }

        if (!ReferenceEquals(template, es) && TryFormat(es, args, out text))
        {
            return text;
        }

        return es;
    }

    /// <summary>Singular only for exactly 1; 0 takes the plural.</summary>
    public static string N(int n, string singularEs, string pluralEs) => F(n == 1 ? singularEs : pluralEs, n);

    private static bool TryFormat(string template, object?[] args, out string text)
    {
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, template, args ?? []);
            return true;
        }
        catch (FormatException)
        {
            text = "";
            return false;
        }
    }

    private static FrozenDictionary<string, string> BuildTable()
    {
        // Collection initialisers with indexers would silently take a repeated key; Add refuses it.
        var pairs = new (string Es, string En)[]
        {
            // Menus, settings and general
            ("Puzles de fichas, sin prisas", "Tile puzzles, no rush"),
            ("Elimina parejas de fichas libres", "Match pairs of free tiles"),
            ("Reúne tríos en la bandeja", "Gather triples in the tray"),
            ("Nivel {0}", "Level {0}"),
            ("Niveles", "Levels"),
            ("Niveles {0}–{1}", "Levels {0}–{1}"),
            ("Continuar · nivel {0}", "Continue · level {0}"),
            ("Menú", "Menu"),
            ("Atrás", "Back"),
            ("Volver", "Back"),
            ("Regalo", "Gift"),
            ("Tienda", "Shop"),
            ("Ajustes", "Settings"),
            ("Sonido", "Sound"),
            ("Efectos de sonido", "Sound effects"),
            ("Música", "Music"),
            ("Música de fondo", "Background music"),
            ("Vibración", "Vibration"),
            ("Vibrar al perder", "Vibrate when you lose"),
            ("Sin salida", "Dead ends"),
            ("Avisar si ya no se puede ganar", "Warn when a board is lost"),
            ("Resaltar fichas libres", "Highlight free tiles"),
            ("Oscurecer las bloqueadas", "Darken blocked tiles"),
            ("Sí", "Yes"),
            ("No", "No"),
            ("Idioma", "Language"),
            ("Toca para cambiar", "Tap to change"),
            ("Cuenta y ayuda", "Account & help"),
            ("Perdí mi código", "I lost my code"),
            ("Copiar", "Copy"),
            ("Código copiado. Pégalo en un lugar seguro.", "Code copied. Paste it somewhere safe."),
            ("No se pudo copiar: anótalo a mano.", "Couldn't copy: write it down by hand."),
            ("No tengo mi código", "I don't have my code"),
            ("Perdí mi código de recuperación.", "I lost my recovery code."),
            ("Nivel (Mahjong / Triple):", "Level (Mahjong / Triple):"),
            ("Monedas aprox.:", "Approx. coins:"),
            ("Móvil anterior:", "Previous phone:"),
            ("Empecé a jugar (fecha aprox.):", "I started playing (approx. date):"),
            ("ID de cuenta (si lo recuerdas):", "Account ID (if you remember it):"),
            ("Privacidad", "Privacy"),
            // World names
            ("Jardín de Sakura", "Sakura Garden"),
            ("Costa Dorada", "Golden Coast"),
            ("Bosque Luminoso", "Glowing Forest"),
            ("Palacio de las Nubes", "Cloud Palace"),
            // Booster names and board
            ("Deshacer", "Undo"),
            ("Pista", "Hint"),
            ("Imán", "Magnet"),
            ("Reorganizar", "Shuffle"),
            ("Desactivar", "Defuse"),
            ("Capas", "Layers"),
            // Reasons a tile cannot be taken, and booster messages
            ("Tiene fichas encima: retira primero las de arriba", "Tiles on top: remove the upper ones first"),
            ("Hielo grueso: faltan {0} fichas vecinas por retirar", "Thick ice: {0} more neighbouring tiles to remove"),
            ("Está helada: retira una ficha vecina para derretirla", "It's frozen: remove a neighbouring tile to melt it"),
            ("Candado doble: hacen falta las dos llaves", "Double lock: you need both keys"),
            ("Tiene candado: retira la ficha con la llave", "It's locked: remove the tile with the key"),
            ("El capullo se abre en {0}", "The cocoon opens in {0}"),
            ("{0} jugada", "{0} move"),
            ("{0} jugadas", "{0} moves"),
            ("Ficha de sol: solo se puede coger de día", "Sun tile: can only be taken by day"),
            ("Ficha de luna: solo se puede coger de noche", "Moon tile: can only be taken at night"),
            ("Antes hay que retirar la ficha número {0}", "Remove tile number {0} first"),
            ("Necesita un lado libre", "It needs a free side"),
            ("No hay ninguna jugada que retirar", "There is no move to take"),
            ("Ahora no se puede reorganizar", "Can't shuffle right now"),
            ("No queda ninguna bomba activa", "No active bomb left"),
            ("Este tablero ya no tiene salida", "This board can no longer be cleared"),
            ("Reorganiza o vuelve a donde aún se podía ganar.", "Shuffle, or go back to where you could still win."),
            ("Reorganiza las fichas para seguir.", "Shuffle the tiles to carry on."),
            ("Con estas fichas ya no se puede ganar", "This board can no longer be won"),
            ("Deshaz hasta donde aún se podía ganar, o reorganiza.", "Undo back to where you could still win, or shuffle."),
            ("Deshacer {0} jugada", "Undo {0} move"),
            ("Deshacer {0} jugadas", "Undo {0} moves"),
            ("Seguir jugando", "Keep playing"),
            ("¿Salir del nivel?", "Leave the level?"),
            ("Perderás este intento.", "This attempt will be lost."),
            ("Salir", "Leave"),
            ("¿Salir del juego?", "Quit the game?"),
            ("Podrás seguir este nivel al volver.", "You can continue this level when you come back."),
            ("¿Continuar el nivel {0}?", "Continue level {0}?"),
            ("Continuar", "Continue"),
            ("Empezar de nuevo", "Start over"),
            ("Pantalla completa", "Fullscreen"),
            ("Llenar toda la pantalla", "Fill the whole screen"),
            ("¡La bomba va a explotar! Retírala ya", "The bomb is about to explode! Remove it now"),
            // End of a level and rewards
            ("¡Nivel superado!", "Level complete!"),
            ("Siguiente nivel", "Next level"),
            ("Repetir", "Replay"),
            ("Reiniciar", "Restart"),
            ("¡Bum!", "Boom!"),
            ("¡Bandeja llena!", "Tray full!"),
            ("Sin movimientos", "No moves left"),
            ("La bomba explotó. ¿Deshaces?", "The bomb exploded. Undo?"),
            ("¿Deshaces la última jugada?", "Undo your last move?"),
            ("¡Bien!", "Nice!"),
            ("¡Genial!", "Great!"),
            ("¡Increíble!", "Amazing!"),
            ("¡Perfecto!", "Perfect!"),
            ("¡Imparable!", "Unstoppable!"),
            ("¡Nivel de jugador {0}!", "Player level {0}!"),
            ("¡Cofre! +{0} monedas y {1}", "Chest! +{0} coins and {1}"),
            // First-level coach
            ("Toca una ficha libre (sin nada encima).", "Tap a free tile (nothing on top of it)."),
            ("Ahora toca su pareja: la que tiene el mismo dibujo.", "Now tap its match: the one with the same picture."),
            ("¡Muy bien! Vacía el tablero. Si te atascas, usa Pista o Deshacer.", "Well done! Clear the board. If you get stuck, use Hint or Undo."),
            ("Toca una ficha libre: se va a la bandeja de abajo.", "Tap a free tile: it goes to the tray below."),
            ("Toca una ficha libre: se va a la bandeja de la derecha.", "Tap a free tile: it goes to the tray on the right."),
            ("3 estrellas sin deshacer · 2 con 1 o 2 · 1 con más", "3 stars with no undo · 2 with 1 or 2 · 1 with more"),
            ("Nivel {0} bloqueado: supera antes el nivel {1}.", "Level {0} is locked: clear level {1} first."),
            ("Junta 3 iguales en la bandeja y desaparecen. ¡No dejes que se llene!", "Collect 3 matching tiles in the tray and they vanish. Don't let it fill up!"),
            ("¡Genial! Sigue así. Si te atascas, usa Pista o Deshacer.", "Great! Keep going. If you get stuck, use Hint or Undo."),
            // Level feature titles
            ("Glaciar", "Glacier"),
            ("Tormenta de hielo", "Ice storm"),
            ("Cámara del tesoro", "Treasure vault"),
            ("Llaves y candados", "Keys and locks"),
            ("Orden numerado", "Numbered order"),
            ("Capullos", "Cocoons"),
            ("Cuenta atrás", "Countdown"),
            ("Sol y luna", "Sun and moon"),
            ("Maratón", "Marathon"),
            ("Mahjong clásico", "Classic Mahjong"),
            ("Bandeja corta", "Short tray"),
            ("Jefe: ¡de todo!", "Boss: a bit of everything!"),
            // Level feature tips
            ("Une parejas iguales. Solo puedes tocar fichas que no tengan nada encima: ¡libera las de abajo!", "Match identical pairs. You can only tap tiles with nothing on top: free the ones below!"),
            ("Toca fichas libres y reúne 3 iguales en la bandeja. ¡No dejes que se llene!", "Tap free tiles and gather 3 matching ones in the tray. Don't let it fill up!"),
            ("¡Hielo! Una ficha helada se derrite cuando retiras una vecina.", "Ice! A frozen tile melts when you remove a neighbour."),
            ("¡Candado! Retira la ficha con la llave para abrir la ficha con candado.", "Lock! Remove the tile with the key to open the locked tile."),
            ("¡Maratón! Un tablero más grande, sin trucos. Con calma.", "Marathon! A bigger board, no tricks. Take your time."),
            ("¡Números! Retira las fichas numeradas en orden: 1, 2, 3...", "Numbers! Remove the numbered tiles in order: 1, 2, 3..."),
            ("¡Capullo! Se abre cuando hayas hecho las jugadas que indica su número.", "Cocoon! It opens after the number of moves shown on it."),
            ("¡Bomba! Retírala antes de que su cuenta atrás llegue a cero, o perderás.", "Bomb! Remove it before its countdown hits zero, or you lose."),
            ("¡Sol y luna! Cada jugada alterna día y noche: las fichas con sol solo se cogen de día y las de luna, de noche.", "Sun and moon! Every move switches day and night: sun tiles can only be taken by day, moon tiles at night."),
            ("¡Hielo grueso! Hay que retirar 2 o 3 vecinas para derretirlo.", "Thick ice! Remove 2 or 3 neighbours to melt it."),
            ("¡Candado doble! Necesitas las dos llaves.", "Double lock! You need both keys."),
            ("¡Mahjong clásico! Solo se toca una ficha sin nada encima y con un lado libre (izquierda o derecha).", "Classic Mahjong! Only tap a tile with nothing on top and a free side (left or right)."),
            ("¡Bandeja corta! Ahora tienes menos huecos: ojo con llenarla.", "Short tray! You have fewer slots now: don't fill it up."),
            ("¡Jefe! Hoy hay de todo: hielo, llaves, capullos, números y bombas.", "Boss! A bit of everything today: ice, keys, cocoons, numbers and bombs."),
            // Booster descriptions
            ("Señala una jugada", "Points out a move"),
            ("Deshace la última jugada", "Takes back your last move"),
            ("Retira una pareja o un trío", "Removes a pair or a triple"),
            ("Desactiva una bomba", "Defuses a bomb"),
            ("Reorganiza los símbolos", "Rearranges the symbols"),
            // Buying
            ("¿Comprar {0}?", "Buy {0}?"),
            ("Cuesta {0} monedas.\nTienes {1}.", "It costs {0} coins.\nYou have {1}."),
            ("Comprar", "Buy"),
            ("Cancelar", "Cancel"),
            ("No tienes {0}: te faltan {1} monedas", "You have no {0}: you need {1} more coins"),
            ("Te faltan {0} monedas para {1}", "You need {0} more coins for {1}"),
            ("{0} comprado", "{0} purchased"),
            // Daily gift
            ("Regalo diario", "Daily gift"),
            ("Cobrar", "Collect"),
            ("Ya has cobrado hoy. ¡Vuelve mañana!", "You've already collected today. Come back tomorrow!"),
            ("Día {0}", "Day {0}"),
            ("+{0} monedas", "+{0} coins"),
            (" y {0}", " and {0}"),
            // Gift inbox
            ("Regalos", "Gifts"),
            ("Regalos del equipo", "Gifts from the team"),
            ("Regalos del equipo ({0})", "Gifts from the team ({0})"),
            ("No tienes regalos pendientes.", "You have no pending gifts."),
            ("Reclamar", "Claim"),
            ("¡Regalo recibido!", "Gift received!"),
            // Advertisements
            ("Duplicar monedas (anuncio)", "Double coins (ad)"),
            ("Anuncio no disponible ahora", "Ad not available right now"),
            ("¿Ver un anuncio?", "Watch an ad?"),
            ("No tienes {0}. Mira un anuncio corto y recibe 1 gratis.", "You have no {0}. Watch a short ad and get 1 for free."),
            ("Ver anuncio", "Watch ad"),
            // Account
            ("Cuenta", "Account"),
            ("Cuenta anónima", "Anonymous account"),
            ("Copia en la nube desactivada: tu progreso solo está en este móvil.", "Cloud backup is off: your progress is only on this phone."),
            ("Tu código de recuperación", "Your recovery code"),
            ("Anótalo en un sitio seguro: con él recuperas tu progreso en otro móvil.", "Write it down somewhere safe: it restores your progress on another phone."),
            ("No tienes el código guardado en este móvil. Si lo necesitas, pídelo en Ayuda.", "The code isn't saved on this phone. If you need it, ask in Help."),
            ("Ocultar", "Hide"),
            ("Mostrar", "Show"),
            ("Recuperar mi cuenta", "Recover my account"),
            ("Ayuda (escribir al equipo)", "Help (write to the team)"),
            ("Activar copia en la nube", "Turn on cloud backup"),
            ("Copia en la nube activada.", "Cloud backup is on."),
            ("Pulsa otra vez para borrar", "Tap again to delete"),
            ("Borrar mis datos del servidor", "Delete my server data"),
            ("Esto borra tu cuenta del servidor. Tu progreso seguirá en este móvil.", "This deletes your account from the server. Your progress stays on this phone."),
            ("Tus datos del servidor se han borrado.", "Your server data has been deleted."),
            // Account recovery
            ("Recuperar cuenta", "Recover account"),
            ("Escribe el código de recuperación de tu cuenta (tiene 12 letras y números, por ejemplo AB12-CD34-EF56). Se cargará tu progreso, monedas y mejoras en este móvil.", "Enter your account recovery code (12 letters and numbers, e.g. AB12-CD34-EF56). Your progress, coins and boosters will load on this phone."),
            ("Recuperar", "Recover"),
            ("El código tiene 12 letras y números.", "The code has 12 letters and numbers."),
            ("¡Cuenta recuperada! Tu progreso ya está en este móvil.", "Account recovered! Your progress is now on this phone."),
            // Help and support tickets
            ("Ayuda", "Help"),
            ("Cuéntanos qué te pasa y deja un medio de contacto (correo, Telegram o teléfono): te responderemos por ahí. Si eres menor de 14 años, pide a un adulto que te ayude y usa su contacto.", "Tell us what's wrong and leave a way to reach you (email, Telegram or phone): we'll reply there. If you are under 14, ask an adult to help you and use their contact."),
            ("Escribe aquí tu mensaje…", "Write your message here…"),
            ("Tu correo, Telegram o teléfono", "Your email, Telegram or phone"),
            ("Enviar", "Send"),
            ("pendiente de respuesta", "waiting for a reply"),
            ("respondido", "answered"),
            ("cerrado", "closed"),
            ("Tu último mensaje: {0}", "Your last message: {0}"),
            ("Aún no hay respuesta del equipo.", "No reply from the team yet."),
            ("Escribe tu mensaje.", "Write your message."),
            ("Deja un medio de contacto para poder responderte.", "Leave a way to contact you so we can reply."),
            ("¡Mensaje enviado! Te responderemos por el medio de contacto.", "Message sent! We'll reply using your contact details."),
            // Cloud status and server messages
            ("Estamos de mantenimiento. Vuelve en unos minutos.", "We're under maintenance. Please come back in a few minutes."),
            ("Hay una versión nueva del juego. Actualiza para seguir sincronizando.", "There's a new version of the game. Update to keep syncing."),
            ("El equipo ha cambiado tu código de recuperación. Pídelo en Ayuda.", "The team changed your recovery code. Ask for it in Help."),
            ("Esta cuenta se abrió en otro móvil. Recupérala con tu código.", "This account was opened on another phone. Recover it with your code."),
            ("Esta cuenta está bloqueada. Contacta con soporte desde Ayuda.", "This account is blocked. Contact support from Help."),
            ("Servidor en mantenimiento.", "Server under maintenance."),
            ("Sin conexión", "No connection"),
            ("Este regalo ya no está disponible", "This gift is no longer available"),
            ("Sin conexión: no se han podido borrar. Inténtalo con red.", "No connection: couldn't delete. Try again online."),
            ("No se han podido borrar ahora. Inténtalo más tarde.", "Couldn't delete right now. Try again later."),
            ("El servidor no está configurado", "The server isn't configured"),
            ("Sin conexión. Inténtalo de nuevo.", "No connection. Please try again."),
            ("Demasiados intentos. Espera unos minutos.", "Too many attempts. Wait a few minutes."),
            ("Ese código no es válido.", "That code isn't valid."),
            ("Necesitas conexión con el servidor para pedir ayuda.", "You need a server connection to ask for help."),
            ("Ya tienes tickets abiertos o has enviado demasiados. Espera una respuesta.", "You already have open tickets or sent too many. Please wait for a reply."),
            ("Esta cuenta ya no está activa en este móvil.", "This account is no longer active on this phone."),
            ("No se ha podido enviar.", "Couldn't send it."),
            ("Modo local: tu progreso se guarda solo en este móvil.", "Local mode: your progress is saved only on this phone."),
            ("Sin conexión: se enviará cuando haya red.", "Offline: it will be sent when you're back online."),
            ("Sincronizando…", "Syncing…"),
            ("Creando tu cuenta…", "Creating your account…"),
            ("Conectado.", "Connected."),
            ("Sincronizado {0}.", "Synced {0}."),
            ("ahora mismo", "just now"),
            ("hace {0} min", "{0} min ago"),
            ("hace {0} h", "{0} h ago"),

            // Daily challenge
            ("Jugador {0}", "Player {0}"),
            ("Reto diario", "Daily challenge"),
            ("Hoy {0}/2", "Today {0}/2"),
            ("Racha: {0} día", "Streak: {0} day"),
            ("Racha: {0} días", "Streak: {0} days"),
            ("Clasificación", "Leaderboard"),
            ("Tu nombre: {0}", "Your name: {0}"),
            ("Jugar", "Play"),
            ("Practicar", "Practise"),
            ("Por jugar", "Not played yet"),
            ("Superado en {0}", "Solved in {0}"),
            ("Sin superar", "Not solved"),
            ("Puesto {0} de {1}", "Rank {0} of {1}"),
            ("mejor que el {0} % de los jugadores", "better than {0} % of players"),
            ("¡Reto superado!", "Challenge complete!"),
            ("Tiempo: {0}", "Time: {0}"),
            ("Potenciadores: {0} · Deshacer: {1}", "Boosters: {0} · Undos: {1}"),
            ("Práctica: solo cuenta el primer intento del día", "Practice: only the day's first attempt counts"),
            ("El servidor no ha aceptado este resultado", "The server did not accept this result"),
            ("Sin clasificación en modo local", "No leaderboard in local mode"),
            ("Enviando tu resultado…", "Sending your result…"),
            ("Hoy", "Today"),
            ("Cargando…", "Loading…"),
            ("Sin resultados todavía", "No results yet"),
            ("{0} jugador", "{0} player"),
            ("{0} jugadores", "{0} players"),
            ("Tu nombre", "Your name"),
            ("Así te verán los demás en la clasificación", "This is how others see you on the leaderboard"),
            ("Guardar", "Save"),
            ("Sin nombre (anónimo)", "No name (anonymous)"),

            // Cloud backup: checks, notices on the menu, an account deleted elsewhere, recovery over unsent progress
            ("Comprobando…", "Checking…"),
            ("Copia en la nube detenida: revisa tu cuenta.", "Cloud backup stopped: check your account."),
            ("Copia en la nube detenida: cuenta bloqueada.", "Cloud backup stopped: account blocked."),
            ("Copia en la nube en pausa: servidor en mantenimiento.", "Cloud backup paused: server maintenance."),
            ("Copia en la nube en pausa: actualiza el juego.", "Cloud backup paused: update the game."),
            ("Esta cuenta se borró desde otro dispositivo. Tu progreso sigue en este móvil.", "This account was deleted from another device. Your progress is still on this phone."),
            ("Copia en la nube desactivada: la cuenta se borró en otro dispositivo.", "Cloud backup off: the account was deleted on another device."),
            ("Este móvil tiene progreso sin guardar en la nube: {0} victorias y {1} monedas. Al recuperar la cuenta se sustituye por el de la cuenta.", "This phone has progress not yet saved in the cloud: {0} wins and {1} coins. Recovering the account replaces it with the account's."),
            ("Recuperar igualmente", "Recover anyway"),

            // Desktop: the restart question, the list of keys (F1)
            ("¿Reiniciar el nivel?", "Restart the level?"),
            ("Teclas", "Keys"),
            ("Pulsa cualquier tecla para cerrar", "Press any key to close"),
            ("Tab / Flechas", "Tab / Arrows"),
            ("Mover el foco", "Move the focus"),
            ("Intro / Espacio", "Enter / Space"),
            ("Pulsar el botón con foco", "Press the focused button"),
            ("Volver o cancelar", "Back or cancel"),
            ("Salir del juego", "Quit the game"),
            ("Esta ayuda", "This help"),
            ("Flechas", "Arrows"),
            ("Mover el anillo por las fichas", "Move the ring over the tiles"),
            ("Tomar la ficha del anillo", "Take the ringed tile"),
            ("Pista, imán, barajar, desactivar", "Hint, magnet, shuffle, defuse"),
            ("Ver las capas", "Show the layers"),
            ("Reiniciar el nivel", "Restart the level"),
            ("Parejas libres: {0}", "Free pairs: {0}"),
            ("Parejas libres", "Free pairs"),
            ("Contar las que puedes quitar ya", "Count the ones you can take now"),

            // The desktop's own wording of the texts that speak of a phone or of tapping (see DesktopWording)
            ("Haz clic para cambiar", "Click to change"),
            ("Dispositivo anterior:", "Previous device:"),
            ("Haz clic en una ficha libre (sin nada encima).", "Click a free tile (nothing on top of it)."),
            ("Ahora haz clic en su pareja: la que tiene el mismo dibujo.", "Now click its match: the one with the same picture."),
            ("Haz clic en una ficha libre: se va a la bandeja de abajo.", "Click a free tile: it goes to the tray below."),
            ("Haz clic en una ficha libre: se va a la bandeja de la derecha.", "Click a free tile: it goes to the tray on the right."),
            ("Une parejas iguales. Solo puedes elegir fichas que no tengan nada encima: ¡libera las de abajo!", "Match identical pairs. You can only pick tiles with nothing on top: free the ones below!"),
            ("Haz clic en fichas libres y reúne 3 iguales en la bandeja. ¡No dejes que se llene!", "Click free tiles and gather 3 matching ones in the tray. Don't let it fill up!"),
            ("¡Mahjong clásico! Solo se elige una ficha sin nada encima y con un lado libre (izquierda o derecha).", "Classic Mahjong! Only pick a tile with nothing on top and a free side (left or right)."),
            ("Copia en la nube desactivada: tu progreso solo está en este equipo.", "Cloud backup is off: your progress is only on this computer."),
            ("Anótalo en un sitio seguro: con él recuperas tu progreso en otro dispositivo.", "Write it down somewhere safe: it restores your progress on another device."),
            ("No tienes el código guardado en este equipo. Si lo necesitas, pídelo en Ayuda.", "The code isn't saved on this computer. If you need it, ask in Help."),
            ("Haz clic otra vez para borrar", "Click again to delete"),
            ("Esto borra tu cuenta del servidor. Tu progreso seguirá en este equipo.", "This deletes your account from the server. Your progress stays on this computer."),
            ("Escribe el código de recuperación de tu cuenta (tiene 12 letras y números, por ejemplo AB12-CD34-EF56). Se cargará tu progreso, monedas y mejoras en este equipo.", "Enter your account recovery code (12 letters and numbers, e.g. AB12-CD34-EF56). Your progress, coins and boosters will load on this computer."),
            ("¡Cuenta recuperada! Tu progreso ya está en este equipo.", "Account recovered! Your progress is now on this computer."),
            ("Cuéntanos qué te pasa y deja un medio de contacto (correo, Telegram o número de teléfono): te responderemos por ahí. Si eres menor de 14 años, pide a un adulto que te ayude y usa su contacto.", "Tell us what's wrong and leave a way to reach you (email, Telegram or phone number): we'll reply there. If you are under 14, ask an adult to help you and use their contact."),
            ("Tu correo, Telegram o número de teléfono", "Your email, Telegram or phone number"),
            ("Esta cuenta se abrió en otro dispositivo. Recupérala con tu código.", "This account was opened on another device. Recover it with your code."),
            ("Esta cuenta ya no está activa en este equipo.", "This account is no longer active on this computer."),
            ("Modo local: tu progreso se guarda solo en este equipo.", "Local mode: your progress is saved only on this computer."),
            ("Esta cuenta se borró desde otro dispositivo. Tu progreso sigue en este equipo.", "This account was deleted from another device. Your progress is still on this computer."),
            ("Este equipo tiene progreso sin guardar en la nube: {0} victorias y {1} monedas. Al recuperar la cuenta se sustituye por el de la cuenta.", "This computer has progress not yet saved in the cloud: {0} wins and {1} coins. Recovering the account replaces it with the account's."),
        };
        var table = new Dictionary<string, string>(pairs.Length, StringComparer.Ordinal);
        foreach (var (es, en) in pairs)
        {
            table.Add(es, en);
        }

        return table.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private static FrozenDictionary<string, string> BuildDesktopWording() => new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Toca para cambiar"] = "Haz clic para cambiar",
            ["Móvil anterior:"] = "Dispositivo anterior:",
            ["Toca una ficha libre (sin nada encima)."] = "Haz clic en una ficha libre (sin nada encima).",
            ["Ahora toca su pareja: la que tiene el mismo dibujo."] = "Ahora haz clic en su pareja: la que tiene el mismo dibujo.",
            ["Toca una ficha libre: se va a la bandeja de abajo."] = "Haz clic en una ficha libre: se va a la bandeja de abajo.",
            ["Toca una ficha libre: se va a la bandeja de la derecha."] = "Haz clic en una ficha libre: se va a la bandeja de la derecha.",
            ["Une parejas iguales. Solo puedes tocar fichas que no tengan nada encima: ¡libera las de abajo!"] = "Une parejas iguales. Solo puedes elegir fichas que no tengan nada encima: ¡libera las de abajo!",
            ["Toca fichas libres y reúne 3 iguales en la bandeja. ¡No dejes que se llene!"] = "Haz clic en fichas libres y reúne 3 iguales en la bandeja. ¡No dejes que se llene!",
            ["¡Mahjong clásico! Solo se toca una ficha sin nada encima y con un lado libre (izquierda o derecha)."] = "¡Mahjong clásico! Solo se elige una ficha sin nada encima y con un lado libre (izquierda o derecha).",
            ["Copia en la nube desactivada: tu progreso solo está en este móvil."] = "Copia en la nube desactivada: tu progreso solo está en este equipo.",
            ["Anótalo en un sitio seguro: con él recuperas tu progreso en otro móvil."] = "Anótalo en un sitio seguro: con él recuperas tu progreso en otro dispositivo.",
            ["No tienes el código guardado en este móvil. Si lo necesitas, pídelo en Ayuda."] = "No tienes el código guardado en este equipo. Si lo necesitas, pídelo en Ayuda.",
            ["Pulsa otra vez para borrar"] = "Haz clic otra vez para borrar",
            ["Esto borra tu cuenta del servidor. Tu progreso seguirá en este móvil."] = "Esto borra tu cuenta del servidor. Tu progreso seguirá en este equipo.",
            ["Escribe el código de recuperación de tu cuenta (tiene 12 letras y números, por ejemplo AB12-CD34-EF56). Se cargará tu progreso, monedas y mejoras en este móvil."] = "Escribe el código de recuperación de tu cuenta (tiene 12 letras y números, por ejemplo AB12-CD34-EF56). Se cargará tu progreso, monedas y mejoras en este equipo.",
            ["¡Cuenta recuperada! Tu progreso ya está en este móvil."] = "¡Cuenta recuperada! Tu progreso ya está en este equipo.",
            ["Cuéntanos qué te pasa y deja un medio de contacto (correo, Telegram o teléfono): te responderemos por ahí. Si eres menor de 14 años, pide a un adulto que te ayude y usa su contacto."] = "Cuéntanos qué te pasa y deja un medio de contacto (correo, Telegram o número de teléfono): te responderemos por ahí. Si eres menor de 14 años, pide a un adulto que te ayude y usa su contacto.",
            ["Tu correo, Telegram o teléfono"] = "Tu correo, Telegram o número de teléfono",
            ["Esta cuenta se abrió en otro móvil. Recupérala con tu código."] = "Esta cuenta se abrió en otro dispositivo. Recupérala con tu código.",
            ["Esta cuenta ya no está activa en este móvil."] = "Esta cuenta ya no está activa en este equipo.",
            ["Modo local: tu progreso se guarda solo en este móvil."] = "Modo local: tu progreso se guarda solo en este equipo.",
            ["Esta cuenta se borró desde otro dispositivo. Tu progreso sigue en este móvil."] = "Esta cuenta se borró desde otro dispositivo. Tu progreso sigue en este equipo.",
            ["Este móvil tiene progreso sin guardar en la nube: {0} victorias y {1} monedas. Al recuperar la cuenta se sustituye por el de la cuenta."] = "Este equipo tiene progreso sin guardar en la nube: {0} victorias y {1} monedas. Al recuperar la cuenta se sustituye por el de la cuenta.",
        }.ToFrozenDictionary(StringComparer.Ordinal);
}
