using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Fx;

/// <summary>The three particle effects of the game: celebration bursts, win confetti and the themed ambience.</summary>
public static class Fx
{
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Confetti colours; each particle takes the colour at a random point along it.</summary>
    public static readonly ColorGradient ConfettiGradient = new(
        (0f, new Color(1f, 0.35f, 0.45f)),
        (0.25f, new Color(1f, 0.82f, 0.25f)),
        (0.5f, new Color(0.35f, 0.85f, 0.55f)),
        (0.75f, new Color(0.35f, 0.65f, 1f)),
        (1f, new Color(0.75f, 0.45f, 0.95f)));

    private readonly record struct AmbientLook(Func<Sprite> Sprite, Color A, Color B, float Size, float Rate, float Rise, float Gravity, float Noise);

    private static readonly AmbientLook[] _ambient =
    [
        new(ProceduralArt.Petal, new(1f, 0.78f, 0.86f, 0.9f), new(1f, 0.95f, 0.97f, 0.85f), 0.42f, 5f, 0f, 0.06f, 0.9f),
        new(ProceduralArt.Glow, new(1f, 1f, 1f, 0.55f), new(0.8f, 0.95f, 1f, 0.4f), 0.55f, 4f, 0.9f, -0.02f, 0.6f),
        new(ProceduralArt.Glow, new(0.8f, 1f, 0.5f, 0.95f), new(0.5f, 1f, 0.9f, 0.9f), 0.34f, 4f, 0.25f, 0f, 1.4f),
        new(ProceduralArt.Sparkle, new(1f, 0.9f, 0.5f, 0.9f), new(1f, 1f, 1f, 0.8f), 0.34f, 4f, 0.5f, -0.01f, 0.5f),
    ];

    /// <summary>One burst of particles at pos with colours between a and b; removes itself when done.</summary>
    public static ParticleSystem Burst(Vector3 pos, Color a, Color b, int count = 14, float speed = 4.5f, float size = 0.34f,
        Sprite? sprite = null, float gravity = 0.8f)
    {
        var ps = Make("FxBurst", pos, sprite ?? ProceduralArt.Sparkle(), Ui.Layer.Effect, null);
        var s = ps.Settings;
        s.Looping = false;
        s.Duration = 1f;
        s.StartLifetime = new FloatRange(0.45f, 0.95f);
        s.StartSpeed = new FloatRange(0.4f * speed, speed);
        s.StartSize = new FloatRange(0.5f * size, size);
        s.StartRotation = new FloatRange(0f, TwoPi);
        s.StartColorA = a;
        s.StartColorB = b;
        s.GravityModifier = gravity;
        s.RateOverTime = 0f;
        if (count > 0)
            s.Bursts.Add(new ParticleBurst(0f, count));
        s.Shape = EmitterShape.Circle;
        s.Radius = 0.08f;
        s.RotationOverLifetime = new FloatRange(-2f, 2f);
        s.ColorOverLifetime = ColorGradient.Alpha((0f, 1f), (0.55f, 1f), (1f, 0f));
        s.SizeOverLifetime = new Curve((0f, 0.6f), (0.2f, 1f), (1f, 0.1f));
        s.StopAction = ParticleStopAction.Destroy;
        ps.Play();
        return ps;
    }

    /// <summary>A 1.4 s shower of confetti falling from a strip of the given width; removes itself when done.</summary>
    public static ParticleSystem Confetti(Vector3 center, float width)
    {
        var ps = Make("FxConfetti", center, ProceduralArt.Petal(), Ui.Layer.Celebration, null);
        var s = ps.Settings;
        s.Looping = false;
        s.Duration = 1.4f;
        s.StartLifetime = new FloatRange(2.4f, 3.6f);
        s.StartSpeed = new FloatRange(1.5f, 4.5f);
        s.StartSize = new FloatRange(0.28f, 0.5f);
        s.StartRotation = new FloatRange(0f, TwoPi);
        s.StartColorGradient = ConfettiGradient;
        s.GravityModifier = 0.45f;
        s.RateOverTime = 70f;
        s.Shape = EmitterShape.Box;
        s.BoxSize = new Vector3(width, 0.2f, 0.1f);
        // The box emits along its z axis; turned about x it throws the confetti downward.
        s.ShapeRotation = new Vector3(90f, 0f, 0f);
        s.RotationOverLifetime = new FloatRange(-4f, 4f);
        s.ColorOverLifetime = ColorGradient.Alpha((0f, 1f), (0.7f, 1f), (1f, 0f));
        s.StopAction = ParticleStopAction.Destroy;
        ps.Play();
        if (!ps.Context.IsPlaying)
            ps.Simulate(0.9f);
        return ps;
    }

    /// <summary>The endless atmosphere of a world theme over the screen layout, under parent.</summary>
    public static SceneObject Ambient(SceneObject? parent, int theme, Quillmere.Presentation.Shell.ScreenLayout layout)
        => Ambient(parent, theme, layout.Width, layout.Height, layout.Top);

    /// <summary>
    /// The endless atmosphere of a world theme over a screen of the given size, under parent: petals fall in from
    /// just above the top edge for theme 0, the other themes fill the whole screen.
    /// </summary>
    public static SceneObject Ambient(SceneObject? parent, int theme, float screenWidth, float screenHeight, float top)
    {
        theme = ((theme % 4) + 4) % 4;
        var look = _ambient[theme];
        var ps = Make("Ambient", Vector3.Zero, look.Sprite(), -50, parent);
        // Positions are the parent's (the background sits at the screen centre).
        ps.SceneObject.LocalPosition = theme == 0 ? new Vector3(0f, top + 1f, 0f) : Vector3.Zero;
        var s = ps.Settings;
        s.Looping = true;
        s.Duration = 10f;
        s.Prewarm = true;
        s.PlayOnAwake = true;
        s.StartLifetime = 9f;
        s.StartSpeed = 0f;
        s.StartSize = new FloatRange(0.5f * look.Size, look.Size);
        s.StartRotation = new FloatRange(0f, TwoPi);
        s.StartColorA = look.A;
        s.StartColorB = look.B;
        s.GravityModifier = look.Gravity;
        s.RateOverTime = look.Rate;
        s.MaxParticles = 60;
        s.Shape = EmitterShape.Box;
        s.BoxSize = new Vector3(1.1f * screenWidth, theme == 0 ? 0.05f * screenHeight : screenHeight, 0.1f);
        s.RotationOverLifetime = new FloatRange(-1.2f, 1.2f);
        s.ColorOverLifetime = ColorGradient.Alpha((0f, 0f), (0.2f, 1f), (0.75f, 1f), (1f, 0f));
        s.VelocityY = new FloatRange(0.5f * look.Rise, look.Rise);
        s.NoiseStrength = look.Noise;
        s.NoiseFrequency = 0.25f;
        s.NoiseScrollSpeed = 0.2f;
        s.StopAction = ParticleStopAction.None;
        ps.Play();
        if (!ps.Context.IsPlaying)
            ps.Simulate(8f);
        return ps.SceneObject;
    }

    private static ParticleSystem Make(string name, Vector3 pos, Sprite sprite, int order, SceneObject? parent)
    {
        var host = new SceneObject(name, parent) { Position = pos };
        var ps = host.AddComponent<ParticleSystem>();
        ps.Stop(true);
        ps.Settings = new ParticleSettings { SimulationSpace = SimulationSpace.World };
        ps.Sprite = sprite;
        ps.SortingOrder = order;
        return ps;
    }
}
