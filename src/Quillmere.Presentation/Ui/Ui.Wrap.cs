using System.Text;

namespace Quillmere.Presentation.Ui;

public static partial class Ui
{
    /// <summary>
    /// Greedy word wrap on single spaces (consecutive spaces give empty words). Words longer than
    /// <paramref name="maxChars"/> stay whole; existing line breaks are not separators.
    /// </summary>
    public static string Wrap(string text, int maxChars)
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
