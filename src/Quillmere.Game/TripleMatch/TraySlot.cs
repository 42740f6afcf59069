namespace Quillmere.TripleMatch;

/// <summary>One tile in the tray.</summary>
public readonly record struct TraySlot(int Id, int Type);
