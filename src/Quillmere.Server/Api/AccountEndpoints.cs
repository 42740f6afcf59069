using Quillmere.Persistence;
using Quillmere.Server.Accounts;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Api;

/// <summary>Create an account, delete it, recover it on another device with its code.</summary>
public static class AccountEndpoints
{
    /// <summary>Recovery attempts allowed per address and window, so codes cannot be guessed in bulk.</summary>
    public const int RecoverAttempts = 10;

    public const int RecoverWindowSeconds = 600;

    public static void Map(WebApplication app)
    {
        app.MapPost(ServerProtocol.PlayersPath, CreateAsync);
        app.MapDelete(ServerProtocol.PlayerMePath, DeleteAsync);
        app.MapPost(ServerProtocol.RecoverPath, RecoverAsync);
    }

    private static async Task<IResult> CreateAsync(HttpContext http, ServerCore core, Hosting.ServerOptions options)
    {
        var body = await Wire.ReadAsync(http.Request, ProtocolJson.Types.CreatePlayerRequestDto, Wire.BodyLimit);
        if (body.Error is not null)
        {
            return body.Error;
        }

        await using (var read = await core.Db.OpenAsync(http.RequestAborted))
        {
            if (await ServerSettings.ReadAsync(read, null, http.RequestAborted) is { Maintenance: true } settings)
            {
                return Wire.Maintenance(settings.MaintenanceMessage);
            }
        }

        var request = body.Value!;
        if (!StoredText.AreStorable(request.platform, request.appVersion, request.deviceModel))
        {
            return Wire.BadText();
        }

        var token = Secrets.NewToken();
        var code = Secrets.NewRecoveryCode();
        var now = core.Now;
        var row = new PlayerRow
        {
            Id = Guid.NewGuid().ToString("D"),
            TokenHash = Secrets.HashToken(token),
            RecoveryHash = core.RecoveryKey.Hash(Secrets.NormalizeRecoveryCode(code)!),
            RecoveryRev = 1,
            CreatedAt = now,
            LastSeen = now,
            Platform = Clip(request.platform, 40),
            AppVersion = Clip(request.appVersion, 40),
            DeviceModel = Clip(request.deviceModel, 100),
        };
        var address = ServerCore.ClientAddress(http);
        var created = await core.Db.WriteAsync(async (c, t) =>
        {
            if (await RateLimits.HitAsync(c, t, "create:" + address, 3600, now, http.RequestAborted) > options.AccountsPerAddressPerHour)
            {
                return false;
            }

            await Players.InsertAsync(c, t, row, http.RequestAborted);
            return true;
        }, http.RequestAborted);
        if (!created)
        {
            core.Metrics.RateLimited("accounts");
            return Wire.Error(StatusCodes.Status429TooManyRequests, "too_many_accounts", "Demasiadas cuentas nuevas desde esta red. Inténtalo más tarde.");
        }

        return Wire.Json(
            new CreatePlayerResponseDto { playerId = row.Id, token = token, recoveryCode = code, serverTime = now },
            ProtocolJson.Types.CreatePlayerResponseDto);
    }

    private static async Task<IResult> DeleteAsync(HttpContext http, ServerCore core)
    {
        if (ServerCore.TokenHash(http) is not { } tokenHash)
        {
            return Wire.Unauthorized();
        }

        return await core.Db.WriteAsync(async (c, t) =>
        {
            if (await Players.ByTokenAsync(core.Db, c, t, tokenHash, forUpdate: true, http.RequestAborted) is not { } player)
            {
                return Wire.Unauthorized();
            }

            await Players.DeleteAsync(c, t, player.Id);
            await RetiredTokens.DeletedAsync(c, t, tokenHash, player.Id, core.Now);
            return Results.Text("{}", "application/json; charset=utf-8");
        }, http.RequestAborted);
    }

    private static async Task<IResult> RecoverAsync(HttpContext http, ServerCore core)
    {
        var body = await Wire.ReadAsync(http.Request, ProtocolJson.Types.RecoverRequestDto, Wire.BodyLimit);
        if (body.Error is not null)
        {
            return body.Error;
        }

        var now = core.Now;
        var address = ServerCore.ClientAddress(http);
        return await core.Db.WriteAsync(async (c, t) =>
        {
            var settings = await ServerSettings.ReadAsync(c, t, http.RequestAborted);
            if (settings.Maintenance)
            {
                return Wire.Maintenance(settings.MaintenanceMessage);
            }

            // Counted before the code is looked at, and committed whatever the outcome.
            if (await RateLimits.HitAsync(c, t, "recover:" + address, RecoverWindowSeconds, now, http.RequestAborted) > RecoverAttempts)
            {
                return Wire.Error(StatusCodes.Status429TooManyRequests, "too_many_attempts", "Demasiados intentos. Espera unos minutos.");
            }

            var normalized = Secrets.NormalizeRecoveryCode(body.Value!.code);
            if (normalized is null
                || await Players.ByRecoveryAsync(core.Db, c, t, core.RecoveryKey.Hash(normalized), http.RequestAborted) is not { } player)
            {
                return Wire.Error(StatusCodes.Status404NotFound, "invalid_code", "Ese código no es válido.");
            }

            // A new token for this device; the old device's token stops working (it gets 401 and must recover).
            var token = Secrets.NewToken();
            await RetiredTokens.MovedAsync(c, t, player.TokenHash, player.Id, now, http.RequestAborted);
            await Players.SetTokenAsync(c, t, player.Id, Secrets.HashToken(token), now, http.RequestAborted);
            return Wire.Json(
                new RecoverResponseDto
                {
                    playerId = player.Id,
                    token = token,
                    profile = player.ToState().ToProfile(player.Id, (int)player.RecoveryRev),
                    serverTime = now,
                },
                ProtocolJson.Types.RecoverResponseDto);
        }, http.RequestAborted);
    }

    private static string Clip(string? text, int max)
    {
        var value = (text ?? "").Trim();
        return value.Length <= max ? value : value[..max];
    }
}
