using System.Globalization;
using Tallowin.Platform.Files;
using Tallowin.Platform.Logging;

namespace Tallowin.Platform.Settings;

/// <summary>File helpers shared by the settings store and the key file.</summary>
internal static class SettingsFiles
{
    /// <summary>A settings file larger than this is not one of ours; reading it could exhaust memory.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public enum ReadResult { Missing, Good, Bad }

    /// <summary>Reads and decodes a settings file; throws only <see cref="ProfileUnreadableException"/>.</summary>
    public static ReadResult TryRead(string path, out SettingsContents contents, out string problem) =>
        TryRead(path, out contents, out problem, out _);

    /// <summary>Reads and decodes a settings file, and gives the bytes that were read; throws only <see cref="ProfileUnreadableException"/>.</summary>
    public static ReadResult TryRead(string path, out SettingsContents contents, out string problem, out byte[] bytes)
    {
        contents = new SettingsContents();
        bytes = [];
        try
        {
            if (SafeFile.IsFolder(path))
            {
                problem = "a folder, not a file";
                return ReadResult.Bad;
            }
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "";
                return ReadResult.Missing;
            }
            if (info.Length > MaxFileBytes)
            {
                problem = "too large (" + info.Length + " bytes)";
                return ReadResult.Bad;
            }
            // Pipes and devices have no length; opening a pipe would wait for a writer forever.
            if (info.Length == 0)
            {
                problem = "empty or not a regular file";
                return ReadResult.Bad;
            }
            bytes = ReadAtMost(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "";
            return ReadResult.Missing;
        }
        // Another user's save is not a damaged one: it stays where it is.
        catch (UnauthorizedAccessException e)
        {
            throw new ProfileUnreadableException(path, e);
        }
        catch (Exception e)
        {
            problem = "could not be read (" + e.Message + ")";
            return ReadResult.Bad;
        }
        if (bytes.Length == 0)
        {
            problem = "empty";
            return ReadResult.Bad;
        }
        return SettingsFileFormat.TryDecode(bytes, contents, Path.GetFileName(path), out problem)
            ? ReadResult.Good
            : ReadResult.Bad;
    }

    /// <summary>
    /// The file the settings path stands for: a settings file linked into another folder (a synced one,
    /// say) is written, and has its journal, beside the file it points to. May throw.
    /// </summary>
    public static string Target(string path)
    {
        if (SafeFile.IsLink(path) && File.ResolveLinkTarget(path, returnFinalTarget: true) is { } resolved && !SafeFile.IsFolder(resolved.FullName))
            return resolved.FullName;
        return path;
    }

    /// <summary>The file's bytes, never more than the limit (a file may grow while it is read).</summary>
    public static byte[] ReadAtMost(string path, long limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit) throw new IOException("larger than " + limit + " bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The file's first bytes, up to the limit; <paramref name="cut"/> tells that there were more.</summary>
    public static byte[] ReadFirst(string path, long limit, out bool cut)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        cut = false;
        while ((n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length + 1))) > 0)
        {
            if (buffer.Length + n > limit)
            {
                buffer.Write(chunk, 0, (int)(limit - buffer.Length));
                cut = true;
                break;
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Moves a damaged file to "name.bad-yyyyMMdd-HHmmss" (adding -2, -3... when that is taken) so the
    /// player's data is never lost. Returns the new path, or null (logged) when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path, DateTime utcNow)
    {
        string stem = path + ".bad-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 1000; n++)
        {
            string candidate = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                if (SafeFile.IsFolder(path)) Directory.Move(path, candidate);
                else File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Taken between the test and the move; try the next name.
            }
            catch (Exception e)
            {
                Log.Error("[Settings] could not move " + path + " aside: " + e.Message);
                return null;
            }
        }
        Log.Error("[Settings] could not move " + path + " aside: every name is taken");
        return null;
    }
}
