/*
 * Damages a data folder with links, pipes, folders in place of files and lost keys, then runs the
 * lock, log, key, settings and analytics classes on it inside the test process. The usual path is
 * to prepare a FaultFolder, open a FileSettingsStore, wrap it in an EncryptedSettingsStore with
 * the key from KeyFile, save, and then read the disk or reopen the store to see what survived.
 * Steps that could block for ever go through Finishes. Later tests put limits on mail links, the
 * shared picture, text formatting, log size and stored tables. The language test swaps the static
 * Assets.Root, so it sits in a class and collection of its own.
 */
using System.Text;
using Tallowin.Desktop;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Faults;

/// <summary>
/// The save folder under attack: links planted in place of the game's files, files that are not
/// files, a folder that goes away, saves that fail. The player's progress survives and nothing is
/// written where it should not be.
/// </summary>
public class SaveFolderAttackTests
{
    /// <summary>
    /// Written by Victim and compared again after the test's writes, so that any write through a
    /// link shows.
    /// </summary>
    private const string VictimText = "someone else's file\n";

    /// <summary>A file outside the data folder that a planted link points at.</summary>
    private static string Victim(FaultFolder outside)
    {
        // The mode is set outright to rw-r--r--, whatever the umask, so that a change of
        // permissions made through the link can be noticed as well as a change of content.
        var victim = outside.File("victim.txt");
        File.WriteAllText(victim, VictimText);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(victim, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        return victim;
    }

    /// <summary>
    /// One run per name, so a failure tells which file's writer followed the link.
    /// </summary>
    public static TheoryData<string> PlantedLinks => new() { "tallowin.lock", "settings.json.tmp", "tallowin.log", "settings.key", "settings.key.tmp", "analytics.jsonl" };

    [PosixTheory]

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [MemberData(nameof(PlantedLinks))]
    public void A_link_planted_in_the_data_folder_is_never_written_through(string name)
    {
        using var folder = new FaultFolder();
        using var outside = new FaultFolder();
        var victim = Victim(outside);
        var mode = File.GetUnixFileMode(victim);
        // For the key, a real one is made first, so the link takes the place of a key that already
        // has its copy beside it.
        if (name == "settings.key") KeyFile.LoadOrCreate(folder.Path);
        // Creating a link fails when the path exists. File.Delete does nothing for a missing file,
        // so the names not yet made pass through here too.
        File.Delete(folder.File(name));
        File.CreateSymbolicLink(folder.File(name), victim);

        // Each writer of the folder gets a turn while the link is in place: lock, log, settings,
        // key and analytics. The block closes the store, the log and the lock before the files are
        // checked.
        using (var folderLock = DataFolderLock.TryAcquire(folder.Path))
        {
            Assert.NotNull(folderLock);
            using var logFile = new FileLogSink(folder.Path);
            logFile.Write(LogLevel.Info, "a line for the log");
            using var store = new FileSettingsStore(folder.Path);
            var key = KeyFile.LoadOrCreate(folder.Path);
            new EncryptedSettingsStore(store, key).SetInt("StarsENC", 12);
            store.Save();
            new Tallowin.Services.JsonlAnalyticsSink(folder.Path, TimeProvider.System).LogEvent(0, "an_event", new Dictionary<string, object>(), false);
        }

        Assert.Equal(VictimText, File.ReadAllText(victim));
        Assert.Equal(mode, File.GetUnixFileMode(victim));
        // The save must also have worked; otherwise code that wrote nothing at all would pass the
        // two checks above.
        Assert.Contains("\"StarsENC\"", File.ReadAllText(folder.File("settings.json")));
    }

    [PosixFact]

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_settings_file_linked_into_another_folder_stays_a_link_and_gets_the_saves()
    {
        // The settings file is the exception to the planted links: a link at settings.json itself
        // is followed, for players who keep the save in another folder.
        using var folder = new FaultFolder();
        using var synced = new FaultFolder();
        using (var store = new FileSettingsStore(folder.Path))
        {
            store.SetInt("Stars", 1);
            store.Save();
        }
        // The store is closed before its file is moved. From here on the data folder holds only a
        // link to the save.
        File.Move(folder.File("settings.json"), synced.File("settings.json"));
        File.CreateSymbolicLink(folder.File("settings.json"), synced.File("settings.json"));

        using (var store = new FileSettingsStore(folder.Path))
        {
            Assert.Equal(1, store.GetInt("Stars"));
            store.SetInt("Stars", 2);
            store.Save();
        }

        // A save that simply renamed its temporary file over this path would turn the link into a
        // plain file, and the other folder would stop getting saves.
        Assert.NotNull(new FileInfo(folder.File("settings.json")).LinkTarget);
        Assert.Contains("\"Stars\": 2", File.ReadAllText(synced.File("settings.json")));
        // No temporary file may be left over in the folder the link leads to.
        Assert.Empty(synced.Matching("settings.json.tmp"));
        using var again = new FileSettingsStore(folder.Path);
        Assert.Equal(2, again.GetInt("Stars"));
    }

    [PosixFact]

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_data_folder_that_is_itself_a_link_works()
    {
        using var real = new FaultFolder();
        using var holder = new FaultFolder();
        var linked = holder.File("data");
        Directory.CreateSymbolicLink(linked, real.Path);
        // Lock and store both get the linked path, while the result is read through the real one,
        // so the save must have landed in the target folder.
        using (var folderLock = DataFolderLock.TryAcquire(linked))
        {
            Assert.NotNull(folderLock);
            using var store = new FileSettingsStore(linked);
            store.SetInt("Stars", 5);
            store.Save();
            Assert.Null(store.SaveProblem);
        }
        Assert.Contains("\"Stars\": 5", File.ReadAllText(real.File("settings.json")));
    }

    public static TheoryData<string> NotFiles => new() { "fifo", "folder" };

    [PosixTheory]

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [MemberData(nameof(NotFiles))]
    public void Something_that_is_not_a_file_in_the_saves_place_is_moved_aside_and_the_game_saves(string what)
    {
        using var folder = new FaultFolder();
        var path = folder.File("settings.json");
        // The folder gets a file inside, so the end of the test can tell moving it aside from
        // deleting and remaking it.
        if (what == "fifo") MakeFifo(path);
        else File.WriteAllText(Directory.CreateDirectory(path).FullName + "/inside.txt", "kept");

        // A pipe would hold the start for ever.
        Assert.True(Finishes(() =>
        {
            using var store = new FileSettingsStore(folder.Path);
            store.SetInt("Stars", 9);
            store.Save();
            // The result is taken before the using disposes the store, so it reports on the
            // explicit Save above.
            return store.SaveProblem;
        }, out var problem), "the start hung on a " + what);
        Assert.Null(problem);
        Assert.Contains("\"Stars\": 9", File.ReadAllText(path));
        // Lists entries of any kind rather than files, because what was moved aside may be a
        // folder or a pipe.
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, "settings.json.bad-*"));
        if (what == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
    }

