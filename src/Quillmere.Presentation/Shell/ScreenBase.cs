using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Shell;

using Quillmere.Presentation.Ui;

/// <summary>
/// The base of every screen: one root object holding everything it draws, the buttons it hit-tests and the
/// keyboard focus. The controller calls <see cref="Build"/> once, then <see cref="Tick"/> every frame, and routes
/// input: the focused element first, then <see cref="OnKey"/> or <see cref="OnTap"/>, then <see cref="OnBack"/>.
/// </summary>
public abstract class ScreenBase
{
    private readonly List<UiButton> _buttons = [];
    private IFocusable? _focus;
    private bool _changingFocus;

    protected ScreenBase(IGame game)
    {
        Game = game;
        Root = new SceneObject(GetType().Name, game.Context);
    }

    /// <summary>The game as a screen sees it: navigation, stage, sound and the player's data.</summary>
    public IGame Game { get; }

    /// <summary>The game's tween runner.</summary>
    protected ITweens Tweens => Game.Tweens;

    /// <summary>The game's optional art.</summary>
    protected IArtLibrary Art => Game.Art;

    /// <summary>Everything the screen draws lives under this object, placed in screen-centred world units.</summary>
    public SceneObject Root { get; }

    public IReadOnlyList<UiButton> Buttons => _buttons;

    /// <summary>The buttons a tap may hit now; an overlay narrows this to its own.</summary>
    protected virtual IEnumerable<UiButton> ActiveButtons => _buttons;

    /// <summary>The buttons taps can reach now, for layout checks.</summary>
    public IEnumerable<UiButton> VisibleButtons => ActiveButtons;

    public abstract void Build();

    /// <summary>Back: by default to the screen below (see <see cref="INavigator.Pop"/>).</summary>
    public virtual void OnBack() => Game.Pop();

    /// <summary>A key the focused element (if any) refused; true when the screen used it. Escape left unused means back.</summary>
    public virtual bool OnKey(KeyPress key) => false;

    /// <summary>The element holding the keyboard focus, or null (one that let go by itself counts as none).</summary>
    public IFocusable? FocusOwner => _focus is { Focused: true } f ? f : null;

    /// <summary>
    /// Gives the focus to an element (null: to nobody). The old owner is told first, then the new one; a change
    /// asked for while an owner is being told (it gains or loses focus) is refused and returns false.
    /// </summary>
    public bool SetFocus(IFocusable? target)
    {
        if (_changingFocus)
        {
            return false;
        }

        var old = _focus;
        if (ReferenceEquals(old, target) && (target == null || target.Focused))
        {
            return true;
        }

        _changingFocus = true;
        try
        {
            _focus = null;
            old?.OnFocusChanged(false);
            _focus = target;
            target?.OnFocusChanged(true);
        }
        finally
        {
            _changingFocus = false;
        }

        return true;
    }

    public virtual void Tick()
    {
    }

    /// <summary>
    /// The window is being closed (or the player asked to quit): true lets it go; a screen with something to lose
    /// asks first and returns false, and a second close while it asks goes ahead.
    /// </summary>
    public virtual bool AllowClose() => true;

    /// <summary>
    /// The pointer rests at a world point (every frame, after the clicks); true when what lies under it reacts
    /// to a click, so the pointer shows a hand. Buttons are handled before this is asked.
    /// </summary>
    public virtual bool OnPointerOver(Vector2 world, bool held) => false;

    /// <summary>
    /// True after a key moved the keyboard focus, until the pointer moves: only then are focus rings drawn.
    /// </summary>
    public bool KeyboardActive { get; internal set; }

    /// <summary>The button the keyboard focus is on (Tab and the arrows move it, Enter or Space clicks it).</summary>
    public UiButton? KeyButton { get; internal set; }

    /// <summary>The button the pointer went down on; it clicks when the pointer comes up inside it.</summary>
    internal UiButton? Armed { get; set; }

    /// <summary>The button under the pointer, drawn lighter.</summary>
    internal UiButton? Hovered { get; set; }

    /// <summary>The enabled, shown buttons a tap could reach now, in list order.</summary>
    public IEnumerable<UiButton> ReachableButtons => ActiveButtons.Where(b => b.Enabled && b.Contains(b.WorldCenter));

    /// <summary>The modal card open over the screen now, or null; Enter answers its default button.</summary>
    public virtual OverlayCard? OpenCard => null;

    /// <summary>The card whose default button was last given the focus, so a card is focused once as it opens.</summary>
    internal OverlayCard? CardFocused { get; set; }

    /// <summary>The screen's keys for the list F1 opens, beyond the keys every screen shares.</summary>
    public virtual IReadOnlyList<(string Keys, string Meaning)> Keys => [];

    /// <summary>The list of keys while it is shown, else null.</summary>
    internal SceneObject? KeyHelpShown { get; set; }

    /// <summary>The list of keys is shown.</summary>
    public bool KeyHelpOpen => KeyHelpShown is { } k && SceneObject.IsAlive(k);

    /// <summary>A fresh copy of this screen for a new layout, or null when it must not be rebuilt.</summary>
    public virtual ScreenBase? Recreate() => null;

    /// <summary>
    /// What this screen shows of the cloud backup (its status, code, buttons, gifts), as one text; null for a
    /// screen that shows none (or none just now). While the screen is open a change of it rebuilds the screen
    /// through <see cref="Recreate"/>.
    /// </summary>
    public virtual string? CloudView => null;

    public virtual void OnTap(Vector2 world)
    {
        var hit = Ui.Hit(ActiveButtons, world);
        if (hit != null)
        {
            Click(hit);
        }
    }

    /// <summary>Press animation, the "button" sound, then the button's action.</summary>
    public void Click(UiButton button)
    {
        button.Press();
        Game.Sfx("button", 1f, 1f);
        button.OnClick?.Invoke();
    }

    public UiButton AddButton(UiButton button)
    {
        _buttons.Add(button);
        return button;
    }

    public void Dispose() => Util.Destroy(Root);
}
