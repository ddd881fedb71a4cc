/*
 * Checks how Letterbox places the 1080 by 1920 canvas inside a window of any shape. Fit picks one
 * scale for both axes and centres the result, and ToCanvas and ToWindow convert points in opposite
 * directions with that scale and offset. ClipRect gives the same area in whole pixels. Windows
 * with an empty or negative side are covered as well.
 */
using Tallowin.Desktop;
using Tallowin.Platform;

namespace Tallowin.Tests.Desktop;

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of w/1080 and h/1920. At 1200x800 that is 0.4167, so the canvas is
    /// 450 wide and the offset is (1200 - 450) / 2 = 375. Offsets are cut down, not rounded:
    /// 2000x1000 gives 718.75 and expects 718.
    /// </summary>
    [Theory]
    // window w, h → scale, offset x, offset y
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1200, 800, 800f / 1920f, 375f, 0f)]
    [InlineData(2000, 1000, 1000f / 1920f, 718f, 0f)]
    [InlineData(270, 1000, 0.25f, 0f, 260f)]
    [InlineData(541, 961, 961f / 1920f, 0f, 0f)]
    [InlineData(1001, 500, 500f / 1920f, 359f, 0f)]
    public void Fits_the_canvas_centred_with_whole_unit_offsets(float w, float h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(ox, box.OffsetX);
        Assert.Equal(oy, box.OffsetY);
        Assert.True(box.OffsetX + box.Width <= w + 0.01f);
        Assert.True(box.OffsetY + box.Height <= h + 0.01f);
        // The canvas touches the window on at least one axis.
        Assert.True(MathF.Abs(box.Width - w) < 1f || MathF.Abs(box.Height - h) < 1f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 800)]
    [InlineData(541, 961)]
    [InlineData(3840, 600)]
    [InlineData(300, 2000)]
    public void Mouse_maps_to_canvas_units_and_back(float w, float h)
    {
        var box = Letterbox.Fit(w, h);
        var topLeft = box.ToWindow(Vec2.Zero);
        var bottomRight = box.ToWindow(new Vec2(Engine.CanvasWidth, Engine.CanvasHeight));
        AssertNear(Vec2.Zero, box.ToCanvas(topLeft.x, topLeft.y));
        AssertNear(new Vec2(Engine.CanvasWidth, Engine.CanvasHeight), box.ToCanvas(bottomRight.x, bottomRight.y));

        var middle = box.ToCanvas(box.OffsetX + box.Width / 2f, box.OffsetY + box.Height / 2f);
        AssertNear(new Vec2(Engine.CanvasWidth / 2f, Engine.CanvasHeight / 2f), middle);

        // An uneven point away from corners and centre, so a mix-up of axes or a lost fraction
        // would show.
        var p = new Vec2(123.5f, 1700.25f);
        var back = box.ToWindow(p);
        AssertNear(p, box.ToCanvas(back.x, back.y));
    }

    [Fact]
    public void Points_over_the_bars_fall_outside_the_canvas()
    {
        var wide = Letterbox.Fit(1200, 800);
        // ToCanvas must not clamp: with offset 375 and scale 0.4167, window x 10 becomes -876 and
        // 1190 becomes 1956, past the width of 1080.
        Assert.True(wide.ToCanvas(10, 400).x < 0f);
        Assert.True(wide.ToCanvas(1190, 400).x > Engine.CanvasWidth);

        var tall = Letterbox.Fit(270, 1000);
        // Here the bars lie above and below: offset 260 and scale 0.25 turn y 5 into -1020 and 995
        // into 2940.
        Assert.True(tall.ToCanvas(135, 5).y < 0f);
        Assert.True(tall.ToCanvas(135, 995).y > Engine.CanvasHeight);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    [InlineData(-5, 100)]
    public void An_empty_window_gives_no_scale_and_no_nan(float w, float h)
    {
        // With a scale of 0, ToCanvas has to avoid dividing by it, or the pointer position would
        // become infinite or NaN.
        var box = Letterbox.Fit(w, h);
        Assert.Equal(0f, box.Scale);
        var p = box.ToCanvas(10, 10);
        Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y));
        Assert.Equal((0, 0, 0, 0), box.ClipRect());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 800)]
    [InlineData(541, 961)]
    [InlineData(1001, 500)]
    public void Clip_rect_covers_the_canvas_and_stays_inside_the_window(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        var (x, y, cw, ch) = box.ClipRect();
        Assert.True(x >= 0 && y >= 0 && x + cw <= w && y + ch <= h);
        // The canvas size may be a fraction, such as 540.56 wide in a 541x961 window, so the
        // whole-pixel rectangle is held to at least the truncated size.
        Assert.True(cw >= (int)box.Width && ch >= (int)box.Height);
    }

    private static void AssertNear(Vec2 expected, Vec2 actual)
    {
        // The tolerance is a hundredth of a unit on each axis, enough for float error on a trip
        // there and back.
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
