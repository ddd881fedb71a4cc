using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Faults;

/// <summary>
/// The board is rebuilt while the player still holds a chain (a new run started by a timer, a key
/// or a popup): letting go afterwards must neither hang nor merge dots of the old board.
/// </summary>
public class HeldChainFaultTests
{
    private const string Board = """
        2 4 8 16 32
        64 128 256 512 1024
        2 4 8 16 32
        4 8 16 32 64
        2 2 2 4 8
        """;

    public static TheoryData<string> Rebuilds() => new() { "new run", "resumed run", "refreshed board" };

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void Letting_go_of_a_chain_after_the_board_was_rebuilt_leaves_a_whole_board(string rebuild)
    {
        var outcome = OnWorker(() =>
        {
            using var h = new GameHarness();
            h.LoadBoard(Board);
            h.Press((0, 0));
            h.SlideTo((0, 0), (1, 0));
            h.SlideTo((1, 0), (2, 0));
            h.Advance(0.05f);
            switch (rebuild)
            {
                case "new run": h.Session.Restart(); break;
                case "resumed run": h.Session.Load(); break;
                default: h.Session.Refresh(); break;
            }
            h.Release();
            h.Settle();
            Assert.Equal(State.Play, h.Session.GetGameState().state);
            foreach (var d in h.Items) Assert.True(d != null && d.Number >= 2, "a cell of the board is empty after letting go");
        });
        Assert.True(outcome.finished, $"letting go after a {rebuild} never returned (the game hangs)");
        if (outcome.error != null) throw outcome.error;
    }

    /// <summary>Runs on a thread of its own so that a hang fails the test instead of the run.</summary>
    private static (bool finished, Exception? error) OnWorker(Action body)
    {
        Exception? error = null;
        var t = new Thread(() => { try { body(); } catch (Exception e) { error = e; } }) { IsBackground = true };
        t.Start();
        return (t.Join(TimeSpan.FromSeconds(15)), error);
    }
}
