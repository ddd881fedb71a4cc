/*
 * Stands in for a real audio device in the tests: calls change plain public collections, which a
 * test inspects or clears, and Refuse and IsAvailable let it simulate a broken clip or a missing
 * device.
 */
using Tallowin.Platform;

namespace Tallowin.Tests.Services;

/// <summary>An audio backend that remembers what it was asked to load and play.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly Dictionary<string, byte[]> Loaded = new();
    public readonly List<(string id, float volume)> OneShots = new();
    public readonly Dictionary<string, float> LoopVolumes = new();
    public readonly HashSet<string> PlayingLoops = new();
    public readonly List<string> LoopStarts = new();
    /// <summary>Ids whose load fails, as a broken clip would.</summary>
    public readonly HashSet<string> Refuse = new();

    public bool IsAvailable { get; set; } = true;

    /// <summary>
    /// A refused clip returns false and stays out of Loaded, so Loaded holds only the clips that
    /// were accepted.
    /// </summary>
    public bool LoadClip(string id, byte[] wav)
    {
        if (Refuse.Contains(id)) return false;
        Loaded[id] = wav;
        return true;
    }

    public void PlayOneShot(string id, float volume) => OneShots.Add((id, volume));

    /// <summary>
    /// LoopStarts grows on every call while the PlayingLoops set does not, so a needless restart
    /// shows up only in LoopStarts.
    /// </summary>
    public void PlayLoop(string id, float volume)
    {
        LoopStarts.Add(id);
        PlayingLoops.Add(id);
        LoopVolumes[id] = volume;
    }

    /// <summary>
    /// The last volume stays in LoopVolumes after a stop.
    /// </summary>
    public void StopLoop(string id) => PlayingLoops.Remove(id);
    public bool IsLoopPlaying(string id) => PlayingLoops.Contains(id);
    public void SetLoopVolume(string id, float volume) => LoopVolumes[id] = volume;
    public void Update() { }

    /// <summary>
    /// NaN marks a loop whose volume was not set, so comparing it with an expected 0 fails instead
    /// of passing by accident.
    /// </summary>
    public float LoopVolume(string id) => LoopVolumes.TryGetValue(id, out var v) ? v : float.NaN;
}
