using Quillmere.Engine;

namespace Quillmere.Presentation.Shell;

/// <summary>What a key press asks the game to do, whatever key the map binds to it.</summary>
public enum KeyAction
{
    None,

    /// <summary>Closes a card, drops a selection or goes back a screen.</summary>
    Back,
    ToggleFullscreen,
    Quit,

    /// <summary>Moves the keyboard focus to the next button (reading order).</summary>
    NextFocus,
    PreviousFocus,
    MoveLeft,
    MoveRight,
    MoveUp,
    MoveDown,

    /// <summary>Presses the focused button, or takes the tile under the board's ring.</summary>
    Activate,

    /// <summary>Like <see cref="Activate"/>; an open card without a focused button takes it as its default answer.</summary>
    Confirm,

    /// <summary>Shows the list of the screen's keys.</summary>
    KeyHelp,
    Restart,
    Undo,
    Hint,
    Magnet,
    Shuffle,
    Defuse,
    Layers,
}

/// <summary>A key with the modifiers it needs; null modifiers match the key with any modifiers held.</summary>
public readonly record struct KeyBinding(Key Key, KeyModifiers? Modifiers = KeyModifiers.None);

/// <summary>
/// The game's key bindings, as named actions in one map. A press finds its action by its exact modifiers first,
/// then without Shift, then among the bindings that take any modifiers: so Shift+Tab can mean something of its
/// own while Shift+H is still the hint, and F11 toggles fullscreen whatever is held.
/// </summary>
public sealed class KeyMap
{
    private readonly Dictionary<(Key, KeyModifiers), KeyAction> _exact = [];
    private readonly Dictionary<Key, KeyAction> _any = [];

    public KeyMap(IEnumerable<(KeyBinding Binding, KeyAction Action)> bindings)
    {
        foreach (var (binding, action) in bindings)
        {
            if (binding.Modifiers is { } modifiers)
                _exact[(binding.Key, modifiers)] = action;
            else
                _any[binding.Key] = action;
        }
    }

    /// <summary>The desktop's keys.</summary>
    public static KeyMap Default { get; } = new(
    [
        (new KeyBinding(Key.Escape, null), KeyAction.Back),
        (new KeyBinding(Key.F11, null), KeyAction.ToggleFullscreen),
        (new KeyBinding(Key.Enter, KeyModifiers.Alt), KeyAction.ToggleFullscreen),
        (new KeyBinding(Key.Q, KeyModifiers.Control), KeyAction.Quit),
        (new KeyBinding(Key.Tab, null), KeyAction.NextFocus),
        (new KeyBinding(Key.Tab, KeyModifiers.Shift), KeyAction.PreviousFocus),
        (new KeyBinding(Key.Left, null), KeyAction.MoveLeft),
        (new KeyBinding(Key.Right, null), KeyAction.MoveRight),
        (new KeyBinding(Key.Up, null), KeyAction.MoveUp),
        (new KeyBinding(Key.Down, null), KeyAction.MoveDown),
        (new KeyBinding(Key.Enter, null), KeyAction.Confirm),
        (new KeyBinding(Key.Space, null), KeyAction.Activate),
        (new KeyBinding(Key.Z, KeyModifiers.Control), KeyAction.Undo),
        (new KeyBinding(Key.H), KeyAction.Hint),
        (new KeyBinding(Key.M), KeyAction.Magnet),
        (new KeyBinding(Key.S), KeyAction.Shuffle),
        (new KeyBinding(Key.D), KeyAction.Defuse),
        (new KeyBinding(Key.L), KeyAction.Layers),
        (new KeyBinding(Key.R), KeyAction.Restart),
        (new KeyBinding(Key.F1, null), KeyAction.KeyHelp),
    ]);

    /// <summary>The action a press asks for, or <see cref="KeyAction.None"/>.</summary>
    public KeyAction ActionOf(KeyPress press)
    {
        if (_exact.TryGetValue((press.Key, press.Modifiers), out var action))
            return action;
        if (press.Shift && _exact.TryGetValue((press.Key, press.Modifiers & ~KeyModifiers.Shift), out action))
            return action;
        return _any.TryGetValue(press.Key, out action) ? action : KeyAction.None;
    }
}