    [PosixFact]

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_pipe_in_place_of_the_key_or_the_log_does_not_hang_the_start()
    {
        // Opening a pipe normally blocks until the other end is opened, and nothing here opens it.
        // Both opens therefore run inside Finishes, which gives up after ten seconds.
        using var folder = new FaultFolder();
        MakeFifo(folder.File("settings.key"));
        MakeFifo(folder.File("tallowin.log"));
        Assert.True(Finishes(() =>
        {
            using var log = new FileLogSink(folder.Path);
            log.Write(LogLevel.Info, "hello");
            return KeyFile.LoadOrCreate(folder.Path);
        }, out var key), "the start hung on a pipe");
        Assert.Equal(32, key!.Length);
        // Reading the line back shows that the log is now a plain file and that the pipe has been
        // replaced.
        Assert.Contains("hello", File.ReadAllText(folder.File("tallowin.log")));
    }

    [Fact]
    public void A_lost_key_file_is_replaced_by_its_copy_and_the_stars_stay()
    {
        using var folder = new FaultFolder();
        var key = KeyFile.LoadOrCreate(folder.Path);
        using (var store = new FileSettingsStore(folder.Path))
        {
            new EncryptedSettingsStore(store, key).SetInt("StarsENC", 137);
            store.Save();
        }
        // Only the key file goes; the copy that LoadOrCreate made beside it, named with
        // KeyFile.CopySuffix, stays and is the source of the recovery.
        File.Delete(folder.File("settings.key"));

        using var again = new FileSettingsStore(folder.Path);
        var found = KeyFile.LoadOrCreate(folder.Path, out bool madeNew);
        // A false madeNew means that an existing key was found. The 137 read below confirms it is
        // the same key, since the value was sealed with it.
        Assert.False(madeNew);
        Assert.Equal(137, new EncryptedSettingsStore(again, found).GetInt("StarsENC"));
        Assert.True(File.Exists(folder.File("settings.key")), "the key file was not put back");
    }

