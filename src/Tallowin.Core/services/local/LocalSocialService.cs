using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;
using Tallowin.Profile;
using Tallowin.Services;

namespace Tallowin.Services.Local;

/// <summary>
/// The desktop's own game services: a local player who signs in and out,
/// leaderboards that keep the best value posted, and achievements that stay unlocked. Everything
/// lives in the settings store. Values are kept while signed out too, so nothing earned is lost.
/// </summary>
public sealed class LocalSocialService : IGameServicesBackend
{
    // Stored keys; never renamed once shipped.
    public const string GS_SIGNED_IN = "GS_SIGNED_IN";
    public const string GS_LEADERBOARDS = "GS_LEADERBOARDS";
    public const string GS_ACHIEVEMENTS = "GS_ACHIEVEMENTS";
    public const float SignInTime = 0.4f;

    private readonly ISettingsStore settings;
    private readonly Scheduler scheduler;
    private readonly Stored<bool> signedIn;
    // Each table is written whole and flushed as it changes.
    private readonly StoredRecord scoresPosted;
    private readonly StoredRecord achievementUnlocked;
    private readonly List<GameServiceEntry> leaderboards = new();
    private readonly List<GameServiceEntry> achievements = new();
    private Dictionary<string, long> scores = new();
    private Dictionary<string, int> unlocked = new();
    private bool signInPending;

    public LocalSocialService(ISettingsStore settings, Scheduler scheduler)
    {
        this.settings = settings;
        this.scheduler = scheduler;
        signedIn = new Stored<bool>(settings, GS_SIGNED_IN, StoredFormats.Flag, Flush.AtOnce);
        scoresPosted = new StoredRecord(settings, () => settings.SetString(GS_LEADERBOARDS, JsonTables.DictLongToJson(scores)));
        achievementUnlocked = new StoredRecord(settings, () => settings.SetString(GS_ACHIEVEMENTS, JsonTables.DictIntToJson(unlocked)));
    }

    /// <summary>Whether the next sign-in succeeds (a test can make it fail).</summary>
    public bool SignInSucceeds { get; set; } = true;

    public IReadOnlyList<GameServiceEntry> Leaderboards => leaderboards;
    public IReadOnlyList<GameServiceEntry> Achievements => achievements;

    /// <summary>Where the leaderboards and achievements are shown; none, and asking shows nothing.</summary>
    public IGameServicesScreens? Screens { get; set; }

    /// <summary>The result of a sign-in, a moment after it was asked for.</summary>
    public event Action<bool>? Authenticated;

    public void Initialise()
    {
        signedIn.Load();
        scores = JsonTables.DictLongFromJson(settings.GetString(GS_LEADERBOARDS, "[]"));
        unlocked = JsonTables.DictIntFromJson(settings.GetString(GS_ACHIEVEMENTS, "[]"));
    }

    public void RegisterLeaderboard(string id, string titleKey, bool isScore) => leaderboards.Add(new GameServiceEntry(id, titleKey, isScore));

    public void RegisterAchievement(string id, string titleKey) => achievements.Add(new GameServiceEntry(id, titleKey));

    public bool IsAuthenticated => signedIn.Value;

    public void Authenticate()
    {
        if (signInPending) return;
        signInPending = true;
        scheduler.Delay(SignInTime, () =>
        {
            signInPending = false;
            bool ok = SignInSucceeds;
            if (ok) SetSignedIn(true);
            Authenticated?.Invoke(ok);
        }, realTime: true, owner: this);
    }

    public void SignOut() => SetSignedIn(false);

    /// <summary>Keeps the higher of the stored and the posted value; an unknown board is refused.</summary>
    public void SetPlayerScore(string leaderboardId, long score)
    {
        if (!Knows(leaderboards, leaderboardId))
        {
            Log.Warning("[LocalSocialService] unknown leaderboard " + leaderboardId);
            return;
        }
        if (scores.TryGetValue(leaderboardId, out var best) && best >= score) return;
        scores[leaderboardId] = score;
        scoresPosted.Save();
    }

    /// <summary>Unlocks an achievement at 100 % progress; false for an unknown one.</summary>
    public bool ReportProgress(string achievementId, double progress)
    {
        if (!Knows(achievements, achievementId))
        {
            Log.Warning("[LocalSocialService] unknown achievement " + achievementId);
            return false;
        }
        if (progress >= 100.0 && !IsUnlocked(achievementId))
        {
            unlocked[achievementId] = 1;
            achievementUnlocked.Save();
        }
        return true;
    }

    public long GetScore(string leaderboardId) => scores.TryGetValue(leaderboardId, out var v) ? v : 0;

    public bool IsUnlocked(string achievementId) => unlocked.TryGetValue(achievementId, out var v) && v == 1;

    public void ShowLeaderboard() => Screens?.ShowLeaderboards();

    public void ShowAchievements() => Screens?.ShowAchievements();

    private void SetSignedIn(bool value) => signedIn.Set(value);

    private static bool Knows(List<GameServiceEntry> entries, string id)
    {
        foreach (var e in entries)
            if (e.Id == id) return true;
        return false;
    }
}
