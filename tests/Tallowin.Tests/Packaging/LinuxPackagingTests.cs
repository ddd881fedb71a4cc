/*
 * Checks the Linux package files with the desktop tools themselves and, for install.sh, by a real
 * install and removal inside a temporary folder. The attributes skip a test when MissingTool gives
 * a reason; Run starts the tools and collects their exit code and output. The install test copies
 * the package with CopyPackageFiles, runs the script, then reads the written entry back through
 * Value, UnescapeString and ExecArguments. Those readers undo the escaping layer by layer, so the
 * result can be compared with the plain folder path.
 */
using System.Diagnostics;
using System.Text;

namespace Tallowin.Tests.Packaging;

/// <summary>A fact that runs desktop tools: skipped, with the reason, where one of them is not installed.</summary>
public sealed class NeedsToolsFactAttribute : FactAttribute
{
    /// <summary>
    /// A null Skip lets the test run, so MissingTool's result serves as both the decision and the
    /// reason shown.
    /// </summary>
    public NeedsToolsFactAttribute(params string[] tools) => Skip = LinuxPackagingTests.MissingTool(tools);
}

/// <summary>A theory that runs desktop tools: skipped, with the reason, where one of them is not installed.</summary>
public sealed class NeedsToolsTheoryAttribute : TheoryAttribute
{
    public NeedsToolsTheoryAttribute(params string[] tools) => Skip = LinuxPackagingTests.MissingTool(tools);
}

