namespace Tallowin.Platform;

/// <summary>
/// Puts snapshots on disk with an atomic replace: write "name.tmp" and flush it to the disk, copy
/// the current good file to "name.bak", then move the temporary file over the real one. A crash at
/// any point leaves either the old or the new file complete, and the previous one as the backup.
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

    public SettingsFileWriter(string path)
    {
        this.path = path;
        bakPath = path + ".bak";
    }

    /// <summary>The last write that finished failed, so its data is still only in memory.</summary>
    public bool LastWriteFailed => lastWriteFailed;

    /// <summary>Why the last write failed, in a few words; null after a good one.</summary>
    public string? LastProblem => lastProblem;

    /// <summary>Writes on the calling thread; returns false (logged) when it failed.</summary>
    public bool WriteNow(SettingsSnapshot snapshot)
    {
        lock (writing) snapshot.ApplyTo(values);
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
                    foreach (var snapshot in batch) snapshot.ApplyTo(values);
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

    private bool Write(out string problem)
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
            string target = path;
            if (SafeFile.IsLink(path) && File.ResolveLinkTarget(path, returnFinalTarget: true) is { } resolved && !SafeFile.IsFolder(resolved.FullName))
                target = resolved.FullName;
            tmpPath = target + ".tmp";
            using (var fs = SafeFile.CreateFresh(tmpPath))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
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
            FileIsGood = true;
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
        }
        catch (Exception e)
        {
            Log.Warning("[Settings] could not keep the backup " + bakPath + ": " + e.Message + "; saving without it");
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception) { /* a stale temporary file is harmless */ }
    }
}
