using Tallowin.Desktop;
using Tallowin.Platform;

namespace Tallowin.Tests.Desktop;

public class TrueTypeCheckTests
{
    private static byte[] Font() => Assets.TryReadBytes("Fonts/Comfortaa-Bold.ttf")!;

    [Fact]
    public void The_shipped_font_passes() => Assert.True(TrueTypeCheck.IsSound(Font(), out var why), why);

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    [InlineData(5000)]
    [InlineData(60000)]
    public void A_font_cut_anywhere_is_refused(int keep)
    {
        var f = Font();
        Assert.False(TrueTypeCheck.IsSound(f.AsSpan(0, Math.Min(keep, f.Length / 2)), out _));
    }

    [Fact]
    public void A_table_offset_past_the_end_is_refused()
    {
        var f = Font();
        // The first table record's offset, far beyond the file.
        f[12 + 8] = 0x7F;
        Assert.False(TrueTypeCheck.IsSound(f, out var why));
        Assert.Contains("past the end", why);
    }
}
