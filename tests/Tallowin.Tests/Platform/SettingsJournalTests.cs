/*
 * Checks how FileSettingsStore saves a large settings file: the first save of a session writes it
 * whole, later ones go as records into a journal beside it, and a fold brings the records back
 * into the file. The tests mostly build a big store with Grown, change it with Move, then open
 * another store on the same folder and compare the two through State. Between those steps some of
 * them cut, garble or replace the journal or the file. Disposing a store folds its journal, so a
 * test that needs the journal on disk reads it while the first store is still open or has been
 * abandoned.
 */
using System.Text;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Platform;

public class SettingsJournalTests
{
    /// <summary>
    /// Sits beside settings.json; copies set aside as damaged have this name followed by ".bad-"
    /// and a suffix.
    /// </summary>
    private const string Journal = "settings.json.journal";

    /// <summary>Enough stored boards that the file is worth a journal; the first save writes it whole.</summary>
    private static FileSettingsStore Grown(TempFolder dir, bool background = false)
    {
        var store = new FileSettingsStore(dir.Path, writeInBackground: background);
        // Thirty boards of some two thousand characters make a file far larger than one move, so a
        // record stays small against a whole write.
        for (int i = 0; i < 30; i++) store.SetString("board" + i, Board(i, 0));
        store.SetInt("Stars", 10);
        store.SetFloat("Volume", 0.5f);
        // Exists so that Move has a stored key to delete, which shows that a record can carry a
        // removal as well as a value.
        store.SetString("gone", "soon");
        store.Save();
        // With background writing, Save may return before the disk is touched; the length and
        // journal checks below need the write finished.
        store.Flush();
        // Guards the premise of the callers: under MinFileBytes saves would be whole writes and no
        // journal would appear.
        Assert.True(new FileInfo(store.FilePath).Length >= SettingsJournal.MinFileBytes);
        Assert.False(File.Exists(dir.File(Journal)));
        // The caller decides how the store ends: disposing it folds the journal, while leaving it
        // undisposed keeps the journal as a crash would.
        return store;
    }

    /// <summary>
    /// Builds a JSON list of 75 desks with one-digit values. The move is added before the modulo,
    /// so raising it by one changes every value but not the length: for desk 0 of board 1, move 0
    /// gives 1 and move 1 gives 2. The quotes inside also make the text need escaping when it is
    /// stored.
    /// </summary>
    private static string Board(int i, int move) =>
        "[" + string.Join(",", Enumerable.Range(0, 75).Select(c => $"{{\"key\":\"Desk{c}_{i}\",\"value\":\"{(c * 7 + move + i) % 9}\"}}")) + "]";

    /// <summary>Every value of the store as one text, keys sorted.</summary>
    private static string State(FileSettingsStore store) =>
        string.Join("\n", store.Keys.Order(StringComparer.Ordinal).Select(k =>
            k + "=" + store.GetString(k, "∅") + "|" + store.GetInt(k, int.MinValue) + "|" + BitConverter.SingleToInt32Bits(store.GetFloat(k, 42f))));

    /// <summary>One save of a move: a board, a count, a float, a text with awkward characters, a deletion.</summary>
    private static void Move(FileSettingsStore store, int move)
    {
        // The board number wraps at 30, so move 31 writes board 1 again and no new board keys
        // appear; the file keeps about the same size however many moves follow.
        store.SetString("board" + (move % 30), Board(move % 30, move));
        store.SetInt("Stars", 10 + move);
        // NaN and negative zero are easily lost in text. State compares floats by their bits, so a
        // zero that comes back without its sign counts as a difference.
        store.SetFloat("Volume", move % 2 == 0 ? float.NaN : -0f);
        store.SetString("note", "ход " + move + " \"quoted\"\nline two 🙂");
        // Removes a stored key on the first move after Grown; on later moves the key is already
        // absent and the deletion must do no harm.
        store.DeleteKey("gone");
        store.Save();
    }

