/*
 * Builds the statistics window once, in the constructor, as a fixed set of tiles, bars and labels,
 * and afterwards only refills, moves, shows or hides those nodes. Opening the window, ShowMode and
 * the two arrow buttons each set modeIndex first and then call Refresh. Refresh reads one
 * ModeStats from RunStatistics, writes the nine tiles from it and passes the same object to
 * LayOutChart and LayOutHistogram, which do not depend on each other. The class does not watch its
 * sources, so new numbers, another skin or another language reach the tiles and charts at the next
 * Refresh.
 */
using System.Globalization;
using Tallowin.Features.Skins;
using Tallowin.Features.Stats;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Platform.UI;
using Tallowin.Rules;
using Tallowin.Screens.Flow;
using Tallowin.Screens.Kit;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Stats;

/// <summary>
/// The statistics window: a switcher over the modes, the mode's numbers on nine tiles, a bar chart
/// of its newest scores with the best one marked, and how often each highest dot was reached.
/// Everything is laid out when the window opens or the mode changes, never per frame.
/// </summary>
public sealed class UIStatistics : UIWindow, IDeclaredScreen
{
    /// <summary>A window of its own state, over the menu or the pause popup; back returns to either.</summary>
    public static ScreenDeclaration Screen { get; } = new(typeof(UIStatistics), ScreenLayer.Window, State.Statistics,
        Back: static ui => ui.ChangeToPrevState());

    public override ScreenDeclaration Declaration => Screen;

    public const float HeaderHeight = 210f;
    public const int HistogramBuckets = 11;
    private const float CardWidth = 1000f;
    private const float TileWidth = 316f, TileHeight = 156f, TilePitchX = 334f, TilePitchY = 170f;
    /// <summary>
    /// The centre line of the first tile row, not its upper edge: with a height of 156 that row
    /// spans 372 to 528. The third row is centred on 790 and ends at 868, 32 units above the chart
    /// card. ChartTop and HistogramTop are upper edges, so half the height is added when those
    /// cards are placed.
    /// </summary>
    private const float TilesTop = 450f;
    private const float ChartTop = 900f, ChartHeight = 465f;
    private const float HistogramTop = 1390f, HistogramHeight = 480f;
    // The plot inside the chart card, in the card's own units (origin at its centre).
    private const float PlotLeft = -380f, PlotRight = 450f, PlotTop = -130f, PlotBottom = 150f;
    /// <summary>
    /// Same card units, with y growing downwards, so HistTop is less than HistBottom and a bar
    /// grows by subtracting its height from HistBottom. The dot pictures sit 62 units below that
    /// line and need the remaining space in the card.
    /// </summary>
    private const float HistLeft = -440f, HistRight = 440f, HistTop = -118f, HistBottom = 112f;
    private static readonly Rgba BarColor = PopupKit.Blue.WithAlpha(0.75f);
    private static readonly Rgba GridColor = PopupKit.Ink.WithAlpha(0.08f);
    private static readonly Rgba AxisColor = PopupKit.Ink.WithAlpha(0.35f);

    private readonly RunStatistics statistics;
    private readonly SkinsManager skins;
    private readonly RunSession game;
    private readonly SoundManager sound;
    private readonly LangManager lang;
    private readonly UIController uiController;

    private readonly LabelNode modeName;
    private readonly LabelNode[] tileValues = new LabelNode[9];
    private readonly LabelNode[] tileCaptions = new LabelNode[9];
    private readonly DotPicture bestDot;
    private readonly ShapeNode chartCard, histogramCard;
    /// <summary>
    /// Each plot node groups what makes sense only with data, so one Active switch hides axes, bars
    /// and labels together. The texts for the empty state are children of the card instead, or they
    /// would vanish with the plot.
    /// </summary>
    private readonly Node chartPlot, histogramPlot;
    private readonly LabelNode chartTitle, emptyText, histogramEmpty;
    private readonly LabelNode[] yLabels = new LabelNode[3];
    private readonly ShapeNode[] gridLines = new ShapeNode[3];
    private readonly LabelNode firstRunLabel, lastRunLabel;
    /// <summary>
    /// One bar for each score that can be kept, created up front. LayOutChart switches on as many
    /// as there are scores and leaves the rest inactive.
    /// </summary>
    private readonly ShapeNode[] bars = new ShapeNode[ModeStats.KeptScores];
    private readonly ShapeNode bestMarker;
    private readonly LabelNode bestLabel;
    private readonly ShapeNode[] dotBars = new ShapeNode[HistogramBuckets];
    private readonly LabelNode[] dotCounts = new LabelNode[HistogramBuckets];
    private readonly DotPicture[] dotPictures = new DotPicture[HistogramBuckets];

