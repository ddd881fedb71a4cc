using Tallowin.Features.Gift;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Tests.Menus;
using Tallowin.Tests.Screens;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Gift;

/// <summary>A store that keeps a copy of what each flush would have put on disk, so a kill can be replayed at any of them.</summary>
public sealed class FlushRecordingStore : MemorySettingsStore
{
    public readonly List<MemorySettingsStore> Flushes = new();

    protected override void WriteOut()
    {
        Flushes.Add(Copy());
    }

    public MemorySettingsStore Copy()
    {
        var copy = new MemorySettingsStore();
        foreach (var kv in ints) copy.SetInt(kv.Key, kv.Value);
        foreach (var kv in floats) copy.SetFloat(kv.Key, kv.Value);
        foreach (var kv in strings) copy.SetString(kv.Key, kv.Value);
        return copy;
    }
}

/// <summary>The whole game on a held wall clock with its own screens, pressed through the pointer.</summary>
internal sealed class GiftRig : IDisposable
{
    public static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly TestClock clock;

    public GiftRig(MemorySettingsStore? store = null, VideoMode videos = VideoMode.Never, TestClock? sharedClock = null, GameMode? mode = null)
    {
        clock = sharedClock ?? new TestClock(Start);
        Rig = new ScreenRig(store ?? MenuRig.AtTheMenu(), videos, standIns: false, mode: mode, clock: clock) { ContinueReachedPopups = false };
        Rig.Settle();
        if (videos != VideoMode.Never) Rig.Advance(VideoPlayer.LoadTime + 0.1f);
    }

    public ScreenRig Rig { get; }
    public TestClock Clock => clock;
    public TallowinGame Game => Rig.Game;
    public GiftManager Gift => Game.Gift;
    public UIGift Window => Rig.UI.Get<UIGift>();
    public UIReachedStar Reached => Rig.UI.Get<UIReachedStar>();
    public UISmallGift MenuGift => Game.MenuGift;
    public UITopLeftAreaInMenu Badge => Rig.UI.Get<UIMenu>().TopLeftArea!;
    public UISmallGift PlayGift => Game.PlayGift;
    public PlayerProfile Profile => Game.Profile;
    public MemorySettingsStore Store => Rig.Store;
    public RecordingAnalytics Analytics => Rig.Analytics;
    public State State => Rig.State;
    public int Stars => Profile.Stars;

    public void Advance(float seconds) => Rig.Advance(seconds);

    /// <summary>Moves the wall clock and lets the gift's once-a-second tick see it.</summary>
    public void Wall(double seconds)
    {
        clock.Forward(seconds);
        Rig.Advance(GiftManager.TickSeconds + 0.05f);
    }

    public void Press(ButtonNode button)
    {
        Assert.True(Rig.CanClick(button), button.Name + " cannot be clicked");
        Rig.Click(button);
        Rig.Advance(ScreenRig.Frame);
    }

    /// <summary>From the menu's gift panel: opens the window, opens the box, waits for the collect button.</summary>
    public void OpenBox()
    {
        Press(MenuGift.Button);
        Rig.Settle();
        Assert.Equal(State.Gift, State);
        Press(Window.GiftButton);
        Advance(UIGift.OpeningSeconds + 0.1f);
        Assert.True(Window.OpenedPanel.ActiveInHierarchy);
        Assert.False(Window.GetButton.ActiveInHierarchy);
        Advance(UIGift.CollectHiddenSeconds);
    }

    /// <summary>Opens the box from the menu and collects it.</summary>
    public void Collect()
    {
        OpenBox();
        Press(Window.GetButton);
        Rig.Settle();
    }

    public void Dispose() => Rig.Dispose();
}
