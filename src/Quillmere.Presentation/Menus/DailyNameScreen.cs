/*
 * Lets the player pick a leaderboard name by stepping through two lists, or go without one. An
 * instance never changes its two indices: each arrow replaces the screen with a new one holding
 * the neighbouring index, and Build draws the name from them. The pick lives only in the screen
 * until Choose stores it, starts a send in the background and closes the screen; going back drops
 * it.
 */
using System.Numerics;
using Quillmere.Core;
using Quillmere.Daily;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// The leaderboard name: an animal and an adjective from fixed lists, so nobody's free text is ever shown to
/// others; or the anonymous "Jugador" and a number.
/// </summary>
public sealed class DailyNameScreen : ScreenBase
{
    private readonly int _animal;
    private readonly int _adjective;

    /// <summary>
    /// A negative stored index, such as the -1 that Choose passes for no name, becomes 0, so the
    /// choosers open on the first entry instead of indexing outside the lists.
    /// </summary>
    public DailyNameScreen(IGame game)
        : this(game, Math.Max(0, game.Daily.State.NameAnimal), Math.Max(0, game.Daily.State.NameAdjective))
    {
    }

    private DailyNameScreen(IGame game, int animal, int adjective)
        : base(game)
    {
        _animal = animal;
        _adjective = adjective;
    }

    /// <summary>
    /// Carries the unsaved indices over; the public constructor would go back to the stored name.
    /// </summary>
    public override ScreenBase Recreate() => new DailyNameScreen(Game, _animal, _adjective);

    /// <summary>The name as it would be saved, for tests.</summary>
    public string Preview => PlayerNames.Picked(_animal, _adjective);

    public override void Build()
    {
        var l = Game.Layout;
        Game.SetBackground(0, false, true, false);
        var page = ServiceUi.PageOf(l);
        ServiceUi.TitleBlock(this, page.Title, 3, 6.4f, Loc.T("Tu nombre"), 1.0f, 3.4f);
        Ui.TextIn(Root, Loc.T("Así te verán los demás en la clasificación"), page.Purse, 0.4f, Color.White, Layer.Header,
            Anchor.Center, FontStyle.Normal, outline: ServiceUi.Outline);

        // The spacer takes index 3, so the two buttons that end the choice use rows 4 and 5.
        var rows = Stack.Column(page.Body.Inset(0.4f, 0f), 0.35f, Justify.Start, 1.6f, 1.3f, 1.3f, Length.Spacer(), 1.3f, 1.2f);
        Ui.TextIn(Root, Preview, rows[0], 0.8f, new Color(1f, 0.9f, 0.45f, 1f), Layer.Title, outline: ServiceUi.Outline);
        Chooser(rows[1], PlayerNames.Animals.Count, _animal, i => new DailyNameScreen(Game, i, _adjective),
            Loc.IsEnglish ? PlayerNames.Animals[_animal].En : PlayerNames.Animals[_animal].Es);
        Chooser(rows[2], PlayerNames.Adjectives.Count, _adjective, i => new DailyNameScreen(Game, _animal, i),
            Loc.IsEnglish ? PlayerNames.Adjectives[_adjective].En : PlayerNames.Adjectives[_adjective].Es);
        AddButton(Ui.Button(Root, Loc.T("Guardar"), rows[4].Center, new Vector2(MathF.Min(6.6f, rows[4].Width), rows[4].Height),
            Palette.Gold, Palette.Ink, 0.5f, () => Choose(_animal, _adjective), Layer.Content));
        AddButton(Ui.Button(Root, Loc.T("Sin nombre (anónimo)"), rows[5].Center, new Vector2(MathF.Min(6.6f, rows[5].Width), rows[5].Height),
            Palette.Panel, Palette.Ink, 0.42f, () => Choose(-1, -1), Layer.Content));
        ServiceUi.BackControl(this, Loc.T("Volver"), () => Game.Pop());
    }

    private void Chooser(Box row, int count, int index, Func<int, ScreenBase> at, string label)
    {
        var cells = Stack.Row(row, 0.25f, Justify.Center, 1.3f, Length.Fill(1f, 3f, 5.4f), 1.3f);
        // Adding count - 1 instead of subtracting 1 keeps the remainder from going negative: with
        // 5 entries, index 0 gives 4 % 5 = 4, the last one.
        AddButton(Ui.Button(Root, "<", cells[0].Center, new Vector2(1.3f, row.Height), Palette.Panel, Palette.Ink, 0.5f,
            () => Game.Replace(at((index + count - 1) % count)), Layer.Content));
        Ui.SkinPanel(Root, "hud", cells[1].Center, cells[1].Size, new Color(0.05f, 0.07f, 0.16f, 0.7f), Layer.Content - 10, "Choice");
        Ui.TextIn(Root, label, cells[1].Inset(0.2f, 0f), 0.5f, Color.White, Layer.Content);
        AddButton(Ui.Button(Root, ">", cells[2].Center, new Vector2(1.3f, row.Height), Palette.Panel, Palette.Ink, 0.5f,
            () => Game.Replace(at((index + 1) % count)), Layer.Content));
    }

    /// <summary>
    /// The name is recorded before the send starts. The send's task is discarded, so the screen
    /// closes without waiting for it.
    /// </summary>
    private void Choose(int animal, int adjective)
    {
        Game.Daily.PickName(animal, adjective);
        _ = Game.Context.Tasks.Run(() => Game.DailyUplink.SendPending());
        Game.Pop();
    }
}
