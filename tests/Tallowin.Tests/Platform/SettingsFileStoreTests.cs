/*
 * Covers FileSettingsStore, which holds typed values in memory and writes them as settings.json
 * when Save finds a change. The usual path is to set values, save, and open a second store on the
 * same folder to see what reached the disk. Some tests run with writes in the foreground and in
 * the background; in the latter, Flush or disposal must come before the file is examined. Others
 * write the file by hand or block the save to check reading rules, backups and retries.
 */
using System.Text;
using System.Text.Json;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Platform;

public class SettingsFileStoreTests
{
    /// <summary>
    /// The value goes to writeInBackground, so each theory that uses it runs once with direct and
    /// once with background writes.
    /// </summary>
    public static readonly TheoryData<bool> BothModes = new() { false, true };

    private static readonly string[] Texts =
    {
        "", "null", "en", "Привет, мир — «ёлка» №5", "quote \" backslash \\ slash /", "line\nbreak\ttab\r",
        "\u0001\u001f control", "emoji 🙂", "[{\"key\":\"m5x5\",\"value\":1200}]", "<script>&amp;+'</script>",
    };

    [Theory]
    [MemberData(nameof(BothModes))]
    public void Every_type_survives_a_restart(bool background)
    {
        using var dir = new TempFolder();
        int[] ints = { 0, 1, -1, int.MinValue, int.MaxValue };
        float[] floats = { 0.1f, -0f, float.Epsilon, float.MaxValue, -123.456f, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        // The block closes the store before the next one opens. There is no Flush, so in
        // background mode disposing must finish the pending write.
        using (var store = new FileSettingsStore(dir.Path, writeInBackground: background))
        {
            for (int i = 0; i < ints.Length; i++) store.SetInt("i" + i, ints[i]);
            for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
            for (int i = 0; i < Texts.Length; i++) store.SetString("s" + i, Texts[i]);
            store.SetString("ключ \"странный\"\n", "value");
            // Set and deleted before any save, so the key must not reach the file at all.
            store.SetInt("gone", 5);
            store.DeleteKey("gone");
            store.Save();
        }

        using var again = new FileSettingsStore(dir.Path, writeInBackground: background);
        // The default 42 is not among the stored numbers, so a lost value cannot pass for a read
        // one.
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], again.GetInt("i" + i, 42));
        // Compared by bits because -0f equals 0f as a number, and a lost sign would go unnoticed.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i, 42f)));
        for (int i = 0; i < Texts.Length; i++) Assert.Equal(Texts[i], again.GetString("s" + i, "default"));
        Assert.Equal("value", again.GetString("ключ \"странный\"\n"));
        Assert.False(again.HasKey("gone"));
        // This and the next check make sure that the main file was accepted as it is, not replaced
        // by the backup or set aside.
        Assert.False(again.LoadedFromBackup);
        Assert.Null(again.QuarantinedPath);
    }

    [Fact]
    public void Types_stay_apart_in_memory_and_on_disk()
    {
        using var dir = new TempFolder();
        using (var store = new FileSettingsStore(dir.Path))
        {
            store.SetInt("Number", 7);
            store.SetString("Text", "7");
            store.SetFloat("Float", 7f);
            store.SetInt("Retyped", 1);
            // Setting a key as another type replaces the old value: after the restart, the number
            // 1 is gone and GetInt gives 0.
            store.SetString("Retyped", "now a text");
            Assert.Equal(0, store.GetInt("Text"));
            Assert.Equal("", store.GetString("Number"));
            Assert.Equal(-1, store.GetInt("Float", -1));
            store.Save();
        }

        using var again = new FileSettingsStore(dir.Path);
        Assert.Equal(7, again.GetInt("Number"));
        Assert.Equal("none", again.GetString("Number", "none"));
        Assert.Equal(0f, again.GetFloat("Number"));
        Assert.Equal("7", again.GetString("Text"));
        Assert.Equal(0, again.GetInt("Text"));
        Assert.Equal(7f, again.GetFloat("Float"));
        Assert.Equal(0, again.GetInt("Retyped"));
        Assert.Equal("now a text", again.GetString("Retyped"));
    }

    [Fact]
    public void A_key_in_two_tables_of_a_hand_edited_file_keeps_the_last_one()
    {
        using var dir = new TempFolder();
        // The key "a" stands in both tables and strings comes later in the file, so the text "x"
        // wins and the number is dropped.
        File.WriteAllText(dir.File("settings.json"), "{\"format\":1,\"ints\":{\"a\":1},\"strings\":{\"a\":\"x\"}}");
        using var store = new FileSettingsStore(dir.Path);
        Assert.Equal("x", store.GetString("a"));
        Assert.Equal(0, store.GetInt("a"));
    }

    [Fact]
    public void The_file_is_the_documented_readable_json()
    {
        using var dir = new TempFolder();
        using (var store = new FileSettingsStore(dir.Path))
        {
            store.SetString("StarsENC", "enc1:abc");
            store.SetInt("StartCount", 1);
            store.SetString("Language", "ru — да");
            store.Save();
        }

        string text = File.ReadAllText(dir.File("settings.json"));
        Assert.Contains("\n", text);
        Assert.Contains("ru — да", text);
        // Parsed and written again without indentation, so the comparison ignores layout but still
        // checks the order of tables and keys. Language comes before StarsENC although it was set
        // last, because keys are written sorted.
        using var doc = JsonDocument.Parse(text);
        var compact = new MemoryStream();
        using (var w = new Utf8JsonWriter(compact, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            doc.RootElement.WriteTo(w);
        Assert.Equal("{\"format\":1,\"ints\":{\"StartCount\":1},\"floats\":{},\"strings\":{\"Language\":\"ru — да\",\"StarsENC\":\"enc1:abc\"}}",
            Encoding.UTF8.GetString(compact.ToArray()));
    }

    [Fact]
    public void Hand_edits_with_comments_trailing_commas_and_unknown_members_are_read()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"),
            "\uFEFF{ // edited by hand\n \"format\": 1, \"note\": {\"x\": [1, 2]}, \"ints\": {\"Sound\": 0,}, }");
        using var store = new FileSettingsStore(dir.Path);
        Assert.Null(store.QuarantinedPath);
        // Checked with HasKey because the stored value is 0, which GetInt would also return for a
        // missing key.
        Assert.True(store.HasKey("Sound"));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        using var dir = new TempFolder();
        using var store = new FileSettingsStore(dir.Path);
        store.Save();
        Assert.False(File.Exists(store.FilePath));

        store.SetInt("Sound", 1);
        store.Save();
        Assert.True(File.Exists(store.FilePath));

        // Deleting the file makes any further write visible. Saving again, setting an equal value
        // and deleting an unknown key are not changes, so the file must stay away.
        File.Delete(store.FilePath);
        store.Save();
        store.SetInt("Sound", 1);
        store.DeleteKey("never there");
        store.Save();
        Assert.False(File.Exists(store.FilePath));

        // A real change must still be written, even though the file was removed from outside.
        store.SetInt("Sound", 0);
        store.Save();
        Assert.Equal(0, new FileSettingsStore(dir.Path).GetInt("Sound", -1));
    }

    [Fact]
    public void Save_replaces_the_file_and_keeps_the_previous_one_as_backup()
    {
        using var dir = new TempFolder();
        using var store = new FileSettingsStore(dir.Path);
        store.SetInt("Stars", 1);
        store.Save();
        // The first save has no earlier file to keep, so there is no backup yet. The exact list of
        // names also shows that no temporary file is left behind.
        Assert.Equal(new[] { "settings.json" }, dir.Names());

        store.SetInt("Stars", 2);
        store.Save();
        Assert.Equal(new[] { "settings.json", "settings.json.bak" }, dir.Names());
        Assert.Contains("\"Stars\": 2", File.ReadAllText(dir.File("settings.json")));
        Assert.Contains("\"Stars\": 1", File.ReadAllText(dir.File("settings.json.bak")));

        store.SetInt("Stars", 3);
        store.Save();
        Assert.Equal(new[] { "settings.json", "settings.json.bak" }, dir.Names());
        // The backup moves along with each save: after saving 1, 2 and 3 it holds 2, not the
        // oldest value.
        Assert.Contains("\"Stars\": 2", File.ReadAllText(dir.File("settings.json.bak")));
    }

    [Theory]
    [MemberData(nameof(BothModes))]
    public void A_failed_save_is_logged_keeps_the_old_file_and_is_retried_by_the_next_save(bool background)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        using var store = new FileSettingsStore(dir.Path, writeInBackground: background);
        store.SetInt("Stars", 1);
        store.Save();
        // Waits for the background write, so the good file exists before the next save is made to
        // fail.
        store.Flush();

        // A folder where the temporary file goes makes every write fail.
        var blocker = Directory.CreateDirectory(dir.File("settings.json.tmp"));
        store.SetInt("Stars", 2);
        store.Save();
        store.Flush();
        // The failure must not undo the value in memory, while the file checked next still holds
        // the last good one.
        Assert.Equal(2, store.GetInt("Stars"));
        Assert.Contains("\"Stars\": 1", File.ReadAllText(store.FilePath));
        Assert.Equal(1, log.Count("[Settings] could not save"));

        blocker.Delete();
        // Nothing is set between the two saves. Since Save writes only after a change, the failed
        // attempt must have left the change marked as unsaved.
        store.Save();
        store.Flush();
        Assert.Contains("\"Stars\": 2", File.ReadAllText(store.FilePath));
        Assert.DoesNotContain("settings.json.tmp", dir.Names());
    }

    [Fact]
    public void A_missing_data_folder_starts_empty_and_is_made_by_the_first_save()
    {
        using var dir = new TempFolder();
        // Neither "a" nor "b" exists, so the first save has to create both levels.
        string nested = Path.Combine(dir.Path, "a", "b");
        using var store = new FileSettingsStore(nested);
        Assert.Empty(store.Keys);
        store.SetString("Language", "en");
        store.Save();
        Assert.Equal("en", new FileSettingsStore(nested).GetString("Language"));
    }
}
