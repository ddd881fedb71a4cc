using System.Security.Cryptography;
using System.Text;

namespace Tallowin.Platform;

/// <summary>
/// The key of the encrypted settings, made at the first start and kept as base64 text in the data
/// folder, readable by the owner only where the system has such permissions. No key is built into
/// the game. A key file that is missing or damaged is replaced by a new key; values sealed with the
/// old one then read as absent.
/// </summary>
public static class KeyFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static byte[] LoadOrCreate(string dataDir, string fileName = "settings.key")
    {
        string path = Path.Combine(dataDir, fileName);
        string? problem = TryLoad(path, out var key);
        if (problem == null) return key!;

        if (File.Exists(path))
        {
            Log.Warning("[Settings] the key file " + path + " is " + problem + "; making a new key, encrypted values will read as absent");
            if (SettingsFiles.MoveAside(path, DateTime.UtcNow) == null) TryDelete(path);
        }
        else
        {
            Log.Info("[Settings] making a new key file " + path);
        }

        key = RandomNumberGenerator.GetBytes(EncryptedSettingsStore.KeySize);
        Store(path, key);
        return key;
    }

    /// <summary>Null when the key was read, otherwise what is wrong with the file.</summary>
    private static string? TryLoad(string path, out byte[]? key)
    {
        key = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "missing";
            if (info.Length > 1024) return "too large";
            string text = File.ReadAllText(path, Encoding.ASCII).Trim();
            var bytes = new byte[EncryptedSettingsStore.KeySize];
            // A text that decodes to more than 32 bytes does not fit and fails here too.
            if (!Convert.TryFromBase64String(text, bytes, out int written) || written != bytes.Length)
                return "not a valid key";
            TightenPermissions(path);
            key = bytes;
            return null;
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
            // Made owner-only before the key is in it.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(text);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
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
