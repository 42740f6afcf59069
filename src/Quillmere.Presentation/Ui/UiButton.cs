using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Ui;

/// <summary>
/// A tappable button: its scene objects belong to the screen that built it; the screen keeps the record in
/// its button list and hit-tests it with <see cref="Ui.Hit"/>.
/// </summary>
public sealed class UiButton
{
    public SceneObject Go = null!;
    public Vector2 Center;
    public Vector2 Size;
    public Action? OnClick;
    public bool Enabled = true;
    public SpriteRenderer? Background;
    public SpriteRenderer? Gloss;
    public SpriteRenderer? Edge;
    public TextRenderer? Label;
    public int Order;
    public string? Skin;

    internal Color _color;
    internal Color _labelColor;

    /// <summary>Art skins draw a raised lip at the bottom, so captions and icons sit higher by this much.</summary>
    public float LipShift => Skin != null && Skin != "glass" ? Size.Y * 0.045f : 0f;

    /// <summary>Face colour when enabled.</summary>
    public Color FaceColor => _color;

    /// <summary>Caption colour when enabled.</summary>
    public Color LabelColor => _labelColor;

    /// <summary>
    /// Where the button is now, in world units: its object's world position, so a button on a moved or sliding
    /// parent is hit where it is drawn. <see cref="Center"/> is where it was placed, in its parent's units.
    /// </summary>
    public Vector2 WorldCenter
    {
        get
        {
            if (Go == null || Go.IsDestroyed)
            {
                return Center;
            }

            var p = Go.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The button's size in world units: <see cref="Size"/> under its parent's scale (its own press scale aside).</summary>
    public Vector2 WorldSize
    {
        get
        {
            if (Go?.Parent is not { IsDestroyed: false } parent)
            {
                return Size;
            }

            var s = parent.WorldScale;
            return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
        }
    }

    /// <summary>Edges count as inside (in world units); a hidden or destroyed button contains nothing.</summary>
    public bool Contains(Vector2 p)
    {
        if (Go == null || Go.IsDestroyed || Go.IsDestroyPending || !Go.ActiveInHierarchy)
        {
            return false;
        }

        var c = WorldCenter;
        var size = WorldSize;
        return MathF.Abs(p.X - c.X) <= size.X / 2f && MathF.Abs(p.Y - c.Y) <= size.Y / 2f;
    }

    /// <summary>The pointer rests over the button (drawn lighter).</summary>
    public bool Hovered { get; private set; }

    /// <summary>The pointer went down on the button and is held inside it (drawn darker and pushed in).</summary>
    public bool Held { get; private set; }

    /// <summary>The keyboard focus is on the button (a ring around it, once a key was used).</summary>
    public bool KeyFocused { get; private set; }

    private SceneObject? _ring, _rim;

    /// <summary>Lighter under the pointer: the face towards white and a soft light rim, which shows on cream faces too.</summary>
    public void SetHovered(bool on)
    {
        if (Hovered == on)
        {
            return;
        }

        Hovered = on;
        SetEnabled(Enabled);
        if (Go == null || Go.IsDestroyed)
        {
            return;
        }

        if (on && !SceneObject.IsAlive(_rim))
        {
            _rim = new SceneObject("HoverRim", Go);
            var r = _rim.AddComponent<SpriteRenderer>();
            r.Sprite = ProceduralArt.RoundedRing();
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = Size + new Vector2(0.16f, 0.16f);
            r.Color = new Color(1f, 1f, 1f, 0.9f);
            r.SortingOrder = Order + 3;
        }

        _rim?.SetActive(on);
    }

    /// <summary>Pushed in while held inside; let go of (or dragged off), it springs back.</summary>
    public void SetHeld(bool on)
    {
        if (Held == on)
        {
            return;
        }

        Held = on;
        SetEnabled(Enabled);
        if (Go != null && !Go.IsDestroyed)
        {
            Go.SetUniformScale(on ? 0.95f : 1f);
        }
    }

    /// <summary>Shows or hides the keyboard focus ring around the button.</summary>
    public void SetKeyFocused(bool on)
    {
        KeyFocused = on;
        if (Go == null || Go.IsDestroyed)
        {
            return;
        }

        if (on && !SceneObject.IsAlive(_ring))
        {
            _ring = new SceneObject("FocusRing", Go);
            var r = _ring.AddComponent<SpriteRenderer>();
            r.Sprite = ProceduralArt.RoundedRing();
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = Size + new Vector2(0.3f, 0.3f);
            r.Color = FocusRingColor;
            r.SortingOrder = Order + 5;
        }

        _ring?.SetActive(on);
    }

    /// <summary>
    /// The colour of every keyboard focus ring: a bright sky blue, readable on dark and light faces and unlike the
    /// gold of a hint or of the coach's pointer, so the ring never reads as advice.
    /// </summary>
    public static readonly Color FocusRingColor = new(0.25f, 0.72f, 1f, 1f);

    public void SetEnabled(bool on)
    {
        Enabled = on;
        if (Background != null && !Background.IsDestroyed)
        {
            var face = _color;
            if (on && Held)
            {
                face = new Color(face.R * 0.82f, face.G * 0.82f, face.B * 0.82f, face.A);
            }
            else if (on && Hovered)
            {
                // Lighter towards white, and a see-through face a little more solid.
                face = new Color(face.R + (1f - face.R) * 0.18f, face.G + (1f - face.G) * 0.18f, face.B + (1f - face.B) * 0.18f,
                    MathF.Min(1f, face.A + 0.1f));
            }

            Background.Color = face.WithAlpha(on ? face.A : 0.35f);
        }

        if (Gloss != null && !Gloss.IsDestroyed)
        {
            Gloss.Color = new Color(1f, 1f, 1f, on ? Hovered && !Held ? 0.5f : 0.38f : 0.1f);
        }

        if (Label != null && !Label.IsDestroyed)
        {
            Label.Color = on ? _labelColor : _labelColor.WithAlpha(0.45f);
        }
    }

    /// <summary>Recolours a drawn button: its face and the darker lip under it follow together.</summary>
    public void SetFaceColor(Color face)
    {
        _color = face;
        if (Edge != null && !Edge.IsDestroyed)
        {
            Edge.Color = Ui.EdgeColor(face);
        }

        SetEnabled(Enabled);
    }

    /// <summary>The press animation: the button jumps to 0.93 and overshoots back to 1.</summary>
    public void Press()
    {
        if (Go == null || Go.IsDestroyed)
        {
            return;
        }

        Go.SetUniformScale(0.93f);
        Tweener.Of(Go.Context).ScaleTo(Go, Vector3.One, 0.22f, ease: Tweener.EaseBack);
    }

    /// <summary>Switches to an art skin, or back to the procedural look when the skin has no art.</summary>
    public void SetSkin(string? skin)
    {
        var sprite = skin == null ? null : ArtLibrary.Of(Go.Context).ButtonSprite(skin);
        Skin = sprite != null ? skin : null;
        var edgeGo = Edge?.SceneObject;
        var glossGo = Gloss?.SceneObject;
        if (sprite != null)
        {
            if (Background != null)
            {
                Background.Sprite = sprite;
                Background.DrawMode = SpriteDrawMode.Sliced;
                Background.Size = Size;
            }

            _color = Color.White;
            edgeGo?.SetActive(false);
            glossGo?.SetActive(false);
        }
        else
        {
            _color = Ui.SkinColor(skin);
            if (Edge != null && !Edge.IsDestroyed)
            {
                Edge.Color = Ui.EdgeColor(_color);
            }

            if (Background != null)
            {
                Background.Sprite = ProceduralArt.Rounded();
                Background.DrawMode = SpriteDrawMode.Sliced;
                Background.Size = Size;
            }

            edgeGo?.SetActive(true);
            glossGo?.SetActive(true);
        }

        _labelColor = skin == "glass" ? Color.White : Palette.Ink;
        SetEnabled(Enabled);
    }
}
