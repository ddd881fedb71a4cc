namespace Tallowin.Desktop;

/// <summary>Where saves and logs live: --data-dir, else the per-user data folder of the OS.</summary>
public static class DataFolder
{
    public static string Default()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "tallowin");
    }

    /// <summary>
    /// Where the log file goes: with --data-dir, that folder; on Linux the per-user state folder
    /// ($XDG_STATE_HOME, else ~/.local/state), since a log is not data; elsewhere the data folder.
    /// </summary>
    public static string LogFolder(string? requested, string dataDir) =>
        LogFolder(requested, dataDir, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable("XDG_STATE_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string LogFolder(string? requested, string dataDir, bool linux, string? stateHome, string home)
    {
        if (requested != null || !linux) return dataDir;
        // A relative XDG path is to be ignored, as the base directory rules say.
        if (string.IsNullOrEmpty(stateHome) || !Path.IsPathRooted(stateHome)) stateHome = Path.Combine(home, ".local", "state");
        return Path.Combine(stateHome, "tallowin");
    }

    /// <summary>
    /// The folder, made when missing. Null with a message when it cannot be used: a file in its
    /// place, or a path that cannot be made (the game must not fall back to another folder).
    /// </summary>
    public static string? TryResolve(string? requested, out string problem)
    {
        problem = "";
        if (requested is { Length: 0 })
        {
            problem = "--data-dir needs a folder, not an empty text";
            return null;
        }
        string dir;
        try
        {
            dir = Path.GetFullPath(requested ?? Default());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"the data folder '{requested}' is not a valid path: {e.Message}";
            return null;
        }
        if (File.Exists(dir))
        {
            problem = $"the data folder {dir} is a file, not a folder";
            return null;
        }
        try
        {
            // Made for its owner alone: a folder others may write to is refused (see ProfileAccess).
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the data folder {dir} cannot be made: {e.Message}";
            return null;
        }
        return dir;
    }
}
