namespace Quillmere.Server.Pages;

/// <summary>The privacy page the game opens in the browser, in Spanish (the default) and English.</summary>
public static class PrivacyPage
{
    private sealed record Text(string Lang, string Title, string Intro, string[] Stored, string KeepTitle, string Keep,
        string DeleteTitle, string Delete, string NotTitle, string Not);

    private static readonly Text Es = new(
        "es",
        "Privacidad",
        "La copia en la nube del juego es opcional y anónima. Esto es lo que el servidor guarda de ti:",
        [
            "Un identificador de cuenta al azar y la plataforma, la versión del juego y el modelo del dispositivo que lo creó.",
            "Tu progreso: niveles completados, estrellas, monedas, experiencia, potenciadores, regalo diario y las operaciones de economía que envía el juego.",
            "Tu código de recuperación y la clave de acceso del dispositivo, solo como huella cifrada (SHA-256), nunca en claro.",
            "Los tickets de ayuda que escribes, con el contacto que tú mismo escribas en ellos, y las respuestas del equipo.",
            "Informes de fallos del juego (mensaje, pila, versión, plataforma, modelo y sistema), sin relación con tu cuenta.",
            "Tu dirección de red, solo para limitar los intentos repetidos (códigos de recuperación, informes de fallos), durante un día como mucho y sin relación con tu cuenta.",
            "Tus resultados del reto diario (resuelto o no, potenciadores, deshacer y tiempo) y el nombre que elijas de la lista del juego. La clasificación muestra a todos ese nombre (o \"Jugador\" y un número) y esos resultados, nunca tu cuenta.",
        ],
        "Cuánto tiempo",
        "Tus datos se guardan mientras tengas la cuenta. Los resultados del reto diario se borran a los 90 días. Los informes de fallos se guardan como mucho un año.",
        "Cómo borrarlos",
        "En el juego, en Cuenta, elige borrar los datos del servidor: la cuenta, su progreso, sus regalos, sus tickets y sus resultados del reto diario se borran en ese momento y de forma definitiva. El progreso de tu dispositivo se queda en él.",
        "Lo que no guardamos",
        "No pedimos ni guardamos tu nombre ni tu correo electrónico (salvo que lo escribas en un ticket), ni tu ubicación, ni se lo damos a nadie.");

    private static readonly Text En = new(
        "en",
        "Privacy",
        "The game's cloud backup is optional and anonymous. This is what the server keeps about you:",
        [
            "A random account identifier and the platform, game version and device model that created it.",
            "Your progress: levels completed, stars, coins, experience, boosters, the daily gift and the economy operations the game sends.",
            "Your recovery code and your device's access key, only as a one-way digest (SHA-256), never in the clear.",
            "The support tickets you write, with any contact you type into them yourself, and the team's answers.",
            "Crash reports of the game (message, stack, version, platform, model and system), not linked to your account.",
            "Your network address, only to limit repeated attempts (recovery codes, crash reports), for at most a day and not linked to your account.",
            "Your daily challenge results (solved or not, boosters, undos and time) and the name you pick from the game's list. The leaderboard shows everyone that name (or \"Player\" and a number) and those results, never your account.",
        ],
        "For how long",
        "Your data is kept while you have the account. Daily challenge results are deleted after 90 days. Crash reports are kept for at most one year.",
        "How to delete it",
        "In the game, under Account, choose to delete the server data: the account, its progress, its gifts, its tickets and its daily challenge results are deleted at once and for good. The progress on your device stays there.",
        "What we do not keep",
        "We neither ask for nor keep your name or e-mail address (unless you type it into a ticket), nor your location, and we give nothing to anyone.");

    public static string Html(string? lang)
    {
        var t = string.Equals(lang, "en", StringComparison.OrdinalIgnoreCase) ? En : Es;
        // Only the markup characters: accents stay as they are in the UTF-8 page.
        string E(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\"", "&quot;");
        var items = string.Concat(t.Stored.Select(s => "<li>" + E(s) + "</li>"));
        var other = t == En ? "<a href=\"?lang=es\">Español</a>" : "<a href=\"?lang=en\">English</a>";
        return $"""
            <!DOCTYPE html>
            <html lang="{t.Lang}">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Quillmere · {E(t.Title)}</title>
            <style>
            body {"{"} font-family: sans-serif; max-width: 40em; margin: 2em auto; padding: 0 1em; line-height: 1.5; color: #222; {"}"}
            h1 {"{"} font-size: 1.6em; {"}"} h2 {"{"} font-size: 1.2em; margin-top: 1.5em; {"}"}
            </style>
            </head>
            <body>
            <p>{other}</p>
            <h1>Quillmere · {E(t.Title)}</h1>
            <p>{E(t.Intro)}</p>
            <ul>{items}</ul>
            <h2>{E(t.KeepTitle)}</h2>
            <p>{E(t.Keep)}</p>
            <h2>{E(t.DeleteTitle)}</h2>
            <p>{E(t.Delete)}</p>
            <h2>{E(t.NotTitle)}</h2>
            <p>{E(t.Not)}</p>
            </body>
            </html>
            """;
    }
}
