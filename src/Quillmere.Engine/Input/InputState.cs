using System.Numerics;
using System.Text;

namespace Quillmere.Engine;

/// <summary>The keys the game reacts to; the letters stand for the physical keys A to Z.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    Tab,
    Enter,
    Space,
    Escape,
    Backspace,
    Delete,
    Home,
    End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1,
    F11,
}

/// <summary>The pointer's look over the window: the arrow, or the hand over something that reacts to a click.</summary>
public enum PointerCursor
{
    Arrow,
    Hand,
}

/// <summary>Modifier keys held with a key press; Control also stands for the Command key.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>One key going down (or repeating while held) with the modifiers held at that moment.</summary>
public readonly record struct KeyPress(Key Key, KeyModifiers Modifiers = KeyModifiers.None, bool Repeat = false)
{
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

    public bool Control => (Modifiers & KeyModifiers.Control) != 0;

    public bool Alt => (Modifiers & KeyModifiers.Alt) != 0;
}

/// <summary>Whether the primary pointer went down or up.</summary>
public enum PointerAction
{
    Down,
    Up,
}

/// <summary>One press or release of the primary pointer at a screen position (pixels, bottom-left origin).</summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position);

/// <summary>
/// Input of the current frame. Screen positions are in window pixels with the origin at the
/// bottom-left corner and y up (the same convention as the safe area). The host feeds events
/// before the frame runs; edges (key presses, pointer presses and releases, back, typed text) last
/// one frame. Presses and releases are kept as events in order, so a click that goes down and up
/// between two frames, or two clicks in one frame, each count once.
/// </summary>
public sealed class InputState
{
    private readonly StringBuilder _typed = new();
    private readonly List<KeyPress> _keys = [];
    private readonly List<PointerEvent> _pointer = [];

    /// <summary>The key presses of this frame, in the order they happened.</summary>
    public IReadOnlyList<KeyPress> Keys => _keys;

    /// <summary>The pointer presses and releases of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointer;

    /// <summary>True when the key went down (or repeated) this frame.</summary>
    public bool WentDown(Key key)
    {
        foreach (var k in _keys)
        {
            if (k.Key == key)
                return true;
        }

        return false;
    }

    /// <summary>Records a key press (or an auto-repeat of a held key).</summary>
    public void FeedKey(Key key, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false)
    {
        if (key != Key.None)
            _keys.Add(new KeyPress(key, modifiers, repeat));
    }

    /// <summary>The primary pointer (first mouse button or first touch) went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>The primary pointer is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Last known pointer position in screen pixels (bottom-left origin).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The platform's back key went down this frame (on the desktop Escape arrives as a key press instead).</summary>
    public bool BackPressed { get; private set; }

    /// <summary>
    /// Characters typed this frame, in order, as a text field consumes them: '\b' for backspace and '\n'
    /// for Enter among the typed characters; no other control characters.
    /// </summary>
    public string TypedText => _typed.ToString();

    /// <summary>Mouse wheel movement this frame (positive away from the user).</summary>
    public float Scroll { get; private set; }

    /// <summary>Records a pointer press at a screen position.</summary>
    public void FeedPointerDown(Vector2 screen)
    {
        FeedPointerMove(screen);
        PointerDown = true;
        PointerHeld = true;
        _pointer.Add(new PointerEvent(PointerAction.Down, screen));
    }

    /// <summary>Records the pointer's release.</summary>
    public void FeedPointerUp(Vector2 screen)
    {
        FeedPointerMove(screen);
        PointerUp = true;
        PointerHeld = false;
        _pointer.Add(new PointerEvent(PointerAction.Up, screen));
    }

    /// <summary>Records a pointer move without a button change.</summary>
    public void FeedPointerMove(Vector2 screen)
    {
        if (screen != PointerPosition)
            PointerMoved = true;
        PointerPosition = screen;
    }

    /// <summary>The pointer moved this frame (a press or release elsewhere counts too).</summary>
    public bool PointerMoved { get; private set; }

    /// <summary>
    /// The cursor the game wants shown over the window; the screen sets it every frame and the backend applies
    /// it at its next poll. Not cleared between frames.
    /// </summary>
    public PointerCursor Cursor { get; set; }

    public void FeedBack() => BackPressed = true;

    /// <summary>Backspace: a key press, and '\b' in the typed text so a text field keeps the order.</summary>
    public void FeedBackspace(KeyModifiers modifiers = KeyModifiers.None, bool repeat = false)
    {
        _typed.Append('\b');
        FeedKey(Key.Backspace, modifiers, repeat);
    }

    /// <summary>Enter: a key press, and '\n' in the typed text so a text field keeps the order.</summary>
    public void FeedEnter(KeyModifiers modifiers = KeyModifiers.None)
    {
        _typed.Append('\n');
        FeedKey(Key.Enter, modifiers);
    }

    public void FeedScroll(float amount) => Scroll += amount;

    /// <summary>
    /// Appends typed or pasted text: line breaks ("\r\n", "\r", "\n") become '\n', backspace stays '\b',
    /// other control characters are dropped.
    /// </summary>
    public void FeedText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\r')
            {
                _typed.Append('\n');
                if (i + 1 < text.Length && text[i + 1] == '\n')
                    i++;
            }
            else if (ch is '\n' or '\b' || !char.IsControl(ch))
            {
                _typed.Append(ch);
            }
        }
    }

    /// <summary>
    /// Appends pasted text. A line break inside it arrives as <see cref="PastedLineBreak"/>, so a text field
    /// keeps it as a break (or a space in a one-line field) instead of taking it for Enter; other control
    /// characters are dropped.
    /// </summary>
    public void FeedPaste(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch is '\r' or '\n')
            {
                _typed.Append(PastedLineBreak);
                if (ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                    i++;
            }
            else if (!char.IsControl(ch))
            {
                _typed.Append(ch);
            }
        }
    }

    /// <summary>A line break that came with pasted text (Unicode line separator), unlike Enter's '\n'.</summary>
    public const char PastedLineBreak = '\u2028';

    /// <summary>Clears the one-frame flags; the host calls it after each frame.</summary>
    public void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        PointerMoved = false;
        BackPressed = false;
        Scroll = 0;
        _typed.Clear();
        _keys.Clear();
        _pointer.Clear();
    }
}
