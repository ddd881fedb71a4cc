/*
 * Drives sharing and the more games shelf through the UI controller of a ScreenRig, then reads the
 * outcome from the shell's clipboard, the message popup, the shelf and the music events. The share
 * tests point the rig at a temporary folder that Dispose removes. Pictures come from a fixed
 * pattern, and the written file is decoded by ReadPng, so the pixels can be compared byte for
 * byte. The failure cases also check that the clipboard stays empty.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Tests.Screens;

public class ShareAndMoreGamesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder. Only the name
    /// is made here; the folder's absence later shows that nothing was written.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tallowin-share-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Several tests never cause the folder to exist, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static RuntimeImage Picture(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // Adding i / 4 makes neighbouring pixels differ in a way that shows swapped channels or
        // shifted rows: pixel 0 is 0, 7, 14, 21 and pixel 1 is 29, 36, 43, 50. Alpha varies as
        // well, so losing it would be noticed.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + i / 4);
        return new RuntimeImage(w, h, rgba);
    }

    // Reads the file back with a decoder of the test's own (8-bit RGBA or RGB, not interlaced), so
    // the encoder is checked against the format rather than against itself.
    private static (int w, int h, byte[] pixels) ReadPng(byte[] file)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        int w = 0, h = 0, channels = 0;
        // A PNG may split its compressed stream over several IDAT chunks, so their data is joined
        // here and inflated as one.
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data);
                h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // In the header data, byte 8 is the bit depth, byte 9 the colour type and byte 12
                // the interlace method; the unfiltering below holds only for 8 bits and no
                // interlacing.
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new Xunit.Sdk.XunitException("colour type " + data[9]) };
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT") idat.Write(data);
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so the
            // step is 12 more than the data; the checksum is passed over unread.
            at += 12 + length;
        }
        Assert.True(w > 0 && h > 0, "no picture header");
        // Writing left the position at the end, where inflating would find no data.
        idat.Position = 0;
        using var inflate = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        int row = w * channels;
        // Each row is stored with one filter byte in front. A 37 by 5 RGBA picture has rows of 148
        // bytes and so 149 * 5 = 745 bytes here.
        var raw = new byte[(row + 1) * h];
        inflate.ReadExactly(raw);
        var rows = new byte[row * h];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (row + 1)];
            for (int x = 0; x < row; x++)
            {
                int v = raw[y * (row + 1) + 1 + x];
                // The neighbour is the same channel one pixel back, not the byte before.
                // Neighbours outside the picture count as 0.
                int left = x >= channels ? rows[y * row + x - channels] : 0;
                int up = y > 0 ? rows[(y - 1) * row + x] : 0;
                int corner = x >= channels && y > 0 ? rows[(y - 1) * row + x - channels] : 0;
                int p = left + up - corner, pa = Math.Abs(p - left), pb = Math.Abs(p - up), pc = Math.Abs(p - corner);
                // The neighbour nearest to p wins, ties going to left, then up. With left 10, up
                // 20 and corner 15, p is 15, the distances are 5, 5 and 0, and corner is taken.
                int paeth = pa <= pb && pa <= pc ? left : pb <= pc ? up : corner;
                // Filters work modulo 256, which the byte cast restores. The neighbours must
                // already be unfiltered, hence the order from top to bottom and left to right.
                rows[y * row + x] = (byte)(v + filter switch { 0 => 0, 1 => left, 2 => up, 3 => (left + up) / 2, 4 => paeth, _ => throw new Xunit.Sdk.XunitException("filter " + filter) });
            }
        }
        var pixels = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            pixels[i * 4] = rows[i * channels];
            pixels[i * 4 + 1] = rows[i * channels + 1];
            pixels[i * 4 + 2] = rows[i * channels + 2];
            // RGB has no alpha, so the pixel counts as opaque.
            pixels[i * 4 + 3] = channels == 4 ? rows[i * channels + 3] : (byte)255;
        }
        return (w, h, pixels);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(270, 480)]
    public void Share_writes_a_valid_png_of_the_last_run_and_puts_the_text_and_path_on_the_clipboard(int w, int h)
    {
        using var rig = new ScreenRig(tempFolder: folder);
        var shot = Picture(w, h);
        rig.Session.CurrTextureScreenshot = shot;
        rig.UI.SocialShare();

        var path = Path.Combine(folder, "SharedScreenshot.png");
        var (pw, ph, pixels) = ReadPng(File.ReadAllBytes(path));
        Assert.Equal((w, h), (pw, ph));
        Assert.Equal(shot.Rgba, pixels);
        Assert.StartsWith("Look at my board in Tallowin!", rig.Shell.Clipboard);
        Assert.Contains(Tallowin.Screens.Flow.UIController.StorePageUrl, rig.Shell.Clipboard);
        Assert.EndsWith(path, rig.Shell.Clipboard);
        rig.Settle();
        Assert.True(rig.UI.MessagePopupWindow.IsUp);
        Assert.StartsWith("The picture is saved", rig.UI.MessagePopupWindow.Message);
    }

    [Fact]
    public void Share_without_a_screenshot_does_nothing()
    {
        using var rig = new ScreenRig(tempFolder: folder);
        rig.Session.CurrTextureScreenshot = null;
        rig.UI.SocialShare();

        // The missing picture has to be noticed before the folder is created.
        Assert.False(Directory.Exists(folder));
        Assert.Equal("", rig.Shell.Clipboard);
        Assert.False(rig.UI.MessagePopupWindow.Active);
    }

    [Fact]
    public void A_share_that_cannot_write_its_file_says_so_and_leaves_the_clipboard_alone()
    {
        // A plain file in the folder's place makes the write fail without relying on access
        // rights.
        File.WriteAllText(folder, "a file where the folder should be");
        // Dispose looks only for a directory, so this file is deleted in the finally block.
        try
        {
            using var rig = new ScreenRig(tempFolder: folder);
            using var log = new Support.LogCapture();
            rig.Session.CurrTextureScreenshot = Picture(4, 4);
            rig.UI.SocialShare();

            Assert.Equal("", rig.Shell.Clipboard);
            Assert.StartsWith("The picture could not be saved", rig.UI.MessagePopupWindow.Message);
            Assert.True(log.Any("[UIController] could not write the shared screenshot"));
        }
        finally { File.Delete(folder); }
    }

    [Fact]
    public void The_encoder_refuses_pixels_that_do_not_match_the_size()
    {
        // A 2 by 2 picture needs 16 bytes, so 15 is one short. The next case has a matching length
        // of 0 but no width, and must be refused too.
        Assert.Null(Tallowin.Desktop.SdlHost.Png(new RuntimeImage(2, 2, new byte[15])));
        Assert.Null(Tallowin.Desktop.SdlHost.Png(new RuntimeImage(0, 2, Array.Empty<byte>())));
    }

    [Fact]
    public void A_picture_that_cannot_be_encoded_is_not_shared()
    {
        // The folder is writable here; only the encoding fails, and the player gets the same
        // message as for a failed write.
        using var rig = new ScreenRig(tempFolder: folder, capture: new Support.PngOnlyCapture(encodes: false));
        rig.Session.CurrTextureScreenshot = Picture(4, 4);
        rig.UI.SocialShare();
        Assert.Equal("", rig.Shell.Clipboard);
        Assert.StartsWith("The picture could not be saved", rig.UI.MessagePopupWindow.Message);
    }

    [Fact]
    public void More_games_offline_shows_the_no_connection_box_and_nothing_else()
    {
        using var rig = new ScreenRig();
        var music = new List<string>();
        rig.Publishing.OnDisableMusic += () => music.Add("mute");
        rig.Device.IsNetworkReachable = false;
        rig.UI.OnMoreAppsButtonClicked();
        rig.Settle();

        Assert.True(rig.UI.MessagePopupWindow.IsUp);
        Assert.Equal("No internet connection. Check your network and try again.", rig.UI.MessagePopupWindow.Message);
        Assert.True(rig.UI.MessagePopupWindow.OneYesButton.Active);
        Assert.False(rig.Overlays.Shelf.Active);
        Assert.Empty(music);
    }

    [Fact]
    public void More_games_online_shows_the_shelf_muted_and_closing_it_unmutes()
    {
        using var rig = new ScreenRig();
        var music = new List<string>();
        rig.Publishing.OnDisableMusic += () => music.Add("mute");
        rig.Publishing.OnEnableMusic += () => music.Add("unmute");
        rig.UI.OnMoreAppsButtonClicked();
        rig.Settle();
        Assert.True(rig.Overlays.Shelf.IsOpen);
        Assert.Equal(new[] { "mute" }, music);

        // Back unmutes at once, while the shelf is still closing; its node goes inactive only
        // after the rig settles.
        rig.Back();
        Assert.False(rig.Overlays.Shelf.IsOpen);
        Assert.Equal(new[] { "mute", "unmute" }, music);
        rig.Settle();
        Assert.False(rig.Overlays.Shelf.Active);
    }

    [Fact]
    public void A_shelf_that_is_not_ready_shows_nothing_and_leaves_the_music_alone()
    {
        using var rig = new ScreenRig();
        var music = new List<string>();
        rig.Publishing.OnDisableMusic += () => music.Add("mute");
        rig.Overlays.Shelf.IsReady = false;
        // Calls Publishing directly rather than through the button, so the shelf's own readiness
        // decides the outcome.
        rig.Publishing.ShowAppShelf();
        rig.Settle();

        Assert.False(rig.Overlays.Shelf.Active);
        Assert.Empty(music);
    }
}
