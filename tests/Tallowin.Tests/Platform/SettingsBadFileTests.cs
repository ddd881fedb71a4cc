/*
 * Checks how FileSettingsStore starts when settings.json or its backup is damaged. Tests put bytes
 * straight into a folder, open a store on it, then look at its keys, LoadedFromBackup,
 * QuarantinedPath and the files left behind. An unusable file is renamed with a .bad- suffix,
 * settings.json.bak is used if it is good, and otherwise the store starts empty. A single entry of
 * the wrong type does not condemn its file; it is skipped and the rest is read. One test calls
 * SettingsFiles.MoveAside directly to pin the naming.
 */
using System.Text;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Platform;

public class SettingsBadFileTests
{
    /// <summary>
    /// Rows carry bytes rather than strings because some of them are not valid text. The name only
    /// labels the case in the test output.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var data = new TheoryData<string, byte[]>();
        void Add(string name, string text) => data.Add(name, Encoding.UTF8.GetBytes(text));
        Add("empty", "");
        Add("blank", "  \n ");
        Add("array", "[]");
        Add("ints is a number", "{\"ints\":5}");
        // The format is valid here, so the wrong type of "ints" alone must be enough to reject the
        // file.
        Add("ints is a number with a format", "{\"format\":1,\"ints\":5}");
        Add("strings is an array", "{\"format\":1,\"strings\":[]}");
        Add("no format", "{\"ints\":{\"a\":1}}");
        // A higher format number is handled like damage: the file is set aside with its contents
        // intact instead of being read in part and later overwritten.
        Add("newer format", "{\"format\":2,\"ints\":{}}");
        Add("format as text", "{\"format\":\"1\"}");
        Add("null", "null");
        Add("number", "42");
        Add("text", "\"settings\"");
        Add("unclosed string", "{\"format\":1,\"strings\":{\"a\":\"b");
        Add("deep nesting", new string('[', 100_000) + new string(']', 100_000));
        Add("deep nesting in a value", "{\"format\":1,\"ints\":{\"a\":" + new string('[', 5_000) + new string(']', 5_000) + "}}");
        // 1e400 is valid JSON syntax but lies beyond the range of a double, which ends near
        // 1.8e308.
        Add("huge format number", "{\"format\":1e400}");
        // The fixed seed yields the same bytes on each run of a given runtime, so a failure can be
        // repeated.
        var random = new Random(7);
        var garbage = new byte[4096];
        random.NextBytes(garbage);
        data.Add("binary garbage", garbage);
        // 0xC3 opens a two-byte UTF-8 sequence, but the next byte is the closing quote, which
        // cannot continue it. The JSON around it is well formed, so only the encoding is at fault.
        data.Add("invalid UTF-8 in a text", Encoding.UTF8.GetBytes("{\"format\":1,\"strings\":{\"a\":\"x\"}}").Select(b => b == (byte)'x' ? (byte)0xC3 : b).ToArray());
        data.Add("zero bytes", new byte[1000]);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_untouched_and_the_game_starts_empty(string what, byte[] contents)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        File.WriteAllBytes(dir.File("settings.json"), contents);

        // The constructor does the reading, the moving and the logging, so the file and the log
        // capture must both be in place before it.
        using var store = new FileSettingsStore(dir.Path);

        Assert.Empty(store.Keys);
        Assert.False(store.LoadedFromBackup);
        Assert.NotNull(store.QuarantinedPath);
        Assert.StartsWith(dir.File("settings.json.bad-"), store.QuarantinedPath);
        // Comparing bytes shows that the file was moved as it was, not decoded and written again.
        Assert.Equal(contents, File.ReadAllBytes(store.QuarantinedPath!));
        Assert.False(File.Exists(store.FilePath), what);
        Assert.Contains(log.Lines, l => l.StartsWith("[Settings] " + store.FilePath + " is damaged", StringComparison.Ordinal));

