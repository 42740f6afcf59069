using Quillmere.Presentation.Tests.Shell;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Tests.Online;

namespace Quillmere.Desktop.Tests;

/// <summary>The real executable's settings, account and recovery screens reached by clicks sent to its window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ServiceWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillmere-service-window-" + Guid.NewGuid().ToString("N"));

    public ServiceWindowTests() => Directory.CreateDirectory(_dir);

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

    [DisplayFact]
    public void SettingsThenAccountThenRecoveryByClicksShowTheCodeFieldWithItsPlaceholder()
    {
        if (!File.Exists("/usr/bin/xdotool"))
        {
            return;
        }

        using var server = new RealServer();
        var (account, recover, field, fieldSize) = Places(server.BaseUrl);
        var png = Path.Combine(_dir, "recover.png");

        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "quillmere.dll"), "--data-dir", _dir, "--lang", "es", "--server",
                     server.BaseUrl, "--screen", "settings", "--window", Width + "x" + Height, "--screenshot", png, "--frames", "900",
                 })
        {
            psi.ArgumentList.Add(a);
        }

        using var game = Process.Start(psi)!;
        var log = new StringBuilder();
        game.ErrorDataReceived += (_, e) =>
        {
            lock (log)
            {
                log.AppendLine(e.Data);
            }
        };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            Assert.True(WaitFor(() => Logged(log, "[Desktop] Primer fotograma"), 60), Text(log));
            var window = Xdotool("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim()
                .Split('\n')[0];
            Thread.Sleep(500);
            Click(window, account);
            Thread.Sleep(700);
            Click(window, recover);
            Assert.True(game.WaitForExit(60_000), "the game did not exit");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }

        game.WaitForExit();
        Assert.True(game.ExitCode == 0, Text(log));
        var shot = ResourceStore.DecodeImage(File.ReadAllBytes(png), "shot")!;

        // Inside the field: the cream panel, with the placeholder's faded ink on it.
        var x0 = (int)(field.X - fieldSize.X / 2f) + 8;
        var x1 = (int)(field.X + fieldSize.X / 2f) - 8;
        var y0 = (int)(field.Y - fieldSize.Y / 2f) + 8;
        var y1 = (int)(field.Y + fieldSize.Y / 2f) - 8;
        int cream = 0, ink = 0, all = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // The texture's rows run bottom first, as the engine's y does.
                var px = shot.Pixels[(Height - 1 - y) * Width + x];
                all++;
                if (px.R > 240 && px.G > 235 && px.B > 225)
                {
                    cream++;
                }
                else if (px.R is > 120 and < 215 && Math.Abs(px.R - px.B) < 30)
                {
                    ink++;
                }
            }
        }

        Assert.True(cream > all / 2, "cream " + cream + " of " + all + ": not the code field");
        Assert.True(ink > all / 50, "faded ink " + ink + " of " + all + ": no placeholder");
    }

    /// <summary>Where the game, laid out for this window headless, puts the two buttons and the field (window pixels, y down).</summary>
    private static (Vector2 Account, Vector2 Recover, Vector2 Field, Vector2 FieldSize) Places(string server)
    {
        using var host = new HeadlessHost(Width, Height);
        host.Platform.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, server);
        var game = GameBoot.Start(host.Context, new MemorySaveStore());
        Vector2 Pixel(Vector2 world)
        {
            var p = host.Camera.WorldToScreen(world);
            return new Vector2(p.X, Height - p.Y);
        }

        game.Open(new SettingsScreen(game));
        var account = Pixel(game.Current!.Buttons.Single(b => b.Label?.Text == "Cuenta y ayuda").WorldCenter);
        game.Open(new AccountScreen(game, null));
        var recover = Pixel(game.Current!.Buttons.Single(b => b.Label?.Text == "Recuperar mi cuenta").WorldCenter);
        game.Open(new RecoverScreen(game));
        var input = ((RecoverScreen)game.Current!).Input;
        var scale = Height / game.Layout.Height;
        var size = new Vector2(7.6f, 1.3f) * scale;
        return (account, recover, Pixel(input.Center), size);
    }

    private static void Click(string window, Vector2 at) =>
        Xdotool("mousemove", "--window", window, ((int)at.X).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)at.Y).ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");

    private static bool Logged(StringBuilder log, string text)
    {
        lock (log)
        {
            return log.ToString().Contains(text, StringComparison.Ordinal);
        }
    }

    private static string Text(StringBuilder log)
    {
        lock (log)
        {
            return log.ToString();
        }
    }

    private static bool WaitFor(Func<bool> done, int seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return true;
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        return output.GetAwaiter().GetResult();
    }
}
