namespace Tallowin.Desktop;

/// <summary>
/// A request to bring the window to the front, made on any thread (the bus's) and taken by the
/// window on the main thread, where SDL may be called.
/// </summary>
public sealed class WindowRaise
{
    private int asked;

    public void Ask() => Volatile.Write(ref asked, 1);

    /// <summary>True once per request.</summary>
    public bool Take() => Interlocked.Exchange(ref asked, 0) == 1;
}