    [Fact]
    public void With_both_keys_lost_the_sealed_values_are_kept_untouched_and_a_copy_is_kept_aside()
    {
        using var folder = new FaultFolder();
        var oldKey = KeyFile.LoadOrCreate(folder.Path);
        using (var store = new FileSettingsStore(folder.Path))
        {
            new EncryptedSettingsStore(store, oldKey).SetInt("StarsENC", 137);
            store.Save();
        }
        // Taken before the new key comes into play, to be compared byte for byte with the copy
        // kept aside.
        var before = File.ReadAllBytes(folder.File("settings.json"));
        File.Delete(folder.File("settings.key"));
        File.Delete(folder.File("settings.key" + KeyFile.CopySuffix));

        using (var store = new FileSettingsStore(folder.Path))
        {
            var newKey = KeyFile.LoadOrCreate(folder.Path, out bool madeNew);
            Assert.True(madeNew);
            var sealedStore = new EncryptedSettingsStore(store, newKey);
            // StarsENC was sealed with the old key and does not open with the new one, which is
            // what the true reports. BestScoresENC was never set in this test.
            Assert.True(sealedStore.CheckSealed("StarsENC", "BestScoresENC"));
            // The copy has to be taken before the first save of this session, or it would no
            // longer match the bytes read earlier.
            Assert.NotNull(store.KeepCopyAside());
            // The game goes on and saves; the old value must survive both the save and the backup.
            sealedStore.SetInt("StarsENC", 0);
            // Two saves with a change each, so that the backup as well as the main file has been
            // through a session with the new key.
            store.SetInt("StartCount", 2);
            store.Save();
            store.SetInt("StartCount", 3);
            store.Save();
        }

        var aside = Assert.Single(folder.Matching("settings.json.bad-"));
        Assert.Equal(before, File.ReadAllBytes(folder.File(aside)));
        // Putting the old key back brings the stars back, from the save and from its backup.
        foreach (var file in new[] { "settings.json", "settings.json.bak" })
        {
            // Passing the backup's name as fileName opens it as a save in its own right, so a good
            // main file cannot hide a bad backup.
            using var reread = new FileSettingsStore(folder.Path, fileName: file);
            Assert.Equal(137, new EncryptedSettingsStore(reread, oldKey).GetInt("StarsENC"));
        }
    }

    [Fact]
    public void A_data_folder_deleted_while_the_game_runs_comes_back_with_the_key_and_the_lock()
    {
        // The data folder is a child of the FaultFolder, so the test can delete it whole while the
        // holder still cleans up at the end.
        using var holder = new FaultFolder();
        var dir = holder.File("data");
        using var folderLock = DataFolderLock.TryAcquire(dir)!;
        var key = KeyFile.LoadOrCreate(dir);
        using var store = new FileSettingsStore(dir);
        // The store knows nothing of the key or the lock, which live in the same folder. This
        // callback puts both back after a save has had to remake the folder: without the key the
        // sealed stars could not be read at the next start, and without the lock a second copy
        // could get in.
        store.FolderRemade = () =>
        {
            KeyFile.Restore(dir, key);
            folderLock.Renew();
        };
        new EncryptedSettingsStore(store, key).SetInt("StarsENC", 44);
        store.Save();

        // Takes the save, the key, its copy and the lock file away at once; only what the objects
        // above hold in memory is left.
        Directory.Delete(dir, recursive: true);
        store.SetInt("StartCount", 5);
        store.Save();

        Assert.Null(store.SaveProblem);
        Assert.True(File.Exists(Path.Combine(dir, "settings.json")));
        Assert.Equal(key, KeyFile.LoadOrCreate(dir));
        // Only StartCount was set after the deletion, so reading 44 here shows that a save writes
        // the whole table and not just the changed entry.
        Assert.Equal(44, new EncryptedSettingsStore(new FileSettingsStore(dir), key).GetInt("StarsENC"));
        // The renewed lock keeps a second copy out.
        Assert.Null(DataFolderLock.TryAcquire(dir, out var failure, out _));
        Assert.Equal(DataFolderLock.Failure.InUse, failure);
    }

