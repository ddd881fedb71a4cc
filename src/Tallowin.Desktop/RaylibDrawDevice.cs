/*
 * Turns the renderer's draw calls into raylib textured quads. The constructor uploads the prepared
 * masks, so a window with its GL context must already be open, and Dispose must run before that
 * window closes. Between Begin and End, Draw takes caller-held textures while DrawMask picks one
 * of the device's own shapes. Ring masks are made on first use and then kept in a table shared by
 * later frames.
 */
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Tallowin.Desktop;

/// <summary>
/// The drawing device on raylib: quads through its batch, masks from mipmapped 256-texel pictures
/// sampled trilinearly at any size, the host's camera around each drawing.
/// </summary>
public sealed unsafe class RaylibDrawDevice : IDrawDevice, IDisposable
{
    private Texture2D disc, softDisc, star;
    private readonly Texture2D[] rings = new Texture2D[NodeRenderer.RingSteps + 1];

    /// <summary>Uploads the masks made ahead (each can be used once).</summary>
    public RaylibDrawDevice(RendererPictures pictures)
    {
        disc = pictures.Disc.Upload();
        softDisc = pictures.SoftDisc.Upload();
        star = pictures.Star.Upload();
    }

    /// <summary>
    /// The caller holds the returned handle and gives it back through Release; Dispose frees only
    /// the masks.
    /// </summary>
    public GpuTexture Upload(ReadOnlySpan<byte> rgba, int width, int height, bool shownSmaller = false)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
            tex = shownSmaller
                ? TextureUpload.Mipmapped(p, width, height, PixelFormat.UncompressedR8G8B8A8)
                : TextureUpload.Flat(p, width, height, PixelFormat.UncompressedR8G8B8A8);
        return From(tex);
    }

    internal static GpuTexture From(Texture2D tex) => tex.Id == 0 ? default : new GpuTexture((nint)tex.Id, tex.Width, tex.Height);

    /// <summary>
    /// Rebuilds raylib's struct from the handle. Drawing and unloading go by the id, so the single
    /// mipmap level stated here does not alter the texture's real levels.
    /// </summary>
    private static Texture2D Of(GpuTexture t) => new() { Id = (uint)t.Handle, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Release(GpuTexture texture)
    {
        if (!texture.IsNone) Raylib.UnloadTexture(Of(texture));
    }

    /// <summary>
    /// Premultiplied blending adds the source colour unscaled, so tints must carry their alpha
    /// already: half-transparent white is 128, 128, 128, 128.
    /// </summary>
    public void Begin() => Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

    public void End() => Raylib.EndBlendMode();

    public void Scissor(in ScissorRect r)
    {
        if (r.IsUnbounded) { Raylib.EndScissorMode(); return; }
        Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }

    public void Draw(GpuTexture texture, in RectF src, in RectF dst, Vector2 origin, float degrees, Color32 tint) =>
        Raylib.DrawTexturePro(Of(texture), new Rectangle(src.X, src.Y, src.W, src.H), new Rectangle(dst.X, dst.Y, dst.W, dst.H), origin, degrees, ToColor(tint));

    public void DrawMask(ShapeMask mask, float inner, float shownPixels, in RectF unitSrc, in RectF dst, Vector2 origin, float degrees, Color32 tint)
    {
        var tex = mask switch
        {
            ShapeMask.SoftDisc => softDisc,
            ShapeMask.Star => star,
            ShapeMask.Ring => Ring(inner),
            _ => disc,
        };
        // unitSrc is in fractions of the mask: X 0.5 with W 0.5 selects its right half.
        const float s = ShapeTextures.Size;
        Raylib.DrawTexturePro(tex, new Rectangle(unitSrc.X * s, unitSrc.Y * s, unitSrc.W * s, unitSrc.H * s),
            new Rectangle(dst.X, dst.Y, dst.W, dst.H), origin, degrees, ToColor(tint));
    }

    /// <summary>
    /// Until PopRotation, coordinates are relative to the pivot: a quad at (0, 0) lands on it.
    /// </summary>
    public void PushRotation(Vector2 at, float degrees)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(at.X, at.Y, 0f);
        Rlgl.Rotatef(degrees, 0f, 0f, 1f);
    }

    public void PopRotation() => Rlgl.PopMatrix();

    private Texture2D Ring(float innerFraction)
    {
        // Nearby fractions share one texture; anything up to half a step rounds to 0 and uses the
        // plain disc.
        int step = Math.Clamp((int)MathF.Round(innerFraction * NodeRenderer.RingSteps), 0, NodeRenderer.RingSteps);
        if (step == 0) return disc;
        if (rings[step].Id == 0) rings[step] = ShapeTextures.Upload(ShapeTextures.RingPixels(step / (float)NodeRenderer.RingSteps));
        return rings[step];
    }

    internal static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        // Slot 0 is never filled, so the disc is not unloaded twice.
        for (int i = 0; i < rings.Length; i++)
            if (rings[i].Id != 0) { Raylib.UnloadTexture(rings[i]); rings[i] = default; }
        if (disc.Id != 0) Raylib.UnloadTexture(disc);
        if (star.Id != 0) Raylib.UnloadTexture(star);
        if (softDisc.Id != 0) Raylib.UnloadTexture(softDisc);
        disc = softDisc = star = default;
    }
}
