/*
 * Counts the flushes that single writes of the sound, consent, social and language services cause,
 * and checks what the store held at the last one. The recording store keeps a copy at each flush.
 * The helper methods start a service on that store, seed it where needed and then drop the copies
 * made so far, so only the action under test is counted. The theory runs one named action per row
 * of its table, and the other tests cover start-up and what a later flush carries along.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Services;
using Tallowin.Services.Local;
using Tallowin.Tests.Services;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Settings;

/// <summary>
/// Which service writes reach the disk, and when: the crash tests kill the game at every flush, so a
/// flush gained or lost changes what a player finds after a crash.
/// </summary>
[Collection(AloneCollection.Name)]
public class ServiceFlushTests
{
    /// <summary>
    /// New for each test case, so every row begins with an empty store.
    /// </summary>
    private readonly FlushRecordingStore store = new();
    private readonly Engine engine = new();

    private SoundManager Sound()
    {
        var sound = new SoundManager(store, new RecordingAudioBackend(), new PublishingService(), new SoundClipSet());
        sound.Start();
        // Starting the service flushes twice by itself; without this the counts in the table would
        // be off by two.
        store.Flushed.Clear();
        return sound;
    }

    private LocalSocialService Social()
    {
        var social = new LocalSocialService(store, engine.Scheduler);
        social.Initialise();
        // The board must be registered before it takes a score, as the row with the unknown board
        // shows. The score of 50 and the finished achievement are what the "not beaten" and
        // "again" rows run into.
        social.RegisterLeaderboard("board", "Board", isScore: true);
        social.RegisterAchievement("first", "First");
        social.SetPlayerScore("board", 50);
        social.ReportProgress("first", 100);
        store.Flushed.Clear();
        return social;
    }

    private LocalizationManager Language()
    {
        var language = new LocalizationManager(new Node("Canvas") { IsRoot = true }, store, new FakeDevice(), new LangManager());
        // The constructor already chooses a language and flushes once, which must not count
        // towards the action.
        store.Flushed.Clear();
        return language;
    }

    /// <summary>Action → flushes it makes, and the key (with its text) the last flush carries.</summary>
    public static TheoryData<string, int, string?, string?> Writes => new()
    {
        { "sound switch", 1, SoundManager.SOUND_KEY, "0" },
        { "music switch", 1, SoundManager.MUSIC_KEY, "0" },
        { "sound volume", 1, SoundManager.SoundVolumeKey, "40" },
        { "sound volume unchanged", 0, null, null },
        { "music volume", 1, SoundManager.MusicVolumeKey, "30" },
        { "consent", 1, LocalConsent.SDK_CONSENT, "1" },
        { "forget me", 1, LocalConsent.SDK_FORGET_ME_REQUESTS, "1" },
        { "score beaten", 1, LocalSocialService.GS_LEADERBOARDS, null },
        { "score not beaten", 0, null, null },
        { "score on an unknown board", 0, null, null },
        { "achievement unlocked", 1, LocalSocialService.GS_ACHIEVEMENTS, null },
        { "achievement again", 0, null, null },
        { "achievement in progress", 0, null, null },
        { "sign out", 1, LocalSocialService.GS_SIGNED_IN, "0" },
        { "sign in", 1, LocalSocialService.GS_SIGNED_IN, "1" },
        { "language set", 1, "Language", "ru" },
        { "language button", 1, "Language", "ru" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_flushes_at_its_own_point(string write, int flushes, string? key, string? text)
    {
        switch (write)
        {
            // Both switches are on in an empty store, so one click stores 0.
            case "sound switch": Sound().ClickSoundButton(); break;
            case "music switch": Sound().ClickMusicButton(); break;
            case "sound volume": Sound().SetSoundVolume(40); break;
            // 100 is the volume in a fresh store, so nothing changes and nothing is flushed.
            case "sound volume unchanged": Sound().SetSoundVolume(100); break;
            case "music volume": Sound().SetMusicVolume(30); break;
            case "consent": new LocalConsent(store).Consent = ConsentType.NPA; break;
            case "forget me": new LocalConsent(store).ForgetUser(); break;
            case "score beaten": Social().SetPlayerScore("board", 60); break;
            // Equal to the seeded 50, which does not count as beating it.
            case "score not beaten": Social().SetPlayerScore("board", 50); break;
            case "score on an unknown board": Social().SetPlayerScore("nowhere", 70); break;
            // The seeded achievement is already complete, so an unlock needs a second one.
            case "achievement unlocked": { var s = Social(); s.RegisterAchievement("second", "Second"); s.ReportProgress("second", 100); break; }
            case "achievement again": Social().ReportProgress("first", 100); break;
            // One short of the 100 that unlocks: progress alone is not flushed.
            case "achievement in progress": { var s = Social(); s.RegisterAchievement("second", "Second"); s.ReportProgress("second", 99); break; }
            case "sign out": Social().SignOut(); break;
            // The service was built on this engine's scheduler, so the engine gets a second to
            // complete the sign-in before the flushes are counted.
            case "sign in": Social().Authenticate(); engine.Advance(1f); break;
            case "language set": Language().SetLanguage("ru"); break;
            case "language button": Language().OnChangeLanguage(); break;
            // A row added to the table without a case here fails instead of passing unnoticed.
            default: throw new ArgumentException(write);
        }
        Assert.Equal(flushes, store.Flushed.Count);
        // Rows without a key expect no flush, so there is no last copy to look into.
        if (key == null) return;
        Assert.True(store.Last.HasKey(key), key);
        // The integer read, turned into text, is the fallback of the string read, so a value
        // stored either way matches: the number 40 and the text "40" both compare equal to "40".
        if (text != null) Assert.Equal(text, store.Last.GetString(key, store.Last.GetInt(key, -1).ToString()));
    }

    [Fact]
    public void Starting_the_sound_writes_both_switches_back_each_with_its_own_flush()
    {
        // Music is off beforehand, so the second flush must carry 0: starting writes the stored
        // choice back and does not reset it. Sound has no stored value and is written first, as 1.
        store.SetInt(SoundManager.MUSIC_KEY, 0);
        new SoundManager(store, new RecordingAudioBackend(), new PublishingService(), new SoundClipSet()).Start();
        Assert.Equal(2, store.Flushed.Count);
        Assert.Equal(1, store.Flushed[0].GetInt(SoundManager.SOUND_KEY));
        Assert.Equal(0, store.Flushed[1].GetInt(SoundManager.MUSIC_KEY));
    }

    [Fact]
    public void A_new_score_and_an_unlock_carry_what_was_posted_before()
    {
        var social = Social();
        social.SetPlayerScore("board", 80);
        Assert.Contains("80", store.Last.GetString(LocalSocialService.GS_LEADERBOARDS));
        // The unlock was flushed before the copies were cleared, yet it is found here because each
        // copy holds the whole store, not just the latest write.
        Assert.Contains("first", store.Last.GetString(LocalSocialService.GS_ACHIEVEMENTS));
    }

    [Fact]
    public void Choosing_the_language_at_start_up_flushes_once()
    {
        store.SetString("Language", "en");
        new LocalizationManager(new Node("Canvas") { IsRoot = true }, store, new FakeDevice(), new LangManager());
        // The language does not change, but choosing it still costs one flush.
        Assert.Single(store.Flushed);
        Assert.Equal("en", store.Last.GetString("Language"));
    }
}
