using Raylib_cs;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.UI;

namespace Tallowin.Desktop;

/// <summary>
/// Textures for image nodes: packaged pictures loaded once by id, run-time pictures uploaded again
/// when their version changes and released once no node has drawn them for a while.
/// </summary>
public sealed unsafe class ImageCache : IDisposable
{
    private const int EvictAfterFrames = 120;

    private readonly Dictionary<string, Texture2D> assets = new();
    private readonly Dictionary<RuntimeImage, RuntimeEntry> runtime = new();
    private long frame;

    public void BeginFrame() => frame++;

    public void EndFrame()
    {
        if (frame % EvictAfterFrames != 0 || runtime.Count == 0) return;
        foreach (var (image, entry) in runtime)
        {
            if (frame - entry.LastUsed < EvictAfterFrames) continue;
            Raylib.UnloadTexture(entry.Texture);
            runtime.Remove(image);
        }
    }

    /// <summary>assets/Images/&lt;id&gt;.png, or an empty texture (logged once) when it is missing.</summary>
    public Texture2D Asset(string id)
    {
        if (assets.TryGetValue(id, out var tex)) return tex;
        tex = default;
        var bytes = Assets.TryReadBytes("Images/" + id + ".png");
        if (bytes == null) Log.Warning("[ImageCache] Missing picture: " + id);
        else
        {
            var image = Raylib.LoadImageFromMemory(".png", bytes);
            if (image.Data == null) Log.Warning("[ImageCache] Unreadable picture: " + id);
            else
            {
                // The renderer blends premultiplied.
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Raylib.ImageAlphaPremultiply(ref image);
                tex = TextureUpload.Mipmapped((byte*)image.Data, image.Width, image.Height, image.Format);
                Raylib.UnloadImage(image);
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

    public Texture2D Runtime(RuntimeImage image)
    {
        if (runtime.TryGetValue(image, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Version != image.Version && Valid(image))
            {
                // A new texture with the new chain: the driver would rebuild the mipmaps far slower.
                if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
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
    private static Texture2D Upload(RuntimeImage image)
    {
        fixed (byte* p = image.Rgba)
        {
            if (Opaque(image)) return TextureUpload.Mipmapped(p, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8);
            // The renderer blends premultiplied; a picture with see-through pixels is converted on a copy.
            var copy = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            copy = Raylib.ImageCopy(copy);
            Raylib.ImageAlphaPremultiply(ref copy);
            try { return TextureUpload.Mipmapped((byte*)copy.Data, copy.Width, copy.Height, PixelFormat.UncompressedR8G8B8A8); }
            finally { Raylib.UnloadImage(copy); }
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
        foreach (var tex in assets.Values) if (tex.Id != 0) Raylib.UnloadTexture(tex);
        foreach (var entry in runtime.Values) if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        assets.Clear();
        runtime.Clear();
    }

    private sealed class RuntimeEntry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }
}
