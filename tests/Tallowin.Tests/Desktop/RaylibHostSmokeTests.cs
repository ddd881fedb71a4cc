using Raylib_cs;
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Desktop;

/// <summary>Opens a real window; runs only where a display is available (CI uses xvfb-run).</summary>
[Collection(AloneCollection.Name)]
public class RaylibHostSmokeTests
{
    [Fact]
    public void Draws_a_small_tree_and_writes_screenshots()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;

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
                host.Frame += () => { if (++frames == 20) host.Quit(); };
                host.Run(engine, () => false);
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
            Assert.True(capture.Rgba[i] > 200 && capture.Rgba[i + 1] < 150, "the dot is missing from the capture");
        }
        finally
        {
            var top = Path.GetDirectoryName(dir)!;
            if (Directory.Exists(top)) Directory.Delete(top, recursive: true);
        }
    }

    private static int DistinctColours(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0);
            var seen = new HashSet<uint>();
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