    /// <summary>
    /// After three moves the main file must be byte for byte what Grown wrote, and a second store
    /// must rebuild the same state from file plus journal. Both writing modes run, as the result on
    /// disk must not depend on which thread writes.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingsFileStoreTests.BothModes), MemberType = typeof(SettingsFileStoreTests))]
    public void A_move_on_a_large_file_is_a_record_beside_it_and_reads_back(bool background)
    {
        using var dir = new TempFolder();
        string expected;
        byte[] file;
        using (var store = Grown(dir, background))
        {
            // Taken before the moves, to prove that they leave the file alone and that the later
            // fold keeps these bytes as the backup.
            file = File.ReadAllBytes(store.FilePath);
            for (int move = 1; move <= 3; move++)
            {
                Move(store, move);
                // Waits for the record, so that in background mode three moves give three records
                // on disk before anything is counted.
                store.Flush();
            }
            // One whole write from Grown, then one record for each of the three moves.
            Assert.Equal((1, 3), store.WriteCounts);
            // The file is untouched; the moves are in the journal.
            Assert.Equal(file, File.ReadAllBytes(store.FilePath));
            // Three full copies of the thirty boards would be far larger; the bound shows that a
            // record holds the changes and not the whole store.
            Assert.True(new FileInfo(dir.File(Journal)).Length < 20 * 1024);
            expected = State(store);

            using var log = new LogCapture();
            // Only read: not disposed, so it writes nothing of its own into the folder.
            var again = new FileSettingsStore(dir.Path);
            Assert.Equal(expected, State(again));
            Assert.Equal(3, again.JournalRecordsRead);
            Assert.False(again.HasKey("gone"));
            Assert.Equal(0, log.Count(LogLevel.Warning) + log.Count(LogLevel.Error));
        }

        // The exit folds the journal into the file, which then reads alone.
        Assert.Equal(new[] { "settings.json", "settings.json.bak" }, dir.Names());
        // The fold is a whole write, so the file it replaces, still without the moves, becomes the
        // backup.
        Assert.Equal(file, File.ReadAllBytes(dir.File("settings.json.bak")));
        Assert.Equal(SettingsFiles.ReadResult.Good, SettingsFiles.TryRead(dir.File("settings.json"), out var contents, out _));
        // Grown stored 10 and move 3 set 10 + 3. Reading the file directly, without a store, shows
        // that the fold put the moves into it.
        Assert.Equal(13, contents.Ints["Stars"]);
        using var reread = new FileSettingsStore(dir.Path);
        Assert.Equal(expected, State(reread));
        Assert.Equal(0, reread.JournalRecordsRead);
    }

    /// <summary>
    /// A file with no journal or backup beside it loads as it stands, and loading adds nothing to
    /// the folder. Records begin after the session's own first whole write, even though the file is
    /// already large enough.
    /// </summary>
    [Fact]
    public void A_large_profile_of_one_file_as_earlier_versions_wrote_it_loads_and_then_takes_records()
    {
        using var dir = new TempFolder();
        var text = new StringBuilder("{\n  \"format\": 1,\n  \"ints\": {\n    \"Stars\": 7\n  },\n  \"floats\": {},\n  \"strings\": {\n");
        for (int i = 0; i < 30; i++)
            text.Append("    \"board").Append(i).Append("\": ").Append(System.Text.Json.JsonSerializer.Serialize(Board(i, 0))).Append(i < 29 ? ",\n" : "\n");
        text.Append("  }\n}\n");
        File.WriteAllText(dir.File("settings.json"), text.ToString());
        var file = File.ReadAllBytes(dir.File("settings.json"));
        // The text is built by hand here and not by Grown, so its size has to be checked again.
        Assert.True(file.Length >= SettingsJournal.MinFileBytes);

        using var store = new FileSettingsStore(dir.Path);
        Assert.Equal(7, store.GetInt("Stars"));
        Assert.Equal(Board(17, 0), store.GetString("board17"));
        Assert.Equal(0, store.JournalRecordsRead);
        Assert.Equal(new[] { "settings.json" }, dir.Names());
        // The session's first save writes the file whole, the next ones are records.
        Move(store, 1);
        Move(store, 2);
        // Move 1 is the whole write and move 2 the record. A count covers this store's own saves,
        // and the file written by hand is not among them.
        Assert.Equal((1, 1), store.WriteCounts);
        Assert.Equal(file, File.ReadAllBytes(dir.File("settings.json.bak")));
        // The first store is still open, so its journal is unfolded and the second store has to
        // read the file and the record together.
        Assert.Equal(State(store), State(new FileSettingsStore(dir.Path)));
    }

