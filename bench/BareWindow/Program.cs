using System.Numerics;
using Raylib_cs;

// The same window, font and glyph set the game opens with, one frame drawn, then a line on stderr.
// It keeps drawing until killed so that its memory and CPU can be read while it runs; once a second
// it reports how many frames it has drawn and the 99th percentile of the gaps between them.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: BareWindow FONT.ttf");
    return 2;
}
var ttf = File.ReadAllBytes(args[0]);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Bare window");
Raylib.SetTargetFPS(60);

var codepoints = new List<int>();
for (int c = 0x20; c <= 0x7E; c++) codepoints.Add(c);
for (int c = 0x410; c <= 0x44F; c++) codepoints.Add(c);
codepoints.Add(0x401);
codepoints.Add(0x451);
foreach (var c in "\u00A0—–«»№…×✓•★←→↺⏸▶") codepoints.Add(c);
var wanted = codepoints.ToArray();
var font = Raylib.LoadFontFromMemory(".ttf", ttf, 96, wanted, wanted.Length);
Raylib.GenTextureMipmaps(ref font.Texture);
Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);

bool told = false;
long frames = 0;
var clock = System.Diagnostics.Stopwatch.StartNew();
long nextReport = 1;
var gaps = new List<double>();
double last = -1;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(244, 240, 231, 255));
    for (int x = 0; x < 5; x++)
        for (int y = 0; y < 5; y++)
            Raylib.DrawCircleV(new Vector2(110 + x * 80, 300 + y * 80), 34, new Color(229, 107, 111, 255));
    Raylib.DrawTextEx(font, "Привет, мир", new Vector2(60, 120), 48, 0, Color.DarkGray);
    Raylib.EndDrawing();
    frames++;
    double now = clock.Elapsed.TotalSeconds;
    if (last >= 0) gaps.Add((now - last) * 1000);
    last = now;
    if (now >= nextReport)
    {
        nextReport++;
        Console.Error.WriteLine("frames " + frames);
        var sorted = gaps.ToArray();
        Array.Sort(sorted);
        if (sorted.Length > 0)
            Console.Error.WriteLine("gap p99 " + sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)].ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }
    if (!told)
    {
        told = true;
        Console.Error.WriteLine("first frame presented");
    }
}
Raylib.UnloadFont(font);
Raylib.CloseWindow();
return 0;
