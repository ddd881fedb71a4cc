using Tallowin.Desktop;
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Desktop;

/// <summary>
/// What the start hands to workers while the window opens: the settings file (and the window's
/// stored place in it) and the renderer's first pictures, which must need no window at all.
/// </summary>
[Collection(AloneCollection.Name)]
public class StartupPiecesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tallowin-startup-" + Guid.NewGuid().ToString("N"));

    public StartupPiecesTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<bool, string?, WindowGeometry?> Places => new()
    {
        { true, "-1500,-20,800,900,1,0", new WindowGeometry(-1500, -20, 800, 900, true, false) },
        // --window was given: its size wins, the stored place is not looked at.
        { false, "-1500,-20,800,900,1,0", null },
        // A first start, and a damaged value.
        { true, null, null },
        { true, "800,900", null },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_window_gets_its_stored_place_from_the_settings_read_on_a_worker(bool wantPlace, string? stored, WindowGeometry? expected)
    {
        if (stored != null)
            using (var earlier = new FileSettingsStore(folder)) earlier.SetString(WindowGeometry.Key, stored);
        using var reading = new SettingsReading(folder, wantPlace);
        Assert.Equal(expected, reading.StoredPlace());
        // The store handed on holds the file as it was.
        Assert.Equal(stored ?? "", reading.Store.GetString(WindowGeometry.Key, ""));
    }

    [Theory]
    [InlineData("800,900")]
    [InlineData("a,b,c,d,e,f")]
    [InlineData("10,10,800,900,2,0")]
    public void A_damaged_stored_place_is_said_in_the_log_and_the_window_opens_at_the_default(string stored)
    {
        using (var earlier = new FileSettingsStore(folder)) earlier.SetString(WindowGeometry.Key, stored);
        using var log = new LogCapture();
        using var reading = new SettingsReading(folder, wantPlace: true);
        Assert.Null(reading.StoredPlace());
        Assert.Equal(1, log.Count("[Window] the stored place '" + stored + "' cannot be read"));
    }

    [Fact]
    public void What_the_game_set_is_on_disk_once_the_reading_is_disposed()
    {
        using (var reading = new SettingsReading(folder, wantPlace: true))
            reading.Store.SetString("Probe", "kept");
        using var again = new FileSettingsStore(folder);
        Assert.Equal("kept", again.GetString("Probe", ""));
    }

    // The font loader and the mipmaps are native code: they run in a process of their own, so a
    // fault there fails these tests rather than the whole run.
    [Fact]
    public void The_font_is_read_on_a_worker_with_no_window_open() =>
        OwnProcess.Run(typeof(StartupPiecesTests), nameof(PicturesOnAWorker));

    [Fact]
    public void A_damaged_font_leaves_a_font_that_measures_and_draws_nothing() =>
        OwnProcess.Run(typeof(StartupPiecesTests), nameof(DamagedFontLeavesTheBuiltInOne));

    public static TheoryData<string, string> FontProblems => new()
    {
        { "missing", "[LabelFont] The font file is missing" },
        { "damaged", "[LabelFont] The font could not be loaded" },
    };

    // The atlas is made before the log has its sinks: what it found must still reach them.
    [Theory]
    [MemberData(nameof(FontProblems))]
    public void A_font_problem_met_before_the_log_has_its_sinks_is_told_when_the_font_is_loaded(string problem, string expected)
    {
        byte[]? ttf = problem == "missing" ? null : Assets.TryReadBytes(GlyphFont.FontAsset)!.AsSpan(0, 200).ToArray();
        var prepared = GlyphFont.Prepare(ttf);
        var heard = new List<string>();
        void Sink(LogLevel _, string line) { lock (heard) heard.Add(line); }
        Log.AddSink(Sink);
        try { prepared.SayNotes(); prepared.SayNotes(); }
        finally { Log.RemoveSink(Sink); }
        Assert.Single(heard, l => l.Contains(expected, StringComparison.Ordinal));
    }

    internal static async Task PicturesOnAWorker()
    {
        var bytes = Assets.TryReadBytes(GlyphFont.FontAsset)!;
        var prepared = await Task.Run(() => GlyphFont.Prepare(bytes));
        Assert.NotNull(prepared.Face);
        using var font = GlyphFont.Load(prepared);
        Assert.True(font.Readable);
        Assert.True(font.HasGlyph('A'));
        Assert.True(font.HasGlyph('Ж'));
    }

    internal static void DamagedFontLeavesTheBuiltInOne()
    {
        var bytes = Assets.TryReadBytes(GlyphFont.FontAsset)!;
        var prepared = GlyphFont.Prepare(bytes.AsSpan(0, 200).ToArray());
        Assert.Null(prepared.Face);
        using var font = GlyphFont.Load(prepared);
        Assert.False(font.Readable);
        Assert.False(font.HasGlyph('A'));
        // Labels still get a width, so layouts do not collapse.
        Assert.True(font.Measure("Play", 40f) > 0f);
    }
}
