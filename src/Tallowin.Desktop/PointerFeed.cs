using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>
/// The left button's events, one by one as the window's queue gives them, turned into the core's
/// pointer input: a press and a release that arrive together are a click, a second press without
/// a release between ends the first, and a pointer the window loses ends where it last was.
/// </summary>
public sealed class PointerFeed
{
    private bool down;
    private Vec2 last;

    public bool PointerDown => down;
    public Vec2 LastPointer => last;

    public void Press(Vec2 at, PointerInput input)
    {
        // Pressed again before a release was seen (a focus change swallowed it): the first press ends first.
        if (down) input.PointerUp(last);
        down = true;
        last = at;
        input.PointerDown(at);
    }

    public void Move(Vec2 at, PointerInput input)
    {
        if (!down || at == last) return;
        last = at;
        input.PointerMove(at);
    }

    public void Release(Vec2 at, PointerInput input)
    {
        if (!down) return;
        if (at != last) input.PointerMove(at);
        down = false;
        last = at;
        input.PointerUp(at);
    }

    /// <summary>The window lost the pointer (it left, focus went, the window changed size): a held press ends as a release would.</summary>
    public void Lose(PointerInput input)
    {
        if (!down) return;
        down = false;
        input.PointerUp(last);
    }
}
