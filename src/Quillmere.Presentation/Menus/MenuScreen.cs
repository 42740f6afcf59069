using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Shell;
using Quillmere.Progression;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>The home screen: logo, player level and coins, gift, shop and settings, and one card per mode.</summary>
public sealed class MenuScreen : ScreenBase
{
    public static readonly Color Outline = Palette.Outline;

    public MenuScreen(IGame game)
        : base(game)
    {
    }

    // The question about a level left unfinished, while it is open.
    private OverlayCard? _continue;

    public override ScreenBase Recreate() => new MenuScreen(Game);

    protected override IEnumerable<UiButton> ActiveButtons => _continue is { IsOpen: true } card ? card.Buttons : base.ActiveButtons;

    public override OverlayCard? OpenCard => _continue;

    /// <summary>Closes the question about an unfinished level; otherwise quits the application.</summary>
    public override void OnBack()
    {
        if (_continue is { IsOpen: true } card)
        {
            card.Cancel?.Invoke();
            return;
        }

        Game.Quit();
    }

    /// <summary>
    /// The backup's notice and the gifts waiting (the dot on the gift button); none while the question about an
    /// unfinished level is open, so a change does not rebuild the screen under it.
    /// </summary>
    public override string? CloudView =>
        _continue is { IsOpen: true } ? null : Game.Cloud.Notice + "\u001f" + Game.Cloud.InboxCount;

    // The top bar's band; the cards stand this far above the bottom, the gift and shop row this tall.
    private const float TopBar = 2f;
    private const float BottomMargin = 2.3f;
    private const float RowHeight = 1.3f;
    private const float DailyHeight = 1.25f;
    private const float ThreeButtonWidth = 3.15f;
    private static readonly Color DailyColour = new(0.62f, 0.55f, 0.95f, 1f);
    private static readonly Vector2 RowButtonSize = new(3.5f, 1.3f);
    private const int CardOrder = Layer.Content + 10;

    public override void Build()
    {
        Game.SetBackground(0, false, true, false);
        var l = Game.Layout;
        var isShort = l.Top - l.Bottom < 19.5f;

        var logoArt = Art.Logo();
        var cardArt = Art.ModeCard(GameMode.Mahjong);
        float e, w;
        if (logoArt != null && cardArt != null)
        {
            e = isShort ? 3.25f : 3.78f;
            var size = cardArt.Size;
            w = MathF.Min(8.8f, e * (size.Y > 0f ? size.X / size.Y : 1f));
        }
        else
        {
            e = isShort ? 2.9f : 3.3f;
            w = 8.8f;
        }

        // From the bottom up: the two mode cards, the gift and shop row, and the logo in whatever is left under
        // the top bar.
        var (topBar, rest) = Box.Content(l).CutTop(TopBar);
        var column = Stack.Column(rest.Inset(new Edges(0f, -0.35f, 0f, BottomMargin)), 0f, Justify.End,
            Length.Fill(), Length.Space(0.25f), RowHeight, Length.Space(isShort ? 0f : 0.3f), isShort ? 0f : DailyHeight,
            Length.Space(0.35f), e, Length.Space(0.5f), e);
        var (logoBox, row, daily, upperCard, lowerCard) = (column[0], column[2], column[4], column[6], column[8]);

        // Backup trouble takes a slim band under the top bar, from the logo's room.
        if (Game.Cloud.Notice is not null)
        {
            // Clear of the settings button, which reaches a little below the bar.
            var (band, below) = logoBox.CutTop(0.35f).Remainder.CutTop(CloudNotice.Height, 0.15f);
            CloudNotice.Add(this, Game, band.Center, MathF.Min(band.Width - 0.4f, 9f), l.Width - 1f);
            logoBox = below;
        }

        var logoBottom = BuildLogo(logoBox, row, logoArt, isShort);
        BuildTopBar(topBar);
        // A low window has no room for the daily challenge's own band: it joins the gift and the shop in their row.
        BuildRow(row, withDaily: isShort);
        if (!isShort)
        {
            BuildDaily(daily, w);
        }
        if (logoArt == null && !isShort)
        {
            BuildDecoration(logoBottom, upperCard.Top, row.Top);
        }

        BuildCard(GameMode.Mahjong, "Mahjong Kesti", Loc.T("Elimina parejas de fichas libres"),
            new Color(0.36f, 0.78f, 0.62f, 1f), upperCard.Center, w, e);
        BuildCard(GameMode.TripleMatch, "Triple Drellin", Loc.T("Reúne tríos en la bandeja"),
            new Color(0.97f, 0.52f, 0.58f, 1f), lowerCard.Center, w, e);
        _continue = ContinueCard.OpenIfKept(this);
    }

