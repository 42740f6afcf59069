using Quillmere.Diagnostics;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Online;

/// <summary>
/// Runs the cloud client's JSON, merge and request-building code once on a worker at start, so the first sync does
/// not compile it on the frame that sends it and on the one that applies the answer (10-15 ms each).
/// </summary>
internal static class CloudWarmUp
{
    public static async Task RunAsync()
    {
        try
        {
            // A request that fails before any connection (a relative address): the transport's code path, no network.
            _ = await new HttpTransport().SendAsync(new ServerRequest(ServerProtocol.Get, "warm", null, []));

            // A full request's worth, so the serializer's buffers also reach their full size here.
            var save = new SaveData
            {
                Ledger = [.. Enumerable.Range(1, CloudSync.MaxLedgerPerSync).Select(i => new LedgerEntry { Seq = i, Kind = EconomyService.KindWin, Ref = "warm" })],
            };
            var json = GameJson.Serialize(CloudSync.BuildRequest(save, "0", "warm"), ProtocolJson.Types.SyncRequestDto);
            _ = ServerProtocol.Build(ServerProtocol.Post, "https://warm.invalid", ServerProtocol.SyncPath, json, "warm");
            if (ServerProtocol.ParseSync("{\"profile\":{\"coins\":1,\"items\":[{\"id\":\"hint\",\"count\":1}],\"completed\":[1,0]},\"rejected\":[]}") is { } answer)
            {
                CloudSync.Apply(save, answer);
            }

            _ = GameJson.Serialize(save);
            _ = GameJson.ParseOrNull("{}", ProtocolJson.Types.ConfigDto);
            var runner = new TaskRunner();
            _ = runner.Run(static async () => await Task.Yield());
            runner.RunPending();
        }
        catch (Exception e)
        {
            Log.Warning("[Cloud] Calentamiento fallido: " + e.Message);
        }
    }
}
