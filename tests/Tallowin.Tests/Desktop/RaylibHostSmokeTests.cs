/*
 * Each test passes the name of an internal static method to OwnProcess.Run, and that method opens
 * a RaylibHost window, drives an Engine tree from the Frame callback and checks pixels. One draws
 * a fixed tree for 20 frames and checks the files and the capture; the other captures twice within
 * one frame, shrinks the window and captures again. Captures are taken while the host is alive and
 * asserted once it is disposed. The pixel positions count on a 540 by 960 window showing the
 * canvas at half scale.
 */
using Raylib_cs;
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Tests.Faults;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Desktop;

/// <summary>
/// Opens a real window, each in a process of its own as the game does; runs only where a display
/// is available (CI uses xvfb-run).
/// </summary>
[Collection(AloneCollection.Name)]
public class RaylibHostSmokeTests
{
    [NeedsDisplayFact]
    public void Draws_a_small_tree_and_writes_screenshots()
    {
        OwnProcess.Run(typeof(RaylibHostSmokeTests), nameof(DrawsASmallTree));
    }

    [NeedsDisplayFact]
    public void A_capture_refills_the_last_picture_and_takes_a_new_one_when_the_window_resizes()
    {
        OwnProcess.Run(typeof(RaylibHostSmokeTests), nameof(CaptureRefillsAndFollowsAResize));
    }

    internal static void DrawsASmallTree()
    {

        // The folder name is not ASCII, so saving must cope with such a path. Nothing here creates
        // the folder: the pictures appear only if the host does.
        var dir = Path.Combine(Path.GetTempPath(), "tallowin-smoke-" + Guid.NewGuid().ToString("N"), "снимки");
        try
        {
            var engine = new Engine();
            var root = engine.Root;
            root.Add(new ShapeNode("Dot") { Kind = ShapeKind.Circle, Size = new Vec2(300, 300), Position = new Vec2(0, -400), Color = Rgba.FromHex("#e56b6f") });
            root.Add(new ShapeNode("Panel") { Kind = ShapeKind.RoundedRect, Size = new Vec2(800, 300), CornerRadius = 60, Position = new Vec2(0, 200), Color = Rgba.FromHex("#355070"), ShadowOffset = 12 });
            root.Add(new LabelNode("En", "Hello, world", 80) { Position = new Vec2(0, 150), Color = Rgba.White });
            root.Add(new LabelNode("Ru", "Привет, мир", 80) { Position = new Vec2(0, 260), Color = Rgba.White });

            var options = new HostOptions
            {
                ExitAfterSeconds = 10,
                Screenshots = [(0.05, Path.Combine(dir, "early.png"))],
                FinalScreenshot = Path.Combine(dir, "final.png"),
            };
            RuntimeImage? capture;
            int frames = 0;
            using (var host = new RaylibHost(options))
            {
                Assert.True(host.Renderer.Font.HasGlyph('Ж'));
                Assert.True(host.Renderer.Font.HasGlyph('ё'));
                // Quits on the 20th callback; the engine's clock is compared with the same number
                // later, so one callback must stand for one engine frame.
                host.Frame += () => { if (++frames == 20) host.Quit(); };
                host.Run(engine, () => false);
                // Taken after the loop has ended but before the using block disposes the host that
                // draws it.
                capture = host.CaptureScreen();
            }

            Assert.Equal(20, frames);
            Assert.Equal(20, engine.Clock.FrameCount);
            Assert.True(File.Exists(Path.Combine(dir, "early.png")));
            var png = File.ReadAllBytes(Path.Combine(dir, "final.png"));
            Assert.True(DistinctColours(png) >= 4, "the final screenshot is nearly a single colour");

            Assert.NotNull(capture);
            Assert.Equal(540, capture.Width);
            Assert.Equal(960, capture.Height);
            Assert.Equal(540 * 960 * 4, capture.Rgba.Length);
            // The dot sits at canvas (540, 560): half scale puts it at (270, 280), and it is red, not the background.
            int i = (280 * capture.Width + 270) * 4;
            // The colour #e56b6f is (229, 107, 111), which passes both limits. The index is (280 *
            // 540 + 270) * 4 = 605880.
            Assert.True(capture.Rgba[i] > 200 && capture.Rgba[i + 1] < 150, "the dot is missing from the capture");
        }
        finally
        {
            // The parent is the folder with the GUID; deleting only dir would leave it behind in
            // the temp folder.
            var top = Path.GetDirectoryName(dir)!;
            if (Directory.Exists(top)) Directory.Delete(top, recursive: true);
        }
    }

