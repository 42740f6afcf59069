using System.Data.Common;
using System.Globalization;
using Dapper;
using Quillmere.Progression;
using Quillmere.Server.Ledger;

namespace Quillmere.Server.Storage;

/// <summary>
/// What staff set for every instance: maintenance, minimum version, economy, advertisements and the caps of an
/// opening balance. Kept in the settings table and read on each request, so a change reaches every instance at once.
/// </summary>
public sealed class ServerSettings
{
    public const string MaintenanceKey = "maintenance";
    public const string MessageKey = "maintenance_message";
    public const string MinVersionKey = "min_version";
    public const string EconomyKey = "economy_json";
    public const string PreviousEconomyKey = "economy_json_previous";
    public const string AdsKey = "ads_enabled";
    public const string OpenCoinsKey = "open_max_coins";
    public const string OpenXpKey = "open_max_xp";
    public const string OpenItemsKey = "open_max_per_booster";
    public const string OpenLevelsKey = "open_max_levels";

    public bool Maintenance { get; private init; }

    public string MaintenanceMessage { get; private init; } = "";

    public string MinVersion { get; private init; } = "";

    /// <summary>The published economy document; empty means the built-in defaults.</summary>
    public string EconomyJson { get; private init; } = "";

    public bool AdsEnabled { get; private init; } = true;

    /// <summary>The economy in force: the published document (checked when it was published), else the defaults.</summary>
    public EconomyConfig Economy { get; private init; } = EconomyConfig.Default();

    /// <summary>The economy in force before the last publication (devices may still pay by it), or null.</summary>
    public EconomyConfig? PreviousEconomy { get; private init; }

    public OpeningLimits Opening { get; private init; } = OpeningLimits.Default;

    /// <summary>Every key staff may set with the settings command, with what it means.</summary>
    public static IReadOnlyDictionary<string, string> Keys { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [OpenCoinsKey] = "most coins an opening balance may bring",
        [OpenXpKey] = "most experience an opening balance may bring",
        [OpenItemsKey] = "most of one booster an opening balance may bring",
        [OpenLevelsKey] = "most levels per mode an account may report completed before the server has seen any",
    };

    private const string Select = "SELECT name, value FROM settings";

    public static async Task<ServerSettings> ReadAsync(DbConnection c, DbTransaction? t = null, CancellationToken cancel = default) =>
        From(await c.QueryAsync<SettingRow>(new CommandDefinition(Select, transaction: t, cancellationToken: cancel)));

    public static ServerSettings Read(KeptStatements reader) => From(reader.Query<SettingRow>(Select));

    private static ServerSettings From(IEnumerable<SettingRow> settings)
    {
        var rows = settings.ToDictionary(r => r.Name, r => r.Value, StringComparer.Ordinal);
        string Text(string key) => rows.TryGetValue(key, out var v) ? v : "";
        int Number(string key, int fallback) =>
            int.TryParse(Text(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : fallback;

        var economyJson = Text(EconomyKey);
        var economy = EconomyConfig.TryParseFromServer(economyJson, out var parsed, out _) ? parsed : EconomyConfig.Default();
        var d = OpeningLimits.Default;
        return new ServerSettings
        {
            Maintenance = Text(MaintenanceKey) == "1",
            MaintenanceMessage = Text(MessageKey),
            MinVersion = Text(MinVersionKey),
            EconomyJson = economyJson.Length > 0 && parsed is not null ? economyJson : "",
            AdsEnabled = Text(AdsKey) != "0",
            Economy = economy,
            PreviousEconomy = rows.ContainsKey(PreviousEconomyKey)
                ? EconomyConfig.TryParseFromServer(Text(PreviousEconomyKey), out var previous, out _) ? previous : EconomyConfig.Default()
                : null,
            Opening = new OpeningLimits(Number(OpenCoinsKey, d.MaxCoins), Number(OpenXpKey, d.MaxXp), Number(OpenItemsKey, d.MaxPerBooster), Number(OpenLevelsKey, d.MaxLevels)),
        };
    }

    private sealed class SettingRow
    {
        public string Name { get; set; } = "";
        public string Value { get; set; } = "";
    }

    /// <summary>Publishes an economy document ("" for the defaults), keeping the one it replaces as the previous.</summary>
    public static async Task PublishEconomyAsync(DbConnection c, DbTransaction t, string json)
    {
        var current = await c.ExecuteScalarAsync<string?>("SELECT value FROM settings WHERE name = @name", new { name = EconomyKey }, t) ?? "";
        if (current != json)
        {
            await SetAsync(c, t, PreviousEconomyKey, current);
        }

        await SetAsync(c, t, EconomyKey, json);
    }

    public static Task SetAsync(DbConnection c, DbTransaction t, string key, string value) =>
        c.ExecuteAsync(
            "INSERT INTO settings (name, value) VALUES (@key, @value) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            new { key, value }, t);
}
