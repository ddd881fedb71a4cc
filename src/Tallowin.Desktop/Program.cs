using System.Globalization;
using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Platform.UI;

// A small demo of the desktop front end; the real entry point replaces it.
// --size WxH  --exit SECONDS  --shot SECONDS PATH  --final PATH  --capture PATH  --profile  --autoclick
var opts = new HostOptions();
var shots = new List<(double, string)>();
bool autoClick = false;
string? capturePath = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size":
            var wh = args[++i].Split('x');
            opts = opts with { WindowWidth = int.Parse(wh[0]), WindowHeight = int.Parse(wh[1]) };
            break;
        case "--exit": opts = opts with { ExitAfterSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture) }; break;
        case "--shot": shots.Add((double.Parse(args[++i], CultureInfo.InvariantCulture), args[++i])); break;
        case "--final": opts = opts with { FinalScreenshot = args[++i] }; break;
        case "--profile": opts = opts with { Profile = true }; break;
        case "--autoclick": autoClick = true; break;
        case "--capture": capturePath = args[++i]; break;
    }
}
opts = opts with { Screenshots = shots };
Log.AddSink((level, line) => Console.Error.WriteLine(level + " " + line));

var engine = new Engine();
var root = engine.Root;
root.Add(new LabelNode("Title", "Tallowin", 120) { Position = new Vec2(0, -760), Color = Rgba.FromHex("#3a3550") });
root.Add(new LabelNode("Sub", "Соединяй одинаковые точки — «слияние» №1…", 44)
{
    Position = new Vec2(0, -640), Size = new Vec2(900, 0), Wrap = true, Color = Rgba.FromHex("#6b6680"),
});

var board = root.Add(new ShapeNode("Board")
{
    Kind = ShapeKind.RoundedRect, Size = new Vec2(960, 960), CornerRadius = 48, Position = new Vec2(0, 40),
    Color = Rgba.FromHex("#ffffff"), ShadowOffset = 14,
});
string[] colours = ["#f2c14e", "#f78154", "#4d9078", "#5fa8d3", "#b56576", "#6d597a", "#e56b6f", "#355070", "#eaac8b"];
long n = 2;
var chain = board.Add(new LineNode("Chain") { Width = 26, Color = Rgba.FromHex("#f78154").WithAlpha(0.9f) });
for (int r = 0; r < 4; r++)
for (int c = 0; c < 4; c++)
{
    var pos = new Vec2(-330 + c * 220, -330 + r * 220);
    var dot = board.Add(new ShapeNode("Dot") { Kind = ShapeKind.Circle, Size = new Vec2(170, 170), Position = pos, Color = Rgba.FromHex(colours[(r * 4 + c) % colours.Length]), ShadowOffset = 6 });
    dot.Add(new LabelNode("N", n.ToString(CultureInfo.InvariantCulture), n >= 1000 ? 56 : 72) { Size = new Vec2(150, 0), ShrinkToFit = true });
    if (r == 0 && c < 3) chain.Points.Add(pos);
    n = n >= 65536 ? 2 : n * 2;
}
board.Add(new ShapeNode("Ring") { Kind = ShapeKind.Ring, Size = new Vec2(200, 200), CornerRadius = 10, Position = new Vec2(-330, -330), Color = Rgba.FromHex("#3a3550") });
board.Add(new ShapeNode("Tilted") { Kind = ShapeKind.RoundedRect, Size = new Vec2(160, 60), CornerRadius = 30, Rotation = 20, Position = new Vec2(330, 330), Color = Rgba.FromHex("#3a3550").WithAlpha(0.5f) });

var status = root.Add(new LabelNode("Status", "Нажми кнопку", 52) { Position = new Vec2(0, 640), Color = Rgba.FromHex("#3a3550") });
var button = root.Add(new ButtonNode("Button") { Size = new Vec2(560, 140), CornerRadius = 70, Position = new Vec2(0, 800), NormalColor = Rgba.FromHex("#4d9078"), ShadowOffset = 10 });
button.Add(new LabelNode("Text", "Новая игра ★", 60));
int clicks = 0;
button.Click += () => status.Text = "Нажато: " + (++clicks).ToString(CultureInfo.InvariantCulture) + " × ✓";

using var host = new RaylibHost(opts);
host.Key += k => Log.Info("[Demo] key " + k);
if (autoClick)
{
    // Press at 0.6 s, release at 1.0 s, so the screenshots show both states.
    var at = button.WorldPosition;
    engine.Scheduler.Delay(0.6f, () => engine.Input.PointerDown(at));
    engine.Scheduler.Delay(1.0f, () => engine.Input.PointerUp(at));
}
// A live capture shown as a thumbnail, refreshed twice, exercises run-time pictures.
var thumb = root.Add(new ImageNode("Thumb") { Size = new Vec2(180, 320), Position = new Vec2(-420, 700) });
root.Add(new ImageNode("Missing") { ImageId = "no-such-picture", Size = new Vec2(10, 10) });
engine.Scheduler.Delay(0.3f, () => thumb.Runtime = host.CaptureScreen());
engine.Scheduler.Delay(1.2f, () =>
{
    var again = host.CaptureScreen();
    if (again != null && thumb.Runtime != null && again.Width == thumb.Runtime.Width)
    {
        again.Rgba.CopyTo(thumb.Runtime.Rgba, 0);
        thumb.Runtime.Version++;
    }
});
host.Run(engine, () => false);
var cap = host.CaptureScreen();
if (cap != null && capturePath != null)
{
    unsafe
    {
        fixed (byte* p = cap.Rgba)
            RaylibHost.WritePng(new Raylib_cs.Image { Data = p, Width = cap.Width, Height = cap.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 }, capturePath);
    }
}
if (host.Stats != null) Console.WriteLine(host.Stats.ToJsonLine());
