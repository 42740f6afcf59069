using Quillmere.Core;
using Quillmere.Diagnostics;
using Quillmere.Persistence;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Online;

/// <summary>The player's support requests: sending one, and listing them with the team's answers.</summary>
internal sealed class SupportTickets
{
    private readonly ICloudGame _game;
    private readonly CloudApi _api;
    private readonly CancellationToken _cancel;

    public SupportTickets(ICloudGame game, CloudApi api, CancellationToken cancel)
    {
        _game = game;
        _api = api;
        _cancel = cancel;
    }

    private SaveData Data => _game.Data;

    private bool Configured => _api.Configured;

    private bool HasAccount => !string.IsNullOrEmpty(Data.PlayerId);

    private (string? Id, string? Token) Account => (Data.PlayerId, Data.AuthToken);

    public async Task<(bool Ok, string Error)> SubmitAsync(string? contact, string? message)
    {
        if (!Configured || !HasAccount)
        {
            return (false, Loc.T("Necesitas conexión con el servidor para pedir ayuda."));
        }

        var body = new TicketRequestDto { contact = contact ?? "", message = message ?? "" };
        var response = await _api.SubmitTicketAsync(Data.AuthToken, body, _cancel);
        return response.Status switch
        {
            200 => (true, ""),
            429 => (false, Loc.T("Ya tienes tickets abiertos o has enviado demasiados. Espera una respuesta.")),
            401 => (false, Loc.T("Esta cuenta ya no está activa en este móvil.")),
            0 => (false, Loc.T("Sin conexión. Inténtalo de nuevo.")),
            _ => (false, Loc.T("No se ha podido enviar.")),
        };
    }

    /// <summary>Empty on any failure, and for an answer meant for an account the save no longer holds.</summary>
    public async Task<TicketDto[]> ListAsync()
    {
        if (!Configured || !HasAccount)
        {
            return [];
        }

        var account = Account;
        var answer = await _api.TicketsAsync(Data.AuthToken, _cancel);
        if (!answer.Ok || Account != account || answer.Value is not { } list)
        {
            return [];
        }

        return Array.FindAll(list.items ?? [], t => t is not null);
    }

    /// <summary>Lists the tickets and hands them to the completion exactly once, an empty list on any fault.</summary>
    public async Task List(Action<TicketDto[]>? completion)
    {
        TicketDto[] tickets = [];
        try
        {
            tickets = await ListAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        CloudTasks.Complete(() => completion?.Invoke(tickets));
    }
}
