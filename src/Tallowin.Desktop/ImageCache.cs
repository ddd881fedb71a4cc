using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>
/// Textures for image nodes: packaged pictures loaded once by id, run-time pictures uploaded again
/// when their version changes and released once no node has drawn them for a while.
/// </summary>
public sealed class ImageCache : IDisposable
{
    private const int EvictAfterFrames = 120;

    private readonly Dictionary<string, GpuTexture> assets = new();
    private readonly Dictionary<RuntimeImage, RuntimeEntry> runtime = new();
    private long frame;
    private readonly IDrawDevice device;

    public ImageCache(IDrawDevice device) => this.device = device;

    public void BeginFrame() => frame++;

    public void EndFrame()
    {
        if (frame % EvictAfterFrames != 0 || runtime.Count == 0) return;
        foreach (var (image, entry) in runtime)
        {
            if (frame - entry.LastUsed < EvictAfterFrames) continue;
            device.Release(entry.Texture);
            runtime.Remove(image);
        }
    }

    /// <summary>assets/Images/&lt;id&gt;.png, or an empty texture (logged once) when it is missing.</summary>
    public GpuTexture Asset(string id)
    {
        if (assets.TryGetValue(id, out var tex)) return tex;
        tex = default;
        var bytes = Assets.TryReadBytes("Images/" + id + ".png");
        if (bytes == null) Log.Warning("[ImageCache] Missing picture: " + id);
        else
        {
            if (PngFiles.Decode(bytes) is not { } image) Log.Warning("[ImageCache] Unreadable picture: " + id);
            else
            {
                // The renderer blends premultiplied.
                Premultiply(image.Rgba);
                tex = device.Upload(image.Rgba, image.Width, image.Height, shownSmaller: true);
            }
        }
        assets[id] = tex;
        return tex;
    }

    /// <summary>Keeps a run-time picture's texture, if it has one, from being let go this frame.</summary>
    public void Touch(RuntimeImage image)
    {
        if (runtime.TryGetValue(image, out var entry)) entry.LastUsed = frame;
    }

    public GpuTexture Runtime(RuntimeImage image)
    {
        if (runtime.TryGetValue(image, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Version != image.Version && Valid(image))
            {
                // A new texture with the new chain: the driver would rebuild the mipmaps far slower.
                device.Release(entry.Texture);
                entry.Texture = Upload(image);
            }
            entry.Version = image.Version;
            return entry.Texture;
        }
        var created = new RuntimeEntry { LastUsed = frame, Version = image.Version };
        if (Valid(image)) created.Texture = Upload(image);
        else Log.Warning("[ImageCache] A run-time picture has fewer bytes than its size needs");
        runtime[image] = created;
        return created.Texture;
    }

    // Screenshots are shown as thumbnails several times smaller than they are, so they keep mipmaps.
    private GpuTexture Upload(RuntimeImage image)
    {
        int n = image.Width * image.Height * 4;
        if (Opaque(image)) return device.Upload(image.Rgba.AsSpan(0, n), image.Width, image.Height, shownSmaller: true);
        // The renderer blends premultiplied; a picture with see-through pixels is converted on a copy.
        var copy = image.Rgba.AsSpan(0, n).ToArray();
        Premultiply(copy);
        return device.Upload(copy, image.Width, image.Height, shownSmaller: true);
    }

    internal static void Premultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    private static bool Opaque(RuntimeImage image)
    {
        var px = image.Rgba;
        int n = image.Width * image.Height * 4;
        for (int i = 3; i < n; i += 4) if (px[i] != 255) return false;
        return true;
    }

    private static bool Valid(RuntimeImage image) =>
        image.Width > 0 && image.Height > 0 && image.Rgba.Length >= (long)image.Width * image.Height * 4;

    public void Dispose()
    {
        foreach (var tex in assets.Values) device.Release(tex);
        foreach (var entry in runtime.Values) device.Release(entry.Texture);
        assets.Clear();
        runtime.Clear();
    }

    private sealed class RuntimeEntry
    {
        public GpuTexture Texture;
        public int Version;
        public long LastUsed;
    }
}
