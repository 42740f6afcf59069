using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Presentation.Shell;

using Quillmere.Presentation.Ui;

/// <summary>
/// Hands one frame's input to the current screen, in this order: key presses, the back key, the pointer's
/// presses and releases, then where the pointer rests. Keys mean what the game's <see cref="KeyMap"/> binds them
/// to. A key goes to the screen's focused element first, then to the screen (<c>OnKey</c>), then moves the keyboard
/// focus among the buttons (next, previous, the moves) or clicks the focused one (activate); a back nobody used, like
/// the device's back key, goes back (which first just takes the focus away). A press on a button only arms it: the button clicks when the pointer comes up inside it, so dragging
/// off cancels; a press anywhere else is a tap at once. The screen is looked up again for every event, so an
/// event after a screen change reaches the new one.
/// </summary>
internal static class InputRouter
{
    public static void Route(InputState input, Func<ScreenBase?> current, Camera? camera, KeyMap keys)
    {
        if (current() is { } first)
        {
            FocusOpenedCard(first);
            if (first.FocusOwner == null && input.TypedText.Contains('?', StringComparison.Ordinal) && !first.KeyHelpOpen)
            {
                // '?' comes as typed text: where it sits differs from one keyboard to another.
                OpenKeyHelp(first);
                return;
            }
        }

        foreach (var key in input.Keys)
        {
            if (current() is not { } screen)
            {
                return;
            }

            if (screen.KeyHelpOpen)
            {
                // The list is a reminder: the key that closes it does nothing else.
                CloseKeyHelp(screen);
                continue;
            }

            var action = keys.ActionOf(key);
            if (WindowKey(screen, key, action))
            {
                continue;
            }

            if (screen.FocusOwner?.OnKey(key) == true || screen.OnKey(key) || ButtonKey(screen, key, action))
            {
                continue;
            }

            if (action == KeyAction.Back && !key.Repeat)
            {
                Back(screen);
            }
        }

        if (input.BackPressed && current() is { } backScreen)
        {
            Back(backScreen);
        }

        if (camera == null)
        {
            return;
        }

        foreach (var e in input.PointerEvents)
        {
            if (current() is not { } screen)
            {
                break;
            }

            if (screen.KeyHelpOpen)
            {
                if (e.Action == PointerAction.Down)
                {
                    CloseKeyHelp(screen);
                }

                continue;
            }

            var world = camera.ScreenToWorld(e.Position);
            if (e.Action == PointerAction.Down)
            {
                Press(screen, world);
            }
            else
            {
                Release(screen, world);
            }
        }

        if (current() is { } now)
        {
            if (input.PointerMoved)
            {
                now.KeyboardActive = false;
            }

            FocusOpenedCard(now);
            input.Cursor = !now.KeyHelpOpen && Rest(now, camera.ScreenToWorld(input.PointerPosition), input.PointerHeld) ? PointerCursor.Hand : PointerCursor.Arrow;
            ShowKeyRing(now);
        }
    }

    /// <summary>Actions that belong to the window, whatever the screen: fullscreen and quitting.</summary>
    private static bool WindowKey(ScreenBase screen, KeyPress key, KeyAction action)
    {
        if (key.Repeat)
        {
            return false;
        }

        if (action == KeyAction.ToggleFullscreen)
        {
            var platform = screen.Game.Context.Platform;
            platform.Fullscreen = !platform.Fullscreen;
            return true;
        }

        if (action == KeyAction.KeyHelp)
        {
            OpenKeyHelp(screen);
            return true;
        }

        if (action == KeyAction.Quit)
        {
            if (screen.AllowClose())
            {
                screen.Game.Quit();
            }

            return true;
        }

        return false;
    }

