using Tallowin.Desktop;
using Tallowin.Platform;

namespace Tallowin.Tests.Desktop;

public class TextLayoutTests
{
    // Every character (UTF-16 unit) is half the font size wide, so expectations are easy to count.
    private static readonly TextMeasure Mono = (text, size) => text.Length * size * 0.5f;

    private static TextLayoutResult Layout(string text, float size, Vec2 box, bool wrap = false, bool shrink = false,
        float spacing = 1.1f) => TextLayout.Compute(text, size, spacing, box, wrap, shrink, Mono);

    [Theory]
    // text, box width, expected lines joined by '|'
    [InlineData("aaa bbb ccc", 40, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 35, "aaa bbb|ccc")]          // exactly full still fits
    [InlineData("aaa bbb ccc", 34, "aaa|bbb|ccc")]
    [InlineData("aaa  bbb", 100, "aaa bbb")]                // runs of spaces collapse
    [InlineData("aaa\nbbb ccc", 100, "aaa|bbb ccc")]        // explicit breaks stay
    [InlineData("aaa\r\n\nbbb", 100, "aaa||bbb")]           // blank lines stay too
    [InlineData("abcdefghij", 30, "abcdef|ghij")]           // a word wider than the line is broken
    [InlineData("ab abcdefghij cd", 30, "ab|abcdef|ghij|cd")]
    [InlineData("Привет мир", 30, "Привет|мир")]
    [InlineData("один\u00A0два три", 50, "один\u00A0два|три")]  // no break at a no-break space
    public void Wraps_words_within_the_width(string text, float width, string expected)
    {
        var layout = Layout(text, 10, new Vec2(width, 0), wrap: true);
        Assert.Equal(expected, string.Join("|", layout.Lines));
        Assert.Equal(10f, layout.FontSize);
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            Assert.Equal(Mono(layout.Lines[i], 10), layout.Widths[i]);
            Assert.True(layout.Widths[i] <= width);
        }
    }

    [Fact]
    public void Without_wrap_lines_break_only_at_newlines()
    {
        var layout = Layout("a long line of text\nsecond", 10, new Vec2(20, 0));
        Assert.Equal(["a long line of text", "second"], layout.Lines);
        Assert.Equal(95f, layout.Width);
        Assert.Equal(10f + 11f, layout.Height, 3);
    }

    [Fact]
    public void A_zero_width_box_never_wraps()
    {
        var layout = Layout("aaa bbb ccc", 10, Vec2.Zero, wrap: true);
        Assert.Single(layout.Lines);
    }

    [Theory]
    // text, size, box w, box h, line spacing, expected size
    [InlineData("abcdefghij", 10, 25, 0, 1.1f, 5f)]     // width bound
    [InlineData("abcdefghij", 10, 100, 0, 1.1f, 10f)]   // already fits: unchanged
    [InlineData("abcd", 10, 0, 5, 1.1f, 5f)]            // height bound alone
    [InlineData("a\nb\nc", 10, 100, 15, 1f, 5f)]        // three lines in 15 units
    [InlineData("abcdefghij", 10, 30, 4, 1.1f, 4f)]     // the tighter of the two wins
    public void Shrink_to_fit_scales_down_to_the_box(string text, float size, float w, float h, float spacing, float expected)
    {
        var layout = Layout(text, size, new Vec2(w, h), shrink: true, spacing: spacing);
        Assert.Equal(expected, layout.FontSize, 2);
        if (w > 0) Assert.True(layout.Width <= w + 0.01f);
        if (h > 0) Assert.True(layout.Height <= h + 0.01f);
    }

    [Fact]
    public void Wrapped_text_shrinks_to_the_largest_size_that_fits_without_breaking_words()
    {
        // Two words a line need 9 characters (4.5 s <= 40); two lines need 2.1 s <= 20.
        var layout = Layout("aaaa bbbb cccc dddd", 10, new Vec2(40, 20), wrap: true, shrink: true);
        Assert.Equal(["aaaa bbbb", "cccc dddd"], layout.Lines);
        Assert.InRange(layout.FontSize, 8.8f, 40f / 4.5f + 0.01f);
        Assert.True(layout.Width <= 40.01f && layout.Height <= 20.01f);
    }

    [Fact]
    public void Shrinking_stops_at_the_floor_and_then_breaks_words()
    {
        var layout = Layout("abcdefgh", 40, new Vec2(20, 0), wrap: true, shrink: true);
        Assert.Equal(40f * TextLayout.MinShrink, layout.FontSize);
        Assert.All(layout.Widths, w => Assert.True(w <= 20.01f));
        Assert.Equal("abcdefgh", string.Concat(layout.Lines));
    }

    [Fact]
    public void Breaking_a_word_never_splits_a_surrogate_pair()
    {
        var layout = Layout("😀😀😀", 10, new Vec2(12, 0), wrap: true);
        Assert.Equal(["😀", "😀", "😀"], layout.Lines);
    }

    [Theory]
    [InlineData("", 10)]
    [InlineData("abc", 0)]
    [InlineData("abc", -3)]
    public void Empty_text_or_no_size_gives_no_lines(string text, float size)
    {
        var layout = Layout(text, size, new Vec2(100, 100), wrap: true, shrink: true);
        Assert.Empty(layout.Lines);
        Assert.Equal(0f, layout.Height);
    }

    public static TheoryData<string, string, float, float, bool, bool> Refills => new()
    {
        // what, text, box width, box height, wrap, shrink to fit; before: a one-line layout of "12".
        { "a counting number", "1234", 0, 0, false, false },
        { "a number shrunk to its box", "123456789", 30, 0, false, true },
        { "a number shrunk to the box's height", "98", 0, 8, false, true },
        { "two lines", "12\n34", 0, 0, false, false },
        { "a wrapped text", "aaa bbb ccc", 40, 0, true, false },
    };

    [Theory]
    [MemberData(nameof(Refills))]
    public void A_one_line_text_is_laid_out_into_the_layout_it_had_and_nothing_else_is(string what, string text, float w, float h, bool wrap, bool shrink)
    {
        var fresh = TextLayout.Compute(text, 10, 1.1f, new Vec2(w, h), wrap, shrink, Mono);
        var before = TextLayout.Compute("12", 10, 1.1f, Vec2.Zero, false, false, Mono);
        var again = TextLayout.Compute(text, 10, 1.1f, new Vec2(w, h), wrap, shrink, Mono, reuse: before);

        // The same figures whichever way it was made.
        Assert.Equal(string.Join("|", fresh.Lines), string.Join("|", again.Lines));
        Assert.Equal(fresh.Widths, again.Widths);
        Assert.Equal((fresh.FontSize, fresh.Width, fresh.Height, fresh.LineAdvance), (again.FontSize, again.Width, again.Height, again.LineAdvance));
        bool oneLine = !wrap && !text.Contains('\n');
        Assert.True(oneLine == ReferenceEquals(before, again), what);
        // A refill is counted, so whoever compares layouts sees the change.
        Assert.Equal(oneLine ? 1 : 0, before.Refills);
        if (!oneLine) Assert.Equal("12", before.Lines[0]);
    }
}
