namespace Tallowin.Platform;

/// <summary>
/// Packaged resources by path ("Lang/English", "Skins"), read from the assets folder beside the
/// program. Tests may point <see cref="Root"/> at a folder of their own.
/// </summary>
public static class Assets
{
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static string FullPath(string relative) => Path.Combine(Root, relative);

    /// <summary>The text of a resource, or null when it is missing or unreadable (the caller logs).</summary>
    public static string? TryReadText(string relative)
    {
        try
        {
            var path = FullPath(relative);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception) { return null; }
    }

    public static byte[]? TryReadBytes(string relative)
    {
        try
        {
            var path = FullPath(relative);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception) { return null; }
    }
}
