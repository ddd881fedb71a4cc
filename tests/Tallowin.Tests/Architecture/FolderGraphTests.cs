/*
 * Checks the compiled core's folder dependencies by turning one shared map of type references into
 * differently scoped graphs. TopFolders compares the folders directly under the root namespace,
 * while Inside compares the children of one such folder; the cycle tests fail with the text that
 * Cycles builds. Other tests check that the root is not used, that the theory's rows cover the
 * folders and that known edges are really read. The last two feed small handmade maps to
 * FolderGraph, so they test the cycle search without the core.
 */
namespace Tallowin.Tests.Architecture;

/// <summary>
/// The core's folders form layers: a folder may use another, never round a loop of any length.
/// Read from the compiled core, so a reference in a method body counts as much as a using line.
/// </summary>
public sealed class FolderGraphTests
{
    /// <summary>
    /// The assembly is read once, on first use, and the static field keeps the result for later
    /// tests, since xUnit makes a new instance per test. The map is shared, so callers must only
    /// read it.
    /// </summary>
    internal static readonly Lazy<Dictionary<string, HashSet<string>>> Core =
        new(() => TypeReferenceReader.Read(typeof(TallowinGame).Assembly.Location));

    /// <summary>The depth-1 folders with their sub-namespaces folded in; the composition root left out, it may use them all.</summary>
    private static FolderGraph TopFolders() => new(Core.Value, ns => ns == FolderGraph.Root ? null : FolderGraph.ChildOf(FolderGraph.Root, ns));

    /// <summary>
    /// The folder's own namespace stays a node beside its children: for "Platform", types in
    /// Tallowin.Platform form "Platform" and those in Tallowin.Platform.UI or below form
    /// "Platform.UI".
    /// </summary>
    private static FolderGraph Inside(string folder) => new(Core.Value, ns => FolderGraph.ChildOf(FolderGraph.Root + "." + folder, ns));

    [Fact]
    public void The_depth_one_folders_form_no_cycle()
    {
        var cycles = TopFolders().Cycles();
        Assert.True(cycles.Count == 0, "Folders that use each other round a loop:\n" + string.Join("\n", cycles));
    }

    [Fact]
    public void Nothing_uses_the_composition_root()
    {
        // Unlike TopFolders, this graph keeps the root namespace as a node; without it there would
        // be no edge into the root to find.
        var graph = new FolderGraph(Core.Value, ns => FolderGraph.ChildOf(FolderGraph.Root, ns));
        var users = graph.EdgesInto(FolderGraph.Root).Select(e => e.From + ": " + e.Example).ToList();
        Assert.True(users.Count == 0, "The composition root is used by:\n" + string.Join("\n", users));
    }

    [Theory]
    [InlineData("Board")]
    [InlineData("Features")]
    [InlineData("Lang")]
    [InlineData("Platform")]
    [InlineData("Profile")]
    [InlineData("Rules")]
    [InlineData("Screens")]
    [InlineData("Services")]
    [InlineData("Session")]
    [InlineData("Tutorial")]
    public void The_subfolders_of_a_folder_form_no_cycle(string folder)
    {
        var cycles = Inside(folder).Cycles();
        Assert.True(cycles.Count == 0, "Subfolders of " + folder + " that use each other round a loop:\n" + string.Join("\n", cycles));
    }

    [Fact]
    public void Every_depth_one_folder_is_checked_inside()
    {
        // A new folder needs its row above, or its subfolders go unchecked.
        var rows = typeof(FolderGraphTests).GetMethod(nameof(The_subfolders_of_a_folder_form_no_cycle))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (string)a.GetData(null!).Single()[0]).ToHashSet();
        var folders = TopFolders().Nodes;
        // The comparison runs one way: a folder without a row fails, a row without a folder does
        // not.
        Assert.Empty(folders.Except(rows));
    }

    [Fact]
    public void The_reader_sees_the_core()
    {
        // Guards the checks above against passing on an empty or misread assembly.
        var top = TopFolders();
        Assert.True(top.HasEdge("Screens", "Platform"));
        Assert.True(top.HasEdge("Session", "Board"));
        Assert.Contains(typeof(TallowinGame).FullName!, Core.Value.Keys);
        Assert.Contains("Platform.UI", Inside("Platform").Nodes);
    }

    [Fact]
    public void A_cycle_is_told_with_an_example_per_edge()
    {
        // Deep.Row folds into Screens.Menu, which gives Menu -> Stats -> Kit -> Menu besides the
        // shorter Kit -> Menu -> Kit. Only the shorter loop is spelled out, and Stats is named as
        // part of the knot. Quest uses Kit but nothing uses Quest, so it stays out, and
        // System.String lies outside the parent and makes no node.
        var refs = new Dictionary<string, HashSet<string>>
        {
            ["Tallowin.Screens.Kit.Panel"] = new() { "Tallowin.Screens.Menu.MenuScreen", "System.String" },
            ["Tallowin.Screens.Menu.MenuScreen"] = new() { "Tallowin.Screens.Kit.Panel" },
            ["Tallowin.Screens.Menu.Deep.Row"] = new() { "Tallowin.Screens.Stats.Chart" },
            ["Tallowin.Screens.Stats.Chart"] = new() { "Tallowin.Screens.Kit.Panel" },
            ["Tallowin.Screens.Quest.Map"] = new() { "Tallowin.Screens.Kit.Panel" },
        };
        var cycles = new FolderGraph(refs, ns => FolderGraph.ChildOf("Tallowin.Screens", ns)).Cycles();
        var cycle = Assert.Single(cycles);
        Assert.Equal(
            "Screens.Kit -> Screens.Menu -> Screens.Kit\n" +
            "    Screens.Kit -> Screens.Menu: Tallowin.Screens.Kit.Panel -> Tallowin.Screens.Menu.MenuScreen\n" +
            "    Screens.Menu -> Screens.Kit: Tallowin.Screens.Menu.MenuScreen -> Tallowin.Screens.Kit.Panel\n" +
            "    the same knot also holds: Screens.Stats",
            cycle);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_loop_of_any_length_is_found_and_a_chain_is_not(int length)
    {
        var chain = new Dictionary<string, HashSet<string>>();
        for (var i = 0; i + 1 < length; i++) chain["Tallowin.F" + i + ".T"] = new() { "Tallowin.F" + (i + 1) + ".T" };
        // A function rather than a graph, because the constructor copies the edges: the graph must
        // be built again after the chain is closed below.
        var graph = () => new FolderGraph(chain, ns => FolderGraph.ChildOf(FolderGraph.Root, ns));
        Assert.Empty(graph().Cycles());

        // The last folder had no entry so far; this edge back to F0 closes the loop. For length 3
        // the edges are F0 -> F1, F1 -> F2 and F2 -> F0.
        chain["Tallowin.F" + (length - 1) + ".T"] = new() { "Tallowin.F0.T" };
        var cycle = Assert.Single(graph().Cycles());
        var expected = string.Join(" -> ", Enumerable.Range(0, length).Select(i => "F" + i)) + " -> F0";
        // The line break pins the end of the loop's first line, so a longer path with the same
        // beginning would fail.
        Assert.StartsWith(expected + "\n", cycle);
    }
}
