/*
 * Builds a graph of which namespace group uses which from the text of the core's source files, and
 * fails when two groups point at each other. ReadImportGraph finds the repository root, takes each
 * file's namespace as the source node, and adds targets from its using lines and from qualified
 * names in its code. Group reduces namespaces to graph nodes and Add drops the edges that mean
 * nothing. The check covers direct pairs, not longer loops.
 */
using System.Text.RegularExpressions;

namespace Tallowin.Tests.Architecture;

/// <summary>
/// The core's folders form layers: a folder may use another, but never both ways round.
/// Read from the sources so a new import that closes a loop fails here, not in a review.
/// </summary>
public sealed class FolderImportTests
{
    private static readonly Regex NamespaceLine = new(@"^\s*namespace\s+(Tallowin(?:\.[A-Za-z]+)*)\s*[;{]", RegexOptions.Multiline);
    /// <summary>
    /// Takes plain, global, static and alias usings. At least one name after Tallowin is required,
    /// so a using of the bare root gives no edge.
    /// </summary>
    private static readonly Regex UsingLine = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:[A-Za-z]+\s*=\s*)?(Tallowin(?:\.[A-Za-z]+)+)", RegexOptions.Multiline);
    // Names in comments are not imports.
    private static readonly Regex LineComment = new(@"//.*$", RegexOptions.Multiline);
    /// <summary>
    /// The closing dot means something must follow the captured names: Tallowin.Board.Grid alone
    /// captures just Board, while Tallowin.Board.Grid.Size captures Board and Grid.
    /// </summary>
    private static readonly Regex QualifiedName = new(@"(?<![\w.])Tallowin\.([A-Z][A-Za-z]+)(?:\.([A-Z][A-Za-z]+))?\.", RegexOptions.Multiline);

    [Fact]
    public void No_two_folders_import_each_other()
    {
        var edges = ReadImportGraph();
        var mutual = new List<string>();
        // A mutual pair turns up from both ends; the ordinal comparison keeps one of them. A
        // target may have no node of its own, hence TryGetValue.
        foreach (var (from, targets) in edges)
            foreach (var to in targets)
                if (string.CompareOrdinal(from, to) < 0 && edges.TryGetValue(to, out var back) && back.Contains(from))
                    mutual.Add($"{from} <-> {to}");
        Assert.True(mutual.Count == 0, "Folders that import each other: " + string.Join(", ", mutual));
    }

    [Fact]
    public void The_graph_reader_sees_the_core()
    {
        // Guards the test above against passing on an empty or misread tree.
        var edges = ReadImportGraph();
        Assert.Contains("Screens", edges.Keys);
        Assert.Contains("Platform", edges["Screens"]);
    }

    /// <summary>Group of a namespace: the platform's sub-namespaces are one engine; other sub-namespaces stand alone.</summary>
    internal static string Group(string ns)
    {
        // Tallowin gives an empty string, Tallowin.Platform.Audio gives Platform, and
        // Tallowin.Services.Local gives Services.Local, a node apart from Services.
        var rest = ns.Length > "Tallowin.".Length ? ns["Tallowin.".Length..] : "";
        return rest.StartsWith("Platform", StringComparison.Ordinal) ? "Platform" : rest;
    }

    internal static Dictionary<string, HashSet<string>> ReadImportGraph()
    {
        var root = Path.Combine(FindRepositoryRoot(), "src", "Tallowin.Core");
        var edges = new Dictionary<string, HashSet<string>>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") ||
                file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var text = File.ReadAllText(file);
            var ns = NamespaceLine.Match(text);
            if (!ns.Success) continue;
            var from = Group(ns.Groups[1].Value);
            if (from.Length == 0) continue; // the composition root may use every folder
            // The node is made before any import is found, so a group that imports nothing still
            // appears as a key.
            if (!edges.TryGetValue(from, out var targets)) edges[from] = targets = new HashSet<string>();
            foreach (Match m in UsingLine.Matches(text)) Add(targets, from, Group(m.Groups[1].Value));
            foreach (Match m in QualifiedName.Matches(LineComment.Replace(text, "")))
            {
                var name = "Tallowin." + m.Groups[1].Value;
                // Tallowin.Services.Local.X names a sub-namespace; Tallowin.Board.Grid names a type.
                if (m.Groups[2].Success && char.IsUpper(m.Groups[2].Value[0]) && NamespaceExists(root, name + "." + m.Groups[2].Value))
                    name += "." + m.Groups[2].Value;
                Add(targets, from, Group(name));
            }
        }
        return edges;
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
