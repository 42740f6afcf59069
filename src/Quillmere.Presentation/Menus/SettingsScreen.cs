using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// Sound, music and vibration switches and the language. Every change is saved at once and takes effect
/// immediately; the language switch rebuilds the screen so every text appears in the new language.
/// </summary>
public sealed class SettingsScreen : ScreenBase
{
    public static readonly Color Outline = Palette.Outline;
    public static readonly Color On = new(0.4f, 0.8f, 0.55f, 1f);
    public static readonly Color Off = new(0.78f, 0.78f, 0.82f, 1f);

    // The first switch row sits this far below the top; each further row this much lower.
    private const float FirstRow = 3.95f;
    private const float RowStep = 1.5f;

    private readonly Dictionary<string, UiButton> _toggles = [];
    private readonly Dictionary<string, List<UiButton>> _volumes = [];

    // The volume steps under the two sound switches, in the place of their subtitles.
    private static readonly Color StepOn = Palette.Gold;
    private static readonly Color StepOff = new(0.32f, 0.36f, 0.52f, 0.95f);

    public SettingsScreen(IGame game)
        : base(game)
    {
    }

    /// <summary>The switch of a row by its Spanish title ("Sonido", "Música", "Vibración", "Sin salida").</summary>
    public UiButton Toggle(string title) => _toggles[title];

    /// <summary>The five volume steps of "Sonido" or "Música", quietest first.</summary>
    public IReadOnlyList<UiButton> VolumeSteps(string title) => _volumes[title];

    public UiButton? LanguageButton { get; private set; }

    public UiButton? BackButton { get; private set; }

    public UiButton? AccountButton { get; private set; }

    /// <summary>Only with a configured server.</summary>
    public UiButton? PrivacyButton { get; private set; }

    public override ScreenBase Recreate() => new SettingsScreen(Game);


    public override void Build()
    {
        var l = Game.Layout;
        Game.SetBackground(0, false, true, false);
        ServiceUi.TitleBlock(this, ServiceUi.PageOf(l, 3.5f).Title, 0, 6.8f, Loc.T("Ajustes"), 1.2f, 3.6f);
        var data = Game.Progress.Data;
        var platform = Game.Context.Platform;
        List<(string Title, string Subtitle, string Icon, Func<bool> Get, Action<bool> Set)> switches =
        [
            ("Sonido", "Efectos de sonido", "sound", () => data.SoundOn, v => data.SoundOn = v),
            ("Música", "Música de fondo", "music", () => data.MusicOn, v => data.MusicOn = v),
        ];
        // A computer does not vibrate, but its window can fill the screen.
        if (platform.CanVibrate)
        {
            switches.Add(("Vibración", "Vibrar al perder", "vibrate", () => data.VibrationOn, v => data.VibrationOn = v));
        }

        switches.Add(("Sin salida", "Avisar si ya no se puede ganar", "hint", () => data.DeadEndWarningOn, v => data.DeadEndWarningOn = v));
        switches.Add(("Resaltar fichas libres", "Oscurecer las bloqueadas", "free", () => data.HighlightFree, v => data.HighlightFree = v));
        if (platform.CanFullscreen)
        {
            switches.Add(("Pantalla completa", "Llenar toda la pantalla", "fullscreen", () => platform.Fullscreen, v => platform.Fullscreen = v));
        }

        // One row per switch and the language row below them, on one card that fits them all.
        var languageY = l.Top - FirstRow - RowStep * switches.Count;
        var cardTop = l.Top - FirstRow + 0.95f;
        var cardBottom = languageY - 0.95f;
        Ui.SkinPanel(Root, "hud", new Vector2(0f, (cardTop + cardBottom) / 2f), new Vector2(9.2f, cardTop - cardBottom),
            new Color(0.05f, 0.07f, 0.16f, 0.55f), 90, "Card");
        for (var i = 0; i < switches.Count; i++)
        {
            var (title, subtitle, icon, get, set) = switches[i];
            var y = l.Top - FirstRow - RowStep * i;
            ToggleRow(title, subtitle, icon, y, get, set);
        }
        LanguageRow(languageY);

        // The card holds more rows than the written layout had room for: on screens too short for the entries at
        // their place they sit just below the card, and "Volver" below them, rather than over the language row.
        var entriesY = MathF.Min(l.Bottom + 3.9f, languageY - 1.85f);
        var backY = MathF.Min(l.Bottom + 2.2f, entriesY - 1.5f);

        if (Game.Cloud.Configured)
        {
            AccountButton = AddButton(Ui.Button(Root, Loc.T("Cuenta y ayuda"), new Vector2(-2.3f, entriesY),
                new Vector2(4.4f, 1.2f), Palette.Panel, Palette.Ink, 0.46f, () => Game.Replace(new AccountScreen(Game, null))));
            PrivacyButton = AddButton(Ui.Button(Root, Loc.T("Privacidad"), new Vector2(2.3f, entriesY),
                new Vector2(4.4f, 1.2f), Palette.Panel, Palette.Ink, 0.46f, OpenPrivacy));
        }
        else
        {
            AccountButton = AddButton(Ui.Button(Root, Loc.T("Cuenta y ayuda"), new Vector2(0f, entriesY),
                new Vector2(6.4f, 1.2f), Palette.Panel, Palette.Ink, 0.55f, () => Game.Replace(new AccountScreen(Game, null))));
        }

        BackButton = AddButton(Ui.Button(Root, Loc.T("Volver"), new Vector2(0f, backY), new Vector2(5f, 1.2f),
            Palette.Gold, Palette.Ink, 0.55f, () => Game.Pop(), 100));
    }

