using Quillmere.Engine;

namespace Quillmere.Presentation.Shell;

/// <summary>The one way the game destroys scene objects.</summary>
public static class Util
{
    /// <summary>
    /// Destroys the object and its subtree: at the end of the frame while the game runs, at once otherwise.
    /// A missing or already destroyed object is ignored.
    /// </summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed)
        {
            return;
        }

        o.Destroy();
    }

    /// <summary>Destroys the object a component sits on.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed)
        {
            return;
        }

        Destroy(c.SceneObject);
    }
}
