using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;

namespace Tallowin.Features.Challenges;

/// <summary>
/// The level list, the selected level and how far the player has come; decides when the running
/// level's goal is met. Levels open one after another, and only winning the newest opens the next.
/// </summary>
public sealed class ChallengesManager
{
    public const string COUNT_OPEN_CHALLENGES = "CHALLENGES_COUNT_OPEN_CHALLENGES";
    public const string CURRENT_LEVEL_ID = "CHALLENGES_CURRENT_LEVEL_ID";
    /// <summary>Every level won.</summary>
    public const int AllDone = ChallengeLevels.LevelCount + 1;
    /// <summary>How long after a merge the bottom row is looked at: the dots have fallen by then.</summary>
    public const float BottomRowScanDelay = 0.5f;
    private const string Prefix = "[ChallengesManager] ";

    private readonly Stored<int> countOpen;
    private readonly Stored<int> currentLevel;
    // A level opened reaches the disk at once, with a pick of level that waited for it.
    private readonly StoredRecord opened;
    // Progress read out of range is written back whole.
    private readonly StoredRecord clamped;
    private readonly IReadOnlyList<Challenge?> challenges;
    private readonly List<long> chainNumbers = new();
    private readonly Action bottomRowScan;
    private bool goalReached;
    private Handle? pendingScan;

    public ChallengesManager(ISettingsStore settings, IReadOnlyList<Challenge?> challenges)
    {
        countOpen = new Stored<int>(settings, COUNT_OPEN_CHALLENGES, StoredFormats.Int(1));
        currentLevel = new Stored<int>(settings, CURRENT_LEVEL_ID, StoredFormats.Int(0));
        countOpen.Keep(1);
        opened = new StoredRecord(settings, countOpen.Write);
        clamped = new StoredRecord(settings, () =>
        {
            countOpen.Write();
            currentLevel.Write();
        });
        var list = new Challenge?[ChallengeLevels.LevelCount];
        for (int i = 0; i < list.Length && i < challenges.Count; i++) list[i] = challenges[i];
        this.challenges = list;
        bottomRowScan = ScanBottomRow;
    }

    /// <summary>Raised once when the running level's goal is met.</summary>
    public event Action? OnFinishChallenge;
    /// <summary>Another level was selected.</summary>
    public event Action<int>? OnChangeCurrentChallenge;

    /// <summary>Runs the delayed bottom-row look; the root wires the engine's scheduler.</summary>
    public Scheduler? Scheduler { get; set; }
    /// <summary>The numbers in the board's bottom row, left to right (0 for an empty cell); the root wires the board.</summary>
    public Func<IReadOnlyList<long>>? BottomRow { get; set; }
    /// <summary>Whether a level is being played and not yet over; the root wires the session.</summary>
    public Func<bool>? IsRunLive { get; set; }

    public int Count => challenges.Count;

    /// <summary>Reads the two keys; values outside their range (a damaged or edited file) are clamped and written back.</summary>
    public void Start()
    {
        int count = countOpen.Read();
        int id = currentLevel.Read();
        int clampedCount = Math.Clamp(count, 1, AllDone);
        int clampedId = Math.Clamp(id, 0, ChallengeLevels.LevelCount - 1);
        countOpen.Keep(clampedCount);
        currentLevel.Keep(clampedId);
        if (clampedCount != count || clampedId != id)
        {
            Log.Warning(Prefix + "stored progress out of range (open " + count.ToString(CultureInfo.InvariantCulture) + ", current " +
                id.ToString(CultureInfo.InvariantCulture) + "); using " + clampedCount.ToString(CultureInfo.InvariantCulture) + " and " +
                clampedId.ToString(CultureInfo.InvariantCulture));
            clamped.Save();
        }
    }

    public int CurrentChallengeId
    {
        get => currentLevel.Value;
        set
        {
            int id = Math.Clamp(value, 0, ChallengeLevels.LevelCount - 1);
            currentLevel.Set(id);
            OnChangeCurrentChallenge?.Invoke(id);
        }
    }

    /// <summary>The selected level; null when its entry in the level file could not be read.</summary>
    public Challenge? CurrentChallenge => challenges[currentLevel.Value];
    public int CountOpenChallenges => countOpen.Value;
    public bool IsAllDone => countOpen.Value >= AllDone;

    public bool IsOpen(int id) => id >= 0 && id < countOpen.Value;
    public bool IsAvailable(int id) => id >= 0 && id < challenges.Count && challenges[id] != null;

    /// <summary>The saved-run key of the selected level.</summary>
    public string CurrentPrefix => currentLevel.Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A run of the selected level begins (new or resumed): its goal may be met again.</summary>
    public void BeginRun()
    {
        goalReached = false;
        pendingScan?.Stop();
        pendingScan = null;
    }

    /// <summary>
    /// The goal test. After a merge: the number made and the chain (all dots of one number); after a
    /// jam: the jam report alone. A met goal opens the next level when this is the newest one.
    /// </summary>
    public void VerificationFinish(ChallengesTypeVerification type, long variable, long chainNumber = 0, int chainCount = 0)
    {
        var c = CurrentChallenge;
        if (c == null || goalReached) return;
        switch (type)
        {
            case ChallengesTypeVerification.MatchDot:
                if (ChallengeGoal.IsBottomRowGoal(c.type))
                {
                    // The merged dot is still falling; look once the board has come down.
                    if (Scheduler == null) ScanBottomRow();
                    else if (pendingScan is not { IsRunning: true }) pendingScan = Scheduler.Delay(BottomRowScanDelay, bottomRowScan, realTime: true, owner: this);
                    return;
                }
                chainNumbers.Clear();
                for (int i = 0; i < chainCount; i++) chainNumbers.Add(chainNumber);
                if (ChallengeGoal.IsReachedByMerge(c, variable, chainNumbers)) Finish();
                break;
            case ChallengesTypeVerification.JamBoard:
                if (ChallengeGoal.IsJamGoal(c.type)) Finish();
                break;
        }
    }

    private void ScanBottomRow()
    {
        pendingScan = null;
        var c = CurrentChallenge;
        if (c == null || goalReached || BottomRow == null) return;
        // A level left, lost or restarted in the half second is not won behind the player's back.
        if (IsRunLive != null && !IsRunLive()) return;
        if (ChallengeGoal.BottomRowHas(c, BottomRow())) Finish();
    }

    private void Finish()
    {
        goalReached = true;
        if (currentLevel.Value + 1 == countOpen.Value) Open(countOpen.Value + 1);
        OnFinishChallenge?.Invoke();
    }

    private void Open(int count)
    {
        countOpen.Keep(Math.Clamp(count, 1, AllDone));
        opened.Save();
    }

    /// <summary>Developer command: counts the selected level as won and tells the session so.</summary>
    public void CompleteCurrentChallenge()
    {
        Open(countOpen.Value + 1);
        goalReached = true;
        OnFinishChallenge?.Invoke();
    }

    /// <summary>Developer command: only the first level open again.</summary>
    public void ResetAllChallenges() => Open(1);
}
