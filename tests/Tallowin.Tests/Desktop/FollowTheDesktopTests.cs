/*
 * Checks how the desktop's wishes reach the game at three depths: a real game process beside a
 * fake settings portal on a private bus, a game built in this process with ready-made wishes, and
 * the bare decision from portal answers to wishes. The process tests must wait for the game to
 * exit, because they judge it by the settings.json left in its data folder. The other two need no
 * bus and use a memory store or plain values.
 */
using System.Text.Json;
using Tallowin.Desktop;
using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Platform.Settings;
using Tallowin.Tests.Faults;
using Tallowin.Tests.Support;
using Tmds.DBus.Protocol;

namespace Tallowin.Tests.Desktop;

/// <summary>
/// The desktop's high-contrast and less-motion wishes, read from the settings portal, pick the
/// contrast skin and reduce motion at a first start; the player's own choices win afterwards.
/// </summary>
[Collection(AloneCollection.Name)]
public class FollowTheDesktopTests
{
    /// <summary>
    /// The skin id that a high-contrast wish must select. It differs from 0, the id in use when
    /// nothing is stored or wished.
    /// </summary>
    private const int ContrastSkin = 16;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Each key is a settings namespace and a key name joined by one space. A setting that is not
    /// listed is one the portal does not have. An unknown case name throws, so a mistyped one
    /// cannot pass as an empty portal.
    /// </summary>
    private static Dictionary<string, VariantValue> PortalFor(string desktop) => desktop switch
    {
        "nothing" => new(),
        "contrast" => new() { ["org.freedesktop.appearance contrast"] = VariantValue.UInt32(1), ["org.freedesktop.appearance color-scheme"] = VariantValue.UInt32(1) },
        "normal contrast, animations on" => new()
        {
            ["org.freedesktop.appearance contrast"] = VariantValue.UInt32(0),
            ["org.freedesktop.appearance reduced-motion"] = VariantValue.UInt32(0),
            ["org.gnome.desktop.interface enable-animations"] = VariantValue.Bool(true),
            ["org.kde.kdeglobals.KDE AnimationDurationFactor"] = VariantValue.Double(1.0),
        },
        "reduced-motion" => new() { ["org.freedesktop.appearance reduced-motion"] = VariantValue.UInt32(1) },
        "gnome animations off" => new() { ["org.gnome.desktop.interface enable-animations"] = VariantValue.Bool(false) },
        "gnome high contrast" => new() { ["org.gnome.desktop.a11y.interface high-contrast"] = VariantValue.Bool(true) },
        "kde factor 0" => new() { ["org.kde.kdeglobals.KDE AnimationDurationFactor"] = VariantValue.Double(0.0) },
        _ => throw new ArgumentException(desktop),
    };

