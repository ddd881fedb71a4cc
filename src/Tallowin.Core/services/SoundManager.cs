using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;

namespace Tallowin.Services;

public delegate void ChangeBoolDelegate(bool value);

/// <summary>
/// Plays the effects by name, the rising chain clicks, the countdown tick and the music, and owns the
/// sound and music switches. Goes quiet while the publisher's video or shelf covers the game.
/// The composition root calls the backend's Update once a frame, and <see cref="LoadReadyClips"/> while
/// clips made on a worker are on their way.
/// </summary>
public sealed class SoundManager : IDisposable
{
    public const string DialogOpen = "DialogOpen";
    public const string DialogHide = "DialogHide";
    public const string LineDone = "LineDone";
    public const string OpenPack = "OpenPack";
    public const string GameOver = "GameOver";
    public const string MatchNewNumber = "MatchNewNumber";
    public const string UIClick = "UIClick";
    public const string UINegativeClick = "UINegativeClick";

    public static readonly IReadOnlyList<string> SoundNames = new[]
    {
        DialogOpen, DialogHide, LineDone, OpenPack, GameOver, MatchNewNumber, UIClick, UINegativeClick,
    };

    // Stored keys: never rename.
    public const string SOUND_KEY = "Sound";
    public const string MUSIC_KEY = "Music";
    /// <summary>The two volume sliders, as ints from 0 to 100 (percent); 100 when absent.</summary>
    public const string SoundVolumeKey = "SoundVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const int FullVolume = 100;

    public const float EffectsOnVolume = 0.7f;
    public const float TickOnVolume = 0.7f;
    public const float MusicOnVolume = 1.0f;

    /// <summary>Backend ids of the two loops.</summary>
    public const string TicTacClipId = "TicTac";
    public const string MusicClipId = "Music";

    // A switch missing from the store is on.
    private static readonly StoredFormat<bool> Switch =
        new((s, k) => s.GetInt(k, 1) == 1, (s, k, v) => s.SetInt(k, v ? 1 : 0));

    private readonly Stored<bool> sound;
    private readonly Stored<bool> music;
    private readonly Stored<int> soundVolume;
    private readonly Stored<int> musicVolume;
    private readonly IAudioBackend audio;
    private readonly PublishingService publishing;
    private readonly SoundClipSet? givenClips;
    // Clips still being made off the main thread; effects asked for before they arrive are skipped.
    private Task<SoundClipSet>? pendingClips;
    private bool tickWanted;
    private readonly HashSet<string> loadedEffects = new();
    // One id per chain click; null where the clip did not load, so later clips keep their numbers.
    private string?[] takeItemIds = Array.Empty<string?>();
    private bool musicHeldQuiet;
    private bool started;
    private bool subscribed;

    /// <param name="clips">The clips to load; when null they are synthesized at start (only if there is audio).</param>
    public SoundManager(ISettingsStore settings, IAudioBackend audio, PublishingService publishing, SoundClipSet? clips = null)
    {
        sound = new Stored<bool>(settings, SOUND_KEY, Switch, Flush.AtOnce);
        music = new Stored<bool>(settings, MUSIC_KEY, Switch, Flush.AtOnce);
        soundVolume = new Stored<int>(settings, SoundVolumeKey, StoredFormats.Int(FullVolume), Flush.AtOnce);
        musicVolume = new Stored<int>(settings, MusicVolumeKey, StoredFormats.Int(FullVolume), Flush.AtOnce);
        soundVolume.Keep(FullVolume);
        musicVolume.Keep(FullVolume);
        this.audio = audio;
        this.publishing = publishing;
        givenClips = clips;
    }

    /// <param name="pendingClips">Clips being made on a worker; they are loaded by <see cref="LoadReadyClips"/> once done.</param>
    public SoundManager(ISettingsStore settings, IAudioBackend audio, PublishingService publishing, Task<SoundClipSet> pendingClips)
        : this(settings, audio, publishing)
    {
        this.pendingClips = pendingClips;
    }

