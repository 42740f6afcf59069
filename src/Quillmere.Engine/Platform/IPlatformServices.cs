using System.Text.Json;
using System.Text.Json.Serialization;
using Quillmere.Diagnostics;

namespace Quillmere.Engine;

/// <summary>
/// What the game asks of the device, behind one interface with a desktop and a headless implementation.
/// Log lines and their event go through <see cref="Log"/>.
/// </summary>
public interface IPlatformServices
{
    /// <summary>The application's data folder (created on first use).</summary>
    string DataFolder { get; }

    string? GetEnvironmentVariable(string name);

    /// <summary>The persistent key-value store (a small JSON file in the data folder).</summary>
    PreferenceStore Preferences { get; }

    /// <summary>A packaged text resource by path without extension (for example "server"), or null.</summary>
    string? LoadTextResource(string path);

    string GetClipboard();

    void SetClipboard(string text);

    /// <summary>Opens a web page; only absolute http and https addresses are accepted. Returns whether it was handed on.</summary>
    bool OpenUrl(string url);

    string AppVersion { get; }
    string PlatformName { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }

    /// <summary>The device language by English name ("Spanish", "English", ...), "Unknown" when not known.</summary>
    string SystemLanguage { get; }

    /// <summary>The safe rectangle of the screen in pixels, y measured from the bottom.</summary>
    RectF SafeArea { get; }

    /// <summary>The device's standard short vibration; nothing where there is none.</summary>
    void Vibrate();

    /// <summary>Whether the device can vibrate at all; where it cannot, the game hides its vibration switch.</summary>
    bool CanVibrate { get; }

    /// <summary>Whether the game fills the screen; setting it switches the window (a no-op where there is none).</summary>
    bool Fullscreen { get; set; }

    /// <summary>Whether the game runs in a window that can be switched to fullscreen (a computer, not a phone).</summary>
    bool CanFullscreen { get; }

    /// <summary>Whether the player points and clicks (a computer) rather than touching a phone's screen; the texts say so.</summary>
    bool PointsAndClicks { get; }
}

/// <summary>
/// Shared behaviour of both implementations: environment, preference file, packaged texts,
/// URL checking, device description and the system language from the locale variables.
/// </summary>
public abstract class PlatformServicesBase : IPlatformServices
{
    private readonly Func<string> _dataFolder;
    private PreferenceStore? _preferences;
    private string? _resolvedFolder;

    protected PlatformServicesBase(Func<string> dataFolder, ResourceStore? resources)
    {
        _dataFolder = dataFolder;
        Resources = resources ?? new ResourceStore();
    }

    protected ResourceStore Resources { get; }

    /// <summary>True once the data folder was asked for (and so created).</summary>
    protected bool DataFolderCreated => _resolvedFolder != null;

    public string DataFolder
    {
        get
        {
            if (_resolvedFolder == null)
            {
                _resolvedFolder = _dataFolder();
                Directory.CreateDirectory(_resolvedFolder);
            }
            return _resolvedFolder;
        }
    }

    public virtual string? GetEnvironmentVariable(string name) => Environment.GetEnvironmentVariable(name);

    public PreferenceStore Preferences => _preferences ??= new PreferenceStore(Path.Combine(DataFolder, "prefs.json"));

    public virtual string? LoadTextResource(string path) => Resources.LoadText(path);

    public abstract string GetClipboard();

