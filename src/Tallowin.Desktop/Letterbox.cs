using Tallowin.Platform;
using Tallowin.Platform.Loop;

namespace Tallowin.Desktop;

/// <summary>
/// Where the canvas sits inside the window: the largest uniform scale that fits, centred, with
/// bars on the spare sides. All values in window units; the canvas is portrait unless said.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float WindowWidth, float WindowHeight, float CanvasWidth, float CanvasHeight)
{
    public Letterbox(float Scale, float OffsetX, float OffsetY, float WindowWidth, float WindowHeight)
        : this(Scale, OffsetX, OffsetY, WindowWidth, WindowHeight, Engine.CanvasWidth, Engine.CanvasHeight) { }

    public float Width => CanvasWidth * Scale;
    public float Height => CanvasHeight * Scale;

    public static Letterbox Fit(float windowWidth, float windowHeight) =>
        Fit(windowWidth, windowHeight, CanvasShape.Portrait);

    public static Letterbox Fit(float windowWidth, float windowHeight, Vec2 canvas)
    {
        if (!(windowWidth > 0) || !(windowHeight > 0) || !(canvas.x > 0) || !(canvas.y > 0))
            return new Letterbox(0f, 0f, 0f, 0f, 0f, canvas.x, canvas.y);
        float scale = MathF.Min(windowWidth / canvas.x, windowHeight / canvas.y);
        // Whole-unit offsets keep the scissor rectangle on the same pixels as the canvas.
        float ox = MathF.Floor((windowWidth - canvas.x * scale) / 2f);
        float oy = MathF.Floor((windowHeight - canvas.y * scale) / 2f);
        return new Letterbox(scale, ox, oy, windowWidth, windowHeight, canvas.x, canvas.y);
    }

    /// <summary>Gives the engine the canvas for a window of this size, and the letterbox around it.</summary>
    public static Letterbox FitEngine(Engine engine, float windowWidth, float windowHeight)
    {
        engine.SetCanvas(CanvasShape.For(windowWidth, windowHeight));
        return Fit(windowWidth, windowHeight, engine.Canvas);
    }

    /// <summary>A window point in canvas units; points over the bars fall outside the canvas.</summary>
    public Vec2 ToCanvas(float windowX, float windowY)
    {
        if (Scale <= 0f) return Vec2.Zero;
        return new Vec2((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale);
    }

    public Vec2 ToWindow(Vec2 canvas) => new(OffsetX + canvas.x * Scale, OffsetY + canvas.y * Scale);

    /// <summary>The canvas area in whole window units, clipped to the window (for the scissor).</summary>
    public (int x, int y, int w, int h) ClipRect()
    {
        int x = (int)OffsetX, y = (int)OffsetY;
        int w = Math.Min((int)MathF.Ceiling(Width), (int)WindowWidth - x);
        int h = Math.Min((int)MathF.Ceiling(Height), (int)WindowHeight - y);
        return (x, y, Math.Max(w, 0), Math.Max(h, 0));
    }
}
