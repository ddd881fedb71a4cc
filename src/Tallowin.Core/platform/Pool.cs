namespace Tallowin.Platform;

/// <summary>Objects made from a template on demand and handed back for reuse, at once or after a delay.</summary>
public sealed class Pool<T> where T : class
{
    private readonly Func<T> create;
    private readonly Action<T>? onTake;
    private readonly Action<T>? onReturn;
    private readonly Stack<T> free = new();
    private readonly Scheduler? scheduler;

    public Pool(Func<T> create, Action<T>? onTake = null, Action<T>? onReturn = null, Scheduler? scheduler = null)
    {
        this.create = create;
        this.onTake = onTake;
        this.onReturn = onReturn;
        this.scheduler = scheduler;
        returnLater = (item, _) => Return((T)item);
    }

    // Made once: a dot handed back after every merge costs no closure.
    private readonly Action<object, int> returnLater;

    public int FreeCount => free.Count;
    public int CreatedCount { get; private set; }

    public T Take()
    {
        T item;
        if (free.Count > 0) item = free.Pop();
        else { item = create(); CreatedCount++; }
        onTake?.Invoke(item);
        return item;
    }

    public void Return(T item)
    {
        onReturn?.Invoke(item);
        free.Push(item);
    }

    public void Return(T item, float delaySeconds)
    {
        if (delaySeconds <= 0 || scheduler == null) { Return(item); return; }
        scheduler.Delay(delaySeconds, returnLater, item, owner: this);
    }
}
