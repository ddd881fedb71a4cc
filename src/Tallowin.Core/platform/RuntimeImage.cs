namespace Tallowin.Platform;

/// <summary>A picture made at run time (a capture of the window).</summary>
public sealed class RuntimeImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
    /// <summary>Bumped when the pixels change, so the front end re-uploads them.</summary>
    public int Version { get; set; }
}
