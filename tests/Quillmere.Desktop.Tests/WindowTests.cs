using System.Diagnostics;
using Quillmere.Desktop;
using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

/// <summary>A fact that needs an X display; .ci/run provides one through xvfb-run.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: the window test runs under a virtual display (xvfb-run, as .ci/run does).";
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillmere-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    internal static (int Code, string Stdout, string Stderr) RunGame(string dataDir, params string[] args) =>
        RunGame(dataDir, null, args);

    internal static (int Code, string Stdout, string Stderr) RunGame(string dataDir, string? display, string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "quillmere.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display != null)
            psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }
        // The process has ended, so both streams are at their end: this does not wait on the game.
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    [DisplayFact]
    public void ScreenshotOfTheDefaultSceneIsWrittenAndNotBlank()
    {
        var png = Path.Combine(_dir, "shots", "gallery.png");
        var (code, _, stderr) = RunGame(_dir, "--screenshot", png, "--frames", "3");
        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        var tex = ResourceStore.DecodeImage(File.ReadAllBytes(png), "shot");
        Assert.NotNull(tex);
        Assert.Equal(540, tex.Width);
        Assert.Equal(960, tex.Height);
        var distinct = new HashSet<Color32>();
        foreach (var px in tex.Pixels)
            distinct.Add(px);
        Assert.True(distinct.Count > 16, "the screenshot has only " + distinct.Count + " colours");
        Assert.False(File.Exists(png + ".tmp"));
    }

    [DisplayFact]
    public void ThePlayersWindowOpensWhereItWasLeftAndAScreenshotRunLeavesThatAlone()
    {
        var prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, "{\"window\":\"120 90 720 700 0 0\"}");
        var (code, _, stderr) = RunGame(_dir, "--frames", "3");
        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        Assert.Contains("[Window] 720x700 en (120, 90) (recordada)", stderr);
        // Followed through the real window and written back as it was.
        Assert.Contains("\"120 90 720 700 0 0\"", File.ReadAllText(prefs));

        // A size asked on the command line wins, and is what the next run remembers; the minimum holds.
        (code, _, stderr) = RunGame(_dir, "--window", "900x500", "--frames", "3");
        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        Assert.Contains("\"120 90 900 640 0 0\"", File.ReadAllText(prefs));

        var png = Path.Combine(_dir, "shot.png");
        (code, _, stderr) = RunGame(_dir, "--window", "360x640", "--screenshot", png, "--frames", "2");
        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        Assert.DoesNotContain("[Window]", stderr);
        Assert.Contains("\"120 90 900 640 0 0\"", File.ReadAllText(prefs));
    }

    [DisplayFact]
    public void AFirstWindowFitsTheMonitorAndCarriesTheGamesNameAndIcon()
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quillmere.dll"), "--data-dir", _dir, "--frames", "100000" })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stderr = new System.Text.StringBuilder();
        game.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            var shown = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < shown && !game.HasExited)
            {
                lock (stderr)
                {
                    if (stderr.ToString().Contains("[Window]", StringComparison.Ordinal))
                        break;
                }
                Thread.Sleep(100);
            }
            // xprop reads what the window system was told; without it there is nothing to look at.
            var props = WaitForWindowProperties(TimeSpan.FromSeconds(60));
            if (props == null)
                return;
            Assert.Contains("WM_NAME(STRING) = \"Tiledrellin\"", props);
            Assert.Matches(@"_NET_WM_ICON\(CARDINAL\) = \s*(Icon \(64 x 64\)|64, 64)", props);
        }
        finally
        {
            game.Kill();
            game.WaitForExit();
        }
        string log;
        lock (stderr)
            log = stderr.ToString();
        // The virtual display is 1920 × 1080 or smaller: four fifths of its height, centred.
        var m = System.Text.RegularExpressions.Regex.Match(log, @"\[Window\] (\d+)x(\d+) en");
        Assert.True(m.Success, log);
        Assert.DoesNotContain("(recordada)", log);
        var h = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(h, 640, 864);
    }

    // The game window's title and icon as xprop reports them, or null when xprop is not installed.
    private static string? WaitForWindowProperties(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            ProcessStartInfo psi = new("xprop") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-name", "Tiledrellin", "WM_NAME", "_NET_WM_ICON" })
                psi.ArgumentList.Add(a);
            Process p;
            try
            {
                p = Process.Start(psi)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
            using (p)
            {
                var text = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode == 0 && text.Contains("_NET_WM_ICON(CARDINAL)", StringComparison.Ordinal))
                    return text;
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException("no window named Tiledrellin appeared");
    }

    [DisplayFact]
    public void WindowOptionSetsTheSizeAndTheBenchSceneReportsItsFigures()
    {
        var png = Path.Combine(_dir, "bench.png");
        var (code, _, stderr) = RunGame(_dir, "--window", "360x640", "--bench-scene", "--screenshot", png, "--frames", "40");
        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        var tex = ResourceStore.DecodeImage(File.ReadAllBytes(png), "shot")!;
        Assert.Equal(360, tex.Width);
        Assert.Equal(640, tex.Height);
        Assert.Contains("[Bench] frames=", stderr);
        // 150 tiles of 13 layers and their texts share one atlas page: a handful of draw calls, not thousands.
        var calls = System.Text.RegularExpressions.Regex.Match(stderr, @"draw_calls=(\d+) quads=(\d+)");
        Assert.True(calls.Success, stderr);
        Assert.InRange(int.Parse(calls.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 4);
        Assert.True(int.Parse(calls.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= 150 * 13);
    }
}

[Collection(WindowCollection.Name)]
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--window", "big")]
    [InlineData("--window", "10x10")]
    [InlineData("--frames", "0")]
    [InlineData("--lang", "fr")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--data-dir")]
    [InlineData("--autoplay", "chess", "0")]
    [InlineData("--autoplay", "triple")]
    [InlineData("--autoplay", "triple", "-1")]
    [InlineData("--play", "chess", "0")]
    [InlineData("--play", "mahjong")]
    [InlineData("--screen", "play")]
    public void AWrongOptionPrintsOneLineAndExitsWithTwo(params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-cli-" + Guid.NewGuid().ToString("N"));
        var (code, stdout, stderr) = WindowTests.RunGame(dir, args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("quillmere: ", stderr);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":947")]
    public void WithoutAReachableDisplayTheGameSaysSoAndExitsWithOne(string display)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-cli-" + Guid.NewGuid().ToString("N"));
        var (code, _, stderr) = WindowTests.RunGame(dir, display, ["--frames", "1"]);
        Assert.Equal(1, code);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("quillmere: no se pudo abrir la ventana", stderr);
    }

    [Fact]
    public void ADamagedPreferenceFileIsReportedAndSetAsideAtStart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"qm.server\":");

            var (_, _, stderr) = WindowTests.RunGame(dir, "", ["--frames", "1"]);

            Assert.Contains("warning: [Prefs] Preferencias ilegibles, se apartan: ", stderr);
            Assert.Equal("{\"qm.server\":", File.ReadAllText(Path.Combine(dir, "prefs.json.bad")));
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeIsReportedBeforeAnythingRuns()
    {
        var file = Path.Combine(Path.GetTempPath(), "quillmere-file-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "not a folder");
        try
        {
            var (code, _, stderr) = WindowTests.RunGame(Path.Combine(file, "data"), "", ["--frames", "1"]);
            Assert.Equal(1, code);
            Assert.Single(stderr.TrimEnd('\n').Split('\n'));
            Assert.StartsWith("quillmere: no se puede usar la carpeta de datos ", stderr);
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void OptionsParseIntoTheirValues()
    {
        var o = DesktopOptions.Parse(
            ["--data-dir", "/tmp/q", "--lang", "en", "--server", "https://q.example/", "--dev", "--window", "720X1280", "--screenshot", "a.png"],
            out var error);
        Assert.NotNull(o);
        Assert.Equal("", error);
        Assert.Equal(("/tmp/q", "en", "https://q.example/", true, 720, 1280, "a.png", 1),
            (o.DataDir, o.Language, o.Server, o.Dev, o.Width, o.Height, o.Screenshot, o.Frames));
        Assert.Equal(StartScene.Game, o.Scene);
        Assert.Null(o.Autoplay);
        Assert.Equal(StartScene.Gallery, DesktopOptions.Parse(["--gallery"], out _)!.Scene);
        Assert.Equal(StartScene.Bench, DesktopOptions.Parse(["--bench-scene"], out _)!.Scene);
        Assert.True(DesktopOptions.Parse(["--bench-scene"], out _)!.FrameStats);
        Assert.True(DesktopOptions.Parse(["--frame-stats"], out _)!.FrameStats);
        Assert.False(o.FrameStats);
        Assert.Equal((1, 7), DesktopOptions.Parse(["--autoplay", "triple", "7"], out _)!.Autoplay);
        Assert.Equal((0, 0), DesktopOptions.Parse(["--autoplay", "mahjong", "0"], out _)!.Autoplay);
        Assert.Null(o.Play);
        var play = DesktopOptions.Parse(["--play", "mahjong", "99"], out _)!;
        Assert.Equal((0, 99), play.Play);
        Assert.Null(play.Autoplay);
        Assert.Equal("shop", DesktopOptions.Parse(["--screen", "shop"], out _)!.Screen);
    }
}
