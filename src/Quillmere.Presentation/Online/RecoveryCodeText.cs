using System.Text;

namespace Quillmere.Presentation.Online;

/// <summary>A recovery code as the account screen shows it.</summary>
public static class RecoveryCodeText
{
    /// <summary>
    /// The code as typed, in its shown form: letters and digits in upper case, in groups of four joined by dashes
    /// ("ab12 cd34ef56" gives AB12-CD34-EF56); spaces and dashes the player typed are not part of it.
    /// </summary>
    public static string Canonical(string? typed)
    {
        var symbols = new StringBuilder();
        foreach (var ch in typed ?? "")
        {
            if (char.IsLetterOrDigit(ch))
            {
                symbols.Append(char.ToUpperInvariant(ch));
            }
        }

        for (var i = (symbols.Length - 1) / 4 * 4; i > 0; i -= 4)
        {
            symbols.Insert(i, '-');
        }

        return symbols.ToString();
    }
}
