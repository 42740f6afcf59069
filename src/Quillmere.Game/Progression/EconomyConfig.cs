using System.Diagnostics.CodeAnalysis;
using Quillmere.Diagnostics;
using Quillmere.Persistence;

namespace Quillmere.Progression;

/// <summary>
/// The economy's tuning record, which is also the configuration document the server may send.
/// </summary>
public sealed class EconomyConfig
{
    public int CoinsBase = 8;
    public int CoinsPerStar = 4;
    public int FirstTimeBonus = 6;
    public int BossBonus = 20;
    public int ReplayPercent = 40;
    public int XpBase = 10;
    public int XpPerStar = 5;
    public int XpReplay = 3;
    public int XpPerLevelBase = 50;
    public int XpPerLevelStep = 25;
    public int LevelUpCoinsBase = 20;
    public int LevelUpCoinsStep = 5;
    public int ItemEveryLevels = 5;
    public int ChestEveryWins = 10;
    public int[] DailyCoins = [10, 15, 20, 25, 30, 40, 0];
    public int[] Prices = [15, 10, 40, 30, 35];
    public int FreeHints = 2;
    public int FreeUndos = 3;
    public int AdMaxPerDay = 12;
    public int AdMaxCoins = 60;
    public int MaxCoinsPerOp = 500;
    public int MaxXpPerOp = 500;

    public static EconomyConfig Default() => new();

    /// <summary>The coin price of a booster; unknown boosters and missing prices are unaffordable.</summary>
    public int Price(string? itemId) => HasPrice(itemId) ? Math.Max(0, Prices[ItemIds.IndexOf(itemId)]) : int.MaxValue;

    /// <summary>
    /// True for a known booster that <see cref="Prices"/> prices. Balances can reach the 32-bit maximum, so the
    /// placeholder price of a missing one must not be taken for a price.
    /// </summary>
    public bool HasPrice(string? itemId)
    {
        var index = ItemIds.IndexOf(itemId);
        return index >= 0 && Prices is not null && index < Prices.Length;
    }

    /// <summary>
    /// The least experience any player level may need. Each level crossed by one operation writes a ledger entry,
    /// so a curve of 1 per level would turn one large gift into hundreds of thousands of entries; no sensible
    /// curve asks less than this.
    /// </summary>
    public const int MinXpPerLevel = 10;

    /// <summary>
    /// Why the configuration cannot be used, or null when it can. Every player level must need at least
    /// <see cref="MinXpPerLevel"/> experience: the step may not shrink the need, and level 1 must need that much.
    /// </summary>
    public string? Problem()
    {
        if (XpPerLevelStep < 0)
        {
            return "XpPerLevelStep es negativo (" + XpPerLevelStep + ").";
        }

        if ((long)XpPerLevelBase + XpPerLevelStep < MinXpPerLevel)
        {
            return "XpPerLevelBase + XpPerLevelStep es menor que " + MinXpPerLevel + " (" + ((long)XpPerLevelBase + XpPerLevelStep) + ").";
        }

        return null;
    }

    /// <summary>
    /// Parses a configuration document wherever one enters the game (the stored text at start, a server answer);
    /// a text that does not parse, or a configuration whose level curve would not end, is refused whole.
    /// </summary>
    public static bool TryParse(string? json, [NotNullWhen(true)] out EconomyConfig? config, out string error)
    {
        if (!GameJson.TryParse(json, EconomyJson.Types.EconomyConfig, out config, out error))
        {
            return false;
        }

        var problem = config.Problem();
        if (problem is not null)
        {
            config = null;
            error = problem;
            return false;
        }

        return true;
    }

    /// <summary>
    /// A configuration the server sent: refused like any other document, and also when it does not price every
    /// booster exactly once (a wrong price count is ignored, the configuration in force stays).
    /// </summary>
    public static bool TryParseFromServer(string? json, [NotNullWhen(true)] out EconomyConfig? config, out string error)
    {
        if (!TryParse(json, out config, out error))
        {
            return false;
        }

        if (config.Prices is null || config.Prices.Length != ItemIds.All.Length)
        {
            error = "Prices no tiene " + ItemIds.All.Length + " precios.";
            config = null;
            return false;
        }

        return true;
    }

    /// <summary>
    /// The configuration to boot with from the save's stored text: defaults when it is empty (silently) or
    /// refused (with the warning).
    /// </summary>
    public static EconomyConfig FromStored(string? configJson)
    {
        if (string.IsNullOrEmpty(configJson))
        {
            return Default();
        }

        if (TryParse(configJson, out var config, out var error))
        {
            return config;
        }

        Log.Warning("[Config] Configuracion de economia ilegible: " + error);
        return Default();
    }

    public string ToJson() => GameJson.Serialize(this, EconomyJson.Types.EconomyConfig);
}
