using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Play;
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

    // The card of rows starts this far below the top; each row is this tall, the card's edges this deep.
    private const float CardTop = 3f;
    private const float RowHeight = 1.5f;
    private const float CardPadding = 0.2f;
    private const float CardWidth = 9.2f;
    private const float CardGap = 0.5f;

    /// <summary>The two rows of entries under the card, their gap and the room kept under them.</summary>
    private const float EntriesHeight = 1.2f + 0.5f + 1.2f + 1.6f;

    // A row: the icon cell at its left, the switch cell at its right, the title and subtitle between them.
    private const float IconCell = 1.5f;
    private const float SwitchCell = 2.8f;
    private const float TitleRise = 0.25f;
    private const float SubtitleDrop = 0.5f;
    private static readonly Vector2 SwitchSize = new(2.4f, 1.2f);
    private static readonly Vector2 EntrySize = new(4.4f, 1.2f);
    private const int RowOrder = Layer.Content - 5;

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
        // A display habit of this device, kept beside the window's rather than in the save.
        var prefs = platform.Preferences;
        switches.Add(("Parejas libres", "Contar las que puedes quitar ya", "hint", () => PlayHud.FreePairsShown(prefs),
            v => prefs.SetString(PlayHud.FreePairsPreference, v ? "1" : "0")));
        if (platform.CanFullscreen)
        {
            switches.Add(("Pantalla completa", "Llenar toda la pantalla", "fullscreen", () => platform.Fullscreen, v => platform.Fullscreen = v));
        }

        // One row per switch and the language row below them, on one card that fits them all; under the card the
        // entries and "Volver", standing on the bottom where there is room, just under the card where not.
        // A wide window whose glyph floor draws larger texts widens the card with the column. A window too low
        // for one card over the entries, and wide enough, takes two cards side by side, the rows shared out.
        var column = ServiceUi.Column(l);
        var count = switches.Count + 1;
        var oneCard = CardTop + CardPadding * 2f + RowHeight * count + 0.3f + EntriesHeight;
        var cardCount = column.Height < oneCard && l.Width - 1f >= 2f * CardWidth + CardGap ? 2 : 1;
        var perCard = (count + cardCount - 1) / cardCount;
        var (cardSpace, below) = column.CutTop(CardTop).Remainder.CutTop(CardPadding * 2f + RowHeight * perCard, 0.3f);
        var twinWidth = MathF.Min((l.Width - 1.5f - CardGap) / 2f, CardWidth + 1.5f);
        var cards = cardCount == 1
            ? [cardSpace.Place(new Vector2(CardWidth + column.Width - Box.Content(l).Width, cardSpace.Height), Anchor.Top)]
            : Stack.Row(Box.Centered(cardSpace.Center, new Vector2(2f * twinWidth + CardGap, cardSpace.Height)), CardGap,
                twinWidth, twinWidth).Parts.ToList();
        var rows = new List<Box>();
        foreach (var card in cards)
        {
            Ui.SkinPanel(Root, "hud", card.Center, card.Size, Palette.Night.WithAlpha(0.55f), Layer.Content - 10, "Card");
            rows.AddRange(Stack.Column(card.Inset(0f, CardPadding), 0f, Stack.Equal(perCard)).Parts);
        }

        for (var i = 0; i < switches.Count; i++)
        {
            var (title, subtitle, icon, get, set) = switches[i];
            ToggleRow(rows[i], title, subtitle, icon, get, set);
        }

        LanguageRow(rows[switches.Count]);

        var entries = Stack.Column(below.Inset(new Edges(0f, 0f, 0f, 1.6f)), new Gap(0.5f, 0.3f), Justify.End, 1.2f, 1.2f);
        var entryLine = entries[0];
        if (Game.Cloud.Configured)
        {
            var pair = Stack.Row(entryLine, 0.2f, Justify.Center, EntrySize.X, EntrySize.X);
            AccountButton = AddButton(Ui.Button(Root, Loc.T("Cuenta y ayuda"), pair[0].Center, pair[0].Size,
                Palette.Panel, Palette.Ink, 0.46f, () => Game.Replace(new AccountScreen(Game, null))));
            PrivacyButton = AddButton(Ui.Button(Root, Loc.T("Privacidad"), pair[1].Center, pair[1].Size,
                Palette.Panel, Palette.Ink, 0.46f, OpenPrivacy));
        }
        else
        {
            var one = entryLine.Place(new Vector2(6.4f, 1.2f), Anchor.Center);
            AccountButton = AddButton(Ui.Button(Root, Loc.T("Cuenta y ayuda"), one.Center, one.Size,
                Palette.Panel, Palette.Ink, 0.55f, () => Game.Replace(new AccountScreen(Game, null))));
        }

        var back = entries[1].Place(new Vector2(5f, 1.2f), Anchor.Center);
        BackButton = AddButton(Ui.Button(Root, Loc.T("Volver"), back.Center, back.Size,
            Palette.Gold, Palette.Ink, 0.55f, () => Game.Pop(), Layer.Content));
    }

    // The icon cell, the texts between it and the switch cell, and the switch cell of a row.
    private static (Box Icon, Box Texts, Box Switch) Cells(Box row)
    {
        var (icon, rest) = row.CutLeft(IconCell, 0.25f);
        var (control, texts) = rest.CutRight(SwitchCell, 0.4f);
        return (icon, texts, control);
    }

    // Switches and the language button share one centre line, at the switch cell's left plus half a switch.
    private static Vector2 SwitchAt(Box control) => new(control.Left + SwitchSize.X / 2f, control.CenterY);

    private void ToggleRow(Box row, string title, string subtitle, string icon, Func<bool> get, Action<bool> set)
    {
        var (iconCell, texts, control) = Cells(row);
        var art = Art.Icon(icon);
        if (art != null)
        {
            Ui.Icon(Root, art, iconCell.Center, 0.4f, Color.White, RowOrder);
        }
        else
        {
            // Without the art the texts take the icon's place too.
            texts = Box.FromEdges(row.Left + 0.5f, texts.Bottom, texts.Right, texts.Top);
        }

        var x = texts.Left;
        var y = row.CenterY;
        Ui.Text(Root, Loc.T(title), 0.8f, Color.White, new Vector2(x, y + TitleRise), RowOrder, TextAnchor.MiddleLeft,
            FontStyle.Bold, Outline, texts.Width);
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
            Ui.Text(Root, Loc.T(subtitle), 0.38f, Color.White.WithAlpha(0.8f), new Vector2(x, y - SubtitleDrop), RowOrder,
                TextAnchor.MiddleLeft, FontStyle.Normal, null, texts.Width);
        }

        var hasGreen = Art.ButtonSprite("green") != null;
        var value = get();
        UiButton? button = null;
        button = AddButton(Ui.Button(Root, value ? Loc.T("Sí") : Loc.T("No"), SwitchAt(control), SwitchSize,
            value ? On : Off, Palette.Ink, 0.55f, () => Flip(button!, title, get, set, hasGreen), Layer.Content,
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
            // Rising bars standing on one line, so the row reads as a volume at a glance; short enough to keep
            // clear of the row's title above and of the next row's below.
            var h = 0.2f + 0.06f * i;
            var b = AddButton(Ui.Button(Root, "", new Vector2(x + 0.26f + 0.64f * i, y - 0.72f + h / 2f), new Vector2(0.5f, h), StepOff,
                Palette.Ink, 0.3f, () => SetVolume(title, step, set), Layer.Content));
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

    private void LanguageRow(Box row)
    {
        var english = Loc.IsEnglish;
        var (iconCell, texts, control) = Cells(row);
        var y = row.CenterY;
        Ui.Disc(Root, iconCell.Center, 0.95f, Palette.Navy, RowOrder, "LangDisc");
        Ui.Text(Root, english ? "EN" : "ES", 0.5f, Color.White, iconCell.Center, RowOrder + 1);
        // The language button is wider than a switch: the texts keep clear of it.
        var width = texts.Width - 0.2f;
        Ui.Text(Root, Loc.T("Idioma"), 0.8f, Color.White, new Vector2(texts.Left, y + TitleRise), RowOrder, TextAnchor.MiddleLeft,
            FontStyle.Bold, Outline, width);
        Ui.Text(Root, Loc.T("Toca para cambiar"), 0.38f, Color.White.WithAlpha(0.8f), new Vector2(texts.Left, y - SubtitleDrop),
            RowOrder, TextAnchor.MiddleLeft, FontStyle.Normal, null, width);
        LanguageButton = AddButton(Ui.Button(Root, english ? "English" : "Español", SwitchAt(control), new Vector2(2.8f, 1.2f),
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