/// <summary>The Linux package's menu entry, software-centre entry, icons and install.sh, checked with the
/// tools a distribution checks them with.</summary>
public sealed class LinuxPackagingTests
{
    /// <summary>
    /// Used for both the source icons and the installed ones, so a size added here needs its folder
    /// in the package and a place in install.sh.
    /// </summary>
    private static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];
    private const string MetainfoName = "io.github.tallowin.Tallowin.metainfo.xml";

    /// <summary>
    /// Gives the first reason not to run, or null when there is none. Linux is checked first
    /// because the search below splits PATH on colons.
    /// </summary>
    internal static string? MissingTool(string[] tools)
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux";
        foreach (var tool in tools)
            if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool))))
                return $"needs {tool} on the PATH (apt-get install {(tool == "appstreamcli" ? "appstream" : "desktop-file-utils")})";
        return null;
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding Tallowin.sln, so the tests read the
    /// source tree's own packaging files. Passing the root without finding it throws.
    /// </summary>
    private static string LinuxFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tallowin.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("Tallowin.sln not found"), "packaging", "linux");
    }

    /// <summary>
    /// Arguments go through ArgumentList with no shell between, so names with spaces, quotes or
    /// dollar signs arrive unchanged. The env entries are laid over the inherited environment.
    /// </summary>
    private static (int Code, string Output) Run(string file, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading one after the other could hang once the tool filled the pipe that nobody was
        // reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    [NeedsToolsFact("appstreamcli")]
    public void The_software_centre_entry_validates()
    {
        var (code, output) = Run("appstreamcli", ["validate", "--no-net", Path.Combine(LinuxFolder(), MetainfoName)]);
        Assert.True(code == 0, output);
    }

    [NeedsToolsFact("desktop-file-validate")]
    public void The_menu_entry_validates()
    {
        var (code, output) = Run("desktop-file-validate", [Path.Combine(LinuxFolder(), "tallowin.desktop")]);
        // The validator can print warnings and still exit with 0, so its output must be empty too.
        Assert.True(code == 0 && output.Trim().Length == 0, output);
    }

    [Fact]
    public void Every_icon_is_the_size_its_folder_says()
    {
        foreach (var n in IconSizes)
        {
            var file = Path.Combine(LinuxFolder(), "icons", "hicolor", $"{n}x{n}", "apps", "tallowin.png");
            // A PNG opens with an 8 byte signature, then the IHDR chunk's 4 byte length and 4 byte
            // name. Width and height follow at bytes 16 and 20 as big-endian integers; for a 16x16
            // icon both read 00 00 00 10.
            var header = File.ReadAllBytes(file).AsSpan(16, 8);
            var (w, h) = (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[4..]));
            Assert.True(w == n && h == n, $"{file} is {w}x{h}");
        }
    }

    /// <summary>install.sh in a package folder with an awkward name: the entry it writes validates, its Exec
    /// and Path name that very folder, every icon and the metainfo land in the data folder, and --remove
    /// takes them all out again.</summary>
    [NeedsToolsTheory("desktop-file-validate", "sh")]
    [InlineData("A&B")]
    [InlineData(@"back\slash")]
    [InlineData("$HOME")]
    [InlineData("50%")]
    [InlineData("quote\"d")]
    [InlineData("tick`s")]
    [InlineData("two  spaces and 'one quote'")]
    [InlineData("Игры и головоломки")]
    public void Install_sh_writes_an_entry_that_starts_this_folder(string folderName)
    {
        var root = Directory.CreateTempSubdirectory("tallowin-install-");
        try
        {
            var package = Path.Combine(root.FullName, folderName);
            CopyPackageFiles(package);
            var exe = Path.Combine(package, "Tallowin");
            File.WriteAllText(exe, "#!/bin/sh\n");
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var data = Path.Combine(root.FullName, "data");
            // Both variables point into the temporary folder, which keeps the install out of the
            // user's own data. HOME also gives the "$HOME" case its bite: if the name were
            // expanded anywhere, the paths would no longer match.
            var env = new Dictionary<string, string> { ["HOME"] = root.FullName, ["XDG_DATA_HOME"] = data };

            var (code, output) = Run("sh", [Path.Combine(package, "install.sh")], env);
            Assert.True(code == 0, output);
            var entry = Path.Combine(data, "applications", "tallowin.desktop");
            var (valid, complaints) = Run("desktop-file-validate", [entry]);
            Assert.True(valid == 0 && complaints.Trim().Length == 0, complaints + File.ReadAllText(entry));

            var lines = File.ReadAllLines(entry);
            var exec = ExecArguments(Value(lines, "Exec"));
            // The whole path must come back as one argument; a space left unquoted would split it
            // in two.
            Assert.Equal([exe], exec);
            // Path is a plain string, without the quoting and percent layers of Exec. For the
            // folder 50% it holds 50%, while Exec holds 50%%.
            Assert.Equal(package, UnescapeString(Value(lines, "Path")));
            // Built once as an array, so exactly the paths found after the install are the ones
            // that must be gone after --remove.
            var installed = IconSizes.Select(n => Path.Combine(data, "icons", "hicolor", $"{n}x{n}", "apps", "tallowin.png"))
                .Append(Path.Combine(data, "icons", "hicolor", "scalable", "apps", "tallowin.svg"))
                .Append(Path.Combine(data, "icons", "hicolor", "symbolic", "apps", "tallowin-symbolic.svg"))
                .Append(Path.Combine(data, "metainfo", MetainfoName)).Append(entry).ToArray();
            Assert.All(installed, f => Assert.True(File.Exists(f), f + " was not installed"));

            (code, output) = Run("sh", [Path.Combine(package, "install.sh"), "--remove"], env);
            Assert.True(code == 0, output);
            Assert.All(installed, f => Assert.False(File.Exists(f), f + " was left behind"));
        }
        finally { root.Delete(recursive: true); }
    }

    /// <summary>
    /// The icons keep their relative folders. File.Copy refuses to overwrite, so the package folder
    /// must not already hold these files.
    /// </summary>
    private static void CopyPackageFiles(string package)
    {
        var from = LinuxFolder();
        Directory.CreateDirectory(package);
        foreach (var name in new[] { "install.sh", "tallowin.desktop", MetainfoName })
            File.Copy(Path.Combine(from, name), Path.Combine(package, name));
        foreach (var file in Directory.GetFiles(Path.Combine(from, "icons"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(package, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    /// <summary>
    /// Single makes a missing or repeated key fail the test. The slice drops the key and its equals
    /// sign.
    /// </summary>
    private static string Value(string[] lines, string key) =>
        lines.Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];

    /// <summary>A desktop entry's string escapes: \s \n \t \r \\.</summary>
    private static string UnescapeString(string value)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            // A backslash at the very end is kept as it is; before a character outside the five
            // known ones it throws.
            if (value[i] != '\\' || i + 1 == value.Length) { sb.Append(value[i]); continue; }
            var c = value[++i];
            sb.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException($"bad escape \\{c} in {value}") });
        }
        return sb.ToString();
    }

    /// <summary>Splits Exec the way a launcher does: string escapes first, then the double-quoted arguments
    /// (inside them \" \` \$ \\ stand for the character) and %% for a percent sign.</summary>
    private static List<string> ExecArguments(string value)
    {
        // The layers must come off in this order. For a folder named back\slash, Exec holds four
        // backslashes: the string escapes leave two, and the quoted argument turns those into one.
        var text = UnescapeString(value);
        var args = new List<string>();
        var sb = new StringBuilder();
        // Tells an empty argument from none: a pair of quotes sets it and yields an empty string,
        // while extra spaces between arguments yield nothing.
        var inArg = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '"')
            {
                inArg = true;
                // Starts after the opening quote and stops on the closing one, which the outer
                // loop then steps over. An unclosed quote runs off the end of the text and throws.
                for (i++; text[i] != '"'; i++)
                {
                    if (text[i] == '\\')
                    {
                        i++;
                        Assert.True("\"`$\\".Contains(text[i]), $"a quoted argument escapes '{text[i]}': {value}");
                    }
                    else Assert.True(text[i] != '`' && text[i] != '$', $"a quoted argument leaves '{text[i]}' bare: {value}");
                    sb.Append(text[i]);
                }
            }
            else if (c == ' ') { if (inArg) args.Add(sb.ToString()); sb.Clear(); inArg = false; }
            else
            {
                inArg = true;
                // Characters that the Exec format reserves may appear only inside quotes.
                Assert.True(" \t\n\"'\\><~|&;$*?#()`".IndexOf(c) < 0, $"'{c}' outside quotes: {value}");
                sb.Append(c);
            }
        }
        // The last argument has no space after it to close it, so it is added here.
        if (inArg) args.Add(sb.ToString());
        return args.Select(a => Unpercent(a, value)).ToList();
    }

    /// <summary>
    /// Runs on each argument after splitting. 50%% becomes 50%, while a single percent sign, as in
    /// a field code like %f, fails the test.
    /// </summary>
    private static string Unpercent(string arg, string value)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < arg.Length; i++)
        {
            if (arg[i] != '%') { sb.Append(arg[i]); continue; }
            Assert.True(i + 1 < arg.Length && arg[i + 1] == '%', $"a lone % in Exec: {value}");
            sb.Append('%');
            i++;
        }
        return sb.ToString();
    }
}
