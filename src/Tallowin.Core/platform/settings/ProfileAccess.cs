using Tallowin.Platform.Files;

namespace Tallowin.Platform.Settings;

/// <summary>A profile file is there but this user may not read it: it belongs to someone else, and nothing of it may be moved or replaced.</summary>
public sealed class ProfileUnreadableException(string path, Exception inner)
    : IOException(path + " cannot be read by this user (" + inner.Message + ")", inner)
{
    public string FilePath { get; } = path;
}

/// <summary>
/// Checks a data folder before anything in it is written: a folder any user may write to is not
/// a safe home for a profile, and a key or save this user may not read is another user's (or
/// wrongly set up); mistaking either for a lost one would cost its owner the stars and bests.
/// </summary>
public static class ProfileAccess
{
    /// <summary>The files of a profile: a second user must leave every one of them as it is.</summary>
    public static readonly string[] Files =
        { "settings.key", "settings.key" + KeyFile.CopySuffix, "settings.json", "settings.json.bak", "settings.json" + SettingsJournal.Suffix };

    /// <summary>Null when the folder's profile may be used; otherwise what is wrong, in a sentence.</summary>
    public static string? Problem(string dataDir)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if ((File.GetUnixFileMode(dataDir) & UnixFileMode.OtherWrite) != 0)
                    return "the data folder " + dataDir + " may be written by every user of this computer; make it yours alone (chmod o-w)";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the lock says what is wrong */ }
        }
        foreach (var name in Files)
        {
            var path = Path.Combine(dataDir, name);
            try
            {
                Readable(path);
            }
            catch (ProfileUnreadableException e)
            {
                return "the profile in " + dataDir + " cannot be opened: " + e.Message;
            }
        }
        return null;
    }

    /// <summary>Throws <see cref="ProfileUnreadableException"/> when a regular file at the path may not be read; anything else is left to the reader.</summary>
    public static void Readable(string path)
    {
        try
        {
            // Links, folders and pipes are the readers' business; opening a pipe would wait forever.
            if (SafeFile.IsLink(path) || Directory.Exists(path)) return;
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0) return;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ProfileUnreadableException(path, e);
        }
        catch (IOException) { }
    }
}
