/*
 * Builds damaged variants of sample saves and hands them as lists of SaveCase to
 * SaveCaseRunner.RunAll, which carries out the checks. A case holds a name for the failure
 * message, the settings bytes, and optionally a backup, a key and expectations; its AfterStart
 * check returns null for a pass and a text for a failure. Damage is made either on the raw bytes
 * or on a JSON tree that is written out again. The private helpers at the end make the less usual
 * damage and turn a stored snapshot and the shown board into the same text form, so that the two
 * can be compared as strings.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Tallowin.Tests.Faults;

/// <summary>
/// Damaged save folders: the game starts on each, never throws, reaches a board in play (or the
/// menu), keeps what it could not read aside unchanged, and writes back a file it can read.
/// </summary>
public class SaveFileFuzzTests
{
    [Fact]
    public void Every_truncation_of_a_real_save_starts_a_playable_game()
    {
        var save = RealSaves.FirstBoard;
        var cases = new List<SaveCase>();
        // Length 0 is the empty file and the last case lacks one byte, so the intact save is not
        // among them. Play is off for these cases, of which there are as many as the save has
        // bytes.
        for (int length = 0; length < save.Length; length++)
            cases.Add(new SaveCase($"truncated to {length} of {save.Length} bytes", save[..length]) { Play = false });
        SaveCaseRunner.RunAll(cases);
    }

    [Fact]
    public void A_truncated_file_gives_way_to_the_backup_and_its_run()
    {
        var save = RealSaves.AfterMoves;
        var backup = RealSaves.AfterMovesBackup;
        // State 0 is the newest snapshot. Its text is worked out once here and shared by the
        // checks below.
        var backupBoard = Board(backup, 0);
        var cases = new List<SaveCase>();
        // Samples the cuts at 0, 97, 194 and so on. The bound leaves at least three bytes missing
        // from each, so no case is a nearly whole file.
        for (int length = 0; length < save.Length - 2; length += 97)
        {
            // The check stops at the first difference: whether the backup was read at all, then
            // the stars, then the board. A wrong board is therefore reported only when the backup
            // was used and its stars were right.
            cases.Add(new SaveCase($"truncated to {length} with a good backup", save[..length])
            {
                Backup = backup,
                AfterStart = g => !g.Settings.LoadedFromBackup ? "the backup was not used"
                    : g.Game.Profile.Stars != RealSaves.StarsAfterMoves ? "the stars are " + g.Game.Profile.Stars
                    : ShownBoard(g) != backupBoard ? "the board is not the backup's newest snapshot" : null,
            });
        }
        cases.Add(new SaveCase("no settings file, a good backup", null) { Backup = backup, AfterStart = g => g.Settings.LoadedFromBackup ? null : "the backup was not used" });
        // With neither file whole there is no saved run to ask for, so this case states only that
        // the main file is bad.
        cases.Add(new SaveCase("both files truncated", save[..(save.Length / 2)]) { Backup = backup[..(backup.Length / 3)], MainIsBad = true });
        SaveCaseRunner.RunAll(cases);
    }

    [Fact]
    public void Flipped_bytes_start_a_playable_game()
    {
        var save = RealSaves.AfterMoves;
        // The fixed seed makes the same 900 cases on each run, so a reported case can be found
        // again. The draws below share this generator: adding, removing or reordering one changes
        // all the cases after it.
        var random = new Random(20261);
        // JSON's brackets, quote, separators, digits, signs, exponent letters and backslash, with
        // letters that begin null, true, false and the u escape. Writing one of these tends to
        // change the structure or a value's type, where a random byte would mostly spoil a text.
        // All are ASCII, so the cast to a byte loses nothing.
        const string Significant = "{}[]\":,.-+0123456789eE\\ntfu ";
        var cases = new List<SaveCase>();
        for (int i = 0; i < 900; i++)
        {
            // The bytes are changed in place, so each case needs its own copy; otherwise the
            // damage would add up from case to case.
            var bytes = (byte[])save.Clone();
            int at = random.Next(bytes.Length);
            // One case in three gets 2 to 8 flips, as the upper bound of Next is exclusive; the
            // others get one.
            int flips = random.Next(3) == 0 ? random.Next(2, 9) : 1;
            string how = "";
            for (int f = 0; f < flips; f++)
            {
                // The first flip lands on the chosen spot and later ones within 40 bytes of it,
                // giving a damaged patch rather than scattered faults. Clamp keeps them in the
                // file: at 10 with an offset of -40 gives -30, which becomes 0.
                int p = f == 0 ? at : Math.Clamp(at + random.Next(-40, 41), 0, bytes.Length - 1);
                // Half the flips invert one of the byte's eight bits. Inverting the top bit of an
                // ASCII character gives a byte of 128 or more, which can break the UTF-8 as well
                // as the JSON.
                if (random.Next(2) == 0) { bytes[p] ^= (byte)(1 << random.Next(8)); how += $" bit@{p}"; }
                else { bytes[p] = (byte)Significant[random.Next(Significant.Length)]; how += $" '{(char)bytes[p]}'@{p}"; }
            }
            // A flip may break the JSON, change only a value, or write the character that was
            // already there, so neither true nor false would hold for all of these cases.
            cases.Add(new SaveCase("flipped" + how, bytes) { MainIsBad = null });
        }
        SaveCaseRunner.RunAll(cases);
    }

    private static IEnumerable<(string name, byte[] bytes)> WrongTypes()
    {
        var tree = RealSaves.Tree();
        // The C# null stands for a JSON null, which is how JsonNode represents it.
        JsonNode?[] kinds = [JsonValue.Create("7"), JsonValue.Create(7), JsonValue.Create(true), null, new JsonArray(), new JsonObject { ["a"] = 1 }];
        foreach (var table in new[] { "ints", "strings" })
            foreach (var key in ((JsonObject)tree[table]!).Select(p => p.Key))
                foreach (var kind in kinds)
                {
                    // The right type for the table is not a fault.
                    if (table == "ints" && kind is JsonValue v && v.TryGetValue<int>(out _)) continue;
                    // Of the six kinds each key thus gets five: the number 7 is passed over for
                    // ints and the text "7" for strings.
                    if (table == "strings" && kind is JsonValue s && s.TryGetValue<string>(out _)) continue;
                    // A JsonNode can have only one parent, and the kinds are reused for each key,
                    // so a clone goes into the tree.
                    yield return ($"{table}.{key} = {kind?.ToJsonString() ?? "null"}", RealSaves.WithEntry(table, key, kind?.DeepClone()));
                }
    }

    [Fact]
    public void An_entry_of_the_wrong_type_is_skipped_without_losing_the_file()
    {
        // MainIsBad is false because one unusable entry must not condemn the file around it.
        var cases = WrongTypes().Select(c => new SaveCase(c.name, c.bytes) { MainIsBad = false }).ToList();
        cases.Add(new SaveCase("a float entry that is a text", RealSaves.WithEntry("floats", "Volume", "loud")));
        // 1e39 is well-formed JSON but above the largest float, about 3.4e38.
        cases.Add(new SaveCase("a float out of range", RealSaves.WithEntry("floats", "Volume", JsonNode.Parse("1e39"))));
        SaveCaseRunner.RunAll(cases);
    }

    [Fact]
    public void A_file_of_the_wrong_shape_is_moved_aside()
    {
        var cases = new List<SaveCase>();
        // Each replacement is valid JSON but not an object, so the parser accepts the file and
        // only a check of its shape can refuse it.
        foreach (var table in new[] { "ints", "floats", "strings" })
            foreach (var bad in new[] { "[]", "\"x\"", "1", "true", "null", "[{\"StartCount\":1}]" })
            {
                // A new tree for each case, since the assignment below would otherwise leave the
                // previous table damaged too.
                var tree = RealSaves.Tree();
                tree[table] = JsonNode.Parse(bad);
                cases.Add(new SaveCase($"\"{table}\" is {bad}", RealSaves.Bytes(tree)) { MainIsBad = true });
            }
        // Even "{}", an object as the root should be, counts as bad: it has no format entry.
        foreach (var root in new[] { "[]", "[{\"format\":1}]", "\"settings\"", "1", "null", "true", "{}" })
            cases.Add(new SaveCase("the file is " + root, Encoding.UTF8.GetBytes(root)) { MainIsBad = true });
        // The integer 1 is left out, while the same digit as a text and in an array are both
        // refused. Parsing from text also lets 1e400 into the tree, a number beyond the range of a
        // double.
        foreach (var format in new[] { "\"1\"", "2", "0", "-1", "1.5", "null", "1e400", "[1]" })
        {
            var tree = RealSaves.Tree();
            tree["format"] = JsonNode.Parse(format);
            cases.Add(new SaveCase("format " + format, RealSaves.Bytes(tree)) { MainIsBad = true });
        }
        var noFormat = RealSaves.Tree();
        noFormat.Remove("format");
        cases.Add(new SaveCase("no format", RealSaves.Bytes(noFormat)) { MainIsBad = true });
        cases.Add(new SaveCase("only whitespace", Encoding.UTF8.GetBytes(" \n\t\n")) { MainIsBad = true });
        // The noise differs from run to run, so no fixed statement is made about it.
        cases.Add(new SaveCase("binary noise", RandomNumberGenerator.GetBytes(4096)));
        // The same text with two bytes to a character. GetBytes adds no byte order mark, and the
        // zero byte after each ASCII character is not valid JSON.
        cases.Add(new SaveCase("UTF-16", Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(RealSaves.AfterMoves))) { MainIsBad = true });
        // The first object is complete by itself, so only a reader that looks at what follows it
        // notices the fault.
        cases.Add(new SaveCase("two objects", [.. RealSaves.AfterMoves, .. RealSaves.AfterMoves]) { MainIsBad = true });
        SaveCaseRunner.RunAll(cases);
    }

    [Fact]
    public void Numbers_out_of_range_start_a_playable_game()
    {
        var cases = new List<SaveCase>();
        // The first two lie one step outside the int range, while 2147483647 and -2147483648 are
        // its exact ends and fit. The rest are beyond a double, fractional, negative, or, as
        // 1e-400, too small for a double to tell from zero.
        string[] hugeInts = ["2147483648", "-2147483649", "1e400", "-1e400", "99999999999999999999999999", "1.5", "-0", "1e-400", "2147483647", "-2147483648", "-1"];
        foreach (var key in ((JsonObject)RealSaves.Tree()["ints"]!).Select(p => p.Key))
            foreach (var n in hugeInts)
                cases.Add(new SaveCase($"ints.{key} = {n}", RealSaves.WithEntry("ints", key, JsonNode.Parse(n))));

        // Numbers kept as text: the two ends of the long range, one beyond it, and forms whose
        // reading depends on the parsing style, such as a leading space, an exponent or a hex
        // prefix.
        string[] numberTexts = ["9223372036854775807", "-9223372036854775808", "99999999999999999999", "-1", "1e10", "abc", "", "null", " 42", "0x10"];
        foreach (var key in new[] { "m5x5_score", "BestCellNums" })
            foreach (var n in numberTexts)
                cases.Add(new SaveCase($"strings.{key} = \"{n}\"", RealSaves.WithEntry("strings", key, n)));
        foreach (var n in new[] { "9223372036854775807", "-9223372036854775808", "99999999999999999999" })
        {
            cases.Add(new SaveCase($"best numbers table holds {n}", RealSaves.WithEntry("strings", "BestCellNums", $"[{{\"key\":\"m5x5\",\"value\":{n}}}]")));
            // The used skins table carries the number inside the key, so here the oversized digits
            // have to be got out of a name.
            cases.Add(new SaveCase($"used skins table holds {n}", RealSaves.WithEntry("strings", "UsedSkins", $"[{{\"key\":\"Skin_{n}\",\"value\":\"1\"}}]")));
        }

        // Dot numbers in the newest snapshot that no board can hold; each cell falls back to a fresh dot.
        foreach (var n in new[] { "9223372036854775807", "-9223372036854775808", "99999999999999999999", "3", "-2", "1", "0", "6", " 4", "４", "1e3", "" })
            cases.Add(new SaveCase($"every dot carries \"{n}\"", RealSaves.WithEveryCell(n)));
        foreach (var n in new[] { "1", "2", "yes", "" })
            cases.Add(new SaveCase($"every star mark is \"{n}\"", RealSaves.WithEveryCell(n, "DeskStar")));
        // The last text is one visible character but two UTF-16 units, so its Length is 2, the
        // same as that of "AB".
        foreach (var n in new[] { "", "AB", "\u0000", "Ж", "\uD83D\uDE00" })
            cases.Add(new SaveCase($"every letter is \"{n}\"", RealSaves.WithEveryCell(n, "DeskLetter")));
        foreach (var n in new[] { "-1", "17", "1000", "2147483647", "-2147483648" })
            cases.Add(new SaveCase($"current skin {n}", RealSaves.WithEntry("ints", "CurrentSkin", JsonNode.Parse(n))));
        foreach (var n in new[] { "-1", "8", "100", "2147483647" })
            cases.Add(new SaveCase($"current mode {n}", RealSaves.WithEntry("ints", "CURRENT_GAME_MODE", JsonNode.Parse(n))));
        // None of these modes has a snapshot of its own in the save, so each must start without
        // one.
        for (int mode = 1; mode <= 7; mode++)
            cases.Add(new SaveCase($"current mode {mode} with only a 5x5 run stored", RealSaves.WithEntry("ints", "CURRENT_GAME_MODE", JsonValue.Create(mode))));
        SaveCaseRunner.RunAll(cases);
    }

    [Fact]
    public void Saved_dots_near_the_top_of_the_number_range_can_be_played()
    {
        // Dots this big only come from a hand-edited save (the board values are plain text), and the
        // bot then plays chains of them.
        var cases = new List<SaveCase>();
        // The L matters: on an int the shift count is taken modulo 32, and 1 << 58 would give
        // 2^26. At the top, 2^62 + 2^62 is 2^63, one more than a long can hold, so adding up even
        // two dots leaves the range.
        for (int bit = 58; bit <= 62; bit++)
            cases.Add(new SaveCase($"every dot carries 2^{bit}", RealSaves.WithEveryCell((1L << bit).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        SaveCaseRunner.RunAll(cases);
    }

    [Fact]
    public void Very_long_texts_many_entries_and_deep_nesting_start_a_playable_game()
    {
        var cases = new List<SaveCase>();
        var longLatin = new string('x', 1 << 20);
        // Seven characters repeated 150,000 times make 1,050,000, close to the Latin text in
        // characters. Cyrillic letters take two bytes each in UTF-8, so here a limit in bytes and
        // one in characters differ.
        var longCyrillic = string.Concat(Enumerable.Repeat("Жёлтый ", 150_000));
        foreach (var key in ((JsonObject)RealSaves.Tree()["strings"]!).Select(p => p.Key))
        {
            cases.Add(new SaveCase($"strings.{key} is 1 MiB of x", RealSaves.WithEntry("strings", key, longLatin)));
            cases.Add(new SaveCase($"strings.{key} is 1 MiB of Cyrillic", RealSaves.WithEntry("strings", key, longCyrillic)));
        }
        foreach (var table in new[] { "ints", "strings" })
            cases.Add(new SaveCase($"a key of 100 000 characters in {table}", RealSaves.WithEntry(table, new string('k', 100_000), table == "ints" ? JsonValue.Create(1) : JsonValue.Create("v"))));
        var many = RealSaves.Tree();
        var ints = (JsonObject)many["ints"]!;
        for (int i = 0; i < 50_000; i++) ints["Extra" + i] = i;
        cases.Add(new SaveCase("50 000 unknown entries", RealSaves.Bytes(many)));

        var hugeSnapshot = new StringBuilder("[");
        // These keys, Desk0 to Desk9999, lack the second coordinate of a real cell key such as
        // Desk0_0, so none of them names a cell.
        for (int i = 0; i < 10_000; i++) hugeSnapshot.Append(i == 0 ? "" : ",").Append("{\"key\":\"Desk").Append(i).Append("\",\"value\":\"2\"}");
        hugeSnapshot.Append(']');
        cases.Add(new SaveCase("a snapshot of 10 000 entries", RealSaves.WithEntry("strings", "m5x5_state0", hugeSnapshot.ToString())));
        // The two values for the same cell differ, and a reader that adds keys to a dictionary
        // unchecked would throw on the second.
        cases.Add(new SaveCase("a snapshot that repeats a key", RealSaves.WithEntry("strings", "m5x5_state0", "[{\"key\":\"Desk0_0\",\"value\":\"2\"},{\"key\":\"Desk0_0\",\"value\":\"4\"}]")));
        // These go in as the content of a JSON text, so the file itself stays well formed and the
        // fault appears only when the inner table is read.
        foreach (var inner in new[] { "{}", "[1,2]", "[{\"key\":1,\"value\":[]}]", "null", "true", "[{}]", "[{\"key\":\"Desk0_0\"}]", "[", "\"[]\"" })
        {
            cases.Add(new SaveCase($"the newest snapshot is {inner}", RealSaves.WithEntry("strings", "m5x5_state0", inner)));
            cases.Add(new SaveCase($"the best numbers are {inner}", RealSaves.WithEntry("strings", "BestCellNums", inner)));
            cases.Add(new SaveCase($"the used skins are {inner}", RealSaves.WithEntry("strings", "UsedSkins", inner)));
        }

        // 14 and 15 lie on either side of the depth limit for an unknown entry: the root and the
        // ints table add two levels, so 14 makes 16 and is accepted, while 15 makes 17 and is
        // refused.
        foreach (int depth in new[] { 10, 14, 15, 100, 100_000 })
        {
            var nested = new string('[', depth) + new string(']', depth);
            cases.Add(new SaveCase($"the file is nested {depth} deep", Encoding.UTF8.GetBytes(nested)) { MainIsBad = true });
            // The file's own depth limit counts the two levels above the value.
            cases.Add(new SaveCase($"an unknown entry nested {depth} deep", Splice("\"ints\": {", "\"Deep\": " + nested + ",")) { MainIsBad = depth + 2 > 16 });
            // Brackets inside a text do not count towards the file's own depth, so only the reader
            // of the snapshot meets them.
            cases.Add(new SaveCase($"the newest snapshot nested {depth} deep inside its text", RealSaves.WithEntry("strings", "m5x5_state0", nested)));
        }
        var oversized = new byte[65 * 1024 * 1024];
        // Spaces after the root value are legal JSON, so the size is the only fault. The fill has
        // to come before the copy, or it would wipe out the save.
        Array.Fill(oversized, (byte)' ');
        RealSaves.AfterMoves.CopyTo(oversized, 0);
        cases.Add(new SaveCase("a file of 65 MiB", oversized) { MainIsBad = true, Play = false });
        SaveCaseRunner.RunAll(cases);
    }

    [Fact]
    public void A_missing_or_wrong_key_file_reads_the_sealed_values_as_absent()
    {
        var save = RealSaves.AfterMoves;
        // Stars that cannot be unsealed must read as the default of 10. This check and the next
        // tell the two outcomes apart only while the sample's own star count is not 10.
        static string? DefaultStars(DiskGame g) => g.Game.Profile.Stars == 10 ? null : "the stars are " + g.Game.Profile.Stars + ", not the default";
        static string? SavedStars(DiskGame g) => g.Game.Profile.Stars == RealSaves.StarsAfterMoves ? null : "the stars are " + g.Game.Profile.Stars;
        // Right in form, 32 bytes in base64 with a line end, but not the key the values were
        // sealed with. It is therefore not marked as a bad key file, and only the unsealing fails.
        var otherKey = Encoding.ASCII.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) + "\n");
        // KeyIsBad marks a key file whose content is no usable key; 31 and 33 bytes lie on either
        // side of the required 32. A case that sets no key gets the real one, so in the later
        // cases the fault is in the value. The best scores case puts a properly sealed value under
        // another name, which must not open: a sealed value is tied to its entry.
        var cases = new List<SaveCase>
        {
            new("the real key", save) { AfterStart = SavedStars },
            new("the real key without its line end", save) { Key = RealSaves.Key[..^1], AfterStart = SavedStars },
            new("no key file", save) { Key = null, AfterStart = DefaultStars },
            new("another valid key", save) { Key = otherKey, AfterStart = DefaultStars },
            new("an empty key file", save) { Key = [], KeyIsBad = true, AfterStart = DefaultStars },
            new("a key file of garbage", save) { Key = Encoding.ASCII.GetBytes("not a key at all"), KeyIsBad = true, AfterStart = DefaultStars },
            new("a key of 31 bytes", save) { Key = Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[31])), KeyIsBad = true, AfterStart = DefaultStars },
            new("a key of 33 bytes", save) { Key = Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[33])), KeyIsBad = true, AfterStart = DefaultStars },
            new("a key file of 2 KiB", save) { Key = Encoding.ASCII.GetBytes(new string('A', 2048)), KeyIsBad = true, AfterStart = DefaultStars },
            new("a key file truncated", save) { Key = RealSaves.Key[..20], KeyIsBad = true, AfterStart = DefaultStars },
            new("a key that is a folder", save) { KeyIsFolder = true, AfterStart = DefaultStars },
            new("the sealed stars flipped", RealSaves.WithEntry("strings", "StarsENC", Flip(StringEntry("StarsENC")))) { AfterStart = DefaultStars },
            new("the sealed stars cut short", RealSaves.WithEntry("strings", "StarsENC", StringEntry("StarsENC")[..12])) { AfterStart = DefaultStars },
            new("the sealed stars not base64", RealSaves.WithEntry("strings", "StarsENC", "enc1:%%%%")) { AfterStart = DefaultStars },
            new("the sealed best scores under the stars key", RealSaves.WithEntry("strings", "StarsENC", StringEntry("BestScoresENC"))) { AfterStart = DefaultStars },
            new("the sealed stars in plain digits", RealSaves.WithEntry("strings", "StarsENC", "99999")) { AfterStart = DefaultStars },
            new("the sealed stars as an integer", SealedStarsAsInteger()) { AfterStart = DefaultStars },
            new("a damaged key and a damaged file", save[..100]) { Key = [1, 2, 3], KeyIsBad = true, MainIsBad = true },
        };
        SaveCaseRunner.RunAll(cases);
    }

    private static byte[] SealedStarsAsInteger()
    {
        var tree = RealSaves.Tree();
        ((JsonObject)tree["strings"]!).Remove("StarsENC");
        // Moves the entry from the strings table to the ints, so that a plain number stands under
        // the name of a sealed value. 5000 would show up if it were taken as it is.
        tree["ints"]!["StarsENC"] = 5000;
        return RealSaves.Bytes(tree);
    }

    private static string StringEntry(string key) => RealSaves.Tree()["strings"]![key]!.GetValue<string>();

    private static string Flip(string sealedText)
    {
        var chars = sealedText.ToCharArray();
        // Six from the end is ahead of the last group of four, which can hold padding. The text
        // keeps its length and its alphabet, so it still decodes, but to other bytes.
        int i = sealedText.Length - 6;
        chars[i] = chars[i] == 'A' ? 'B' : 'A';
        return new string(chars);
    }

    /// <summary>The after-moves save with text inserted right after the first occurrence of a marker.</summary>
    private static byte[] Splice(string after, string insert)
    {
        // Works on the text because JsonNode.Parse allows only 64 levels by default, too few for
        // the deep cases.
        var text = Encoding.UTF8.GetString(RealSaves.AfterMoves);
        int at = text.IndexOf(after, StringComparison.Ordinal);
        // The marker depends on the spacing of the sample. Without this check a miss would give -1
        // and put the insert in a wrong place.
        Assert.True(at >= 0, "marker not in the sample save: " + after);
        return Encoding.UTF8.GetBytes(text.Insert(at + after.Length, insert));
    }

    /// <summary>The numbers of a stored snapshot, cell by cell, as one text.</summary>
    private static string Board(byte[] settingsFile, int state)
    {
        var tree = JsonNode.Parse(settingsFile)!;
        var snapshot = JsonNode.Parse(tree["strings"]!["m5x5_state" + state]!.GetValue<string>())!.AsArray();
        var cells = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in snapshot)
        {
            var k = item!["key"]!.GetValue<string>();
            // A digit after "Desk" picks out the cell numbers and passes over DeskStar and
            // DeskLetter entries, as in Desk0_0=2,Desk0_1=4.
            if (k.StartsWith("Desk", StringComparison.Ordinal) && char.IsDigit(k[4])) cells[k] = item["value"]!.GetValue<string>();
        }
        return string.Join(",", cells.Select(kv => kv.Key + "=" + kv.Value));
    }

    private static string ShownBoard(DiskGame g)
    {
        var items = g.Game.Grid.GridItems!;
        // Ordinal order here and in Board puts the cells in the same sequence, without which equal
        // boards would give different texts.
        var cells = new SortedDictionary<string, string>(StringComparer.Ordinal);
        for (int x = 0; x < items.GetLength(0); x++)
            for (int y = 0; y < items.GetLength(1); y++)
                cells[$"Desk{x}_{y}"] = items[x, y]?.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none";
        return string.Join(",", cells.Select(kv => kv.Key + "=" + kv.Value));
    }
}
