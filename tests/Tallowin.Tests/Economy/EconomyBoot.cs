using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Economy;

/// <summary>Boots past the guided game straight onto the board of a mode, the way a returning player starts.</summary>
internal static class EconomyBoot
{
    public static GameHarness Boot(GameMode mode = GameMode.m5x5, MemorySettingsStore? store = null, TestClock? clock = null)
    {
        store ??= new MemorySettingsStore();
        if (!store.HasKey(PlayerProfile.START_COUNT)) store.SetInt(PlayerProfile.START_COUNT, 1);
        var h = new GameHarness(store, mode: mode, clock: clock);
        // The launch sequence, then the stored run is put back 2 s after the board is shown.
        h.Advance(2.6f);
        h.Settle();
        return h;
    }

    public static UIUndoButton UndoButton(this GameHarness h) => h.Game.Gameplay.Undo;
    public static UIScorePanel ScorePanel(this GameHarness h) => h.Game.Gameplay.ScorePanel;
}