    /// <summary>
    /// Index into RunStatistics.Modes. It is also set by casting a GameMode to int, so the order of
    /// that list has to match the numeric values of the enum; otherwise the window would show
    /// another mode than the one asked for.
    /// </summary>
    private int modeIndex;

    public UIStatistics(UIController uiController, RunSession game, RunStatistics statistics, SoundManager sound) : base("Statistics")
    {
        this.uiController = uiController;
        this.game = game;
        this.statistics = statistics;
        this.sound = sound;
        // The manager is kept, not the skin: CurrentSkin is read again in each Refresh, so a skin
        // changed since the last opening is picked up.
        skins = game.Profile.Skins;
        lang = uiController.Lang;

        Add(MenuLook.Backdrop());
        // Five canvas widths wide, so the bar still reaches both edges on a screen wider than the
        // layout.
        Add(new ShapeNode("Header") { Kind = ShapeKind.Rect, Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, HeaderHeight / 2), Size = new Vec2(Engine.CanvasWidth * 5, HeaderHeight), Color = MenuLook.Paper, ShadowOffset = 4 });
        BackButton = MenuLook.AddBackAndTitle(this, "StatisticsBackButton", "STextStatsTitle", ClickBack);

        // The mode switcher: the name between two arrows.
        var switcher = Add(new ShapeNode("ModeSwitcher") { Kind = ShapeKind.RoundedRect, Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, 282), Size = new Vec2(860, 116), CornerRadius = 60, Color = Rgba.White, ShadowOffset = 6 });
        PrevModeButton = switcher.Add(ArrowButton("PrevModeButton", left: true));
        PrevModeButton.Position = new Vec2(-370, 0);
        PrevModeButton.Click += () => Step(-1);
        NextModeButton = switcher.Add(ArrowButton("NextModeButton", left: false));
        NextModeButton.Position = new Vec2(370, 0);
        NextModeButton.Click += () => Step(1);
        modeName = switcher.Add(new LabelNode("ModeName", "", 56) { Color = PopupKit.Ink, Size = new Vec2(600, 80), ShrinkToFit = true });

        // Nine tiles, three by three.
        for (int i = 0; i < 9; i++)
        {
            // Index to grid cell in reading order: tile 5 is row 1, column 2. Subtracting 1 from
            // the column centres the three columns on the window, at -334, 0 and 334.
            int row = i / 3, column = i % 3;
            var tile = Add(new ShapeNode("StatTile") { Kind = ShapeKind.RoundedRect, Anchor = new Vec2(0.5f, 0), Position = new Vec2((column - 1) * TilePitchX, TilesTop + row * TilePitchY), Size = new Vec2(TileWidth, TileHeight), CornerRadius = 36, Color = Rgba.White });
            tileValues[i] = tile.Add(new LabelNode("StatValue", "", 56) { Color = PopupKit.Ink, Position = new Vec2(0, -22), Size = new Vec2(TileWidth - 36, 74), ShrinkToFit = true });
            tileCaptions[i] = tile.Add(new LabelNode("StatCaption", "", 32) { Color = PopupKit.Muted, Position = new Vec2(0, 46), Size = new Vec2(TileWidth - 30, 44), ShrinkToFit = true });
        }
        // Shares tile 2 with its value label. Refresh shows either this picture or a dash in the
        // label, never both.
        bestDot = tileValues[2].Parent!.Add(new DotPicture("BestDot", 84) { Position = new Vec2(0, -24) });

        // The chart of the newest scores.
        chartCard = Add(new ShapeNode("ScoreChart") { Kind = ShapeKind.RoundedRect, Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, ChartTop + ChartHeight / 2), Size = new Vec2(CardWidth, ChartHeight), CornerRadius = 44, Color = Rgba.White });
        chartTitle = chartCard.Add(new LabelNode("ChartTitle", "", 40) { Color = PopupKit.Ink, Position = new Vec2(0, -ChartHeight / 2 + 44), Size = new Vec2(CardWidth - 80, 56), ShrinkToFit = true });
        chartPlot = chartCard.Add(new Node("Plot") { Size = chartCard.Size });
        for (int i = 0; i < 3; i++)
        {
            gridLines[i] = chartPlot.Add(new ShapeNode("GridLine") { Kind = ShapeKind.Rect, Size = new Vec2(PlotRight - PlotLeft, i == 0 ? 4 : 2), Color = i == 0 ? AxisColor : GridColor });
            yLabels[i] = chartPlot.Add(new LabelNode("AxisScore", "", 30) { Color = PopupKit.Muted, Align = TextAlign.Right, Size = new Vec2(100, 40), ShrinkToFit = true });
        }
        for (int i = 0; i < bars.Length; i++)
            bars[i] = chartPlot.Add(new ShapeNode("ScoreBar") { Kind = ShapeKind.RoundedRect, CornerRadius = 4, Color = BarColor });
        bestMarker = chartPlot.Add(PopupKit.Star(34, "BestRunStar"));
        bestLabel = chartPlot.Add(new LabelNode("BestRunScore", "", 30) { Color = PopupKit.Ink, Size = new Vec2(220, 40), ShrinkToFit = true });
        firstRunLabel = chartPlot.Add(new LabelNode("FirstRun", "", 30) { Color = PopupKit.Muted, Size = new Vec2(120, 40) });
        lastRunLabel = chartPlot.Add(new LabelNode("LastRun", "", 30) { Color = PopupKit.Muted, Size = new Vec2(120, 40) });
        emptyText = chartCard.Add(new LabelNode("StatsEmpty", "", 44) { Color = PopupKit.Muted, Position = new Vec2(0, 30), Size = new Vec2(CardWidth - 160, 200), Wrap = true, ShrinkToFit = true });

        // The histogram of the highest dot per run.
        histogramCard = Add(new ShapeNode("DotHistogram") { Kind = ShapeKind.RoundedRect, Anchor = new Vec2(0.5f, 0), Position = new Vec2(0, HistogramTop + HistogramHeight / 2), Size = new Vec2(CardWidth, HistogramHeight), CornerRadius = 44, Color = Rgba.White });
        histogramCard.Add(new LabelNode("STextStatsHistogramTitle", "", 40) { Color = PopupKit.Ink, Position = new Vec2(0, -HistogramHeight / 2 + 44), Size = new Vec2(CardWidth - 80, 56), ShrinkToFit = true });
        histogramPlot = histogramCard.Add(new Node("Plot") { Size = histogramCard.Size });
        histogramPlot.Add(new ShapeNode("Axis") { Kind = ShapeKind.Rect, Position = new Vec2(0, HistBottom), Size = new Vec2(HistRight - HistLeft, 4), Color = AxisColor });
        for (int i = 0; i < HistogramBuckets; i++)
        {
            dotBars[i] = histogramPlot.Add(new ShapeNode("DotBar") { Kind = ShapeKind.RoundedRect, CornerRadius = 8, ShadowOffset = 3 });
            dotCounts[i] = histogramPlot.Add(new LabelNode("DotCount", "", 30) { Color = PopupKit.Ink, Size = new Vec2(80, 40), ShrinkToFit = true });
            dotPictures[i] = histogramPlot.Add(new DotPicture("DotValue", 66));
        }
        histogramEmpty = histogramCard.Add(new LabelNode("HistogramEmpty", "–", 60) { Color = PopupKit.Grey, Position = new Vec2(0, 10), Size = new Vec2(200, 80) });
    }

    public ButtonNode BackButton { get; }
    public ButtonNode PrevModeButton { get; }
    public ButtonNode NextModeButton { get; }

    /// <summary>The mode shown.</summary>
    public GameMode Mode => RunStatistics.Modes[modeIndex];

    /// <summary>The text of each tile (value, caption), in reading order.</summary>
    public IReadOnlyList<LabelNode> TileValues => tileValues;
    public IReadOnlyList<LabelNode> TileCaptions => tileCaptions;
    public string ChartTitleText => chartTitle.Text;
    public bool ShowsEmptyState => emptyText.Active;
    /// <summary>The chart bars shown (oldest first) and the one marked best (-1 for none).</summary>
    public int BarsShown { get; private set; }
    public int BestBarIndex { get; private set; } = -1;
    /// <summary>
    /// The whole pool, including inactive bars; only the leading BarsShown entries carry current
    /// sizes and positions.
    /// </summary>
    public IReadOnlyList<ShapeNode> Bars => bars;
    public IReadOnlyList<ShapeNode> DotBars => dotBars;
    public IReadOnlyList<DotPicture> DotPictures => dotPictures;
    /// <summary>
    /// Counts the columns laid out, including those with no runs, whose bar is inactive while the
    /// zero and the dot picture remain. It can therefore exceed the number of active DotBars.
    /// </summary>
    public int BucketsShown { get; private set; }

    protected override void OnActivated()
    {
        // Commit has to come before Refresh, which reads the statistics. The window opens on the
        // profile's current mode each time, whatever mode was browsed to before; browsing does not
        // change the profile.
        statistics.Commit();
        modeIndex = (int)game.Profile.CurrentGameMode;
        Refresh();
    }

    /// <summary>Shows another mode.</summary>
    public void ShowMode(GameMode mode)
    {
        modeIndex = (int)mode;
        Refresh();
    }

    private void Step(int by)
    {
        sound.PlaySound(SoundManager.UIClick);
        int n = RunStatistics.Modes.Count;
        // Wraps around at both ends. In C# the remainder of a negative number is negative, so n is
        // added before the second remainder: with three modes, stepping back from 0 gives -1, then
        // 2.
        modeIndex = ((modeIndex + by) % n + n) % n;
        Refresh();
    }

    private void ClickBack()
    {
        sound.PlaySound(SoundManager.UIClick);
        uiController.ChangeToPrevState();
    }

    /// <summary>
    /// Rewrites everything that depends on the mode, the language or the skin. It can be called
    /// repeatedly, because each value and each Active flag it touches is set again, not
    /// accumulated.
    /// </summary>
    public void Refresh()
    {
        var mode = Mode;
        var s = statistics.For(mode);
        modeName.Text = lang.Get(MenuLook.ModeTitleKey(mode));
        SetTile(0, "StatsRuns", Number(s.Runs));
        SetTile(1, "StatsBestScore", Number(s.BestScore));
        // With a best dot the label is emptied to make room for the picture; zero means none has
        // been reached and shows a dash.
        SetTile(2, "StatsBestDot", s.BestDot > 0 ? "" : "–");
        bestDot.Active = s.BestDot > 0;
        if (s.BestDot > 0) bestDot.UpdateValues(skins.CurrentSkin, s.BestDot);
        // The dash depends on the kept scores, not on Runs, so an average is shown only when there
        // is at least one score in the list.
        SetTile(3, "StatsAverage", s.Scores.Count > 0 ? Number(s.AverageScore) : "–");
        SetTile(4, "StatsMerges", Number(s.Merges));
        SetTile(5, "StatsLongestChain", Number(s.LongestChain));
        SetTile(6, "StatsStarsEarned", Number(s.StarsEarned));
        SetTile(7, "StatsStarsSpent", Number(s.StarsSpent));
        SetTile(8, "StatsTimePlayed", Duration(s.SecondsPlayed));
        LayOutChart(s);
        LayOutHistogram(s);
    }

    private void SetTile(int i, string captionKey, string value)
    {
        tileValues[i].Text = value;
        tileCaptions[i].Text = lang.Get(captionKey);
    }

    /// <summary>
    /// Places the score bars, axis labels and best-run marker for one mode. The title, the empty
    /// text and BestBarIndex are set before the early return, so switching to a mode without runs
    /// leaves nothing from the previous one on view.
    /// </summary>
    private void LayOutChart(ModeStats s)
    {
        var scores = s.Scores;
        int n = scores.Count;
        BarsShown = n;
        bool empty = n == 0;
        chartPlot.Active = !empty;
        emptyText.Active = empty;
        emptyText.Text = lang.Get("StatsNoRuns");
        // The translated text is a format string and receives the number of scores as its argument
        // {0}.
        chartTitle.Text = empty ? lang.Get("StatsChartTitleEmpty") : string.Format(CultureInfo.InvariantCulture, ChartTitleFormat(n), n);
        BestBarIndex = -1;
        if (empty) return;

        // At least 10, even when all scores are 0, so the divisions by top below are never by
        // zero. It is also always even, which makes the middle label exactly half.
        long top = NiceTop(Max(scores));
        for (int i = 0; i < 3; i++)
        {
            long value = top * i / 2;
            // Runs from the base upwards: i = 0, 1, 2 gives y = 150, 10 and -130. With a top of 20
            // 000 the labels beside them read 0, 10k and 20k.
            float y = PlotBottom - (PlotBottom - PlotTop) * i / 2f;
            gridLines[i].Position = new Vec2((PlotLeft + PlotRight) / 2, y);
            yLabels[i].Position = new Vec2(PlotLeft - 66, y);
            yLabels[i].Text = Compact(value);
        }
        // A few runs spread over a tenth of the axis each; from ten runs on the bars fill it.
        float slot = (PlotRight - PlotLeft) / Math.Max(n, 10);
        // Takes about two thirds of the slot and leaves the rest as a gap, within 4 to 44 units.
        // Three runs have slots of 83 and reach the limit of 44; fifty runs have slots of 16.6 and
        // bars about 11 wide.
        float width = MathF.Min(44f, MathF.Max(4f, slot * 0.68f));
        // Bars fill from the left; the newest run is the last.
        int best = s.BestKeptIndex;
        BestBarIndex = best;
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = bars[i];
            bar.Active = i < n;
            if (i >= n) continue;
            // A score of 12 500 under a top of 20 000 gives 280 × 0.625 = 175 units. The minimum
            // of 4 keeps a run with score 0 visible. The ratio is taken in double because large
            // scores lose digits in float.
            float h = MathF.Max(4f, (PlotBottom - PlotTop) * (float)((double)scores[i] / top));
            float x = PlotLeft + slot * (i + 0.5f);
            bar.Size = new Vec2(width, h);
            // A position is the centre of a node, so half the height is subtracted to stand the
            // bar on the base line.
            bar.Position = new Vec2(x, PlotBottom - h / 2);
            bar.Color = i == best ? PopupKit.Gold : BarColor;
        }
        float bestX = PlotLeft + slot * (best + 0.5f);
        // Repeats the bar's height formula, minimum included; the two must stay alike or the star
        // drifts away from its bar.
        float bestTop = PlotBottom - MathF.Max(4f, (PlotBottom - PlotTop) * (float)((double)scores[best] / top));
        bestMarker.Position = new Vec2(bestX, bestTop - 24);
        // The best score's label sits beside its star, on the side with room, below the card's title.
        bool rightSide = bestX < (PlotLeft + PlotRight) / 2;
        bestLabel.Align = rightSide ? TextAlign.Left : TextAlign.Right;
        // The label is 220 wide and placed by its centre, so 110 brings its near edge to 30 units
        // from the star's centre. The alignment pulls the text towards the star.
        bestLabel.Position = new Vec2(rightSide ? bestX + 30 + 110 : bestX - 30 - 110, bestTop - 24);
        bestLabel.Text = string.Format(CultureInfo.InvariantCulture, lang.Get("StatsBestRun"), Number(scores[best]));
        // Numbers the runs over the mode's whole history: with 120 runs and 50 kept scores the
        // labels read #71 and #120. The lower limits keep the numbers sensible if Runs is smaller
        // than the number of kept scores.
        int firstRun = Math.Max(1, s.Runs - n + 1);
        firstRunLabel.Text = "#" + firstRun.ToString(CultureInfo.InvariantCulture);
        firstRunLabel.Position = new Vec2(PlotLeft + slot * 0.5f, PlotBottom + 32);
        lastRunLabel.Text = "#" + Math.Max(firstRun, s.Runs).ToString(CultureInfo.InvariantCulture);
        lastRunLabel.Position = new Vec2(PlotLeft + slot * (n - 0.5f), PlotBottom + 32);
        // With a single run both labels would fall on the same spot, so only the first is shown.
        lastRunLabel.Active = n > 1;
    }

    // Russian has three forms by the last digits; English one for 1 and another for the rest.
    private string ChartTitleFormat(int n)
    {
        // Only Russian uses the second key; the other languages choose between the first and the
        // third.
        var key = lang.CurrentLang == LangCode.Russian
            ? Tallowin.Lang.Plurals.Choose(n, "StatsChartTitle1", "StatsChartTitle2", "StatsChartTitle3")
            : n == 1 ? "StatsChartTitle1" : "StatsChartTitle3";
        return lang.Get(key);
    }

    /// <summary>
    /// Shows how many runs ended with each highest dot, as columns for consecutive powers of two.
    /// Powers inside the range that no run ended on keep their column, so the horizontal scale has
    /// no jumps.
    /// </summary>
    private void LayOutHistogram(ModeStats s)
    {
        int high = 0, low = 0;
        // Scans downwards, so the first hit fixes high and each later hit moves low further down.
        // Exponent 0, the dot of value 1, is not looked at.
        for (int e = ModeStats.MaxExponent; e >= 1; e--)
            if (s.RunsWithHighestDot(e) > 0) { if (high == 0) high = e; low = e; }
        bool empty = high == 0;
        histogramPlot.Active = !empty;
        histogramEmpty.Active = empty;
        BucketsShown = 0;
        if (empty) return;
        // A run of neighbouring powers, the highest ones when there are more than fit.
        low = Math.Max(low, high - HistogramBuckets + 1);
        int count = high - low + 1;
        // Widens a very narrow range downwards to three columns: only exponent 5 becomes 3 to 5.
        // Exponent 1 is the floor, so a high of 2 gives two columns and a high of 1 gives one.
        if (count < 3) { low = Math.Max(1, high - 2); count = high - low + 1; }
        BucketsShown = count;
        int most = 1;
        for (int e = low; e <= high; e++) most = Math.Max(most, s.RunsWithHighestDot(e));
        // Divides by at least five, so a few columns stay close together instead of spreading over
        // the card. Three columns have a pitch of 176 and are centred at -176, 0 and 176; eleven
        // have a pitch of 80.
        float pitch = (HistRight - HistLeft) / Math.Max(count, 5);
        float left = -(pitch * count) / 2;
        float width = MathF.Min(72f, pitch * 0.6f);
        var skin = skins.CurrentSkin;
        for (int i = 0; i < HistogramBuckets; i++)
        {
            bool on = i < count;
            dotBars[i].Active = dotCounts[i].Active = dotPictures[i].Active = on;
            if (!on) continue;
            int e = low + i;
            // The dot's face value from its exponent: 3 gives 8.
            long number = 1L << e;
            int runs = s.RunsWithHighestDot(e);
            float x = left + pitch * (i + 0.5f);
            // Heights are relative to the tallest column shown, not to the total number of runs.
            // The minimum of 10 keeps a rare dot visible beside a very frequent one, while no runs
            // gives exactly 0.
            float h = runs == 0 ? 0f : MathF.Max(10f, (HistBottom - HistTop) * runs / most);
            // Overrides the shared switch above: an empty column loses its bar but keeps its
            // picture and a muted zero just above the axis.
            dotBars[i].Active = runs > 0;
            dotBars[i].Size = new Vec2(width, h);
            dotBars[i].Position = new Vec2(x, HistBottom - h / 2);
            dotBars[i].Color = DotColor(skin, number);
            dotCounts[i].Text = Number(runs);
            dotCounts[i].Color = runs == 0 ? PopupKit.Muted : PopupKit.Ink;
            dotCounts[i].Position = new Vec2(x, HistBottom - h - 24);
            dotPictures[i].UpdateValues(skin, number);
            dotPictures[i].Position = new Vec2(x, HistBottom + 62);
        }
    }

    // The dot's own colour in the skin, darkened a little when it would vanish on the white card.
    private static Rgba DotColor(Skin skin, long number)
    {
        var template = skin.GetTemplateItem(number);
        var c = template.GraphicColors.Count > 0 ? template.GraphicColors[0].Color : PopupKit.Blue;
        // Weighted brightness, with green counting most and blue least. Pure white gives 1, is
        // above the limit and becomes a grey of 0.8 in each channel. Both outcomes are fully
        // opaque, whatever alpha the skin's colour has.
        float light = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
        return light > 0.85f ? new Rgba(c.r * 0.8f, c.g * 0.8f, c.b * 0.8f, 1f) : c.WithAlpha(1f);
    }

    private static long Max(IReadOnlyList<long> values)
    {
        // Starting from 0 means an empty list gives 0 rather than an error, and NiceTop turns that
        // into 10.
        long m = 0;
        for (int i = 0; i < values.Count; i++) m = Math.Max(m, values[i]);
        return m;
    }

    /// <summary>The top of the score axis: the best kept score rounded up to 1, 2 or 5 times a power of ten.</summary>
    public static long NiceTop(long max)
    {
        // Small scores share one axis up to 10, so the middle line has the whole value 5.
        if (max <= 10) return 10;
        // Finds the largest power of ten that does not exceed max, then tries its multiples in
        // rising order. For 12 500 the step is 10 000: once is too small, twice fits, so the top
        // is 20 000. An exact 100 stays 100.
        long step = 1;
        while (step <= max / 10) step *= 10;
        foreach (var k in new long[] { 1, 2, 5, 10 })
            if (step * k >= max) return step * k;
        return step * 10;
    }

    /// <summary>
    /// Groups digits in threes with spaces in every language: 1234567 becomes 1 234 567. The
    /// invariant culture guarantees the comma that is then replaced.
    /// </summary>
    private static string Number(long n) => n.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    // Axis labels stay short: 12 500 reads 12.5k.
    private static string Compact(long n)
    {
        // Below 10 000 the full number is still short enough for the axis. Above that, at most one
        // decimal is kept and a trailing zero is dropped, so 20 000 reads 20k.
        if (n < 10_000) return Number(n);
        if (n < 1_000_000) return (n / 1000d).ToString("0.#", CultureInfo.InvariantCulture) + "k";
        if (n < 1_000_000_000) return (n / 1_000_000d).ToString("0.#", CultureInfo.InvariantCulture) + "M";
        return (n / 1_000_000_000d).ToString("0.#", CultureInfo.InvariantCulture) + "G";
    }

    /// <summary>
    /// Drops fractions of a second and picks the format by length. 125 seconds passes 2 and 05 to
    /// the minutes text; 3725 seconds passes 1 and 02 to the hours text, and the remaining 5
    /// seconds are left out.
    /// </summary>
    private string Duration(double seconds)
    {
        long total = (long)seconds;
        if (total < 3600)
            return string.Format(CultureInfo.InvariantCulture, lang.Get("StatsMinutesSeconds"), total / 60, (total % 60).ToString("00", CultureInfo.InvariantCulture));
        return string.Format(CultureInfo.InvariantCulture, lang.Get("StatsHoursMinutes"), Number(total / 3600), (total / 60 % 60).ToString("00", CultureInfo.InvariantCulture));
    }

    private static ButtonNode ArrowButton(string name, bool left)
    {
        var button = new ButtonNode(name)
        {
            Kind = ShapeKind.Circle,
            Size = new Vec2(96, 96),
            NormalColor = PopupKit.Panel,
        };
        var chevron = button.Add(MenuIcons.Chevron(52, PopupKit.Ink));
        // Both arrows use the same chevron; the left one is turned half a circle.
        if (left) chevron.Rotation = 180f;
        return button;
    }
}
