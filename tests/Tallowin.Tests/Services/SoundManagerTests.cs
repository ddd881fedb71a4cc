/*
 * Checks how SoundManager turns stored switches, button clicks and video events into calls on the
 * audio backend. Settings, backend and PublishingService are shared between the test and the
 * manager, so a test prepares them, calls Start, acts, and then reads what was stored or recorded.
 * SoundManagerTests passes finished clips, or none so that they get synthesized, and sounds can
 * play straight after Start. SoundManagerPendingClipsTests passes a task instead, and there clips
 * load only when LoadReadyClips is called after the task has completed.
 */
using Tallowin.Platform;
using Tallowin.Services;

namespace Tallowin.Tests.Services;

public class SoundManagerTests
{
    private readonly MemorySettingsStore settings = new();
    private readonly RecordingAudioBackend audio = new();
    /// <summary>
    /// The manager listens to this same instance, so a test starts and ends a video by raising its
    /// events.
    /// </summary>
    private readonly PublishingService publishing = new();

    // The backend only records, so any bytes stand for a clip.
    private static SoundClipSet FakeClips(int takeItemClips = 10)
    {
        var effects = new Dictionary<string, byte[]>();
        foreach (var name in SoundManager.SoundNames) effects[name] = new byte[] { 1 };
        // This clip has a name outside SoundNames. It lets AnyOtherNameIsSilent show that a name
        // must be on the manager's list, and that having a clip in the set is not enough.
        effects["Unknown"] = new byte[] { 1 };
        var takeItem = new byte[takeItemClips][];
        for (int i = 0; i < takeItemClips; i++) takeItem[i] = new byte[] { (byte)i };
        return new SoundClipSet { Effects = effects, TakeItem = takeItem, TicTac = new byte[] { 2 }, Music = new byte[] { 3 } };
    }

    /// <summary>
    /// Start reads the stored switches and loads the clips, so a test must fill settings and
    /// audio.Refuse before calling this.
    /// </summary>
    private SoundManager Started(int takeItemClips = 10)
    {
        var manager = new SoundManager(settings, audio, publishing, FakeClips(takeItemClips));
        manager.Start();
        return manager;
    }

