namespace Tallowin.Platform;

/// <summary>
/// A store that lives in memory only (tests, and the fallback when nothing can be read).
/// A key holds one value of one type; writing it as another type replaces it.
/// Writing the value a key already holds is not a change, so it does not make a file store dirty.
/// </summary>
public class MemorySettingsStore : ISettingsStore, IFlushHold
{
    protected readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value) return;
        Forget(key);
        ints[key] = value;
        Changed(key);
    }

    public void SetFloat(string key, float value)
    {
        // Compare bits so that -0 replaces 0 and NaN counts as unchanged.
        if (floats.TryGetValue(key, out var old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
        Forget(key);
        floats[key] = value;
        Changed(key);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (strings.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        Forget(key);
        strings[key] = value;
        Changed(key);
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (!HasKey(key)) return;
        Forget(key);
        Changed(key);
    }

    private int holds;
    private bool heldFlush;

    /// <summary>The flush; while held, it waits for the last <see cref="Release"/> and happens once then.</summary>
    public void Save()
    {
        if (holds > 0)
        {
            heldFlush = true;
            return;
        }
        SaveCount++;
        WriteOut();
    }

    /// <summary>What a flush does beyond counting: a file store writes here.</summary>
    protected virtual void WriteOut() { }

    public void Hold() => holds++;

    public void Release()
    {
        if (holds == 0 || --holds > 0 || !heldFlush) return;
        heldFlush = false;
        Save();
    }

    /// <summary>Called after every real change of the key (set, replaced by another type, deleted); a file store marks itself dirty here.</summary>
    protected virtual void Changed(string key) { }

    private void Forget(string key) { ints.Remove(key); floats.Remove(key); strings.Remove(key); }

    /// <summary>Sets every value of this store in another one, each with its own type.</summary>
    public void CopyTo(ISettingsStore target)
    {
        foreach (var pair in ints) target.SetInt(pair.Key, pair.Value);
        foreach (var pair in floats) target.SetFloat(pair.Key, pair.Value);
        foreach (var pair in strings) target.SetString(pair.Key, pair.Value);
    }

    public IEnumerable<string> Keys => ints.Keys.Concat(floats.Keys).Concat(strings.Keys);
}