    internal static void CaptureRefillsAndFollowsAResize()
    {
        var engine = new Engine();
        var dot = engine.Root.Add(new ShapeNode("Dot") { Kind = ShapeKind.Circle, Size = new Vec2(300, 300), Position = new Vec2(0, -400), Color = Rgba.FromHex("#e56b6f") });
        RuntimeImage? first = null, second = null, resized = null;
        byte[]? firstPixels = null;
        (byte R, byte G, byte B) firstDot = default, secondDot = default;
        int firstVersion = 0, frames = 0;
        using (var host = new RaylibHost(new HostOptions { ExitAfterSeconds = 10 }))
        {
            host.Frame += () =>
            {
                frames++;
                if (frames == 3)
                {
                    first = host.CaptureScreen();
                    // Keeps a reference to the array, not a copy, so that Assert.Same can later
                    // tell whether the second capture reused it.
                    firstPixels = first?.Rgba;
                    firstVersion = first?.Version ?? 0;
                    // Version and pixel are read out now because the next capture overwrites this
                    // same picture.
                    firstDot = DotPixel(first, 270, 280);
                    dot.Color = Rgba.FromHex("#3a7bd5");
                    second = host.CaptureScreen();
                    secondDot = DotPixel(second, 270, 280);
                    Raylib.SetWindowSize(270, 480);
                }
                // The new size reaches the host a frame or two later.
                if (frames > 3 && Raylib.GetScreenWidth() == 270 && host.Letterbox.Scale < 0.3f)
                {
                    // At 270 wide the scale is 270 / 1080 = 0.25, under the 0.3 limit, while the
                    // old size gives 0.5. Both raylib and the host's letterbox must have the new
                    // size before this capture counts.
                    resized = host.CaptureScreen();
                    host.Quit();
                }
                // If the resize never arrives, this ends the loop with resized still null, and the
                // test fails on its NotNull check.
                if (frames == 120) host.Quit();
            };
            host.Run(engine, () => false);
        }

        Assert.NotNull(first);
        Assert.True(firstDot.R > 200 && firstDot.B < 150, "the red dot is missing from the first capture");
        // The second capture fills the same pixels again rather than a new 2 MB array...
        Assert.Same(first, second);
        Assert.Same(firstPixels, second!.Rgba);
        Assert.NotEqual(firstVersion, second.Version);
        // ...with the tree as it stands now.
        Assert.True(secondDot.B > 180 && secondDot.R < 120, "the second capture still shows the old colour");

        Assert.NotNull(resized);
        Assert.NotSame(first, resized);
        Assert.Equal(270, resized!.Width);
        Assert.Equal(480, resized.Height);
        Assert.Equal(270 * 480 * 4, resized.Rgba.Length);
        // Canvas (540, 560) at quarter scale is (135, 140).
        var small = DotPixel(resized, 135, 140);
        Assert.True(small.B > 180 && small.R < 120, "the dot is missing from the capture after the resize");
    }

    private static (byte R, byte G, byte B) DotPixel(RuntimeImage? image, int x, int y)
    {
        // A missing picture reads as black, which fails the limits for both the red and the blue
        // dot.
        if (image == null) return default;
        int i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    private static int DistinctColours(byte[] png)
    {
        // The decoded image lives in native memory, so it is unloaded in the finally block even
        // when an assertion throws.
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0);
            var seen = new HashSet<uint>();
            // Samples every eighth pixel each way: 68 columns by 120 rows for a 540 by 960
            // picture. Colours in between can be missed, so the count is a lower bound.
            for (int y = 0; y < image.Height; y += 8)
            for (int x = 0; x < image.Width; x += 8)
            {
                var c = Raylib.GetImageColor(image, x, y);
                seen.Add((uint)(c.R << 16 | c.G << 8 | c.B));
            }
            return seen.Count;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
