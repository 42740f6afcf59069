namespace Quillmere.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("Quillmere: the window arrives with the engine layer.");
        return 0;
    }
}
