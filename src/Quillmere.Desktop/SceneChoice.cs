using Quillmere.Engine;
using Quillmere.Presentation.Gallery;

namespace Quillmere.Desktop;

/// <summary>The one place that decides what the executable shows.</summary>
internal static class SceneChoice
{
    public static void Show(EngineContext ctx, DesktopOptions options)
    {
        ApplyPortraitCamera(ctx);
        ctx.ScreenResized += () => ApplyPortraitCamera(ctx);
        switch (options.Scene)
        {
            case StartScene.Bench:
                BenchScene.Build(ctx);
                break;
            default:
                GalleryScene.Build(ctx);
                break;
        }
    }

    /// <summary>The game's visible area: never narrower than 10 units nor lower than 17.</summary>
    private static void ApplyPortraitCamera(EngineContext ctx)
    {
        var cam = ctx.MainCamera;
        var h = MathF.Max(10f / cam.Aspect, 17f);
        cam.OrthographicSize = h / 2f;
    }
}
