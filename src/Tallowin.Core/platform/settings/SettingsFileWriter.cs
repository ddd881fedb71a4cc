using System.Buffers;
using System.Text.Json;
using Tallowin.Platform.Files;
using Tallowin.Platform.Logging;

namespace Tallowin.Platform.Settings;

/// <summary>
/// Puts snapshots on disk. The whole file is written with an atomic replace: write "name.tmp" and
/// flush it to the disk, copy the current good file to "name.bak", then move the temporary file over
/// the real one (and remove the journal it has taken in). A crash at any point leaves either the old
/// or the new file complete, and the previous one as the backup. Once the file is large, a save of a
/// few changed keys is instead one record appended to the journal and flushed to the disk (see
/// <see cref="SettingsJournal"/>); the file is written whole again when the journal has grown to half
/// its size, at the first save of a session and at exit.
/// The writer keeps its own copy of the values, which every snapshot (whole, or the changed keys
/// only) brings up to date in the order handed over. In the background mode one thread writes;
/// snapshots that pile up while it is busy are applied together and written once, as the newest.
/// </summary>
internal sealed class SettingsFileWriter : IDisposable
{
    private readonly string path;
    private readonly string bakPath;
    private readonly object gate = new();
    // Held for a whole write: the encoder's buffer is shared by every write, on whichever thread.
    private readonly object writing = new();
    private readonly SettingsFileFormat.Encoder encoder = new();
    private Thread? thread;
    // Handed over and not yet applied, oldest first; swapped with the spare list by the writer.
    private List<SettingsSnapshot> pending = new();
    private List<SettingsSnapshot> spare = new();
    // The values as the file will hold them; only touched under the writing lock.
    private readonly SettingsContents values = new();
    // Keys changed since the values were last on disk, and whether the next write must be whole.
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private bool writeWhole = true;
    // The first line of a journal for the file as last written whole; null while the file is small.
    private byte[]? journalHeader;
    // Bytes of the journal on disk that follow that file; 0 before its first record.
    private long journalLength;
    private long wholeLength;
    private readonly ArrayBufferWriter<byte> recordJson = new(1024);
    private readonly ArrayBufferWriter<byte> recordLine = new(1024);
    private readonly Utf8JsonWriter recordWriter;
    private bool busy;
    private bool stopping;
    private volatile bool lastWriteFailed;
    private volatile string? lastProblem;

    /// <summary>
    /// True when the file at the path is one this game wrote or read successfully, so it may become
    /// the backup. A file that could not be read is never copied over a good backup.
    /// </summary>
    public bool FileIsGood;

    /// <summary>Test hook run on the writing thread just before a snapshot is written.</summary>
    public Action<long>? BeforeWrite;

    /// <summary>Run on the writing thread when the data folder had gone and was made again.</summary>
    public Action? FolderRemade;

    /// <summary>Test hook run on the writing thread after each step that changes the files on disk.</summary>
    public Action<string>? AfterStep;

    /// <summary>Every write is whole (after the exit: nothing folds a journal in later).</summary>
    public bool WholeOnly;

    /// <summary>Writes of the whole file and records added to the journal so far.</summary>
    public int WholeWrites, Records;

    public SettingsFileWriter(string path)
    {
        this.path = path;
        bakPath = path + ".bak";
        recordWriter = SettingsJournal.NewWriter(recordJson);
    }

    /// <summary>The last write that finished failed, so its data is still only in memory.</summary>
    public bool LastWriteFailed => lastWriteFailed;

    /// <summary>Why the last write failed, in a few words; null after a good one.</summary>
    public string? LastProblem => lastProblem;

    /// <summary>Writes on the calling thread; returns false (logged) when it failed.</summary>
    public bool WriteNow(SettingsSnapshot snapshot)
    {
        lock (writing) Apply(snapshot);
        return WriteValues(snapshot.Version);
    }

    private bool WriteValues(long version)
    {
        BeforeWrite?.Invoke(version);
        bool ok;
        string problem;
        lock (writing) ok = Write(out problem);
        lastProblem = ok ? null : problem;
        lastWriteFailed = !ok;
        return ok;
    }

    /// <summary>Hands a snapshot to the background thread; a snapshot still waiting is dropped for it.</summary>
    public void Enqueue(SettingsSnapshot snapshot)
    {
        lock (gate)
        {
            if (!stopping)
            {
                pending.Add(snapshot);
                if (thread == null)
                {
                    thread = new Thread(Run) { IsBackground = true, Name = "Settings writer" };
                    thread.Start();
                }
                Monitor.PulseAll(gate);
                return;
            }
        }
        // The thread has stopped; keep the data anyway.
        WriteNow(snapshot);
    }

