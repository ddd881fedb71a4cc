/*
 * Checks what GameAnalytics sends and how it counts minutes. The tests put a
 * RecordingAnalyticsService behind a PublishingService, start the analytics, call its tracking
 * methods and read the recorded events. Two counters are kept in the settings, A_GAME_TIME for the
 * run and A_TOTAL_GAME_TIME for the profile, and the engine's scheduler moves them on. Stored
 * minutes have to be written before Started is called, while the game mode is asked for through a
 * function and can change later.
 */
using Tallowin.Platform;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Services;

public sealed class RecordingAnalyticsService : IAnalyticsService
{
    /// <summary>
    /// Events are kept in the order sent, with the very dictionary that was passed in, not a copy.
    /// </summary>
    public readonly List<(int target, string name, IReadOnlyDictionary<string, object> parameters, bool timed)> Events = new();

    public void LogEvent(int target, string name, IReadOnlyDictionary<string, object> parameters, bool timed) =>
        Events.Add((target, name, parameters, timed));

    /// <summary>
    /// Needs at least one recorded event; on an empty list the index throws.
    /// </summary>
    public (string name, IReadOnlyDictionary<string, object> parameters) Last => (Events[^1].name, Events[^1].parameters);
}

public sealed class GameAnalyticsTests
{
    private readonly MemorySettingsStore settings = new();
    private readonly Engine engine = new();
    private readonly PublishingService publishing = new();
    private readonly RecordingAnalyticsService service = new();
    /// <summary>
    /// Handed over as a lambda in Started, so the analytics see the field's current value at each
    /// call.
    /// </summary>
    private GameMode mode = GameMode.m5x5;

    /// <summary>
    /// Attached before each test body, so a test that wants no service or a failing one replaces it
    /// before it tracks anything.
    /// </summary>
    public GameAnalyticsTests() => publishing.AnalyticsService = service;

    private GameAnalytics Started()
    {
        var analytics = new GameAnalytics(settings, engine.Scheduler, publishing, () => mode);
        analytics.Start();
        return analytics;
    }

