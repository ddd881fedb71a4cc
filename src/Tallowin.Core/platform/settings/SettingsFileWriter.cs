namespace Tallowin.Platform;

/// <summary>
/// Puts snapshots on disk with an atomic replace: write "name.tmp" and flush it to the disk, copy
/// the current good file to "name.bak", then move the temporary file over the real one. A crash at
/// any point leaves either the old or the new file complete, and the previous one as the backup.
/// In the background mode one thread writes the snapshots in the order they were handed over,
/// skipping any that a newer one has replaced before its turn came.
/// </summary>
internal sealed class SettingsFileWriter : IDisposable
{
    private readonly string path;
    private readonly string tmpPath;
    private readonly string bakPath;
    private readonly object gate = new();
    private Thread? thread;
    private SettingsSnapshot? pending;
    private bool busy;
    private bool stopping;
    private volatile bool lastWriteFailed;

    /// <summary>
    /// True when the file at the path is one this game wrote or read successfully, so it may become
    /// the backup. A file that could not be read is never copied over a good backup.
    /// </summary>
    public bool FileIsGood;

    /// <summary>Test hook run on the writing thread just before a snapshot is written.</summary>
    public Action<long>? BeforeWrite;

    public SettingsFileWriter(string path)
    {
        this.path = path;
        tmpPath = path + ".tmp";
        bakPath = path + ".bak";
    }

    /// <summary>The last write that finished failed, so its data is still only in memory.</summary>
    public bool LastWriteFailed => lastWriteFailed;

    /// <summary>Writes on the calling thread; returns false (logged) when it failed.</summary>
    public bool WriteNow(SettingsSnapshot snapshot)
    {
        BeforeWrite?.Invoke(snapshot.Version);
        bool ok = Write(snapshot);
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
                pending = snapshot;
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
            while (pending != null || busy) Monitor.Wait(gate);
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
            SettingsSnapshot next;
            lock (gate)
            {
                while (pending == null && !stopping) Monitor.Wait(gate);
                if (pending == null) return;
                next = pending;
                pending = null;
                busy = true;
            }
            try
            {
                WriteNow(next);
            }
            catch (Exception e)
            {
                lastWriteFailed = true;
                Log.Error("[Settings] the writer failed: " + e.Message);
            }
            finally
            {
                lock (gate)
                {
                    busy = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    private bool Write(SettingsSnapshot snapshot)
    {
        byte[] bytes;
        try
        {
            bytes = SettingsFileFormat.Encode(snapshot);
        }
        catch (Exception e)
        {
            Log.Error("[Settings] could not encode the settings: " + e.Message);
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmpPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path))
            {
                if (FileIsGood)
                {
                    File.Copy(path, bakPath, overwrite: true);
                }
                else if (SettingsFiles.MoveAside(path, DateTime.UtcNow) == null)
                {
                    // Never overwrite a file we could neither read nor keep.
                    TryDelete(tmpPath);
                    return false;
                }
            }
            File.Move(tmpPath, path, overwrite: true);
            FileIsGood = true;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[Settings] could not save " + path + ": " + e.Message + "; the values stay in memory");
            TryDelete(tmpPath);
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception) { /* a stale temporary file is harmless */ }
    }
}
