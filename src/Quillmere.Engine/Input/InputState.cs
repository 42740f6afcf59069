using System.Numerics;
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// Input of the current frame. Screen positions are in window pixels with the origin at the
/// bottom-left corner and y up (the same convention as the safe area). The host feeds events
/// before the frame runs; edge flags (went down, went up, back, typed text) last one frame.
/// </summary>
public sealed class InputState
{
    private readonly StringBuilder _typed = new();

    /// <summary>The primary pointer (first mouse button or first touch) went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>The primary pointer is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Last known pointer position in screen pixels (bottom-left origin).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Backspace went down (or repeated) this frame.</summary>
    public bool BackspacePressed { get; private set; }

    /// <summary>Enter went down this frame.</summary>
    public bool EnterPressed { get; private set; }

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
        PointerPosition = screen;
        PointerDown = true;
        PointerHeld = true;
    }

    /// <summary>Records the pointer's release.</summary>
    public void FeedPointerUp(Vector2 screen)
    {
        PointerPosition = screen;
        PointerUp = true;
        PointerHeld = false;
    }

    /// <summary>Records a pointer move without a button change.</summary>
    public void FeedPointerMove(Vector2 screen) => PointerPosition = screen;

    public void FeedBack() => BackPressed = true;

    public void FeedBackspace()
    {
        BackspacePressed = true;
        _typed.Append('\b');
    }

    public void FeedEnter()
    {
        EnterPressed = true;
        _typed.Append('\n');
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

    /// <summary>Clears the one-frame flags; the host calls it after each frame.</summary>
    public void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        BackPressed = false;
        BackspacePressed = false;
        EnterPressed = false;
        Scroll = 0;
        _typed.Clear();
    }
}
