/*
 * Checks the shared helpers: tables written as JSON, clock texts, Russian plural forms, time
 * stamps and the label that counts up. Most are plain functions tested by value. The JSON readers
 * do not throw on bad text but log one error and return what they had read. The counting label is
 * a coroutine, so its tests start it on an engine's scheduler and move the clock by hand.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Profile;

public class HelpersTests
{
    [Fact]
    public void Tables_encode_compactly_in_insertion_order_and_read_back()
    {
        var longs = new Dictionary<string, long> { ["m5x5"] = 1200, ["m4x4"] = 0, ["big"] = long.MaxValue };
        var text = Helpers.DictLongToJson(longs);
        Assert.Equal("[{\"key\":\"m5x5\",\"value\":1200},{\"key\":\"m4x4\",\"value\":0},{\"key\":\"big\",\"value\":9223372036854775807}]", text);
        Assert.Equal(longs, Helpers.DictLongFromJson(text));

        // A quote, a line break and Cyrillic letters have to survive the trip through text.
        var strings = new Dictionary<string, string> { ["Desk_0_0"] = "2", ["quote\"key"] = "слово\n" };
        Assert.Equal(strings, Helpers.DictStringFromJson(Helpers.DictStringToJson(strings)));
        Assert.Equal("[]", Helpers.DictLongToJson(new Dictionary<string, long>()));
        Assert.Empty(Helpers.DictLongFromJson("[]"));
        Assert.Empty(Helpers.DictLongFromJson(""));
    }

    /// <summary>
    /// A bad entry, such as a repeated key, a missing key, a fraction or a number too large for an
    /// int, ends the reading, so the valid c in the first row is lost too. Text that is not a
    /// complete JSON array gives nothing, even when its first entry is whole.
    /// </summary>
    [Theory]
    [InlineData("[{\"key\":\"a\",\"value\":1},{\"key\":\"b\",\"value\":\"x\"},{\"key\":\"c\",\"value\":3}]", "a")]
    [InlineData("[{\"key\":\"a\",\"value\":1},{\"key\":\"a\",\"value\":2}]", "a")]
    [InlineData("[{\"key\":\"a\",\"value\":1},{\"value\":2}]", "a")]
    [InlineData("[{\"key\":\"a\",\"value\":1},{\"key\":\"b\",\"value\":99999999999}]", "a")]
    [InlineData("[{\"key\":\"a\",\"value\":1},{\"key\":\"b\",\"value\":1.5}]", "a")]
    [InlineData("{\"key\":\"a\"}", "")]
    [InlineData("[{\"key\":\"a\",\"value\":1}", "")]
    [InlineData("not json", "")]
    public void A_fault_stops_reading_keeps_what_came_before_and_logs_once(string text, string keptKeys)
    {
        using var log = new LogCapture();
        var table = Helpers.DictIntFromJson(text);
        Assert.Equal(keptKeys, string.Join(",", table.Keys));
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.StartsWith("Exception caught: ", log.Lines[0]);
        Assert.Contains(". Stack Trace: \n ", log.Lines[0]);
    }

    [Fact]
    public void A_numeric_text_converts_to_an_integer()
    {
        const string text = "[{\"key\":\"Skin_0\",\"value\":\"1\"}]";
        // The value's type is loose in both directions: text "1" reads as the integer 1, and the
        // number 5 reads as the text "5".
        Assert.Equal("1", Helpers.DictStringFromJson(text)["Skin_0"]);
        Assert.Equal(1, Helpers.DictIntFromJson(text)["Skin_0"]);
        Assert.Equal("5", Helpers.DictStringFromJson("[{\"key\":\"n\",\"value\":5}]")["n"]);
    }

    [Fact]
    public void Deeply_nested_json_is_refused_without_crashing()
    {
        using var log = new LogCapture();
        // A reader that recursed without a limit could overflow the stack, which .NET cannot
        // catch; the refusal has to come as an ordinary logged fault.
        var text = new string('[', 5000) + new string(']', 5000);
        Assert.Empty(Helpers.DictLongFromJson(text));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    /// <summary>
    /// 3725 is 1 hour, 2 minutes and 5 seconds. Fractions are cut off, hours run on past 24, and
    /// negative times show as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(14400, "04:00:00")]
    [InlineData(59.9, "00:00:59")]
    [InlineData(0, "00:00:00")]
    [InlineData(360000, "100:00:00")]
    [InlineData(-5, "00:00:00")]
    public void Clock_text_with_hours(double seconds, string expected) =>
        Assert.Equal(expected, Helpers.FormatTimeWithHours(seconds));

    /// <summary>
    /// There is no room for hours, so 3605 seconds, an hour and 5 seconds, shows as 00:05.
    /// </summary>
    [Theory]
    [InlineData(75f, "01:15")]
    [InlineData(3605f, "00:05")]
    [InlineData(59.99f, "00:59")]
    [InlineData(-1f, "00:00")]
    public void Clock_text_with_minutes(float seconds, string expected) =>
        Assert.Equal(expected, Helpers.FormatTimeWithMinutes(seconds));

    /// <summary>
    /// The last digit decides, except that 11 to 14 take the third form, also in 111. The sign is
    /// ignored; int.MinValue is included because it has no positive counterpart, and Math.Abs
    /// throws on it.
    /// </summary>
    [Theory]
    [InlineData(1, 1)] [InlineData(21, 1)] [InlineData(101, 1)] [InlineData(-1, 1)]
    [InlineData(2, 2)] [InlineData(3, 2)] [InlineData(24, 2)]
    [InlineData(0, 3)] [InlineData(5, 3)] [InlineData(11, 3)] [InlineData(12, 3)] [InlineData(14, 3)]
    [InlineData(25, 3)] [InlineData(111, 3)] [InlineData(int.MinValue, 3)]
    public void Plural_form_follows_the_russian_rule(int n, int form) =>
        Assert.Equal("f" + form, Helpers.PluralForm(n, "f1", "f2", "f3"));

    [Fact]
    public void Time_stamps_count_from_eight_in_the_morning_and_round_trip_as_text()
    {
        Assert.Equal(10.0, Helpers.GetCurrentUnixTimestamp(new TestClock(new DateTime(1970, 1, 1, 8, 0, 10, DateTimeKind.Utc))), 6);
        var now = Helpers.GetCurrentUnixTimestamp(TimeProvider.System);
        Assert.True(Helpers.TryParseTimestamp(Helpers.TimestampToText(now), out var back));
        Assert.Equal(now, back);
        // 28800 is eight hours in seconds. The tolerance covers the time between the two clock
        // readings and the fraction that whole Unix seconds drop.
        Assert.Equal(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 28800, now, 2.0);
    }

    [Fact]
    public void Change_time_keeps_the_date_and_kind()
    {
        var d = new DateTime(2026, 12, 22, 21, 5, 3, DateTimeKind.Local);
        var c = Helpers.ChangeTime(d, 8, 0, 0, 0);
        Assert.Equal(new DateTime(2026, 12, 22, 8, 0, 0), c);
        // DateTime equality ignores the kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Local, c.Kind);
    }

    [Fact]
    public void Count_up_waits_its_delay_counts_each_frame_and_ends_exactly()
    {
        var engine = new Engine();
        var label = new LabelNode();
        int done = 0;
        engine.Scheduler.Start(Helpers.AnimRouletteNumberText(engine.Clock, label, 0, 100, 1f, 0.5f, () => done++, "Score {0}"));
        Assert.Equal("", label.Text);
        engine.Advance(0.4f, 0.1f);
        Assert.Equal("", label.Text);
        // Brings the total to 0.6 seconds, past the delay of 0.5, so the first number is showing.
        engine.Advance(0.2f, 0.1f);
        Assert.StartsWith("Score ", label.Text);
        var seen = new List<long>();
        // Limited to 20 frames, so a count that did not finish fails the test instead of hanging
        // it.
        for (int i = 0; i < 20 && done == 0; i++)
        {
            engine.Step(0.1f);
            seen.Add(long.Parse(label.Text["Score ".Length..]));
        }
        Assert.Equal(1, done);
        Assert.Equal("Score 100", label.Text);
        // The numbers equal their own sorted order, so the count did not step back on the way.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Contains(seen, v => v > 0 && v < 100);
    }

    [Fact]
    public void Count_up_with_no_duration_shows_the_end_at_once()
    {
        var engine = new Engine();
        var label = new LabelNode();
        bool done = false;
        engine.Scheduler.Start(Helpers.AnimRouletteNumberText(engine.Clock, label, 5.0, 42.9, 0f, 0f, () => done = true));
        // No engine step has run, so the whole count finished inside Start; 42.9 is cut to 42, not
        // rounded.
        Assert.True(done);
        Assert.Equal("42", label.Text);
    }
}
