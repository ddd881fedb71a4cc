namespace Tallowin.Platform;

/// <summary>A store that lives in memory only (tests, and the fallback when nothing can be read).</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, int> ints = new();
    protected readonly Dictionary<string, float> floats = new();
    protected readonly Dictionary<string, string> strings = new();

    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) { Forget(key); ints[key] = value; Changed(); }
    public void SetFloat(string key, float value) { Forget(key); floats[key] = value; Changed(); }
    public void SetString(string key, string value) { Forget(key); strings[key] = value; Changed(); }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);
    public void DeleteKey(string key) { Forget(key); Changed(); }

    public virtual void Save() => SaveCount++;

    /// <summary>Called after every write; a file store marks itself dirty here.</summary>
    protected virtual void Changed() { }

    private void Forget(string key) { ints.Remove(key); floats.Remove(key); strings.Remove(key); }

    public IEnumerable<string> Keys => ints.Keys.Concat(floats.Keys).Concat(strings.Keys);
}