    [Fact]
    public void A_failed_save_is_reported_until_a_later_one_succeeds()
    {
        using var folder = new FaultFolder();
        // Saves run in the background here, so each check of SaveProblem comes after a Flush,
        // which waits for the write to end.
        using var store = new FileSettingsStore(folder.Path, writeInBackground: true);
        store.SetInt("Stars", 1);
        store.Save();
        store.Flush();
        Assert.Null(store.SaveProblem);

        // A folder under the temporary file's name makes the write fail without touching
        // permissions.
        var blocker = Directory.CreateDirectory(folder.File("settings.json.tmp"));
        store.SetInt("Stars", 2);
        store.Save();
        store.Flush();
        Assert.False(string.IsNullOrEmpty(store.SaveProblem));

        // With the obstacle gone the next save must succeed and also clear the earlier report, or
        // the player would go on being warned.
        blocker.Delete();
        store.SetInt("Stars", 3);
        store.Save();
        store.Flush();
        Assert.Null(store.SaveProblem);
        Assert.Contains("\"Stars\": 3", File.ReadAllText(store.FilePath));
    }

    [Fact]
    public void A_backup_that_cannot_be_written_does_not_stop_the_save()
    {
        using var folder = new FaultFolder();
        using var store = new FileSettingsStore(folder.Path);
        // The first save gives the second one something to back up; the backup step is where the
        // obstacle bites.
        store.SetInt("Stars", 1);
        store.Save();
        // A folder with something in it where the backup goes.
        Directory.CreateDirectory(folder.File("settings.json.bak/inside"));
        store.SetInt("Stars", 2);
        store.Save();

        // Losing the backup counts as less than losing the save: the new value is on disk and no
        // problem is reported.
        Assert.Null(store.SaveProblem);
        Assert.Contains("\"Stars\": 2", File.ReadAllText(store.FilePath));
    }

    [Fact]
    public void A_lock_that_cannot_be_made_is_not_called_in_use()
    {
        using var folder = new FaultFolder();
        // A folder under the lock file's name can't be opened as a file. This must come out as
        // CannotLock, since "already running" would send the player looking for a second game that
        // isn't there.
        Directory.CreateDirectory(folder.File(DataFolderLock.FileName));
        Assert.Null(DataFolderLock.TryAcquire(folder.Path, out var failure, out var problem));
        Assert.Equal(DataFolderLock.Failure.CannotLock, failure);
        Assert.Contains("folder", problem);

        // The counterpart: a lock that is really held gives InUse, even when the second request
        // comes from the same process.
        using var other = new FaultFolder();
        using var held = DataFolderLock.TryAcquire(other.Path);
        Assert.NotNull(held);
        Assert.Null(DataFolderLock.TryAcquire(other.Path, out failure, out _));
        Assert.Equal(DataFolderLock.Failure.InUse, failure);
    }

    [Theory]
    [InlineData("mailto:a@example.com?attach=/home/me/.ssh/id_rsa", "mailto:a@example.com")]
    [InlineData("mailto:a@example.com?subject=Hi&attach=%2Fetc%2Fpasswd&body=Text", "mailto:a@example.com?subject=Hi&body=Text")]
    [InlineData("mailto:a@example.com?ATTACHMENT=x&cc=b@example.com", "mailto:a@example.com")]
    public void A_mail_link_passes_on_the_address_subject_and_body_only(string url, string handedOver)
    {
        // The link is cut down to a short list of allowed fields. In the second case attach goes
        // while subject and body stay in order; in the third neither ATTACHMENT nor cc is on the
        // list, so the question mark goes too.
        Assert.Equal(handedOver, UrlOpener.Validate(url));
    }

