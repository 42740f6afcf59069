using System.Security.Cryptography;
using System.Text;

namespace Quillmere.Server.Accounts;

/// <summary>
/// The server's secret for recovery codes, kept outside the database (a file, or the environment), so that a
/// copy of the database alone cannot be searched for codes: a code is stored as an HMAC under this key. The
/// first start creates the file; every instance of one database must be given the same key, which the database
/// checks by a fingerprint of it.
/// </summary>
public sealed class RecoveryKey
{
    public const string Variable = "QUILLMERE_SERVER_RECOVERY_KEY";
    public const string FileName = "recovery.key";

    /// <summary>Marks a keyed digest; rows without it hold the unkeyed digest of older servers.</summary>
    public const string Prefix = "k1:";

    private readonly byte[] _key;

    public RecoveryKey(byte[] key)
    {
        if (key.Length < 32)
        {
            throw new ArgumentException("A recovery key needs at least 32 bytes.", nameof(key));
        }

        _key = key;
    }

    /// <summary>Where the key came from, for messages (never the key).</summary>
    public string Source { get; private init; } = "";

    /// <summary>A value that tells keys apart without revealing them.</summary>
    public string Fingerprint => Convert.ToHexStringLower(HMACSHA256.HashData(_key, "fingerprint"u8))[..16];

    /// <summary>
    /// The key from <see cref="Variable"/> (Base64, or the path of its file) or else from the file, which is
    /// created with 32 random bytes readable by its owner only when it does not exist and <paramref name="mayCreate"/>.
    /// </summary>
    public static RecoveryKey Load(string file, bool mayCreate)
    {
        var variable = Environment.GetEnvironmentVariable(Variable)?.Trim();

        // The variable holds the key (Base64), or names the file that holds it.
        if (variable is { Length: > 0 } named && Path.IsPathRooted(named) && !IsKey(named))
        {
            file = named;
        }
        else if (variable is { Length: > 0 } text)
        {
            try
            {
                return new RecoveryKey(Convert.FromBase64String(text.Trim())) { Source = "$" + Variable };
            }
            catch (FormatException)
            {
                throw new InvalidDataException("$" + Variable + " is not Base64.");
            }
            catch (ArgumentException)
            {
                throw new InvalidDataException("$" + Variable + " holds fewer than 32 bytes.");
            }
        }

        if (!File.Exists(file))
        {
            if (!mayCreate)
            {
                throw new InvalidDataException(
                    "The recovery key " + file + " is missing, and this database was keyed with one: copy the key file of the first instance there.");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var created = RandomNumberGenerator.GetBytes(32);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(file, options))
            {
                stream.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(created) + "\n"));
                stream.Flush(flushToDisk: true);
            }
        }

        try
        {
            return new RecoveryKey(Convert.FromBase64String(File.ReadAllText(file).Trim())) { Source = file };
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new InvalidDataException("The recovery key " + file + " is not 32 or more bytes of Base64.");
        }
    }

    private static bool IsKey(string text)
    {
        var bytes = new byte[text.Length];
        return Convert.TryFromBase64String(text, bytes, out var count) && count >= 32;
    }

    /// <summary>The stored form of a normalized recovery code.</summary>
    public string Hash(string normalized) => Rekey(Secrets.LegacyRecoveryDigest(normalized));

    /// <summary>
    /// The keyed form of an older server's digest: keyed over that digest, so existing rows move to it without
    /// their codes, and those codes keep working.
    /// </summary>
    public string Rekey(string legacyDigest) =>
        Prefix + Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(legacyDigest)));
}