    // Returns the tagline's height on screen, from where the decoration between logo and cards is measured.
    private float BuildLogo(Box block, Box row, Sprite? logoArt, bool isShort)
    {
        var tagline = Loc.T("Puzles de fichas, sin prisas");
        var taglineWidth = block.Width - 1f;
        if (logoArt == null)
        {
            // The two-line text logo and the tagline fill the space between the top bar and the gift and shop
            // row, scaled down where that space is shorter than the logo's natural 4.7 units.
            var top = block.Top;
            // The tagline's lower half and a few pixels stay above the row under the block.
            var k = Math.Clamp(MathF.Min(block.Height / 4.7f, (block.Height - 0.45f) / 4.45f), 0.4f, 1f);
            Ui.Text(Root, GameTitle.FirstLine, 1.85f * k, new Color(1f, 0.93f, 0.55f, 1f), new Vector2(0f, top - 0.9f * k),
                Layer.Logo, outline: Outline);
            Ui.Text(Root, GameTitle.SecondLine, 1.85f * k, Color.White, new Vector2(0f, top - 3f * k), Layer.Logo, outline: Outline);
            Ui.Text(Root, tagline, 0.48f * MathF.Max(k, 0.85f), Color.White.WithAlpha(0.95f),
                new Vector2(0f, top - 4.45f * k), Layer.Logo, maxWidth: taglineWidth);
            return top - 4.45f * k;
        }

        // The picture logo centred over the tagline in the room between the top bar and the row.
        var baseY = row.Top + 0.55f;
        var free = block.Top - 0.55f - baseY;
        var m = Math.Clamp(free - 1.1f, 1.6f, isShort ? 3.2f : 4.3f);
        var b = baseY + MathF.Max(0f, (free - m - 0.8f) / 2f);
        var logo = Ui.IconFit(Root, logoArt, new Vector2(0f, b + 0.8f + m / 2f), m, Color.White, Layer.Logo);
        var size = logoArt.Size;
        if (size.X > size.Y && size.Y > 0f)
        {
            // Fitted by its larger side: a wide logo is sized by its height instead.
            logo.SceneObject.SetUniformScale(m / size.Y);
        }

        var drift = logo.SceneObject.AddComponent<Drift>();
        drift.Amplitude = new Vector3(0f, 0.08f, 0f);
        drift.Speed = 1.1f;
        Ui.Text(Root, tagline, 0.48f, Color.White.WithAlpha(0.97f), new Vector2(0f, b + 0.35f), Layer.Logo,
            maxWidth: taglineWidth);
        return b;
    }

    // The level badge and its bar at the left, the coins in the middle, the settings at the right.
    private void BuildTopBar(Box bar)
    {
        var (badge, rest) = bar.CutLeft(1.9f);
        var (gear, middle) = rest.CutRight(2.4f);
        EcoUi.LevelBar(Root, badge.Center, Game.Economy.Level, 1.5f, Layer.Content);
        EcoUi.CoinPill(Root, middle.Place(new Vector2(3.9f, 1.15f), Anchor.Right, new Vector2(-0.4f, 0f)).Center,
            Game.Economy.Coins, 3.9f, Layer.Content);
        AddButton(Ui.IconButton(Root, ProceduralArt.Gear(), Loc.T("Ajustes"), gear.Center,
            new Vector2(1.85f, 1.55f), Palette.Panel, Palette.Ink, 0.34f, () => Game.Push(new SettingsScreen(Game)), art: "gear"));
    }

    private void BuildRow(Box row, bool withDaily)
    {
        // Three buttons keep a margin from the window's edges on the narrowest windows too; on a wide window they
        // may leave the column, as wide as the daily challenge's caption needs at the window's glyph floor.
        var room = MathF.Max(row.Width, MathF.Min(Game.Layout.Width - 1f, 13f));
        var caption = Ui.LineWidth(Root.Context, Loc.T("Reto diario"), 0.48f) + 0.45f;
        var width = withDaily ? MathF.Min(MathF.Max(ThreeButtonWidth, caption), (room - 0.5f - 0.8f) / 3f) : RowButtonSize.X;
        row = row.Outset(new Edges((room - row.Width) / 2f, 0f, (room - row.Width) / 2f, 0f));
        var cells = withDaily
            ? Stack.Row(row, 0.25f, Justify.Center, width, width, width)
            : Stack.Row(row, 0.3f, Justify.Center, width, width);
        var gift = RowButton(Loc.T("Regalo"), cells[0].Center, EcoUi.GiftSprite(Art), 0.95f, () => Game.Push(new DailyScreen(Game, null)), width);
        RowButton(Loc.T("Tienda"), cells[1].Center, EcoUi.CoinSprite(Art), 0.9f, () => Game.Push(new ShopScreen(Game, null)), width);
        if (withDaily)
        {
            var b = AddButton(Ui.Button(Root, Loc.T("Reto diario"), cells[2].Center, new Vector2(width, RowButtonSize.Y),
                DailyColour, Palette.Ink, 0.48f, () => Game.Push(new DailyChallengeScreen(Game))));
            if (b.Label != null)
            {
                Ui.FitLabel(b.Label, width - 0.4f);
            }
        }

        // The gift button also tells of gifts from the team waiting in the inbox.
        if (Game.Economy.CanClaimDaily(EconomyService.DayNumber(Game.Clock.Now)) || Game.Cloud.InboxCount > 0)
        {
            var dot = Ui.Disc(gift.Go, new Vector2(width / 2f - 0.2f, 0.52f), 0.5f, new Color(1f, 0.3f, 0.3f, 1f), gift.Order + 6, "Dot");
            var pulse = dot.SceneObject.AddComponent<Pulse>();
            pulse.Amount = 0.18f;
            pulse.Speed = 4f;
        }
    }

