using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmere.Persistence;
using Quillmere.Protocol;

namespace Quillmere.Server.Cli;

/// <summary>
/// The load tool's hostile clients, beside the honest players and from loopback addresses of their own (the
/// honest ones come through the balancer address): a flood of new accounts and of tickets, one token's syncs
/// by the hundred with made-up amounts and huge star texts, and idle connections held open. Bounded: it stops
/// when told, and every request has a time-out.
/// </summary>
internal sealed class HostileLoad(IReadOnlyList<string> urls, int strength)
{
    private static readonly IPAddress Requests = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Idle = IPAddress.Parse("127.0.0.3");

    private readonly ConcurrentDictionary<string, int> _answers = new(StringComparer.Ordinal);

    /// <summary>Answers by kind and status, e.g. "sync 429" → 1200.</summary>
    public IReadOnlyDictionary<string, int> Answers => _answers;

    public async Task RunAsync(CancellationToken stop)
    {
        using var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 10_000,
            ConnectCallback = (context, cancel) => ConnectFromAsync(Requests, context.DnsEndPoint, cancel),
        };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        var held = new List<Socket>();
        try
        {
            var idle = HoldIdleAsync(held, strength * 100, stop);
            var token = await TokenAsync(http, stop);
            await Task.WhenAll(
                idle,
                FloodAsync("account", Post(http, urls[0] + ServerProtocol.PlayersPath, "{\"platform\":\"x\"}", null), stop),
                FloodAsync("ticket", Post(http, urls[0] + ServerProtocol.TicketsPath, "{\"message\":\"" + new string('x', 3500) + "\"}", token), stop),
                StormAsync(http, token, stop));
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            held.ForEach(s => s.Dispose());
        }
    }

    private async Task<string?> TokenAsync(HttpClient http, CancellationToken stop)
    {
        using var response = await Post(http, urls[0] + ServerProtocol.PlayersPath, "{\"platform\":\"x\"}", null)(stop);
        return GameJson.ParseOrNull(await response.Content.ReadAsStringAsync(stop), ProtocolJson.Types.CreatePlayerResponseDto)?.token;
    }

    /// <summary>One token's syncs, hundreds at once, each with 500 wins of 500 coins and star texts of half a megabyte.</summary>
    private async Task StormAsync(HttpClient http, string? token, CancellationToken stop)
    {
        var stars = new string('3', 400_000);
        var entries = string.Join(",", Enumerable.Range(1, 500).Select(i =>
            "{\"seq\":" + i + ",\"kind\":\"win\",\"coins\":500,\"xp\":500,\"reference\":\"m0:" + i + ":3\",\"time\":1766620800}"));
        var body = "{\"completed\":[2000000000,2000000000],\"starsMahjong\":\"" + stars + "\",\"starsTriple\":\"" + stars + "\",\"ledger\":[" + entries + "]}";
        var send = Post(http, urls[0] + ServerProtocol.SyncPath, body, token);
        await FloodAsync("sync", send, stop, parallel: strength * 60);
    }

    private async Task FloodAsync(string kind, Func<CancellationToken, Task<HttpResponseMessage>> send, CancellationToken stop, int parallel = 4)
    {
        await Task.WhenAll(Enumerable.Range(0, parallel).Select(async _ =>
        {
            while (!stop.IsCancellationRequested)
            {
                string status;
                try
                {
                    using var response = await send(stop);
                    status = ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                catch (HttpRequestException)
                {
                    status = "refused";
                }
                catch (TaskCanceledException) when (!stop.IsCancellationRequested)
                {
                    status = "timed out";
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                _answers.AddOrUpdate(kind + " " + status, 1, (_, n) => n + 1);
            }
        }));
    }

    /// <summary>Connections opened and left idle, opened again as the server closes them.</summary>
    private async Task HoldIdleAsync(List<Socket> held, int count, CancellationToken stop)
    {
        var port = new Uri(urls[0]).Port;
        while (!stop.IsCancellationRequested)
        {
            lock (held)
            {
                held.RemoveAll(s => s.Poll(0, SelectMode.SelectRead) && s.Available == 0 && Dispose(s));
            }

            var missing = count - held.Count;
            for (var i = 0; i < missing && !stop.IsCancellationRequested; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(Idle, 0));
                    await socket.ConnectAsync(IPAddress.Loopback, port, stop);
                    lock (held)
                    {
                        held.Add(socket);
                    }

                    _answers.AddOrUpdate("idle opened", 1, (_, n) => n + 1);
                }
                catch (SocketException)
                {
                    socket.Dispose();
                    _answers.AddOrUpdate("idle refused", 1, (_, n) => n + 1);
                }
            }

            await Task.Delay(500, stop);
        }
    }

    private static bool Dispose(Socket socket)
    {
        socket.Dispose();
        return true;
    }

    // Encoded once: the attacker's own work should not be what slows the server on a shared machine.
    private static Func<CancellationToken, Task<HttpResponseMessage>> Post(HttpClient http, string url, string json, string? token)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        return cancel => Send(http, url, bytes, token, cancel);
    }

    private static Task<HttpResponseMessage> Send(HttpClient http, string url, byte[] bytes, string? token, CancellationToken cancel)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }

        return http.SendAsync(request, cancel);
    }

    private static async ValueTask<Stream> ConnectFromAsync(IPAddress from, DnsEndPoint to, CancellationToken cancel)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(to.Host, to.Port, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
