using Tallowin.Desktop;
using Tallowin.Tests.Faults;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Desktop;

public class DamageRegionsTests
{
    private static readonly ScissorRect Dot = new(100, 100, 60, 60);

    public static TheoryData<string, ScissorRect[], int, bool> Cases => new()
    {
        { "one box stays one box", [Dot], 1, false },
        { "a box and its neighbour join", [Dot, new(165, 100, 60, 60)], 1, false },
        { "boxes far apart stay apart", [Dot, new(400, 900, 60, 60)], 2, false },
        { "overlapping boxes join", [Dot, new(130, 130, 60, 60)], 1, false },
        {
            "many scattered boxes join down to a few",
            Enumerable.Range(0, 12).Select(i => new ScissorRect(20 + i % 4 * 170, 40 + i / 4 * 400, 30, 30)).ToArray(),
            DamageRegions.MaxBoxes, false
        },
        { "most of the surface is drawn whole", [new(0, 0, 720, 1000)], 1, true },
        { "a box past the edge is cut to the surface", [new(-50, -50, 100, 100)], 1, false },
        { "a box wholly off the surface is no box", [new(2000, 2000, 50, 50)], 0, false },
        { "an empty box is no box", [new(10, 10, 0, 40)], 0, false },
        { "no bounds at all is the whole surface", [ScissorRect.Unbounded], 1, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_changed_box_lies_inside_one_drawn_box(string name, ScissorRect[] changed, int boxes, bool whole)
    {
        var surface = new ScissorRect(0, 0, 720, 1280);
        var d = new DamageRegions();
        d.Begin(surface.W, surface.H);
        foreach (var r in changed) d.Add(r);
        d.End();
        Assert.True(boxes == d.Boxes.Count, $"{name}: {d.Boxes.Count} boxes");
        Assert.True(whole == d.IsWhole, name);
        foreach (var r in changed)
        {
            var inside = r.IsUnbounded ? surface : r.Intersect(surface);
            if (inside.IsEmpty) continue;
            Assert.True(d.Boxes.Any(b => b.Intersect(inside) == inside), $"{name}: {inside} is not covered");
        }
        foreach (var b in d.Boxes) Assert.True(b.Intersect(surface) == b, $"{name}: {b} leaves the surface");
    }

    [Fact]
    public void A_new_frame_starts_with_nothing_to_draw()
    {
        var d = new DamageRegions();
        d.Begin(100, 100);
        d.AddWhole();
        d.End();
        d.Begin(100, 100);
        d.End();
        Assert.True(d.IsEmpty);
        Assert.False(d.IsWhole);
    }
}

/// <summary>
/// The window keeps its picture and redraws only the boxes that changed. The game's own check draws
/// every frame whole a second time and compares: a box left stale (a change the walk did not see,
/// a node moved behind another, a picture left half made) shows as differing pixels.
/// </summary>
[Collection(AloneCollection.Name)]
public class ChangedRegionsWindowTests
{
    private static readonly Dictionary<string, string> Check = new() { ["TALLOWIN_CHECK_CHANGES"] = "1" };

    public static TheoryData<string, string[]> Sessions => new()
    {
        { "a bot playing a 5x5 board", ["--autoplay", "--autoplay-pace", "0.5", "--no-intro", "--mode", "m5x5", "--exit-after", "10"] },
        { "the first lesson and its board", ["--autoplay", "--autoplay-pace", "0.4", "--exit-after", "12"] },
        { "a 3x3 board played to its end", ["--autoplay", "--autoplay-pace", "0.3", "--no-intro", "--mode", "m3x3", "--exit-after", "14"] },
        // The next run starts under the game-over popup's dimming as it fades: a change under a veil.
        { "3x3 runs played one after another", ["--autoplay", "--autoplay-endless", "--autoplay-pace", "0.3", "--no-intro", "--mode", "m3x3", "--exit-after", "24"] },
    };

    [NeedsDisplayTheory]
    [MemberData(nameof(Sessions))]
    public void No_frame_leaves_a_stale_pixel(string name, string[] args) => RunChecked(name, args);

    // Popups dim a still screen: what lies under the dimming is kept as a picture of its own while
    // they slide in and out, and must never outlive a change under it (a screen swapped beneath).
    [NeedsDisplayFact]
    public void Popups_over_a_still_board_and_the_menu_leave_no_stale_pixel()
    {
        var script = Path.Combine(Path.GetTempPath(), "tallowin-popups-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, string.Join("\n",
            "2 tap PauseButton", "3 tap SettingsButton", "4.2 key back", "5 key back",
            "5.8 tap PauseButton", "6.8 tap HomeButton", "8.2 tap GameModesButton", "9.4 key back",
            "10.2 tap StatsButton", "11.4 key back", "12.2 tap PlayButton", "14 quit"));
        try { RunChecked("popups", ["--no-intro", "--script", script]); }
        finally { File.Delete(script); }
    }

    private static void RunChecked(string name, string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("tallowin-changes");
        try
        {
            using var p = GameProcess.StartWith(Check, ["--data-dir", dir.FullName, "--mute", "--seed", "11", .. args]);
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), name + ": the game did not end");
            Assert.True(p.ExitCode == 0, name + ":\n" + GameProcess.Tail(p.Stderr));
            var stale = p.Stderr.Split('\n').Where(l => l.Contains("stale pixels", StringComparison.Ordinal)).ToList();
            Assert.True(stale.Count == 0, name + ":\n" + string.Join("\n", stale.Take(10)));
            Assert.Contains("[SdlHost] compared", p.Stderr);
        }
        finally { dir.Delete(recursive: true); }
    }
}
