/*
 * Turns pictures and painted masks into textured quads and sends them to an SDL renderer in
 * batches. Draw and DrawMask choose a texture and pass it to Quad, which transforms the corners on
 * the CPU and appends them to shared vertex and index arrays. Flush submits those arrays when the
 * texture changes, the arrays fill up, the camera or clip is set, or the frame ends. SetCamera
 * sets the base transform, and PushRotation and PopRotation nest turns on top of it. Dispose
 * destroys the masks and halved copies, while an uploaded picture itself is destroyed through
 * Release.
 */
using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Tallowin.Desktop;

/// <summary>
/// The drawing device on SDL's renderer: quads gathered into one geometry call per texture and
/// clip, in pixels through the host's camera. SDL has no mipmaps, so masks are painted at about the
/// size they are shown (sizes a quarter-octave apart, each painted once) and a picture shown
/// smaller keeps halved copies to draw from.
/// </summary>
public sealed unsafe class SdlDrawDevice : IDrawDevice, IDisposable
{
    // Mask sizes grow by 2^(1/4): a mask is never drawn more than 19% smaller than it was painted.
    private const int SmallestMask = 8, LargestMask = 512;
    /// <summary>
    /// Ascending, because Mask takes the first size that is large enough.
    /// </summary>
    private static readonly int[] maskSizes = MaskSizes();

    private readonly SDL_Renderer* renderer;
    /// <summary>
    /// Keyed by shape, ring step and size packed into one number. A value of 0 records a texture
    /// that could not be created, so it isn't painted again on every draw.
    /// </summary>
    private readonly Dictionary<int, nint> masks = new(256);
    private byte[] maskPixels = [];
    /// <summary>
    /// From a picture's handle to its halved copies, largest first; pictures without copies have no
    /// entry.
    /// </summary>
    private readonly Dictionary<nint, nint[]> smaller = new();
    /// <summary>
    /// Room for 1024 quads of four vertices. The index array holds six for each of them, so
    /// checking the vertex count covers both.
    /// </summary>
    private readonly SDL_Vertex[] vertices = new SDL_Vertex[4096];
    private readonly int[] indices = new int[4096 / 4 * 6];
    private int vertexCount, indexCount;
    private SDL_Texture* batchTexture;

    private Matrix3x2 camera = Matrix3x2.Identity;
    private readonly Matrix3x2[] turns = new Matrix3x2[16];
    private int turnDepth;
    /// <summary>
    /// The transform applied to new quads: the camera with any open turns in front of it.
    /// </summary>
    private Matrix3x2 current = Matrix3x2.Identity;
    /// <summary>
    /// Kept apart from the matrix because Draw needs the plain scale to work out how many pixels
    /// wide a picture is shown.
    /// </summary>
    private float zoom = 1f;

    public SdlDrawDevice(SDL_Renderer* renderer) => this.renderer = renderer;

    /// <summary>Masks painted so far (a developer's figure).</summary>
    public int MaskCount => masks.Count;

    /// <summary>Canvas units to target pixels for the drawings that follow: pixel = unit * zoom + origin.</summary>
    public void SetCamera(float zoom, Vector2 origin)
    {
        Flush();
        // Zero, negative and NaN zooms all fail the comparison and fall back to 1.
        this.zoom = zoom > 0f ? zoom : 1f;
        camera = Matrix3x2.CreateScale(this.zoom) * Matrix3x2.CreateTranslation(origin);
        // Open turns were built on the old camera, so they are dropped with it.
        turnDepth = 0;
        current = camera;
    }

    /// <summary>
    /// Returns an empty texture if creation fails. With shownSmaller set it also builds the copies
    /// Draw picks from, at the cost of extra memory.
    /// </summary>
    public GpuTexture Upload(ReadOnlySpan<byte> rgba, int width, int height, bool shownSmaller = false)
    {
        var tex = Create(rgba, width, height);
        if (tex == null) return default;
        var handle = (nint)tex;
        if (shownSmaller && (width > 1 || height > 1))
        {
            // Halved copies, each from the one before, down to a few texels.
            var levels = new List<nint>();
            var level = rgba.ToArray();
            int w = width, h = height;
            // Stops once both sides are at most 8: a 100 by 40 picture gets copies of 50x20,
            // 25x10, 12x5 and 6x2. A picture that small to begin with gets none.
            while (w > 8 || h > 8)
            {
                int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
                var next = new byte[nw * nh * 4];
                Halve(level, w, h, next, nw, nh);
                var t = Create(next, nw, nh);
                // The picture stays usable with the copies made so far.
                if (t == null) break;
                levels.Add((nint)t);
                level = next;
                w = nw;
                h = nh;
            }
            if (levels.Count > 0) smaller[handle] = levels.ToArray();
        }
        return new GpuTexture(handle, width, height);
    }

