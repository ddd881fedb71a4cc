namespace Tallowin.Platform.Settings;

/// <summary>
/// What a store hands to its writer, taken on the main thread so that encoding and writing can
/// happen elsewhere while the game keeps changing the live values: either a copy of every value
/// (<see cref="Full"/>), or only the keys changed since the previous hand-over, with their new
/// values or as deleted, so a save of a large profile copies a few values, not all of them.
/// </summary>
internal sealed class SettingsSnapshot
{
    public readonly KeyValuePair<string, int>[] Ints;
    public readonly KeyValuePair<string, float>[] Floats;
    public readonly KeyValuePair<string, string>[] Strings;
    /// <summary>Keys that are gone (a change only).</summary>
    public readonly string[] Deleted;
    public readonly bool Full;

    /// <summary>The store's change count when the copy was taken; newer snapshots have larger ones.</summary>
    public readonly long Version;

    public SettingsSnapshot(Dictionary<string, int> ints, Dictionary<string, float> floats,
        Dictionary<string, string> strings, long version)
    {
        Ints = Copy(ints);
        Floats = Copy(floats);
        Strings = Copy(strings);
        Deleted = [];
        Full = true;
        Version = version;
    }

    /// <summary>The current values of the changed keys; a key in none of the tables was deleted.</summary>
    public SettingsSnapshot(HashSet<string> changed, Dictionary<string, int> ints, Dictionary<string, float> floats,
        Dictionary<string, string> strings, long version)
    {
        int ni = 0, nf = 0, ns = 0, nd = 0;
        foreach (var key in changed)
        {
            if (ints.ContainsKey(key)) ni++;
            else if (floats.ContainsKey(key)) nf++;
            else if (strings.ContainsKey(key)) ns++;
            else nd++;
        }
        Ints = ni == 0 ? [] : new KeyValuePair<string, int>[ni];
        Floats = nf == 0 ? [] : new KeyValuePair<string, float>[nf];
        Strings = ns == 0 ? [] : new KeyValuePair<string, string>[ns];
        Deleted = nd == 0 ? [] : new string[nd];
        ni = nf = ns = nd = 0;
        foreach (var key in changed)
        {
            if (ints.TryGetValue(key, out var i)) Ints[ni++] = new(key, i);
            else if (floats.TryGetValue(key, out var f)) Floats[nf++] = new(key, f);
            else if (strings.TryGetValue(key, out var t)) Strings[ns++] = new(key, t);
            else Deleted[nd++] = key;
        }
        Version = version;
    }

    /// <summary>Brings the writer's own copy of the values up to this snapshot.</summary>
    public void ApplyTo(SettingsContents values)
    {
        if (Full)
        {
            values.Ints.Clear();
            values.Floats.Clear();
            values.Strings.Clear();
        }
        foreach (var key in Deleted) values.Remove(key);
        foreach (var pair in Ints) values.Put(pair.Key, pair.Value);
        foreach (var pair in Floats) values.Put(pair.Key, pair.Value);
        foreach (var pair in Strings) values.Put(pair.Key, pair.Value);
    }

    /// <summary>Adds the keys this change set or deleted (a change only).</summary>
    public void AddKeysTo(HashSet<string> keys)
    {
        foreach (var key in Deleted) keys.Add(key);
        foreach (var pair in Ints) keys.Add(pair.Key);
        foreach (var pair in Floats) keys.Add(pair.Key);
        foreach (var pair in Strings) keys.Add(pair.Key);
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

    public void Remove(string key) => Forget(key);

    private void Forget(string key) { Ints.Remove(key); Floats.Remove(key); Strings.Remove(key); }
}
