using Raylib_cs;
using Tallowin.Platform;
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
                tex = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            }
        }
        assets[id] = tex;
        return tex;
    }

    public Texture2D Runtime(RuntimeImage image)
    {
        if (runtime.TryGetValue(image, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Version != image.Version && Valid(image))
            {
                if (entry.Texture.Width == image.Width && entry.Texture.Height == image.Height)
                {
                    Raylib.UpdateTexture(entry.Texture, image.Rgba);
                    var tex = entry.Texture;
                    Raylib.GenTextureMipmaps(ref tex);
                    entry.Texture = tex;
                }
                else
                {
                    Raylib.UnloadTexture(entry.Texture);
                    entry.Texture = ShapeTextures.Upload(image.Rgba, image.Width, image.Height);
                }
            }
            entry.Version = image.Version;
            return entry.Texture;
        }
        var created = new RuntimeEntry { LastUsed = frame, Version = image.Version };
        if (Valid(image)) created.Texture = ShapeTextures.Upload(image.Rgba, image.Width, image.Height);
        else Log.Warning("[ImageCache] A run-time picture has fewer bytes than its size needs");
        runtime[image] = created;
        return created.Texture;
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
