using System.Globalization;
using System.Text;
using Quillmere.Persistence;

namespace Quillmere.Protocol;

/// <summary>One HTTP request to the game's server, ready for the client to send.</summary>
public sealed class ServerRequest
{
    public ServerRequest(string method, string url, byte[]? body, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        Method = method;
        Url = url;
        Body = body;
        Headers = headers;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>The UTF-8 JSON body, or null for a request without one.</summary>
    public byte[]? Body { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    public TimeSpan Timeout => ServerProtocol.Timeout;

    public string? Header(string name)
    {
        foreach (var (key, value) in Headers)
        {
            if (key == name)
            {
                return value;
            }
        }

        return null;
    }
}

/// <summary>Methods, paths and the request-building rules of the server's ten operations.</summary>
public static class ServerProtocol
{
    public const string Get = "GET";
    public const string Post = "POST";
    public const string Delete = "DELETE";

    /// <summary>
    /// Whether a dotted version is below a minimum ("" or "0" means none): numbers compared position by
    /// position, a missing or non-numeric part counting as 0. So 1.2 is older than 1.10 and 1.2.0 equals 1.2.
    /// The game and its server both use this one comparison.
    /// </summary>
    public static bool IsOlderVersion(string? version, string? minimum)
    {
        if (string.IsNullOrEmpty(minimum) || minimum == "0")
        {
            return false;
        }

        var a = (version ?? "0").Split('.');
        var b = minimum.Split('.');
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? Number(a[i]) : 0;
            var y = i < b.Length ? Number(b[i]) : 0;
            if (x != y)
            {
                return x < y;
            }
        }

        return false;

        static long Number(string part) =>
            long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public const string ConfigPath = "/api/v1/config";
    public const string PlayersPath = "/api/v1/players";
    public const string SyncPath = "/api/v1/sync";
    public const string InboxPath = "/api/v1/inbox";
    public const string PlayerMePath = "/api/v1/players/me";
    public const string RecoverPath = "/api/v1/recover";
    public const string TicketsPath = "/api/v1/tickets";
    public const string CrashesPath = "/api/v1/crashes";

    /// <summary>The error code of a 401 for a token whose account was deleted (not moved to another device).</summary>
    public const string AccountDeletedError = "account_deleted";

    /// <summary>The body of a gift claim.</summary>
    public const string EmptyObject = "{}";

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(12);

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static string ClaimPath(long giftId) =>
        InboxPath + "/" + giftId.ToString(CultureInfo.InvariantCulture) + "/claim";

    /// <summary>The base address without its trailing "/" characters, followed by the path.</summary>
    public static string BuildUrl(string baseAddress, string path) => (baseAddress ?? "").TrimEnd('/') + path;

    /// <summary>
    /// A body brings "Content-Type: application/json"; a non-empty token brings "Authorization: Bearer token".
    /// </summary>
    public static ServerRequest Build(string method, string baseAddress, string path, string? jsonBody, string? token)
    {
        var headers = new List<KeyValuePair<string, string>>(2);
        byte[]? body = null;
        if (jsonBody is not null)
        {
            body = Utf8NoBom.GetBytes(jsonBody);
            headers.Add(new("Content-Type", "application/json"));
        }

        if (!string.IsNullOrEmpty(token))
        {
            headers.Add(new("Authorization", "Bearer " + token));
        }

        return new ServerRequest(method, BuildUrl(baseAddress, path), body, headers);
    }

    /// <summary>The server answers lists with a bare JSON array; it is read through a wrapper record.</summary>
    public static string WrapArray(string? body) => "{\"items\":" + (body ?? "") + "}";

    public static InboxListDto? ParseInbox(string? body) =>
        GameJson.ParseOrNull(WrapArray(body), ProtocolJson.Types.InboxListDto) is { items: not null } list ? list : null;

    public static TicketListDto? ParseTickets(string? body) =>
        GameJson.ParseOrNull(WrapArray(body), ProtocolJson.Types.TicketListDto) is { items: not null } list ? list : null;

    /// <summary>A sync answer counts only with its profile; anything else is a failed sync.</summary>
    public static SyncResponseDto? ParseSync(string? body) =>
        GameJson.ParseOrNull(body, ProtocolJson.Types.SyncResponseDto) is { profile: not null } response ? response : null;

    /// <summary>A recovery answer counts only with its profile.</summary>
    public static RecoverResponseDto? ParseRecover(string? body) =>
        GameJson.ParseOrNull(body, ProtocolJson.Types.RecoverResponseDto) is { profile: not null } response ? response : null;
}
