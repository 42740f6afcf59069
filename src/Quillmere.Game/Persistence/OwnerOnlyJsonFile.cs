using System.Text;
using System.Text.Json.Serialization.Metadata;
using Quillmere.Diagnostics;

namespace Quillmere.Persistence;

/// <summary>
/// A small record kept in its own owner-only file of the data folder. Every write goes to "name.tmp", is flushed
/// to the disk and renamed over the file, so a crash or a power cut leaves the previous record or the new one,
/// whole. A file that cannot be read is set aside as "name.damaged" with a log line under the file's tag, and the
/// caller starts from nothing. Failures are logged, never thrown.
/// </summary>
public sealed class OwnerOnlyJsonFile<T>
    where T : class
{
    private readonly JsonTypeInfo<T> _type;
    private readonly string _tag;

    public OwnerOnlyJsonFile(string dataFolder, string fileName, JsonTypeInfo<T> type, string tag)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        FullPath = Path.GetFullPath(Path.Combine(dataFolder, fileName));
        _type = type;
        _tag = tag;
    }

    public string FullPath { get; }

    public string TempPath => FullPath + FileSaveStore.TempSuffix;

    public string DamagedPath => FullPath + FileSaveStore.DamagedSuffix;

    public T? Load()
    {
        string text;
        try
        {
            if (!File.Exists(FullPath))
                return null;
            text = OwnerOnlyFile.Utf8NoBom.GetString(File.ReadAllBytes(FullPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            SetAside("no se pudo leer: " + e.Message);
            return null;
        }

        if (!GameJson.TryParse(text, _type, out var value, out var error))
        {
            SetAside("ilegible: " + error);
            return null;
        }
        return value;
    }

    public void Save(T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        try
        {
            var folder = Path.GetDirectoryName(FullPath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            OwnerOnlyFile.WriteDurably(TempPath, GameJson.Serialize(value, _type));
            File.Move(TempPath, FullPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning(_tag + " No se pudo guardar " + Path.GetFileName(FullPath) + ": " + e.Message);
        }
    }

    public void SetAside(string reason)
    {
        Log.Warning(_tag + " " + Path.GetFileName(FullPath) + " inservible, se aparta: " + reason);
        try
        {
            if (File.Exists(FullPath))
            {
                File.Move(FullPath, DamagedPath, overwrite: true);
                OwnerOnlyFile.Restrict(DamagedPath, _tag);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(_tag + " No se pudo apartar " + Path.GetFileName(FullPath) + ": " + e.Message);
        }
    }
}
