using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Play;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Ui;

/// <summary>
/// The heads-up display along the top of the play screen: back and restart, the level's title with its world or
/// feature, the day/night disc where the level has one, the count of tiles still to clear and the progress bar.
/// </summary>
public sealed class PlayHud
{
    private static readonly Color BossGold = new(1, 0.82f, 0.3f, 1);

    private readonly SceneObject _root;
    private readonly Color _outline;
    private readonly int _totalTiles;
    private Vector2 _counterAt;
    private TextRenderer? _counter;
    private TextRenderer? _freePairs;

    /// <summary>Preference key of the count of free pairs under the Mahjong counter ("0" hides it).</summary>
    public const string FreePairsPreference = "free-pairs";

    /// <summary>Whether the Mahjong HUD counts the pairs that can be taken now (on unless switched off).</summary>
    public static bool FreePairsShown(PreferenceStore prefs) => prefs.GetString(FreePairsPreference) != "0";

    /// <summary>The count of free pairs as shown, or "" when the HUD shows none.</summary>
    public string FreePairsText => _freePairs?.Text ?? "";
    private SceneObject? _counterBox;
    private SpriteRenderer? _barFill;
    private float _barLeft, _barW, _barY;

    private PlayHud(SceneObject root, Color outline, int totalTiles)
    {
        _root = root;
        _outline = outline;
        _totalTiles = totalTiles;
    }

    /// <summary>The back button: the screen decides what it does and keeps it in its button list.</summary>
    public UiButton Back { get; private set; } = null!;

    public UiButton Restart { get; private set; } = null!;

    /// <summary>Height of the HUD with its progress bar, from the top of the layout: taller by a line where the subtitle needs its own.</summary>
    public float Height { get; private set; } = PlayLayout.HudHeight;

    private const float SubtitleHeight = 0.38f;

    /// <summary>What a subtitle on its own line adds to the HUD's height.</summary>
    private const float SubtitleLine = 0.7f;

    /// <summary>The number the counter shows now.</summary>
    public string CounterText => _counter?.Text ?? "";

    /// <summary>Builds the HUD of the attempt's level under <paramref name="root"/>, in screen-centred world units.</summary>
    public static PlayHud Build(SceneObject root, ScreenLayout l, PlayAttempt attempt, LevelInfo info, Color outline,
        SpecialTileDisplay special, Action back, Action restart, IArtLibrary art)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        ArgumentNullException.ThrowIfNull(special);
        var hud = new PlayHud(root, outline, attempt.Level.Placements.Count);
        var theme = Palette.Theme(LevelCurve.ThemeOf(attempt.World));
        var rowY = l.Top - 1.15f;
        var cw = l.ContentWidth;
        // The HUD spans the layout's content column, wherever that sits (the screen's centre, or a dock).
        var mid = (l.ContentLeft + l.ContentRight) / 2f;
        var boss = attempt.IsBoss;
        var cx = l.ContentRight - 1.65f;
        var hasPhase = attempt.Level.Placements.Any(p => p.Phase > 0);
        var left = l.ContentLeft + 3.425f;
        var right = cx - 1.5f - (hasPhase ? 1.15f : 0f);
        var titleX = (left + right) / 2f;
        var titleW = MathF.Max(0.5f, right - left);
        var (subtitle, subColor) = info.Title != null
            ? (Loc.T(info.Title), BossGold)
            : (Palette.WorldName(attempt.World), boss ? BossGold : new Color(1, 1, 1, 0.88f));
        var subW = MathF.Max(0.5f, titleW - (boss ? 0.7f : 0f));
        // A subtitle too long for the title's room at the window's glyph floor takes a line of its own under the
        // row, across the HUD, which grows by that line.
        var ownLine = Ui.LineWidth(root.Context, subtitle, SubtitleHeight) > subW;
        var extra = ownLine ? SubtitleLine : 0f;
        hud.Height = PlayLayout.HudHeight + extra;

        Ui.Panel(root, new Vector2(mid, l.Top - 1.4f - extra / 2f), new Vector2(cw + 0.2f, 2.5f + extra), new Color(0, 0, 0, 0.25f), Layer.Header - 2, "HudShadow");
        var bar = Ui.SkinPanel(root, "hud", new Vector2(mid, l.Top - 1.35f - extra / 2f), new Vector2(cw + 0.2f, 2.5f + extra),
            new Color(0.05f, 0.07f, 0.16f, 0.62f), Layer.Header, "HudBar");
        if (bar.Sprite != ProceduralArt.Rounded())
        {
            bar.Color = new Color(1, 1, 1, 0.94f);
        }
        else
        {
            var rim = Ui.Panel(root, new Vector2(mid, l.Top - 1.35f - extra / 2f), new Vector2(cw + 0.1f, 2.4f + extra), new Color(1, 1, 1, 0.1f), Layer.Header + 1, "HudRim");
            rim.Sprite = ProceduralArt.RoundedGloss();
        }

        hud.Back = Ui.IconButton(root, ProceduralArt.Chevron(), "", new Vector2(l.ContentLeft + 0.95f, rowY), new Vector2(1.35f, 1.35f),
            Palette.Panel, Palette.Ink, 0.4f, back, Layer.Header + 50, art: "back");
        hud.Restart = Ui.IconButton(root, ProceduralArt.Restart(), "", new Vector2(l.ContentLeft + 2.5f, rowY), new Vector2(1.35f, 1.35f),
            Palette.Panel, Palette.Ink, 0.4f, restart, Layer.Header + 50, art: "restart");

