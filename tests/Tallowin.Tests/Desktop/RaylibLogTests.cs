/*
 * Gives raylib log formats and their levels to RaylibLog.IsTextureChatter, and checks that it
 * picks out only info-level notes of a texture loaded or unloaded.
 */
using System.Text;
using Raylib_cs;
using Tallowin.Desktop;

namespace Tallowin.Tests.Desktop;

public class RaylibLogTests
{
    [Theory]
    [InlineData(TraceLogLevel.Info, "TEXTURE: [ID %i] Texture loaded successfully (%ix%i | %s | %i mipmaps)", true)]
    [InlineData(TraceLogLevel.Info, "TEXTURE: [ID %i] Unloaded texture data from VRAM (GPU)", true)]
    [InlineData(TraceLogLevel.Warning, "TEXTURE: [ID %i] Failed to load texture", false)]
    [InlineData(TraceLogLevel.Error, "TEXTURE: [ID %i] Texture is not valid", false)]
    [InlineData(TraceLogLevel.Info, "TEXTURE: Failed to load texture", false)]
    [InlineData(TraceLogLevel.Info, "GL: OpenGL device information:", false)]
    [InlineData(TraceLogLevel.Info, "", false)]
    public void Only_the_note_of_each_texture_loaded_or_unloaded_is_left_out(TraceLogLevel level, string format, bool left)
    {
        // The format is passed as bytes with its %i and %s still unfilled, so the match must rest
        // on the fixed words around them.
        Assert.Equal(left, RaylibLog.IsTextureChatter((int)level, Encoding.ASCII.GetBytes(format)));
    }
}
