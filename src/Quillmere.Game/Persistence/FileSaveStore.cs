using System.Text;
using Quillmere.Diagnostics;

namespace Quillmere.Persistence;

/// <summary>
/// Stores the save document in a file of the data folder. A save writes "name.tmp", flushes it to the disk and
/// swaps it in, the previous file becoming "name.bak", so a crash at any moment leaves one whole document.
/// A main file that cannot be read or parsed never replaces the backup: it is set aside as "name.damaged".
/// </summary>
public sealed class FileSaveStore : ISaveStore
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Full path of the main file.</summary>
    public readonly string FullPath;

    // Set when the main file failed to load and could not be moved aside yet: the next save must not rotate it
    // into the backup.
    private bool _mainUnusable;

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
        var main = ReadDocument(FullPath, out var mainExists);
        if (main is not null)
        {
            _mainUnusable = false;
            return main;
        }

        if (mainExists)
        {
            _mainUnusable = true;
            SetMainAside();
        }

        var backup = ReadDocument(BackupPath, out _);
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

            WriteDurably(TempPath, content);
            if (_mainUnusable)
            {
                // The backup holds the last good document; the damaged main file must not take its place.
                SetMainAside();
                File.Move(TempPath, FullPath, overwrite: true);
            }
            else if (File.Exists(FullPath))
            {
                File.Replace(TempPath, FullPath, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(TempPath, FullPath);
            }

            _mainUnusable = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("[Save] No se pudo guardar: " + e.Message);
        }
    }

    private static void WriteDurably(string path, string content)
    {
        var bytes = Utf8NoBom.GetBytes(content);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>The file's text when it exists and holds a save document; null otherwise, with the warning logged.</summary>
    private static string? ReadDocument(string path, out bool exists)
    {
        exists = File.Exists(path);
        if (!exists)
        {
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(path, Utf8NoBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Warning("[Save] No se pudo leer: " + e.Message);
            return null;
        }

        if (!GameJson.TryParse(text, GameJson.Types.SaveData, out _, out var error))
        {
            Log.Warning("[Save] Guardado ilegible, se empieza de cero: " + error);
            return null;
        }

        return text;
    }

    private void SetMainAside()
    {
        try
        {
            if (File.Exists(FullPath))
            {
                File.Move(FullPath, DamagedPath, overwrite: true);
            }

            _mainUnusable = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Save] No se pudo apartar el guardado dañado: " + e.Message);
        }
    }
}