    /// <summary>Blocks until every snapshot handed over so far has been written (or has failed).</summary>
    public void Flush()
    {
        lock (gate)
        {
            while (pending.Count > 0 || busy) Monitor.Wait(gate);
        }
    }

    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            stopping = true;
            t = thread;
            Monitor.PulseAll(gate);
        }
        t?.Join();
    }

    private void Run()
    {
        while (true)
        {
            List<SettingsSnapshot> batch;
            lock (gate)
            {
                while (pending.Count == 0 && !stopping) Monitor.Wait(gate);
                if (pending.Count == 0) return;
                batch = pending;
                pending = spare;
                busy = true;
            }
            try
            {
                // Every change counts; only the newest state is written.
                lock (writing)
                    foreach (var snapshot in batch) Apply(snapshot);
                WriteValues(batch[^1].Version);
            }
            catch (Exception e)
            {
                lastProblem = e.Message;
                lastWriteFailed = true;
                Log.Error("[Settings] the writer failed: " + e.Message);
            }
            finally
            {
                batch.Clear();
                lock (gate)
                {
                    spare = batch;
                    busy = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    private void Apply(SettingsSnapshot snapshot)
    {
        snapshot.ApplyTo(values);
        if (snapshot.Full) writeWhole = true;
        else snapshot.AddKeysTo(dirty);
    }

    /// <summary>Folds the journal into the file (at exit); a failure leaves the journal as it is, still read at the next start.</summary>
    public void Compact()
    {
        lock (writing)
        {
            if (journalLength == 0 || lastWriteFailed) return;
            writeWhole = true;
            if (!WriteWhole(out var problem))
                Log.Warning("[Settings] could not fold the journal into " + path + " (" + problem + "); it is read again at the next start");
        }
    }

    private bool Write(out string problem)
    {
        if (!writeWhole && !WholeOnly && dirty.Count > 0 && journalHeader != null && TryAppend())
        {
            problem = "";
            return true;
        }
        return WriteWhole(out problem);
    }

    /// <summary>Adds the changed keys to the journal; false when the whole file is to be written instead.</summary>
    private bool TryAppend()
    {
        string? journal = null;
        try
        {
            string target = SettingsFiles.Target(path);
            // The file the journal follows must still be there (a deleted folder, a file moved away).
            if (!File.Exists(target) || new FileInfo(target).Length != wholeLength) return false;
            SettingsJournal.WriteRecord(recordLine, recordJson, recordWriter, dirty, values);
            var header = journalHeader!;
            long grown = (journalLength == 0 ? header.Length : journalLength) + recordLine.WrittenCount;
            if (grown > wholeLength / 2) return false;
            journal = target + SettingsJournal.Suffix;
            if (journalLength == 0)
            {
                using (var fs = SafeFile.CreateFresh(journal))
                {
                    fs.Write(header);
                    fs.Write(recordLine.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                SafeFile.FlushFolder(journal);
            }
            else
            {
                using var fs = new FileStream(journal, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 });
                SafeFile.EnsureNotLink(journal, fs);
                // Shorter: not the journal this writer made. Longer: a record cut short by a failed write.
                if (fs.Length < journalLength) return false;
                if (fs.Length > journalLength) fs.SetLength(journalLength);
                fs.Position = journalLength;
                fs.Write(recordLine.WrittenSpan);
                fs.Flush(flushToDisk: true);
            }
            journalLength = grown;
            dirty.Clear();
            Records++;
            AfterStep?.Invoke("record written");
            return true;
        }
        catch (Exception e)
        {
            Log.Info("[Settings] could not add to the journal " + (journal ?? path) + " (" + e.Message + "); writing the whole file");
            return false;
        }
    }

    private bool WriteWhole(out string problem)
    {
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = encoder.Encode(values);
        }
        catch (Exception e)
        {
            problem = e.Message;
            Log.Error("[Settings] could not encode the settings: " + e.Message);
            return false;
        }
        string? tmpPath = null;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                Log.Warning("[Settings] the data folder " + dir + " had gone; made it again");
                FolderRemade?.Invoke();
            }
            // A settings file linked into another folder (a synced one, say) stays a link: the
            // replace happens beside the file it points to.
            string target = SettingsFiles.Target(path);
            tmpPath = target + ".tmp";
            using (var fs = SafeFile.CreateFresh(tmpPath))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            AfterStep?.Invoke("temporary file written");
            if (SafeFile.IsFolder(target))
            {
                // A folder in the save's place is kept aside like a bad file.
                if (SettingsFiles.MoveAside(target, DateTime.UtcNow) == null)
                {
                    TryDelete(tmpPath);
                    problem = target + " is a folder";
                    return false;
                }
            }
            else if (File.Exists(target))
            {
                if (FileIsGood) KeepBackup(target);
                else if (SettingsFiles.MoveAside(target, DateTime.UtcNow) == null)
                {
                    // Never overwrite a file we could neither read nor keep.
                    TryDelete(tmpPath);
                    problem = "the damaged " + target + " could not be moved aside";
                    return false;
                }
            }
            File.Move(tmpPath, target, overwrite: true);
            SafeFile.FlushFolder(target);
            FileIsGood = true;
            AfterStep?.Invoke("file replaced");
            // The new file holds everything the journal held; left behind, it no longer matches the file.
            RemoveJournal(target + SettingsJournal.Suffix);
            journalLength = 0;
            wholeLength = bytes.Length;
            journalHeader = bytes.Length >= SettingsJournal.MinFileBytes ? SettingsJournal.Header(bytes) : null;
            writeWhole = false;
            dirty.Clear();
            WholeWrites++;
            problem = "";
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[Settings] could not save " + path + ": " + e.Message + "; the values stay in memory");
            if (tmpPath != null) TryDelete(tmpPath);
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The current good file becomes the backup; a backup that cannot be written never stops the save.</summary>
    private void KeepBackup(string current)
    {
        try
        {
            if (SafeFile.IsFolder(bakPath)) SettingsFiles.MoveAside(bakPath, DateTime.UtcNow);
            else if (SafeFile.IsLink(bakPath)) File.Delete(bakPath);
            File.Copy(current, bakPath, overwrite: true);
            AfterStep?.Invoke("backup kept");
        }
        catch (Exception e)
        {
            Log.Warning("[Settings] could not keep the backup " + bakPath + ": " + e.Message + "; saving without it");
        }
    }

    private void RemoveJournal(string journal)
    {
        try
        {
            if (SafeFile.IsFolder(journal)) return;
            File.Delete(journal);
            AfterStep?.Invoke("journal removed");
        }
        catch (Exception e)
        {
            // A journal left behind does not match the new file and is ignored.
            Log.Info("[Settings] could not remove " + journal + ": " + e.Message);
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception) { /* a stale temporary file is harmless */ }
    }
}