    private SDL_Texture* Create(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // The format names the channels from the highest bits down, so on a little-endian machine
        // the bytes in memory run R, G, B, A, as the callers supply them.
        var tex = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (tex == null) return null;
        fixed (byte* p = rgba) SDL_UpdateTexture(tex, null, (IntPtr)p, width * 4);
        // The pixels must already have their colour multiplied by alpha, and so must the tint
        // given to Draw and DrawMask.
        SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return tex;
    }

    /// <summary>
    /// Averages each two-by-two block per channel. Averaging premultiplied colours keeps
    /// transparent texels from bleeding their colour into the edges.
    /// </summary>
    private static void Halve(byte[] from, int w, int h, byte[] to, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        for (int x = 0; x < nw; x++)
        {
            // Clamping lets a side of one texel be read twice. On an odd side the last texel is
            // left out: a width of 3 becomes 1, made from texels 0 and 1.
            int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int c = 0; c < 4; c++)
            {
                int sum = from[(y0 * w + x0) * 4 + c] + from[(y0 * w + x1) * 4 + c] + from[(y1 * w + x0) * 4 + c] + from[(y1 * w + x1) * 4 + c];
                // Adding 2 rounds to nearest, and four full texels give (1020 + 2) / 4 = 255, so
                // the byte can't overflow.
                to[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
            }
        }
    }

    public void Release(GpuTexture texture)
    {
        if (texture.IsNone) return;
        if ((SDL_Texture*)texture.Handle == batchTexture) Flush();
        if (smaller.Remove(texture.Handle, out var levels))
            foreach (var l in levels) SDL_DestroyTexture((SDL_Texture*)l);
        SDL_DestroyTexture((SDL_Texture*)texture.Handle);
    }

    public void Begin() { }

    public void End() => Flush();

    public void Scissor(in ScissorRect r)
    {
        // The clip applies to geometry as it is submitted, so quads gathered under the old clip
        // have to go out first.
        Flush();
        if (r.IsUnbounded) { SDL_SetRenderClipRect(renderer, null); return; }
        var rect = new SDL_Rect { x = r.X, y = r.Y, w = Math.Max(r.W, 0), h = Math.Max(r.H, 0) };
        SDL_SetRenderClipRect(renderer, &rect);
    }

    public void Draw(GpuTexture texture, in RectF src, in RectF dst, Vector2 origin, float degrees, Color32 tint)
    {
        if (texture.IsNone) return;
        var tex = (SDL_Texture*)texture.Handle;
        // Texture coordinates are fractions of the full picture, so they fit the halved copies
        // unchanged.
        float u0 = src.X / texture.Width, v0 = src.Y / texture.Height;
        float u1 = (src.X + src.W) / texture.Width, v1 = (src.Y + src.H) / texture.Height;
        if (smaller.TryGetValue(texture.Handle, out var levels))
        {
            // The smallest copy still at least as large as it is shown.
            float shown = MathF.Abs(dst.W * zoom), across = src.W;
            // Compares widths only, using the part of the picture being drawn. With 256 texels
            // shown 50 pixels wide, 128 and 64 are still enough but 32 is not, so the 64-wide copy
            // is used.
            for (int i = 0; i < levels.Length && across / 2f >= shown; i++, across /= 2f) tex = (SDL_Texture*)levels[i];
        }
        Quad(tex, dst, origin, degrees, u0, v0, u1, v1, tint);
    }

    /// <summary>
    /// unitSrc is already in fractions of the mask, so the painted size chosen from shownPixels
    /// doesn't affect the coordinates.
    /// </summary>
    public void DrawMask(ShapeMask mask, float inner, float shownPixels, in RectF unitSrc, in RectF dst, Vector2 origin, float degrees, Color32 tint)
    {
        var tex = Mask(mask, inner, shownPixels);
        if (tex == null) return;
        Quad(tex, dst, origin, degrees, unitSrc.X, unitSrc.Y, unitSrc.X + unitSrc.W, unitSrc.Y + unitSrc.H, tint);
    }

    public void PushRotation(Vector2 at, float degrees)
    {
        if (turnDepth >= turns.Length) return;
        turns[turnDepth++] = current;
        // Vectors are rows here, so the leftmost matrix acts first: turn, move to the given point,
        // then apply the enclosing transform. Drawings made under it take that point as their
        // zero.
        current = Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(at) * current;
    }

    public void PopRotation()
    {
        // Restoring the saved matrix instead of turning back avoids rounding drift.
        if (turnDepth > 0) current = turns[--turnDepth];
    }

