using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Progression;

namespace Quillmere.Presentation.Ui;

/// <summary>The economy's icons, booster names, number formatting, coin pill, experience bar and reward chip.</summary>
public static class EcoUi
{
    public static readonly Color Outline = Palette.Outline;

    /// <summary>The order of the shop's rows.</summary>
    public static readonly IReadOnlyList<string> ShopItems = ["hint", "undo", "magnet", "defuse", "shuffle"];

    public static Sprite CoinSprite(IArtLibrary art) => art.EcoIcon("coin") ?? ProceduralArt.Coin();

    public static Sprite XpSprite(IArtLibrary art) => art.EcoIcon("xp") ?? ProceduralArt.Orb();

    public static Sprite ChestSprite(IArtLibrary art) => art.EcoIcon("chest") ?? ProceduralArt.Chest();

    public static Sprite GiftSprite(IArtLibrary art) => art.EcoIcon("gift") ?? ProceduralArt.Gift();

    public static Sprite ItemSprite(IArtLibrary art, string? id) => id switch
    {
        "hint" => art.EcoIcon("hint") ?? art.Icon("hint") ?? ProceduralArt.Bulb(),
        "undo" => art.EcoIcon("undo") ?? art.Icon("undo") ?? ProceduralArt.Undo(),
        "magnet" => art.EcoIcon("magnet") ?? ProceduralArt.Magnet(),
        "defuse" => art.EcoIcon("defuse") ?? art.DynamicIcon("bomb") ?? ProceduralArt.Bomb(),
        "shuffle" => art.EcoIcon("shuffle") ?? art.Icon("restart") ?? ProceduralArt.Restart(),
        _ => ProceduralArt.Star(),
    };

    public static string ItemName(string id) => Loc.T(ItemIds.DisplayName(id));

    public static string Description(string? id) => Loc.T(ItemIds.Description(id));

    /// <summary>
    /// Grouped digits (1,500 in English, 1.500 in Spanish); above 9,999,999 millions with one decimal and " M".
    /// </summary>
    public static string FormatNumber(long n) => FormatNumber(n, Loc.IsEnglish);

    internal static string FormatNumber(long n, bool english)
    {
        if (n > 9_999_999)
        {
            var m = (n / 1_000_000.0).ToString("0.#", CultureInfo.InvariantCulture);
            return (english ? m : m.Replace('.', ',')) + " M";
        }

        // The magnitude of long.MinValue does not fit a long; go through its unsigned form.
        var abs = n < 0 ? (ulong)(-(n + 1)) + 1UL : (ulong)n;
        var digits = abs.ToString(CultureInfo.InvariantCulture);
        var sep = english ? ',' : '.';
        var sb = new System.Text.StringBuilder(digits.Length + digits.Length / 3 + 1);
        if (n < 0)
        {
            sb.Append('-');
        }

        for (var i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0)
            {
                sb.Append(sep);
            }

            sb.Append(digits[i]);
        }

        return sb.ToString();
    }

    /// <summary>The coin balance in a pill; returns the number text.</summary>
    public static TextRenderer CoinPill(SceneObject parent, Vector2 center, long coins, float width, int order)
    {
        Ui.SkinPanel(parent, "hud", center, new Vector2(width, 1.15f), new Color(0.05f, 0.07f, 0.16f, 0.72f), order,
            "CoinPill");
        Ui.IconFit(parent, CoinSprite(ArtLibrary.Of(parent.Context)), new Vector2(center.X - width / 2f + 0.68f, center.Y), 0.92f, Color.White, order + 5);
        return Ui.Text(parent, FormatNumber(coins), 0.58f, Color.White,
            new Vector2(center.X + width / 2f - 0.42f, center.Y), order + 6, TextAnchor.MiddleRight, FontStyle.Bold,
            Outline, width - 1.7f);
    }

    /// <summary>The experience bar with the player-level badge at its left end.</summary>
    public static void LevelBar(SceneObject parent, Vector2 center, PlayerLevel lv, float barWidth, int order)
    {
        var cx = center.X;
        var cy = center.Y;
        Ui.Pill(parent, new Vector2(cx + 0.6f + barWidth / 2f, cy - 0.02f), new Vector2(barWidth, 0.5f),
            new Color(0.03f, 0.05f, 0.14f, 0.7f), order, "XpTrack");

        var fraction = MathF.Min(1f, lv.Fraction);
        if (fraction > 0.01f)
        {
            var fw = MathF.Max(0.46f, (barWidth - 0.12f) * fraction);
            var x = cx + 0.66f + fw / 2f;
            Ui.Pill(parent, new Vector2(x, cy - 0.02f), new Vector2(fw, 0.38f), new Color(0.3f, 0.74f, 1f, 1f), order + 1,
                "XpFill");
            Ui.Pill(parent, new Vector2(x, cy + 0.07f), new Vector2(MathF.Max(0.3f, fw - 0.14f), 0.1f),
                new Color(1f, 1f, 1f, 0.45f), order + 1, "XpShine");
        }

        var badge = ArtLibrary.Of(parent.Context).UiSprite("level_badge", 0f, Vector4.Zero);
        if (badge != null)
        {
            Ui.Disc(parent, new Vector2(cx + 0.03f, cy - 0.08f), 1.42f, new Color(0f, 0f, 0f, 0.28f), order + 2,
                "LevelShadow");
            Ui.IconFit(parent, badge, center, 1.46f, Color.White, order + 3);
        }
        else
        {
            Ui.Disc(parent, new Vector2(cx + 0.03f, cy - 0.09f), 1.44f, new Color(0f, 0f, 0f, 0.3f), order + 2,
                "LevelShadow");
            Ui.Disc(parent, center, 1.4f, new Color(0.1f, 0.14f, 0.34f, 1f), order + 3, "LevelRim");
            Ui.Disc(parent, center, 1.26f, new Color(1f, 0.72f, 0.18f, 1f), order + 4, "LevelRing");
            Ui.Disc(parent, center, 1.02f, new Color(1f, 0.88f, 0.4f, 1f), order + 5, "LevelBg");
            Ui.Disc(parent, new Vector2(cx - 0.16f, cy + 0.2f), 0.5f, new Color(1f, 1f, 1f, 0.38f), order + 6,
                "LevelShine");
        }

        Ui.Text(parent, lv.Level.ToString(CultureInfo.InvariantCulture), 0.66f, Color.White,
            new Vector2(cx, cy + 0.02f), order + 8, TextAnchor.MiddleCenter, FontStyle.Bold, Outline, 0.95f);
    }

    /// <summary>An icon and a bold text side by side; returns the text.</summary>
    public static TextRenderer RewardChip(SceneObject parent, Vector2 center, Sprite icon, string text, Color textColor,
        int order, float iconSize)
    {
        Ui.IconFit(parent, icon, new Vector2(center.X - 0.75f, center.Y), iconSize, Color.White, order);
        return Ui.Text(parent, text, 0.55f, textColor, new Vector2(center.X - 0.25f, center.Y), order + 1,
            TextAnchor.MiddleLeft, FontStyle.Bold, null, 2.2f);
    }
}
