/*
 * Compares the namespaces declared in the source files under src with the folders those files lie
 * in. Misplaced does the work: it lists the files of one folder, finds their namespace lines by
 * regex and has FolderGraph.FolderOf turn each namespace into a path to compare. The core is
 * checked folder by folder with its root files apart, the desktop project in one pass. A further
 * test compares the theory's rows with the folders on disk, so the row list has to grow with the
 * core.
 */
using System.Text.RegularExpressions;

namespace Tallowin.Tests.Architecture;

/// <summary>A file's namespace is its folder's path, so the folder checks, which read namespaces, see folders.</summary>
public sealed class FolderNamespaceTests
{
    /// <summary>
    /// Matches both the file-scoped form, ending in a semicolon, and the block form with its brace
    /// on the same or a following line.
    /// </summary>
    private static readonly Regex NamespaceLine = new(@"^\s*namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline);

    /// <summary>The files of one folder of a project (and below it) whose namespace is not the folder's path.</summary>
    private static List<string> Misplaced(string project, string rootNamespace, string folder, bool below)
    {
        var projectDir = Path.Combine(RepositoryRoot(), "src", project);
        var dir = Path.Combine(projectDir, folder);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*.cs", below ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly))
        {
            // Forward slashes on every platform, so the prefix tests and the comparison with
            // FolderOf work on one form.
            var relative = Path.GetRelativePath(projectDir, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            // Lower case because FolderOf lowers its result too: Screens/EndOfRun/A.cs gives
            // "screens/endofrun", and a file directly in the project gives "", which matches the
            // root namespace.
            var folderPath = relative.Contains('/') ? relative[..relative.LastIndexOf('/')].ToLowerInvariant() : "";
            var declared = NamespaceLine.Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count == 0) { wrong.Add(relative + ": declares no namespace"); continue; }
            // The && binds tighter than the ||, so a namespace outside the root is reported by the
            // first half and FolderOf, which throws for it, is not called. A file with several
            // namespaces is checked for each one.
            foreach (var ns in declared)
                if (ns != rootNamespace && !ns.StartsWith(rootNamespace + ".", StringComparison.Ordinal) || FolderGraph.FolderOf(ns, rootNamespace) != folderPath)
                    wrong.Add(relative + ": " + ns);
        }
        return wrong;
    }

    [Theory]
    [InlineData("board")]
    [InlineData("features")]
    [InlineData("lang")]
    [InlineData("platform")]
    [InlineData("profile")]
    [InlineData("rules")]
    [InlineData("screens")]
    [InlineData("services")]
    [InlineData("session")]
    [InlineData("tutorial")]
    public void Every_core_file_declares_its_folders_namespace(string folder)
    {
        // The row is used as a path on disk, so a folder that does not exist makes the enumeration
        // throw instead of passing with no files.
        var wrong = Misplaced("Tallowin.Core", FolderGraph.Root, folder, below: true);
        Assert.True(wrong.Count == 0, "Files whose namespace is not their folder:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_core_roots_files_are_the_composition_root()
    {
        // The empty folder name leaves the project directory itself, and only its top level is
        // read; the subfolders belong to the theory above.
        var wrong = Misplaced("Tallowin.Core", FolderGraph.Root, "", below: false);
        Assert.True(wrong.Count == 0, "Files whose namespace is not their folder:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_desktop_file_declares_its_folders_namespace()
    {
        var wrong = Misplaced("Tallowin.Desktop", "Tallowin.Desktop", "", below: true);
        Assert.True(wrong.Count == 0, "Files whose namespace is not their folder:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_core_folder_has_its_row()
    {
        // A new folder needs its row above, or its files go unchecked.
        var rows = typeof(FolderNamespaceTests).GetMethod(nameof(Every_core_file_declares_its_folders_namespace))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (string)a.GetData(null!).Single()[0]).ToHashSet();
        var core = Path.Combine(RepositoryRoot(), "src", "Tallowin.Core");
        // Folders without any C# file need no row, and build output is left out by name. The names
        // are compared with the rows case-sensitively.
        var folders = Directory.EnumerateDirectories(core)
            .Where(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories).Any())
            .Select(Path.GetFileName).Where(n => n is not "obj" and not "bin").ToList();
        Assert.NotEmpty(folders);
        Assert.Empty(folders.Except(rows));
    }

    [Theory]
    [InlineData("Tallowin.Screens.EndOfRun", "Tallowin", "screens/endofrun")]
    [InlineData("Tallowin", "Tallowin", "")]
    [InlineData("Tallowin.Desktop", "Tallowin.Desktop", "")]
    public void A_namespace_names_its_folder(string ns, string root, string folder) => Assert.Equal(folder, FolderGraph.FolderOf(ns, root));

    internal static string RepositoryRoot()
    {
        // Tests run from their build output, so the search climbs from there until a directory
        // holds the solution file; past the drive's root Parent is null and the method throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tallowin.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Tallowin.sln not found above " + AppContext.BaseDirectory);
    }
}