    /// <summary>False while clips made on a worker have not been loaded yet.</summary>
    public bool ClipsLoaded => pendingClips == null;

    public event ChangeBoolDelegate? OnChangeEnabledSound;
    public event ChangeBoolDelegate? OnChangeEnabledMusic;

    /// <summary>The sound slider (effects and the tick), 0 to 100; the mute switch is apart from it.</summary>
    public Bindable<int> SoundVolumePercent { get; } = new(FullVolume);
    /// <summary>The music slider, 0 to 100.</summary>
    public Bindable<int> MusicVolumePercent { get; } = new(FullVolume);

    public float EffectsVolume { get; private set; }
    public float TickVolume { get; private set; }
    public float MusicVolume { get; private set; }

    public bool IsSoundEnabled
    {
        get => sound.Value;
        set
        {
            sound.Set(value);
            OnChangeEnabledSound?.Invoke(value);
        }
    }

    public bool IsMusicEnabled
    {
        get => music.Value;
        set
        {
            music.Set(value);
            OnChangeEnabledMusic?.Invoke(value);
        }
    }

    public void Start()
    {
        if (started) return;
        started = true;
        IsSoundEnabled = sound.Read();
        IsMusicEnabled = music.Read();
        KeepClamped(soundVolume);
        KeepClamped(musicVolume);
        SoundVolumePercent.Set(soundVolume.Value);
        MusicVolumePercent.Set(musicVolume.Value);
        if (pendingClips == null) LoadClips(givenClips);
        ApplyVolumes();
        publishing.OnEnableMusic += PublishingService_OnEnableMusic;
        publishing.OnDisableMusic += PublishingService_OnDisableMusic;
        subscribed = true;
        audio.PlayLoop(MusicClipId, MusicVolume);
    }

    /// <summary>Plays one of the eight effects once; any other name, or a clip that did not load, is silent.</summary>
    public void PlaySound(string? soundName)
    {
        if (soundName == null || !loadedEffects.Contains(soundName)) return;
        PlayEffect(soundName);
    }

    /// <summary>The click of the count-th dot of a chain; past the last clip the last one repeats.</summary>
    public void PlayTakeItemSound(int count)
    {
        if (count <= 0 || takeItemIds.Length == 0) return;
        var id = takeItemIds[Math.Min(count, takeItemIds.Length) - 1];
        if (id != null) PlayEffect(id);
    }

    public void PlayTicTac()
    {
        tickWanted = true;
        if (!audio.IsLoopPlaying(TicTacClipId)) audio.PlayLoop(TicTacClipId, TickVolume);
    }

    public void StopTicTac()
    {
        tickWanted = false;
        audio.StopLoop(TicTacClipId);
    }

    /// <summary>
    /// Loads the clips made on a worker once they are done, on the thread that owns the audio (the
    /// backend's calls are not thread-safe), and starts the loops that were asked for meanwhile.
    /// Cheap to call every frame; does nothing before <see cref="Start"/> or after the clips arrived.
    /// </summary>
    public void LoadReadyClips()
    {
        var pending = pendingClips;
        if (pending == null || !started || !pending.IsCompleted) return;
        pendingClips = null;
        if (!pending.IsCompletedSuccessfully)
        {
            Log.Warning("[SoundManager] the clips could not be made; the game runs silently: " + pending.Exception?.GetBaseException().Message);
            return;
        }
        LoadClips(pending.Result);
        ApplyVolumes();
        audio.PlayLoop(MusicClipId, MusicVolume);
        if (tickWanted && !audio.IsLoopPlaying(TicTacClipId)) audio.PlayLoop(TicTacClipId, TickVolume);
    }

    public void ClickSoundButton()
    {
        IsSoundEnabled = !IsSoundEnabled;
        ApplyVolumes();
    }

    public void ClickMusicButton()
    {
        IsMusicEnabled = !IsMusicEnabled;
        ApplyVolumes();
    }

    /// <summary>Sets the sound slider (clamped to 0..100), stores it and plays on at that volume at once.</summary>
    public void SetSoundVolume(int percent)
    {
        percent = ClampPercent(percent);
        if (percent == soundVolume.Value) return;
        soundVolume.Set(percent);
        ApplyVolumes();
        SoundVolumePercent.Set(percent);
    }

