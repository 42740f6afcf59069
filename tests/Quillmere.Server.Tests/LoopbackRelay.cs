/*
 * Forwards bytes between clients on a loopback port and one target endpoint, so a test can
 * simulate an outage of that target. The constructor starts listening. Listen starts one accept
 * loop for its listener, and each accepted client gets its own upstream connection and two pumps,
 * one per direction. Cut cancels the token shared by the loop and the pumps, then disposes the
 * recorded connections.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillmere.Server.Tests;

/// <summary>
/// A TCP relay on a loopback port to a loopback service, which a test can cut and restore: the service seen
/// through it goes down (every connection reset, new ones refused) without stopping the service itself.
/// </summary>
public sealed class LoopbackRelay : IAsyncDisposable
{
    private readonly IPEndPoint _target;
    private readonly List<TcpClient> _open = [];
    private TcpListener? _listener;
    private CancellationTokenSource _cut = new();

    public LoopbackRelay(string host, int port)
    {
        // Only an IPv4 address is taken, and First throws if the host has none.
        _target = new IPEndPoint(Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork), port);
        Port = Listen(0);
    }

    public int Port { get; private set; }

    /// <summary>Drops every connection and stops listening.</summary>
    public void Cut()
    {
        _cut.Cancel();
        _listener?.Stop();
        _listener = null;
        lock (_open)
        {
            _open.ForEach(c => c.Dispose());
            _open.Clear();
        }
    }

    /// <summary>Listens again on the same port.</summary>
    public void Restore()
    {
        // A cancelled source cannot be used again, and Listen reads its token, so the new one must
        // be in place first; with the old one the new accept loop would end at once.
        _cut = new CancellationTokenSource();
        Listen(Port);
    }

    private int Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        _listener = listener;
        _ = AcceptAsync(listener, _cut.Token);
        // With port 0 the system picks a free port, so the real number is read back here. Restore
        // passes that number in again.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task AcceptAsync(TcpListener listener, CancellationToken cut)
    {
        while (!cut.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(cut);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            var upstream = new TcpClient();
            try
            {
                await upstream.ConnectAsync(_target, cut);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                client.Dispose();
                upstream.Dispose();
                continue;
            }

            lock (_open)
            {
                _open.Add(client);
                _open.Add(upstream);
            }

            _ = PumpAsync(client, upstream, cut);
            _ = PumpAsync(upstream, client, cut);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to, CancellationToken cut)
    {
        try
        {
            // Ends when the sending side closes. The finally block then disposes both clients,
            // which also ends the pump running the other way.
            await from.GetStream().CopyToAsync(to.GetStream(), cut);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
        finally
        {
            from.Dispose();
            to.Dispose();
        }
    }

    public ValueTask DisposeAsync()
    {
        Cut();
        return ValueTask.CompletedTask;
    }
}
