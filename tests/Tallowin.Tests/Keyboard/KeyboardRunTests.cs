using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Keyboard;

/// <summary>A whole run of 4x4 by keys alone, from the menu to the end of the run, through the real input path.</summary>
public class KeyboardRunTests
{
    private const string Board = @"
        2 4 2 4
        4 2 4 2
        2 4 2 4
        8 8 8 4";

    [Fact]
    public void A_whole_4x4_run_is_played_by_keys_alone()
    {
        using var h = new GameHarness();
        var keys = new KeyDriver(h);
        h.Advance(5f);

        // To the menu and back into a fresh run, by keys.
        keys.Esc();
        h.Advance(1f);
        Assert.Equal(State.Pause, keys.State);
        Assert.True(keys.Press("HomeButton"));
        h.Advance(1.5f);
        Assert.Equal(State.Menu, keys.State);
        Assert.True(keys.Press("GameModesButton"));
        h.Advance(1f);
        Assert.Equal(State.GameModes, keys.State);
        Assert.True(keys.Press("GameModeCellm4x4"));
        h.Advance(2f);
        Assert.Equal(State.Play, keys.State);
        Assert.Equal(GameMode.m4x4, h.Profile.CurrentGameMode);
        Assert.Equal(new IntVector2(4, 4), h.Grid.SizeGrid);

        h.LoadBoard(Board);
        var before = h.BoardText();

        // A dropped chain: Esc puts the dots back, merges nothing and does not open the pause.
        keys.FocusCell(0, 0);
        keys.Key(NavKey.Confirm);
        keys.Key(NavKey.Right);
        Assert.Equal(2, h.Grid.Input.TakenItemsSize());
        keys.Esc();
        h.Advance(0.5f);
        Assert.Equal(0, h.Grid.Input.TakenItemsSize());
        Assert.Equal(before, h.BoardText());
        Assert.Equal(State.Play, keys.State);

        // Across the bottom row, back one with the opposite arrow and one with Backspace, forward again, Enter.
        Assert.Equal(new IntVector2(1, 0), h.Grid.Keys.Focus);
        keys.Key(NavKey.Left);
        keys.Key(NavKey.Confirm);
        keys.Key(NavKey.Right);
        keys.Key(NavKey.Right);
        Assert.Equal(3, h.Grid.Input.TakenItemsSize());
        keys.Key(NavKey.Left);
        Assert.Equal(2, h.Grid.Input.TakenItemsSize());
        keys.Key(NavKey.Erase);
        Assert.Equal(1, h.Grid.Input.TakenItemsSize());
        // Up is a 2 on an 8: the chain does not follow, and the focus stays with the chain.
        keys.Key(NavKey.Up);
        Assert.Equal(1, h.Grid.Input.TakenItemsSize());
        Assert.Equal(new IntVector2(0, 0), h.Grid.Keys.Focus);
        keys.Key(NavKey.Right);
        keys.Key(NavKey.Right);
        keys.Key(NavKey.Confirm);
        h.Settle();
        // Three 8s make 16 on the last dot.
        Assert.Equal(16, h.Dot(2, 0).Number);
        Assert.Equal(new IntVector2(2, 0), h.Grid.Keys.Focus);

        // The rest of the run: any pair of equal neighbours, until none is left.
        int moves = 1;
        for (; moves < 400 && keys.State == State.Play; moves++)
        {
            if (keys.FindPair() is not { } pair) { h.Advance(1f); continue; }
            keys.FocusCell(pair.a.x, pair.a.y);
            keys.Key(NavKey.Confirm);
            keys.Key(KeyDriver.Toward(pair.a, pair.b));
            keys.Key(NavKey.Confirm);
            h.Settle();
        }
        Assert.True(moves > 3);
        Assert.NotEqual(State.Play, keys.State);

        // The end of the run, answered by keys: no revive, no undo, on to the end.
        for (int i = 0; i < 10 && keys.State != State.GameOver; i++)
        {
            if (!keys.Press("NoThanksButton") && !keys.Press("NewGameButton")) keys.Press("CloseButton");
            h.Advance(2f);
        }
        Assert.Equal(State.GameOver, keys.State);
        Assert.True(keys.Press("RestartButton"));
        h.Advance(2f);
        Assert.Equal(State.Play, keys.State);
    }

    [Fact]
    public void The_first_lesson_is_played_by_keys_alone()
    {
        using var h = new GameHarness(firstLaunch: true);
        var keys = new KeyDriver(h);
        for (int i = 0; i < 40 && keys.State != State.Tutorial; i++) h.Advance(0.5f);
        Assert.Equal(State.Tutorial, keys.State);

        int chains = 0;
        for (int i = 0; i < 200 && keys.State == State.Tutorial; i++)
        {
            var board = h.Game.Tutorial.CurrentBoard;
            if (board is not { IsAttemptRunning: true } || h.Game.Tutorial.WantedChain() == null)
            {
                h.Advance(0.5f);
                continue;
            }
            var path = board.Step.HandPath;
            keys.FocusCell(path[0].x, path[0].y, board.Grid);
            keys.Key(NavKey.Confirm);
            for (int k = 1; k < path.Count; k++) keys.Key(KeyDriver.Toward((path[k - 1].x, path[k - 1].y), (path[k].x, path[k].y)));
            // A loop closes (and merges) on its own; any other chain is let go with Enter.
            if (board.Grid.Keys.ChainByKeys) keys.Key(NavKey.Confirm);
            chains++;
            h.Advance(3f);
        }
        // Join two, a chain of four, a loop of four: each drawn once, none missed.
        Assert.Equal(3, chains);
        Assert.Equal(State.Play, keys.State);
    }
}