    /// <summary>
    /// The second case holds neutral answers (contrast 0, animations true, factor 1.0), so the mere
    /// presence of a setting must not count as a wish.
    /// </summary>
    [NeedsSessionBusTheory]
    [InlineData("nothing", false, false)]
    [InlineData("normal contrast, animations on", false, false)]
    [InlineData("contrast", true, false)]
    [InlineData("gnome high contrast", true, false)]
    [InlineData("reduced-motion", false, true)]
    [InlineData("gnome animations off", false, true)]
    [InlineData("kde factor 0", false, true)]
    public void A_first_start_follows_what_the_portal_says(string desktop, bool contrastSkin, bool reduceMotion)
    {
        using var bus = new PrivateSessionBus();
        // The portal must be on the bus before the game starts, because the wishes are read during
        // the start.
        using var portal = FakeSettingsPortal.Start(bus.Address, PortalFor(desktop));
        using var folder = new FaultFolder();

        using var game = GameProcess.StartWith(bus.Environment, "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "1");
        Assert.True(game.WaitForExit(Patience), "the game did not end:\n" + GameProcess.Tail(game.Stderr));
        Assert.True(game.ExitCode == 0, $"the game ended with {game.ExitCode}:\n{GameProcess.Tail(game.Stderr)}");

        var ints = StoredInts(folder);
        // A missing key and a different skin both count as not taken, so the cases that expect
        // false also hold when nothing was stored.
        bool skinTaken = ints.TryGetValue(SkinsManager.CURRENT_SKIN, out var skin) && skin == ContrastSkin;
        bool reduceTaken = ints.TryGetValue(MotionSettings.ReduceMotionKey, out var reduce) && reduce == 1;
        Assert.True(skinTaken == contrastSkin && reduceTaken == reduceMotion,
            $"contrast skin {skinTaken}, reduce motion {reduceTaken}; the game said:\n{GameProcess.Tail(game.Stderr)}");
    }

    [NeedsSessionBusFact]
    public void A_portal_that_never_answers_does_not_hold_the_start()
    {
        using var bus = new PrivateSessionBus();
        using var silent = new DBusConnection(bus.Address);
        // Blocks on the task because the test itself is synchronous.
        silent.ConnectAsync().AsTask().GetAwaiter().GetResult();
        // Owns the name but never replies: every call waits.
        silent.AddMethodHandler(new Silent());
        // Owning the name is what makes the bus deliver the game's calls to the silent handler.
        // Without an owner the bus could answer with an error at once, and no wait would be
        // tested.
        Assert.True(silent.TryRequestNameAsync("org.freedesktop.portal.Desktop", RequestNameOptions.None).GetAwaiter().GetResult());
        using var folder = new FaultFolder();

        using var game = GameProcess.StartWith(bus.Environment, "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "1", "--dump-state");
        Assert.True(game.WaitForExit(Patience), "the game did not end:\n" + GameProcess.Tail(game.Stderr));
        Assert.True(game.ExitCode == 0, $"the game ended with {game.ExitCode}:\n{GameProcess.Tail(game.Stderr)}");
        // Reaching Play shows that the start was completed, which an exit code of 0 alone does
        // not.
        Assert.Equal("Play", GameProcess.DumpedState(game.Stdout).GetProperty("state").GetString());
        // A portal that gave no answer must leave no stored choice behind.
        Assert.False(StoredInts(folder).ContainsKey(MotionSettings.ReduceMotionKey));
    }

    // The core's side: a wish fills in only what the save does not hold yet.
    [Theory]
    [InlineData(true, true, null, null, ContrastSkin, true)]
    [InlineData(false, false, null, null, 0, false)]
    [InlineData(true, true, 3, 0, 3, false)]
    [InlineData(true, true, 0, null, 0, true)]
    [InlineData(true, true, null, 0, ContrastSkin, false)]
    [InlineData(false, false, ContrastSkin, 1, ContrastSkin, true)]
    public void The_players_stored_choices_win_over_the_desktop(bool highContrast, bool lessMotion, int? storedSkin, int? storedReduce, int skinAfter, bool reducedAfter)
    {
        var store = new MemorySettingsStore();
        // Null leaves the key out of the store, which is not the same as storing 0. With a stored
        // skin of 0, no stored motion value and both wishes set, the skin stays 0 while motion is
        // reduced.
        if (storedSkin is int s) store.SetInt(SkinsManager.CURRENT_SKIN, s);
        if (storedReduce is int r) store.SetInt(MotionSettings.ReduceMotionKey, r);

        // The store must be filled before this line, since the wishes are weighed against it while
        // the game is built.
        using var game = new TallowinGame(new GameOptions { Settings = store, Device = new FakeDevice(), SkipIntro = true, Desktop = new DesktopWishes(highContrast, lessMotion) });

        Assert.Equal(skinAfter, game.Profile.Skins.CurrentSkinId);
        Assert.Equal(reducedAfter, game.Engine.Motion.IsReduced);
        // What the desktop chose is stored, so the player's later change sticks.
        if (highContrast && storedSkin == null) Assert.Equal(ContrastSkin, store.GetInt(SkinsManager.CURRENT_SKIN, -1));
        if (lessMotion && storedReduce == null) Assert.Equal(1, store.GetInt(MotionSettings.ReduceMotionKey, -1));
    }

    /// <summary>
    /// Null stands for a question the portal did not answer. The last two rows mark the edge for
    /// the KDE factor: 0.0 asks for less motion, while 0.5 does not.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, null, false, false)]
    [InlineData(1u, null, null, null, null, true, false)]
    [InlineData(0u, 0u, false, true, 1.0, false, false)]
    [InlineData(null, null, true, null, null, true, false)]
    [InlineData(null, 1u, null, null, null, false, true)]
    [InlineData(null, null, null, false, null, false, true)]
    [InlineData(null, null, null, null, 0.0, false, true)]
    [InlineData(null, null, null, null, 0.5, false, false)]
    public void The_portals_answers_decide_the_wishes(uint? contrast, uint? reduced, bool? gnomeContrast, bool? gnomeAnimations, double? kdeFactor, bool highContrast, bool lessMotion)
    {
        var wishes = DesktopSettings.Decide(new DesktopSettings.Answers(contrast, reduced, gnomeContrast, gnomeAnimations, kdeFactor));
        // Compares with a freshly made instance, so DesktopWishes has to compare by value.
        Assert.Equal(new DesktopWishes(highContrast, lessMotion), wishes);
    }

    /// <summary>
    /// Reads the "ints" section of the saved settings. A missing file or section throws, so a game
    /// that saved nothing fails the test instead of looking like one that stored no choice.
    /// </summary>
    private static Dictionary<string, int> StoredInts(FaultFolder folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(folder.File("settings.json")));
        var ints = new Dictionary<string, int>();
        foreach (var p in doc.RootElement.GetProperty("ints").EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
        return ints;
    }

    private sealed class Silent : IPathMethodHandler
    {
        /// <summary>
        /// Must be the object path the game calls, or the call would not come to this handler.
        /// </summary>
        public string Path => "/org/freedesktop/portal/desktop";
        public bool HandlesChildPaths => false;
        /// <summary>
        /// Two minutes is longer than the 60 seconds of Patience, so a game that waited for the
        /// reply would fail the test before this task ends.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext context) => new(Task.Delay(TimeSpan.FromMinutes(2)));
    }
}
