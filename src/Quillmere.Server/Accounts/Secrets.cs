using System.Security.Cryptography;
using System.Text;

namespace Quillmere.Server.Accounts;

/// <summary>
/// Bearer tokens and recovery codes. Neither is stored as such: a token as its SHA-256 digest (256 random bits
/// cannot be searched for), a code as an HMAC under the <see cref="RecoveryKey"/> (60 bits could).
/// </summary>
public static class Secrets
{
    /// <summary>No I, O, 0 or 1, which are read for one another.</summary>
    public const string RecoveryAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public const int RecoverySymbols = 12;

    /// <summary>256 random bits, URL-safe Base64 without padding (43 characters).</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>Three groups of four symbols joined by "-", for instance "K7QM-ZX3P-9HDA".</summary>
    public static string NewRecoveryCode()
    {
        var code = new StringBuilder(14);
        for (var i = 0; i < RecoverySymbols; i++)
        {
            if (i > 0 && i % 4 == 0)
            {
                code.Append('-');
            }

            code.Append(RecoveryAlphabet[RandomNumberGenerator.GetInt32(RecoveryAlphabet.Length)]);
        }

        return code.ToString();
    }

    /// <summary>
    /// The code as typed, in any case, with or without dashes and spaces, brought to its 12 symbols; null when it
    /// cannot be a code.
    /// </summary>
    public static string? NormalizeRecoveryCode(string? typed)
    {
        if (typed is null || typed.Length > 64)
        {
            return null;
        }

        var symbols = new StringBuilder(RecoverySymbols);
        foreach (var ch in typed)
        {
            if (ch == '-' || char.IsWhiteSpace(ch))
            {
                continue;
            }

            var upper = char.ToUpperInvariant(ch);
            if (!RecoveryAlphabet.Contains(upper, StringComparison.Ordinal) || symbols.Length == RecoverySymbols)
            {
                return null;
            }

            symbols.Append(upper);
        }

        return symbols.Length == RecoverySymbols ? symbols.ToString() : null;
    }

    public static string HashToken(string token) => Digest(token);

    /// <summary>The unkeyed digest older servers stored for a normalized recovery code; the keyed one is over it.</summary>
    public static string LegacyRecoveryDigest(string normalized) => Digest("recovery:" + normalized);

    /// <summary>The token of an "Authorization: Bearer ..." header, or null.</summary>
    public static string? BearerToken(string? header)
    {
        const string prefix = "Bearer ";
        if (header is null || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[prefix.Length..].Trim();
        return token.Length is > 0 and <= 200 ? token : null;
    }

    private static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
