using System.Security.Cryptography;
using System.Text;
using Dapper;
using Quillmere.Persistence;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Api;

/// <summary>Crash reports, kept once per distinct report with the sum of their counts.</summary>
public static class CrashEndpoints
{
    public const int MaxMessage = 300;
    public const int MaxStack = 4000;
    public const int MaxField = 200;

    /// <summary>Reports accepted per address and hour; more wait for a later upload pass.</summary>
    public const int PerHour = 60;

    public static void Map(WebApplication app) => app.MapPost(ServerProtocol.CrashesPath, UploadAsync);

    private static async Task<IResult> UploadAsync(HttpContext http, ServerCore core)
    {
        var body = await Wire.ReadAsync(http.Request, ProtocolJson.Types.CrashDto, Wire.BodyLimit);
        if (body.Error is not null)
        {
            return body.Error;
        }

        var crash = body.Value!;
        var message = (crash.message ?? "").Trim();
        var stack = (crash.stack ?? "").Trim();
        string Field(string? s) => (s ?? "").Trim();
        if (message.Length == 0 || message.Length > MaxMessage || stack.Length > MaxStack
            || Field(crash.appVersion).Length > MaxField || Field(crash.platform).Length > MaxField
            || Field(crash.deviceModel).Length > MaxField || Field(crash.os).Length > MaxField
            || !StoredText.AreStorable(message, stack, crash.appVersion, crash.platform, crash.deviceModel, crash.os))
        {
            // 400 tells the game to drop the report for good.
            return Wire.Error(StatusCodes.Status400BadRequest, "bad_crash", "El informe no es válido.");
        }

        var now = core.Now;
        var address = ServerCore.ClientAddress(http);
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
            string.Join('\n', Field(crash.appVersion), Field(crash.platform), message, stack))));
        return await core.Db.WriteAsync(async (c, t) =>
        {
            if (await RateLimits.HitAsync(c, t, "crash:" + address, 3600, now, http.RequestAborted) > PerHour)
            {
                return Wire.Error(StatusCodes.Status429TooManyRequests, "too_many_crashes", "Demasiados informes.");
            }

            await c.ExecuteAsync(new CommandDefinition(
                "INSERT INTO crashes (digest, app_version, platform, device_model, os, message, stack, fatal, count, first_at, last_at) "
                + "VALUES (@digest, @appVersion, @platform, @deviceModel, @os, @message, @stack, @fatal, @count, @now, @now) "
                + "ON CONFLICT (digest) DO UPDATE SET count = crashes.count + excluded.count, last_at = excluded.last_at",
                new
                {
                    digest,
                    appVersion = Field(crash.appVersion),
                    platform = Field(crash.platform),
                    deviceModel = Field(crash.deviceModel),
                    os = Field(crash.os),
                    message,
                    stack,
                    fatal = crash.fatal ? 1 : 0,
                    count = (long)Math.Clamp(crash.count, 1, 1_000_000),
                    now,
                },
                t,
                cancellationToken: http.RequestAborted));
            return Results.Text("{}", "application/json; charset=utf-8");
        }, http.RequestAborted);
    }
}
