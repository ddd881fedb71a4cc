namespace Tallowin.Platform;

/// <summary>
/// A copy of a store's contents taken on the main thread, so that encoding and writing it can
/// happen elsewhere while the game keeps changing the live values.
/// </summary>
internal sealed class SettingsSnapshot
{
    public readonly KeyValuePair<string, int>[] Ints;
    public readonly KeyValuePair<string, float>[] Floats;
    public readonly KeyValuePair<string, string>[] Strings;

    /// <summary>The store's change count when the copy was taken; newer snapshots have larger ones.</summary>
    public readonly long Version;

    public SettingsSnapshot(Dictionary<string, int> ints, Dictionary<string, float> floats,
        Dictionary<string, string> strings, long version)
    {
        Ints = Copy(ints);
        Floats = Copy(floats);
        Strings = Copy(strings);
        Version = version;
    }

    private static KeyValuePair<string, T>[] Copy<T>(Dictionary<string, T> source)
    {
        var result = new KeyValuePair<string, T>[source.Count];
        int i = 0;
        foreach (var pair in source) result[i++] = pair;
        return result;
    }
}

/// <summary>Values read from a settings file; a key lives in one table only (the last one seen wins).</summary>
internal sealed class SettingsContents
{
    public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    public void Put(string key, int value) { Forget(key); Ints[key] = value; }
    public void Put(string key, float value) { Forget(key); Floats[key] = value; }
    public void Put(string key, string value) { Forget(key); Strings[key] = value; }

    private void Forget(string key) { Ints.Remove(key); Floats.Remove(key); Strings.Remove(key); }
}