    [Fact]
    public void FirstLaunchTurnsBothOnStoresThemAndStartsTheMusic()
    {
        var manager = new SoundManager(settings, audio, publishing, FakeClips());
        var sound = new List<bool>();
        var music = new List<bool>();
        // Subscribed before Start, because Start itself raises both events with the initial state.
        manager.OnChangeEnabledSound += sound.Add;
        manager.OnChangeEnabledMusic += music.Add;

        manager.Start();

        Assert.True(manager.IsSoundEnabled);
        Assert.True(manager.IsMusicEnabled);
        // The default of -1 tells a missing key from a stored 0, so this proves that the first
        // launch wrote the value.
        Assert.Equal(1, settings.GetInt("Sound", -1));
        Assert.Equal(1, settings.GetInt("Music", -1));
        Assert.True(settings.SaveCount >= 1);
        Assert.Equal(new[] { true }, sound);
        Assert.Equal(new[] { true }, music);
        Assert.Equal(0.7f, manager.EffectsVolume);
        Assert.Equal(0.7f, manager.TickVolume);
        Assert.Equal(1.0f, manager.MusicVolume);
        Assert.True(audio.IsLoopPlaying(SoundManager.MusicClipId));
        Assert.Equal(1.0f, audio.LoopVolume(SoundManager.MusicClipId));
    }

    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 0, false, false)]
    [InlineData(2, -1, false, false)] // a flag is on only for exactly 1
    public void StoredSwitchesSetTheVolumesAndAreWrittenBack(int storedSound, int storedMusic, bool soundOn, bool musicOn)
    {
        settings.SetInt("Sound", storedSound);
        settings.SetInt("Music", storedMusic);

        var manager = Started();

        Assert.Equal(soundOn, manager.IsSoundEnabled);
        Assert.Equal(musicOn, manager.IsMusicEnabled);
        // The normalised flag is written back: a stored 2 counts as off and becomes 0.
        Assert.Equal(soundOn ? 1 : 0, settings.GetInt("Sound"));
        Assert.Equal(musicOn ? 1 : 0, settings.GetInt("Music"));
        Assert.Equal(soundOn ? 0.7f : 0f, manager.EffectsVolume);
        Assert.Equal(soundOn ? 0.7f : 0f, manager.TickVolume);
        Assert.Equal(musicOn ? 1f : 0f, manager.MusicVolume);
        // With music off the loop must still have been given volume 0. Had it not been set up at
        // all, LoopVolume would return NaN and this would fail.
        Assert.Equal(musicOn ? 1f : 0f, audio.LoopVolume(SoundManager.MusicClipId));
    }

    [Fact]
    public void EachNamePlaysItsOwnClipOnceAtTheEffectsVolume()
    {
        var manager = Started();
        foreach (var name in SoundManager.SoundNames) manager.PlaySound(name);

        // Compares ids, volumes and order together, so a name that played twice or played another
        // clip would break the match.
        Assert.Equal(SoundManager.SoundNames.Select(n => (n, 0.7f)), audio.OneShots);
    }

    /// <summary>
    /// Names match by exact case, so "uiclick" does not play UIClick, and null is accepted without
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("Unknown")]
    [InlineData("uiclick")]
    [InlineData("")]
    [InlineData(null)]
    public void AnyOtherNameIsSilent(string? name)
    {
        var manager = Started();
        manager.PlaySound(name);
        Assert.Empty(audio.OneShots);
    }

    [Fact]
    public void AClipThatDidNotLoadIsSilentAndTheOthersStillPlay()
    {
        // Refusals are set before Start because that is when the clips load. Asking for TakeItem2
        // later must give silence, not a neighbouring clip.
        audio.Refuse.Add("GameOver");
        audio.Refuse.Add("TakeItem2");
        var manager = Started();

        manager.PlaySound("GameOver");
        manager.PlayTakeItemSound(2);
        manager.PlaySound("UIClick");
        manager.PlayTakeItemSound(3);

        Assert.Equal(new[] { "UIClick", "TakeItem3" }, audio.OneShots.Select(s => s.id));
    }

    /// <summary>
    /// The count is one-based: 1 plays TakeItem1, 0 and below play nothing, and with 10 clips a
    /// count of 11 or 12 is held at TakeItem10.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, null)]
    [InlineData(1, "TakeItem1")]
    [InlineData(9, "TakeItem9")]
    [InlineData(10, "TakeItem10")]
    [InlineData(11, "TakeItem10")]
    [InlineData(12, "TakeItem10")]
    public void ChainClicksRiseWithTheChainAndStopAtTheLastClip(int count, string? expected)
    {
        var manager = Started(takeItemClips: 10);
        manager.PlayTakeItemSound(count);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, audio.OneShots.Select(s => s.id));
    }

    [Fact]
    public void WithoutChainClipsTakingADotIsSilent()
    {
        // With no clips there is no last one to hold the count at, so a count of 3 must end in
        // silence and not in an id such as TakeItem0.
        var manager = Started(takeItemClips: 0);
        manager.PlayTakeItemSound(3);
        Assert.Empty(audio.OneShots);
    }

    [Fact]
    public void TheTickStartsOnceAndStops()
    {
        var manager = Started();
        manager.PlayTicTac();
        manager.PlayTicTac();
        // Filters by id because Start has already put the music in LoopStarts. A second PlayTicTac
        // while the tick runs must not restart it.
        Assert.Equal(1, audio.LoopStarts.Count(id => id == SoundManager.TicTacClipId));
        Assert.Equal(0.7f, audio.LoopVolume(SoundManager.TicTacClipId));

        manager.StopTicTac();
        Assert.False(audio.IsLoopPlaying(SoundManager.TicTacClipId));
        manager.PlayTicTac();
        Assert.True(audio.IsLoopPlaying(SoundManager.TicTacClipId));
    }

    [Fact]
    public void TheSoundButtonSilencesEffectsAndTheRunningTickAndComesBack()
    {
        var manager = Started();
        manager.PlayTicTac();
        var changes = new List<bool>();
        manager.OnChangeEnabledSound += changes.Add;
        // Taken after Start, which saves as well, so the check below measures the one save made by
        // the click.
        int saves = settings.SaveCount;

        manager.ClickSoundButton();

        Assert.False(manager.IsSoundEnabled);
        Assert.Equal(0, settings.GetInt("Sound", -1));
        Assert.Equal(saves + 1, settings.SaveCount);
        // The running tick is silenced through its loop volume, while the music loop keeps its
        // own.
        Assert.Equal(0f, audio.LoopVolume(SoundManager.TicTacClipId));
        Assert.Equal(1f, audio.LoopVolume(SoundManager.MusicClipId));
        manager.PlaySound("UIClick");
        manager.PlayTakeItemSound(1);
        // At volume 0 an effect is not sent to the backend at all, so the list is empty rather
        // than holding entries with volume 0.
        Assert.Empty(audio.OneShots);

        manager.ClickSoundButton();

        Assert.Equal(new[] { false, true }, changes);
        Assert.Equal(1, settings.GetInt("Sound"));
        // The tick is audible again without a new PlayTicTac, since the click restores the volume
        // of the loop that is already running.
        Assert.Equal(0.7f, audio.LoopVolume(SoundManager.TicTacClipId));
        manager.PlaySound("UIClick");
        Assert.Equal(new[] { ("UIClick", 0.7f) }, audio.OneShots);
    }

    [Fact]
    public void TheMusicButtonSetsOnlyTheMusic()
    {
        var manager = Started();
        var changes = new List<bool>();
        manager.OnChangeEnabledMusic += changes.Add;

        manager.ClickMusicButton();

        Assert.False(manager.IsMusicEnabled);
        Assert.Equal(0, settings.GetInt("Music", -1));
        Assert.Equal(0f, manager.MusicVolume);
        Assert.Equal(0f, audio.LoopVolume(SoundManager.MusicClipId));
        Assert.Equal(0.7f, manager.EffectsVolume);
        Assert.Equal(new[] { false }, changes);

        manager.ClickMusicButton();
        Assert.Equal(1f, audio.LoopVolume(SoundManager.MusicClipId));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVideoSilencesEffectsAndMusicButNotTheTickAndItsEndRestoresTheSwitchedLevels(bool musicOn)
    {
        // Must be stored before Started, which reads the switch. The false case shows that the end
        // of a video does not turn on music the player had switched off.
        settings.SetInt("Music", musicOn ? 1 : 0);
        var manager = Started();
        manager.PlayTicTac();

        publishing.RaiseDisableMusic();

        Assert.Equal(0f, manager.EffectsVolume);
        Assert.Equal(0f, manager.MusicVolume);
        Assert.Equal(0f, audio.LoopVolume(SoundManager.MusicClipId));
        // The tick has its own volume, and the video event leaves it at 0.7 while effects and
        // music drop to 0.
        Assert.Equal(0.7f, audio.LoopVolume(SoundManager.TicTacClipId));
        manager.PlaySound("UIClick");
        Assert.Empty(audio.OneShots);

        publishing.RaiseEnableMusic();

        Assert.Equal(0.7f, manager.EffectsVolume);
        Assert.Equal(musicOn ? 1f : 0f, manager.MusicVolume);
        Assert.Equal(musicOn ? 1f : 0f, audio.LoopVolume(SoundManager.MusicClipId));
    }

    [Fact]
    public void AfterDisposeTheVideoEventsNoLongerReachIt()
    {
        var manager = Started();
        manager.Dispose();

        publishing.RaiseDisableMusic();

        // Had the handler still been attached, the event would have set this to 0. The stopped
        // loop below is the work of Dispose.
        Assert.Equal(1f, manager.MusicVolume);
        Assert.False(audio.IsLoopPlaying(SoundManager.MusicClipId));
    }

    [Fact]
    public void ASecondStartDoesNotSubscribeTwice()
    {
        var manager = Started();
        // Removing a handler takes away one subscription. If this second Start had added another,
        // it would survive Dispose and the event would drop EffectsVolume to 0.
        manager.Start();
        manager.Dispose();

        publishing.RaiseDisableMusic();

        Assert.Equal(0.7f, manager.EffectsVolume);
    }

    [Fact]
    public void WithoutAnAudioDeviceNothingIsMadeOrLoadedAndEveryCallIsHarmless()
    {
        // Set before the manager is built, so both the constructor and Start find no device.
        audio.IsAvailable = false;
        var manager = new SoundManager(settings, audio, publishing);
        manager.Start();

        manager.PlaySound("UIClick");
        manager.PlayTakeItemSound(4);
        manager.PlayTicTac();
        manager.StopTicTac();
        manager.ClickSoundButton();

        Assert.Empty(audio.Loaded);
        Assert.Empty(audio.OneShots);
        // The switch still works without a device: the first launch turned sound on and the single
        // click turned it off.
        Assert.False(manager.IsSoundEnabled);
    }

    [Fact]
    public void WithoutGivenClipsTheSynthesizedOnesAreLoaded()
    {
        var manager = new SoundManager(settings, audio, publishing);
        manager.Start();

        foreach (var name in SoundManager.SoundNames) Assert.True(audio.Loaded.ContainsKey(name), name);
        for (int i = 1; i <= SoundSynth.TakeItemClipCount; i++) Assert.True(audio.Loaded.ContainsKey("TakeItem" + i));
        Assert.True(audio.Loaded.ContainsKey(SoundManager.TicTacClipId));
        Assert.True(audio.Loaded.ContainsKey(SoundManager.MusicClipId));
        // A count of 20 is held at the last synthesized clip, so the id must carry
        // TakeItemClipCount.
        manager.PlayTakeItemSound(20);
        Assert.Equal("TakeItem" + SoundSynth.TakeItemClipCount, audio.OneShots.Single().id);
    }
}

