/*
 * Plays runs to their end by several routes and checks what each leaves behind: the captured
 * picture, the analytics events and the state of the countdown. The picture test swaps in a
 * capture that inspects the board at the very moment it is called. The report tests clear the
 * recorded events just before the step under test, so that only the events of that step are
 * compared. The stars popup tests open and close the popup where no countdown runs and check that
 * it stays stopped.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.EndOfRun;
using Tallowin.Tests.Screens;

namespace Tallowin.Tests.Play;

/// <summary>How a run ends: its picture, its report, and what the stars popup does to its clock.</summary>
public class RunEndTests
{
    /// <summary>Records, at the moment of the capture, whatever on the board is not yet at rest.</summary>
    private sealed class BoardInspectingCapture(TallowinGame game) : IScreenCapture
    {
        /// <summary>
        /// Filled during the capture call itself, since the board may have changed by the time a
        /// test could look at it. Empty means that everything was at rest.
        /// </summary>
        public readonly List<string> Unsettled = new();
        public int Shots;

        public RuntimeImage? CaptureScreen()
        {
            Shots++;
            var grid = game.Grid;
            var items = grid.GridItems!;
            for (int x = 0; x < items.GetLength(0); x++)
                for (int y = 0; y < items.GetLength(1); y++)
                {
                    var d = items[x, y];
                    // A hole has no position or scale worth checking, so the loop moves on; this
                    // also keeps a null dot away from the checks below.
                    if (d == null || d.Number == 0 || !d.Active) { Unsettled.Add($"hole at ({x}, {y})"); continue; }
                    if (Vec2.Distance(d.Position, grid.CellPosition(x, y)) > 0.01f) Unsettled.Add($"({x}, {y}) still moving");
                    if (MathF.Abs(d.Scale.x - 1f) > 0.01f) Unsettled.Add($"({x}, {y}) scaled {d.Scale.x}");
                }
            var praise = game.Gameplay.ScorePanel.Praise;
            // The praise word hides the score only when it is both opaque enough and large enough
            // to see, so either value near zero passes.
            if (praise.Alpha > 0.01f && praise.Scale.x > 0.01f) Unsettled.Add("the praise word is over the score");
            // A blank 4 by 4 image at four bytes a pixel makes 64 bytes; the test reads only the
            // notes above, not the picture.
            return new RuntimeImage(4, 4, new byte[64]);
        }

        public byte[]? EncodePng(RuntimeImage image) => null;
    }

    // Three 2s up column 0: two dots go, the column falls and two new dots drop in from the top.
    private const string Board = @"
        2 4 8 16 32
        64 128 256 512 1024
        2 4 8 16 32
        2 8 16 32 64
        2 4 2 4 8";

    /// <summary>
    /// One chain ends the run in both modes, by different means: moves30 spends its last move,
    /// while m5x5 is forced through GameOverDebug. The merge, the fall and the new dots all have to
    /// finish before the capture is called.
    /// </summary>
    [Theory]
    [InlineData(GameMode.moves30)]
    [InlineData(GameMode.m5x5)]
    public void The_end_of_run_picture_shows_the_board_at_rest(GameMode mode)
    {
        using var r = new EndOfRunRig(mode);
        var capture = new BoardInspectingCapture(r.Game);
        r.Session.ScreenCapture = capture;
        r.LoadBoard(Board);
        var items = r.Game.Grid.GridItems!;
        r.Profile.CountMoves = 1;
        var input = r.Engine.Input;
        var grid = r.Game.Grid;
        input.PointerDown(items[0, 0]!.WorldPosition);
        var a = grid.CellPosition(0, 0);
        var b = grid.CellPosition(0, 2);
        // Twelve steps over two cells move the pointer a sixth of a cell each time: k = 6 is on
        // (0, 1) and k = 12 on (0, 2). Cell positions are local to the dots group, so each one is
        // turned into a world position first.
        for (int k = 1; k <= 12; k++) input.PointerMove(grid.DotsGroup.WorldTransform.Apply(Vec2.Lerp(a, b, k / 12f)));
        Assert.Equal(3, r.Session.GameGridInput.TakenItemsSize());
        // Set only around the release, so that this one move ends the run, and cleared once the
        // game over is registered.
        if (mode == GameMode.m5x5) grid.GameOverDebug = true;
        input.PointerUp(input.Position);
        r.Advance(0.1f);
        grid.GameOverDebug = false;
        Assert.True(r.Session.IsGameOver);

        Assert.True(r.AdvanceUntil(() => capture.Shots > 0, 6f), "no picture was taken");
        Assert.Empty(capture.Unsettled);
        Assert.True(r.AdvanceUntil(() => r.State is State.GameOver or State.NoMoreMoves, 6f));
        // Counted again after the closing screen is up, to catch a second picture taken on the way
        // there.
        Assert.Equal(1, capture.Shots);
    }

    [Fact]
    public void Starting_over_from_the_pause_reports_the_run_finished_before_the_new_one_starts()
    {
        using var r = new EndOfRunRig();
        r.LoadBoard(EndOfRunRig.Board4x4TwoMoves);
        r.Rig.Drag((2, 0), (3, 0));
        // The start of this first run is already recorded; without clearing, it would stand in the
        // list ahead of the finish.
        r.Analytics.Events.Clear();
        r.UI.ChangeStateToPauseInGame();
        r.Settle();
        r.Click(r.Pause.RestartButton);
        r.Settle();
        r.Click(r.UI.MessagePopupWindow.YesButton);
        r.Settle();

        Assert.Equal(State.Play, r.State);
        // The filter keeps only the run events, in the order they were sent, so the comparison
        // below checks order as well as number.
        var runEvents = r.Analytics.Events.Select(e => e.Name).Where(n => n.Contains("_Play_")).ToList();
        Assert.Equal(new[] { "hard_Play_finished", "hard_Play_start" }, runEvents);
        var finished = r.Analytics.Events.Single(e => e.Name == "hard_Play_finished");
        Assert.Equal("256", finished.Values["highest_number_reached"]);
    }

    [Fact]
    public void A_stored_run_left_through_new_game_on_the_welcome_back_popup_is_reported_finished()
    {
        var store = Tallowin.Tests.Menus.MenuRig.AtTheMenu();
        Tallowin.Tests.Menus.MenuRig.SaveRun(store, GameMode.sec60, 5, 128, finished: false);
        using var m = new Tallowin.Tests.Menus.MenuRig(store);
        m.Press(m.Menu.GameModesButton);
        m.Press(m.Modes.Cell(GameMode.sec60));
        Assert.Equal(State.LoaderGrid, m.State);
        // Cleared with the popup already up, so both events must come from the new game button.
        m.Analytics.Events.Clear();

        m.Press(m.WelcomeBack.NewGameButton);
        m.Advance(1f);

        Assert.Equal(State.Play, m.State);
        var runEvents = m.Analytics.Events.Select(e => e.Name).Where(n => n.Contains("_Play_")).ToList();
        Assert.Equal(new[] { "60seconds_Play_finished", "60seconds_Play_start" }, runEvents);
    }

    /// <summary>
    /// Both ways out report the run as finished by themselves. Restart then has to add one start
    /// and no second finish.
    /// </summary>
    [Theory]
    [InlineData("game over, then play again")]
    [InlineData("home, then play")]
    public void A_run_already_reported_is_not_reported_again_by_the_next_start(string how)
    {
        using var r = new EndOfRunRig();
        r.LoadBoard(EndOfRunRig.Board4x4TwoMoves);
        r.Analytics.Events.Clear();
        if (how.StartsWith("game over")) r.ShowGameOver();
        else r.UI.ChangeStateToMenu();
        r.Settle();
        r.Session.Restart();
        r.Settle();

        Assert.Single(r.Analytics.Events, e => e.Name.EndsWith("_Play_finished"));
        Assert.Single(r.Analytics.Events, e => e.Name.EndsWith("_Play_start"));
    }

    [Fact]
    public void The_stars_popup_of_the_menu_after_a_finished_timed_run_leaves_the_menu_alone()
    {
        var store = new MemorySettingsStore();
        // The block disposes the first rig before the second opens on the same store, which then
        // holds a finished timed run.
        using (var first = new EndOfRunRig(GameMode.sec60, store: store))
        {
            first.LoadBoard(Board);
            first.Profile.CountdownModeTimer = 0;
            first.Session.GameOver(RunSession.GameOverType.TimeEnded);
            Assert.True(first.AdvanceUntil(() => first.State == State.GameOver, 8f));
        }

        using var rig = new ScreenRig(store, standIns: false, mode: GameMode.sec60);
        rig.Advance(4f);
        Assert.Equal(State.Menu, rig.State);
        var menu = rig.UI.Get<UIMenu>();
        rig.Settle();
        // Taken as a baseline, because the test asks only that closing the popup adds no report.
        int reported = rig.Analytics.Events.Count(e => e.Name == "60seconds_Play_finished");
        rig.Click(menu.CoinButton);
        rig.Settle();
        Assert.True(rig.UI.Get<UIShopStars>().IsUp);
        rig.Back();
        // Eight seconds is as long as the first rig was given to reach its game over, so a late
        // one would show up here.
        rig.Advance(8f);

        Assert.Equal(State.Menu, rig.State);
        Assert.False(rig.Session.IsCountdownRunning);
        Assert.False(rig.UI.InPlaceOf<UIGameOver>()!.Active);
        Assert.Equal(reported, rig.Analytics.Events.Count(e => e.Name == "60seconds_Play_finished"));
    }

    /// <summary>
    /// The countdown is not yet running on a board without a move. Had closing the popup started
    /// it, the three seconds after would have taken the timer below 60.
    /// </summary>
    [Fact]
    public void The_stars_popup_before_the_first_move_of_a_timed_run_does_not_start_its_clock()
    {
        using var r = new EndOfRunRig(GameMode.sec60);
        r.LoadBoard(Board);
        Assert.False(r.Session.IsCountdownRunning);
        r.UI.AnimShowShopStarsPopup();
        r.Settle();
        r.UI.AnimHideShopStarsPopup();
        r.Advance(3f);

        Assert.False(r.Session.IsCountdownRunning);
        Assert.Equal(60, r.Profile.CountdownModeTimer);
    }
}
