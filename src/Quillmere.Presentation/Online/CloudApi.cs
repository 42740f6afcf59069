using Quillmere.Daily;
using Quillmere.Diagnostics;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Online;

/// <summary>One answer of the server: its status (0 without one), the record read from a 200, and the body text.</summary>
public readonly record struct ApiAnswer<T>(int Status, T? Value, string Body)
    where T : class
{
    /// <summary>A 200 whose body is the expected record; anything else is a failed call.</summary>
    public bool Ok => Status == 200 && Value is not null;
}

/// <summary>
/// The server's operations, one method each, over a transport: it builds the request, sends it and reads the answer
/// into its record, and nothing more; what an answer means for the game is the cloud client's. Without a base
/// address nothing is sent and every answer is "no response".
/// </summary>
public sealed class CloudApi
{
    private readonly ITransport _transport;

    public CloudApi(string baseUrl, ITransport transport)
    {
        BaseUrl = baseUrl ?? "";
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
    }

    public string BaseUrl { get; }

    public bool Configured => BaseUrl.Length > 0;

    public Task<ApiAnswer<ConfigDto>> FetchConfigAsync(CancellationToken cancel = default) =>
        Read(ServerProtocol.Get, ServerProtocol.ConfigPath, null, null, body => GameJson.ParseOrNull(body, ProtocolJson.Types.ConfigDto), cancel);

    public Task<ApiAnswer<CreatePlayerResponseDto>> CreatePlayerAsync(CreatePlayerRequestDto request, CancellationToken cancel = default) =>
        Read(ServerProtocol.Post, ServerProtocol.PlayersPath, GameJson.Serialize(request, ProtocolJson.Types.CreatePlayerRequestDto), null,
            body => GameJson.ParseOrNull(body, ProtocolJson.Types.CreatePlayerResponseDto), cancel);

    /// <summary>A sync; its answer counts only with a profile.</summary>
    public Task<ApiAnswer<SyncResponseDto>> SyncAsync(string? token, SyncRequestDto request, CancellationToken cancel = default) =>
        Read(ServerProtocol.Post, ServerProtocol.SyncPath, GameJson.Serialize(request, ProtocolJson.Types.SyncRequestDto), token,
            ServerProtocol.ParseSync, cancel);

    /// <summary>The inbox; a bare array of null reads as a list without items.</summary>
    public Task<ApiAnswer<InboxListDto>> InboxAsync(string? token, CancellationToken cancel = default) =>
        Read(ServerProtocol.Get, ServerProtocol.InboxPath, null, token,
            body => GameJson.ParseOrNull(ServerProtocol.WrapArray(body), ProtocolJson.Types.InboxListDto), cancel);

    public Task<ApiAnswer<ClaimResponseDto>> ClaimAsync(string? token, long giftId, CancellationToken cancel = default) =>
        Read(ServerProtocol.Post, ServerProtocol.ClaimPath(giftId), ServerProtocol.EmptyObject, token,
            body => GameJson.ParseOrNull(body, ProtocolJson.Types.ClaimResponseDto), cancel);

    public Task<ServerResponse> DeleteAccountAsync(string? token, CancellationToken cancel = default) =>
        Send(ServerProtocol.Delete, ServerProtocol.PlayerMePath, null, token, cancel);

    /// <summary>A recovery; its answer counts only with a profile.</summary>
    public Task<ApiAnswer<RecoverResponseDto>> RecoverAsync(string code, CancellationToken cancel = default) =>
        Read(ServerProtocol.Post, ServerProtocol.RecoverPath, GameJson.Serialize(new RecoverRequestDto { code = code }, ProtocolJson.Types.RecoverRequestDto),
            null, ServerProtocol.ParseRecover, cancel);

    public Task<ServerResponse> SubmitTicketAsync(string? token, TicketRequestDto request, CancellationToken cancel = default) =>
        Send(ServerProtocol.Post, ServerProtocol.TicketsPath, GameJson.Serialize(request, ProtocolJson.Types.TicketRequestDto), token, cancel);

    public Task<ApiAnswer<TicketListDto>> TicketsAsync(string? token, CancellationToken cancel = default) =>
        Read(ServerProtocol.Get, ServerProtocol.TicketsPath, null, token,
            body => GameJson.ParseOrNull(ServerProtocol.WrapArray(body), ProtocolJson.Types.TicketListDto), cancel);

    /// <summary>Uploads one crash report, already in its JSON form.</summary>
    public Task<ServerResponse> UploadCrashAsync(string crashJson, CancellationToken cancel = default) =>
        Send(ServerProtocol.Post, ServerProtocol.CrashesPath, crashJson, null, cancel);

    /// <summary>A finished daily attempt; the server replays its moves before it ranks it.</summary>
    public Task<ApiAnswer<DailyRankDto>> SubmitDailyAsync(string? token, DailySubmitDto result, CancellationToken cancel = default) =>
        Read(ServerProtocol.Post, DailyProtocol.ResultsPath, GameJson.Serialize(result, ProtocolJson.Types.DailySubmitDto), token,
            body => GameJson.ParseOrNull(body, ProtocolJson.Types.DailyRankDto), cancel);

    public Task<ApiAnswer<DailyBoardDto>> DailyBoardAsync(string? token, string board, CancellationToken cancel = default) =>
        Read(ServerProtocol.Get, DailyProtocol.BoardPath(board), null, token,
            body => GameJson.ParseOrNull(body, ProtocolJson.Types.DailyBoardDto), cancel);

    public Task<ApiAnswer<DailyNameDto>> SetDailyNameAsync(string? token, DailyNameDto name, CancellationToken cancel = default) =>
        Read(DailyProtocol.Put, DailyProtocol.NamePath, GameJson.Serialize(name, ProtocolJson.Types.DailyNameDto), token,
            body => GameJson.ParseOrNull(body, ProtocolJson.Types.DailyNameDto), cancel);

    private async Task<ApiAnswer<T>> Read<T>(string method, string path, string? json, string? token, Func<string, T?> parse, CancellationToken cancel)
        where T : class
    {
        var response = await Send(method, path, json, token, cancel);
        return new ApiAnswer<T>(response.Status, response.Status == 200 ? parse(response.Body) : null, response.Body);
    }

    private async Task<ServerResponse> Send(string method, string path, string? json, string? token, CancellationToken cancel)
    {
        if (!Configured || cancel.IsCancellationRequested)
        {
            return ServerResponse.NoResponse;
        }

        var request = ServerProtocol.Build(method, BaseUrl, path, json, token);
        try
        {
            return await _transport.SendAsync(request, cancel);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A transport must not throw; if one does, the request simply got no answer.
            Log.Warning("[Cloud] El envío falló sin respuesta: " + e.GetType().Name);
            return ServerResponse.NoResponse;
        }
    }
}