    private void Quad(SDL_Texture* tex, in RectF dst, Vector2 origin, float degrees, float u0, float v0, float u1, float v1, Color32 tint)
    {
        // A batch has one texture, so a different one starts a new batch. Flush clears
        // batchTexture, which is why it is set afterwards.
        if (tex != batchTexture || vertexCount + 4 > vertices.Length) { Flush(); batchTexture = tex; }
        // As a turned rectangle: its corners about the origin, turned, then placed at dst's corner.
        float x0 = -origin.X, y0 = -origin.Y, x1 = dst.W - origin.X, y1 = dst.H - origin.Y;
        // For example, dst at (100, 50) sized 20 by 10 with origin (10, 5) and no turn spans (90,
        // 45) to (110, 55) before the enclosing transform.
        Matrix3x2 m = current;
        if (degrees != 0f) m = Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(dst.X, dst.Y) * current;
        else m = Matrix3x2.CreateTranslation(dst.X, dst.Y) * current;
        var color = new SDL_FColor { r = tint.R / 255f, g = tint.G / 255f, b = tint.B / 255f, a = tint.A / 255f };
        int v = vertexCount;
        Put(v, Vector2.Transform(new Vector2(x0, y0), m), color, u0, v0);
        Put(v + 1, Vector2.Transform(new Vector2(x1, y0), m), color, u1, v0);
        Put(v + 2, Vector2.Transform(new Vector2(x1, y1), m), color, u1, v1);
        Put(v + 3, Vector2.Transform(new Vector2(x0, y1), m), color, u0, v1);
        // Two triangles share the diagonal from the first corner to the third: with v = 4 they are
        // 4, 5, 6 and 4, 6, 7.
        indices[indexCount++] = v; indices[indexCount++] = v + 1; indices[indexCount++] = v + 2;
        indices[indexCount++] = v; indices[indexCount++] = v + 2; indices[indexCount++] = v + 3;
        vertexCount += 4;
    }

    private void Put(int i, Vector2 p, SDL_FColor color, float u, float v) =>
        vertices[i] = new SDL_Vertex { position = new SDL_FPoint { x = p.X, y = p.Y }, color = color, tex_coord = new SDL_FPoint { x = u, y = v } };

    /// <summary>Hands what is gathered to the renderer (before the target, the clip or a texture changes).</summary>
    public void Flush()
    {
        if (indexCount > 0)
        {
            fixed (SDL_Vertex* vs = vertices)
            fixed (int* ix = indices)
                SDL_RenderGeometry(renderer, batchTexture, vs, vertexCount, ix, indexCount);
        }
        vertexCount = indexCount = 0;
        // With no batch texture, the next quad always opens a new batch.
        batchTexture = null;
    }

    private SDL_Texture* Mask(ShapeMask mask, float inner, float shownPixels)
    {
        // Anything shown larger than the largest size uses that size and is stretched.
        int size = maskSizes[^1];
        foreach (var s in maskSizes) if (s >= shownPixels) { size = s; break; }
        // Nearby ring widths are rounded to the same step and share one mask, which bounds how
        // many can be painted.
        int step = mask == ShapeMask.Ring ? Math.Clamp((int)MathF.Round(inner * NodeRenderer.RingSteps), 0, NodeRenderer.RingSteps) : 0;
        // A ring at step 0 is painted as a plain disc, so both share one cached texture.
        if (mask == ShapeMask.Ring && step == 0) mask = ShapeMask.Disc;
        // Sizes stay below 1024 and steps below RingSteps + 1, so no two combinations give the
        // same key.
        int key = ((int)mask * (NodeRenderer.RingSteps + 1) + step) * 1024 + size;
        if (masks.TryGetValue(key, out var made)) return (SDL_Texture*)made;
        // One buffer paints every mask: masks first met late in a run (a new size, a new ring) cost
        // their upload, not a fresh array of up to a megabyte.
        int bytes = size * size * 4;
        // Allocated at the largest size at once, 512 x 512 x 4 = 1,048,576 bytes, so it never has
        // to grow again.
        if (maskPixels.Length < bytes) maskPixels = new byte[LargestMask * LargestMask * 4];
        // The slice may still hold the previous mask's pixels, so a painter has to write every
        // byte of it.
        var px = maskPixels.AsSpan(0, bytes);
        switch (mask)
        {
            case ShapeMask.SoftDisc: ShapeTextures.SoftDiscPixels(size, px); break;
            case ShapeMask.Star: ShapeTextures.StarPixels(size, px); break;
            case ShapeMask.Ring: ShapeTextures.RingPixels(step / (float)NodeRenderer.RingSteps, size, px); break;
            default: ShapeTextures.RingPixels(0f, size, px); break;
        }
        var tex = Create(px, size, size);
        masks[key] = (nint)tex;
        return tex;
    }

    private static int[] MaskSizes()
    {
        var list = new List<int>();
        // The spare 0.5 keeps 512 in the list even if repeated multiplication lands slightly above
        // it. The sizes begin 8, 10, 11, 13, 16, 19.
        for (double s = SmallestMask; s <= LargestMask + 0.5; s *= Math.Pow(2, 0.25))
        {
            int n = (int)Math.Round(s);
            if (list.Count == 0 || list[^1] != n) list.Add(n);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Must run while the renderer still exists, since it submits the last batch and destroys
    /// textures belonging to it. The renderer itself is left to its owner.
    /// </summary>
    public void Dispose()
    {
        Flush();
        foreach (var t in masks.Values) if (t != 0) SDL_DestroyTexture((SDL_Texture*)t);
        masks.Clear();
        foreach (var levels in smaller.Values) foreach (var l in levels) SDL_DestroyTexture((SDL_Texture*)l);
        smaller.Clear();
    }
}
