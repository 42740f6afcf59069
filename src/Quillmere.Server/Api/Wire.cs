using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quillmere.Persistence;
using Quillmere.Protocol;

namespace Quillmere.Server.Api;

/// <summary>A request body as read: the record, or the error answer to send instead.</summary>
public readonly record struct Body<T>(T? Value, IResult? Error)
    where T : class;

/// <summary>Answers and bodies in the records of the game's own protocol, so both ends read the same JSON.</summary>
public static class Wire
{
    /// <summary>The cap of every request body but a sync's.</summary>
    public const int BodyLimit = 64 * 1024;

    /// <summary>The cap of a sync body (up to 500 ledger entries and two star texts).</summary>
    public const int SyncBodyLimit = 1024 * 1024;

    /// <summary>A record in the game's JSON form, written straight as UTF-8.</summary>
    public static IResult Json<T>(T value, JsonTypeInfo<T> type, int status = StatusCodes.Status200OK) =>
        new JsonAnswer(JsonSerializer.SerializeToUtf8Bytes(value, type), status);

    /// <summary>Every error answer: an <see cref="ErrorDto"/> with a short code and a text for the player.</summary>
    public static IResult Error(int status, string code, string message) =>
        Json(new ErrorDto { error = code, message = message }, ProtocolJson.Types.ErrorDto, status);

    public static IResult Unauthorized() =>
        Error(StatusCodes.Status401Unauthorized, "unauthorized", "Esta cuenta ya no está activa en este dispositivo.");

    public static IResult Blocked() =>
        Error(StatusCodes.Status403Forbidden, "blocked", "Esta cuenta está bloqueada. Contacta con soporte desde Ayuda.");

    /// <summary>
    /// The staff's message as written, or none: the game shows a message that is present as sent and otherwise
    /// its own text in the player's language, so a default here would reach every player in Spanish.
    /// </summary>
    public static IResult Maintenance(string message) =>
        Error(StatusCodes.Status503ServiceUnavailable, "maintenance", message);

    /// <summary>
    /// Reads and parses a JSON body of at most <paramref name="limit"/> bytes: 413 above it, 400 for anything
    /// that is not the record.
    /// </summary>
    public static async Task<Body<T>> ReadAsync<T>(HttpRequest request, JsonTypeInfo<T> type, int limit)
        where T : class
    {
        // JSON only: a web page can post a form or text/plain to any address without asking, but not JSON.
        if (!request.HasJsonContentType())
        {
            return new(null, Error(StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type", "La petición debe ser JSON."));
        }

        // A body over the cap is still read to its end (Kestrel stops it at twice the largest cap), so the
        // client receives the 413 instead of a connection torn down while it is still sending.
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var content = new MemoryStream();
            var tooLarge = request.ContentLength > limit;
            int read;
            try
            {
                while ((read = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted)) > 0)
                {
                    tooLarge |= content.Length + read > limit;
                    if (!tooLarge)
                    {
                        content.Write(buffer, 0, read);
                    }
                }
            }
            catch (BadHttpRequestException e)
            {
                // Kestrel's own refusal (past what it reads at all, a broken chunk): the client's fault, answered
                // here rather than as a server failure.
                return new(null, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge(limit) : BadBody());
            }

            if (tooLarge)
            {
                return new(null, TooLarge(limit));
            }

            // Parsed straight from the bytes (the same type information as GameJson); bytes that are not UTF-8,
            // text that is not the record, or a bare null are all a bad body.
            try
            {
                var value = content.Length == 0 ? null : JsonSerializer.Deserialize(content.GetBuffer().AsSpan(0, (int)content.Length), type);
                return value is null ? new(null, BadBody()) : new(value, null);
            }
            catch (JsonException)
            {
                return new(null, BadBody());
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Text the server does not store (a control character, a broken surrogate): refused, never cleaned.</summary>
    public static IResult BadText() =>
        Error(StatusCodes.Status400BadRequest, "bad_text", "El texto lleva caracteres que no se pueden guardar.");

    public static IResult BadBody() => Error(StatusCodes.Status400BadRequest, "bad_request", "La petición no se ha podido leer.");

    private static IResult TooLarge(int limit) =>
        Error(StatusCodes.Status413PayloadTooLarge, "too_large", "La petición supera " + (limit / 1024) + " KB.");
}

/// <summary>A JSON body already encoded, with its status.</summary>
internal sealed class JsonAnswer(byte[] body, int status) : IResult
{
    public Task ExecuteAsync(HttpContext http)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = body.Length;
        return http.Response.Body.WriteAsync(body, http.RequestAborted).AsTask();
    }
}
