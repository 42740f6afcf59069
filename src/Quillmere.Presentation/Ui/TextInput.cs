using System.Numerics;
using System.Text;
using Quillmere.Engine;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Ui;

/// <summary>
/// The game's text field, drawn in the scene: a framed panel with a text inside, a placeholder when empty and a
/// blinking caret while focused. The desktop has no on-screen keyboard, so a focused field takes the characters
/// typed during each frame (a paste arrives as typed text and is cleaned the same way). The owning screen
/// forwards taps and calls <see cref="Tick"/> every frame.
/// </summary>
public sealed class TextInput : IFocusable
{
    private static readonly Color FrameIdle = Palette.Navy.WithAlpha(0.9f);
    private static readonly Color FrameFocused = new(0.24f, 0.44f, 0.88f, 1f);
    private static readonly Color PlaceholderInk = new(0.2f, 0.17f, 0.22f, 0.45f);

    private readonly Vector2 _center;
    private readonly Vector2 _size;
    private readonly bool _multiline;
    private readonly int _maxLength;
    private readonly string _placeholder;
    private readonly bool _upper;
    private readonly TextRenderer _text;
    private readonly SpriteRenderer _frame;
    private readonly float _baseSize;
    private float _blink;
    private bool _allSelected;

    public TextInput(SceneObject parent, Vector2 center, Vector2 size, string placeholder, bool multiline,
        int maxLength, int order, bool uppercase)
    {
        _center = center;
        _size = size;
        _placeholder = placeholder ?? "";
        _multiline = multiline;
        _maxLength = Math.Max(0, maxLength);
        _upper = uppercase;

        _frame = Ui.Panel(parent, center, size + new Vector2(0.12f, 0.12f), FrameIdle, order, "InputFrame");
        Background = Ui.Panel(parent, center, size, new Color(1f, 0.99f, 0.96f, 1f), order + 1, "InputBg");
        var left = center.X - size.X / 2f + 0.3f;
        _text = multiline
            ? Ui.Text(parent, "", 0.4f, Palette.Ink, new Vector2(left, center.Y + size.Y / 2f - 0.5f), order + 2,
                TextAnchor.UpperLeft, FontStyle.Bold, null, size.X - 0.6f)
            : Ui.Text(parent, "", 0.5f, Palette.Ink, new Vector2(left, center.Y), order + 2, TextAnchor.MiddleLeft,
                FontStyle.Bold, null, size.X - 0.6f);
        _baseSize = _text.CharacterSize;
        Render();
    }

    /// <summary>The current text; written only through the field's operations.</summary>
    public string Value { get; private set; } = "";

    public bool Focused { get; private set; }

    /// <summary>
    /// An extra cleaning step after the standard one (for example a code field that trims and keeps only the
    /// symbols a code can hold); it runs before the length cut.
    /// </summary>
    public Func<string, string>? Filter { get; init; }

    /// <summary>Raised when editing ends through Enter in a single-line field.</summary>
    public event Action<TextInput>? Submitted;

    /// <summary>The displayed text, for tests and layout checks.</summary>
    public TextRenderer Text => _text;

    /// <summary>The inner panel.</summary>
    public SpriteRenderer Background { get; }

    /// <summary>The outer frame, whose colour tells focus.</summary>
    public SpriteRenderer Frame => _frame;

    /// <summary>The middle of the field in its parent's space.</summary>
    public Vector2 Center => _center;

    public bool Contains(Vector2 p) =>
        MathF.Abs(p.X - _center.X) <= _size.X / 2f && MathF.Abs(p.Y - _center.Y) <= _size.Y / 2f;

    /// <summary>A tap inside focuses the field; a tap outside takes the focus away.</summary>
    public bool HandleTap(Vector2 world)
    {
        if (Contains(world))
        {
            Focus();
            return true;
        }

        Blur();
        return false;
    }

    void IFocusable.OnFocusChanged(bool focused)
    {
        if (focused)
        {
            Focus();
        }
        else
        {
            Blur();
        }
    }

    // The field edits with the typed text (Tick); it claims the keys that edit, so the screen behind it never
    // reacts to them. Escape and Tab go on: Escape ends editing (as back), Tab is the screen's.
    bool IFocusable.OnKey(KeyPress key) => Focused && key.Key is not (Key.Escape or Key.Tab);

    bool IFocusable.OnTap(Vector2 world) => Contains(world);

    public void Focus()
    {
        Focused = true;
        _allSelected = false;
        Render();
    }

    public void Blur()
    {
        if (!Focused)
        {
            return;
        }

        Focused = false;
        _allSelected = false;
        Render();
    }

    /// <summary>True after Ctrl+A until the next edit: typing replaces the whole value, backspace clears it.</summary>
    public bool AllSelected => _allSelected && Focused;

