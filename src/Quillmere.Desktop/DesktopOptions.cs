using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Quillmere.Diagnostics;

namespace Quillmere.Desktop;

/// <summary>What to show first.</summary>
public enum StartScene
{
    Game,
    Gallery,
    Bench,

    /// <summary>Not the game: the bare window loop the game's CPU cost is measured against.</summary>
    BareLoop,
    InputProbe,
}

/// <summary>The executable's command line.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? DataDir { get; private set; }
    public string? Language { get; private set; }
    public string? Server { get; private set; }
    public bool Dev { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>The size came from "--window"; otherwise a player's window opens as it was left.</summary>
    public bool WindowGiven { get; private set; }
    public string? Screenshot { get; private set; }

    /// <summary>Frames to render before the screenshot is written and the program exits; 0 = run until closed.</summary>
    public int Frames { get; private set; }

    public StartScene Scene { get; private set; } = StartScene.Game;

    /// <summary>Print CPU time per frame, draw calls and memory on exit (always on for the bench scene).</summary>
    public bool FrameStats { get; private set; }

    /// <summary>"--autoplay MODE G": mode number (0 Mahjong, 1 Triple-match) and 0-based level to play by itself.</summary>
    public (int Mode, int Level)? Autoplay { get; private set; }

    /// <summary>"--play MODE G": that level opened and left to the player (nothing plays it).</summary>
    public (int Mode, int Level)? Play { get; private set; }

    /// <summary>"--screen NAME": opens that screen after boot instead of the menu (for screenshots and QA).</summary>
    public string? Screen { get; private set; }

    internal static readonly string[] Screens =
        ["menu", "map-mahjong", "map-triple", "shop", "daily", "settings", "account", "recover", "ticket", "inbox", "challenge", "leaderboard"];

    /// <summary>Parses the arguments; on failure returns null and a one-line reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var line = new DesktopCommandLine();
        var result = line.Parse(args);
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return null;
        }
        error = "";
        return line.Read(result);
    }

    /// <summary>
    /// The whole command line: "--help" and "--version" print to <paramref name="stdout"/> and return 0; a bad
    /// argument prints one line to <paramref name="stderr"/> and returns the usage exit code; otherwise the
    /// options go to <paramref name="start"/>, whose result is returned.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<DesktopOptions, int> start)
    {
        var line = new DesktopCommandLine();
        var result = line.Parse(args);
        // Help and version have actions of their own; a parse error has one too, answered here in one line.
        if (result.Action is { } action and not ParseErrorAction)
            return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        if (result.Errors.Count > 0)
        {
            stderr.WriteLine("quillmere: " + result.Errors[0].Message + " (--help lists the options)");
            return UsageException.ExitCode;
        }
        return start(line.Read(result));
    }

    /// <summary>The options as System.CommandLine declares them; the descriptions are the generated --help.</summary>
    private sealed class DesktopCommandLine
    {
        private readonly Option<string> _window = new("--window")
        {
            HelpName = "WxH",
            Description = "Window size in pixels, e.g. 720x1280 (default: the window as it was left; the first time, 80 % of the monitor's height)",
        };

        private readonly Option<string> _dataDir = new("--data-dir")
        {
            HelpName = "DIR",
            Description = "Where the save lives (default: the platform's data folder, e.g. ~/.local/share/quillmere)",
        };

        private readonly Option<string> _lang = new("--lang")
        {
            HelpName = "es|en",
            Description = "Language of the texts (default: the saved choice, else the system language)",
        };

        private readonly Option<string> _server = new("--server")
        {
            HelpName = "URL",
            Description = "Address of the game's server for the cloud backup",
        };

        private readonly Option<bool> _dev = new("--dev") { Description = "Development environment (simulated advertisements)" };

        private readonly Option<string> _screenshot = new("--screenshot")
        {
            HelpName = "FILE",
            Description = "Save a PNG of the window after --frames frames and exit",
        };

        private readonly Option<string> _frames = new("--frames")
        {
            HelpName = "N",
            Description = "Frames to render before the screenshot (1 to 1000000)",
        };

        private readonly Option<string[]> _autoplay = new("--autoplay")
        {
            HelpName = "triple|mahjong G",
            Description = "Play level G (0-based) by itself with the hint logic and stay on the result",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };

        private readonly Option<string[]> _play = new("--play")
        {
            HelpName = "triple|mahjong G",
            Description = "Open level G (0-based) and leave it to the player",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };

        private readonly Option<string> _screen = new("--screen")
        {
            HelpName = "NAME",
            Description = "Open a screen directly: " + string.Join(", ", Screens),
        };

        private readonly Option<bool> _gallery = new("--gallery") { Description = "The art gallery: every procedural sprite, icon, tile overlay and effect" };
        private readonly Option<bool> _benchScene = new("--bench-scene") { Description = "A 150-tile stress scene; prints frame figures on exit" };
        private readonly Option<bool> _frameStats = new("--frame-stats") { Description = "Print frame figures on exit" };
        private readonly Option<bool> _bareLoop = new("--bare-loop") { Description = "Measuring aid: a bare window loop drawing one texture" };
        private readonly Option<bool> _inputProbe = new("--input-probe") { Description = "Measuring aid: a window that prints the clicks and keys it receives" };

        private readonly RootCommand _root;

        public DesktopCommandLine()
        {
            _root = new RootCommand("Tiledrellin: tile puzzles in two modes, Triple-match and Mahjong solitaire.")
            {
                _window, _dataDir, _lang, _server, _dev, _screenshot, _frames, _autoplay, _play, _screen,
                _gallery, _benchScene, _frameStats, _bareLoop, _inputProbe,
            };
            ProductVersionAction.Install(_root);
            Check(_dataDir, v => !string.IsNullOrWhiteSpace(v), "--data-dir necesita una carpeta");
            Check(_lang, v => v is "es" or "en", "--lang admite es o en");
            Check(_server, IsWebAddress, "--server necesita una dirección http o https");
            Check(_screenshot, v => !string.IsNullOrWhiteSpace(v), "--screenshot necesita un archivo");
            Check(_frames, v => FrameCount(v) > 0, "--frames espera un número de 1 a 1000000");
            Check(_window, v => TryParseSize(v, out _, out _), "--window espera ANCHOxALTO, por ejemplo 540x960");
            Check(_screen, v => Screens.Contains(v), "--screen admite " + string.Join(", ", Screens[..^1]) + " o " + Screens[^1]);
            CheckLevel(_autoplay);
            CheckLevel(_play);
        }

        public ParseResult Parse(IReadOnlyList<string> args) =>
            // No response files: an argument such as "@shot.png" is a name, not a file of further arguments.
            _root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        public DesktopOptions Read(ParseResult r)
        {
            var o = new DesktopOptions
            {
                DataDir = r.GetValue(_dataDir),
                Language = r.GetValue(_lang),
                Server = r.GetValue(_server),
                Dev = r.GetValue(_dev),
                Screenshot = r.GetValue(_screenshot),
                Frames = FrameCount(r.GetValue(_frames)),
                FrameStats = r.GetValue(_frameStats) || r.GetValue(_benchScene),
                Autoplay = LevelOf(r.GetValue(_autoplay)),
                Play = LevelOf(r.GetValue(_play)),
                Screen = r.GetValue(_screen),
            };
            if (TryParseSize(r.GetValue(_window), out var w, out var h))
                (o.Width, o.Height, o.WindowGiven) = (w, h, true);
            o.Scene = r.GetValue(_inputProbe) ? StartScene.InputProbe
                : r.GetValue(_bareLoop) ? StartScene.BareLoop
                : o.Autoplay != null || o.Play != null || o.Screen != null ? StartScene.Game
                : r.GetValue(_benchScene) ? StartScene.Bench
                : r.GetValue(_gallery) ? StartScene.Gallery
                : StartScene.Game;
            if (o.Screenshot != null && o.Frames == 0)
                o.Frames = 1;
            return o;
        }

        private static void CheckLevel(Option<string[]> option) =>
            option.Validators.Add(r =>
            {
                if (LevelOf(r.GetValueOrDefault<string[]>()) == null)
                    r.AddError(option.Name + " espera mahjong|triple y un nivel, por ejemplo " + option.Name + " triple 0");
            });

        private static void Check(Option<string> option, Func<string?, bool> valid, string message) =>
            option.Validators.Add(r =>
            {
                // A repeated option needs its value each time ("--data-dir A --data-dir" is an error).
                if (r.Tokens.Count < r.IdentifierTokenCount || !valid(r.GetValueOrDefault<string>()))
                    r.AddError(message);
            });
    }

    private static bool IsWebAddress(string? v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // 0 when absent or not a count of 1 to 1,000,000.
    private static int FrameCount(string? v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 1_000_000 ? n : 0;

    private static (int Mode, int Level)? LevelOf(string[]? v)
    {
        if (v is not [var mode, var level])
            return null;
        var m = mode switch
        {
            "mahjong" => 0,
            "triple" => 1,
            _ => -1,
        };
        return m >= 0 && int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var g) ? (m, g) : null;
    }

    private static bool TryParseSize(string? v, out int w, out int h)
    {
        w = h = 0;
        if (v == null)
            return false;
        var parts = v.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384;
    }
}
