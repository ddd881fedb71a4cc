/*
 * Runs FileLogSink against real files in a temporary folder, covering line format, appending
 * across runs, rotation by size, parallel writers and a path that cannot be opened. Where a test
 * ends the sink's using block before it reads, the file is already closed. The last two tests
 * replace Console.Error, and the final one also registers sinks with Log, so both restore that
 * shared state in a finally block.
 */
using System.Text.RegularExpressions;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Platform;

/// <summary>
/// Console.Error and the sinks of Log belong to the whole process. Test classes in one xUnit
/// collection do not run in parallel with each other, which matters for the tests here that change
/// them.
/// </summary>
[Collection(AloneCollection.Name)]
public class LogFileSinkTests
{
    /// <summary>
    /// The dot does not match a newline, so a string holding two log lines fails the match.
    /// </summary>
    private static readonly Regex LineShape = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(Info|Warning|Error)\] .*$");

    [Fact]
    public void Lines_carry_a_utc_time_stamp_and_the_level()
    {
        using var dir = new TempFolder();
        using (var sink = new FileLogSink(dir.Path))
        {
            // A fixed clock makes the whole file predictable, so it can be compared as exact text.
            sink.UtcNow = () => new DateTime(2026, 12, 22, 21, 30, 0, 123, DateTimeKind.Utc);
            sink.Write(LogLevel.Warning, "[Settings] line");
            sink.Write(LogLevel.Info, "Привет");
            // A newline inside a message is written as it is; the second half then stands on a
            // line without stamp or level.
            sink.Write(LogLevel.Error, "two\nlines");
        }
        Assert.Equal("2026-12-22T21:30:00.123Z [Warning] [Settings] line\n2026-12-22T21:30:00.123Z [Info] Привет\n2026-12-22T21:30:00.123Z [Error] two\nlines\n",
            File.ReadAllText(dir.File("tallowin.log")));
    }

    [Fact]
    public void A_new_run_appends_to_the_log_of_the_last_one()
    {
        using var dir = new TempFolder();
        using (var first = new FileLogSink(dir.Path)) first.Write(LogLevel.Info, "run 1");
        using (var second = new FileLogSink(dir.Path)) second.Write(LogLevel.Info, "run 2");
        var lines = File.ReadAllLines(dir.File("tallowin.log"));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("run 1", lines[0]);
        Assert.EndsWith("run 2", lines[1]);
    }

    [Fact]
    public void A_line_torn_by_a_write_that_failed_half_way_is_not_glued_to_the_next()
    {
        using var dir = new TempFolder();
        using (var first = new FileLogSink(dir.Path)) first.Write(LogLevel.Info, "run 1");
        // What a full disk leaves: the first bytes of a line, no newline.
        File.AppendAllText(dir.File("tallowin.log"), "2026-12-22T21:30:00.123Z [Err");
        // The second sink has to end the torn fragment with a newline before its own line. That
        // gives three lines: run 1, the fragment, run 2.
        using (var second = new FileLogSink(dir.Path)) second.Write(LogLevel.Info, "run 2");
        var lines = File.ReadAllLines(dir.File("tallowin.log"));
        Assert.Equal(3, lines.Length);
        Assert.Equal("2026-12-22T21:30:00.123Z [Err", lines[1]);
        Assert.Matches(LineShape, lines[2]);
        Assert.EndsWith("run 2", lines[2]);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    public void The_log_rotates_and_keeps_a_bounded_number_of_old_files(int keep)
    {
        using var dir = new TempFolder();
        // A line here takes 45 bytes: 24 for the stamp, 8 for the level with its spaces, 12 for
        // the message and 1 for the newline. At most six fit in 300 bytes, so 200 messages force
        // many rotations, even when keep is 2.
        const int maxBytes = 300;
        using (var sink = new FileLogSink(dir.Path, maxBytes: maxBytes, keep: keep))
        {
            for (int i = 0; i < 200; i++) sink.Write(LogLevel.Info, "message " + i.ToString("D4"));
        }

        // The names run from the newest file to the oldest, and the folder must hold exactly
        // these. With keep 0 only tallowin.log remains.
        var expected = new List<string> { "tallowin.log" };
        for (int i = 1; i <= keep; i++) expected.Add("tallowin.log." + i);
        Assert.Equal(expected, dir.Names());
        foreach (var name in expected) Assert.InRange(new FileInfo(dir.File(name)).Length, 1, maxBytes);

        // Oldest file first, the lines run on without a gap and end with the last message.
        var lines = expected.AsEnumerable().Reverse().SelectMany(n => File.ReadAllLines(dir.File(n))).ToList();
        // The D4 format pads every number to four digits, so the last four characters of a line
        // are its number.
        var numbers = lines.Select(l => int.Parse(l[^4..])).ToList();
        Assert.Equal(199, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void A_line_longer_than_the_limit_is_still_written_whole()
    {
        using var dir = new TempFolder();
        // The "short" line takes 38 bytes and fits; the error line takes 534 and would not fit
        // even in an empty file. The sink must therefore rotate first and then go over the limit
        // rather than cut the line. Both files are read while the sink is still open, so written
        // lines must be visible without a dispose.
        using var sink = new FileLogSink(dir.Path, maxBytes: 100);
        sink.Write(LogLevel.Info, "short");
        sink.Write(LogLevel.Error, new string('x', 500));
        Assert.EndsWith(new string('x', 500), File.ReadAllText(dir.File("tallowin.log")).TrimEnd('\n'));
        Assert.EndsWith("short", File.ReadAllText(dir.File("tallowin.log.1")).TrimEnd('\n'));
    }

    [Fact]
    public void Many_threads_writing_at_once_lose_no_line_and_mix_none()
    {
        using var dir = new TempFolder();
        // The 2000 lines come to about 99,500 bytes, so the 64 KB limit forces a rotation while
        // the threads are writing. Keeping 50 old files ensures that rotation drops none of the
        // lines counted below.
        using (var sink = new FileLogSink(dir.Path, maxBytes: 64 * 1024, keep: 50))
        {
            var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
            {
                for (int i = 0; i < 500; i++) sink.Write(LogLevel.Info, $"thread {t} line {i}");
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
        var lines = Directory.GetFiles(dir.Path).SelectMany(File.ReadAllLines).ToList();
        Assert.Equal(2000, lines.Count);
        Assert.All(lines, l => Assert.Matches(LineShape, l));
        // The stamp and level are cut off before comparing, so a message written twice at
        // different times would still show up as a duplicate.
        Assert.Equal(2000, lines.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).Distinct().Count());
    }

    [Fact]
    public void A_log_that_cannot_be_written_never_throws()
    {
        using var dir = new TempFolder();
        // An ordinary file stands where the sink wants its folder, so the log cannot be created
        // beneath it.
        File.WriteAllText(dir.File("not a folder"), "");
        var oldError = Console.Error;
        var stderr = new StringWriter();
        Console.SetError(stderr);
        try
        {
            using var sink = new FileLogSink(dir.File("not a folder"));
            sink.Write(LogLevel.Error, "one");
            sink.Write(LogLevel.Error, "two");
        }
        finally
        {
            Console.SetError(oldError);
        }
        // Two writes fail but only one notice is allowed, so a lasting fault does not fill stderr.
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("[Log] could not write", StringComparison.Ordinal));
    }

    [Fact]
    public void The_sinks_take_lines_from_the_game_log()
    {
        using var dir = new TempFolder();
        var file = new FileLogSink(dir.Path);
        // This sink is built before Console.Error is replaced, yet its line must reach the
        // replacement. It therefore has to look up Console.Error when it writes, not when it is
        // constructed.
        var stderrSink = new StderrLogSink();
        var oldError = Console.Error;
        var stderr = new StringWriter();
        Console.SetError(stderr);
        Log.AddSink(file.Write);
        Log.AddSink(stderrSink.Write);
        try
        {
            Log.Warning("[Settings] hello");
        }
        finally
        {
            // Each mention of file.Write creates a new delegate, but delegates with the same
            // target and method are equal, so this one matches the one added. Removal comes before
            // Dispose so that Log does not hand lines to a closed sink.
            Log.RemoveSink(file.Write);
            Log.RemoveSink(stderrSink.Write);
            Console.SetError(oldError);
            file.Dispose();
        }
        string fileLine = File.ReadAllText(dir.File("tallowin.log")).TrimEnd('\n');
        Assert.Matches(LineShape, fileLine);
        Assert.EndsWith(" [Warning] [Settings] hello", fileLine);
        // StringWriter ends lines with the platform's newline, so a carriage return is trimmed
        // here as well; the log file uses a bare newline.
        Assert.Matches(LineShape, stderr.ToString().TrimEnd('\r', '\n'));
        Assert.EndsWith(" [Warning] [Settings] hello", stderr.ToString().TrimEnd('\r', '\n'));
    }
}