        // After a bad start the store must still be usable: saving creates a fresh settings.json
        // and leaves the damaged file alone.
        store.SetInt("Stars", 3);
        store.Save();
        // The first store is still open here, so Save itself must have put the value on disk,
        // without waiting for Dispose.
        using var again = new FileSettingsStore(dir.Path);
        Assert.Equal(3, again.GetInt("Stars"));
        Assert.True(File.Exists(store.QuarantinedPath));
    }

    /// <summary>
    /// The fraction 0.0 leaves an empty file, which counts as damaged. At 1.0 the length is capped
    /// two bytes short of the full file, so the closing brace is still lost.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(1.0)]
    public void A_truncated_file_falls_back_to_the_backup(double keptFraction)
    {
        using var dir = new TempFolder();
        using (var store = new FileSettingsStore(dir.Path))
        {
            // Two saves are needed to get a backup that differs from the main file: the second one
            // writes Stars 11 and leaves the first state, Stars 10, in settings.json.bak. Reading
            // 10 later therefore proves which file was used.
            store.SetInt("Stars", 10);
            store.SetString("Language", "ru");
            store.Save();
            store.SetInt("Stars", 11);
            store.SetFloat("Volume", 0.5f);
            store.Save();
        }
        var full = File.ReadAllBytes(dir.File("settings.json"));
        // The newline and the closing brace at the end are the last bytes that matter.
        int length = Math.Min((int)(full.Length * keptFraction), full.Length - 2);
        File.WriteAllBytes(dir.File("settings.json"), full.AsSpan(0, length).ToArray());

        using var again = new FileSettingsStore(dir.Path);
        Assert.True(again.LoadedFromBackup);
        Assert.NotNull(again.QuarantinedPath);
        Assert.Equal(10, again.GetInt("Stars"));
        Assert.Equal("ru", again.GetString("Language"));

        // The next save puts a good file back even with nothing changed, and keeps the backup.
        again.Save();
        using var third = new FileSettingsStore(dir.Path);
        Assert.False(third.LoadedFromBackup);
        Assert.Equal(10, third.GetInt("Stars"));
        Assert.True(File.Exists(dir.File("settings.json.bak")));
    }

    [Fact]
    public void A_missing_file_with_a_good_backup_uses_the_backup()
    {
        using var dir = new TempFolder();
        using (var store = new FileSettingsStore(dir.Path))
        {
            store.SetInt("Stars", 1);
            store.Save();
            store.SetInt("Stars", 2);
            store.Save();
        }
        File.Delete(dir.File("settings.json"));

        using var again = new FileSettingsStore(dir.Path);
        Assert.True(again.LoadedFromBackup);
        // With the main file gone there is nothing to move aside, so this stays null even though
        // the backup was loaded.
        Assert.Null(again.QuarantinedPath);
        Assert.Equal(1, again.GetInt("Stars"));
    }

    [Fact]
    public void A_bad_file_and_a_bad_backup_are_both_kept_and_the_game_starts_empty()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // The main file breaks off after its first member, while the backup is valid JSON of the
        // wrong kind, an array instead of an object.
        File.WriteAllText(dir.File("settings.json"), "{\"format\":1,");
        File.WriteAllText(dir.File("settings.json.bak"), "[]");

        using var store = new FileSettingsStore(dir.Path);
        Assert.Empty(store.Keys);
        Assert.False(store.LoadedFromBackup);
        var names = dir.Names();
        // Exactly two files means that both were renamed and that loading alone did not write a
        // new settings.json.
        Assert.Equal(2, names.Length);
        Assert.Single(names, n => n.StartsWith("settings.json.bad-", StringComparison.Ordinal));
        Assert.Single(names, n => n.StartsWith("settings.json.bak.bad-", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("starting with empty settings", StringComparison.Ordinal));
    }

    [Fact]
    public void Entries_of_the_wrong_type_are_skipped_with_a_log_line_and_the_rest_is_read()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // Ten entries are bad: b, c, d, e and f in ints, i, j and k in floats, m and n in strings.
        // The value of d exceeds the int maximum of 2147483647, and 1e39 exceeds the float maximum
        // of about 3.4e38, while g is exactly the int minimum and is kept. The number in m is not
        // turned into text, unlike in JsonTables.DictStringFromJson.
        File.WriteAllText(dir.File("settings.json"), """
            {"format":1,
             "ints":{"a":1,"b":"x","c":1.5,"d":5000000000,"e":null,"f":[1],"g":-2147483648},
             "floats":{"h":2.5,"i":"y","j":1e39,"k":true},
             "strings":{"l":"ok","m":7,"n":{}}}
            """);

        using var store = new FileSettingsStore(dir.Path);
        Assert.Null(store.QuarantinedPath);
        // The keys are sorted before comparing, so the test does not depend on the order in which
        // the store lists them.
        Assert.Equal(new[] { "a", "g", "h", "l" }, store.Keys.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(int.MinValue, store.GetInt("g"));
        Assert.Equal(2.5f, store.GetFloat("h"));
        Assert.Equal(10, log.Count("; skipped"));
        Assert.Contains(log.Lines, l => l.Contains("\"d\" in \"ints\" does not fit its type", StringComparison.Ordinal));
    }

    [Fact]
    public void Many_bad_entries_do_not_flood_the_log()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var text = new StringBuilder("{\"format\":1,\"ints\":{");
        // The only good entry follows all 10,000 bad ones, so finding it proves that reading goes
        // on to the end even after single skips are no longer logged.
        for (int i = 0; i < 10_000; i++) text.Append($"\"k{i}\":\"v\",");
        text.Append("\"ok\":1}}");
        File.WriteAllText(dir.File("settings.json"), text.ToString());

        using var store = new FileSettingsStore(dir.Path);
        Assert.Equal(1, store.GetInt("ok"));
        Assert.True(log.Lines.Count < 20);
        Assert.Contains(log.Lines, l => l.Contains("skipped 10000 entries", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ten_megabyte_text_is_stored_and_read_back()
    {
        using var dir = new TempFolder();
        // In UTF-8 this letter takes two bytes, so the file exceeds 20 MB and must still pass the
        // size limit on loading. Lowering SettingsFiles.MaxFileBytes below that would break this
        // test.
        string big = new string('я', 10 * 1024 * 1024);
        using (var store = new FileSettingsStore(dir.Path))
        {
            store.SetString("Big", big);
            store.SetString("Long key " + new string('k', 100_000), "v");
            store.Save();
        }
        using var again = new FileSettingsStore(dir.Path);
        Assert.Equal(big, again.GetString("Big"));
        Assert.Equal("v", again.GetString("Long key " + new string('k', 100_000)));
    }

    [Fact]
    public void A_ten_megabyte_text_cut_short_is_a_bad_file_not_a_crash()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // The text stops inside a string, so neither the quote nor the two open braces are ever
        // closed.
        File.WriteAllText(dir.File("settings.json"), "{\"format\":1,\"strings\":{\"Big\":\"" + new string('x', 10 * 1024 * 1024));
        using var store = new FileSettingsStore(dir.Path);
        Assert.NotNull(store.QuarantinedPath);
        // The reason is logged, but not megabytes of the file's contents.
        Assert.All(log.Lines, l => Assert.True(l.Length < 1000));
    }

    [Fact]
    public void A_file_far_too_large_to_be_ours_is_moved_aside_without_reading_it()
    {
        using var dir = new TempFolder();
        // SetLength reaches the size without writing any content, and the size is one byte over
        // the limit, the smallest that must be refused.
        using (var fs = File.Create(dir.File("settings.json"))) fs.SetLength(SettingsFiles.MaxFileBytes + 1);
        using var store = new FileSettingsStore(dir.Path);
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(SettingsFiles.MaxFileBytes + 1, new FileInfo(store.QuarantinedPath!).Length);
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_damaged_file()
    {
        using var dir = new TempFolder();
        // One fixed time gives all three moves the same base name, so only a counter can keep them
        // apart: the first has none, then come -2 and -3.
        var when = new DateTime(2026, 12, 22, 21, 30, 0, DateTimeKind.Utc);
        string path = dir.File("settings.json");
        for (int i = 1; i <= 3; i++)
        {
            // Each move frees the path, so the next round writes a new file there instead of
            // changing the one already set aside.
            File.WriteAllText(path, "bad " + i);
            Assert.NotNull(SettingsFiles.MoveAside(path, when));
        }
        Assert.Equal(new[] { "settings.json.bad-20261222-213000", "settings.json.bad-20261222-213000-2", "settings.json.bad-20261222-213000-3" },
            dir.Names());
        // The contents are checked as well as the names, since a later move that replaced the
        // first file would leave other text here.
        Assert.Equal("bad 1", File.ReadAllText(dir.File("settings.json.bad-20261222-213000")));
        Assert.Equal("bad 3", File.ReadAllText(dir.File("settings.json.bad-20261222-213000-3")));
    }
}