    private void ToggleRow(string title, string subtitle, string icon, float y, Func<bool> get, Action<bool> set)
    {
        var x = -4.1f;
        var art = ArtLibrary.Icon(icon);
        if (art != null)
        {
            Ui.Icon(Root, art, new Vector2(-3.85f, y), 0.4f, Color.White, 95);
            x = -2.85f;
        }

        // Up to a little short of the switch, whose left edge is at 1.8.
        var width = 1.4f - x;
        Ui.Text(Root, Loc.T(title), 0.8f, Color.White, new Vector2(x, y + 0.25f), 95, TextAnchor.MiddleLeft,
            FontStyle.Bold, Outline, width);
        var data = Game.Progress.Data;
        if (title == "Sonido")
        {
            VolumeRow(title, x, y, () => data.EffectsVolume, v => data.EffectsVolume = v);
        }
        else if (title == "Música")
        {
            VolumeRow(title, x, y, () => data.MusicVolume, v => data.MusicVolume = v);
        }
        else
        {
            Ui.Text(Root, Loc.T(subtitle), 0.38f, new Color(1f, 1f, 1f, 0.8f), new Vector2(x, y - 0.5f), 95,
                TextAnchor.MiddleLeft, FontStyle.Normal, null, width);
        }

        var hasGreen = ArtLibrary.ButtonSprite("green") != null;
        var value = get();
        UiButton? button = null;
        button = AddButton(Ui.Button(Root, value ? Loc.T("Sí") : Loc.T("No"), new Vector2(3f, y), new Vector2(2.4f, 1.2f),
            value ? On : Off, Palette.Ink, 0.55f, () => Flip(button!, title, get, set, hasGreen), 100,
            hasGreen ? value ? "green" : "cream" : null));
        _toggles[title] = button;
    }

    /// <summary>Five steps from quiet to full under the row's title; a click on one sets the volume there.</summary>
    private void VolumeRow(string title, float x, float y, Func<int> get, Action<int> set)
    {
        var steps = new List<UiButton>();
        for (var i = 0; i < SaveData.VolumeSteps; i++)
        {
            var step = i + 1;
            // Rising bars standing on one line, so the row reads as a volume at a glance.
            var h = 0.28f + 0.08f * i;
            var b = AddButton(Ui.Button(Root, "", new Vector2(x + 0.26f + 0.64f * i, y - 0.78f + h / 2f), new Vector2(0.5f, h), StepOff,
                Palette.Ink, 0.3f, () => SetVolume(title, step, set), 100));
            b.Go.Name = "Volume_" + step;
            if (b.Skin != null)
            {
                b.SetSkin(null);
            }

            steps.Add(b);
        }

        _volumes[title] = steps;
        ShowVolume(title, get());
    }

    private void ShowVolume(string title, int level)
    {
        var steps = _volumes[title];
        for (var i = 0; i < steps.Count; i++)
        {
            steps[i].SetFaceColor(i < level ? StepOn : StepOff);
        }
    }

    private void SetVolume(string title, int step, Action<int> set)
    {
        set(step);
        Game.Save(true);
        ShowVolume(title, step);
        Game.RefreshAudio();
        // The effects' level is heard on the spot.
        if (title == "Sonido")
        {
            Game.Sfx("pair", 1f, 1f);
        }
    }

    private void Flip(UiButton button, string title, Func<bool> get, Action<bool> set, bool hasGreen)
    {
        var on = !get();
        set(on);
        Game.Save(true);
        if (button.Label != null)
        {
            button.Label.Text = on ? Loc.T("Sí") : Loc.T("No");
        }

        if (hasGreen)
        {
            button.SetSkin(on ? "green" : "cream");
        }
        else
        {
            button.SetFaceColor(on ? On : Off);
        }

        Game.RefreshAudio();
        if (!on)
        {
            return;
        }

        if (title == "Sonido")
        {
            Game.Sfx("pair", 1f, 1f);
        }
        else if (title == "Vibración")
        {
            Game.Vibrate(true);
        }
    }

    private void LanguageRow(float y)
    {
        var english = Loc.IsEnglish;
        Ui.Disc(Root, new Vector2(-3.85f, y), 0.95f, Palette.Navy, 95, "LangDisc");
        Ui.Text(Root, english ? "EN" : "ES", 0.5f, Color.White, new Vector2(-3.85f, y), 96);
        // Narrower than the switches' titles: the language button is wider than theirs.
        Ui.Text(Root, Loc.T("Idioma"), 0.8f, Color.White, new Vector2(-2.85f, y + 0.25f), 95, TextAnchor.MiddleLeft,
            FontStyle.Bold, Outline, 4.2f);
        Ui.Text(Root, Loc.T("Toca para cambiar"), 0.38f, new Color(1f, 1f, 1f, 0.8f), new Vector2(-2.85f, y - 0.5f), 95,
            TextAnchor.MiddleLeft, FontStyle.Normal, null, 4.6f);
        LanguageButton = AddButton(Ui.Button(Root, english ? "English" : "Español", new Vector2(3f, y), new Vector2(2.8f, 1.2f),
            Palette.Gold, Palette.Ink, 0.5f, SwitchLanguage));
    }

    // The language of the moment of the tap; the platform opens only http and https pages.
    private void OpenPrivacy()
    {
        var url = Game.Cloud.LegalUrl("privacidad?lang=" + (Loc.IsEnglish ? Loc.English : Loc.Spanish));
        if (url.Length > 0)
        {
            Game.Context.Platform.OpenUrl(url);
        }
    }

    private void SwitchLanguage()
    {
        var lang = Loc.IsEnglish ? Loc.Spanish : Loc.English;
        Game.Progress.Data.Language = lang;
        Loc.Set(lang);
        Game.Save(true);
        Game.Sfx("button", 1f, 1f);
        Game.Replace(new SettingsScreen(Game));
    }
}
