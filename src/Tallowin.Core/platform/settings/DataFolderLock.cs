using System.Globalization;
using System.Text;

namespace Tallowin.Platform;

/// <summary>
/// Keeps a second copy of the game from using the same data folder, where two processes would
/// overwrite each other's saves. Holds "tallowin.lock" open with no sharing until disposed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tallowin.lock";

    private FileStream? stream;

    private DataFolderLock(FileStream stream, string filePath)
    {
        this.stream = stream;
        FilePath = filePath;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the folder for this process, or returns null (logged) when another process holds it or
    /// the lock file cannot be made.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        FileStream? fs = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // The process id helps whoever looks at a folder that seems stuck.
            fs.SetLength(0);
            fs.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            fs.Flush();
            return new DataFolderLock(fs, path);
        }
        catch (Exception e)
        {
            fs?.Dispose();
            Log.Warning("[Settings] the data folder " + dataDir + " is in use by another copy of the game or cannot be locked: " + e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
