using Raylib_cs;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Desktop;

/// <summary>
/// Raylib audio. Short clips become sounds with a few aliases so the same effect can overlap itself;
/// a clip played as a loop (music, the tick) becomes a looping stream over a pinned copy of its bytes.
/// Without an audio device, or when muted, every call does nothing and the game runs silently.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;
    // Raylib's own advice: anything much longer is streamed, not held as a sound.
    private const float LongestSoundSeconds = 10f;
    private static readonly byte[] wavFileType = { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };

    private sealed class Clip
    {
        public required byte[] Bytes;
        public Sound[] Voices = Array.Empty<Sound>();
        public int NextVoice;
        public byte[]? StreamBytes;   // pinned: the native stream reads it until it is unloaded
        public Music Stream;
        public bool HasStream;
        public bool StreamFailed;     // tried once; the tick asks every second, so no retry
        public bool LoopPlaying;
    }

    private readonly Dictionary<string, Clip> clips = new();
    private readonly List<Clip> streams = new();
    private readonly bool mute;
    private volatile bool deviceOpen;
    private bool disposed;

    /// <param name="mute">Skips the audio device altogether (the --mute switch, headless runs).</param>
    public RaylibAudioBackend(bool mute = false) => this.mute = mute;

    /// <summary>
    /// Opens the audio device, on the thread that will make every other audio call. Until then the
    /// backend is silent, so the game can be built on a worker before the device is open.
    /// </summary>
    public void Open()
    {
        if (deviceOpen || disposed) return;
        if (mute)
        {
            Log.Info("[Sound] muted; the game runs silently");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("[Sound] no audio device; the game runs silently");
            return;
        }
        deviceOpen = true;
    }

    public bool IsAvailable => deviceOpen && !disposed;

    public bool LoadClip(string id, byte[] wav)
    {
        if (!IsAvailable || wav.Length == 0) return false;
        Unload(id);

        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning("[Sound] could not read the clip " + id);
            return false;
        }
        var clip = new Clip { Bytes = wav };
        float seconds = wave.SampleRate > 0 ? (float)wave.SampleCount / wave.SampleRate : 0f;
        if (seconds <= LongestSoundSeconds)
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            if (Raylib.IsSoundValid(sound))
            {
                var voices = new Sound[VoicesPerClip];
                voices[0] = sound;
                for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
                clip.Voices = voices;
            }
        }
        Raylib.UnloadWave(wave);
        clips[id] = clip;
        return true;
    }

    public void PlayOneShot(string id, float volume)
    {
        if (!IsAvailable || !clips.TryGetValue(id, out var clip) || clip.Voices.Length == 0) return;
        // The next idle voice; when all are busy the one after the last used is cut short.
        var voices = clip.Voices;
        int pick = clip.NextVoice;
        for (int i = 0; i < voices.Length; i++)
        {
            int v = (clip.NextVoice + i) % voices.Length;
            if (!Raylib.IsSoundPlaying(voices[v])) { pick = v; break; }
        }
        clip.NextVoice = (pick + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[pick], volume);
        Raylib.PlaySound(voices[pick]);
    }

    public void PlayLoop(string id, float volume)
    {
        if (!IsAvailable || !clips.TryGetValue(id, out var clip)) return;
        if (!clip.HasStream && (clip.StreamFailed || !OpenStream(id, clip))) return;
        Raylib.SetMusicVolume(clip.Stream, volume);
        if (clip.LoopPlaying) return;
        Raylib.PlayMusicStream(clip.Stream);
        clip.LoopPlaying = true;
    }

    public void StopLoop(string id)
    {
        if (!IsAvailable || !clips.TryGetValue(id, out var clip) || !clip.LoopPlaying) return;
        Raylib.StopMusicStream(clip.Stream);
        clip.LoopPlaying = false;
    }

    /// <summary>A looping stream is playing: it must be fed every frame, even while the window is minimised.</summary>
    public bool IsStreaming
    {
        get
        {
            if (!IsAvailable) return false;
            for (int i = 0; i < streams.Count; i++) if (streams[i].LoopPlaying) return true;
            return false;
        }
    }

    public bool IsLoopPlaying(string id) => IsAvailable && clips.TryGetValue(id, out var clip) && clip.LoopPlaying;

    public void SetLoopVolume(string id, float volume)
    {
        if (!IsAvailable || !clips.TryGetValue(id, out var clip)) return;
        if (clip.HasStream) Raylib.SetMusicVolume(clip.Stream, volume);
    }

    public void Update()
    {
        if (!IsAvailable) return;
        for (int i = 0; i < streams.Count; i++)
        {
            var clip = streams[i];
            if (clip.LoopPlaying) Raylib.UpdateMusicStream(clip.Stream);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        if (deviceOpen)
        {
            foreach (var id in clips.Keys.ToArray()) Unload(id);
            Raylib.CloseAudioDevice();
        }
        disposed = true;
    }

    private bool OpenStream(string id, Clip clip)
    {
        var pinned = GC.AllocateArray<byte>(clip.Bytes.Length, pinned: true);
        clip.Bytes.CopyTo(pinned, 0);
        Music music;
        fixed (byte* type = wavFileType)
        fixed (byte* data = pinned)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, pinned.Length);
        if (music.FrameCount == 0 || !Raylib.IsMusicValid(music))
        {
            Log.Warning("[Sound] could not stream the clip " + id);
            clip.StreamFailed = true;
            return false;
        }
        music.Looping = true;
        clip.Stream = music;
        clip.StreamBytes = pinned;
        clip.HasStream = true;
        streams.Add(clip);
        return true;
    }

    private void Unload(string id)
    {
        if (!clips.Remove(id, out var clip)) return;
        // Aliases go before the sound that owns the samples.
        for (int i = clip.Voices.Length - 1; i >= 0; i--)
        {
            Raylib.StopSound(clip.Voices[i]);
            if (i > 0) Raylib.UnloadSoundAlias(clip.Voices[i]);
            else Raylib.UnloadSound(clip.Voices[i]);
        }
        clip.Voices = Array.Empty<Sound>();
        if (clip.HasStream)
        {
            Raylib.StopMusicStream(clip.Stream);
            Raylib.UnloadMusicStream(clip.Stream);
            streams.Remove(clip);
            clip.HasStream = false;
            clip.LoopPlaying = false;
            clip.StreamBytes = null;
        }
    }
}
