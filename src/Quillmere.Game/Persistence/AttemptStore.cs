using System.Text;
using Quillmere.Diagnostics;
using Quillmere.Play;

namespace Quillmere.Persistence;

/// <summary>Keeps the record of the level being played, so it can be continued after the game was closed or killed.</summary>
public interface IAttemptStore
{
    /// <summary>The kept record; null when none is kept or it cannot be read (then it is set aside and logged).</summary>
    AttemptRecord? Load();

    /// <summary>
    /// Keeps the record, replacing the one kept. What is kept is the record as it is now; it may reach the disk a
    /// little later (see <see cref="Flush"/>). Failures are logged, never thrown.
    /// </summary>
    void Save(AttemptRecord record);

    /// <summary>Keeps nothing any more: the attempt was won, lost for good, left or replaced.</summary>
    void Delete();

    /// <summary>The kept record cannot be used (it does not replay): it is set aside with the reason logged.</summary>
    void SetAside(string reason);

    /// <summary>
    /// Waits until every save and delete asked for so far is on the disk, a bounded time: false (and logged) when
    /// the disk did not finish in that time.
    /// </summary>
    bool Flush();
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

    public bool Flush() => true;
}

/// <summary>
/// Keeps the record in its own small file beside the save ("attempt.json"), never inside the save. Every write
/// goes to "name.tmp", is flushed to the disk and renamed over the file, so a crash or a power cut leaves the
/// previous record or the new one, whole. A file that cannot be read or does not replay is set aside as
/// "name.damaged" with a log line, and the level starts fresh. Owner-only, like the save.
/// </summary>
/// <remarks>
/// A save comes after every move, and a durable write takes milliseconds (much more on a busy disk): the record is
/// serialized on the caller's thread, but the file work is done by one writer thread of the store's own, in order.
/// Only the newest pending operation matters, so a burst of moves costs one write, and a delete after a pending
/// save wins. <see cref="Load"/> and <see cref="SetAside"/> wait for the writer first.
/// </remarks>
public sealed class FileAttemptStore : IAttemptStore
{
    public const string FileName = "attempt.json";

    /// <summary>How long <see cref="Flush"/> (and a load) waits for one file operation before it gives up.</summary>
    public static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(10);

    // The writer thread ends after this long without work; the next save starts another.
    private static readonly TimeSpan WriterIdle = TimeSpan.FromSeconds(5);

    public readonly string FullPath;

    private readonly object _sync = new();

    // The newest operation not yet taken by the writer: the text to write, or a delete.
    private string? _nextText;
    private bool _nextDelete;

    // The writer took an operation and has not finished it.
    private bool _working;
    private bool _writerRunning;

    public FileAttemptStore(string dataFolder, string fileName = FileName)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        FullPath = Path.GetFullPath(Path.Combine(dataFolder, fileName));
    }

    public string TempPath => FullPath + FileSaveStore.TempSuffix;

    public string DamagedPath => FullPath + FileSaveStore.DamagedSuffix;

    /// <summary>Runs on the writer thread before each file operation (tests hold the writer with it).</summary>
    internal Action? BeforeFileWork { get; set; }

    private bool HasNext => _nextText is not null || _nextDelete;

    public AttemptRecord? Load()
    {
        lock (_sync)
        {
            WaitForWriter();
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
    }

    public void Save(AttemptRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Serialized now: later moves change the record, not what this save keeps.
        var text = GameJson.Serialize(record, GameJson.Types.AttemptRecord);
        try
        {
            // Made here, not by the writer: a folder removed after this save is not made again by its late write.
            var folder = Path.GetDirectoryName(FullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("[Attempt] No se pudo guardar la partida: " + e.Message);
            return;
        }

        Enqueue(text);
    }

    public void Delete() => Enqueue(null);

    public void SetAside(string reason)
    {
        Log.Warning("[Attempt] Partida guardada inservible, se aparta y se empieza de nuevo: " + reason);
        lock (_sync)
        {
            WaitForWriter();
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
                DeleteNow();
            }
        }
    }

    public bool Flush()
    {
        lock (_sync)
        {
            return WaitForWriter();
        }
    }

    /// <summary>Replaces the pending operation (a write of <paramref name="text"/>, or a delete when null).</summary>
    private void Enqueue(string? text)
    {
        lock (_sync)
        {
            _nextText = text;
            _nextDelete = text is null;
            if (_writerRunning)
            {
                Monitor.PulseAll(_sync);
                return;
            }

            _writerRunning = true;
            new Thread(RunWriter) { IsBackground = true, Name = "Attempt writer" }.Start();
        }
    }

    /// <summary>
    /// Called holding the lock: waits until nothing is pending or being written. False when the writer finished
    /// nothing for <see cref="FlushLimit"/> (a stuck disk).
    /// </summary>
    private bool WaitForWriter()
    {
        while (HasNext || _working)
        {
            // The writer pulses after every operation, so each wait is for one operation at most.
            if (!Monitor.Wait(_sync, FlushLimit))
            {
                Log.Warning("[Attempt] La partida aún no está guardada en el disco tras " + FlushLimit.TotalSeconds + " s");
                return false;
            }
        }

        return true;
    }

    private void RunWriter()
    {
        while (true)
        {
            string? text;
            lock (_sync)
            {
                _working = false;
                Monitor.PulseAll(_sync);
                while (!HasNext)
                {
                    if (!Monitor.Wait(_sync, WriterIdle) && !HasNext)
                    {
                        _writerRunning = false;
                        return;
                    }
                }

                text = _nextText;
                _nextText = null;
                _nextDelete = false;
                _working = true;
            }

            try
            {
                BeforeFileWork?.Invoke();
                if (text is null)
                {
                    DeleteNow();
                }
                else
                {
                    WriteNow(text);
                }
            }
            catch (Exception e)
            {
                // Nothing may end the writer thread (and the process with it): the failure is logged like the others.
                Log.Warning("[Attempt] Falló la escritura de la partida: " + e.Message);
            }
        }
    }

    private void WriteNow(string text)
    {
        try
        {
            OwnerOnlyFile.WriteDurably(TempPath, text);
            File.Move(TempPath, FullPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("[Attempt] No se pudo guardar la partida: " + e.Message);
        }
    }

    private void DeleteNow()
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
}
