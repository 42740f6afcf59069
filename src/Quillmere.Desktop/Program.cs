namespace Quillmere.Desktop;

internal static class Program
{
    private static int Main(string[] args) =>
        DesktopOptions.Run(args, Console.Out, Console.Error, options => options.Scene switch
        {
            StartScene.BareLoop => BareLoop.Run(options),
            StartScene.InputProbe => InputProbe.Run(),
            _ => DesktopHost.Run(options),
        });
}