    /// <summary>Next, previous and the moves take the keyboard focus among the reachable buttons; activate clicks the focused one.</summary>
    private static bool ButtonKey(ScreenBase screen, KeyPress key, KeyAction action)
    {
        var buttons = screen.ReachableButtons.ToList();
        if (buttons.Count == 0)
        {
            return false;
        }

        var focused = screen.KeyButton is { } kb && buttons.Contains(kb) ? kb : null;
        switch (action)
        {
            case KeyAction.Activate or KeyAction.Confirm:
                if (focused == null || !screen.KeyboardActive)
                {
                    // A card answers Enter with its default button even once the pointer hid the ring.
                    if (action == KeyAction.Confirm && !key.Repeat && screen.OpenCard?.Default is { } answer && buttons.Contains(answer))
                    {
                        screen.Click(answer);
                        return true;
                    }

                    return false;
                }

                screen.Click(focused);
                return true;
            case KeyAction.NextFocus or KeyAction.PreviousFocus:
                if (focused == null || !screen.KeyboardActive)
                {
                    Focus(screen, focused ?? ReadingOrder(buttons)[0]);
                    return true;
                }

                var order = ReadingOrder(buttons);
                var i = order.IndexOf(focused);
                Focus(screen, order[(i + (action == KeyAction.PreviousFocus ? order.Count - 1 : 1)) % order.Count]);
                return true;
            case KeyAction.MoveLeft or KeyAction.MoveRight or KeyAction.MoveUp or KeyAction.MoveDown:
                if (focused == null || !screen.KeyboardActive)
                {
                    Focus(screen, focused ?? ReadingOrder(buttons)[0]);
                    return true;
                }

                var next = Spatial.Nearest(focused.WorldCenter, buttons.Where(b => b != focused), b => b.WorldCenter, Spatial.Direction(action));
                Focus(screen, next ?? focused);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A card that has just opened takes the keyboard focus onto its default button, ring shown.</summary>
    private static void FocusOpenedCard(ScreenBase screen)
    {
        var card = screen.OpenCard is { IsOpen: true } open ? open : null;
        if (ReferenceEquals(card, screen.CardFocused))
        {
            return;
        }

        screen.CardFocused = card;
        if (card?.Default is { } answer && screen.ReachableButtons.Contains(answer))
        {
            Focus(screen, answer);
        }
    }

    private static void OpenKeyHelp(ScreenBase screen)
    {
        CloseKeyHelp(screen);
        screen.KeyHelpShown = KeyHelp.Open(screen.Root, screen.Game.Layout, [.. screen.Keys, .. KeyHelp.Common]);
    }

    private static void CloseKeyHelp(ScreenBase screen)
    {
        if (screen.KeyHelpShown is { } shown)
        {
            Util.Destroy(shown);
            screen.KeyHelpShown = null;
        }
    }

    private static List<UiButton> ReadingOrder(List<UiButton> buttons) =>
        [.. buttons.OrderByDescending(b => MathF.Round(b.WorldCenter.Y * 4f)).ThenBy(b => b.WorldCenter.X)];

    private static void Focus(ScreenBase screen, UiButton button)
    {
        screen.KeyboardActive = true;
        if (screen.KeyButton != null && screen.KeyButton != button)
        {
            screen.KeyButton.SetKeyFocused(false);
        }

        screen.KeyButton = button;
    }

    private static void ShowKeyRing(ScreenBase screen)
    {
        if (screen.KeyButton is not { } b)
        {
            return;
        }

        var show = screen.KeyboardActive && screen.ReachableButtons.Contains(b);
        if (show != b.KeyFocused)
        {
            b.SetKeyFocused(show);
        }
    }

    private static void Back(ScreenBase screen)
    {
        if (screen.FocusOwner != null)
        {
            screen.SetFocus(null);
            return;
        }

        screen.OnBack();
    }

    /// <summary>
    /// A press: the focused element's first; on a button it only arms the button (it clicks on release);
    /// anywhere else it is a tap at once (a tile is picked as the pointer goes down).
    /// </summary>
    private static void Press(ScreenBase screen, Vector2 world)
    {
        if (screen.FocusOwner is { } focused && focused.OnTap(world))
        {
            return;
        }

        var hit = Ui.Hit(screen.VisibleButtons, world);
        if (hit == null)
        {
            Tap(screen, world);
            return;
        }

        screen.SetFocus(null);
        screen.Armed?.SetHeld(false);
        screen.Armed = hit;
        hit.SetHeld(true);
    }

    /// <summary>A release: the armed button clicks when the pointer is still inside it and it still reacts.</summary>
    private static void Release(ScreenBase screen, Vector2 world)
    {
        if (screen.Armed is not { } armed)
        {
            return;
        }

        screen.Armed = null;
        armed.SetHeld(false);
        if (armed.Enabled && armed.Contains(world) && screen.VisibleButtons.Contains(armed))
        {
            screen.Click(armed);
        }
    }

    /// <summary>Where the pointer rests: hover look, the armed button pushed in only while the pointer is on it.</summary>
    private static bool Rest(ScreenBase screen, Vector2 world, bool held)
    {
        UiButton? over;
        if (screen.Armed is { } armed)
        {
            var inside = armed.Enabled && armed.Contains(world);
            armed.SetHeld(inside);
            over = inside ? armed : null;
        }
        else
        {
            over = Ui.Hit(screen.VisibleButtons, world);
        }

        if (!ReferenceEquals(over, screen.Hovered))
        {
            if (screen.Hovered is { Go.IsDestroyed: false } old)
            {
                old.SetHovered(false);
            }

            over?.SetHovered(true);
            screen.Hovered = over;
        }

        var reacts = screen.OnPointerOver(world, held);
        return over != null || reacts;
    }

    /// <summary>A tap: the focused element's first, else focus goes and the screen's tap handler takes it.</summary>
    public static void Tap(ScreenBase screen, Vector2 world)
    {
        if (screen.FocusOwner is { } focused)
        {
            if (focused.OnTap(world))
            {
                return;
            }

            screen.SetFocus(null);
        }

        screen.OnTap(world);
    }
}
