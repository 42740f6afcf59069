using System.Security.Cryptography;
using System.Text.Json;
using Quillmere.Persistence;
using Quillmere.Protocol;

namespace Quillmere.Server.Ledger;

/// <summary>
/// What one ledger entry says, as a short hash of its every field: the same entry sent again has the same digest,
/// an entry another copy of the save made under the same number has another.
/// </summary>
public static class EntryDigest
{
    public static string Of(LedgerDto entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        // The game's own JSON form: fields in a fixed order, a missing text written as "".
        var canonical = JsonSerializer.SerializeToUtf8Bytes(entry, ProtocolJson.Types.LedgerDto);
        return Convert.ToHexStringLower(SHA256.HashData(canonical), 0, 16);
    }
}