    public void SetValue(string? v)
    {
        Value = Sanitize(v);
        Render();
    }

    /// <summary>Applies the characters typed during this frame, in order, and keeps the caret blinking.</summary>
    public void Tick()
    {
        if (!Focused || _text.IsDestroyed)
        {
            return;
        }

        var input = _text.SceneObject.Context;
        _blink += input.Clock.UnscaledDeltaTime;
        var before = Value;
        // The typed text carries '\b' for every backspace; the key presses say which ones had Ctrl held.
        List<bool>? wordDeletes = null;
        foreach (var key in input.Input.Keys)
        {
            if (key.Key == Key.Backspace)
            {
                (wordDeletes ??= []).Add(key.Control);
            }
            else if (key.Key == Key.A && key.Control && !key.Repeat)
            {
                _allSelected = Value.Length > 0;
            }
        }

        var ended = Type(input.Input.TypedText, wordDeletes);
        if (Value != before || Focused || ended)
        {
            Render();
        }
    }

    /// <summary>Applies typed characters: backspace, line breaks, then ordinary characters.</summary>
    /// <returns>True when Enter ended editing of a single-line field.</returns>
    public bool Type(string typed) => Type(typed, null);

    /// <param name="typed">The characters, '\b' standing for backspace and '\n' for Enter.</param>
    /// <param name="wordDeletes">For each backspace in order, whether it deletes a whole word (Ctrl held).</param>
    private bool Type(string typed, List<bool>? wordDeletes)
    {
        if (!Focused)
        {
            return false;
        }

        var backspaces = 0;
        foreach (var c in typed)
        {
            if (_allSelected && (c == '\b' || !char.IsControl(c)))
            {
                _allSelected = false;
                Value = "";
                if (c == '\b')
                {
                    backspaces++;
                    continue;
                }
            }

            if (c == '\b')
            {
                var word = wordDeletes != null && backspaces < wordDeletes.Count && wordDeletes[backspaces];
                backspaces++;
                Value = word ? WithoutLastWord(Value) : Value.Length > 0 ? Value[..^1] : Value;
            }
            else if (c is '\n' or '\r')
            {
                if (!_multiline)
                {
                    Focused = false;
                    Submitted?.Invoke(this);
                    return true;
                }

                Value = Sanitize(Value + "\n");
            }
            else if (c == InputState.PastedLineBreak)
            {
                // A break inside pasted text is text, not Enter: a space in one-line fields (sanitised).
                Value = Sanitize(Value + "\n");
            }
            else if (!char.IsControl(c))
            {
                Value = Sanitize(Value + c);
            }
        }

        return false;
    }

    // The white space before the caret, then the word before it.
    private static string WithoutLastWord(string v)
    {
        var end = v.Length;
        while (end > 0 && char.IsWhiteSpace(v[end - 1]))
        {
            end--;
        }

        while (end > 0 && !char.IsWhiteSpace(v[end - 1]))
        {
            end--;
        }

        return v[..end];
    }

    private string Sanitize(string? v)
    {
        var s = v ?? "";
        if (_upper)
        {
            s = s.ToUpperInvariant();
        }

        if (!_multiline)
        {
            s = s.Replace("\r", "").Replace('\n', ' ');
        }

        if (Filter != null)
        {
            s = Filter(s);
        }

        return s.Length > _maxLength ? s[.._maxLength] : s;
    }

    private void Render()
    {
        if (_text.IsDestroyed)
        {
            return;
        }

        var shown = Value.Length == 0 ? _placeholder : Value;
        if (_multiline)
        {
            shown = Ui.Wrap(shown, 30);
        }

        if (Focused && Value.Length > 0 && (int)MathF.Floor(2f * _blink) % 2 == 0)
        {
            shown += "|";
        }

        _text.Text = shown;
        _text.CharacterSize = _baseSize;
        var room = _size.X - 0.6f;
        var w = Ui.Measure(_text);
        if (w > room && w > 0f)
        {
            _text.CharacterSize = MathF.Max(_baseSize * room / w, Ui.FloorEm(_text) * 0.1f);
        }

        _text.Color = Value.Length == 0 ? PlaceholderInk : AllSelected ? FrameFocused : Palette.Ink;
        if (!_frame.IsDestroyed)
        {
            _frame.Color = Focused ? FrameFocused : FrameIdle;
        }
    }

    /// <summary>
    /// The cleaning of a recovery-code field: white space trimmed at both ends (a copied line often brings a
    /// leading space or a line break), then only letters, digits, "-" and " " kept.
    /// </summary>
    public static string CodeSymbols(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s.Trim())
        {
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or ' ')
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}