    public abstract void SetClipboard(string text);

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("[Platform] Dirección rechazada: solo se abren páginas http y https.");
            return false;
        }
        return Launch(url);
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Hands a checked address to the system.</summary>
    protected abstract bool Launch(string url);

    /// <summary>The version of the executable (the entry assembly), else of the engine.</summary>
    public virtual string AppVersion =>
        (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(PlatformServicesBase).Assembly).GetName().Version?.ToString(3) ?? "0.0.0";

    public abstract string PlatformName { get; }

    /// <summary>
    /// The hardware model as the firmware names it ("PC" when unknown). Never the machine's network name,
    /// which often carries the owner's name and would travel in crash reports.
    /// </summary>
    public virtual string DeviceModel
    {
        get
        {
            try
            {
                const string dmi = "/sys/devices/virtual/dmi/id/product_name";
                if (System.OperatingSystem.IsLinux() && File.Exists(dmi))
                {
                    var name = File.ReadAllText(dmi).Trim();
                    if (name.Length > 0)
                        return name.Length > 64 ? name[..64] : name;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable firmware data is not worth a log line.
            }
            return "PC";
        }
    }

    public virtual string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public virtual string SystemLanguage => LanguageFromLocale(
        GetEnvironmentVariable("LANGUAGE") is { Length: > 0 } l ? l.Split(':')[0]
        : GetEnvironmentVariable("LC_ALL") is { Length: > 0 } a ? a
        : GetEnvironmentVariable("LC_MESSAGES") is { Length: > 0 } m ? m
        : GetEnvironmentVariable("LANG") ?? "");

    public abstract RectF SafeArea { get; }

    public virtual void Vibrate()
    {
    }

    public virtual bool CanVibrate => false;

    public virtual bool Fullscreen { get; set; }

    public virtual bool CanFullscreen => false;

    public virtual bool PointsAndClicks => false;

    /// <summary>"es_ES.UTF-8" → "Spanish"; unknown codes give "Unknown".</summary>
    public static string LanguageFromLocale(string locale)
    {
        var code = locale.Split('.', '_', '-', '@')[0].ToLowerInvariant();
        return code switch
        {
            "es" => "Spanish",
            "en" => "English",
            "fr" => "French",
            "de" => "German",
            "it" => "Italian",
            "pt" => "Portuguese",
            "ca" => "Catalan",
            "nl" => "Dutch",
            "ru" => "Russian",
            "ja" => "Japanese",
            "zh" => "Chinese",
            "ko" => "Korean",
            _ => "Unknown",
        };
    }

    /// <summary>
    /// The platform's conventional data folder for the game: Windows %APPDATA%\Tiledrellin, macOS
    /// ~/Library/Application Support/Tiledrellin, elsewhere $XDG_DATA_HOME/quillmere (~/.local/share/quillmere).
    /// A player whose save is still in an earlier build's folder keeps playing from it: nothing is moved.
    /// </summary>
    public static string DefaultDataFolder()
    {
        if (System.OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return ChooseDataFolder(Path.Combine(appData, "Tiledrellin"), Path.Combine(appData, "Quillmere"));
        }
        var home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (System.OperatingSystem.IsMacOS())
        {
            var support = Path.Combine(home, "Library", "Application Support");
            return ChooseDataFolder(Path.Combine(support, "Tiledrellin"), Path.Combine(support, "Quillmere"));
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)
            ? Path.Combine(home, ".local", "share", "quillmere")
            : Path.Combine(xdg, "quillmere");
    }

    /// <summary>
    /// The preferred folder, unless it does not exist yet and an earlier one does: then the earlier one, so a
    /// save made before the folder was renamed is neither lost nor moved behind the player's back.
    /// </summary>
    public static string ChooseDataFolder(string preferred, params string[] earlier)
    {
        if (Directory.Exists(preferred))
            return preferred;
        foreach (var folder in earlier)
        {
            if (Directory.Exists(folder))
                return folder;
        }
        return preferred;
    }
}

/// <summary>
/// Services without a device: a given (or fresh temporary) data folder, an in-memory clipboard,
/// opened addresses recorded instead of launched, a settable safe area, environment overrides.
/// </summary>
public sealed class HeadlessPlatformServices : PlatformServicesBase
{
    private readonly Dictionary<string, string?> _environment = new(StringComparer.Ordinal);
    private string _clipboard = "";

    /// <param name="dataFolder">Folder for files; null makes a fresh folder under the temporary directory on first use.</param>
    public HeadlessPlatformServices(string? dataFolder = null, ResourceStore? resources = null)
        : base(() => dataFolder ?? Path.Combine(Path.GetTempPath(), "quillmere-headless-" + Guid.NewGuid().ToString("N")), resources)
    {
        OwnsDataFolder = dataFolder == null;
    }