    [PosixFact]

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_shared_picture_never_follows_a_link_planted_for_it()
    {
        using var share = new FaultFolder();
        using var outside = new FaultFolder();
        var victim = Victim(outside);
        // Only the owner may use the folder. With wider rights the share would be refused, as in
        // the next test, and the link would never be tried.
        File.SetUnixFileMode(share.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.CreateSymbolicLink(share.File(Tallowin.Screens.Flow.UIController.ShareFileName), victim);
        using var rig = new Screens.ScreenRig(tempFolder: share.Path);
        // Two by two pixels at four bytes each make the 16 bytes.
        rig.Session.CurrTextureScreenshot = new global::Tallowin.Platform.RuntimeImage(2, 2, new byte[16]);
        rig.UI.SocialShare();

        Assert.Equal(VictimText, File.ReadAllText(victim));
        var written = new FileInfo(share.File(Tallowin.Screens.Flow.UIController.ShareFileName));
        // The link itself was replaced by a plain file, and the length below shows that a picture
        // was written rather than skipped.
        Assert.Null(written.LinkTarget);
        Assert.True(written.Length > 8);
    }

    [PosixFact]

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_shared_picture_is_not_written_into_a_folder_others_can_use()
    {
        using var share = new FaultFolder();
        // 0x1FF is octal 777: read, write and enter for everyone.
        File.SetUnixFileMode(share.Path, (UnixFileMode)0x1FF);
        using var rig = new Screens.ScreenRig(tempFolder: share.Path);
        rig.Session.CurrTextureScreenshot = new global::Tallowin.Platform.RuntimeImage(2, 2, new byte[16]);
        rig.UI.SocialShare();
        // The clipboard stays empty too, so a refused share does not hand on anything for a
        // picture that was not written.
        Assert.Equal("", rig.Shell.Clipboard);
        Assert.Empty(Directory.GetFiles(share.Path));
    }

    [Fact]
    public void The_default_share_folder_is_not_a_fixed_name_under_the_system_temp_folder()
    {
        using var game = new TallowinGame(new GameOptions());
        // The folder is read from a private field by name, so renaming tempFolder in UIController
        // breaks this test at run time, not at build time.
        var field = typeof(Tallowin.Screens.Flow.UIController).GetField("tempFolder", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var folder = (string)field.GetValue(game.UI)!;
        Assert.NotEqual(Path.Combine(Path.GetTempPath(), "Tallowin"), folder);
        using var second = new TallowinGame(new GameOptions());
        // Two games must also differ from each other; a different but still fixed name would pass
        // the first check alone.
        Assert.NotEqual(folder, (string)field.GetValue(second.UI)!);
    }

    [Fact]
    public void Formatting_a_text_with_a_bad_placeholder_never_throws()
    {
        using var log = new LogCapture();
        var lang = new LangManager();
        lang.SetLang(LangCode.English);
        // One value where the text wants one: fine. None: the key, logged once.
        Assert.Contains("7", lang.Format("TutorialCountdownMode", 7));
        // Called twice on purpose: both calls fall back to the key, while the count below allows a
        // single log entry, so a text drawn again and again can't flood the log.
        Assert.Equal("TutorialCountdownMode", lang.Format("TutorialCountdownMode"));
        Assert.Equal("TutorialCountdownMode", lang.Format("TutorialCountdownMode"));
        Assert.Equal(1, log.Count("[LangManager] the text TutorialCountdownMode"));
        // A text with {1} filled with one value.
        Assert.Equal("MissionCollectCoinsIn1Run", lang.Format("MissionCollectCoinsIn1Run", 3));
    }

    [Fact]
    public void A_huge_log_line_is_cut_so_the_size_bound_holds()
    {
        using var folder = new FaultFolder();
        // The bound is 64 KiB and the single line below is 5 MiB, 80 times as much, so starting a
        // new log file cannot keep the bound by itself: the line has to be cut.
        using var sink = new FileLogSink(folder.Path, maxBytes: 64 * 1024);
        // The log's sinks are static, so the finally must take this one off again or later tests
        // would write to it. Removing works with a second sink.Write because delegates with the
        // same target and method are equal.
        Log.AddSink(sink.Write);
        try { Log.Info("[Test] " + new string('x', 5 * 1024 * 1024)); }
        finally { Log.RemoveSink(sink.Write); }
        // Closed before measuring, so that all it wrote is on disk. The pattern below also counts
        // older logs whose names start the same way.
        sink.Dispose();
        long total = Directory.GetFiles(folder.Path, "tallowin.log*").Sum(f => new FileInfo(f).Length);
        Assert.True(total < 64 * 1024, $"the logs hold {total} bytes");
    }

    [Fact]
    public void A_stored_table_of_a_million_entries_is_treated_as_damaged()
    {
        using var folder = new FaultFolder();
        // Each entry is 23 characters and a comma, so the table comes to about 24 million
        // characters, stored as one string inside the settings JSON.
        var table = new StringBuilder("[");
        for (int i = 0; i < 1_000_000; i++) table.Append(i == 0 ? "" : ",").Append("{\"key\":\"D\",\"value\":\"4\"}");
        table.Append(']');
        var tree = RealSaves.Tree();
        // Any other entry of the same table serves as the control: only the oversized one may be
        // dropped, not the whole save.
        var other = ((System.Text.Json.Nodes.JsonObject)tree["strings"]!).Select(p => p.Key).First(k => k != "m5x5_state0");
        tree["strings"]!["m5x5_state0"] = table.ToString();
        File.WriteAllBytes(folder.File("settings.json"), RealSaves.Bytes(tree));

        using var log = new LogCapture();
        using var store = new FileSettingsStore(folder.Path);
        Assert.False(store.HasKey("m5x5_state0"));
        Assert.True(store.HasKey(other), string.Join("\n", log.Lines));
    }

    /// <summary>Runs the work on a thread of its own; false when it had not ended within ten seconds.</summary>
    private static bool Finishes<T>(Func<T> work, out T? result)
    {
        // A background thread does not keep the process alive, so work that hangs can be left
        // behind. When the join times out, result is normally still the default and callers should
        // look at the returned bool first.
        T? value = default;
        var thread = new Thread(() => value = work()) { IsBackground = true };
        thread.Start();
        bool done = thread.Join(TimeSpan.FromSeconds(10));
        result = value;
        return done;
    }

    private static void MakeFifo(string path)
    {
        // Needs the mkfifo tool, which is why its callers are marked as POSIX tests. The exit code
        // is checked so that a pipe that was not made fails here and not later as something else.
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>Moves the process's asset folder, so it runs apart from the games that read it.</summary>
[Collection(AloneCollection.Name)]
public class LanguageTextCapTests
{
    [Fact]
    public void A_language_text_of_a_hundred_kilobytes_is_not_used()
    {
        // The edit is made in a copy of the assets, so the real language file stays as it is. The
        // copy must be made while Assets.Root still points at the real folder.
        using var copy = new FaultFolder();
        GameProcess.CopyTree(Assets.Root, copy.File("assets"));
        var file = copy.File("assets/Lang/English.xml");
        var xml = File.ReadAllText(file).Replace("<Text key=\"ShareFailed\">", "<Text key=\"ShareFailed\">" + new string('w', 100_000));
        File.WriteAllText(file, xml);
        // Assets.Root is shared by the whole process; the finally puts it back even when the check
        // fails.
        var root = Assets.Root;
        Assets.Root = copy.File("assets");
        try
        {
            var table = LanguageXmlReader.Read("Lang/English")!;
            // Either outcome is accepted, a shortened text or a short replacement, as long as no
            // more than 2000 of the 100,000 added characters come through.
            Assert.True(table["ShareFailed"].Length <= 2000);
        }
        finally { Assets.Root = root; }
    }
}
