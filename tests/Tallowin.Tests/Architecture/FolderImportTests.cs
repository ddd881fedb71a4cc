using System.Text.RegularExpressions;

namespace Tallowin.Tests.Architecture;

/// <summary>
/// The core's folders form layers: a folder may use another, but never both ways round.
/// Read from the sources so a new import that closes a loop fails here, not in a review.
/// </summary>
public sealed class FolderImportTests
{
    private static readonly Regex NamespaceLine = new(@"^\s*namespace\s+(Tallowin(?:\.[A-Za-z]+)*)\s*[;{]", RegexOptions.Multiline);
    private static readonly Regex UsingLine = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:[A-Za-z]+\s*=\s*)?(Tallowin(?:\.[A-Za-z]+)+)", RegexOptions.Multiline);
    // Names in comments are not imports.
    private static readonly Regex LineComment = new(@"//.*$", RegexOptions.Multiline);
    private static readonly Regex RootUse = new(@"^\s*using\s+Tallowin\s*;|\bTallowinGame\b", RegexOptions.Multiline);
    private static readonly Regex QualifiedName = new(@"(?<![\w.])Tallowin\.([A-Z][A-Za-z]+)(?:\.([A-Z][A-Za-z]+))?\.", RegexOptions.Multiline);

    [Fact]
    public void No_two_folders_import_each_other()
    {
        var mutual = MutualPairs(ReadImportGraph(), except: null);
        Assert.True(mutual.Count == 0, "Folders that import each other: " + string.Join(", ", mutual));
    }

    [Fact]
    public void No_two_screen_folders_import_each_other_but_with_the_flow()
    {
        var edges = ReadImportGraph(ScreenFolder);
        // Guards against passing on a misread tree: the menu draws with the kit.
        Assert.Contains("Kit", edges["Menu"]);
        // The flow still names every screen it shows; its pairs go when it no longer does.
        var mutual = MutualPairs(edges, except: "Flow");
        Assert.True(mutual.Count == 0, "Screen folders that import each other: " + string.Join(", ", mutual));
    }

    [Fact]
    public void No_folder_reaches_back_to_the_composition_root()
    {
        var root = Path.Combine(FindRepositoryRoot(), "src", "Tallowin.Core");
        var reaching = new List<string>();
        foreach (var file in SourceFiles(root))
        {
            var text = LineComment.Replace(File.ReadAllText(file), "");
            var ns = NamespaceLine.Match(text);
            if (!ns.Success || ns.Groups[1].Value == "Tallowin") continue;
            if (RootUse.IsMatch(text)) reaching.Add(Path.GetRelativePath(root, file));
        }
        Assert.True(reaching.Count == 0, "Files that use the composition root: " + string.Join(", ", reaching));
    }

    private static List<string> MutualPairs(Dictionary<string, HashSet<string>> edges, string? except)
    {
        var mutual = new List<string>();
        foreach (var (from, targets) in edges)
            foreach (var to in targets)
                if (string.CompareOrdinal(from, to) < 0 && from != except && to != except && edges.TryGetValue(to, out var back) && back.Contains(from))
                    mutual.Add($"{from} <-> {to}");
        return mutual;
    }

    [Fact]
    public void The_graph_reader_sees_the_core()
    {
        // Guards the test above against passing on an empty or misread tree.
        var edges = ReadImportGraph();
        Assert.Contains("Screens", edges.Keys);
        Assert.Contains("Platform", edges["Screens"]);
    }

    /// <summary>
    /// Group of a namespace: the platform's sub-namespaces are one engine and the screens' folders
    /// one layer; other sub-namespaces stand alone.
    /// </summary>
    internal static string Group(string ns)
    {
        var rest = ns.Length > "Tallowin.".Length ? ns["Tallowin.".Length..] : "";
        if (rest.StartsWith("Platform", StringComparison.Ordinal)) return "Platform";
        return rest.StartsWith("Screens", StringComparison.Ordinal) ? "Screens" : rest;
    }

    /// <summary>Group inside the screens: each folder on its own; everything outside them is left out.</summary>
    internal static string ScreenFolder(string ns) =>
        ns.StartsWith("Tallowin.Screens.", StringComparison.Ordinal) ? ns["Tallowin.Screens.".Length..] : "";

    internal static Dictionary<string, HashSet<string>> ReadImportGraph() => ReadImportGraph(Group);

    internal static Dictionary<string, HashSet<string>> ReadImportGraph(Func<string, string> group)
    {
        var root = Path.Combine(FindRepositoryRoot(), "src", "Tallowin.Core");
        var edges = new Dictionary<string, HashSet<string>>();
        foreach (var file in SourceFiles(root))
        {
            var text = File.ReadAllText(file);
            var ns = NamespaceLine.Match(text);
            if (!ns.Success) continue;
            var from = group(ns.Groups[1].Value);
            if (from.Length == 0) continue; // the composition root may use every folder
            if (!edges.TryGetValue(from, out var targets)) edges[from] = targets = new HashSet<string>();
            foreach (Match m in UsingLine.Matches(text)) Add(targets, from, group(m.Groups[1].Value));
            foreach (Match m in QualifiedName.Matches(LineComment.Replace(text, "")))
            {
                var name = "Tallowin." + m.Groups[1].Value;
                // Tallowin.Services.Local.X names a sub-namespace; Tallowin.Board.Grid names a type.
                if (m.Groups[2].Success && char.IsUpper(m.Groups[2].Value[0]) && NamespaceExists(root, name + "." + m.Groups[2].Value))
                    name += "." + m.Groups[2].Value;
                Add(targets, from, group(name));
            }
        }
        return edges;
    }

    private static IEnumerable<string> SourceFiles(string root)
    {
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            if (!file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") &&
                !file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) yield return file;
    }

    private static readonly Dictionary<string, bool> KnownNamespaces = new();

    private static bool NamespaceExists(string root, string ns)
    {
        lock (KnownNamespaces)
        {
            // Filled by one scan on first use and shared by later calls, whatever root they pass.
            // The lock keeps a second caller from reading it half filled.
            if (KnownNamespaces.Count == 0)
                foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
                {
                    var m = NamespaceLine.Match(File.ReadAllText(file));
                    if (m.Success) KnownNamespaces[m.Groups[1].Value] = true;
                }
            return KnownNamespaces.ContainsKey(ns);
        }
    }

    private static void Add(HashSet<string> targets, string from, string to)
    {
        // Empty means the root namespace, and a group using itself is no import between folders.
        if (to.Length > 0 && to != from) targets.Add(to);
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file, so the
        // sources are found whatever the build's output depth.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tallowin.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Tallowin.sln not found above " + AppContext.BaseDirectory);
    }
}
