using System.Text;
using Quillmere.Diagnostics;
using Quillmere.Play;

namespace Quillmere.Persistence;

/// <summary>Keeps the record of the level being played, so it can be continued after the game was closed or killed.</summary>
public interface IAttemptStore
{
    /// <summary>The kept record; null when none is kept or it cannot be read (then it is set aside and logged).</summary>
    AttemptRecord? Load();

    /// <summary>Keeps the record, replacing the one kept. Failures are logged, never thrown.</summary>
    void Save(AttemptRecord record);

    /// <summary>Keeps nothing any more: the attempt was won, lost for good, left or replaced.</summary>
    void Delete();

    /// <summary>The kept record cannot be used (it does not replay): it is set aside with the reason logged.</summary>
    void SetAside(string reason);
}

/// <summary>A store without storage, for runs that must not touch the disk.</summary>
public sealed class MemoryAttemptStore : IAttemptStore
{
    public string? Content;

    public AttemptRecord? Load() =>
        GameJson.ParseOrNull(Content, GameJson.Types.AttemptRecord);

    public void Save(AttemptRecord record) => Content = GameJson.Serialize(record, GameJson.Types.AttemptRecord);

    public void Delete() => Content = null;

    public void SetAside(string reason) => Content = null;
}

/// <summary>
/// Keeps the record in its own small file beside the save ("attempt.json"), never inside the save. Every write
/// goes to "name.tmp", is flushed to the disk and renamed over the file, so a crash or a power cut leaves the
/// previous record or the new one, whole. A file that cannot be read or does not replay is set aside as
/// "name.damaged" with a log line, and the level starts fresh. Owner-only, like the save.
/// </summary>
public sealed class FileAttemptStore : IAttemptStore
{
    public const string FileName = "attempt.json";

    public readonly string FullPath;

    public FileAttemptStore(string dataFolder, string fileName = FileName)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        FullPath = Path.GetFullPath(Path.Combine(dataFolder, fileName));
    }

    public string TempPath => FullPath + FileSaveStore.TempSuffix;

    public string DamagedPath => FullPath + FileSaveStore.DamagedSuffix;

    public AttemptRecord? Load()
    {
        string text;
        try
        {
            if (!File.Exists(FullPath))
            {
                return null;
            }

            text = OwnerOnlyFile.Utf8NoBom.GetString(File.ReadAllBytes(FullPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            SetAside("no se pudo leer: " + e.Message);
            return null;
        }

        if (!GameJson.TryParse(text, GameJson.Types.AttemptRecord, out var record, out var error))
        {
            SetAside("ilegible: " + error);
            return null;
        }

        return record;
    }

    public void Save(AttemptRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            var folder = Path.GetDirectoryName(FullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            OwnerOnlyFile.WriteDurably(TempPath, GameJson.Serialize(record, GameJson.Types.AttemptRecord));
            File.Move(TempPath, FullPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("[Attempt] No se pudo guardar la partida: " + e.Message);
        }
    }

    public void Delete()
    {
        try
        {
            File.Delete(FullPath);
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Attempt] No se pudo borrar la partida: " + e.Message);
        }
    }

    public void SetAside(string reason)
    {
        Log.Warning("[Attempt] Partida guardada inservible, se aparta y se empieza de nuevo: " + reason);
        try
        {
            if (File.Exists(FullPath))
            {
                File.Move(FullPath, DamagedPath, overwrite: true);
                OwnerOnlyFile.Restrict(DamagedPath, "[Attempt]");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Attempt] No se pudo apartar la partida: " + e.Message);
            Delete();
        }
    }
}
