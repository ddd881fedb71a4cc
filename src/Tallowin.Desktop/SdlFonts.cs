namespace Tallowin.Desktop;

/// <summary>The label font of the SDL window: the game's own font, rasterised at each size it is shown.</summary>
internal static class SdlFonts
{
    public static ILabelFont Load() => GlyphFont.Load(Tallowin.Platform.Assets.TryReadBytes(RendererPictures.FontAsset));
}
