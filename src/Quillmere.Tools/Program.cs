namespace Quillmere.Tools;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: quillmere-tool COMMAND ...");
        return 2;
    }
}