    /// <summary>
    /// Sorted by ordinal key, so the text does not depend on the dictionary's order; no parameters
    /// give an empty text. Value types are lost here, which is why texts and numbers are told apart
    /// in a separate test.
    /// </summary>
    private static string Describe(IReadOnlyDictionary<string, object> parameters) =>
        string.Join(";", parameters.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    /// <summary>
    /// Each row holds the exact event name, the call and the expected parameters as Describe writes
    /// them. Missions count from one, so id 41 gives 42, while the challenge number is sent as it
    /// is, 12 as 12. A game_time of 1 is what a profile with no stored minutes reports.
    /// </summary>
    public static TheoryData<string, Action<GameAnalytics>, string> Catalogue() => new()
    {
        { "normal_Play_start", a => a.TrackNewPlayStart(GameMode.m5x5), "" },
        { "normal_Play_progress", a => a.TrackPlayProgress(GameMode.m5x5, 2048), "number_reached=2000" },
        { "RV_impression", a => a.TrackRVImpression("COINS"), "game_time=1;type=COINS" },
        { "RV", a => a.TrackRV("REVIVE"), "game_time=1;type=REVIVE" },
        { "RV_complete", a => a.TrackRVComplete("X2STARS"), "game_time=1;type=X2STARS" },
        { "gift_popup_opened", a => a.TrackGiftPopupOpened(), "" },
        { "gift_coins_collected", a => a.TrackGiftCoinsCollected(), "" },
        { "gift_one_more_click", a => a.TrackGiftOneMoreClick(), "" },
        { "word_challenge_start", a => a.TrackDailyQuestStart(12), "challenge_num=12" },
        { "word_challenge_complete", a => a.TrackDailyQuestCompleted(300), "challenge_num=300+" },
        { "word_challenge_button_click", a => a.TrackWordChallengeButtonClick(3), "progress=3" },
        { "word_challenge_unlock_now_click", a => a.TrackWordChallengeUnlockNowClick(), "" },
        { "Skins_use", a => a.TrackUseSkin("Ocean"), "skin=Ocean" },
        { "Power_ups_click", a => a.TrackPowerUpClick("x2"), "power_up=x2" },
        { "Power_ups_use", a => a.TrackPowerUpUse("hammer"), "power_up=hammer" },
        { "Power_up_click_for_activate", a => a.TrackPowerUpClickActivate("x2"), "power_up=x2" },
        { "Power_up_click_for_cancel", a => a.TrackPowerUpClickCancel("hammer"), "power_up=hammer" },
        { "Game_modes_menu_unlock", a => a.TrackGameModesMenuUnlock(), "" },
        { "mission_start", a => a.TrackMissionStart(0), "mission_num=1" },
        { "mission_complete", a => a.TrackMissionComplete(41), "mission_num=42" },
        { "mission_start_popup_clicks", a => a.TrackMissionStartPopupClicks("rv_skip_enabled"), "click=rv_skip_enabled" },
        { "mission_complete_popup__clicks", a => a.TrackMissionCompletePopupClicks("close"), "click=close" },
        { "main_screen_clicks", a => a.TrackMainScreenClicks("game_Modes"), "click=game_Modes" },
        { "pause_menu_clicks", a => a.TrackPauseMenuClicks("main_screen"), "click=main_screen" },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EachOperationSendsItsEventWithItsParametersUntimedToTargetZero(string name, Action<GameAnalytics> track, string parameters)
    {
        track(Started());

        // Single also proves that Start sends no event of its own.
        var sent = Assert.Single(service.Events);
        Assert.Equal(0, sent.target);
        Assert.Equal(name, sent.name);
        Assert.Equal(parameters, Describe(sent.parameters));
        Assert.False(sent.timed);
    }

    [Fact]
    public void ParameterValuesAreTextsExceptTheQuestProgress()
    {
        var analytics = Started();
        analytics.TrackNewPlayFinished(GameMode.m5x5, 64, 2, 1);
        Assert.All(service.Last.parameters.Values, v => Assert.IsType<string>(v));

        analytics.TrackWordChallengeButtonClick(4);
        // The progress of the word challenge is the exception and must stay an int, so a general
        // change to texts would break this event.
        Assert.Equal(4, Assert.IsType<int>(service.Last.parameters["progress"]));
    }

    /// <summary>
    /// Below 1000 the reached number is sent exactly, 999 as 999. From 1000 on its last three
    /// digits become zeros, so 1024 gives 1000 and 16384 gives 16000. The last row is beyond the
    /// range of int, so the number must stay a long throughout. The two counts stop at 300: 299 is
    /// sent as it is, 300 as "300+".
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0, "2", "0", "0")]
    [InlineData(512, 299, 1, "512", "299", "1")]
    [InlineData(999, 300, 300, "999", "300+", "300+")]
    [InlineData(1000, 1000, 5, "1000", "300+", "5")]
    [InlineData(1024, 7, 0, "1000", "7", "0")]
    [InlineData(8192, 0, 0, "8000", "0", "0")]
    [InlineData(16384, 0, 0, "16000", "0", "0")]
    [InlineData(1099511627776, 0, 0, "1099511627000", "0", "0")]
    public void TheFinishedRunCarriesItsReachedNumberAndCappedCounts(long highest, int powerUps, int undos, string reached, string powerUpText, string undoText)
    {
        var analytics = Started();
        analytics.TrackNewPlayFinished(GameMode.m5x5, highest, powerUps, undos);

        var (name, parameters) = service.Last;
        Assert.Equal("normal_Play_finished", name);
        Assert.Equal(reached, parameters["highest_number_reached"]);
        Assert.Equal(powerUpText, parameters["num_of_power_ups_used"]);
        Assert.Equal(undoText, parameters["num_of_undo"]);
        // No run start was tracked here, and the duration still reads 1, the lowest value.
        Assert.Equal("1", parameters["run_duration_in_minutes"]);
    }

