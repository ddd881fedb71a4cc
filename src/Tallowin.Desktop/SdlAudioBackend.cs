using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using static SDL.SDL3;

namespace Tallowin.Desktop;

/// <summary>
/// SDL audio over our own <see cref="AudioMixer"/>: the device pulls mixed frames through a callback
/// on SDL's audio thread, so nothing needs feeding per frame. Without an audio device, or when muted,
/// every call does nothing and the game runs silently.
/// </summary>
public sealed unsafe class SdlAudioBackend : IAudioBackend, IDisposable
{
    // Frames mixed per put; a device asking for more gets several puts in one callback.
    private const int ChunkFrames = 1024;

    private readonly AudioMixer mixer = new();
    private readonly bool mute;
    private readonly float[] chunk = GC.AllocateArray<float>(ChunkFrames * AudioMixer.Channels, pinned: true);
    private SDL_AudioStream* stream;
    private GCHandle self;
    private bool tried;
    private bool subsystemStarted;
    private volatile bool deviceOpen;
    private bool disposed;
    private bool callbackFailed;
    private long framesPulled;
    private float loudestPulled;

    /// <param name="mute">Skips the audio device altogether (the --mute switch, headless runs).</param>
    public SdlAudioBackend(bool mute = false) => this.mute = mute;

    /// <summary>
    /// Starts SDL's audio and opens the default playback device, on the thread that will make every
    /// other audio call. Until then the backend is silent, so the game can be built on a worker first.
    /// </summary>
    public void Open()
    {
        if (tried || disposed) return;
        tried = true;
        if (mute)
        {
            Log.Info("[Sound] muted; the game runs silently");
            return;
        }
        // A failed start undoes its own count, so only a successful one is paired with a quit.
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            NoDevice();
            return;
        }
        subsystemStarted = true;
        var wanted = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = AudioMixer.Channels, freq = mixer.SampleRate };
        self = GCHandle.Alloc(this);
        stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, &Pull, GCHandle.ToIntPtr(self));
        if (stream == null)
        {
            NoDevice();
            Release();
            return;
        }
        deviceOpen = true;
        SDL_AudioSpec device;
        int deviceFrames;
        if (SDL_GetAudioDeviceFormat(SDL_GetAudioStreamDevice(stream), &device, &deviceFrames))
            Log.Info($"[Sound] {SDL_GetCurrentAudioDriver()}: the device plays {device.freq} Hz, {device.channels} channels, {deviceFrames} frames a buffer");
        if (!SDL_ResumeAudioStreamDevice(stream))
            Log.Warning("[Sound] the audio device would not start: " + SDL_GetError());
    }

    public bool IsAvailable => deviceOpen && !disposed;


    /// <summary>Frames the device has pulled so far, and the loudest sample among them.</summary>
    internal long FramesPulled => Interlocked.Read(ref framesPulled);
    internal float LoudestPulled => Volatile.Read(ref loudestPulled);

    public bool LoadClip(string id, byte[] wav)
    {
        if (!IsAvailable || wav.Length == 0) return false;
        if (mixer.LoadClip(id, wav)) return true;
        Log.Warning("[Sound] could not read the clip " + id);
        return false;
    }

    public void PlayOneShot(string id, float volume)
    {
        if (IsAvailable) mixer.PlayOneShot(id, volume);
    }

    public void PlayLoop(string id, float volume)
    {
        if (IsAvailable) mixer.PlayLoop(id, volume);
    }

    public void StopLoop(string id)
    {
        if (IsAvailable) mixer.StopLoop(id);
    }

    public bool IsLoopPlaying(string id) => IsAvailable && mixer.IsLoopPlaying(id);

    public void SetLoopVolume(string id, float volume)
    {
        if (IsAvailable) mixer.SetLoopVolume(id, volume);
    }

    /// <summary>Nothing to do: the callback pulls what it needs.</summary>
    public void Update() { }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        deviceOpen = false;
        Release();
    }

    private void NoDevice()
    {
        Log.Warning("[Sound] no audio device; the game runs silently");
        Log.Info("[Sound] SDL says: " + SDL_GetError());
    }

    private void Release()
    {
        // A host that ended SDL altogether (SDL_Quit) has destroyed the stream with it already.
        bool alive = SDL_WasInit(SDL_InitFlags.SDL_INIT_AUDIO) != 0;
        // Destroying the stream closes its device and waits out a callback in progress.
        if (stream != null && alive) SDL_DestroyAudioStream(stream);
        stream = null;
        if (self.IsAllocated) self.Free();
        if (subsystemStarted && alive) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        subsystemStarted = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Pull(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is SdlAudioBackend backend) backend.Feed(stream, additionalAmount);
    }

    private void Feed(SDL_AudioStream* target, int bytes)
    {
        try
        {
            const int frameBytes = AudioMixer.Channels * sizeof(float);
            int frames = (bytes + frameBytes - 1) / frameBytes;
            float loudest = loudestPulled;
            while (frames > 0)
            {
                int n = Math.Min(frames, ChunkFrames);
                var span = chunk.AsSpan(0, n * AudioMixer.Channels);
                mixer.Mix(span);
                for (int i = 0; i < span.Length; i++) loudest = MathF.Max(loudest, MathF.Abs(span[i]));
                fixed (float* p = chunk) SDL_PutAudioStreamData(target, (IntPtr)p, n * frameBytes);
                frames -= n;
                Interlocked.Add(ref framesPulled, n);
            }
            Volatile.Write(ref loudestPulled, loudest);
        }
        catch (Exception e)
        {
            // Nothing may leave a native callback; the device then plays silence.
            if (callbackFailed) return;
            callbackFailed = true;
            Log.Error("[Sound] the mixer failed: " + e.Message);
        }
    }
}
