namespace Quillmere.Persistence;

/// <summary>Storage of the save document's text.</summary>
public interface ISaveStore
{
    /// <summary>The stored text; null when nothing is stored or it cannot be read.</summary>
    string? Load();

    /// <summary>Stores the text, replacing what was stored. Failures are logged, never thrown.</summary>
    void Save(string content);
}

/// <summary>A store without storage, for runs that must not touch the disk.</summary>
public sealed class MemorySaveStore : ISaveStore
{
    public string? Content;

    public string? Load() => Content;

    public void Save(string content) => Content = content;
}
