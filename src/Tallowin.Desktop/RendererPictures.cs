using Tallowin.Platform;

namespace Tallowin.Desktop;

/// <summary>
/// The pictures the renderer starts with, made on the CPU: the font's atlas and the shape masks,
/// each with its mipmaps. Made on a worker while the window opens (none of it needs GL); the
/// renderer uploads them on the window's thread.
/// </summary>
public sealed class RendererPictures
{
    public const string FontAsset = "Fonts/Comfortaa-Bold.ttf";

    private RendererPictures(LabelFont.Prepared font, MipChain disc, MipChain softDisc, MipChain star)
    {
        Font = font;
        Disc = disc;
        SoftDisc = softDisc;
        Star = star;
    }

    public LabelFont.Prepared Font { get; }
    public MipChain Disc { get; }
    public MipChain SoftDisc { get; }
    public MipChain Star { get; }

    /// <summary>The game's own font from its assets and the shapes.</summary>
    public static RendererPictures Prepare() => Prepare(Assets.TryReadBytes(FontAsset));

    public static RendererPictures Prepare(byte[]? fontBytes)
    {
        // Raylib's lines from the font loader go to the game's log even before the window opens.
        RaylibLog.Install();
        return new RendererPictures(LabelFont.Prepare(fontBytes),
            ShapeTextures.Chain(ShapeTextures.RingPixels(0f)),
            ShapeTextures.Chain(ShapeTextures.SoftDiscPixels()),
            ShapeTextures.Chain(ShapeTextures.StarPixels()));
    }
}
