using System.Numerics;

namespace Tallowin.Desktop;

/// <summary>A picture on the graphics side; a zero handle is none.</summary>
public readonly record struct GpuTexture(nint Handle, int Width, int Height)
{
    public bool IsNone => Handle == 0;
}

/// <summary>A rectangle in floats: texels for a source, canvas units for a target.</summary>
public readonly record struct RectF(float X, float Y, float W, float H);

/// <summary>A colour in bytes, premultiplied wherever the renderer hands one to a device.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);

/// <summary>The white coverage masks shapes are drawn from, tinted.</summary>
public enum ShapeMask { Disc, SoftDisc, Star, Ring }

/// <summary>
/// What the node renderer draws with: textured quads in canvas units, premultiplied alpha, a
/// scissor. The window host that owns the device maps canvas units to pixels around each drawing.
/// </summary>
public interface IDrawDevice
{
    /// <summary>
    /// Premultiplied RGBA8 pixels, rows top to bottom, filtered smoothly and clamped at the edges;
    /// <paramref name="shownSmaller"/> when it is drawn several times smaller than it is (a thumbnail).
    /// </summary>
    GpuTexture Upload(ReadOnlySpan<byte> rgba, int width, int height, bool shownSmaller = false);
    void Release(GpuTexture texture);

    /// <summary>Starts and ends one drawing of the tree (blending as premultiplied alpha in between).</summary>
    void Begin();
    void End();

    /// <summary>Limits drawing to a box in the scissor's units; unbounded lifts the limit.</summary>
    void Scissor(in ScissorRect r);

    /// <summary>
    /// A quad of <paramref name="src"/> (texels) at <paramref name="dst"/>, turned by
    /// <paramref name="degrees"/> about <paramref name="origin"/> (measured from the target's top left).
    /// </summary>
    void Draw(GpuTexture texture, in RectF src, in RectF dst, Vector2 origin, float degrees, Color32 tint);

    /// <summary>
    /// Like <see cref="Draw"/>, from a mask: <paramref name="unitSrc"/> is a part of it in 0..1 and
    /// <paramref name="shownPixels"/> the width in pixels the whole mask would have as drawn, so a
    /// device can pick a picture of it painted near that size. <paramref name="inner"/> is a ring's
    /// inner radius as a share of its outer one.
    /// </summary>
    void DrawMask(ShapeMask mask, float inner, float shownPixels, in RectF unitSrc, in RectF dst, Vector2 origin, float degrees, Color32 tint);

    /// <summary>Until the matching pop, positions are measured from <paramref name="at"/>, turned by <paramref name="degrees"/>.</summary>
    void PushRotation(Vector2 at, float degrees);
    void PopRotation();
}

/// <summary>The label font as the renderer measures and draws it.</summary>
public interface ILabelFont : IDisposable
{
    /// <summary>Width of one line in canvas units at a size (cached delegate for <see cref="TextLayout"/>).</summary>
    TextMeasure Measure { get; }
    /// <summary>The middle of a capital letter, as a fraction of the line height from the line's top.</summary>
    float CapMiddle { get; }
    bool HasGlyph(int codepoint);
    /// <summary>The text as it is drawn (a character the font lacks in place of one it has).</summary>
    string Printable(string text);
    /// <summary>
    /// One line with its top left at <paramref name="pos"/>, <paramref name="size"/> canvas units
    /// high, turned about that corner; <paramref name="pixelsPerUnit"/> is the output's scale.
    /// </summary>
    void DrawLine(IDrawDevice device, string line, Vector2 pos, float degrees, float size, float pixelsPerUnit, Color32 tint);
    /// <summary>A new frame begins: a font that rasterises per size may make a new one now and let go of old ones.</summary>
    void BeginFrame();
}
