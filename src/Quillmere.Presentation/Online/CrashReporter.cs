using System.Text;
using Quillmere.Diagnostics;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Shell;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Online;

/// <summary>
/// Keeps a short, de-duplicated list of the uncaught exceptions the engine logs, in "crashes.json" of the data
/// folder, until the cloud client uploads them. The log hook runs on whatever thread logged, so the list, the
/// counter and the file are guarded by one lock. Reports never hold the account's token or recovery code, and
/// the user's home folder is written as "~".
/// </summary>
public sealed class CrashReporter
{
    public const int MaxStored = 10;
    public const int MaxSendPerSession = 5;
    public const string FileName = "crashes.json";

    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    private readonly string _path;
    private readonly List<CrashDto> _pending = [];
    private readonly object _lock = new();
    private readonly string _appVersion;
    private readonly string _platform;
    private readonly string _deviceModel;
    private readonly string _os;
    private readonly string _home;
    private int _sent;
    private LogStream? _hooked;

    /// <param name="folder">The data folder; the file is "crashes.json" inside it.</param>
    /// <param name="platform">Where the device description of each report comes from.</param>
    /// <param name="home">The user's home folder to hide; null takes the running user's.</param>
    public CrashReporter(string folder, IPlatformServices platform, string? home = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(platform);
        _path = Path.Combine(folder, FileName);
        _appVersion = platform.AppVersion;
        _platform = platform.PlatformName;
        _deviceModel = platform.DeviceModel;
        _os = platform.OperatingSystem;
        _home = (home ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)).TrimEnd('/', '\\');
        Load();
    }

    /// <summary>Texts that must never be stored (the token and the recovery code); read on the logging thread.</summary>
    public Func<IEnumerable<string?>>? Secrets { get; set; }

    public string FilePath => _path;

    public int Pending
    {
        get
        {
            lock (_lock)
            {
                return _pending.Count;
            }
        }
    }

    public bool Hooked => _hooked is not null;

    /// <summary>
    /// Listens to the game's log stream, where exceptions of the frame, of unobserved tasks and of the AppDomain
    /// arrive (on their own threads); a second hook while hooked does nothing.
    /// </summary>
    public void Hook(LogStream? logs)
    {
        if (_hooked is not null || logs is null)
        {
            return;
        }

        _hooked = logs;
        logs.Line += OnLog;
    }

    public void Unhook()
    {
        if (_hooked is null)
        {
            return;
        }

        _hooked.Line -= OnLog;
        _hooked = null;
    }

    /// <summary>Stores one occurrence; a repeat of a stored message and stack only raises its count.</summary>
    public void Record(string? message, string? stack, bool fatal)
    {
        if (string.IsNullOrWhiteSpace(message))
        {
            return;
        }

        var m = Clip(Scrub(message), 300);
        var s = Clip(Scrub(stack), 4000);
        lock (_lock)
        {
            foreach (var report in _pending)
            {
                if (report.message == m && report.stack == s)
                {
                    report.count++;
                    Store();
                    return;
                }
            }

            while (_pending.Count >= MaxStored)
            {
                _pending.RemoveAt(0);
            }

            _pending.Add(new CrashDto
            {
                appVersion = _appVersion,
                platform = _platform,
                deviceModel = _deviceModel,
                os = _os,
                message = m,
                stack = s,
                fatal = fatal,
                count = 1,
            });
            Store();
        }
    }

    /// <summary>The oldest stored report while this run may still upload; it stays stored until marked sent.</summary>
    public CrashDto? NextToSend()
    {
        lock (_lock)
        {
            return _sent >= MaxSendPerSession || _pending.Count == 0 ? null : _pending[0];
        }
    }

    /// <summary>The upload body of a report, taken under the lock (a concurrent repeat may raise its count).</summary>
    public string ToJson(CrashDto report)
    {
        lock (_lock)
        {
            return GameJson.Serialize(report, ProtocolJson.Types.CrashDto);
        }
    }

    /// <summary>Removes that very report after its upload.</summary>
    /// <summary>
    /// Uploads stored reports, at most <see cref="MaxSendPerSession"/> in this run: one the server took (200) or
    /// refused for good (400) is dropped; any other answer ends the pass and keeps the rest for a later one.
    /// </summary>
    public async Task UploadAsync(CloudApi api, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(api);
        for (var i = 0; i < MaxSendPerSession && NextToSend() is { } report; i++)
        {
            var response = await api.UploadCrashAsync(ToJson(report), cancel);
            if (response.Status is not (200 or 400))
            {
                return;
            }

            MarkSent(report);
        }
    }

    public void MarkSent(CrashDto report)
    {
        lock (_lock)
        {
            var index = _pending.FindIndex(r => ReferenceEquals(r, report));
            if (index >= 0)
            {
                _pending.RemoveAt(index);
            }

            _sent++;
            Store();
        }
    }

    /// <summary>The log hook: only exceptions are recorded.</summary>
    public void OnLog(LogLevel level, string message, string stack)
    {
        if (level == LogLevel.Exception)
        {
            Record(message, stack, true);
        }
    }

    private string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        foreach (var secret in SecretsNow())
        {
            if (!string.IsNullOrEmpty(secret))
            {
                text = text.Replace(secret, "***", StringComparison.Ordinal);
            }
        }

        if (_home.Length > 1)
        {
            text = text.Replace(_home, "~", OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }

        return text;
    }

    private IEnumerable<string?> SecretsNow()
    {
        try
        {
            return Secrets?.Invoke() ?? [];
        }
        catch (Exception)
        {
            // The source is the save, read from another thread: a torn read must not lose the report.
            return [];
        }
    }

    private static string Clip(string? s, int max)
    {
        var t = (s ?? "").Trim();
        return t.Length > max ? t[..max] : t;
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(_path))
            {
                return;
            }

            var list = GameJson.ParseOrNull(File.ReadAllText(_path, Encoding.UTF8), ProtocolJson.Types.CrashListDto);
            foreach (var report in list?.items ?? [])
            {
                if (report is not null)
                {
                    _pending.Add(report);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file counts as no reports; the next one overwrites it.
        }
    }

    // Under the lock. Written through a fresh ".tmp" readable by the user only, then swapped in.
    private void Store()
    {
        var tmp = _path + ".tmp";
        try
        {
            var json = Encoding.UTF8.GetBytes(GameJson.Serialize(new CrashListDto { items = [.. _pending] }, ProtocolJson.Types.CrashListDto));
            File.Delete(tmp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(tmp, options))
            {
                stream.Write(Bom);
                stream.Write(json);
            }

            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The list in memory stays; the next change writes again.
        }
    }
}
