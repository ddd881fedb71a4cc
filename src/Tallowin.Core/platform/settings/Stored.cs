namespace Tallowin.Platform.Settings;

/// <summary>When a stored value's write reaches the disk.</summary>
public enum Flush
{
    /// <summary>The write stays in the store's memory and rides the next flush.</summary>
    WithNext,
    /// <summary>The store is flushed right after the write.</summary>
    AtOnce,
}

/// <summary>
/// One persisted value under one key: kept here, read from the store when its owner loads it, written
/// to the store on every set, and told to the screens through <see cref="Bindable"/>.
/// The one flush rule: a value marked <see cref="Flush.AtOnce"/> flushes as it is set; every other
/// write rides the next flush, which is either such a set or a <see cref="StoredRecord.Save"/>.
/// Nothing that keeps its values this way calls the store's Save itself.
/// </summary>
public sealed class Stored<T>
{
    private readonly ISettingsStore store;
    private readonly ISettingsStore flushStore;
    private readonly StoredFormat<T> format;
    private T value = default!;

    /// <param name="flushStore">The store whose Save puts the key on disk, when it is not <paramref name="store"/>
    /// itself (an encrypted view flushes through the plain store it wraps).</param>
    public Stored(ISettingsStore store, string key, StoredFormat<T> format, Flush flush = Flush.WithNext, ISettingsStore? flushStore = null)
    {
        this.store = store;
        this.format = format;
        this.flushStore = flushStore ?? store;
        Key = key;
        Flush = flush;
        Bindable = new Bindable<T>(() => value);
    }

    public string Key { get; private set; }
    public Flush Flush { get; }
    public T Value => value;

    /// <summary>The value for the screens: told of every set.</summary>
    public Bindable<T> Bindable { get; }

    /// <summary>Whether the store holds the key at all.</summary>
    public bool IsStored => store.HasKey(Key);

    /// <summary>What the store holds under the key (the format's absent value when nothing); the kept value stays.</summary>
    public T Read() => format.Read(store, Key);

    /// <summary>Reads the key and keeps what it holds, writing nothing and telling nobody.</summary>
    public T Load() => value = format.Read(store, Key);

    /// <summary>Keeps a value read or settled elsewhere, writing nothing and telling nobody.</summary>
    public void Keep(T newValue) => value = newValue;

    /// <summary>
    /// Keeps the value, writes it, tells every listener, then flushes by the value's mark: what the
    /// listeners write of the change (the statistics of a payment) goes to disk in the same flush.
    /// </summary>
    public void Set(T newValue)
    {
        value = newValue;
        format.Write(store, Key, newValue);
        Bindable.Set(newValue);
        if (Flush == Flush.AtOnce) flushStore.Save();
    }

    /// <summary>Writes the kept value again, for a record that puts all its values on disk at once.</summary>
    public void Write() => format.Write(store, Key, value);

    /// <summary>Moves the value to another key (a run of another mode); reads and writes nothing.</summary>
    public void UseKey(string key) => Key = key;
}

/// <summary>How a value is written under a key and read back; the save format, never to change once shipped.</summary>
public sealed class StoredFormat<T>(Func<ISettingsStore, string, T> read, Action<ISettingsStore, string, T> write)
{
    public T Read(ISettingsStore store, string key) => read(store, key);
    public void Write(ISettingsStore store, string key, T value) => write(store, key, value);
}

/// <summary>The encodings the stored values share.</summary>
public static class StoredFormats
{
    /// <summary>An integer; <paramref name="absent"/> when the key is missing or holds another type.</summary>
    public static StoredFormat<int> Int(int absent) =>
        new((s, k) => s.GetInt(k, absent), (s, k, v) => s.SetInt(k, v));

    /// <summary>A yes or no kept as the integer 1 or 0; anything but 1 reads as no.</summary>
    public static readonly StoredFormat<bool> Flag =
        new((s, k) => s.GetInt(k, 0) == 1, (s, k, v) => s.SetInt(k, v ? 1 : 0));

    /// <summary>A time stamp kept as its round-trip text; 0 when missing or unreadable.</summary>
    public static readonly StoredFormat<double> Stamp =
        new((s, k) => TimeStamps.TryParse(s.GetString(k, "0"), out var v) ? v : 0, (s, k, v) => s.SetString(k, TimeStamps.ToText(v)));
}

/// <summary>
/// A named flush point: the values of one step (a move's board, a new best, an undo step taken) are
/// written with the next flush in mind, and the record's <see cref="Save"/> writes what it owns and
/// flushes once, so a crash finds the step whole or not at all.
/// </summary>
public sealed class StoredRecord(ISettingsStore flushStore, Action? write = null)
{
    /// <summary>Writes the record's own values (if it has any) and flushes the store.</summary>
    public void Save()
    {
        write?.Invoke();
        flushStore.Save();
    }
}