        Ui.Pill(root, new Vector2(cx, rowY), new Vector2(2.5f, 1.1f), new Color(1, 1, 1, 0.16f), Layer.Header + 50, "CounterPill");
        var tileArt = art.TileBase();
        if (tileArt != null)
        {
            Ui.Icon(root, tileArt, new Vector2(cx - 0.72f, rowY), 0.66f, Color.White, Layer.Header + 56);
        }
        else
        {
            Ui.Icon(root, ProceduralArt.TileFlat(), new Vector2(cx - 0.72f, rowY - 0.05f), 0.62f, new Color(0.4f, 0.5f, 0.68f, 1), Layer.Header + 55);
            Ui.Icon(root, ProceduralArt.TileBody(), new Vector2(cx - 0.72f, rowY + 0.04f), 0.62f, Color.White, Layer.Header + 56);
        }
        hud._counterAt = new Vector2(cx + 0.42f, rowY);
        if (attempt.Mahjong != null && FreePairsShown(root.Context.Platform.Preferences))
        {
            // Under the counter, above the progress bar: how many pairs the player could take now.
            hud._freePairs = Ui.Text(root, "", 0.36f, new Color(1, 1, 1, 0.88f), new Vector2(cx, l.Top - 1.93f), Layer.Title,
                style: FontStyle.Normal, maxWidth: 2.5f);
        }

        if (hasPhase)
            special.BuildPhaseHud(root, new Vector2(cx - 1.95f, rowY));

        var heading = attempt.Daily is null ? Loc.F("Nivel {0}", attempt.GlobalLevel + 1) : Loc.T("Reto diario");
        Ui.Text(root, heading, 0.82f, Color.White, new Vector2(titleX, ownLine ? rowY : rowY + 0.28f), Layer.Title,
            outline: outline, maxWidth: titleW);

        // On its own line the subtitle is centred under the row, with the crown before it as in the title's room.
        var (subX, subY) = ownLine ? (mid + (boss ? 0.3f : 0f), rowY - 1.3f) : (titleX + (boss ? 0.3f : 0f), rowY - 0.52f);
        var sub = Ui.Text(root, subtitle, SubtitleHeight, subColor, new Vector2(subX, subY), Layer.Title,
            outline: outline, maxWidth: ownLine ? cw - 1.3f : subW);
        if (boss)
        {
            var crownX = subX - Ui.Measure(sub) / 2f - 0.32f;
            Ui.Icon(root, ProceduralArt.Crown(), new Vector2(crownX, subY + 0.02f), 0.46f, BossGold, Layer.Title);
        }

        hud._barW = cw - 0.6f;
        hud._barLeft = mid - hud._barW / 2f;
        hud._barY = l.Top - 2.3f - extra;
        Ui.Pill(root, new Vector2(mid, hud._barY), new Vector2(hud._barW, 0.3f), new Color(0, 0, 0, 0.45f), Layer.Header + 50, "ProgressTrack");
        hud._barFill = Ui.Pill(root, new Vector2(hud._barLeft + 0.15f, hud._barY), new Vector2(0.3f, 0.3f), boss ? BossGold : theme.Accent, Layer.Header + 51, "ProgressFill");
        return hud;
    }

    /// <summary>Shows the tiles still to clear and moves the progress bar with them.</summary>
    public void ShowRemaining(int remaining)
    {
        SetCounter(remaining.ToString(CultureInfo.InvariantCulture));
        SetProgress(remaining);
    }

    /// <summary>
    /// Outline copies do not follow a text that changes, so the outlined number is made anew (in its own box)
    /// whenever it changes; otherwise the old number shows through the outline.
    /// </summary>
    /// <summary>Shows how many pairs can be taken now (where the HUD counts them).</summary>
    public void ShowFreePairs(int pairs)
    {
        if (_freePairs == null)
            return;
        var text = Loc.F("Parejas libres: {0}", pairs);
        if (_freePairs.Text == text)
            return;
        _freePairs.Text = text;
        Ui.FitLabel(_freePairs, 2.5f);
    }

    private void SetCounter(string text)
    {
        if (_counter != null && _counter.Text == text)
            return;
        Util.Destroy(_counterBox);
        _counterBox = new SceneObject("Counter", _root);
        _counter = Ui.Text(_counterBox, text, 0.62f, Color.White, _counterAt, Layer.Title, outline: _outline, maxWidth: 1.2f);
    }

    private void SetProgress(int left)
    {
        if (_barFill == null || _totalTiles <= 0)
            return;
        var fraction = Math.Clamp(1f - (float)left / _totalTiles, 0f, 1f);
        var w = MathF.Max(fraction * _barW, 0.3f);
        _barFill.Size = new Vector2(w, 0.3f);
        _barFill.SceneObject.LocalPosition = new Vector3(_barLeft + w / 2f, _barY, 0);
        _barFill.Color = _barFill.Color.WithAlpha(fraction <= 0.001f ? 0f : 1f);
    }
}
