namespace Quillmere.Server.Storage;

/// <summary>
/// What text the server stores: the same on both databases. PostgreSQL refuses a NUL character and a lone
/// surrogate (it is not UTF-8) where SQLite keeps them, so both are refused before they reach either, together
/// with the other control characters a player cannot type; tab and line breaks are text.
/// </summary>
public static class StoredText
{
    public static bool IsStorable(string? text)
    {
        if (text is null)
        {
            return true;
        }

        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(ch) || (ch < ' ' && ch is not ('\t' or '\n' or '\r')) || ch == '\u007f')
            {
                return false;
            }
        }

        return true;
    }

    public static bool AreStorable(params string?[] texts) => texts.All(IsStorable);
}
