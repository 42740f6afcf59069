using System.Text.Json.Serialization;
using Quillmere.Persistence;

namespace Quillmere.Protocol;

/// <summary>The type information of every record on the wire, in the same JSON form as the save (see <see cref="GameJson"/>).</summary>
public static class ProtocolJson
{
    public static readonly ProtocolJsonContext Types = new(GameJson.NewOptions());
}

[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified,
    Converters = [typeof(NullAsEmptyStringConverter)])]
[JsonSerializable(typeof(CreatePlayerRequestDto))]
[JsonSerializable(typeof(RecoverRequestDto))]
[JsonSerializable(typeof(LedgerDto))]
[JsonSerializable(typeof(SyncRequestDto))]
[JsonSerializable(typeof(TicketRequestDto))]
[JsonSerializable(typeof(CrashDto))]
[JsonSerializable(typeof(ConfigDto))]
[JsonSerializable(typeof(CreatePlayerResponseDto))]
[JsonSerializable(typeof(RecoverResponseDto))]
[JsonSerializable(typeof(ItemDto))]
[JsonSerializable(typeof(ProfileDto))]
[JsonSerializable(typeof(RejectedDto))]
[JsonSerializable(typeof(SyncResponseDto))]
[JsonSerializable(typeof(InboxItemDto))]
[JsonSerializable(typeof(ClaimResponseDto))]
[JsonSerializable(typeof(TicketDto))]
[JsonSerializable(typeof(ErrorDto))]
[JsonSerializable(typeof(SeqConflictDto))]
[JsonSerializable(typeof(InboxListDto))]
[JsonSerializable(typeof(TicketListDto))]
[JsonSerializable(typeof(CrashListDto))]
[JsonSerializable(typeof(DailySubmitDto))]
[JsonSerializable(typeof(DailyRankDto))]
[JsonSerializable(typeof(DailyBoardDto))]
[JsonSerializable(typeof(DailyNameDto))]
public sealed partial class ProtocolJsonContext : JsonSerializerContext
{
}
