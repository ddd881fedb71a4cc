/*
 * Checks that the stored volume percentages scale what SoundManager sends to the audio backend.
 * Started builds a manager on the shared settings, backend and publishing service, and the tests
 * then move sliders, press the mute button or raise video events. What is heard depends on the
 * slider together with the mute switch and any running video, so the tests change one while
 * another is in force and read the recorded volumes.
 */
using Tallowin.Platform;
using Tallowin.Services;

namespace Tallowin.Tests.Services;

/// <summary>The two volume sliders: stored, applied to the audio layer at once, and apart from the mute switches.</summary>
public class VolumeTests
{
    private readonly MemorySettingsStore settings = new();
    private readonly RecordingAudioBackend audio = new();
    private readonly PublishingService publishing = new();

    /// <summary>
    /// Reads the stored volumes through Start, so a test that needs particular ones must store them
    /// first.
    /// </summary>
    private SoundManager Started()
    {
        var clips = new SoundClipSet
        {
            Effects = SoundManager.SoundNames.ToDictionary(n => n, _ => new byte[] { 1 }),
            TakeItem = new[] { new byte[] { 1 } },
            TicTac = new byte[] { 2 },
            Music = new byte[] { 3 },
        };
        var manager = new SoundManager(settings, audio, publishing, clips);
        manager.Start();
        return manager;
    }

    [Theory]
    [InlineData(null, null, 100, 100)]  // an old profile: both full
    [InlineData(40, 0, 40, 0)]
    [InlineData(-5, 250, 0, 100)]       // out of range: clamped
    [InlineData(100, 55, 100, 55)]
    public void Stored_volumes_set_what_every_effect_the_tick_and_the_music_play_at(int? storedSound, int? storedMusic, int sound, int music)
    {
        // A null leaves the key unset, which differs from storing 0: an unset volume means 100, a
        // stored 0 means silence.
        if (storedSound is int s) settings.SetInt(SoundManager.SoundVolumeKey, s);
        if (storedMusic is int m) settings.SetInt(SoundManager.MusicVolumeKey, m);

        var manager = Started();
        manager.PlaySound(SoundManager.UIClick);
        manager.PlayTicTac();

        Assert.Equal(sound, manager.SoundVolumePercent.Value);
        Assert.Equal(music, manager.MusicVolumePercent.Value);
        // A silent effect is not sent at all.
        if (sound == 0) Assert.Empty(audio.OneShots);
        else Assert.Equal(SoundManager.EffectsOnVolume * sound / 100f, audio.OneShots.Single().volume, 4);
        // Unlike an effect, the tick is started even at 0, with that volume. At 40 percent an
        // on-volume of 0.7 gives 0.28, compared to 4 decimals because of float rounding.
        Assert.Equal(SoundManager.TickOnVolume * sound / 100f, audio.LoopVolume(SoundManager.TicTacClipId), 4);
        Assert.Equal(SoundManager.MusicOnVolume * music / 100f, audio.LoopVolume(SoundManager.MusicClipId), 4);
    }

    [Fact]
    public void Moving_a_slider_reaches_the_playing_loops_at_once_and_is_stored()
    {
        var manager = Started();
        manager.PlayTicTac();

        // Both loops are already running, so the new levels must be pushed to them without a
        // restart.
        manager.SetMusicVolume(30);
        manager.SetSoundVolume(50);

        Assert.Equal(0.3f, audio.LoopVolume(SoundManager.MusicClipId), 4);
        Assert.Equal(SoundManager.TickOnVolume * 0.5f, audio.LoopVolume(SoundManager.TicTacClipId), 4);
        // The default of -1 shows that the value was really written.
        Assert.Equal(30, settings.GetInt(SoundManager.MusicVolumeKey, -1));
        Assert.Equal(50, settings.GetInt(SoundManager.SoundVolumeKey, -1));
    }

    [Fact]
    public void A_muted_sound_stays_silent_whatever_its_slider_and_comes_back_at_the_slider()
    {
        var manager = Started();
        manager.SetSoundVolume(60);
        manager.ClickSoundButton();
        // Moved while muted: the new value is kept but must not make the effect audible.
        manager.SetSoundVolume(80);
        manager.PlaySound(SoundManager.UIClick);
        Assert.Empty(audio.OneShots);

        manager.ClickSoundButton();
        manager.PlaySound(SoundManager.UIClick);
        // The sound returns at 80 percent, the slider's latest position, and not at the 60 it had
        // when it was muted.
        Assert.Equal(SoundManager.EffectsOnVolume * 0.8f, audio.OneShots.Single().volume, 4);
        Assert.True(manager.IsMusicEnabled);
    }

    [Fact]
    public void A_slider_moved_while_a_video_plays_keeps_the_music_quiet_until_it_ends()
    {
        var manager = Started();
        publishing.RaiseDisableMusic();
        // The slider must change only the level to return to. Applying it right away would bring
        // the music back in the middle of the video.
        manager.SetMusicVolume(40);
        Assert.Equal(0f, audio.LoopVolume(SoundManager.MusicClipId));

        publishing.RaiseEnableMusic();
        // Restores the 40 chosen during the video, not the full level from before it.
        Assert.Equal(0.4f, audio.LoopVolume(SoundManager.MusicClipId), 4);
    }
}
