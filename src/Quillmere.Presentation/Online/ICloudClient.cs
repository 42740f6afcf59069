using Quillmere.Progression;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Online;

/// <summary>The cloud backup as the screens see it: its state and texts, the inbox, and the player's requests.</summary>
public interface ICloudClient
{
    /// <summary>A server address is known (else the game is in local mode).</summary>
    bool Configured { get; }

    CloudState State { get; }

    /// <summary>Counts every change a screen may show; a screen built at one value is out of date at another.</summary>
    int Changes { get; }

    /// <summary>The menu's short notice while the backup is stopped by trouble the player can act on; else null.</summary>
    string? Notice { get; }

    /// <summary>The server said the account was deleted from another device; this one forgot it.</summary>
    bool DeletedElsewhere { get; }

    /// <summary>The team issued a new recovery code and the stored one was withdrawn.</summary>
    bool RecoveryCodeWithdrawn { get; }

    IReadOnlyList<InboxItemDto> Inbox { get; }

    int InboxCount { get; }

    string StatusText();

    /// <summary>A page of the server's site, or "" without a server.</summary>
    string LegalUrl(string page);

    /// <summary>While the server keeps the backup stopped, asks it again now (the player opened the account).</summary>
    void CheckNow();

    /// <summary>What a recovery would replace of this device's progress that the server has not received.</summary>
    UnsentProgress Unsent();

    Task RefreshInbox();

    Task Claim(InboxItemDto item, Action<bool, string>? completion);

    Task DeleteAccount(Action<bool, string>? completion);

    void EnableCloud();

    Task Recover(string? codeText, Action<bool, string>? completion);

    Task SubmitTicket(string? contact, string? message, Action<bool, string>? completion);

    Task FetchTickets(Action<TicketDto[]>? completion);
}
