using System.Security.Cryptography;
using System.Text;
using Quillmere.Diagnostics;

namespace Quillmere.Persistence;

/// <summary>
/// Stores the save document in a file of the data folder. A save writes "name.tmp", flushes it to the disk and
/// swaps it in, the previous file becoming "name.bak", so a crash at any moment leaves one whole document.
/// A main file that cannot be read or parsed never replaces the backup: it is set aside as "name.damaged",
/// whether the damage was seen on loading or appeared since. The files hold the account's token, so on Unix
/// they are readable by the user only.
/// </summary>
public sealed class FileSaveStore : ISaveStore
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";

    /// <summary>Read and write by the owner only (0600).</summary>
    public const UnixFileMode OwnerOnly = OwnerOnlyFile.Mode;

    private static readonly UTF8Encoding Utf8NoBom = OwnerOnlyFile.Utf8NoBom;

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>Full path of the main file.</summary>
    public readonly string FullPath;

    // SHA-256 of the main file as this store last wrote or checked it: a main file still holding exactly those
    // bytes needs no second parse before it is rotated into the backup.
    private byte[]? _mainDigest;

    public FileSaveStore(string dataFolder, string fileName)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        FullPath = Path.GetFullPath(Path.Combine(dataFolder, fileName));
    }

    public string TempPath => FullPath + TempSuffix;

    public string BackupPath => FullPath + BackupSuffix;

    public string DamagedPath => FullPath + DamagedSuffix;

    public string? Load()
    {
        var main = ReadDocument(FullPath, out var mainExists, out var problem, out _mainDigest);
        if (main is not null)
        {
            return main;
        }

        if (mainExists)
        {
            Log.Warning(problem);
            SetMainAside();
        }

        var backup = ReadDocument(BackupPath, out _, out problem, out _);
        if (backup is null && problem.Length > 0)
        {
            Log.Warning(problem);
        }

        if (backup is not null && mainExists)
        {
            Log.Warning("[Save] Se usa la copia de seguridad: " + Path.GetFileName(BackupPath));
        }

        return backup;
    }

    public void Save(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        try
        {
            var folder = Path.GetDirectoryName(FullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var digest = OwnerOnlyFile.WriteDurably(TempPath, content);
            if (!File.Exists(FullPath))
            {
                File.Move(TempPath, FullPath);
            }
            else if (!MainIsSound(out var problem))
            {
                // Damaged since it was read, or never read by this store: the backup holds the last good
                // document, and the damaged file must not take its place.
                Log.Warning("[Save] El guardado principal está dañado, se aparta y se conserva la copia de seguridad: " + problem);
                SetMainAside();
                File.Move(TempPath, FullPath, overwrite: true);
            }
            else
            {
                File.Replace(TempPath, FullPath, BackupPath, ignoreMetadataErrors: true);
                // A main file written by an older build may have been readable by others; its backup is not.
                RestrictToOwner(BackupPath);
            }

            _mainDigest = digest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("[Save] No se pudo guardar: " + e.Message);
        }
    }

    /// <summary>True when the main file holds a save document: the bytes this store last saw whole, or text that parses.</summary>
    private bool MainIsSound(out string problem)
    {
        problem = "";
        try
        {
            if (_mainDigest is not null && SHA256.HashData(File.ReadAllBytes(FullPath)).AsSpan().SequenceEqual(_mainDigest))
            {
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left to the full read below, which reports it.
        }

        return ReadDocument(FullPath, out _, out problem, out _) is not null;
    }

    /// <summary>
    /// The file's text when it exists and holds a save document; null otherwise, with the reason as a log line
    /// ("" when the file does not exist). One leading byte-order mark is allowed; every other byte must be UTF-8.
    /// </summary>
    private static string? ReadDocument(string path, out bool exists, out string problem, out byte[]? digest)
    {
        problem = "";
        digest = null;
        exists = File.Exists(path);
        if (!exists)
        {
            return null;
        }

        string text;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
            var start = bytes.AsSpan().StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0;
            text = Utf8NoBom.GetString(bytes, start, bytes.Length - start);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = "[Save] No se pudo leer: " + e.Message;
            return null;
        }

        if (!GameJson.TryParse(text, GameJson.Types.SaveData, out _, out var error))
        {
            problem = "[Save] Guardado ilegible, se empieza de cero: " + error;
            return null;
        }

        digest = SHA256.HashData(bytes);
        return text;
    }

    private void SetMainAside()
    {
        try
        {
            if (File.Exists(FullPath))
            {
                File.Move(FullPath, DamagedPath, overwrite: true);
                RestrictToOwner(DamagedPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Save] No se pudo apartar el guardado dañado: " + e.Message);
        }
    }

    private static void RestrictToOwner(string path) => OwnerOnlyFile.Restrict(path, "[Save]");
}
