namespace Quillmere.Levels;

/// <summary>Named board outlines. The numbers are part of level identity: never renumber.</summary>
public enum LayoutShape
{
    Stack = 0,
    Diamond = 1,
    Cross = 2,
    TwinTowers = 3,
    Ring = 4,
    Heart = 5,
    Hourglass = 6,
    Pyramid = 7,
    Frame = 8,
    Pillars = 9,
    XShape = 10,
    Bowtie = 11,
    Stairs = 12,
    Waves = 13,
}

/// <summary>One tile position in half-tile grid units; a tile covers X..X+2 and Y..Y+2 on layer Z.</summary>
public readonly record struct LayoutCell(int X, int Y, int Z);
