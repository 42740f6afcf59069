using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Where new particles start.</summary>
public enum EmitterShape
{
    /// <summary>At the emitter, in a random direction of the xy plane.</summary>
    Point,

    /// <summary>Inside a circle of <see cref="ParticleSettings.Radius"/> in the xy plane, moving outward.</summary>
    Circle,

    /// <summary>Inside a box of <see cref="ParticleSettings.BoxSize"/>, moving along the shape's +z axis.</summary>
    Box,
}

/// <summary>Whether particles move with the emitter after birth.</summary>
public enum SimulationSpace
{
    /// <summary>Particles follow the emitter's transform.</summary>
    Local,

    /// <summary>Particles stay where they were born in the world.</summary>
    World,
}

/// <summary>What the system does once it has stopped emitting and every particle has died.</summary>
public enum ParticleStopAction
{
    None,

    /// <summary>The system's object destroys itself.</summary>
    Destroy,
}

/// <summary>A number of particles emitted at a time within each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Every setting of a particle system. Units: seconds, world units, world units per second,
/// radians and radians per second; a gravity factor g pulls with g × 9.81 units/s² downward.
/// </summary>
public sealed class ParticleSettings
{
    /// <summary>Restart the cycle after <see cref="Duration"/> instead of stopping emission.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>A looping system starts as if it had already run one full cycle.</summary>
    public bool Prewarm { get; set; }

    /// <summary>Start playing in the first frame after creation.</summary>
    public bool PlayOnAwake { get; set; }

    public FloatRange StartLifetime { get; set; } = 5f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 1f;

    /// <summary>Initial rotation in radians.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    /// <summary>Each particle takes a random colour between A and B (unless a gradient is set).</summary>
    public Color StartColorA { get; set; } = Color.White;

    public Color StartColorB { get; set; } = Color.White;

    /// <summary>When set, each particle takes the colour at a random position along it.</summary>
    public ColorGradient? StartColorGradient { get; set; }

    /// <summary>Factor of 9.81 world units/s² pulling downward (negative lifts).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles alive at most; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Continuous emission in particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts within each cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = [];

    public EmitterShape Shape { get; set; } = EmitterShape.Circle;

    /// <summary>Radius of the circle shape.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>Size of the box shape (x, y, z).</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Rotation of the shape in degrees about x, then y, then z.</summary>
    public Vector3 ShapeRotation { get; set; }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Angular velocity in radians per second, drawn once per particle.</summary>
    public FloatRange RotationOverLifetime { get; set; } = 0f;

    /// <summary>Multiplies each particle's colour by the value at its lifetime fraction.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies each particle's size by the value at its lifetime fraction.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>Constant extra velocity in world space per axis, drawn once per particle.</summary>
    public FloatRange VelocityX { get; set; } = 0f;

    public FloatRange VelocityY { get; set; } = 0f;
    public FloatRange VelocityZ { get; set; } = 0f;

    /// <summary>Strength of the noise field's push in world units per second; 0 turns noise off.</summary>
    public float NoiseStrength { get; set; }

    /// <summary>Spatial frequency of the noise field (cycles per world unit).</summary>
    public float NoiseFrequency { get; set; } = 0.5f;

    /// <summary>How fast the noise field changes over time.</summary>
    public float NoiseScrollSpeed { get; set; }

    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;
}