    /// <summary>Sets the music slider (clamped to 0..100), stores it and plays on at that volume at once.</summary>
    public void SetMusicVolume(int percent)
    {
        percent = ClampPercent(percent);
        if (percent == musicVolume.Value) return;
        musicVolume.Set(percent);
        ApplyVolumes();
        MusicVolumePercent.Set(percent);
    }

    // A slider stored out of range is clamped, logged and mended in the save with the next flush.
    private static void KeepClamped(Stored<int> volume)
    {
        int read = volume.Read();
        int clamped = ClampPercent(read);
        volume.Keep(clamped);
        if (clamped == read || !volume.IsStored) return;
        Log.Warning("[SoundManager] " + volume.Key + " was " + read.ToString(CultureInfo.InvariantCulture) + "; using " + clamped.ToString(CultureInfo.InvariantCulture));
        volume.Write();
    }

    private static int ClampPercent(int percent) => percent < 0 ? 0 : percent > FullVolume ? FullVolume : percent;

    public void Dispose()
    {
        if (subscribed)
        {
            publishing.OnEnableMusic -= PublishingService_OnEnableMusic;
            publishing.OnDisableMusic -= PublishingService_OnDisableMusic;
            subscribed = false;
        }
        if (started)
        {
            audio.StopLoop(TicTacClipId);
            audio.StopLoop(MusicClipId);
        }
    }

    private void PlayEffect(string id)
    {
        // A silent one-shot would only take a voice away from the ones that can be heard.
        if (EffectsVolume > 0) audio.PlayOneShot(id, EffectsVolume);
    }

    private void ApplyVolumes()
    {
        bool soundOn = sound.Value;
        float soundShare = soundVolume.Value / (float)FullVolume;
        TickVolume = soundOn ? TickOnVolume * soundShare : 0f;
        audio.SetLoopVolume(TicTacClipId, TickVolume);
        // While a video covers the game, a slider moved meanwhile is kept for when it ends.
        if (musicHeldQuiet) return;
        EffectsVolume = soundOn ? EffectsOnVolume * soundShare : 0f;
        MusicVolume = music.Value ? MusicOnVolume * (musicVolume.Value / (float)FullVolume) : 0f;
        audio.SetLoopVolume(MusicClipId, MusicVolume);
    }

    private void PublishingService_OnDisableMusic()
    {
        // The tick is left alone: the session stops it itself while a video plays.
        musicHeldQuiet = true;
        EffectsVolume = 0f;
        MusicVolume = 0f;
        audio.SetLoopVolume(MusicClipId, 0f);
    }

    private void PublishingService_OnEnableMusic()
    {
        musicHeldQuiet = false;
        ApplyVolumes();
    }

    private void LoadClips(SoundClipSet? given)
    {
        // Without a device there is nothing to hear: skip the synthesis and its start-up cost.
        if (!audio.IsAvailable) return;
        var clips = given ?? SoundSynth.CreateClipSet();
        foreach (var name in SoundNames)
        {
            if (!clips.Effects.TryGetValue(name, out var wav)) continue;
            if (audio.LoadClip(name, wav)) loadedEffects.Add(name);
            else Log.Warning("[SoundManager] could not load the clip " + name);
        }
        takeItemIds = new string?[clips.TakeItem.Count];
        for (int i = 0; i < takeItemIds.Length; i++)
        {
            var id = "TakeItem" + (i + 1);
            if (audio.LoadClip(id, clips.TakeItem[i])) takeItemIds[i] = id;
            else Log.Warning("[SoundManager] could not load the clip " + id);
        }
        if (clips.TicTac != null && !audio.LoadClip(TicTacClipId, clips.TicTac)) Log.Warning("[SoundManager] could not load the tick");
        if (clips.Music != null && !audio.LoadClip(MusicClipId, clips.Music)) Log.Warning("[SoundManager] could not load the music");
    }
}
