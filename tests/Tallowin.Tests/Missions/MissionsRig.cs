using System.Globalization;
using Tallowin.Features.Gift;
using Tallowin.Features.Missions;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Tests.Menus;

namespace Tallowin.Tests.Missions;

/// <summary>The whole game with its real screens, on a profile set up for the missions.</summary>
internal static class MissionsRig
{
    /// <summary>A returning player in the menu, with the best 5x5 dot given and, if given, a stored mission.</summary>
    public static MemorySettingsStore Profile(long best5x5 = 128, string? mission = null, MemorySettingsStore? store = null)
    {
        store ??= new MemorySettingsStore();
        // As the menu rig's profile: played before, the last run over, so the game opens in the menu.
        store.SetInt(PlayerProfile.START_COUNT, 3);
        store.SetString("Language", "en");
        store.SetInt(PlayerProfile.CURRENT_GAME_MODE, (int)GameMode.m4x4);
        store.SetInt("m4x4_isFinishedGame", 1);
        store.SetString(PlayerProfile.BEST_CELL_NUMS, JsonTables.DictLongToJson(new Dictionary<string, long> { ["m5x5"] = best5x5 }));
        // Both gifts were just taken, so the badge and the welcome back lead to the mission.
        var now = TimeStamps.ToText(TimeStamps.Now(new Tallowin.Tests.Support.TestClock()));
        store.SetString(GiftManager.KeyGiftUseTime, now);
        store.SetString(PlayerProfile.PM_TIME_OF_LAST_USE_GIFT, now);
        if (mission != null) store.SetString(MissionsManager.M_CURR_MISSION, mission);
        return store;
    }

    /// <summary>The stored form of a mission with the given progress, goal as the sequence gives it.</summary>
    public static string Stored(int id, int current, string reward = "10")
    {
        var (type, target, var1, var2) = Mission.Goal(id);
        return string.Format(CultureInfo.InvariantCulture,
            "{{\"id\":{0},\"type\":{1},\"current\":{2},\"target\":{3},\"var1\":{4},\"var2\":{5},\"reward\":{6},\"createdTime\":1000.5}}",
            id, (int)type, current, target, var1, var2, reward);
    }

    public static MissionsManager Missions(this MenuRig rig) => rig.Game.Missions;
    public static Mission Current(this MenuRig rig) => rig.Game.Missions.CurrentMission;
    public static UIMissions Window(this MenuRig rig) => rig.UI.Get<UIMissions>();
    public static UITopLeftAreaInMenu Badge(this MenuRig rig) => rig.Menu.TopLeftArea!;
    public static UISmallMissions Panel(this MenuRig rig) => rig.Game.Gameplay.SmallMissions!;

    /// <summary>Puts a board of the mode on screen as a resumed run and plays it.</summary>
    public static void Play(this MenuRig rig, GameMode mode, string rows)
    {
        rig.Profile.CurrentGameMode = mode;
        rig.Rig.LoadBoard(rows);
        // A run put back from a bare board has no allowance left; give it the mode's own.
        var rules = RunRulesTable.For(mode);
        if (rules.HasClock) rig.Profile.CountdownModeTimer = rules.ClockSeconds;
        if (rules.HasMoveLimit) rig.Profile.CountMoves = rules.MoveLimit;
    }

    /// <summary>A board of the size with no equal neighbours above the given bottom row.</summary>
    public static string OverCheckerboard(int size, string bottomRow)
    {
        var lines = new List<string>();
        for (int y = 0; y < size - 1; y++)
            lines.Add(string.Join(" ", Enumerable.Range(0, size).Select(x => (x + y) % 2 == 0 ? "2" : "4")));
        lines.Add(bottomRow);
        return string.Join("\n", lines);
    }
}

/// <summary>A memory store that keeps a copy of itself at every flush: what a kill would leave on disk.</summary>
internal sealed class FlushRecordingStore : MemorySettingsStore
{
    public List<MemorySettingsStore> Flushes { get; } = new();

    protected override void WriteOut()
    {
        var copy = new MemorySettingsStore();
        foreach (var kv in ints) copy.SetInt(kv.Key, kv.Value);
        foreach (var kv in floats) copy.SetFloat(kv.Key, kv.Value);
        foreach (var kv in strings) copy.SetString(kv.Key, kv.Value);
        Flushes.Add(copy);
    }
}