    // The day's two shared boards: how many are played and the streak, opening the daily challenge.
    private void BuildDaily(Box band, float width)
    {
        var today = Quillmere.Daily.DailyChallenge.DayOf(Game.Clock.Now);
        var played = 0;
        foreach (var mode in new[] { GameMode.Mahjong, GameMode.TripleMatch })
        {
            if (Game.Daily.PlayOf(Quillmere.Daily.DailyChallenge.BoardId(today, mode)) is not null)
                played++;
        }

        var b = AddButton(Ui.Button(Root, Loc.T("Reto diario"), band.Center, new Vector2(width, band.Height),
            DailyColour, Palette.Ink, 0.5f, () => Game.Push(new DailyChallengeScreen(Game)), CardOrder));
        if (b.Label != null)
        {
            b.Label.SceneObject.LocalPosition = new Vector3(-width / 4f + 0.2f, b.LipShift, 0f);
            Ui.FitLabel(b.Label, width / 2f - 0.6f);
        }

        var info = Loc.F("Hoy {0}/2", played) + "  ·  " + Loc.N(Game.Daily.StreakOn(today), "Racha: {0} día", "Racha: {0} días");
        Ui.Text(b.Go, info, 0.4f, Palette.Ink, new Vector2(width / 4f, b.LipShift), b.Order + 4, maxWidth: width / 2f - 0.4f);
    }

    private UiButton RowButton(string label, Vector2 center, Sprite icon, float iconSize, Action onClick, float width)
    {
        var b = AddButton(Ui.Button(Root, label, center, new Vector2(width, RowButtonSize.Y), Palette.Panel, Palette.Ink, 0.48f, onClick));
        var narrower = RowButtonSize.X - width;
        if (b.Label != null)
        {
            b.Label.SceneObject.LocalPosition += new Vector3(0.45f, 0f, 0f);
            Ui.FitLabel(b.Label, 1.9f - narrower);
        }

        Ui.IconFit(b.Go, icon, new Vector2(-1.1f + narrower / 2f, b.LipShift), iconSize, Color.White, b.Order + 4);
        return b;
    }

    // Sample tiles floating between the text logo and the upper card when more than 2.9 units separate them.
    // They sit in the middle of the space above the gift and shop row, shrunk where needed, so they never
    // cover the row.
    private void BuildDecoration(float logoY, float cardTop, float rowTop)
    {
        if (logoY - cardTop <= 2.9f)
        {
            return;
        }

        // A tile reaches 0.8 below its centre (with its shadow) and 0.6 above; odd ones sit 0.35 higher.
        var room = logoY - 0.3f - rowTop;
        var scale = MathF.Min(1.5f, (room - 0.8f) / 1.4f);
        if (scale < 0.8f)
        {
            return;
        }

        var mid = rowTop + 0.2f + 0.8f * scale;
        for (var k = 0; k < 5; k++)
        {
            var go = SampleTile(7 * k % 18, Layer.Decoration + k * 12);
            go.LocalPosition = new Vector3(1.8f * (k - 2), mid + (k % 2 == 1 ? 0.35f : 0f), 0f);
            go.LocalRotationZ = 6f * (k - 2);
            go.SetUniformScale(scale);
            var drift = go.AddComponent<Drift>();
            drift.Amplitude = new Vector3(0.05f, 0.18f, 0f);
            drift.Speed = 0.9f;
            drift.RotationDegrees = 3f;
            drift.Phase = 1.3f * k;
        }
    }

