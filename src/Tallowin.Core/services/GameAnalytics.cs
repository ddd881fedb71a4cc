using System.Collections;
using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Rules;

namespace Tallowin.Services;

/// <summary>
/// Reports what the player does as named events with a small table of texts, and keeps two
/// play-time counters in minutes (the run's and the profile's) that some events carry.
/// </summary>
public sealed class GameAnalytics
{
    // Stored keys: never rename.
    public const string A_GAME_TIME = "A_GAME_TIME";
    public const string A_TOTAL_GAME_TIME = "A_TOTAL_GAME_TIME";

    private const int AnalyticsTarget = 0;
    private static readonly Wait oneMinute = Wait.RealSeconds(60f);

    private readonly ISettingsStore settings;
    private readonly Scheduler scheduler;
    private readonly PublishingService publishing;
    private readonly Func<GameMode> currentMode;
    private int sessionTime = 1;
    private int totalTime = 1;
    private Handle? minuteCounter;
    private bool sinkFailed;

    public GameAnalytics(ISettingsStore settings, Scheduler scheduler, PublishingService publishing, Func<GameMode> currentMode)
    {
        this.settings = settings;
        this.scheduler = scheduler;
        this.publishing = publishing;
        this.currentMode = currentMode;
    }

    /// <summary>Minutes of the current run, from 1.</summary>
    public int SessionTime => sessionTime;

    public void Start()
    {
        sessionTime = settings.GetInt(A_GAME_TIME, 1);
        totalTime = settings.GetInt(A_TOTAL_GAME_TIME, 1);
    }

