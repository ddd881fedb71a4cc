namespace Tallowin.Platform;

/// <summary>
/// The key-value store every persistent value lives in. Integers, floats and texts are kept apart:
/// reading a key as another type than it was written gives the default. Values written are kept in
/// memory at once; <see cref="Save"/> is the flush that puts them on disk.
/// Stored keys are part of the save format: never rename one once shipped.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void Save();
}

/// <summary>
/// Holds a store's flushes over one step (a move): every Save in between is made once, at the last
/// release, so the disk sees the step whole or not at all.
/// </summary>
public interface IFlushHold
{
    void Hold();
    void Release();
}
