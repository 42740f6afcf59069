using Quillmere.Core;

namespace Quillmere.Daily;

/// <summary>
/// Leaderboard names. A player is "Jugador 4821" until they pick an animal and an adjective from fixed lists, so no
/// free text ever needs moderating. A picked name travels as two indices and is shown in the reader's language.
/// Spanish adjectives are ones that do not change with gender, so every pair reads well.
/// </summary>
public static class PlayerNames
{
    public static readonly IReadOnlyList<(string Es, string En)> Animals =
    [
        ("Zorro", "Fox"), ("Búho", "Owl"), ("Panda", "Panda"), ("Tigre", "Tiger"), ("Koala", "Koala"),
        ("Delfín", "Dolphin"), ("Lince", "Lynx"), ("Halcón", "Falcon"), ("Castor", "Beaver"), ("Nutria", "Otter"),
        ("Gato", "Cat"), ("Lobo", "Wolf"), ("Oso", "Bear"), ("Ciervo", "Deer"), ("Erizo", "Hedgehog"),
        ("Pingüino", "Penguin"), ("Tortuga", "Turtle"), ("Ballena", "Whale"), ("Garza", "Heron"), ("Cebra", "Zebra"),
        ("Jirafa", "Giraffe"), ("Ardilla", "Squirrel"), ("Conejo", "Rabbit"), ("Colibrí", "Hummingbird"),
    ];

    public static readonly IReadOnlyList<(string Es, string En)> Adjectives =
    [
        ("Veloz", "Swift"), ("Feliz", "Happy"), ("Audaz", "Bold"), ("Tenaz", "Steadfast"), ("Sagaz", "Clever"),
        ("Amable", "Kind"), ("Alegre", "Cheerful"), ("Valiente", "Brave"), ("Fuerte", "Strong"), ("Libre", "Free"),
        ("Noble", "Noble"), ("Gentil", "Gentle"), ("Ágil", "Nimble"), ("Sutil", "Subtle"), ("Leal", "Loyal"),
        ("Jovial", "Jolly"), ("Genial", "Great"), ("Brillante", "Bright"), ("Elegante", "Elegant"),
        ("Paciente", "Patient"), ("Prudente", "Wise"), ("Cortés", "Polite"), ("Azul", "Blue"), ("Gris", "Grey"),
    ];

    /// <summary>The name of a player who has not picked one: a number from the account, stable across days.</summary>
    public static string Anonymous(int number) => Loc.F("Jugador {0}", number);

    public static bool IsValid(int animal, int adjective) =>
        animal >= 0 && animal < Animals.Count && adjective >= 0 && adjective < Adjectives.Count;

    /// <summary>A picked name in the current language ("Zorro Veloz", "Swift Fox").</summary>
    public static string Picked(int animal, int adjective)
    {
        if (!IsValid(animal, adjective))
            throw new ArgumentOutOfRangeException(nameof(animal), "Nombre fuera de las listas.");
        return Loc.IsEnglish
            ? Adjectives[adjective].En + " " + Animals[animal].En
            : Animals[animal].Es + " " + Adjectives[adjective].Es;
    }

    /// <summary>The four-digit number shown for an anonymous player, from any stable account key.</summary>
    public static int NumberOf(string accountKey)
    {
        // FNV-1a: the same key gives the same number on every run and every server.
        var h = 2166136261u;
        foreach (var c in accountKey)
        {
            h = unchecked((h ^ c) * 16777619u);
        }
        return (int)(h % 9000u) + 1000;
    }
}
