using System.Text;
using Quillmere.Engine;

namespace Quillmere.Presentation.Ui;

public static partial class Ui
{
    /// <summary>
    /// Greedy word wrap on single spaces (consecutive spaces give empty words). Words longer than
    /// <paramref name="maxChars"/> stay whole; existing line breaks are not separators.
    /// </summary>
    public static string Wrap(string text, int maxChars)
    {
        return WrapChars(text, maxChars);
    }

    /// <summary>
    /// <see cref="Wrap(string, int)"/> at <paramref name="maxChars"/>, or shorter lines where the window's glyph floor
    /// would draw a line of that wrap wider than <paramref name="width"/> at <paramref name="height"/>.
    /// </summary>
    public static string Wrap(EngineContext context, string text, int maxChars, float height, float width)
    {
        var wrapped = WrapChars(text, maxChars);
        for (var chars = maxChars - 1; chars >= 8 && Widest(context, wrapped, height) > width; chars--)
        {
            wrapped = WrapChars(text, chars);
        }

        return wrapped;
    }

    private static float Widest(EngineContext context, string text, float height) =>
        text.Split('\n').Max(line => LineWidth(context, line, height));

    private static string WrapChars(string text, int maxChars)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var sb = new StringBuilder(text.Length + 8);
        var line = 0;
        foreach (var word in text.Split(' '))
        {
            if (line > 0)
            {
                if (line + 1 + word.Length <= maxChars)
                {
                    sb.Append(' ');
                    line++;
                }
                else
                {
                    sb.Append('\n');
                    line = 0;
                }
            }

            sb.Append(word);
            line += word.Length;
        }

        return sb.ToString();
    }
}
