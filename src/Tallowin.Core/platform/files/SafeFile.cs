namespace Tallowin.Platform.Files;

/// <summary>
/// Opening files in the data folder without being led elsewhere: a symbolic link planted in place
/// of the lock, the temporary save, the log or the key is removed, never written through, and new
/// files are made with CreateNew, which fails rather than open something another hand put there.
/// </summary>
internal static class SafeFile
{
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A folder (not a link to one) sits at the path.</summary>
    public static bool IsFolder(string path) => Directory.Exists(path) && !IsLink(path);

    /// <summary>
    /// A new file of our own at the path: whatever was there (a stale file, a link, a pipe) is
    /// removed first. Throws when the file cannot be made (a folder in the way, say).
    /// </summary>
    public static FileStream CreateFresh(string path, FileAccess access = FileAccess.Write, UnixFileMode? unixMode = null)
    {
        Clear(path);
        // Written in one go: no buffer of the stream's own (4 KB a save otherwise).
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = access, Share = FileShare.None, BufferSize = 0 };
        if (unixMode is UnixFileMode mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        return new FileStream(path, options);
    }

    /// <summary>Removes what is at the path; nothing there is fine, a folder there is an error.</summary>
    public static void Clear(string path)
    {
        if (IsFolder(path)) throw new IOException(path + " is a folder");
        // Deletes a link itself, never its target.
        File.Delete(path);
    }

    /// <summary>
    /// Makes a rename or a new file in the folder of <paramref name="file"/> last through a power
    /// cut: the file's own flush keeps its bytes, not the folder's entry naming it. Best effort; a
    /// system without the call, or a folder that cannot be opened, is left as it is.
    /// </summary>
    public static void FlushFolder(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (string.IsNullOrEmpty(folder)) return;
        try
        {
            int fd = open(folder, ReadOnly);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const int ReadOnly = 0;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);

    /// <summary>Throws when the path became a link while it was being opened.</summary>
    public static void EnsureNotLink(string path, FileStream opened)
    {
        if (!IsLink(path)) return;
        opened.Dispose();
        throw new IOException(path + " is a symbolic link");
    }
}
