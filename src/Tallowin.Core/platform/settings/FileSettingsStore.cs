using Tallowin.Platform.Files;
using Tallowin.Platform.Logging;

namespace Tallowin.Platform.Settings;

/// <summary>
/// The settings store kept in one human-readable JSON file in the data folder (the format is
/// described on <see cref="SettingsFileFormat"/>):
/// <code>
/// {"format":1,"ints":{"StartCount":1},"floats":{},"strings":{"Language":"en","StarsENC":"enc1:..."}}
/// </code>
/// written indented, and once it is large, the saves since it was last written whole in a journal
/// beside it (see <see cref="SettingsJournal"/>), replayed at load and folded into the file at exit.
/// Setters change memory at once; <see cref="Save"/> is the flush. It takes a
/// snapshot on the calling thread and writes it atomically (see <see cref="SettingsFileWriter"/>),
/// either at once or, with <c>writeInBackground</c>, on one writer thread so a slow disk never
/// stalls a frame. Nothing here throws but <see cref="ProfileUnreadableException"/> (a file this user may not read): a damaged file is moved aside and the backup or an empty
/// store is used, a failed write is logged and retried by the next <see cref="Save"/>.
/// Main thread only. <see cref="Dispose"/> saves what is left and waits until it is on disk.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore, IDisposable
{
    private readonly SettingsFileWriter writer;
    private readonly bool writeInBackground;
    private long version;
    private long handedVersion;
    // Keys changed since the last hand-over; after the first (whole) one, only these are handed on.
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private bool handedWhole;
    private bool disposed;

    public FileSettingsStore(string dataDir, string fileName = "settings.json", bool writeInBackground = false)
    {
        FilePath = Path.Combine(dataDir, fileName);
        BackupPath = FilePath + ".bak";
        this.writeInBackground = writeInBackground;
        writer = new SettingsFileWriter(FilePath);
        Load();
    }

    public string FilePath { get; }
    public string BackupPath { get; }

    /// <summary>The file was missing or damaged and the values came from the backup.</summary>
    public bool LoadedFromBackup { get; private set; }

    /// <summary>Where a damaged settings file was moved at start-up, or null when none was.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>
    /// Why the game's progress is not on disk (a read-only folder, a full disk...), or null while
    /// saves succeed. A failed save is tried again at the next change.
    /// </summary>
    public string? SaveProblem => writer.LastWriteFailed ? writer.LastProblem ?? "unknown error" : null;

    /// <summary>Run on the writing thread when the data folder had been deleted and was made again.</summary>
    public Action? FolderRemade
    {
        get => writer.FolderRemade;
        set => writer.FolderRemade = value;
    }

    /// <summary>Saves read back from the journal at load.</summary>
    public int JournalRecordsRead { get; private set; }

    /// <summary>Writes of the whole file, and records added to the journal, by this store so far.</summary>
    internal (int Whole, int Records) WriteCounts => (writer.WholeWrites, writer.Records);

    /// <summary>Test hook run on the writing thread after each step that changes the files on disk.</summary>
    internal Action<string>? AfterStep
    {
        get => writer.AfterStep;
        set => writer.AfterStep = value;
    }

    /// <summary>Test hook run on the writing thread just before each snapshot is written.</summary>
    internal Action<long>? BeforeWrite
    {
        get => writer.BeforeWrite;
        set => writer.BeforeWrite = value;
    }

    /// <summary>
    /// The flush: puts the current values on disk (or hands them to the writer thread). Does nothing
    /// when nothing changed since the last successful save.
    /// </summary>
    protected override void WriteOut()
    {
        if (version == handedVersion && !writer.LastWriteFailed) return;
        var snapshot = handedWhole
            ? new SettingsSnapshot(changed, ints, floats, strings, version)
            : new SettingsSnapshot(ints, floats, strings, version);
        changed.Clear();
        handedWhole = true;
        handedVersion = version;
        if (writeInBackground && !disposed) writer.Enqueue(snapshot);
        else writer.WriteNow(snapshot);
    }

    /// <summary>
    /// Keeps a byte-for-byte copy of the file as it is now ("name.bad-yyyyMMdd-HHmmss") while the
    /// store goes on using it: values it cannot open stay readable later with the right key.
    /// Returns the copy's path, or null (logged) when there was nothing to copy or it failed.
    /// </summary>
    public string? KeepCopyAside()
    {
        try
        {
            if (!File.Exists(FilePath)) return null;
            var stamp = FilePath + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var copy = stamp;
            for (int n = 2; File.Exists(copy) || Directory.Exists(copy); n++) copy = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (JournalRecordsRead == 0) File.Copy(FilePath, copy, overwrite: false);
            else
            {
                // The save is the file and its journal: the copy is the two as one file.
                using var fs = SafeFile.CreateFresh(copy);
                fs.Write(SettingsFileFormat.Encode(new SettingsSnapshot(ints, floats, strings, version)));
                fs.Flush(flushToDisk: true);
            }
            Log.Warning("[Settings] kept a copy of " + FilePath + " as " + copy);
            return copy;
        }
        catch (Exception e)
        {
            Log.Error("[Settings] could not keep a copy of " + FilePath + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Blocks until every save handed to the writer thread is on disk (or has failed).</summary>
    public void Flush()
    {
        if (writeInBackground) writer.Flush();
    }

    /// <summary>Waits for the writer, then writes the whole file if the journal holds saves (as the exit does).</summary>
    internal void FoldJournal()
    {
        Flush();
        writer.Compact();
    }

    public void Dispose()
    {
        if (disposed) return;
        Save();
        Flush();
        disposed = true;
        writer.Dispose();
        writer.Compact();
        writer.WholeOnly = true;
    }

    protected override void Changed(string key)
    {
        version++;
        changed.Add(key);
    }

    private void Load()
    {
        var main = SettingsFiles.TryRead(FilePath, out var contents, out var problem, out var bytes);
        string journal = JournalPath();
        if (main == SettingsFiles.ReadResult.Good)
        {
            ReadJournal(journal, bytes, contents);
            Use(contents);
            writer.FileIsGood = true;
            return;
        }
        // Changes to a file that is gone or damaged: kept, never applied to another one.
        if (File.Exists(journal) && !SafeFile.IsLink(journal))
        {
            string? moved = SettingsFiles.MoveAside(journal, DateTime.UtcNow);
            Log.Warning("[Settings] the journal " + journal + " follows a settings file that could not be read"
                + (moved != null ? "; moved it to " + moved : ""));
        }
        if (main == SettingsFiles.ReadResult.Bad)
        {
            QuarantinedPath = SettingsFiles.MoveAside(FilePath, DateTime.UtcNow);
            Log.Warning("[Settings] " + FilePath + " is damaged (" + problem + "); "
                + (QuarantinedPath != null ? "moved it to " + QuarantinedPath : "left it in place"));
        }

        var backup = SettingsFiles.TryRead(BackupPath, out var saved, out var backupProblem);
        if (backup == SettingsFiles.ReadResult.Good)
        {
            Use(saved);
            LoadedFromBackup = true;
            Log.Warning("[Settings] using the backup " + BackupPath);
        }
        else if (backup == SettingsFiles.ReadResult.Bad)
        {
            string? moved = SettingsFiles.MoveAside(BackupPath, DateTime.UtcNow);
            QuarantinedPath ??= moved;
            Log.Warning("[Settings] the backup " + BackupPath + " is damaged too (" + backupProblem + ")"
                + (moved != null ? "; moved it to " + moved : ""));
        }

        if (main == SettingsFiles.ReadResult.Bad && !LoadedFromBackup)
            Log.Warning("[Settings] starting with empty settings");
        // Put a good file back in place at the next save even if nothing changes.
        if (main == SettingsFiles.ReadResult.Bad || LoadedFromBackup) version++;
    }

    private string JournalPath()
    {
        try { return SettingsFiles.Target(FilePath) + SettingsJournal.Suffix; }
        catch (Exception) { return FilePath + SettingsJournal.Suffix; }
    }

    private void ReadJournal(string journal, byte[] file, SettingsContents contents)
    {
        byte[] bytes;
        bool tooLarge;
        try
        {
            // Never read through a link, nor from a pipe (no length: it would wait for a writer for
            // ever); the next whole write removes what is there.
            var info = new FileInfo(journal);
            if (!info.Exists || info.Length == 0 || SafeFile.IsLink(journal)) return;
            // A journal past the limit is read up to it: the saves before the cut are good ones.
            bytes = SettingsFiles.ReadFirst(journal, SettingsFiles.MaxFileBytes, out tooLarge);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ProfileUnreadableException(journal, e);
        }
        catch (Exception e)
        {
            Log.Warning("[Settings] could not read the journal " + journal + ": " + e.Message + "; using " + FilePath + " alone");
            return;
        }
        var outcome = SettingsJournal.Replay(bytes, file, contents, out int records, out var why);
        JournalRecordsRead = records;
        if (tooLarge && outcome is SettingsJournal.Outcome.Read or SettingsJournal.Outcome.TornTail)
        {
            outcome = SettingsJournal.Outcome.Damaged;
            why = "larger than " + SettingsFiles.MaxFileBytes + " bytes";
        }
        switch (outcome)
        {
            case SettingsJournal.Outcome.Read:
                Log.Info("[Settings] read " + records + " saves from the journal " + journal);
                break;
            case SettingsJournal.Outcome.TornTail:
                // The game went down while adding a save: that save never finished.
                Log.Info("[Settings] the journal " + journal + " ends in a save cut short (" + why + "); read the " + records + " before it");
                break;
            case SettingsJournal.Outcome.Stale:
                Log.Info("[Settings] the journal " + journal + " follows an earlier file (" + why + "); ignored");
                break;
            case SettingsJournal.Outcome.Damaged:
                string? moved = SettingsFiles.MoveAside(journal, DateTime.UtcNow);
                Log.Warning("[Settings] the journal " + journal + " is damaged (" + why + "); read the " + records + " saves before the damage"
                    + (moved != null ? "; moved it to " + moved : ""));
                break;
        }
        // Fold it into the file at the next save even if nothing changes.
        version++;
    }

    private void Use(SettingsContents contents)
    {
        foreach (var pair in contents.Ints) ints[pair.Key] = pair.Value;
        foreach (var pair in contents.Floats) floats[pair.Key] = pair.Value;
        foreach (var pair in contents.Strings) strings[pair.Key] = pair.Value;
    }
}
