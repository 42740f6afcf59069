namespace Quillmere.Audio;

/// <summary>A synthesized single-channel sound, owned by whoever asked for it.</summary>
public sealed class SynthClip
{
    public SynthClip(string name, float[] samples, int sampleRate, bool loop)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
    }

    /// <summary>The effect name, or "music_world_" and the theme number.</summary>
    public string Name { get; }

    /// <summary>Nominally in -1..1 once finished.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>True for music: the samples are built to loop without a seam.</summary>
    public bool Loop { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration => Samples.Length / (float)SampleRate;
}
