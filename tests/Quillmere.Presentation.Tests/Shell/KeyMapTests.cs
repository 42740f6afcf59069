/*
 * Checks the key map by itself and then inside a booted game. The theory asks KeyMap.Default for
 * the action of a single press with its modifiers. The fact boots with a map of its own and
 * presses keys through the host, which shows that the router consults the map in BootSettings and
 * not fixed keys.
 */
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Tests.Shell;

/// <summary>Keys as named actions: what the desktop's map makes of a press, and that the router goes by the map.</summary>
public sealed class KeyMapTests
{
    /// <summary>
    /// The cases pin down which modifiers matter. Shift turns Tab into PreviousFocus but leaves Z
    /// with Control as Undo, Control is required for Q and Z but cancels H, and Alt changes Enter
    /// from Confirm to ToggleFullscreen.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, KeyModifiers.None, KeyAction.Back)]
    [InlineData(Key.Escape, KeyModifiers.Shift | KeyModifiers.Control, KeyAction.Back)]
    [InlineData(Key.F11, KeyModifiers.Control, KeyAction.ToggleFullscreen)]
    [InlineData(Key.Enter, KeyModifiers.Alt, KeyAction.ToggleFullscreen)]
    [InlineData(Key.Enter, KeyModifiers.Alt | KeyModifiers.Shift, KeyAction.ToggleFullscreen)]
    [InlineData(Key.Enter, KeyModifiers.None, KeyAction.Confirm)]
    [InlineData(Key.Space, KeyModifiers.Shift, KeyAction.Activate)]
    [InlineData(Key.Q, KeyModifiers.Control, KeyAction.Quit)]
    [InlineData(Key.Q, KeyModifiers.None, KeyAction.None)]
    [InlineData(Key.Tab, KeyModifiers.None, KeyAction.NextFocus)]
    [InlineData(Key.Tab, KeyModifiers.Shift, KeyAction.PreviousFocus)]
    [InlineData(Key.Tab, KeyModifiers.Control, KeyAction.NextFocus)]
    [InlineData(Key.Up, KeyModifiers.Shift, KeyAction.MoveUp)]
    [InlineData(Key.Z, KeyModifiers.Control, KeyAction.Undo)]
    [InlineData(Key.Z, KeyModifiers.Control | KeyModifiers.Shift, KeyAction.Undo)]
    [InlineData(Key.Z, KeyModifiers.None, KeyAction.None)]
    [InlineData(Key.H, KeyModifiers.Shift, KeyAction.Hint)]
    [InlineData(Key.H, KeyModifiers.Control, KeyAction.None)]
    [InlineData(Key.L, KeyModifiers.None, KeyAction.Layers)]
    [InlineData(Key.R, KeyModifiers.Shift, KeyAction.Restart)]
    [InlineData(Key.F1, KeyModifiers.None, KeyAction.KeyHelp)]
    public void TheDesktopMapTurnsPressesIntoActions(Key key, KeyModifiers modifiers, KeyAction action) =>
        Assert.Equal(action, KeyMap.Default.ActionOf(new KeyPress(key, modifiers)));

    [Fact]
    public void TheRouterGoesByTheBootsMap()
    {
        // Back moved from Escape to Backspace: Escape now does nothing, Backspace goes back.
        var keys = new KeyMap([(new KeyBinding(Key.Backspace), KeyAction.Back), (new KeyBinding(Key.Tab), KeyAction.NextFocus)]);
        // Boots by hand, since GameHarness offers no way to pass Keys.
        using var host = new HeadlessHost();
        var game = GameBoot.Start(host.Context, new BootSettings { Store = new MemorySaveStore(), Keys = keys });
        // Pushed over the menu, so that a working back has a screen to return to and a dead key
        // visibly leaves the shop in place.
        game.Push(new ShopScreen(game, null));
        host.Step();

        host.PressKey(Key.Escape);
        Assert.IsType<ShopScreen>(game.Current);
        host.PressKey(Key.Backspace);
        Assert.IsType<MenuScreen>(game.Current);
        Assert.Same(keys, game.KeyMap);
    }
}
