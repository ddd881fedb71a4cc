/*
 * Exercises EncryptedSettingsStore, which seals values as text beginning with "enc1:" and keeps
 * them in an inner settings store. Most tests use a MemorySettingsStore as the inner one, so they
 * can look at the sealed text or replace it behind the wrapper's back; the restart and
 * unchanged-write tests use a real file. A value that cannot be opened must read as the caller's
 * default and log one line, while an absent value gives the default silently. Flip and Damage
 * supply the broken texts.
 */
using System.Security.Cryptography;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Platform;

public class SettingsEncryptedStoreTests
{
    /// <summary>
    /// Fixed, so that separate stores in a test can open each other's values. It has 32 bytes, as
    /// the constructor refuses the other sizes tried below.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private const string CouldNotDecrypt = "[Settings] could not decrypt StarsENC; treating it as absent";

    [Fact]
    public void Every_type_reads_back_and_types_stay_apart()
    {
        var inner = new MemorySettingsStore();
        var store = new EncryptedSettingsStore(inner, Key);
        store.SetInt("StarsENC", int.MinValue);
        store.SetFloat("Volume", -0.25f);
        store.SetString("BestScoresENC", "[{\"key\":\"m5x5\",\"value\":1200}] — ёж");
        store.SetString("Empty", "");

        Assert.Equal(int.MinValue, store.GetInt("StarsENC"));
        Assert.Equal(-0.25f, store.GetFloat("Volume"));
        Assert.Equal("[{\"key\":\"m5x5\",\"value\":1200}] — ёж", store.GetString("BestScoresENC"));
        // A stored empty text is a value of its own: it comes back as "" and not as the default.
        Assert.Equal("", store.GetString("Empty", "absent"));
        // From here on, values are read as a type they were not stored as, which must give the
        // default just as an absent key does.
        Assert.Equal("default", store.GetString("StarsENC", "default"));
        Assert.Equal(-100, store.GetInt("BestScoresENC", -100));
        Assert.Equal(-1, store.GetInt("Volume", -1));
        Assert.Equal(9f, store.GetFloat("StarsENC", 9f));
        Assert.Equal(-100, store.GetInt("Absent", -100));
    }

    [Theory]
    [InlineData("StarsENC")]
    [InlineData("BestScoresENC")]
    public void Values_rewritten_at_other_and_equal_lengths_read_back_here_and_in_a_fresh_store(string key)
    {
        var inner = new MemorySettingsStore();
        var store = new EncryptedSettingsStore(inner, Key);
        // The order matters: the values grow, change at equal length ("bb" to "cc", 1200 to 1300),
        // shrink to nothing and jump to 300 characters and back to one. Leftover bytes in a reused
        // buffer would spoil a shorter value after a longer one.
        string[] values = ["a", "bb", "cc", "[{\"key\":\"m5x5\",\"value\":1200}]", "[{\"key\":\"m5x5\",\"value\":1300}]", "", "ёж", new string('x', 300), "z"];
        int n = 0;
        foreach (var value in values)
        {
            store.SetString(key, value);
            store.SetInt(key + "n", ++n);
            Assert.Equal(value, store.GetString(key, "absent"));
            // A store with no history must read the value from the sealed text, so the first
            // store's memory cannot hide a bad write.
            var fresh = new EncryptedSettingsStore(inner, Key);
            Assert.Equal(value, fresh.GetString(key, "absent"));
            Assert.Equal(n, fresh.GetInt(key + "n", -1));
        }
    }

    [Fact]
    public void Sealing_a_changed_table_allocates_little_beside_its_stored_text()
    {
        var store = new EncryptedSettingsStore(new MemorySettingsStore(), Key);
        string Table(int score) => "[{\"key\":\"m5x5\",\"value\":" + score + "},{\"key\":\"m4x4\",\"value\":880},{\"key\":\"m6x6\",\"value\":12}]";
        // Built ahead of the measured loop so their own allocations do not count. Scores 1000 to
        // 1019 all have four digits, which keeps the tables equally long.
        var tables = Enumerable.Range(0, 20).Select(i => Table(1000 + i)).ToArray();
        long worst = 0;
        for (int i = 0; i < tables.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SetString("BestScoresENC", tables[i]);
            // The same number on each round, so after the first it measures the cost of writing an
            // unchanged value.
            store.SetInt("StarsENC", 250);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first three rounds are left out, since buffers kept for reuse are still being
            // made then.
            if (i >= 3) worst = Math.Max(worst, used);
        }
        // The stored text (prefix and base64, two bytes a character) must be made; the plaintext, the
        // sealed bytes and the key's bytes come from kept buffers, and an unchanged value costs nothing.
        int text = store.Inner.GetString("BestScoresENC").Length * 2 + 32;
        // The limit follows the length of the stored text and leaves 128 bytes of room, too little
        // for a second copy of the text.
        Assert.True(worst <= text + 128, $"a sealed write allocated {worst} B; its text is {text} B");
    }

