using Quillmere.Daily;
using Quillmere.Diagnostics;
using Quillmere.Engine;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Online;

/// <summary>
/// Carries the daily challenge to the server: results waiting since they were played (offline too, until their
/// day is 24 hours over), the picked name, and the leaderboards the screens ask for. A result the server refuses
/// for good is kept on the device unranked and never sent again; any other failure leaves it for the next try.
/// </summary>
public sealed class DailyUplink
{
    private readonly CloudApi _api;
    private readonly Func<string?> _token;
    private readonly Func<long> _now;
    private bool _sending;

    public DailyUplink(CloudApi api, DailyService daily, Func<string?> token, Func<long> now)
    {
        _api = api ?? throw new ArgumentNullException(nameof(api));
        Daily = daily ?? throw new ArgumentNullException(nameof(daily));
        _token = token ?? throw new ArgumentNullException(nameof(token));
        _now = now ?? throw new ArgumentNullException(nameof(now));
    }

    public DailyService Daily { get; }

    /// <summary>A run of <see cref="SendPending"/> is under way.</summary>
    public bool Sending => _sending;

    /// <summary>Counts every answer that changed what the daily screens show.</summary>
    public int Changes { get; private set; }

    /// <summary>Sends what waits; one run at a time, a call during a run does nothing.</summary>
    public async Task SendPending(CancellationToken cancel = default)
    {
        if (_sending || !_api.Configured || string.IsNullOrEmpty(_token()))
            return;
        _sending = true;
        try
        {
            foreach (var play in Daily.Unsent(_now()))
            {
                var answer = await _api.SubmitDailyAsync(_token(), play.Pending!, cancel);
                if (answer.Ok)
                {
                    Daily.Answered(answer.Value!);
                    Changes++;
                }
                else if (answer.Status is 400 or 422)
                {
                    // The server will never take it: its code says why, in the log only.
                    var code = Quillmere.Persistence.GameJson.ParseOrNull(answer.Body, Quillmere.Protocol.ProtocolJson.Types.ErrorDto)?.error ?? "refused";
                    Log.Warning("[Daily] Resultado rechazado por el servidor: " + play.Board + " " + code);
                    Daily.Refused(play.Board, code);
                    Changes++;
                }
                else
                {
                    return;
                }
            }

            if (Daily.State.NamePending)
            {
                var name = new DailyNameDto { animal = Daily.State.NameAnimal, adjective = Daily.State.NameAdjective };
                if ((await _api.SetDailyNameAsync(_token(), name, cancel)).Ok)
                    Daily.NameSent();
            }
        }
        finally
        {
            _sending = false;
        }
    }

    /// <summary>A board's leaderboard, or null without an answer (offline, no account, a server fault).</summary>
    public async Task<DailyBoardDto?> Leaderboard(string board, CancellationToken cancel = default)
    {
        if (!_api.Configured || string.IsNullOrEmpty(_token()))
            return null;
        var answer = await _api.DailyBoardAsync(_token(), board, cancel);
        return answer.Ok ? answer.Value : null;
    }
}
