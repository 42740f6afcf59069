using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Shell;
using Quillmere.Protocol;

namespace Quillmere.Benchmarks;

/// <summary>
/// What a cloud sync costs the frame while its server is slow: the live game (menu showing, cloud client on)
/// against a loopback server that answers every request after a delay (10 s by default), with a save holding an
/// account and a full 500-entry ledger. Frames run at 60 per second of real time; each frame's CPU time on the
/// main thread (update, task drain, draw list) is measured with the thread's own CPU clock, so other load on the
/// machine does not count. Run: <c>dotnet run -c Release --project bench/Quillmere.Benchmarks -- cloud-frames</c>.
/// </summary>
public static partial class CloudFrameCost
{
    private const int ClockThreadCpuTime = 3;

    public static int Run(string[] args)
    {
        var delay = TimeSpan.FromSeconds(args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10);
        using var server = new SlowServer(delay);
        var dir = Path.Combine(Path.GetTempPath(), "qm-bench-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(540, 960, 1f / 60f, dir);
            host.Platform.SetEnvironmentVariable("QUILLMERE_SERVER", server.BaseUrl);
            // A full sync: 500 entries (amounts that leave the balances as the server reports them, so the menu
            // is not rebuilt and what is measured is the request and the merge).
            var data = new SaveData { PlayerId = "p-bench", AuthToken = "tok-bench", Coins = 900, Xp = 4000, LedgerSeq = 500 };
            data.Ledger = [.. Enumerable.Range(1, 500).Select(i => new LedgerEntry { Seq = i, Kind = "use", Ref = "use:hint", Time = 1_700_000_000 + i })];
            var game = GameBoot.Start(host.Context, new MemorySaveStore { Content = GameJson.Serialize(data) });

            // The menu's own frames first, with the cloud client still off (not live).
            var baseline = Frames(host, game, TimeSpan.FromSeconds(2));
            Report("menu frames without the cloud client", baseline.Skip(30).ToList(), server);

            // Live: the first tick starts a sync at once, since none has happened yet.
            host.Context.IsLive = true;
            var first = Frames(host, game, delay + TimeSpan.FromSeconds(1.5));
            Report("first sync of the process (its code runs for the first time)", first, server);

            // A change: the next sync starts 4 s after the previous attempt and is answered after the delay again.
            game.Save(true);
            var second = Frames(host, game, delay + TimeSpan.FromSeconds(5));
            Report("a later sync", second, server);
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static List<(double CpuMs, string State)> Frames(HeadlessHost host, GameController game, TimeSpan span)
    {
        var frames = new List<(double, string)>();
        var wall = Stopwatch.StartNew();
        var next = 0.0;
        while (wall.Elapsed < span)
        {
            var before = ThreadCpuMs();
            host.Step();
            host.Render();
            frames.Add((ThreadCpuMs() - before, game.Cloud.State + (game.Cloud.Busy ? "+busy" : "")));
            next += 1000.0 / 60.0;
            var wait = next - wall.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }

        return frames;
    }

    private static void Report(string what, List<(double CpuMs, string State)> frames, SlowServer server)
    {
        var cpu = frames.Select(f => f.CpuMs).Order().ToList();
        double P(double q) => cpu[Math.Min(cpu.Count - 1, (int)(q * cpu.Count))];
        static bool Busy((double, string State) f) => f.State.EndsWith("+busy", StringComparison.Ordinal);
        var busy = frames.Count(Busy);
        // The frame whose tick sent the request, and the one whose task drain applied the answer.
        var start = frames.FindIndex(f => Busy(f));
        var answer = start < 0 ? -1 : frames.FindIndex(start, f => !Busy(f));
        var edges = "";
        if (start >= 0)
        {
            edges = " send_frame_ms=" + frames[start].CpuMs.ToString("F2", CultureInfo.InvariantCulture)
                + (answer < 0 ? " (no answer yet)"
                    : " answer_frame_ms=" + frames[answer].CpuMs.ToString("F2", CultureInfo.InvariantCulture)
                      + " after " + ((answer - start) / 60.0).ToString("F1", CultureInfo.InvariantCulture) + " s");
        }

        var worst = frames.Select((f, i) => (f.CpuMs, i, f.State)).OrderByDescending(f => f.CpuMs).Take(3)
            .Select(f => string.Create(CultureInfo.InvariantCulture, $"#{f.i} {f.CpuMs:F2} ms ({f.State})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[CloudFrames] {what}: frames={frames.Count} with_sync_in_flight={busy} requests_answered={server.Answered} cpu_ms_max={cpu[^1]:F2} p99={P(0.99):F2} median={P(0.5):F2}{edges} worst: {string.Join(", ", worst)}"));
    }

    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux())
        {
            // No per-thread clock elsewhere: the process's CPU time still bounds what the frame cost.
            return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        }

        _ = ClockGetTime(ClockThreadCpuTime, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Answers every request after the delay: a sync acknowledging nothing, an empty inbox, "{}" otherwise.</summary>
    private sealed class SlowServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly TimeSpan _delay;
        private int _answered;

        public SlowServer(TimeSpan delay)
        {
            _delay = delay;
            _listener.Start();
            BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Loop();
        }

        public string BaseUrl { get; }

        public int Answered => Volatile.Read(ref _answered);

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }

        private async Task Loop()
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    _ = Serve(await _listener.AcceptTcpClientAsync(_stop.Token));
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    return;
                }
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var head = await ReadHead(stream);
                    var path = head.Split(' ', 3)[1];
                    var length = 0;
                    foreach (var line in head.Split("\r\n"))
                    {
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        {
                            length = int.Parse(line[15..].Trim(), CultureInfo.InvariantCulture);
                        }
                    }

                    await stream.ReadExactlyAsync(new byte[length], _stop.Token);
                    await Task.Delay(_delay, _stop.Token);
                    var answer = path switch
                    {
                        ServerProtocol.SyncPath => "{\"profile\":{\"playerId\":\"p-bench\",\"coins\":900,\"xp\":4000,\"completed\":[0,0],\"ackedSeq\":0,\"revision\":2},\"rejected\":[]}",
                        ServerProtocol.InboxPath => "[]",
                        _ => "{}",
                    };
                    var bytes = Encoding.UTF8.GetBytes(answer);
                    var reply = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + bytes.Length + "\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
                    await stream.WriteAsync(bytes, _stop.Token);
                    Interlocked.Increment(ref _answered);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
                {
                }
            }
        }
    }

    /// <summary>The request line and headers, up to the blank line (no further: the body follows).</summary>
    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 4 || bytes[^4] != '\r' || bytes[^3] != '\n' || bytes[^2] != '\r' || bytes[^1] != '\n')
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("closed before the request ended");
            }

            bytes.Add(one[0]);
        }

        return Encoding.ASCII.GetString([.. bytes]);
    }
}
