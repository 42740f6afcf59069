namespace Quillmere.Core;

/// <summary>The only random source of level production; implementations must be fully reproducible.</summary>
public interface IRng
{
    /// <summary>A value in [0, maxExclusive).</summary>
    int Next(int maxExclusive);
}