    /// <summary>True when the data folder is a temporary one made by this instance.</summary>
    public bool OwnsDataFolder { get; }

    /// <summary>Deletes the temporary data folder if this instance made one and it was used.</summary>
    public void DeleteTemporaryDataFolder()
    {
        if (!OwnsDataFolder || !DataFolderCreated)
            return;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>Addresses that <see cref="IPlatformServices.OpenUrl"/> accepted, in order.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <summary>Number of vibrations requested.</summary>
    public int Vibrations { get; private set; }

    public RectF SafeAreaRect { get; set; } = new(0, 0, 540, 960);

    public string Language { get; set; } = "Spanish";

    /// <summary>Overrides an environment variable for this instance only (null hides a real one).</summary>
    public void SetEnvironmentVariable(string name, string? value) => _environment[name] = value;

    public override string? GetEnvironmentVariable(string name) =>
        _environment.TryGetValue(name, out var v) ? v : Environment.GetEnvironmentVariable(name);

    public override string GetClipboard() => _clipboard;

    /// <summary>Makes the clipboard keep what it had, as a desktop clipboard does without a window.</summary>
    public bool ClipboardRefuses { get; set; }

    public override void SetClipboard(string text)
    {
        if (!ClipboardRefuses)
            _clipboard = text ?? "";
    }

    protected override bool Launch(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    public override string PlatformName => "Headless";

    public override string DeviceModel => "Headless";

    public override string SystemLanguage => Language;

    public override RectF SafeArea => SafeAreaRect;

    public override void Vibrate() => Vibrations++;

    /// <summary>A headless run stands for the phone the game was first made for, which vibrates; tests may say otherwise.</summary>
    public bool Vibrates { get; set; } = true;

    public override bool CanVibrate => Vibrates;

    /// <summary>Set by tests of the desktop's settings: the run then stands for a window that can fill the screen.</summary>
    public bool Windowed { get; set; }

    public override bool CanFullscreen => Windowed;

    /// <summary>Set by tests of the desktop's wording: the run then stands for a computer with a mouse.</summary>
    public bool Clicks { get; set; }

    public override bool PointsAndClicks => Clicks;
}

/// <summary>
/// A small persistent key-value store of strings in one JSON file. Every change is written at once
/// (".tmp" then replace). A file that cannot be read as such a document is logged, set aside as ".bad" (where it
/// can still be looked at or put back) and the store starts empty; the next change writes a fresh file.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Suffix of a damaged file set aside.</summary>
    public const string DamagedSuffix = ".bad";

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _path;
    private readonly Dictionary<string, string> _values;

    public PreferenceStore(string path)
    {
        _path = path;
        _values = Read(path);
    }

    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public string GetString(string key, string fallback) => _values.TryGetValue(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetString(string key, string value)
    {
        _values[key] = value;
        Write();
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Delete(string key)
    {
        if (_values.Remove(key))
            Write();
    }

    private static Dictionary<string, string> Read(string path)
    {
        if (!File.Exists(path))
            return new(StringComparer.Ordinal);
        try
        {
            // Strict UTF-8 after at most one byte-order mark: a damaged byte must not pass as a changed value.
            var bytes = File.ReadAllBytes(path);
            var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            var text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
            var d = JsonSerializer.Deserialize(text, PreferencesJson.Default.DictionaryStringString)
                ?? throw new JsonException("El documento es null.");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in d)
            {
                if (value != null)
                    values[key] = value;
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            Log.Warning("[Prefs] Preferencias ilegibles, se apartan: " + e.Message);
            SetAside(path);
            return new(StringComparer.Ordinal);
        }
    }

    private static void SetAside(string path)
    {
        try
        {
            File.Move(path, path + DamagedSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Prefs] No se pudo apartar el archivo dañado: " + e.Message);
        }
    }

    private void Write()
    {
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(_values, PreferencesJson.Default.DictionaryStringString));
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Prefs] No se pudo guardar: " + e.Message);
        }
    }
}

[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
