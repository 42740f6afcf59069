/*
 * Exercises the controller's Push, Pop and Replace and the back key on a booted game whose bottom
 * screen is the menu. The tests hold on to earlier screen objects and look at their Root to tell
 * hidden, destroyed and rebuilt screens apart. The theory opens a chain of screens and then walks
 * back, checking the type shown after each press.
 */
using Quillmere.Levels;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Tests.Shell;

/// <summary>The screens as a stack: what a push keeps below, what a pop shows again, and where back leads.</summary>
public sealed class ScreenStackTests
{
    [Fact]
    public void APushedScreenHidesTheOneBelowAndPoppingRebuildsItAfreshWithWhatChanged()
    {
        using var h = new GameHarness();
        var menu = h.Screen<MenuScreen>();
        h.Game.Push(new ShopScreen(h.Game, null));

        Assert.False(menu.Root.ActiveSelf);
        Assert.False(menu.Root.IsDestroyed);
        // Changed while the menu is hidden. Merely showing the old menu again would keep the old
        // amount, so finding 4321 proves the rebuild.
        h.Data.Coins = 4321;
        Assert.True(h.Game.Pop());
        h.Host.Step();

        var again = h.Screen<MenuScreen>();
        Assert.NotSame(menu, again);
        Assert.True(menu.Root.IsDestroyed);
        Assert.True(again.Root.ActiveSelf);
        // The amount may be drawn plain or with a dot between the thousands.
        Assert.Contains(h.Texts(), t => t.Contains("4321", StringComparison.Ordinal) || t.Contains("4.321", StringComparison.Ordinal));

        // The last screen cannot be popped: Pop returns false and the same object stays.
        Assert.False(h.Game.Pop());
        Assert.Same(again, h.Game.Current);
    }

    [Fact]
    public void AReplacedScreenIsDestroyedAndTheOneBelowStays()
    {
        using var h = new GameHarness();
        var menu = h.Screen<MenuScreen>();
        h.Game.Push(new LevelSelectScreen(h.Game, GameMode.Mahjong, 0));
        var first = h.Screen<LevelSelectScreen>();
        h.Game.Replace(new LevelSelectScreen(h.Game, GameMode.Mahjong, 1));
        h.Host.Step();

        Assert.True(first.Root.IsDestroyed);
        Assert.False(menu.Root.IsDestroyed);
        h.Host.PressBack();
        // Screen asserts the type itself, so the call is the check.
        h.Screen<MenuScreen>();
    }

    // Each opening mirrors the screen's own button; back then walks the same way as it always has.
    public static TheoryData<string, Type[]> Openings => new()
    {
        { "inbox from the daily gift", [typeof(AccountScreen), typeof(SettingsScreen), typeof(MenuScreen)] },
        { "ticket from recovery", [typeof(AccountScreen), typeof(SettingsScreen), typeof(MenuScreen)] },
        { "map page two", [typeof(MenuScreen)] },
    };

    /// <summary>
    /// The string picks the case of the switch, and the array lists the screen expected after each
    /// successive back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openings))]
    public void BackLeadsWhereItAlwaysLed(string opening, Type[] backs)
    {
        using var h = new GameHarness();
        var g = h.Game;
        switch (opening)
        {
            // The inbox takes the gift's place over the menu. Account and settings were never
            // opened here, yet back passes through both, so the route is not just the stack of
            // opened screens.
            case "inbox from the daily gift":
                g.Push(new DailyScreen(g, null));
                g.Replace(new InboxScreen(g, null));
                break;
            // Each Replace drops the screen before it, so recovery is not on the way back, which
            // starts at the account.
            case "ticket from recovery":
                g.Push(new SettingsScreen(g));
                g.Replace(new AccountScreen(g, null));
                g.Replace(new RecoverScreen(g));
                g.Replace(new TicketScreen(g, null));
                break;
            // Page two replaces page one, so a single back reaches the menu.
            default:
                g.Push(new LevelSelectScreen(g, GameMode.Mahjong, 0));
                g.Replace(new LevelSelectScreen(g, GameMode.Mahjong, 1));
                break;
        }

        h.Host.Step();
        foreach (var expected in backs)
        {
            h.Host.PressBack();
            h.Host.Step();
            Assert.IsType(expected, g.Current);
        }
    }
}