    [Fact]
    public void The_inner_store_holds_only_sealed_text_that_differs_on_every_write()
    {
        var inner = new MemorySettingsStore();
        var store = new EncryptedSettingsStore(inner, Key);
        store.SetString("BestScoresENC", "m5x5 1200");
        string first = inner.GetString("BestScoresENC");
        Assert.StartsWith("enc1:", first);
        // The slice drops the five characters of "enc1:", leaving the base64 part. Decoding it
        // first matters, because readable plaintext would not be visible in its base64 form.
        Assert.DoesNotContain("m5x5 1200", System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(first[5..])));
        Assert.Equal(0, inner.GetInt("BestScoresENC"));

        // The other value in between is needed: writing an equal value again leaves the stored
        // text alone, so only a real change forces 1200 to be sealed anew.
        store.SetString("BestScoresENC", "m5x5 1201");
        store.SetString("BestScoresENC", "m5x5 1200");
        Assert.NotEqual(first, inner.GetString("BestScoresENC"));
        Assert.Equal("m5x5 1200", store.GetString("BestScoresENC"));
    }

    [Fact]
    public void Writing_the_same_value_again_leaves_the_stored_text_alone()
    {
        using var dir = new TempFolder();
        using var file = new FileSettingsStore(dir.Path);
        var store = new EncryptedSettingsStore(file, Key);
        store.SetInt("StarsENC", 10);
        store.Save();
        string sealedText = file.GetString("StarsENC");
        // With the file gone, its return would prove that the next Save found a change to write.
        File.Delete(file.FilePath);

        store.SetInt("StarsENC", 10);
        store.Save();
        Assert.Equal(sealedText, file.GetString("StarsENC"));
        Assert.False(File.Exists(file.FilePath));
    }

    [Fact]
    public void Values_survive_a_restart_with_the_same_key_file()
    {
        using var dir = new TempFolder();
        using (var file = new FileSettingsStore(dir.Path))
        {
            var store = new EncryptedSettingsStore(file, KeyFile.LoadOrCreate(dir.Path));
            store.SetInt("StarsENC", 57);
            store.SetString("BestScoresENC", "[]");
            store.Save();
        }
        using var again = new FileSettingsStore(dir.Path);
        // The second call has to load the key made by the first one from the same folder; a new
        // key would open neither value.
        var reopened = new EncryptedSettingsStore(again, KeyFile.LoadOrCreate(dir.Path));
        Assert.Equal(57, reopened.GetInt("StarsENC", -100));
        Assert.Equal("[]", reopened.GetString("BestScoresENC", "null"));
        Assert.StartsWith("enc1:", again.GetString("StarsENC"));
    }

    /// <summary>
    /// Each case gets the inner store and the sealed text of StarsENC and puts something unreadable
    /// in its place. Cutting eight base64 characters leaves whole groups of four, so that text
    /// still decodes and must fail later. The last case copies a properly sealed value from the
    /// setting "Other", which shows that a sealed text opens only under the name it was written
    /// for.
    /// </summary>
    public static TheoryData<string, Action<MemorySettingsStore, string>> Damage() => new()
    {
        { "a nonce byte", (inner, text) => inner.SetString("StarsENC", Flip(text, 0)) },
        { "a ciphertext byte", (inner, text) => inner.SetString("StarsENC", Flip(text, 14)) },
        { "a tag byte", (inner, text) => inner.SetString("StarsENC", Flip(text, -1)) },
        { "not enc1", (inner, text) => inner.SetString("StarsENC", "enc2:" + text[5..]) },
        { "plain digits", (inner, _) => inner.SetString("StarsENC", "57") },
        { "not base64", (inner, _) => inner.SetString("StarsENC", "enc1:@@@@not base64@@@@") },
        { "too short", (inner, _) => inner.SetString("StarsENC", "enc1:" + Convert.ToBase64String(new byte[28])) },
        { "only the prefix", (inner, _) => inner.SetString("StarsENC", "enc1:") },
        { "an empty text", (inner, _) => inner.SetString("StarsENC", "") },
        { "cut short", (inner, text) => inner.SetString("StarsENC", text[..^8]) },
        { "a plain int from an older version", (inner, _) => inner.SetInt("StarsENC", 57) },
        { "a value sealed under another key", (inner, _) => inner.SetString("StarsENC", inner.GetString("Other")) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_value_that_does_not_open_reads_as_absent_with_one_log_line(string what, Action<MemorySettingsStore, string> damage)
    {
        using var log = new LogCapture();
        var inner = new MemorySettingsStore();
        var store = new EncryptedSettingsStore(inner, Key);
        store.SetInt("StarsENC", 57);
        store.SetInt("Other", 58);
        string sealedText = inner.GetString("StarsENC");
        // Changes the inner store directly after the wrapper has written 57, so the wrapper must
        // notice that the stored value is no longer the one it wrote.
        damage(inner, sealedText);

        Assert.True(store.GetInt("StarsENC", -100) == -100, what);
        // The second read must give the default again but add no log line, which the exact
        // comparison of the log checks next.
        Assert.Equal(-100, store.GetInt("StarsENC", -100));
        Assert.Equal(new[] { CouldNotDecrypt }, log.Lines.ToArray());

        // Writing it again heals it, and a later fault is reported again.
        store.SetInt("StarsENC", 3);
        Assert.Equal(3, store.GetInt("StarsENC"));
        inner.SetString("StarsENC", "garbage");
        // The successful write in between ends the earlier silence, so this new fault brings the
        // count to two.
        Assert.Equal(0, store.GetInt("StarsENC"));
        Assert.Equal(2, log.Count(CouldNotDecrypt));
    }

    [Fact]
    public void Another_key_opens_nothing_and_the_log_shows_neither_value_nor_key()
    {
        using var log = new LogCapture();
        var inner = new MemorySettingsStore();
        new EncryptedSettingsStore(inner, Key).SetInt("StarsENC", 57);
        var other = RandomNumberGenerator.GetBytes(32);

        Assert.Equal(-100, new EncryptedSettingsStore(inner, other).GetInt("StarsENC", -100));
        string all = string.Join("\n", log.Lines);
        // Comparing the whole log with one fixed line leaves no room for the value or either key
        // in it.
        Assert.Equal(CouldNotDecrypt, all);
        Assert.DoesNotContain(Convert.ToBase64String(Key), all);
    }

    [Fact]
    public void An_absent_value_is_the_default_without_a_log_line()
    {
        using var log = new LogCapture();
        var store = new EncryptedSettingsStore(new MemorySettingsStore(), Key);
        Assert.Equal(-100, store.GetInt("StarsENC", -100));
        Assert.Equal("null", store.GetString("BestScoresENC", "null"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Keys_deletes_and_flushes_pass_through()
    {
        var inner = new MemorySettingsStore();
        var store = new EncryptedSettingsStore(inner, Key);
        store.SetInt("StarsENC", 1);
        Assert.True(store.HasKey("StarsENC"));
        store.Save();
        Assert.Equal(1, inner.SaveCount);
        store.DeleteKey("StarsENC");
        Assert.False(inner.HasKey("StarsENC"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(31)]
    [InlineData(33)]
    public void A_key_of_the_wrong_size_is_refused(int size)
    {
        // The sizes include 31 and 33, one byte either side of the accepted length, so a check for
        // a minimum only would not pass.
        Assert.Throws<ArgumentException>(() => new EncryptedSettingsStore(new MemorySettingsStore(), new byte[size]));
    }

    /// <summary>Flips one bit of the sealed bytes (index from the end when negative).</summary>
    private static string Flip(string sealedText, int index)
    {
        var blob = Convert.FromBase64String(sealedText[5..]);
        // A negative index counts from the end: -1 in a blob of n bytes is n - 1. XOR with 1
        // always changes the byte and keeps the length, so only the content check can reject the
        // result.
        blob[index < 0 ? blob.Length + index : index] ^= 0x01;
        return "enc1:" + Convert.ToBase64String(blob);
    }
}