    /// <summary>The reporter goes away with its game: its minute counter stops.</summary>
    public void Destroy() => StopMinuteCounter();

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters, bool timed)
    {
        var service = publishing.GetAnalyticsService();
        if (service == null) return;
        try
        {
            service.LogEvent(AnalyticsTarget, name, parameters, timed);
        }
        catch (Exception e)
        {
            // Reporting must never cost the player a move.
            if (!sinkFailed) Log.Error("[GameAnalytics] the analytics service failed: " + e.Message);
            sinkFailed = true;
        }
    }

    // ---- Runs ----

    /// <summary>
    /// Hears of the run through its hub: its start and end (where its rules report them) and each
    /// power-up used. The end's figures are read from the run as it ends.
    /// </summary>
    public void Wire(RunEvents events, Func<long> highestDot, Func<int> powerUpsUsed, Func<int> undoUsed)
    {
        events.RunStarted += rules =>
        {
            if (rules.ReportsAnalytics) TrackNewPlayStart(rules.Mode);
        };
        events.RunEnded += (rules, _) =>
        {
            if (rules.ReportsAnalytics) TrackNewPlayFinished(rules.Mode, highestDot(), powerUpsUsed(), undoUsed());
        };
        events.PowerUpUsed += TrackPowerUpUse;
    }

    public void TrackNewPlayStart(GameMode mode)
    {
        // The first run after launch goes on counting the stored minutes: it may be the resumed run.
        if (minuteCounter is { IsRunning: true })
        {
            sessionTime = 1;
            minuteCounter.Stop();
        }
        minuteCounter = scheduler.Start(MinuteCounter(), this);
        Send(ModeName() + "_Play_start");
    }

    public void TrackNewPlayFinished(GameMode mode, long highestNum, int powerUpUsedCount, int undoUsedCount) =>
        Send(ModeName() + "_Play_finished",
            ("highest_number_reached", ReachedNumber(highestNum)),
            ("num_of_power_ups_used", CappedCount(powerUpUsedCount)),
            ("num_of_undo", CappedCount(undoUsedCount)),
            ("run_duration_in_minutes", CappedCount(sessionTime)));

    public void TrackPlayProgress(GameMode mode, long highestNum) =>
        Send(ModeName() + "_Play_progress", ("number_reached", ReachedNumber(highestNum)));

    // ---- Rewarded videos ----

    public void TrackRVImpression(string type) => Send("RV_impression", ("game_time", CappedCount(totalTime)), ("type", type));
    public void TrackRV(string type) => Send("RV", ("game_time", CappedCount(totalTime)), ("type", type));
    public void TrackRVComplete(string type) => Send("RV_complete", ("game_time", CappedCount(totalTime)), ("type", type));

    // ---- Gift ----

    public void TrackGiftPopupOpened() => Send("gift_popup_opened");
    public void TrackGiftCoinsCollected() => Send("gift_coins_collected");
    public void TrackGiftOneMoreClick() => Send("gift_one_more_click");

    // ---- Word quest ----

    public void TrackDailyQuestStart(int challengeNum) => Send("word_challenge_start", ("challenge_num", CappedCount(challengeNum)));
    public void TrackDailyQuestCompleted(int challengeNum) => Send("word_challenge_complete", ("challenge_num", CappedCount(challengeNum)));

    public void TrackWordChallengeButtonClick(int progress) =>
        LogEvent("word_challenge_button_click", new Dictionary<string, object> { ["progress"] = progress }, false);

    public void TrackWordChallengeUnlockNowClick() => Send("word_challenge_unlock_now_click");

    // ---- Skins and power-ups ----

    public void TrackUseSkin(string name) => Send("Skins_use", ("skin", name));
    public void TrackPowerUpClick(string name) => Send("Power_ups_click", ("power_up", name));
    public void TrackPowerUpUse(string name) => Send("Power_ups_use", ("power_up", name));
    public void TrackPowerUpClickActivate(string name) => Send("Power_up_click_for_activate", ("power_up", name));
    public void TrackPowerUpClickCancel(string name) => Send("Power_up_click_for_cancel", ("power_up", name));

    // ---- Menus and missions ----

    public void TrackGameModesMenuUnlock() => Send("Game_modes_menu_unlock");
    public void TrackMissionStart(int missionId) => Send("mission_start", ("mission_num", MissionNumber(missionId)));
    public void TrackMissionComplete(int missionId) => Send("mission_complete", ("mission_num", MissionNumber(missionId)));
    public void TrackMissionStartPopupClicks(string value) => Send("mission_start_popup_clicks", ("click", value));
    public void TrackMissionCompletePopupClicks(string value) => Send("mission_complete_popup__clicks", ("click", value));
    public void TrackMainScreenClicks(string value) => Send("main_screen_clicks", ("click", value));
    public void TrackPauseMenuClicks(string value) => Send("pause_menu_clicks", ("click", value));

    // ---- Value formats ----

    /// <summary>The count as text below 300, "300+" from 300 on.</summary>
    public static string CappedCount(long count) => count < 300 ? count.ToString(CultureInfo.InvariantCulture) : "300+";

    /// <summary>The mission's number as the player counts (id + 1), capped like a count.</summary>
    public static string MissionNumber(int missionId) => CappedCount((long)missionId + 1);

    /// <summary>A dot number as text below 1000; from 1000 on, rounded down to whole thousands.</summary>
    public static string ReachedNumber(long number) =>
        (number < 1000 ? number : number / 1000 * 1000).ToString(CultureInfo.InvariantCulture);

    public static string ModeName(GameMode mode) => RunRulesTable.For(mode).AnalyticsName;

    // The mode argument of the run events is not used: the profile's current mode names them.
    private string ModeName() => ModeName(currentMode());

    private void Send(string name, params (string key, string value)[] parameters)
    {
        var table = new Dictionary<string, object>(parameters.Length);
        foreach (var (key, value) in parameters) table[key] = value;
        LogEvent(name, table, false);
    }

    private IEnumerator MinuteCounter()
    {
        WriteCounters();
        while (true)
        {
            yield return oneMinute;
            sessionTime++;
            totalTime++;
            WriteCounters();
        }
    }

    private void WriteCounters()
    {
        settings.SetInt(A_GAME_TIME, sessionTime);
        settings.SetInt(A_TOTAL_GAME_TIME, totalTime);
    }

    private void StopMinuteCounter()
    {
        minuteCounter?.Stop();
        minuteCounter = null;
    }
}
