using Quillmere.Engine;

namespace Quillmere.Presentation.Art;

/// <summary>
/// The look of one world: background gradient from <see cref="Top"/> to <see cref="Bottom"/> and an accent.
/// <see cref="Name"/> is the Spanish source text, translated when shown.
/// </summary>
public readonly record struct WorldTheme(string Name, Color Top, Color Bottom, Color Accent);
