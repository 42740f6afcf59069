using System.Numerics;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Ui;

/// <summary>Moving a keyboard focus by arrow keys: the nearest candidate in the pressed direction.</summary>
public static class Spatial
{
    /// <summary>The unit vector of a move action in world units (y up); zero for any other action.</summary>
    public static Vector2 Direction(KeyAction action) => action switch
    {
        KeyAction.MoveLeft => new Vector2(-1, 0),
        KeyAction.MoveRight => new Vector2(1, 0),
        KeyAction.MoveUp => new Vector2(0, 1),
        KeyAction.MoveDown => new Vector2(0, -1),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// Among the candidates lying ahead of <paramref name="from"/> in <paramref name="direction"/> (within 60° of
    /// it), the nearest, where sideways distance counts double so that the one straight ahead wins over a closer
    /// one far to the side; ties go to the earlier candidate. Null when nothing lies that way.
    /// </summary>
    public static T? Nearest<T>(Vector2 from, IEnumerable<T> candidates, Func<T, Vector2> position, Vector2 direction)
        where T : class
    {
        T? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            var d = position(c) - from;
            var along = Vector2.Dot(d, direction);
            var side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (along <= 1e-3f || side > along * 1.733f)
            {
                continue;
            }

            var score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }
}
