using System.Text.Json;
using Tallowin.Platform;
using Tallowin.Rules;
using Tallowin.Services;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Services;

public sealed class JsonlAnalyticsSinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own folder
    /// and parallel runs can't collide. The path is only composed here; tests that need the folder
    /// beforehand create it themselves.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tallowin-analytics-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each test case. The existence check is needed because Directory.Delete throws
    /// when the folder was not created.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so each parameter name may be given only once per
    /// call.
    /// </summary>
    private static Dictionary<string, object> Params(params (string key, object value)[] items) =>
        items.ToDictionary(i => i.key, i => i.value);

    [Fact]
    public void EachEventIsOneJsonLineWithTimeNameParametersAndTimed()
    {
        // The subfolder does not exist yet, so the sink has to create the whole path before its
        // first write. The fractional clock value shows that the time is not cut to whole seconds.
        var sink = new JsonlAnalyticsSink(Path.Combine(folder, "new"), () => 1234.5);

        sink.LogEvent(0, "RV", Params(("game_time", "300+"), ("type", "COINS")), false);
        sink.LogEvent(0, "word_challenge_button_click", Params(("progress", 3)), false);
        sink.LogEvent(0, "gift_popup_opened", Params(), true);

        var lines = File.ReadAllLines(sink.FilePath);
        Assert.Equal(3, lines.Length);

        using (var first = JsonDocument.Parse(lines[0]))
        {
            var root = first.RootElement;
            // Compares as a sequence, so the order of the four properties is fixed as well as
            // their names.
            Assert.Equal(new[] { "t", "name", "params", "timed" }, root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(1234.5, root.GetProperty("t").GetDouble());
            Assert.Equal("RV", root.GetProperty("name").GetString());
            Assert.Equal("300+", root.GetProperty("params").GetProperty("game_time").GetString());
            Assert.Equal("COINS", root.GetProperty("params").GetProperty("type").GetString());
            Assert.False(root.GetProperty("timed").GetBoolean());
        }
        using (var second = JsonDocument.Parse(lines[1]))
            Assert.Equal(3, second.RootElement.GetProperty("params").GetProperty("progress").GetInt32());
        using (var third = JsonDocument.Parse(lines[2]))
        {
            Assert.Empty(third.RootElement.GetProperty("params").EnumerateObject());
            Assert.True(third.RootElement.GetProperty("timed").GetBoolean());
        }
    }

    /// <summary>
    /// A raw line break inside a text would split the event in two, so "two\nlines" must be written
    /// escaped and still parse back to the same string.
    /// </summary>
    [Theory]
    [InlineData("Океан")]
    [InlineData("say \"hi\"\\")]
    [InlineData("two\nlines")]
    [InlineData("</script>&<")]
    public void AwkwardTextsStayOnOneLineAndReadBackUnchanged(string text)
    {
        var sink = new JsonlAnalyticsSink(folder, () => 0);
        sink.LogEvent(0, text, Params(("skin", text)), false);

        var lines = File.ReadAllLines(sink.FilePath);
        var line = Assert.Single(lines);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(text, doc.RootElement.GetProperty("name").GetString());
        Assert.Equal(text, doc.RootElement.GetProperty("params").GetProperty("skin").GetString());
    }

    [Fact]
    public void TheTimeIsTheGamesTimeStamp()
    {
        var sink = new JsonlAnalyticsSink(folder);
        // The expected stamp is Unix time less 28800 seconds, which is 8 hours. Both bounds come
        // from whole seconds, so the upper one gets 1 more: at 100.9 the call returns 100, and a
        // stamp with a fraction would otherwise exceed it.
        double before = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 28800;
        sink.LogEvent(0, "gift_popup_opened", Params(), false);
        double after = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 28800 + 1;

        using var doc = JsonDocument.Parse(File.ReadAllText(sink.FilePath));
        Assert.InRange(doc.RootElement.GetProperty("t").GetDouble(), before, after);
    }

    [Fact]
    public void PastTheLimitTheFileMovesAsideAndANewOneStarts()
    {
        Directory.CreateDirectory(folder);
        var sink = new JsonlAnalyticsSink(folder, () => 0);
        // One byte per character plus the line break makes DefaultMaxBytes + 1 bytes, so the file
        // is over the limit before the event is logged.
        var old = new string('x', (int)JsonlAnalyticsSink.DefaultMaxBytes) + "\n";
        File.WriteAllText(sink.FilePath, old);
        // A rotated file already exists, so moving the full one aside has to replace it rather
        // than fail or append.
        File.WriteAllText(sink.RotatedFilePath, "older\n");

        sink.LogEvent(0, "RV", Params(("type", "GIFT")), false);

        Assert.Equal(old, File.ReadAllText(sink.RotatedFilePath));
        var line = Assert.Single(File.ReadAllLines(sink.FilePath));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("RV", doc.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void BelowTheLimitEventsAreAppended()
    {
        // Twenty events would have to average 500 bytes a line to reach this limit, so no rotation
        // is due.
        var sink = new JsonlAnalyticsSink(folder, () => 0, maxBytes: 10_000);
        for (int i = 0; i < 20; i++) sink.LogEvent(0, "mission_start", Params(("mission_num", i.ToString())), false);

        Assert.Equal(20, File.ReadAllLines(sink.FilePath).Length);
        Assert.False(File.Exists(sink.RotatedFilePath));
    }

    [Fact]
    public void AnUnwritableFolderIsLoggedOnceAndNeverThrows()
    {
        Directory.CreateDirectory(folder);
        // A plain file stands where the sink needs a directory, so creating the folder fails
        // without relying on permissions.
        var blocker = Path.Combine(folder, "file");
        File.WriteAllText(blocker, "");
        var sink = new JsonlAnalyticsSink(Path.Combine(blocker, "data"), () => 0);
        var log = new LogCapture();
        using (log)
        {
            sink.LogEvent(0, "RV", Params(), false);
            sink.LogEvent(0, "RV", Params(), false);
        }
        // Counts only the sink's own lines, so two failed writes must give one message between
        // them.
        Assert.Single(log.Lines, line => line.StartsWith("[JsonlAnalyticsSink]"));
    }

    [Fact]
    public void TheReporterAndTheSinkTogetherWriteTheCatalogueEvent()
    {
        var publishing = new PublishingService { AnalyticsService = new JsonlAnalyticsSink(folder, () => 0) };
        var analytics = new GameAnalytics(new MemorySettingsStore(), new Engine().Scheduler, publishing, () => Tallowin.Rules.GameMode.challenges);
        analytics.Start();
        analytics.TrackNewPlayFinished(Tallowin.Rules.GameMode.challenges, 4096, 3, 1);

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, JsonlAnalyticsSink.FileName)));
        Assert.Equal("normal_Play_finished", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal("4000", doc.RootElement.GetProperty("params").GetProperty("highest_number_reached").GetString());
    }
}