    /// <summary>
    /// One is added to the id before the cap: 298 gives 299, and 299 gives 300, hence "300+". For
    /// int.MaxValue a plain int addition would wrap to a negative number, so the cap has to hold
    /// there too.
    /// </summary>
    [Theory]
    [InlineData(298, "299")]
    [InlineData(299, "300+")]
    [InlineData(int.MaxValue, "300+")]
    public void TheMissionNumberCountsFromOneAndIsCapped(int missionId, string expected)
    {
        Started().TrackMissionStart(missionId);
        Assert.Equal(expected, service.Last.parameters["mission_num"]);
    }

    /// <summary>
    /// The prefix comes from the mode function. In every row at least two of the three arguments
    /// below differ from the current mode, so using the argument would show. The challenges mode
    /// shares the prefix of m5x5.
    /// </summary>
    [Theory]
    [InlineData(GameMode.m5x5, "normal")]
    [InlineData(GameMode.m4x4, "hard")]
    [InlineData(GameMode.m3x3, "crazyhard")]
    [InlineData(GameMode.sec60, "60seconds")]
    [InlineData(GameMode.sec120, "120seconds")]
    [InlineData(GameMode.moves30, "30moves")]
    [InlineData(GameMode.moves60, "60moves")]
    [InlineData(GameMode.challenges, "normal")]
    public void RunEventsAreNamedAfterTheProfilesModeNotTheArgument(GameMode current, string prefix)
    {
        mode = current;
        var analytics = Started();

        analytics.TrackNewPlayStart(GameMode.m3x3);
        analytics.TrackPlayProgress(GameMode.sec60, 256);
        analytics.TrackNewPlayFinished(GameMode.moves30, 256, 0, 0);

        Assert.Equal(new[] { prefix + "_Play_start", prefix + "_Play_progress", prefix + "_Play_finished" },
            service.Events.Select(e => e.name));
    }

    /// <summary>
    /// The duration is the number of full minutes plus one: 59 s gives 1, 61 s gives 2 and 121 s
    /// gives 3. The times keep clear of the exact minute, where frame rounding could decide the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0f, "1")]
    [InlineData(59f, "1")]
    [InlineData(61f, "2")]
    [InlineData(121f, "3")]
    public void TheRunDurationCountsWholeMinutesFromOne(float seconds, string expected)
    {
        var analytics = Started();
        analytics.TrackNewPlayStart(GameMode.m5x5);
        engine.Advance(seconds);
        analytics.TrackNewPlayFinished(GameMode.m5x5, 8, 0, 0);

        Assert.Equal(expected, service.Last.parameters["run_duration_in_minutes"]);
    }

    [Fact]
    public void MinutesRunOnRealTimeWhileTheGameClockIsStopped()
    {
        var analytics = Started();
        analytics.TrackNewPlayStart(GameMode.m5x5);
        // Stops the scaled clock after the run has begun; the counter must still gain its minute
        // from the 61 s that follow.
        engine.Clock.TimeScale = 0;
        engine.Advance(61f);

        Assert.Equal(2, analytics.SessionTime);
        // The new minute is already in the settings under both keys, without a run end or a
        // separate save.
        Assert.Equal(2, settings.GetInt("A_GAME_TIME"));
        Assert.Equal(2, settings.GetInt("A_TOTAL_GAME_TIME"));
    }

