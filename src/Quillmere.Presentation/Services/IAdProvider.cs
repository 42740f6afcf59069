namespace Quillmere.Presentation.Services;

/// <summary>A source of rewarded advertisements.</summary>
public interface IAdProvider
{
    string Name { get; }

    /// <summary>An advertisement can be shown now.</summary>
    bool IsReady { get; }

    /// <summary>Starts loading the next advertisement.</summary>
    void Prepare();

    /// <summary>Shows one; the completion reports whether it was watched to the end.</summary>
    void Show(Action<bool>? completion);
}

/// <summary>The provider of the normal game: never has an advertisement.</summary>
public sealed class NullAdProvider : IAdProvider
{
    public string Name => "none";

    public bool IsReady => false;

    public void Prepare()
    {
    }

    public void Show(Action<bool>? completion) => completion?.Invoke(false);
}

/// <summary>Development provider: "shows" an advertisement instantly, always watched to the end.</summary>
public sealed class SimulatedAdProvider : IAdProvider
{
    public string Name => "simulated";

    public bool IsReady => true;

    /// <summary>How many advertisements it has shown.</summary>
    public int Shown { get; private set; }

    public void Prepare()
    {
    }

    public void Show(Action<bool>? completion)
    {
        Shown++;
        completion?.Invoke(true);
    }
}
