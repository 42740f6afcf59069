using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Presentation.Shell;

using Quillmere.Presentation.Ui;

/// <summary>
/// The base of every screen: one root object holding everything it draws, and the buttons it hit-tests.
/// The controller calls <see cref="Build"/> once, then <see cref="Tick"/> every frame, <see cref="OnBack"/> on the
/// back key and <see cref="OnTap"/> on a pointer press.
/// </summary>
public abstract class ScreenBase
{
    private readonly List<UiButton> _buttons = [];

    protected ScreenBase(GameController game)
    {
        Game = game;
        Root = new SceneObject(GetType().Name, game.Context);
    }

    public GameController Game { get; }

    /// <summary>Everything the screen draws lives under this object, placed in screen-centred world units.</summary>
    public SceneObject Root { get; }

    public IReadOnlyList<UiButton> Buttons => _buttons;

    /// <summary>The buttons a tap may hit now; an overlay narrows this to its own.</summary>
    protected virtual IEnumerable<UiButton> ActiveButtons => _buttons;

    /// <summary>The buttons taps can reach now, for layout checks.</summary>
    public IEnumerable<UiButton> VisibleButtons => ActiveButtons;

    public abstract void Build();

    public virtual void OnBack()
    {
    }

    public virtual void Tick()
    {
    }

    /// <summary>A fresh copy of this screen for a new layout, or null when it must not be rebuilt.</summary>
    public virtual ScreenBase? Recreate() => null;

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
