namespace Tallowin.Platform;

/// <summary>
/// A value that tells who listens when it is written. A node binds to it for as long as the node is
/// shown: the handler runs at once with the current value, again each time the node is shown anew,
/// and on every write in between; hiding or removing the node unbinds it, so no screen has to keep
/// its own subscribe and unsubscribe pair.
/// </summary>
public sealed class Bindable<T>
{
    private readonly Func<T>? read;
    private T value;

    /// <summary>A value kept here.</summary>
    public Bindable(T initial) => value = initial;

    /// <summary>A value kept elsewhere (a saved run that may be loaded whole): read through, told of by <see cref="Set"/>.</summary>
    public Bindable(Func<T> read)
    {
        this.read = read;
        value = default!;
    }

    public T Value => read != null ? read() : value;

    /// <summary>Raised with the new value on every <see cref="Set"/>, changed or not (a write is news to the screens).</summary>
    public event Action<T>? Changed;

    /// <summary>Stores the value (unless it is read through) and tells every listener.</summary>
    public void Set(T newValue)
    {
        if (read == null) value = newValue;
        Changed?.Invoke(newValue);
    }

    /// <summary>Tells the listeners again, for a value kept elsewhere that changed there.</summary>
    public void Refresh() => Changed?.Invoke(Value);

    /// <summary>
    /// Runs the handler now and on every write while the node is shown; each new showing runs it
    /// once more with the value of the moment. The node keeps the binding, not the value: a hidden
    /// or dropped node is not held by the value it showed.
    /// </summary>
    public void Bind(Node node, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(handler);
        var binding = new Binding(this, handler);
        node.Activated += binding.Attach;
        node.Deactivated += binding.Detach;
        if (node.ActiveInHierarchy) binding.Attach();
        else handler(Value);
    }

    private sealed class Binding(Bindable<T> source, Action<T> handler)
    {
        private bool attached;

        public void Attach()
        {
            if (!attached)
            {
                attached = true;
                source.Changed += handler;
            }
            handler(source.Value);
        }

        public void Detach()
        {
            if (!attached) return;
            attached = false;
            source.Changed -= handler;
        }
    }
}
