using System.Numerics;

namespace Quillmere.Engine;

/// <summary>One live particle; positions are in world units (or local, for local simulation).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Constant world-space velocity from the settings' velocity ranges.</summary>
    public Vector3 ExtraVelocity;

    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A particle emitter and renderer. It simulates with the scaled clock during the frame's update pass;
/// <see cref="Simulate"/> advances it by hand (tools, previews, tests).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const float MaxStep = 1f / 30f;
    private Particle[] _particles = new Particle[64];
    private Random _random = new(Random.Shared.Next());
    private float _time;
    private float _rateAccumulator;
    private bool _firedAtStart;
    private bool _awakeHandled;

    public ParticleSettings Settings { get; set; } = new();

    /// <summary>The sprite each particle draws; nothing is drawn without one.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Emitting or still showing particles.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Still producing particles (false after a one-shot cycle ended or after Stop).</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount { get; private set; }

    /// <summary>Total particles emitted since creation.</summary>
    public long TotalEmitted { get; private set; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>Reseeds the random source, for repeatable runs.</summary>
    public int RandomSeed
    {
        set => _random = new Random(value);
    }

    /// <summary>Starts (or restarts) emission from the start of a cycle; a pre-warmed looping system first runs one cycle.</summary>
    public void Play()
    {
        _awakeHandled = true;
        _time = 0;
        _rateAccumulator = 0;
        _firedAtStart = false;
        IsPlaying = true;
        IsEmitting = true;
        if (Settings.Looping && Settings.Prewarm)
            Simulate(Settings.Duration);
    }

    /// <summary>Stops emission; live particles finish their lives unless clear is set.</summary>
    public void Stop(bool clear = false)
    {
        _awakeHandled = true;
        IsEmitting = false;
        if (clear)
            Clear();
        if (ParticleCount == 0)
            IsPlaying = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => ParticleCount = 0;

    /// <summary>Advances the system by the given seconds in small steps.</summary>
    public void Simulate(float seconds)
    {
        while (seconds > 0f)
        {
            var dt = MathF.Min(seconds, MaxStep);
            Step(dt);
            seconds -= dt;
        }
    }

    /// <summary>Emits particles at once, outside the emission schedule.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
            EmitOne();
    }

    internal override void FrameUpdate()
    {
        if (!_awakeHandled)
        {
            _awakeHandled = true;
            if (Settings.PlayOnAwake)
                Play();
        }
        if (IsPlaying || ParticleCount > 0)
            Simulate(Context.Clock.DeltaTime);
    }

    private void Step(float dt)
    {
        var s = Settings;
        if (IsEmitting)
        {
            var t0 = _time;
            var t1 = t0 + dt;
            var duration = MathF.Max(s.Duration, 1e-4f);
            if (!s.Looping && t1 >= duration)
            {
                EmitBetween(t0, duration, duration - t0);
                IsEmitting = false;
                _time = duration;
            }
            else if (t1 >= duration)
            {
                EmitBetween(t0, duration, duration - t0);
                _time = t1 - duration;
                _firedAtStart = false;
                EmitBetween(0, _time, _time);
            }
            else
            {
                EmitBetween(t0, t1, dt);
                _time = t1;
            }
        }
        Advance(dt);
        if (!IsEmitting && ParticleCount == 0 && IsPlaying)
        {
            IsPlaying = false;
            if (s.StopAction == ParticleStopAction.Destroy && !IsDestroyed)
                SceneObject.Destroy();
        }
    }

    private void EmitBetween(float t0, float t1, float dt)
    {
        foreach (var b in Settings.Bursts)
        {
            // A burst at the start of a cycle fires once, even though that step begins exactly at its time.
            var due = b.Time <= 0f ? !_firedAtStart : b.Time > t0 && b.Time <= t1;
            if (due)
                Emit(b.Count);
        }
        _firedAtStart = true;
        if (Settings.RateOverTime > 0 && dt > 0)
        {
            _rateAccumulator += Settings.RateOverTime * dt;
            var n = (int)_rateAccumulator;
            _rateAccumulator -= n;
            Emit(n);
        }
    }

    private float Range(FloatRange r) => r.Min == r.Max ? r.Min : r.Min + (r.Max - r.Min) * (float)_random.NextDouble();

    private void EmitOne()
    {
        var s = Settings;
        if (ParticleCount >= s.MaxParticles)
            return;
        Vector3 offset, dir;
        switch (s.Shape)
        {
            case EmitterShape.Circle:
            {
                var a = (float)(_random.NextDouble() * Math.PI * 2);
                var r = s.Radius * MathF.Sqrt((float)_random.NextDouble());
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                offset = dir * r;
                break;
            }
            case EmitterShape.Box:
            {
                offset = new Vector3(
                    ((float)_random.NextDouble() - 0.5f) * s.BoxSize.X,
                    ((float)_random.NextDouble() - 0.5f) * s.BoxSize.Y,
                    ((float)_random.NextDouble() - 0.5f) * s.BoxSize.Z);
                dir = Vector3.UnitZ;
                break;
            }
            default:
            {
                var a = (float)(_random.NextDouble() * Math.PI * 2);
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                offset = Vector3.Zero;
                break;
            }
        }
        if (s.ShapeRotation != Vector3.Zero)
        {
            const float k = MathF.PI / 180f;
            var rot = Matrix4x4.CreateRotationX(s.ShapeRotation.X * k)
                * Matrix4x4.CreateRotationY(s.ShapeRotation.Y * k)
                * Matrix4x4.CreateRotationZ(s.ShapeRotation.Z * k);
            offset = Vector3.Transform(offset, rot);
            dir = Vector3.TransformNormal(dir, rot);
        }
        var speed = Range(s.StartSpeed);
        var p = new Particle
        {
            Lifetime = MathF.Max(Range(s.StartLifetime), 1e-3f),
            StartSize = Range(s.StartSize),
            Rotation = Range(s.StartRotation),
            AngularVelocity = Range(s.RotationOverLifetime),
            StartColor = s.StartColorGradient != null
                ? s.StartColorGradient.Evaluate((float)_random.NextDouble())
                : Color.Lerp(s.StartColorA, s.StartColorB, (float)_random.NextDouble()),
            ExtraVelocity = new Vector3(Range(s.VelocityX), Range(s.VelocityY), Range(s.VelocityZ)),
        };
        if (s.SimulationSpace == SimulationSpace.World)
        {
            var o = SceneObject;
            var m = o.LocalToWorld;
            var wp = Vector2.Transform(new Vector2(offset.X, offset.Y), m);
            var wd = Vector2.TransformNormal(new Vector2(dir.X, dir.Y), m);
            var len = wd.Length();
            var flat = new Vector2(dir.X, dir.Y).Length();
            // Directions keep their length; only the emitter's rotation turns them.
            wd = len > 1e-6f ? wd / len * flat : Vector2.Zero;
            p.Position = new Vector3(wp.X, wp.Y, o.Position.Z + offset.Z);
            p.Velocity = new Vector3(wd.X, wd.Y, dir.Z) * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = dir * speed;
        }
        if (ParticleCount == _particles.Length)
            Array.Resize(ref _particles, _particles.Length * 2);
        _particles[ParticleCount++] = p;
        TotalEmitted++;
    }

    private void Advance(float dt)
    {
        var s = Settings;
        var gravity = new Vector3(0, -9.81f * s.GravityModifier, 0);
        var noise = s.NoiseStrength != 0f;
        var scroll = _noiseClock += dt * s.NoiseScrollSpeed;
        var w = 0;
        for (var i = 0; i < ParticleCount; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity += gravity * dt;
            var v = p.Velocity + p.ExtraVelocity;
            if (noise)
            {
                var f = s.NoiseFrequency;
                v.X += s.NoiseStrength * Noise.Sample(p.Position.X * f, p.Position.Y * f, scroll);
                v.Y += s.NoiseStrength * Noise.Sample(p.Position.X * f + 31.7f, p.Position.Y * f + 17.3f, scroll + 5.1f);
            }
            p.Position += v * dt;
            p.Rotation += p.AngularVelocity * dt;
            if (w != i)
                _particles[w] = p;
            w++;
        }
        ParticleCount = w;
    }

    private float _noiseClock;

    public override RectF Bounds
    {
        get
        {
            if (ParticleCount == 0)
                return EmptyBounds();
            var m = Settings.SimulationSpace == SimulationSpace.World ? Matrix3x2.Identity : SceneObject.LocalToWorld;
            RectF? r = null;
            foreach (ref readonly var p in Particles)
            {
                var c = Vector2.Transform(new Vector2(p.Position.X, p.Position.Y), m);
                var h = p.StartSize * 0.5f;
                var b = new RectF(c.X - h, c.Y - h, 2 * h, 2 * h);
                r = r == null ? b : r.Value.Union(b);
            }
            return r!.Value;
        }
    }

    public override void Draw(DrawList list)
    {
        var sprite = Sprite;
        if (sprite == null || !sprite.IsAlive || ParticleCount == 0)
            return;
        var s = Settings;
        var m = s.SimulationSpace == SimulationSpace.World ? Matrix3x2.Identity : SceneObject.LocalToWorld;
        var rect = sprite.Rect;
        var big = MathF.Max(rect.Width, rect.Height);
        var aw = rect.Width / big * 0.5f;
        var ah = rect.Height / big * 0.5f;
        foreach (ref readonly var p in Particles)
        {
            var t = p.NormalizedAge;
            var size = p.StartSize * (s.SizeOverLifetime?.Evaluate(t) ?? 1f);
            var color = p.StartColor * Color;
            if (s.ColorOverLifetime != null)
                color *= s.ColorOverLifetime.Evaluate(t);
            if (color.A <= 0f || size <= 0f)
                continue;
            var centre = Vector2.Transform(new Vector2(p.Position.X, p.Position.Y), m);
            var pm = Matrix3x2.CreateScale(size) * Matrix3x2.CreateRotation(p.Rotation) * Matrix3x2.CreateTranslation(centre);
            list.AddRect(sprite.Texture, pm, -aw, -ah, aw, ah, rect.X, rect.Y, rect.XMax, rect.YMax, color, SortingOrder);
        }
    }
}

/// <summary>Smooth value noise in -1..1 over a 3D lattice.</summary>
internal static class Noise
{
    public static float Sample(float x, float y, float z)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y), zi = (int)MathF.Floor(z);
        float xf = x - xi, yf = y - yi, zf = z - zi;
        float u = Fade(xf), v = Fade(yf), w = Fade(zf);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        var x00 = Lerp(Hash(xi, yi, zi), Hash(xi + 1, yi, zi), u);
        var x10 = Lerp(Hash(xi, yi + 1, zi), Hash(xi + 1, yi + 1, zi), u);
        var x01 = Lerp(Hash(xi, yi, zi + 1), Hash(xi + 1, yi, zi + 1), u);
        var x11 = Lerp(Hash(xi, yi + 1, zi + 1), Hash(xi + 1, yi + 1, zi + 1), u);
        return Lerp(Lerp(x00, x10, v), Lerp(x01, x11, v), w);
    }

    private static float Fade(float t) => t * t * (3 - 2 * t);

    private static float Hash(int x, int y, int z)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}
