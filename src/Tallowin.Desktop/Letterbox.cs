using Tallowin.Platform;

namespace Tallowin.Desktop;

/// <summary>
/// Where the fixed portrait canvas sits inside the window: the largest uniform scale that fits,
/// centred, with bars on the two spare sides. All values in window units.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float WindowWidth, float WindowHeight)
{
    public float Width => Engine.CanvasWidth * Scale;
    public float Height => Engine.CanvasHeight * Scale;

    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        if (!(windowWidth > 0) || !(windowHeight > 0)) return new Letterbox(0f, 0f, 0f, 0f, 0f);
        float scale = MathF.Min(windowWidth / Engine.CanvasWidth, windowHeight / Engine.CanvasHeight);
        // Whole-unit offsets keep the scissor rectangle on the same pixels as the canvas.
        float ox = MathF.Floor((windowWidth - Engine.CanvasWidth * scale) / 2f);
        float oy = MathF.Floor((windowHeight - Engine.CanvasHeight * scale) / 2f);
        return new Letterbox(scale, ox, oy, windowWidth, windowHeight);
    }

    /// <summary>A window point in canvas units; points over the bars fall outside 0..1080 x 0..1920.</summary>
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
