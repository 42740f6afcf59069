using System.Net.Http.Headers;
using System.Text;
using Quillmere.Persistence;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Online;

/// <summary>
/// The request maker on one <see cref="HttpClient"/> shared by the whole process. The network work runs on the
/// thread pool, never on the frame thread, and each request carries its own time-out.
/// </summary>
public sealed class HttpTransport : ITransport
{
    private static readonly HttpClient Shared = CreateClient();

    private readonly TimeSpan? _timeout;

    /// <param name="timeout">Replaces the request's own time-out (tests shorten it); null keeps it.</param>
    public HttpTransport(TimeSpan? timeout = null)
    {
        _timeout = timeout;
    }

    public Task<ServerResponse> SendAsync(ServerRequest request, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Task.Run keeps even the synchronous start of a request (connection set-up) off the caller's frame.
        return Task.Run(() => SendCore(request, _timeout ?? request.Timeout, cancel), CancellationToken.None);
    }

    private static async Task<ServerResponse> SendCore(ServerRequest request, TimeSpan timeout, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
            if (request.Body is { } body)
            {
                message.Content = new ByteArrayContent(body);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }

            foreach (var (name, value) in request.Headers)
            {
                if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }
            }

            using var response = await Shared.SendAsync(message, HttpCompletionOption.ResponseContentRead, deadline.Token)
                .ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false);
            var text = bytes.Length == 0 ? "" : Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
            return new ServerResponse((int)response.StatusCode, text);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException
                                      or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            // No HTTP response (refused, unreachable, unknown name, time-out, cut off mid-body): status 0.
            return ServerResponse.NoResponse;
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // A long-lived client must still notice when the server's address changes.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // Every status is the caller's to read; a redirect would also resend the body elsewhere.
            AllowAutoRedirect = false,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
