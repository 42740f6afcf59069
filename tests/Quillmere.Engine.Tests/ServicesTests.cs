using Quillmere.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class ServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillmere-engine-" + Guid.NewGuid().ToString("N"));

    public ServicesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void PreferencesPersistAndADamagedFileIsKeptAsideNotLost()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var prefs = new PreferenceStore(path);
        prefs.SetString("qm.server", "https://example.org");
        prefs.SetInt("n", 42);
        var again = new PreferenceStore(path);
        Assert.Equal("https://example.org", again.GetString("qm.server"));
        Assert.Equal(42, again.GetInt("n"));

        File.WriteAllText(path, "{ not json");
        Log.WriteToStandardError = false;
        try
        {
            var damaged = new PreferenceStore(path);
            Assert.Null(damaged.GetString("qm.server"));
            Assert.Equal("{ not json", File.ReadAllText(path + ".bad"));
        }
        finally
        {
            Log.WriteToStandardError = true;
        }
    }

    public static TheoryData<string, byte[]> DamagedPreferenceFiles => new()
    {
        { "empty", [] },
        { "cut short", "{\"qm.server\":\"https://exa"u8.ToArray() },
        { "null document", "null"u8.ToArray() },
        { "not an object", "[1,2]"u8.ToArray() },
        { "a number for a text", "{\"n\":42}"u8.ToArray() },
        { "invalid utf-8 in a value", [.. "{\"qm.server\":\"https://ex"u8, 0xF3, .. "ample.org\"}"u8] },
        { "invalid utf-8 after a mark", [0xEF, 0xBB, 0xBF, .. "{\"qm.server\":\"https://ex"u8, 0xC3, 0x28, .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(DamagedPreferenceFiles))]
    public void ADamagedPreferenceFileIsLoggedAndSetAsideNeverSilentlyReset(string damage, byte[] content)
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllBytes(path, content);
        var lines = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        void Listen(LogLevel level, string message, string stack)
        {
            if (Environment.CurrentManagedThreadId == thread)
                lines.Add(level + " " + message);
        }
        Log.MessageLogged += Listen;
        Log.WriteToStandardError = false;
        try
        {
            var prefs = new HeadlessPlatformServices(_dir).Preferences;
            Assert.Null(prefs.GetString("qm.server"));
            prefs.SetString("k", "v");
        }
        finally
        {
            Log.WriteToStandardError = true;
            Log.MessageLogged -= Listen;
        }

        Assert.True(lines.Count == 1, damage + ": " + string.Join(" | ", lines));
        Assert.StartsWith("Warning [Prefs] Preferencias ilegibles, se apartan: ", lines[0]);
        Assert.Equal(content, File.ReadAllBytes(path + PreferenceStore.DamagedSuffix));
        Assert.Equal("v", new PreferenceStore(path).GetString("k"));
    }

    [Fact]
    public void APreferenceFileWithAByteOrderMarkReadsAsWritten()
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"qm.server\":\"https://imán.example\"}"u8]);

        Assert.Equal("https://imán.example", new PreferenceStore(path).GetString("qm.server"));
        Assert.False(File.Exists(path + PreferenceStore.DamagedSuffix));
    }

    [Fact]
    public void AHostsTemporaryDataFolderGoesAwayWithItAndAGivenOneStays()
    {
        string temp;
        using (var host = new HeadlessHost())
        {
            temp = host.Platform.DataFolder;
            host.Platform.Preferences.SetString("k", "v");
            Assert.True(File.Exists(Path.Combine(temp, "prefs.json")));
        }
        Assert.False(Directory.Exists(temp));
        using (var host = new HeadlessHost(dataFolder: _dir))
            host.Platform.Preferences.SetString("k", "v");
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.json")));
    }

    [Theory]
    [InlineData(new string[0], "new")]
    [InlineData(new[] { "old" }, "old")]
    [InlineData(new[] { "new", "old" }, "new")]
    [InlineData(new[] { "older" }, "older")]
    [InlineData(new[] { "old", "older" }, "old")]
    public void TheDataFolderIsTheNewOneUnlessOnlyAnEarlierOneExists(string[] existing, string chosen)
    {
        foreach (var name in existing)
            Directory.CreateDirectory(Path.Combine(_dir, name));

        var folder = PlatformServicesBase.ChooseDataFolder(Path.Combine(_dir, "new"), Path.Combine(_dir, "old"), Path.Combine(_dir, "older"));

        Assert.Equal(Path.Combine(_dir, chosen), folder);
        // Choosing moves nothing and makes nothing.
        Assert.Equal(existing.Order(StringComparer.Ordinal), Directory.GetDirectories(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsPagesAreOpened(string url, bool opened)
    {
        var platform = new HeadlessPlatformServices(_dir);
        Log.WriteToStandardError = false;
        try
        {
            Assert.Equal(opened, platform.OpenUrl(url));
        }
        finally
        {
            Log.WriteToStandardError = true;
        }
        Assert.Equal(opened ? [url] : Array.Empty<string>(), platform.OpenedUrls);
    }

    [Theory]
    [InlineData("es_ES.UTF-8", "Spanish")]
    [InlineData("en_GB", "English")]
    [InlineData("C", "Unknown")]
    [InlineData("", "Unknown")]
    public void SystemLanguageComesFromTheLocale(string locale, string language) =>
        Assert.Equal(language, PlatformServicesBase.LanguageFromLocale(locale));

    [Fact]
    public void ResourcesAreFoundByPathWithoutExtensionAndMissingOnesAreSilent()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Audio"));
        var wav = MakeWav(new short[] { 0, 16384, -16384, 32767 }, 8000);
        File.WriteAllBytes(Path.Combine(_dir, "Audio", "sfx_tap.wav"), wav);
        File.WriteAllText(Path.Combine(_dir, "server"), "https://q.example\n");
        var store = new ResourceStore(_dir);
        var clip = store.LoadAudioClip("Audio/sfx_tap");
        Assert.NotNull(clip);
        Assert.Equal((4, 8000, 1), (clip.FrameCount, clip.SampleRate, clip.Channels));
        Assert.Equal(0.5f, clip.Samples[1], 4);
        Assert.Equal("https://q.example\n", store.LoadText("server"));
        Assert.Null(store.LoadTexture("UI/btn_gold"));
        Assert.Null(store.LoadText("../outside"));

        File.WriteAllBytes(Path.Combine(_dir, "broken.png"), [137, 80, 78, 71, 1, 2, 3]);
        Log.WriteToStandardError = false;
        try
        {
            Assert.Null(store.LoadTexture("broken"));
            File.WriteAllBytes(Path.Combine(_dir, "Audio", "bad.wav"), [1, 2, 3]);
            Assert.Null(store.LoadAudioClip("Audio/bad"));
        }
        finally
        {
            Log.WriteToStandardError = true;
        }
    }

    private static byte[] MakeWav(short[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(samples.Length * 2);
        foreach (var s in samples)
            w.Write(s);
        return ms.ToArray();
    }
}
