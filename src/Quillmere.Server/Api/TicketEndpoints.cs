using Dapper;
using Quillmere.Persistence;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Api;

/// <summary>Support requests: a player sends one and reads the answers; staff answer from the command line.</summary>
public static class TicketEndpoints
{
    public const int MaxOpen = 3;
    public const int MaxPerDay = 5;
    public const int MaxMessage = 4000;
    public const int MaxContact = 200;

    public const string Open = "open";
    public const string Answered = "answered";

    public static void Map(WebApplication app)
    {
        app.MapPost(ServerProtocol.TicketsPath, SubmitAsync);
        app.MapGet(ServerProtocol.TicketsPath, ListAsync);
    }

    private static async Task<IResult> SubmitAsync(HttpContext http, ServerCore core, Hosting.ServerOptions options)
    {
        if (ServerCore.TokenHash(http) is not { } tokenHash)
        {
            return Wire.Unauthorized();
        }

        var body = await Wire.ReadAsync(http.Request, ProtocolJson.Types.TicketRequestDto, Wire.BodyLimit);
        if (body.Error is not null)
        {
            return body.Error;
        }

        var message = (body.Value!.message ?? "").Trim();
        var contact = (body.Value.contact ?? "").Trim();
        if (message.Length == 0 || message.Length > MaxMessage || contact.Length > MaxContact)
        {
            return Wire.Error(StatusCodes.Status400BadRequest, "bad_ticket",
                "Escribe un mensaje de hasta " + MaxMessage + " caracteres y un contacto de hasta " + MaxContact + ".");
        }

        if (!StoredText.AreStorable(message, contact))
        {
            return Wire.BadText();
        }

        var now = core.Now;
        var address = ServerCore.ClientAddress(http);
        return await core.Db.WriteAsync(async (c, t) =>
        {
            // Many accounts of one address count together too (accounts are cheap to make).
            if (await RateLimits.HitAsync(c, t, "ticket:" + address, 86400, now, http.RequestAborted) > options.TicketsPerAddressPerDay)
            {
                core.Metrics.RateLimited("tickets");
                return Wire.Error(StatusCodes.Status429TooManyRequests, "too_many_tickets",
                    "Ya tienes tickets abiertos o has enviado demasiados. Espera una respuesta.");
            }

            // The row lock makes the count and the insert one step, also across instances.
            if (await Players.ByTokenAsync(core.Db, c, t, tokenHash, forUpdate: true, http.RequestAborted) is not { } player)
            {
                return Wire.Unauthorized();
            }

            var counts = await c.QuerySingleAsync<TicketCounts>(new CommandDefinition(
                "SELECT COALESCE(SUM(CASE WHEN status = @open THEN 1 ELSE 0 END), 0) AS open_count, "
                + "COALESCE(SUM(CASE WHEN created_at > @since THEN 1 ELSE 0 END), 0) AS recent_count "
                + "FROM tickets WHERE player_id = @id",
                new { open = Open, since = now - 86400, id = player.Id }, t, cancellationToken: http.RequestAborted));
            if (counts.OpenCount >= MaxOpen || counts.RecentCount >= MaxPerDay)
            {
                return Wire.Error(StatusCodes.Status429TooManyRequests, "too_many_tickets",
                    "Ya tienes tickets abiertos o has enviado demasiados. Espera una respuesta.");
            }

            var id = await c.ExecuteScalarAsync<long>(new CommandDefinition(
                "INSERT INTO tickets (player_id, contact, message, status, admin_reply, created_at, updated_at) "
                + "VALUES (@player, @contact, @message, @status, '', @now, @now) RETURNING id",
                new { player = player.Id, contact, message, status = Open, now }, t, cancellationToken: http.RequestAborted));
            return Wire.Json(
                new TicketDto { id = id, contact = contact, message = message, status = Open, createdAt = now, adminReply = "", updatedAt = now },
                ProtocolJson.Types.TicketDto);
        }, http.RequestAborted);
    }

    private static async Task<IResult> ListAsync(HttpContext http, ServerCore core)
    {
        if (ServerCore.TokenHash(http) is not { } tokenHash)
        {
            return Wire.Unauthorized();
        }

        await using var c = await core.Db.OpenAsync(http.RequestAborted);
        if (await Players.ByTokenAsync(core.Db, c, null, tokenHash, forUpdate: false, http.RequestAborted) is not { } player)
        {
            return Wire.Unauthorized();
        }

        var tickets = await c.QueryAsync<TicketRow>(new CommandDefinition(
            "SELECT id, player_id, contact, message, status, admin_reply, created_at, updated_at FROM tickets "
            + "WHERE player_id = @id ORDER BY id DESC LIMIT 50",
            new { id = player.Id }, cancellationToken: http.RequestAborted));
        return Wire.Json(tickets.Select(r => r.ToDto()).ToArray(), ProtocolJson.Types.TicketDtoArray);
    }

    private sealed class TicketCounts
    {
        public long OpenCount { get; set; }
        public long RecentCount { get; set; }
    }
}

public sealed class TicketRow
{
    public long Id { get; set; }
    public string PlayerId { get; set; } = "";
    public string Contact { get; set; } = "";
    public string Message { get; set; } = "";
    public string Status { get; set; } = "";
    public string AdminReply { get; set; } = "";
    public long CreatedAt { get; set; }
    public long UpdatedAt { get; set; }

    public TicketDto ToDto() => new()
    {
        id = Id, contact = Contact, message = Message, status = Status, createdAt = CreatedAt, adminReply = AdminReply, updatedAt = UpdatedAt,
    };
}
