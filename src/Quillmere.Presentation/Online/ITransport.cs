using Quillmere.Persistence;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Online;

/// <summary>What came back from one request: the HTTP status (0 when no response arrived) and the body text.</summary>
public readonly record struct ServerResponse(int Status, string Body)
{
    /// <summary>No connection, no name, a time-out, or nothing configured to send to.</summary>
    public static readonly ServerResponse NoResponse = new(0, "");
}

/// <summary>Carries one request to the game's server.</summary>
public interface ITransport
{
    /// <summary>
    /// Sends the request and reports its answer; it never throws: every failure to get an HTTP response is
    /// status 0 with an empty body, a cancellation included. The caller's <c>await</c> resumes on its own
    /// synchronization context.
    /// </summary>
    Task<ServerResponse> SendAsync(ServerRequest request, CancellationToken cancel = default);
}
