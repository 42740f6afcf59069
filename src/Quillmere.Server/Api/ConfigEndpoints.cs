using Quillmere.Persistence;
using Quillmere.Server.Pages;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Api;

/// <summary>The configuration every device fetches first, and the privacy page.</summary>
public static class ConfigEndpoints
{
    public const string PrivacyPath = "/privacidad";

    public static void Map(WebApplication app)
    {
        app.MapGet(ServerProtocol.ConfigPath, ConfigAsync);
        app.MapGet(PrivacyPath, (string? lang) => Results.Content(PrivacyPage.Html(lang), "text/html; charset=utf-8"));
    }

    private static async Task<IResult> ConfigAsync(HttpContext http, ServerCore core)
    {
        await using var c = await core.Db.OpenAsync(http.RequestAborted);
        var settings = await ServerSettings.ReadAsync(c, null, http.RequestAborted);
        return Wire.Json(
            new ConfigDto
            {
                minVersion = settings.MinVersion,
                maintenance = settings.Maintenance,
                message = settings.MaintenanceMessage,
                economyJson = settings.EconomyJson,
                serverTime = core.Now,
                adsEnabled = settings.AdsEnabled,
            },
            ProtocolJson.Types.ConfigDto);
    }
}
