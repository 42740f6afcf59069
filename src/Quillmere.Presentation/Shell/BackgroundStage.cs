using System.Numerics;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Shell;

using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Ui;

/// <summary>
/// What stays behind the screens: the themed background, which survives screen changes while its key is
/// unchanged, and the camera, which shakes around a rest position recorded at its first shake.
/// </summary>
public sealed class BackgroundStage
{
    private readonly SceneObject _owner;
    private int _key = -1;
    private (int World, bool Blurred, bool Menu, bool Boss)? _args;
    private Vector3 _camHome;

    /// <param name="owner">The object the background hangs under (the game's own).</param>
    public BackgroundStage(SceneObject owner) => _owner = owner;

    /// <summary>Root of the background now shown, or null.</summary>
    public SceneObject? Background { get; private set; }

    /// <summary>The music number the world's background asks for: boss, else menu, else the world's theme.</summary>
    public static int TrackFor(int world, bool menu, bool boss) =>
        boss ? Sound.AudioManager.BossTrack : menu ? Sound.AudioManager.MenuTrack : LevelCurve.ThemeOf(world);

    /// <summary>Builds the background for the world and look unless the one shown already has that key.</summary>
    public void Show(int world, bool blurred, bool menu, bool boss, ScreenLayout layout)
    {
        _args = (world, blurred, menu, boss);
        var theme = LevelCurve.ThemeOf(world);
        var key = (menu ? 100 : 0) + theme * 2 + (blurred ? 1 : 0);
        if (Background != null && !Background.IsDestroyed && _key == key)
        {
            return;
        }

        Util.Destroy(Background);
        _key = key;
        var colors = Palette.Theme(theme);
        var bg = new SceneObject("Background", _owner);
        Background = bg;

        var library = ArtLibrary.Of(bg.Context);
        var menuArt = menu ? library.MenuBackground() : null;
        var art = menu
            ? menuArt ?? library.Background(theme)
            : blurred ? library.BackgroundBlurred(theme) : library.Background(theme);

        var w = layout.Width;
        var h = layout.Height;
        var gradientScale = new Vector3(w * 1.1f, h * 1.1f / 64f, 1f);
        if (art != null)
        {
            var go = new SceneObject("Art", bg);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = art;
            sr.SortingOrder = Layer.Backdrop;
            var size = art.Size;
            var aspect = size.Y > 0f ? size.X / size.Y : 1f;
            go.SetUniformScale(1.12f * MathF.Max(w, h * aspect));
            var drift = go.AddComponent<Drift>();
            drift.Amplitude = new Vector3(blurred ? 0.15f : 0.45f, 0.12f, 0f);
            drift.Speed = 0.12f;
        }
        else
        {
            var go = new SceneObject("Gradient", bg) { LocalScale = gradientScale };
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = ProceduralArt.Gradient("w" + theme, colors.Top, colors.Bottom);
            sr.SortingOrder = Layer.Backdrop;
        }

        var veil = new SceneObject("Veil", bg) { LocalScale = gradientScale };
        var vr = veil.AddComponent<SpriteRenderer>();
        vr.SortingOrder = Layer.Backdrop + 5;
        if (menu && menuArt != null)
        {
            var c = new Color(0.12f, 0.08f, 0.2f, 1f);
            vr.Sprite = ProceduralArt.Gradient("veilm", c.WithAlpha(0.1f), c.WithAlpha(0.12f));
        }
        else
        {
            var c = new Color(0.05f, 0.05f, 0.12f, 1f);
            vr.Sprite = blurred
                ? ProceduralArt.Gradient("veilb", c.WithAlpha(0.5f), c.WithAlpha(0.55f))
                : ProceduralArt.Gradient("veila", c.WithAlpha(0.38f), c.WithAlpha(0.32f));
        }

        Fx.Ambient(bg, theme, layout.Width, layout.Height, layout.Top);
    }

    /// <summary>Drops the background so that the next <see cref="Show"/> builds it again (a new layout).</summary>
    public void Drop()
    {
        Util.Destroy(Background);
        Background = null;
        _key = -1;
    }

    /// <summary>
    /// After a new layout, rebuilds the last background asked for (for a screen that stays, such as a level in
    /// play, which would otherwise be left without one); returns false when none was ever asked for.
    /// </summary>
    public bool Restore(ScreenLayout layout)
    {
        if (_args is not { } a)
        {
            return false;
        }

        Show(a.World, a.Blurred, a.Menu, a.Boss, layout);
        return true;
    }

    /// <summary>
    /// Puts the camera back on its rest position: a shake cut short (a screen change cancels its tween) would
    /// otherwise leave it off for good, since the camera outlives screens.
    /// </summary>
    public void SettleCamera(Camera? cam)
    {
        if (_camHome != Vector3.Zero && cam != null)
        {
            cam.SceneObject.LocalPosition = _camHome;
        }
    }

    /// <summary>Shakes the camera around its rest position, which the first shake records.</summary>
    public void Shake(Camera? cam, float amplitude, float duration)
    {
        if (cam == null)
        {
            return;
        }

        var t = cam.SceneObject;
        if (_camHome == Vector3.Zero)
        {
            _camHome = t.LocalPosition;
        }

        var home = _camHome;
        Tweener.Of(t.Context).Run(duration, k =>
        {
            if (t.IsDestroyed)
            {
                return;
            }

            var d = (1f - k) * amplitude;
            t.LocalPosition = home + new Vector3(d * MathF.Sin(60f * k), d * MathF.Cos(47f * k), 0f);
        }, () =>
        {
            if (!t.IsDestroyed)
            {
                t.LocalPosition = home;
            }
        }, ease: Tweener.Linear, target: t, channel: "shake");
    }
}
