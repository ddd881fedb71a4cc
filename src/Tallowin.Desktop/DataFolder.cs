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

    public static string Resolve(string? requested)
    {
        var dir = Path.GetFullPath(string.IsNullOrEmpty(requested) ? Default() : requested);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
