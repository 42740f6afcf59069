using System.Diagnostics.Metrics;

namespace Quillmere.Server.Hosting;

/// <summary>
/// The server's own instruments, beside ASP.NET Core's (requests by route and status with their duration,
/// connections, rate limiting) and Npgsql's (pool, commands): syncs by outcome, refused entries by reason,
/// refusals of the server's own limits by kind, time per database write and the SQLite writer's queue.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Quillmere.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _syncs;
    private readonly Counter<long> _rejected;
    private readonly Counter<long> _limited;
    private readonly Histogram<double> _writes;

    public ServerMetrics(IMeterFactory factory, Storage.Database db)
    {
        _meter = factory.Create(MeterName);
        _syncs = _meter.CreateCounter<long>("quillmere.syncs", description: "Syncs answered, by outcome");
        _rejected = _meter.CreateCounter<long>("quillmere.ledger.rejected", description: "Ledger entries refused, by reason");
        _limited = _meter.CreateCounter<long>("quillmere.rate_limited", description: "Requests refused by a rate or connection limit, by kind");
        _writes = _meter.CreateHistogram<double>("quillmere.db.write.duration", unit: "s", description: "Time of one database write transaction");
        _meter.CreateObservableGauge("quillmere.sqlite.write_queue", () => db.QueuedWrites, description: "Writes waiting for the SQLite writer");
        db.WriteFinished += seconds => _writes.Record(seconds);
    }

    public void Sync(string outcome) => _syncs.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    public void Rejected(string reason) => _rejected.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void RateLimited(string kind) => _limited.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public void Dispose() => _meter.Dispose();
}
