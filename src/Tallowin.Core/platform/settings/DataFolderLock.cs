using System.Globalization;
using System.Text;
using Tallowin.Platform.Files;
using Tallowin.Platform.Logging;

namespace Tallowin.Platform.Settings;

/// <summary>
/// Keeps a second copy of the game from using the same data folder, where two processes would
/// overwrite each other's saves. Holds "tallowin.lock" open with no sharing until disposed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tallowin.lock";

    private readonly string dataDir;
    private FileStream? stream;

    private DataFolderLock(FileStream stream, string dataDir)
    {
        this.stream = stream;
        this.dataDir = dataDir;
        FilePath = Path.Combine(dataDir, FileName);
    }

    public string FilePath { get; }

    /// <summary>Why taking a folder failed.</summary>
    public enum Failure { None, InUse, CannotLock }

    /// <summary>
    /// Takes the folder for this process, or returns null (logged) with what went wrong: another
    /// process holds it, or the lock file cannot be made at all (a read-only folder, say).
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir) => TryAcquire(dataDir, out _, out _);

    public static DataFolderLock? TryAcquire(string dataDir, out Failure failure, out string problem)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            var fs = Open(path);
            failure = Failure.None;
            problem = "";
            return new DataFolderLock(fs, dataDir);
        }
        catch (Exception e)
        {
            failure = IsHeldElsewhere(e) ? Failure.InUse : Failure.CannotLock;
            problem = e.Message;
            Log.Warning("[Settings] " + (failure == Failure.InUse
                ? "the data folder " + dataDir + " is in use by another copy of the game"
                : "the data folder " + dataDir + " cannot be locked: " + e.Message));
            return null;
        }
    }

    /// <summary>
    /// Makes the lock file again after the folder was deleted under the running game, so a second
    /// copy is still kept out. Never throws.
    /// </summary>
    public void Renew()
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var fresh = Open(FilePath);
            stream?.Dispose();
            stream = fresh;
            Log.Info("[Settings] made the lock file " + FilePath + " again");
        }
        catch (Exception e)
        {
            Log.Warning("[Settings] could not make the lock file " + FilePath + " again: " + e.Message);
        }
    }

    private static FileStream Open(string path)
    {
        if (SafeFile.IsFolder(path)) throw new IOException(path + " is a folder, not a lock file");
        // A link is never our lock: it goes, so the truncation below cannot reach its target.
        if (SafeFile.IsLink(path)) File.Delete(path);
        var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        try
        {
            SafeFile.EnsureNotLink(path, fs);
            // The process id helps whoever looks at a folder that seems stuck.
            fs.SetLength(0);
            fs.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            fs.Flush();
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    // The lock is held by another process: EWOULDBLOCK from flock, or a sharing violation on Windows.
    private static bool IsHeldElsewhere(Exception e) =>
        e is IOException && e.GetType() == typeof(IOException) && (e.HResult == 11 || e.HResult == 35 || (e.HResult & 0xFFFF) == 32);

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