    // A tile of the board's own look, standing still for decoration.
    private SceneObject SampleTile(int type, int order)
    {
        var view = TileView.Create(Root, new TilePlacement(100 + type, type, 0, 0, 0), Tweens, Art);
        view.SetOrder(order);
        return view.Go;
    }

    private void BuildCard(GameMode mode, string title, string subtitle, Color color, Vector2 center, float w, float h)
    {
        var progress = Game.Progress;
        var next = progress.NextLevel((int)mode);
        var page = next / LevelSelectScreen.LevelsPerPage;
        var info = Loc.F("Nivel {0}", next + 1) + "  ·  " + Palette.WorldName(LevelCurve.WorldOf(next));
        var stars = progress.TotalStars((int)mode).ToString(CultureInfo.InvariantCulture);
        void Open() => Game.Push(new LevelSelectScreen(Game, mode, page));

        var art = Art.ModeCard(mode);
        if (art != null)
        {
            var u = h / 3.78f;
            var size = art.Size;
            var scale = size.X > 0f ? w / size.X : 1f;
            var card = new SceneObject("Card_" + title, Root) { LocalPosition = new Vector3(center, 0f) };
            Ui.Icon(card, art, new Vector2(0.04f, -0.18f), scale, Color.Black.WithAlpha(0.32f), CardOrder).SceneObject.Name = "Shadow";
            Ui.Icon(card, art, Vector2.Zero, scale, Color.White, CardOrder + 1);
            Ui.Text(card, title, 0.78f * u, Color.White, new Vector2(0f, -0.98f * u), CardOrder + 5, outline: Outline,
                maxWidth: w - 1.2f);
            Ui.Pill(card, new Vector2(0f, -1.6f * u), new Vector2(w - 1f, 0.62f * u + 0.12f), Color.White.WithAlpha(0.55f), CardOrder + 3);
            Ui.Text(card, info, 0.38f * u + 0.02f, Palette.Ink, new Vector2(-0.45f, -1.6f * u), CardOrder + 5, maxWidth: w - 3.2f);
            var starArt = Art.StarFull();
            if (starArt != null)
            {
                Ui.Icon(card, starArt, new Vector2(w / 2f - 1.35f, -1.6f * u), 0.25f * u, Color.White, CardOrder + 5);
            }
            else
            {
                Ui.IconFit(card, ProceduralArt.Star(), new Vector2(w / 2f - 1.35f, -1.6f * u), 0.5f, Palette.Gold, CardOrder + 5);
            }

            Ui.Text(card, stars, 0.44f * u, Palette.Ink, new Vector2(w / 2f - 1.05f, -1.6f * u), CardOrder + 5, TextAnchor.MiddleLeft);
            AddButton(new UiButton { Go = card, Center = center, Size = new Vector2(w, h), OnClick = Open, Order = CardOrder });
            return;
        }

        var k = h / 3.3f;
        // Dark ink on the light card colours: white on mint or pink is too faint to read, more so under the pointer.
        var b = AddButton(Ui.Button(Root, title, center, new Vector2(w, h), color, Palette.Ink, 0.92f, Open, CardOrder));
        if (b.Label != null)
        {
            b.Label.SceneObject.LocalPosition = new Vector3(0f, 0.98f * k + b.LipShift, 0f);
        }

        var o = b.Order + 4;
        Ui.Text(b.Go, subtitle, 0.42f, Palette.Ink, new Vector2(0f, b.LipShift), o, maxWidth: w - 0.6f);
        var starText = Ui.Text(b.Go, stars, 0.5f, Palette.Ink, new Vector2(3.6f, -k + b.LipShift), o, TextAnchor.MiddleLeft);
        // Long totals would run past the card's edge: move the star, the number and the info line left together.
        var shift = MathF.Max(0f, 3.6f + Ui.Measure(starText) - (w / 2f - 0.3f));
        starText.SceneObject.LocalPosition -= new Vector3(shift, 0f, 0f);
        Ui.IconFit(b.Go, ProceduralArt.Star(), new Vector2(3f - shift, -k + b.LipShift), 0.62f, Palette.Gold, o);
        // Where the window's glyph floor makes the line wider than its usual 5.4, it takes the room from the card's
        // left edge to a little short of the star.
        var (infoX, infoWidth) = (-0.55f - shift, 5.4f);
        var room = 3f - shift - 0.31f - 0.15f - (-w / 2f + 0.35f);
        if (Ui.LineWidth(Root.Context, info, 0f) > infoWidth)
            (infoX, infoWidth) = (3f - shift - 0.46f - room / 2f, room);
        Ui.Text(b.Go, info, 0.42f, Palette.Ink, new Vector2(infoX, -k + b.LipShift), o, maxWidth: infoWidth);
    }
}
