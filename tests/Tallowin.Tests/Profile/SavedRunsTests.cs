/*
 * Exercises SavedRuns, which keeps the counters, score and undo boards of a run per game mode,
 * against an in-memory settings store. xUnit builds a new instance of the class for each test
 * case, so the store starts empty every time. Several tests write through one SavedRuns and then
 * read the raw keys or open a second one over the same store, which shows that the data reached
 * the store and not just memory.
 */
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;

namespace Tallowin.Tests.Profile;

public class SavedRunsTests
{
    private readonly MemorySettingsStore store = new();

    private static Dictionary<string, string> Snap(string tag) => new() { ["Desk_0_0"] = tag };

    [Fact]
    public void A_fresh_mode_has_no_history_and_three_undos()
    {
        var env = new SavedRuns(store, GameMode.m4x4);
        Assert.Equal(0, env.CountGridStates);
        Assert.Equal(3, env.CountUndo);
        Assert.False(env.HasSavedRun(GameMode.m4x4, ""));
        Assert.False(SavedRuns.IsFinishedRun(store, GameMode.m4x4, ""));
    }

    [Fact]
    public void Boards_made_from_the_tables_the_history_dropped_leave_the_kept_boards_and_their_stored_texts_alone()
    {
        var env = new SavedRuns(store, GameMode.m5x5);
        env.New(GameMode.m5x5, "");
        var model = new Tallowin.Board.BoardModel(new Tallowin.Board.BoardConfig(5, 5), new RandomSource(4));
        model.FillRandom();
        var boards = new List<Dictionary<string, string>>();
        for (int move = 0; move < 8; move++)
        {
            model.DoubleAll();
            var snapshot = model.ToSnapshot(move % 3 == 0);
            // The expected board is a copy. The history holds the very table it is given, so if
            // that table were filled again for a later board, the expected value would change
            // along with the actual one.
            boards.Add(new Dictionary<string, string>(snapshot));
            env.AddGridState(snapshot);
        }
        for (int i = 0; i < SavedRuns.MaxStates; i++)
        {
            // State i is the i-th newest: after eight moves, i = 0 compares with boards[7] and i =
            // 1 with boards[6].
            var expected = boards[^(i + 1)];
            Assert.Equal(expected, env.GridStates[i]);
            Assert.Equal(JsonTables.DictStringToJson(expected), store.GetString("m5x5_state" + i));
        }
    }

    [Fact]
    public void History_keeps_the_three_newest_newest_first()
    {
        var env = new SavedRuns(store, GameMode.m5x5);
        env.New(GameMode.m5x5, "");
        foreach (var tag in new[] { "a", "b", "c", "d" }) env.AddGridState(Snap(tag));
        var back = new SavedRuns(store, GameMode.m5x5);
        Assert.Equal(new[] { "d", "c", "b" }, back.GridStates.Select(s => s["Desk_0_0"]));
        Assert.True(back.HasSavedRun(GameMode.m5x5, ""));
    }

    [Fact]
    public void A_new_run_does_not_bring_back_the_boards_of_the_previous_one()
    {
        var env = new SavedRuns(store, GameMode.m5x5);
        env.New(GameMode.m5x5, "");
        // Three old boards fill the whole history, so any of their keys left behind by New would
        // raise the count after the reload above 1.
        foreach (var tag in new[] { "old1", "old2", "old3" }) env.AddGridState(Snap(tag));
        env.New(GameMode.m5x5, "");
        env.AddGridState(Snap("new"));

        var back = new SavedRuns(store, GameMode.m5x5);
        Assert.Equal(1, back.CountGridStates);
        Assert.Equal("new", back.GetCurrentGridState()["Desk_0_0"]);
    }

    [Fact]
    public void Counters_are_kept_per_mode_and_per_challenge_level()
    {
        var env = new SavedRuns(store, GameMode.challenges);
        env.Load(GameMode.challenges, "3");
        env.CountMoves = 7;
        // The score is past the range of int, so it must be held and stored as a long.
        env.Score = 5_000_000_000;
        env.IsFinishedGame = true;
        // Level "30" begins with the digits of level "3", so keys that ran together would show
        // here.
        env.Load(GameMode.challenges, "30");
        Assert.Equal(0, env.CountMoves);
        Assert.Equal(0, env.Score);
        env.Load(GameMode.challenges, "3");
        Assert.Equal(7, env.CountMoves);
        Assert.Equal(5_000_000_000, env.Score);
        Assert.True(SavedRuns.IsFinishedRun(store, GameMode.challenges, "3"));
        Assert.False(SavedRuns.IsFinishedRun(store, GameMode.challenges, "30"));
    }

    [Theory]
    [InlineData("m5x5_countMoves", -4)]
    [InlineData("m5x5_countUndo", -1)]
    [InlineData("m5x5_countdownModeTimer", -30)]
    public void Negative_stored_counters_fall_back_to_their_defaults(string key, int value)
    {
        store.SetInt(key, value);
        var env = new SavedRuns(store, GameMode.m5x5);
        Assert.True(env.CountMoves >= 0 && env.CountUndo >= 0 && env.CountdownModeTimer >= 0);
    }

    [Theory]
    [InlineData("12345", 12345)]
    [InlineData("banana", 0)]
    [InlineData("-5", 0)]
    public void The_score_reads_from_decimal_text(string text, long expected)
    {
        store.SetString("m5x5_score", text);
        Assert.Equal(expected, new SavedRuns(store, GameMode.m5x5).Score);
    }

    [Fact]
    public void An_old_integer_score_is_still_read()
    {
        store.SetInt("sec60_score", 77);
        Assert.Equal(77, new SavedRuns(store, GameMode.sec60).Score);
    }

    [Fact]
    public void Removing_a_state_goes_by_identity()
    {
        var env = new SavedRuns(store, GameMode.m5x5);
        env.New(GameMode.m5x5, "");
        // Equal contents in two different tables: b is the newest, so a removal by value could
        // take it instead of a, and only Assert.Same can tell.
        var a = Snap("same");
        var b = Snap("same");
        env.AddGridState(a);
        env.AddGridState(b);
        env.RemoveGridState(a);
        Assert.Same(b, env.GetCurrentGridState());
        Assert.Equal(1, env.CountGridStates);
    }
}
