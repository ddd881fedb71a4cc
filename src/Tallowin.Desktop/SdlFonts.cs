namespace Tallowin.Desktop;

/// <summary>The label font of the window: the game's own font, rasterised at each size it is shown.</summary>
internal static class SdlFonts
{
    public static ILabelFont Load(Task<GlyphFont.Prepared>? made) =>
        GlyphFont.Load(made != null ? made.GetAwaiter().GetResult() : GlyphFont.Prepare(Tallowin.Platform.Assets.TryReadBytes(GlyphFont.FontAsset)));
}
