using System.Security.Cryptography;
using System.Text;
using Tallowin.Platform.Files;
using Tallowin.Platform.Logging;

namespace Tallowin.Platform.Settings;

/// <summary>
/// The key of the encrypted settings, made at the first start and kept as base64 text in the data
/// folder, readable by the owner only where the system has such permissions. No key is built into
/// the game. A second copy ("settings.key.bak") stands in for a key file that is missing or damaged;
/// only when both are lost is a new key made, and values sealed with the old one then read as
/// absent (and are kept, see <see cref="EncryptedSettingsStore.SealedWithAnotherKey"/>).
/// </summary>
public static class KeyFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The second copy of the key, kept beside it: a lost key file would cost the stars and best scores.</summary>
    public const string CopySuffix = ".bak";

    public static byte[] LoadOrCreate(string dataDir, string fileName = "settings.key") => LoadOrCreate(dataDir, out _, fileName);

    /// <summary>The key of the folder; <paramref name="madeNew"/> tells that neither copy could be read.</summary>
    public static byte[] LoadOrCreate(string dataDir, out bool madeNew, string fileName = "settings.key")
    {
        string path = Path.Combine(dataDir, fileName);
        string copy = path + CopySuffix;
        madeNew = false;
        string? problem = TryLoad(path, out var key);
        string? copyProblem = TryLoad(copy, out var copyKey);
        if (problem == null)
        {
            // The old key put back by hand wins over the copy of the one made while it was gone.
            if (copyProblem != null || !key!.AsSpan().SequenceEqual(copyKey)) Store(copy, key!);
            return key!;
        }
        if (copyProblem == null)
        {
            Log.Warning("[Settings] the key file " + path + " is " + problem + "; using its copy " + copy);
            if (Exists(path)) Aside(path);
            Store(path, copyKey!);
            return copyKey!;
        }

        if (Exists(path))
        {
            Log.Warning("[Settings] the key file " + path + " is " + problem + "; making a new key, encrypted values will read as absent");
            Aside(path);
        }
        else
        {
            Log.Info("[Settings] making a new key file " + path);
        }
        if (Exists(copy)) Aside(copy);

        madeNew = true;
        key = RandomNumberGenerator.GetBytes(EncryptedSettingsStore.KeySize);
        Store(path, key);
        Store(copy, key);
        return key;
    }

    /// <summary>
    /// Present while values sealed with a lost key are kept in the save: they are not overwritten
    /// until they open again (the old key put back) or are gone.
    /// </summary>
    public const string LostMarker = "settings.key.lost";

    public static void MarkLost(string dataDir)
    {
        try
        {
            using var fs = SafeFile.CreateFresh(Path.Combine(dataDir, LostMarker));
            fs.Write("the stars and best scores in settings.json are sealed with an older settings.key\n"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("[Settings] could not mark the lost key: " + e.Message); }
    }

    public static void ClearLost(string dataDir)
    {
        try
        {
            File.Delete(Path.Combine(dataDir, LostMarker));
            Log.Info("[Settings] the sealed values open again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* tried again next start */ }
    }

    /// <summary>Writes the key again (both copies), after the data folder was deleted under the game.</summary>
    public static void Restore(string dataDir, byte[] key, string fileName = "settings.key")
    {
        string path = Path.Combine(dataDir, fileName);
        Store(path, key);
        Store(path + CopySuffix, key);
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || SafeFile.IsLink(path);

    private static void Aside(string path)
    {
        if (SettingsFiles.MoveAside(path, DateTime.UtcNow) == null) TryDelete(path);
    }

    /// <summary>Null when the key was read, otherwise what is wrong with the file.</summary>
    private static string? TryLoad(string path, out byte[]? key)
    {
        key = null;
        try
        {
            // A key is never read or changed through a link: it could lead anywhere.
            if (SafeFile.IsLink(path)) return "a symbolic link";
            if (SafeFile.IsFolder(path)) return "a folder";
            var info = new FileInfo(path);
            if (!info.Exists) return "missing";
            if (info.Length > 1024) return "too large";
            // A pipe or device has no length, and opening a pipe would wait forever.
            if (info.Length == 0) return "empty";
            string text = Encoding.ASCII.GetString(SettingsFiles.ReadAtMost(path, 1024)).Trim();
            var bytes = new byte[EncryptedSettingsStore.KeySize];
            // A text that decodes to more than 32 bytes does not fit and fails here too.
            if (!Convert.TryFromBase64String(text, bytes, out int written) || written != bytes.Length)
                return "not a valid key";
            TightenPermissions(path);
            key = bytes;
            return null;
        }
        // Another user's key is not a lost one: it is never moved or replaced.
        catch (UnauthorizedAccessException e)
        {
            throw new ProfileUnreadableException(path, e);
        }
        catch (Exception e)
        {
            return "unreadable (" + e.Message + ")";
        }
    }

    private static void Store(string path, byte[] key)
    {
        string tmp = path + ".tmp";
        byte[] text = Encoding.ASCII.GetBytes(Convert.ToBase64String(key) + "\n");
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            TryDelete(tmp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // Made owner-only before the key is in it; CreateNew never follows a link planted there.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(text);
                fs.Flush(flushToDisk: true);
            }
            // The rename replaces a link at the path itself, never its target.
            File.Move(tmp, path, overwrite: true);
            SafeFile.FlushFolder(path);
        }
        catch (Exception e)
        {
            Log.Error("[Settings] could not write the key file " + path + ": " + e.Message + "; encrypted values will not survive a restart");
            TryDelete(tmp);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(text);
        }
    }

    private static void TightenPermissions(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (SafeFile.IsLink(path)) return;
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnly) == 0) return;
            File.SetUnixFileMode(path, OwnerOnly);
            Log.Info("[Settings] made the key file " + path + " readable by its owner only");
        }
        catch (Exception e)
        {
            // The key itself was read; a file we may not chmod is no reason to replace it.
            Log.Warning("[Settings] could not restrict the key file " + path + ": " + e.Message);
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (Exception) { /* nothing more to do */ }
    }
}
