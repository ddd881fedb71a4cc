/*
 * Compares the hand-made JSON of the string and number tables and of the settings file with text
 * built by a plain Utf8JsonWriter, then reads it back through the matching decoders. WriterTable
 * and WriterFile produce the expected text, while Stored turns a drawn board into the key and
 * value table a BoardModel loads. The later tests go through FileSettingsStore on a temporary
 * folder, closing or flushing one store before a second one opens the same files. Two tests
 * measure allocations: one sets a limit on them, the other only prints the figure.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Profile;
using Xunit.Abstractions;

namespace Tallowin.Tests.Platform;

/// <summary>
/// The fast encoders must write exactly the bytes the JSON writer would: saved games and old
/// profiles are compared against a plain writer here, through changes that a cache could miss.
/// </summary>
public class SettingsEncodingTests(ITestOutputHelper output)
{
    private static readonly JavaScriptEncoder Relaxed = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    // The table text as the JSON writer makes it: the stored format.
    private static string WriterTable<T>(IEnumerable<KeyValuePair<string, T>> table, Action<Utf8JsonWriter, T> value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Relaxed }))
        {
            w.WriteStartArray();
            foreach (var kv in table)
            {
                w.WriteStartObject();
                w.WriteString("key", kv.Key);
                w.WritePropertyName("value");
                value(w, kv.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        // The writer must be disposed before this line: it holds output back until it is flushed,
        // and disposing flushes it into the buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Each array is flat, a key followed by its value, so its length must be even. The cases
    /// choose characters whose escaping could differ between two encoders: quotes, backslashes,
    /// control characters, HTML marks, and an emoji that takes two UTF-16 units.
    /// </summary>
    public static TheoryData<string, string[]> TextTables => new()
    {
        { "empty", [] },
        { "board cells", ["Desk0_0", "64", "DeskStar0_0", "1", "DeskLetter0_0", "A", "IsGameOver", "0"] },
        { "Russian letter", ["DeskLetter2_3", "Ж", "DeskLetter1_0", "ё"] },
        { "empty value", ["m5x5", ""] },
        { "quote and backslash", ["a\"b", "c\\d"] },
        { "control and newline", ["tab\there", "line\nbreak"] },
        { "html marks", ["<b>&'", "+`"] },
        { "outside the plain set", ["smile", "\U0001F600"] },
        { "accented", ["café", "naïve"] },
    };

    [Theory]
    [MemberData(nameof(TextTables))]
    public void A_text_table_is_written_as_the_writer_writes_it_and_reads_back(string what, string[] flat)
    {
        var table = new Dictionary<string, string>();
        // Takes the array two by two: ["m5x5", ""] becomes one entry whose value is the empty
        // string.
        for (int i = 0; i < flat.Length; i += 2) table[flat[i]] = flat[i + 1];
        var text = JsonTables.DictStringToJson(table);
        // Assert.True is used instead of Assert.Equal so that a failure shows the name of the
        // case. The next check is needed as well, because matching text alone does not show that
        // the decoder can read it.
        Assert.True(WriterTable(table, static (w, v) => w.WriteStringValue(v)) == text, what);
        Assert.Equal(table, JsonTables.DictStringFromJson(text));
    }

    [Fact]
    public void Number_tables_are_written_as_the_writer_writes_them()
    {
        // The extremes test the sign and the longest digit runs, and the key with quotes shows
        // that keys are escaped in number tables too.
        var longs = new Dictionary<string, long> { ["m5x5"] = 0, ["m4x4"] = -7, ["max"] = long.MaxValue, ["min"] = long.MinValue, ["\"q\""] = 3 };
        var ints = new Dictionary<string, int> { ["a"] = int.MinValue, ["b"] = int.MaxValue, ["Ж"] = 12 };
        Assert.Equal(WriterTable(longs, static (w, v) => w.WriteNumberValue(v)), JsonTables.DictLongToJson(longs));
        Assert.Equal(WriterTable(ints, static (w, v) => w.WriteNumberValue(v)), JsonTables.DictIntToJson(ints));
        Assert.Equal(longs, JsonTables.DictLongFromJson(JsonTables.DictLongToJson(longs)));
    }

    // Rows top first as the board tests write them; "*" a star, a letter after the number a letter.
    public static TheoryData<string, bool> Boards => new()
    {
        { "2 4 8\n16 32 64\n128 256 512", false },
        { "8 16* 32 64 128\n4 2 8 4 2\n4 2A 8 16 2\n4 2 16 2 32\n2 2 4 4 4", true },
        { "2Ж 4 2 4 2 4 2\n4 2 4 2 4 2 4\n2 4 2* 4 2 4 2\n4 2 4 2 4 2 4\n2 4 2 4 2 4 2\n4 2 4 2 4 2 4\n2 4 2 4 2 4 2\n4 2 4 2 4 2 1073741824", false },
        { "0 4 0\n0 2 0\n0 0 2*", false },
    };

    /// <summary>
    /// Turns a drawn board into stored keys, three for a cell (number, star, letter) and one
    /// IsGameOver flag for the whole board.
    /// </summary>
    private static Dictionary<string, string> Stored(string rows, bool over)
    {
        var lines = rows.Split('\n');
        var s = new Dictionary<string, string>();
        int height = lines.Length;
        for (int y = 0; y < height; y++)
        {
            // The text has the top row first while y counts from the bottom, so the rows are read
            // in reverse. In the three-row board ending in "0 0 2*", y = 0 takes that last line
            // and y = 2 the first.
            var cells = lines[height - 1 - y].Split(' ');
            for (int x = 0; x < cells.Length; x++)
            {
                // Splits a cell into its leading digits and the marks after them: "16*" gives "16"
                // and "*", "2A" gives "2" and "A". A cell must start with a digit, or an empty
                // number is stored.
                var digits = new string(cells[x].TakeWhile(char.IsDigit).ToArray());
                var rest = cells[x][digits.Length..];
                var keys = BoardSnapshot.CellKeys(x, y);
                s[keys.desk] = digits;
                s[keys.star] = rest.Contains('*') ? "1" : "0";
                var letter = rest.Replace("*", "");
                // A cell without a letter stores "-", not an empty text. "2*" leaves nothing once
                // the star is removed and so gets "-", while "2Ж" keeps "Ж".
                s[keys.letter] = letter.Length == 1 ? letter : "-";
            }
        }
        s["IsGameOver"] = over ? "1" : "0";
        return s;
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_board_goes_through_the_save_file_and_comes_back_the_same(string rows, bool over)
    {
        var lines = rows.Split('\n');
        // Width comes from the first row and height from the number of rows, so every row must
        // have equally many cells. The board with 1073741824 is 7 wide and 8 high, which would
        // expose swapped dimensions.
        var config = new BoardConfig(lines[0].Split(' ').Length, lines.Length);
        var model = new BoardModel(config, new RandomSource(1));
        model.FillFromSnapshot(Stored(rows, over));
        // The model's own snapshot is the reference from here on, not the table from Stored, so
        // the test compares what the model writes before and after the file.
        var snapshot = model.ToSnapshot(over);
        var text = JsonTables.DictStringToJson(snapshot);
        Assert.Equal(WriterTable(snapshot, static (w, v) => w.WriteStringValue(v)), text);

        using var dir = new TempFolder();
        using (var store = new FileSettingsStore(dir.Path))
        {
            store.SetString("m5x5_state0", text);
            store.Save();
        }
        using var again = new FileSettingsStore(dir.Path);
        // A different seed from the first model's, so that equal boards must come from the stored
        // text and not from equal random draws.
        var back = new BoardModel(config, new RandomSource(2));
        back.FillFromSnapshot(JsonTables.DictStringFromJson(again.GetString("m5x5_state0")));
        Assert.Equal(snapshot, back.ToSnapshot(over));
        Assert.Equal(model.ToString(), back.ToString());
    }

    // The settings file exactly as the JSON writer lays it out.
    private static string WriterFile(Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = Relaxed }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("ints");
            // Keys are sorted by ordinal value, so the expected text does not depend on the order
            // in which a dictionary yields them. The same holds for the other two tables.
            foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var kv in floats.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                // WriteNumber throws for NaN and the infinities because JSON has no such numbers,
                // so they are expected as the strings "NaN", "Infinity" and "-Infinity".
                if (float.IsFinite(kv.Value)) w.WriteNumber(kv.Key, kv.Value);
                else w.WriteString(kv.Key, float.IsNaN(kv.Value) ? "NaN" : kv.Value > 0 ? "Infinity" : "-Infinity");
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    [Fact]
    public void The_kept_encoder_writes_what_a_fresh_writer_would_through_changes_deletions_and_type_changes()
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal) { ["StartCount"] = 3, ["b"] = -1 };
        var floats = new Dictionary<string, float>(StringComparer.Ordinal) { ["Volume"] = 0.25f, ["nan"] = float.NaN, ["inf"] = float.NegativeInfinity };
        var strings = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["m5x5_state0"] = JsonTables.DictStringToJson(new Dictionary<string, string> { ["Desk0_0"] = "2" }),
            ["Language"] = "ru",
            ["quote"] = "say \"hi\"\n",
            ["Ж"] = "ж",
        };
        // One encoder serves all the steps. A new one for each step would have nothing kept from
        // before, and a stale entry could not show.
        var encoder = new SettingsFileFormat.Encoder();
        // The steps run in order on the same three dictionaries, each building on the one before.
        // They cover no change, a new value of equal length, a removal, a key moving from strings
        // to ints, a removed key coming back, emptying all the tables, and a first key after that.
        var steps = new List<Action>
        {
            () => { },
            () => strings["m5x5_state0"] = JsonTables.DictStringToJson(new Dictionary<string, string> { ["Desk0_0"] = "4" }),
            // The same text in a new string: still the same bytes.
            () => strings["Language"] = new string("ru".AsSpan()),
            () => strings.Remove("quote"),
            () => { strings.Remove("Ж"); ints["Ж"] = 5; },
            () => strings["quote"] = "back\\again",
            () => { ints.Clear(); floats.Clear(); strings.Clear(); },
            () => strings["late"] = "<&>",
        };
        long version = 0;
        foreach (var step in steps)
        {
            step();
            // The version rises on every step, even when the contents stay the same, so the first
            // step encodes unchanged data under a new number.
            var snapshot = new SettingsSnapshot(ints, floats, strings, ++version);
            var bytes = encoder.Encode(snapshot).ToArray();
            // The expected text is rebuilt from the dictionaries each time, so any bytes the
            // encoder wrongly reuses show up in the step that made them stale.
            Assert.Equal(WriterFile(ints, floats, strings), Encoding.UTF8.GetString(bytes));
            var read = new SettingsContents();
            Assert.True(SettingsFileFormat.TryDecode(bytes, read, "settings.json", out var problem), problem);
            Assert.Equal(strings, read.Strings);
            Assert.Equal(ints, read.Ints);
        }
    }

    [Fact]
    public void A_board_saved_several_times_a_move_is_written_straight_and_never_kept_escaped()
    {
        // A move saves the board, then the score, and a collected star is paid a moment later:
        // between two moves the board holds still for a few saves. Keeping its escaped copy then
        // would cost a copy of the board per move, thrown away at the next one.
        var ints = new Dictionary<string, int>(StringComparer.Ordinal) { ["m5x5_countMoves"] = 0 };
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal) { ["Language"] = "en" };
        var encoder = new SettingsFileFormat.Encoder();
        long version = 0;
        void Save() => encoder.Encode(new SettingsSnapshot(ints, floats, strings, ++version));
        // Builds 75 cells with one-digit values. A step of one in move changes every value but not
        // the length, so the whole text is new on each move while its size stays the same.
        string Board(int move) => JsonTables.DictStringToJson(Enumerable.Range(0, 75).ToDictionary(
            i => "Desk" + i.ToString(CultureInfo.InvariantCulture), i => ((i + move) % 7).ToString(CultureInfo.InvariantCulture)));

        long worst = 0;
        for (int move = 0; move < 12; move++)
        {
            strings["m5x5_state0"] = Board(move);
            ints["m5x5_countMoves"] = move;
            // The board text is made before this reading, so its own cost is not counted. The
            // counter covers this thread only, which is enough because Encode is called directly
            // on it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Save();
            // The second and third saves change only a number while the board string stays the
            // same object, which is the still period in which an encoder might decide to keep a
            // copy.
            ints["m5x5_score"] = move * 10;
            Save();
            ints["Stars"] = move;
            Save();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first moves fill the encoder's own buffers and cache.
            if (move >= 4) worst = Math.Max(worst, used);
        }
        // An escaped copy of the board is two bytes a character or more; the snapshots themselves are small.
        Assert.True(worst < strings["m5x5_state0"].Length, $"the saves of a move allocated {worst} B beside a board of {strings["m5x5_state0"].Length} characters");
    }

    [Fact]
    public void Saves_of_the_changed_keys_only_leave_a_file_that_holds_every_value_with_its_type()
    {
        using var dir = new TempFolder();
        var expected = new MemorySettingsStore();
        // The fixed seed makes the sequence of keys and saves the same on every run, so a failure
        // can be repeated.
        var random = new Random(5);
        using var store = new FileSettingsStore(dir.Path, writeInBackground: true);
        for (int i = 0; i < 400; i++)
        {
            // Only twelve keys for 400 operations, so keys are often overwritten, changed to
            // another type, deleted and set again.
            string key = "k" + random.Next(12).ToString(CultureInfo.InvariantCulture);
            // Both stores get the same operation. The one in memory is the model of what the file
            // must hold in the end.
            foreach (var s in new ISettingsStore[] { store, expected })
            {
                switch (i % 4)
                {
                    case 0: s.SetInt(key, i); break;
                    case 1: s.SetFloat(key, i / 4f); break;
                    case 2: s.SetString(key, "v\"" + i.ToString(CultureInfo.InvariantCulture)); break;
                    default: s.DeleteKey(key); break;
                }
            }
            // Saving after about one operation in three lets several changes gather between saves,
            // including a set and a delete of the same key.
            if (random.Next(3) == 0) store.Save();
        }
        store.Save();
        // The first store is still open when the second one reads the folder, so the background
        // write has to be finished here.
        store.Flush();

        using var again = new FileSettingsStore(dir.Path);
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), again.Keys.Order(StringComparer.Ordinal));
        foreach (var key in expected.Keys)
        {
            // Each key is read as all three types with defaults that were never stored. A value
            // kept under the wrong type then gives a default on one side only, and the comparison
            // fails.
            Assert.Equal(expected.GetInt(key, int.MinValue), again.GetInt(key, int.MinValue));
            Assert.Equal(expected.GetFloat(key, float.NaN), again.GetFloat(key, float.NaN));
            Assert.Equal(expected.GetString(key, "absent"), again.GetString(key, "absent"));
        }
    }

    [Fact]
    public void A_profile_with_every_challenge_level_in_progress_is_saved_and_loaded_whole()
    {
        using var dir = new TempFolder();
        Dictionary<string, string> states;
        using (var store = new FileSettingsStore(dir.Path))
        {
            ProfileSamples.AddChallengeRuns(store);
            // Taken from the store before it closes, as the reference for the texts read after the
            // restart.
            states = store.Keys.Where(k => k.Contains("_state")).ToDictionary(k => k, k => store.GetString(k));
            // Saves of one move each, as the game makes them; the figures are for reading, not asserted.
            long before = GC.GetTotalAllocatedBytes(true);
            for (int i = 0; i < 20; i++)
            {
                store.SetInt("m5x5_countMoves", i);
                store.Save();
            }
            output.WriteLine($"settings.json {new FileInfo(store.FilePath).Length / 1024.0:0.0} KiB; "
                + $"{(GC.GetTotalAllocatedBytes(true) - before) / 20} B allocated per save");
        }
        Assert.Equal(ProfileSamples.ChallengeLevelCount * SavedRuns.MaxStates, states.Count);

        using var again = new FileSettingsStore(dir.Path);
        // The main file itself must have been readable; a fallback to the backup could hide a
        // broken save.
        Assert.False(again.LoadedFromBackup);
        foreach (var (key, text) in states) Assert.Equal(text, again.GetString(key));
        var env = new SavedRuns(again, GameMode.m5x5);
        for (int id = 0; id < ProfileSamples.ChallengeLevelCount; id++)
        {
            env.Load(GameMode.challenges, id.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(SavedRuns.MaxStates, env.CountGridStates);
            // The expected move count differs by level, 3 for id 0 and 4 for id 1, so loading the
            // wrong level's run would be noticed.
            Assert.Equal(3 + id, env.CountMoves);
        }
    }
}
