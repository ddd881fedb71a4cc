using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;

namespace Tallowin.Features.Missions;

/// <summary>What the missions need from the profile; the composition root supplies it.</summary>
public sealed class MissionsHost
{
    /// <summary>The best dot ever made on the 5x5 board.</summary>
    public required Func<long> BestDot5x5 { get; init; }
    /// <summary>Adds stars to the balance; the balance is stored and the store flushed.</summary>
    public required Action<int> AddStars { get; init; }
    /// <summary>The wall clock as a time stamp.</summary>
    public required Func<double> Now { get; init; }
    /// <summary>Hears of each mission given (its number) before anyone else; analytics.</summary>
    public Action<int>? ReportStarted { get; init; }
    /// <summary>Hears of each mission reaching its target (its number) before anyone else; analytics.</summary>
    public Action<int>? ReportCompleted { get; init; }
}

/// <summary>
/// Owns the one current mission: it unlocks with the first 128 dot on the 5x5 board, counts what it
/// hears of the run, stores every change, pays the reward and moves on to the next mission.
/// </summary>
public sealed class MissionsManager
{
    // Stored key: never rename.
    public const string M_CURR_MISSION = "M_CURR_MISSION";
    /// <summary>The number of the last mission the missions window showed.</summary>
    public const string M_SHOWN_MISSION = "M_SHOWN_MISSION";
    /// <summary>The dot on the 5x5 board that opens the missions.</summary>
    public const long UnlockDot = 128;
    private const string AbsentText = "null";
    private const string Prefix = "[MissionsManager] ";

    /// <summary>Why a new mission came: the previous was collected (or there was none), or skipped by a video.</summary>
    public enum UnlockType { Linear = 0, Skipped = 1 }

    private static readonly StoredFormat<string> Text =
        new((s, k) => s.GetString(k, AbsentText), (s, k, v) => s.SetString(k, v));

    private readonly Stored<string> missionText;
    private readonly Stored<int> shownMission;
    // Every change of the mission is written whole and flushed.
    private readonly StoredRecord missionStored;
    private readonly MissionsHost host;
    private bool started;

    public MissionsManager(ISettingsStore settings, MissionsHost host, LangManager lang)
    {
        missionText = new Stored<string>(settings, M_CURR_MISSION, Text);
        shownMission = new Stored<int>(settings, M_SHOWN_MISSION, StoredFormats.Int(-1), Flush.AtOnce);
        this.host = host;
        Lang = lang;
        CurrentMission = new Mission(host.Now);
        missionStored = new StoredRecord(settings, () => missionText.Set(CurrentMission.ToJson()));
        CurrentMission.OnCompleted += Mission_OnCompleted;
        if (host.ReportStarted != null) MissionStarted += host.ReportStarted;
        if (host.ReportCompleted != null) MissionCompleted += host.ReportCompleted;
    }

    /// <summary>The current mission; the same object for the whole process. Its number is -1 while none exists.</summary>
    public Mission CurrentMission { get; }

    public LangManager Lang { get; }

    /// <summary>Missions are open once the best 5x5 dot is 128 or more, or while a mission is kept.</summary>
    public bool IsAvailable => CurrentMission.Exists || host.BestDot5x5() >= UnlockDot;

    /// <summary>A mission was generated (its number); analytics listen.</summary>
    public event Action<int>? MissionStarted;
    /// <summary>The current mission reached its target (its number); analytics listen.</summary>
    public event Action<int>? MissionCompleted;

    public string Description => CurrentMission.Description(Lang);

    /// <summary>The current mission has not been shown in the missions window yet.</summary>
    public bool IsNewToPlayer => CurrentMission.Exists && shownMission.Load() != CurrentMission.Id;

    /// <summary>The missions window has shown the current mission: it is no longer new.</summary>
    public void MarkShown()
    {
        if (IsNewToPlayer) shownMission.Set(CurrentMission.Id);
    }

    /// <summary>
    /// Reads the stored mission once the profile is loaded, whatever the best dot (a kept mission is
    /// never lost to a later mission 0); a profile that already earned missions but has none gets the first one.
    /// </summary>
    public void Start()
    {
        if (started) return;
        started = true;
        var stored = missionText.Read();
        if (stored == AbsentText)
        {
            if (IsAvailable) GenerateNewMission(UnlockType.Linear);
        }
        else if (string.IsNullOrWhiteSpace(stored))
        {
            if (!IsAvailable) return;
            // An empty record has nothing to keep; the player starts with the first mission again.
            Log.Warning(Prefix + "the stored mission is empty; the first mission is given again");
            GenerateNewMission(UnlockType.Linear);
        }
        else if (!CurrentMission.FromJson(stored))
        {
            if (!IsAvailable) return;
            Log.Warning(Prefix + "the stored mission could not be read; the first mission is given again");
            GenerateNewMission(UnlockType.Linear);
        }
        else if (CurrentMission.ToJson() != stored) Store();
    }

    /// <summary>Calls back when the very first mission of the profile is given.</summary>
    public void WhenFirstMissionComes(Action action) => CurrentMission.OnNewGenerated += mission =>
    {
        if (mission.Id == 0) action();
    };

    /// <summary>The next mission of the sequence takes the current one's place and is stored.</summary>
    public void GenerateNewMission(UnlockType unlockType)
    {
        CurrentMission.Generate(CurrentMission.Id + 1);
        MissionStarted?.Invoke(CurrentMission.Id);
        Store();
    }

    /// <summary>The first 128 dot on the 5x5 board opens the missions.</summary>
    public void UnlockByDot(long dot)
    {
        if (dot >= UnlockDot && !CurrentMission.Exists) GenerateNewMission(UnlockType.Linear);
    }

    /// <summary>Counts a report against the current mission; reports that do not fit it change nothing.</summary>
    public void VerificationFinishOfMission(MissionTypeVerification type, long variable, MissionChain chain = default)
    {
        var m = CurrentMission;
        if (!m.Exists || m.Kind is not { } kind || kind.Hears != type) return;
        if (kind.Count(m, variable, chain) is int value) Update(value);
    }

    private void Update(int value)
    {
        CurrentMission.UpdateData(value);
        Store();
    }

    /// <summary>A run ended or a new one began: unfinished progress of a one-run goal is lost.</summary>
    public void ResetProgressAfterRestartGame()
    {
        var m = CurrentMission;
        if (!m.Exists || !m.IsOneRun || m.Current == m.Target) return;
        if (m.Current == 0) return;
        m.ResetCurrentData();
        Store();
    }

    /// <summary>
    /// Pays a completed mission and moves on. The next mission and the new balance reach the disk in
    /// one flush, so a kill at any moment neither pays twice nor loses the reward.
    /// </summary>
    public void GetReward()
    {
        if (!CurrentMission.IsCompleted) return;
        int reward = CurrentMission.Reward;
        CurrentMission.Generate(CurrentMission.Id + 1);
        missionText.Set(CurrentMission.ToJson());
        host.AddStars(reward);
        // Flushed again after the balance's own flush, as it always was.
        missionStored.Save();
        MissionStarted?.Invoke(CurrentMission.Id);
    }

    /// <summary>Completes the current mission at once (developer command).</summary>
    public void CompleteCurrent()
    {
        if (!CurrentMission.Exists) return;
        Update(CurrentMission.Target);
    }

    private void Store()
    {
        missionStored.Save();
    }

    private void Mission_OnCompleted(Mission mission) => MissionCompleted?.Invoke(mission.Id);
}