    [Fact]
    public void A_small_file_is_always_written_whole()
    {
        using var dir = new TempFolder();
        using var store = new FileSettingsStore(dir.Path);
        // One integer keeps the file under the size that earns a journal, so five saves make five
        // whole writes and the counts end at (5, 0).
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("Stars", i);
            store.Save();
        }
        Assert.Equal((5, 0), store.WriteCounts);
        Assert.Equal(new[] { "settings.json", "settings.json.bak" }, dir.Names());
    }

    /// <summary>
    /// Each record carries roughly one board of thirty, so about fifteen of them reach half the
    /// file's size, and sixty moves pass that point several times. The limit is checked after every
    /// move, as a journal that outgrew it for a moment would not show at the end.
    /// </summary>
    [Fact]
    public void The_journal_is_folded_into_the_file_when_it_reaches_half_its_size()
    {
        using var dir = new TempFolder();
        using var store = Grown(dir);
        // Measured once: later folds change the file's length little, because rewritten boards
        // keep their size.
        long fileLength = new FileInfo(store.FilePath).Length;
        for (int move = 1; move <= 60; move++)
        {
            Move(store, move);
            // A missing journal is fine too, since a fold removes it.
            Assert.True(!File.Exists(dir.File(Journal)) || new FileInfo(dir.File(Journal)).Length <= fileLength / 2, "after move " + move);
        }
        var (whole, records) = store.WriteCounts;
        // Two whole writes mean Grown's first save and at least one fold; more records than whole
        // writes shows that folding remains the exception.
        Assert.True(whole >= 2 && records > whole, $"{whole} whole writes, {records} records");
        using var again = new FileSettingsStore(dir.Path);
        Assert.Equal(State(store), State(again));
    }

    /// <summary>
    /// These must equal the texts the store passes to AfterStep. A name that matches none would
    /// capture nothing, and the NotEmpty check below would fail.
    /// </summary>
    public static TheoryData<string> Steps => new() { "temporary file written", "backup kept", "file replaced", "journal removed", "record written" };

    /// <summary>
    /// The folder as it is after every step of every write (whole writes at the first save, when the
    /// journal is folded in and at a new session's first save; records between them) must load as the
    /// state before that save or the one after it, without finding fault with anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_crash_after_any_step_leaves_the_old_or_the_new_state(string step)
    {
        using var dir = new TempFolder();
        var captures = new List<(string Folder, int Save)>();
        // states[0] is what Grown left, and each later entry is the state after one more move or
        // fold, so save n leads from states[n - 1] to states[n].
        var states = new List<string>();
        int save = 0;
        // Runs inside the save, between two of its steps, and copies the folder as a crash at that
        // moment would leave it. The copies lie beside the temporary folder and not in it, so they
        // cannot get into later copies, but they have to be deleted separately.
        void Capture(string at)
        {
            if (at != step) return;
            string copy = dir.Path + "-" + captures.Count;
            Directory.CreateDirectory(copy);
            foreach (var f in Directory.GetFiles(dir.Path)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            captures.Add((copy, save));
        }
        // Each move's captures belong to the state it leaves; what comes after the last belongs to the next.
        void Moves(FileSettingsStore store, int first, int last)
        {
            for (int move = first; move <= last; move++)
            {
                // Set before the move, since the captures are taken while it runs: the first move
                // gets 1, its state still to be added as states[1].
                save = states.Count;
                Move(store, move);
                states.Add(State(store));
            }
            // Covers the writes after the loop, those of a fold or of the exit, which have no move
            // of their own.
            save = states.Count;
        }
        try
        {
            using (var store = Grown(dir))
            {
                states.Add(State(store));
                store.AfterStep = Capture;
                Moves(store, 1, 3);
                // Adds states[4], equal to states[3]: a fold moves data between files without
                // changing any value.
                store.FoldJournal();
                states.Add(State(store));
            }
            // A new session, whose first save is a whole write; its moves are numbered 5 to 7
            // among the states.
            using (var store = new FileSettingsStore(dir.Path))
            {
                store.AfterStep = Capture;
                Moves(store, 4, 6);
            }
            Assert.NotEmpty(captures);

            using var log = new LogCapture();
            foreach (var (folder, n) in captures)
            {
                using var loaded = new FileSettingsStore(folder);
                string state = State(loaded);
                // The exit of the second session captures with n = 8 while states holds 8 entries,
                // 0 to 7. There is no newer state then, so the bound keeps the index in range and
                // states[7] is the one answer accepted.
                Assert.True(state == states[n - 1] || (n < states.Count && state == states[n]), $"after \"{step}\" of save {n}: neither the old nor the new state");
                Assert.False(loaded.LoadedFromBackup);
                Assert.Null(loaded.QuarantinedPath);
            }
            Assert.Equal(0, log.Count(LogLevel.Warning) + log.Count(LogLevel.Error));
        }
        finally
        {
            // TempFolder deletes its own path and would leave these copies behind.
            foreach (var (folder, _) in captures) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// One way to spoil a journal. RecordsRead is how many records must survive and also the index
    /// of the expected state; MovedAside says whether the journal must be renamed and warned about.
    /// Apply has to leave its input unchanged, because the test calls it twice on the same bytes.
    /// </summary>
    public sealed record Damage(string Name, Func<byte[], byte[]> Apply, int RecordsRead, bool MovedAside);

    private static int LineStart(byte[] journal, int line)
    {
        int pos = 0;
        for (int i = 0; i < line; i++) pos = Array.IndexOf(journal, (byte)'\n', pos) + 1;
        return pos;
    }

    /// <summary>
    /// Changes one bit in a copy, so 'a' becomes 'A': the length and the line breaks around it
    /// stay, and just the content is wrong.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x20;
        return copy;
    }

    // The journal holds its first line and three records.
    public static TheoryData<Damage> Damages => new()
    {
        new("cut inside its first line", j => j[..20], 0, false),
        new("cut right after its first line", j => j[..LineStart(j, 1)], 0, false),
        new("the last record cut in the middle", j => j[..(LineStart(j, 3) + 40)], 2, false),
        new("the last record without its newline", j => j[..^1], 2, false),
        new("the last record's tail zeroed", j => { var c = (byte[])j.Clone(); Array.Clear(c, j.Length - 30, 30); return c; }, 2, false),
        new("a flipped byte in the last record", j => Flip(j, j.Length - 10), 2, false),
        new("a flipped byte in the first record", j => Flip(j, LineStart(j, 1) + 30), 0, true),
        new("a flipped checksum in the second record", j => Flip(j, LineStart(j, 2) + 3), 1, true),
        new("the last two records run together", j => { var c = (byte[])j.Clone(); c[LineStart(j, 3) - 1] = (byte)' '; return c; }, 1, false),
        new("the first two records run together", j => { var c = (byte[])j.Clone(); c[LineStart(j, 2) - 1] = (byte)' '; return c; }, 0, true),
        new("a first line of another file", j => Flip(j, 30), 0, false),
        new("not a journal at all", j => Encoding.ASCII.GetBytes("hello\nworld\n"), 0, true),
        new("a line past the size limit after the three", j => [.. j, .. Enumerable.Repeat((byte)'7', (int)SettingsFiles.MaxFileBytes), (byte)'\n'], 3, true),
    };

    /// <summary>
    /// Reading stops at the first bad record. If that is the last line, it counts as a save cut
    /// short and the journal is not moved; if another record follows, the journal is set aside with
    /// a warning. So joining records 2 and 3 gives one record and no warning, while joining 1 and 2
    /// gives none and a warning, as record 3 still stands behind them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_journal_gives_the_saves_before_the_damage(Damage damage)
    {
        using var dir = new TempFolder();
        var states = new List<string>();
        var store = Grown(dir);
        states.Add(State(store));
        for (int move = 1; move <= 3; move++)
        {
            Move(store, move);
            states.Add(State(store));
        }
        // The undamaged bytes serve twice: to write the damaged journal and to work out what a
        // copy set aside must contain.
        var journal = File.ReadAllBytes(dir.File(Journal));
        // Abandoned as by a crash: no exit, so the journal stays as it is.
        File.WriteAllBytes(dir.File(Journal), damage.Apply(journal));

        using var log = new LogCapture();
        using (var again = new FileSettingsStore(dir.Path))
        {
            // With RecordsRead = 2 this is the state after move 2; index 0 is the file alone, as
            // Grown wrote it.
            Assert.Equal(states[damage.RecordsRead], State(again));
            Assert.Equal(damage.RecordsRead, again.JournalRecordsRead);
            Assert.False(again.LoadedFromBackup);
            var aside = dir.Names().Where(n => n.StartsWith(Journal + ".bad-", StringComparison.Ordinal)).ToArray();
            Assert.Equal(damage.MovedAside ? 1 : 0, aside.Length);
            // Only real damage is complained about: a save cut short is what a crash leaves.
            Assert.Equal(damage.MovedAside ? 1 : 0, log.Count(LogLevel.Warning));
            // The journal is set aside as it was found, with the damage and any good records
            // behind it still in it.
            if (damage.MovedAside) Assert.Equal(damage.Apply(journal), File.ReadAllBytes(dir.File(aside[0])));

            // The next save writes the file whole and starts afresh.
            again.Save();
            // Nothing was set since loading, so the file alone must now give the state that was
            // recovered.
            Assert.False(File.Exists(dir.File(Journal)));
            Assert.Equal(states[damage.RecordsRead], State(new FileSettingsStore(dir.Path)));
        }
    }

    /// <summary>
    /// The fragment has no newline. A record written straight after it would join it on one line
    /// and be unreadable, and loading would give one record; two records read back show that the
    /// fragment was removed first.
    /// </summary>
    [Fact]
    public void A_record_left_half_written_by_a_failed_write_is_cut_off_before_the_next_one()
    {
        using var dir = new TempFolder();
        using var store = Grown(dir);
        Move(store, 1);
        // What a write that failed halfway (a full disk) leaves at the end.
        File.AppendAllText(dir.File(Journal), "0123456789abcdef {\"ints\":{\"Sta");
        Move(store, 2);
        Assert.Equal((1, 2), store.WriteCounts);

        var again = new FileSettingsStore(dir.Path);
        Assert.Equal(2, again.JournalRecordsRead);
        Assert.Equal(State(store), State(again));
    }

    /// <summary>
    /// The records continue the file they were written beside. The backup is one whole write older,
    /// so adding move 2 to it would mix new values with boards from before the fold, a state that
    /// never existed.
    /// </summary>
    [Fact]
    public void A_journal_beside_a_damaged_file_is_kept_aside_and_never_applied_to_the_backup()
    {
        using var dir = new TempFolder();
        var store = Grown(dir);
        Move(store, 1);
        // Makes the folded file differ from the backup in a board that move 2 does not touch.
        store.SetString("board0", "changed again");
        store.Save();
        store.FoldJournal();
        string before = State(store);
        Move(store, 2);
        var journal = File.ReadAllBytes(dir.File(Journal));
        // Cut off in the middle, so it cannot be parsed and the store has to turn to the backup.
        File.WriteAllText(dir.File("settings.json"), "{\"format\":1,");

        using var again = new FileSettingsStore(dir.Path);
        Assert.True(again.LoadedFromBackup);
        // The backup holds what Grown wrote, without move 1 or the change to board0.
        Assert.NotEqual(before, State(again));
        Assert.Equal(0, again.JournalRecordsRead);
        var aside = Assert.Single(dir.Names(), n => n.StartsWith(Journal + ".bad-", StringComparison.Ordinal));
        Assert.Equal(journal, File.ReadAllBytes(dir.File(aside)));
    }

    /// <summary>
    /// The copy is opened alone in an empty folder under the normal file name. Move 1 was in the
    /// journal when the second store loaded, so a plain copy of settings.json would lack it.
    /// </summary>
    [Fact]
    public void A_copy_kept_aside_holds_the_journal_s_saves_too()
    {
        using var dir = new TempFolder();
        var store = Grown(dir);
        Move(store, 1);
        string expected = State(store);

        using var again = new FileSettingsStore(dir.Path);
        var copy = again.KeepCopyAside();
        Assert.NotNull(copy);
        string folder = dir.Path + "-copy";
        Directory.CreateDirectory(folder);
        try
        {
            File.Copy(copy, Path.Combine(folder, "settings.json"));
            Assert.Equal(expected, State(new FileSettingsStore(folder)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string> NotJournals => new() { "link", "fifo", "folder" };

    /// <summary>
    /// A link, a pipe or a folder stands where the journal should be. Loading must pass over it and
    /// give the file's state, and saving must still work without touching what a link points to.
    /// </summary>
    [PosixTheory]

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [MemberData(nameof(NotJournals))]
    public void Something_planted_in_the_journal_s_place_is_not_read_and_the_saves_go_on(string what)
    {
        using var dir = new TempFolder();
        var store = Grown(dir);
        // Taken before move 1, whose record is about to be removed: Stars is 10 here.
        string expected = State(store);
        Move(store, 1);
        var journal = File.ReadAllBytes(dir.File(Journal));
        string elsewhere = dir.Path + "-elsewhere";
        // A valid journal of this very file, so a store that followed the link would read move 1
        // and show Stars as 11 instead of 10.
        File.WriteAllBytes(elsewhere, journal);
        try
        {
            File.Delete(dir.File(Journal));
            if (what == "link") File.CreateSymbolicLink(dir.File(Journal), elsewhere);
            else if (what == "folder") Directory.CreateDirectory(dir.File(Journal));
            else
            {
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", dir.File(Journal));
                mkfifo.WaitForExit();
                Assert.Equal(0, mkfifo.ExitCode);
            }

            string? loaded = null, moved = null, problem = null;
            // A pipe read at the start would wait for ever.
            var start = new Thread(() =>
            {
                using var again = new FileSettingsStore(dir.Path);
                loaded = State(again);
                for (int move = 2; move <= 4; move++) Move(again, move);
                problem = again.SaveProblem;
                moved = State(again);
            }) { IsBackground = true };
            start.Start();
            Assert.True(start.Join(TimeSpan.FromSeconds(20)), "the start hung on a " + what);
            Assert.Equal(expected, loaded);
            Assert.Null(problem);
            Assert.Equal(moved, State(new FileSettingsStore(dir.Path)));
            // A save written through the link would have changed these bytes.
            Assert.Equal(journal, File.ReadAllBytes(elsewhere));
        }
        finally
        {
            File.Delete(elsewhere);
        }
    }
}