    [Fact]
    public void TheFirstRunContinuesTheStoredMinutesAndLaterRunsStartFromOne()
    {
        // Stored as if an earlier session had left a run at 5 minutes and the profile at 40.
        settings.SetInt("A_GAME_TIME", 5);
        settings.SetInt("A_TOTAL_GAME_TIME", 40);
        var analytics = Started();

        analytics.TrackNewPlayStart(GameMode.m5x5);
        engine.Advance(61f);
        analytics.TrackNewPlayFinished(GameMode.m5x5, 8, 0, 0);
        // The first run after Start goes on from the stored value: 5 and one more minute make 6.
        Assert.Equal("6", service.Last.parameters["run_duration_in_minutes"]);

        analytics.TrackNewPlayStart(GameMode.m5x5);
        // The second start writes 1 at once, before any time passes, and leaves the profile's
        // total alone.
        Assert.Equal(1, settings.GetInt("A_GAME_TIME"));
        engine.Advance(61f);
        analytics.TrackNewPlayFinished(GameMode.m5x5, 8, 0, 0);
        Assert.Equal("2", service.Last.parameters["run_duration_in_minutes"]);

        // The profile's minutes never restart, and only one counter ever runs.
        analytics.TrackRV("COINS");
        // The total is 40 + 1 + 1 = 42. A counter left over from the first run would have added a
        // minute more during the second.
        Assert.Equal("42", service.Last.parameters["game_time"]);
        Assert.Equal(42, settings.GetInt("A_TOTAL_GAME_TIME"));
    }

    [Fact]
    public void TheGameTimeIsCappedAt300()
    {
        settings.SetInt("A_TOTAL_GAME_TIME", 299);
        var analytics = Started();
        analytics.TrackRVImpression("GIFT");
        // Read from the stored total with no run started; 299 is the last value sent as a plain
        // number.
        Assert.Equal("299", service.Last.parameters["game_time"]);

        analytics.TrackNewPlayStart(GameMode.m5x5);
        engine.Advance(61f);
        analytics.TrackRVImpression("GIFT");
        // One more minute makes 300, which is sent as "300+".
        Assert.Equal("300+", service.Last.parameters["game_time"]);
    }

    [Fact]
    public void WithoutAnAnalyticsServiceNothingIsSentAndNothingFails()
    {
        // Removed before the analytics start, so each tracking call below meets a missing service.
        publishing.AnalyticsService = null;
        var analytics = Started();

        analytics.TrackNewPlayStart(GameMode.m5x5);
        engine.Advance(61f);
        analytics.TrackNewPlayFinished(GameMode.m5x5, 2048, 1, 1);
        analytics.TrackWordChallengeButtonClick(2);

        Assert.Empty(service.Events);
        // Minutes are counted even when nothing can be sent, so durations would be right if a
        // service came later.
        Assert.Equal(2, analytics.SessionTime);
    }

    private sealed class FailingService : IAnalyticsService
    {
        /// <summary>
        /// Throws on every event, as a service that cannot write its file would.
        /// </summary>
        public void LogEvent(int target, string name, IReadOnlyDictionary<string, object> parameters, bool timed) =>
            throw new IOException("disk full");
    }

    [Fact]
    public void AFailingServiceIsLoggedOnceAndNeverReachesTheCaller()
    {
        // The capture must be in place before the first failing call, or the single log line would
        // be missed.
        using var log = new LogCapture();
        publishing.AnalyticsService = new FailingService();
        var analytics = Started();
        analytics.TrackGiftPopupOpened();
        // The second failure must be swallowed as well but not logged, so a lasting fault does not
        // fill the log.
        analytics.TrackGiftPopupOpened();
        Assert.Single(log.Lines, line => line.StartsWith("[GameAnalytics]"));
    }

    [Fact]
    public void DisposingTheGameStopsItsMinuteCounter()
    {
        var game = new TallowinGame(new GameOptions());
        var analytics = game.Analytics;
        analytics.TrackNewPlayStart(GameMode.m5x5);
        // Read after the run start and before disposal, to have the value the counter must keep.
        int minutes = analytics.SessionTime;
        game.Dispose();
        // The engine is advanced after the game is disposed, in half-second steps to save frames.
        // A counter still scheduled on it would gain a minute.
        game.Engine.Advance(61f, 0.5f);

        Assert.Equal(minutes, analytics.SessionTime);
    }

    [Fact]
    public void DestroyStopsTheCounter()
    {
        var analytics = Started();
        analytics.TrackNewPlayStart(GameMode.m5x5);
        analytics.Destroy();
        engine.Advance(61f);

        // The 61 s after Destroy would have made it 2, so staying at 1 shows that the scheduled
        // counter is gone.
        Assert.Equal(1, analytics.SessionTime);
    }
}