/// <summary>
/// Covers the time between Start and the arrival of the clips. Each test decides when, and whether,
/// the clip task completes through the making field.
/// </summary>
public class SoundManagerPendingClipsTests
{
    private readonly MemorySettingsStore settings = new();
    private readonly RecordingAudioBackend audio = new();
    private readonly PublishingService publishing = new();
    private readonly TaskCompletionSource<SoundClipSet> making = new();

    /// <summary>
    /// Holds a single TakeItem clip, so a count of 1 already reaches the last one.
    /// </summary>
    private static SoundClipSet OneOfEach() => new()
    {
        Effects = SoundManager.SoundNames.ToDictionary(n => n, _ => new byte[] { 1 }),
        TakeItem = new[] { new byte[] { 4 } },
        TicTac = new byte[] { 2 },
        Music = new byte[] { 3 },
    };

    private SoundManager Started()
    {
        var manager = new SoundManager(settings, audio, publishing, making.Task);
        manager.Start();
        return manager;
    }

    [Fact]
    public void SoundsAskedForBeforeTheClipsArriveAreSkippedAndLaterOnesPlay()
    {
        var manager = Started();
        // The task is not finished yet, so this call must return without waiting and without
        // loading anything.
        manager.LoadReadyClips();
        manager.PlaySound(SoundManager.UIClick);
        manager.PlayTakeItemSound(1);
        Assert.Empty(audio.Loaded);
        Assert.Empty(audio.OneShots);
        Assert.False(manager.ClipsLoaded);

        making.SetResult(OneOfEach());
        manager.PlaySound(SoundManager.UIClick);
        Assert.Empty(audio.Loaded); // loading waits for the frame hook, on the audio's own thread
        manager.LoadReadyClips();
        manager.PlaySound(SoundManager.UIClick);
        manager.PlayTakeItemSound(1);

        Assert.True(manager.ClipsLoaded);
        // Four sounds were requested before this last pair and none of them is replayed: only the
        // two asked for after loading appear.
        Assert.Equal(new[] { SoundManager.UIClick, "TakeItem1" }, audio.OneShots.Select(s => s.id));
        Assert.True(audio.Loaded.ContainsKey(SoundManager.MusicClipId));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LoopsAskedForMeanwhileStartOnceTheClipsLoad(bool tickStillWanted, bool tickPlays)
    {
        // Music is switched off so the test can tell a loop that starts silently from one that
        // does not start.
        settings.SetInt(SoundManager.MUSIC_KEY, 0);
        var manager = Started();
        manager.PlayTicTac();
        // PlayTicTac before loading leaves a wish behind, and StopTicTac has to withdraw it or the
        // tick would start late and unwanted.
        if (!tickStillWanted) manager.StopTicTac();
        // Wipes what was recorded so far, so any loop seen below must have been started by
        // LoadReadyClips.
        audio.LoopStarts.Clear();
        audio.PlayingLoops.Clear();

        making.SetResult(OneOfEach());
        manager.LoadReadyClips();

        // The music loop starts even when switched off, at volume 0, so turning it on later only
        // needs a volume change.
        Assert.Contains(SoundManager.MusicClipId, audio.LoopStarts);
        Assert.Equal(0f, audio.LoopVolume(SoundManager.MusicClipId)); // the switch stays off
        Assert.Equal(tickPlays, audio.IsLoopPlaying(SoundManager.TicTacClipId));
    }

    [Fact]
    public void ClipsThatFailToBeMadeLeaveTheGameSilentWithoutACrash()
    {
        var manager = Started();
        // The task now holds an exception, which must not escape from LoadReadyClips on the first
        // call or on the repeated one.
        making.SetException(new InvalidOperationException("synthesis broke"));

        manager.LoadReadyClips();
        manager.LoadReadyClips();
        manager.PlaySound(SoundManager.UIClick);

        // True here means that waiting for clips is over, not that any clip exists: Loaded is
        // still empty.
        Assert.True(manager.ClipsLoaded);
        Assert.Empty(audio.Loaded);
        Assert.Empty(audio.OneShots);
    }

    [Fact]
    public void WithoutAnAudioDeviceTheArrivedClipsAreNotLoaded()
    {
        audio.IsAvailable = false;
        var manager = Started();
        making.SetResult(OneOfEach());
        manager.LoadReadyClips();
        Assert.Empty(audio.Loaded);
    }
}
