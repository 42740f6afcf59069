namespace Quillmere.Presentation.Shell;

/// <summary>
/// The screens the player has stepped through: the top one is built and current; the ones below wait hidden
/// (their objects inactive, so they neither update nor draw) until the screens above them are popped.
/// </summary>
internal sealed class ScreenStack
{
    private readonly List<ScreenBase> _screens = [];

    public ScreenBase? Top => _screens.Count > 0 ? _screens[^1] : null;

    public int Count => _screens.Count;

    public bool CanPop => _screens.Count > 1;

    /// <summary>Puts the screen on top; the one it covers is hidden, not destroyed.</summary>
    public void Push(ScreenBase screen)
    {
        Top?.Root.SetActive(false);
        _screens.Add(screen);
    }

    /// <summary>Destroys the top screen and puts this one in its place (on an empty stack: the first screen).</summary>
    public void Replace(ScreenBase screen)
    {
        if (Top is { } top)
        {
            top.Dispose();
            _screens[^1] = screen;
        }
        else
        {
            _screens.Add(screen);
        }
    }

    /// <summary>
    /// Destroys the top screen and uncovers the one below: its fresh copy (<see cref="ScreenBase.Recreate"/>,
    /// not yet built) in its place when it has one, else the screen itself shown again as it was.
    /// </summary>
    public (ScreenBase Screen, bool Fresh) Pop()
    {
        if (!CanPop)
        {
            throw new InvalidOperationException("The first screen cannot be popped.");
        }

        _screens[^1].Dispose();
        _screens.RemoveAt(_screens.Count - 1);
        var below = _screens[^1];
        if (below.Recreate() is { } fresh)
        {
            below.Dispose();
            _screens[^1] = fresh;
            return (fresh, true);
        }

        below.Root.SetActive(true);
        return (below, false);
    }
}
