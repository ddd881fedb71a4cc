/*
 * Each fact passes a static method's name to OwnProcess.Run, and that method sets SDL hints, opens
 * an SdlAudioBackend and checks what it does. The hints choose the driver, so they must be set
 * before audio starts. The silent cases share AssertSilent, and those that fail to open also share
 * OpensSilently. The dummy driver stands in for a working device in the other two, which check the
 * pulled sound and the order of shutdown.
 */
using SDL;
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Tests.Support;
using static SDL.SDL3;

namespace Tallowin.Tests.Desktop;

/// <summary>
/// The SDL backend, each case in a process of its own: SDL's audio driver and its init count are
/// global to a process.
/// </summary>
public class SdlAudioBackendTests
{
    [Fact]
    public void Muted_it_never_starts_sdl_audio_and_stays_silent() =>
        OwnProcess.Run(typeof(SdlAudioBackendTests), nameof(Muted));

    [Fact]
    public void Without_an_audio_driver_it_runs_silently_and_leaves_no_init_behind() =>
        OwnProcess.Run(typeof(SdlAudioBackendTests), nameof(NoDriver));

    [Fact]
    public void Without_a_device_to_open_it_runs_silently_and_leaves_no_init_behind() =>
        OwnProcess.Run(typeof(SdlAudioBackendTests), nameof(NoDevice));

    [Fact]
    public void On_a_paced_fake_device_the_callback_pulls_the_mixed_clips_until_disposed() =>
        OwnProcess.Run(typeof(SdlAudioBackendTests), nameof(FakeDevice));

    [Fact]
    public void Disposed_after_the_host_ended_sdl_it_touches_nothing_sdl_freed() =>
        OwnProcess.Run(typeof(SdlAudioBackendTests), nameof(DisposedAfterSdlQuit));

    /// <summary>
    /// SDL_WasInit returns the asked-for flags that are initialised, so zero means nobody in this
    /// process holds audio open.
    /// </summary>
    private static bool AudioStarted => SDL_WasInit(SDL_InitFlags.SDL_INIT_AUDIO) != 0;

    /// <summary>Every call of a backend without a device: no effect, no exception.</summary>
    private static void AssertSilent(SdlAudioBackend audio)
    {
        Assert.False(audio.IsAvailable);
        // The clip is refused, so the calls below name a clip that was never loaded and must still
        // not throw.
        Assert.False(audio.LoadClip("music", WavBytes.Constant(0.5f, 100)));
        audio.PlayOneShot("music", 1f);
        audio.PlayLoop("music", 1f);
        Assert.False(audio.IsLoopPlaying("music"));
        audio.SetLoopVolume("music", 0.5f);
        audio.StopLoop("music");
        audio.Update();
    }

    internal static void Muted()
    {
        using var log = new LogCapture();
        var audio = new SdlAudioBackend(mute: true);
        audio.Open();
        Assert.Equal(1, log.Count("[Sound] muted; the game runs silently"));
        Assert.False(AudioStarted);
        AssertSilent(audio);
        audio.Dispose();
    }

    internal static void NoDriver()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "nonexistent");
        OpensSilently();
    }

    internal static void NoDevice()
    {
        // The driver starts, the device it names does not exist.
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "alsa");
        SDL_SetHint(SDL_HINT_AUDIO_ALSA_DEFAULT_PLAYBACK_DEVICE, "tallowin-no-such-device");
        OpensSilently();
    }

    private static void OpensSilently()
    {
        using var log = new LogCapture();
        var audio = new SdlAudioBackend();
        audio.Open();
        Assert.Contains((LogLevel.Warning, "[Sound] no audio device; the game runs silently"), log.Entries);
        Assert.False(AudioStarted);
        AssertSilent(audio);
        // A second attempt fails too but must not warn again: the count below stays at one.
        audio.Open();
        Assert.Equal(1, log.Count("no audio device"));
        audio.Dispose();
        Assert.False(AudioStarted);
    }

    internal static void FakeDevice()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        // The window host starts audio too; ours must leave its count alone.
        Assert.True(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO));

        var audio = new SdlAudioBackend();
        // The same bytes are refused before Open and accepted after it, so clips have to be loaded
        // once the device is there.
        Assert.False(audio.LoadClip("music", WavBytes.Constant(0.5f, 4800)));
        audio.Open();
        Assert.True(audio.IsAvailable);
        Assert.True(audio.LoadClip("music", WavBytes.Constant(0.5f, 4800)));
        audio.PlayLoop("music", 0.8f);
        Assert.True(audio.IsLoopPlaying("music"));

        // A deadline, not a measure of speed: the fake device pulls at its own pace.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Waits for a fifth of a second of frames and for a peak above 0.3, since frames pulled
        // before the loop is mixed in may be silent.
        while ((audio.FramesPulled < AudioMixer.DefaultSampleRate / 5 || audio.LoudestPulled < 0.3f) && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.True(audio.FramesPulled >= AudioMixer.DefaultSampleRate / 5, $"pulled {audio.FramesPulled} frames");
        // A constant 0.5 clip at volume 0.8 peaks at 0.4, which also shows the volume is applied
        // just once.
        Assert.InRange(audio.LoudestPulled, 0.39f, 0.41f);

        audio.Dispose();
        // The count is taken after Dispose; a callback still running would raise it during the 100
        // ms sleep.
        long pulled = audio.FramesPulled;
        Assert.False(audio.IsAvailable);
        audio.PlayOneShot("music", 1f);
        Thread.Sleep(100);
        Assert.Equal(pulled, audio.FramesPulled);
        // The init made at the top of this method is still held, so Dispose gave back no more than
        // its own. The quit below drops the last one, which shows it gave back no less.
        Assert.True(AudioStarted);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        Assert.False(AudioStarted);
    }

    internal static void DisposedAfterSdlQuit()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        var audio = new SdlAudioBackend();
        audio.Open();
        Assert.True(audio.IsAvailable);
        audio.LoadClip("music", WavBytes.Constant(0.5f, 4800));
        audio.PlayLoop("music", 1f);
        // Shuts down all of SDL while the loop plays, so the backend's own handles are already
        // dead when Dispose runs.
        SDL_Quit();
        audio.Dispose();
        Assert.False(audio.IsAvailable);
        Assert.False(AudioStarted);
    }
}
