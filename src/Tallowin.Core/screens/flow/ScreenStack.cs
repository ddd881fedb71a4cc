using Tallowin.Screens.Kit;

namespace Tallowin.Screens.Flow;

/// <summary>
/// The screens open, bottom to top: a screen shown goes on top (again, if it was open), one asked
/// to leave comes off at once, though its slide or fade may still be running.
/// </summary>
public sealed class ScreenStack
{
    private readonly List<UIWindow> open = new();

    public int Count => open.Count;

    public UIWindow this[int index] => open[index];

    /// <summary>The screen on top, if any is open.</summary>
    public UIWindow? Top => open.Count == 0 ? null : open[^1];

    public bool Contains(UIWindow window) => open.Contains(window);

    public void Push(UIWindow window)
    {
        open.Remove(window);
        // One switched off by other means is no longer open.
        for (int i = open.Count - 1; i >= 0; i--)
            if (!open[i].Active) open.RemoveAt(i);
        open.Add(window);
    }

    public void Pop(UIWindow window) => open.Remove(window);
}
