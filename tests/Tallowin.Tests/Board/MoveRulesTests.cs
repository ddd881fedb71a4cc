/*
 * Drives the move rules on bare boards parsed from text, with no running game or clock around
 * them. Steps feeds scripts to ChainBuilder, which decides what the finger may add, drop or close;
 * Chains passes finished chains straight to the board's Merge, which makes its own check and is
 * stricter about gaps. The star and jam tests read the results of whole moves. Both chain tables
 * rest on Rows, so changing one of its dots can alter expected answers in either.
 */
using System.Globalization;
using Tallowin.Board;
using Tallowin.Platform;

namespace Tallowin.Tests.Board;

/// <summary>How a move is decided on the plain board: the chain the finger draws, the merge's check, the stars it pays, the jam it leaves.</summary>
public class MoveRulesTests
{
    // Rows top first; (x, y) counts from the bottom left. The 2s at (1,2) (2,2) (1,3) (2,3) are a
    // square; (4,3) is empty; (4,1) is a dot still landing.
    private const string Rows = """
        8 2 2 4 .
        4 2 2 16 4
        4 4 4 16 4
        2 2 8 2 2
        """;

    /// <summary>
    /// The board text cannot say that a dot is still landing, so the chain test holds this cell
    /// back through the builder's predicate. Its 4 equals the one above it at (4,2), so only the
    /// predicate can be the reason for the refusal.
    /// </summary>
    private static readonly IntVector2 Landing = new(4, 1);

    private static IntVector2 C(int x, int y) => new(x, y);

    private static IntVector2[] Cells(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Cell).ToArray();

    private static IntVector2 Cell(string xy)
    {
        var p = xy.Split(',');
        return new IntVector2(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Previews are the chain's sum rounded down to a power of two: three 4s make 12, shown as 8. A
    /// slide over a gap takes in the dots between if they are equal and not yet taken, so (0,1) to
    /// (2,1) adds (1,1) as well. Going back onto a chain dot cuts off what came after it. Three
    /// dots are too few to close a loop, and the last must lie beside the first.
    /// </summary>
    public static TheoryData<string, string, ChainStep, string, long> Steps => new()
    {
        // Script: "t" takes a dot (a press), "e" slides onto one. Then the last step's answer, the chain, its preview.
        { "a press starts", "t0,0", ChainStep.Started, "0,0", 0 },
        { "equal neighbour", "t0,0 e1,0", ChainStep.Extended, "0,0 1,0", 4 },
        { "neighbour taken by a press", "t0,0 t1,0", ChainStep.Extended, "0,0 1,0", 4 },
        { "a press on a dot already taken", "t0,1 t1,1 t0,1", ChainStep.Refused, "0,1 1,1", 8 },
        { "unequal neighbour", "t0,0 e0,1", ChainStep.Refused, "0,0", 0 },
        { "diagonal", "t0,2 e1,1", ChainStep.Refused, "0,2", 0 },
        { "skipped-over equal dots in a row", "t0,1 e2,1", ChainStep.Extended, "0,1 1,1 2,1", 8 },
        { "skipped-over dots of another number", "t1,0 e3,0", ChainStep.Refused, "1,0", 0 },
        { "skipped-over dots already in the chain", "t1,1 e0,1 e2,1", ChainStep.Refused, "1,1 0,1", 8 },
        { "back to an earlier dot", "t0,2 e0,1 e1,1 e2,1 e0,1", ChainStep.Backtracked, "0,2 0,1", 8 },
        { "onto the last dot again", "t0,1 e1,1 e1,1", ChainStep.Backtracked, "0,1 1,1", 8 },
        { "a loop of four back onto its first dot", "t1,2 e2,2 e2,3 e1,3 e1,2", ChainStep.LoopClosed, "1,2 2,2 2,3 1,3", 8 },
        { "a pair back onto its first dot", "t0,0 e1,0 e0,0", ChainStep.Backtracked, "0,0", 0 },
        { "three back onto the first is no loop", "t0,2 e0,1 e1,1 e0,2", ChainStep.Backtracked, "0,2", 0 },
        { "four back onto a first dot not beside the last", "t0,2 e0,1 e1,1 e2,1 e0,2", ChainStep.Backtracked, "0,2", 0 },
        { "out of the board", "t0,0 e-1,0", ChainStep.Refused, "0,0", 0 },
        { "past the top", "t3,3 e3,4", ChainStep.Refused, "3,3", 0 },
        { "an empty cell", "t3,3 e4,3", ChainStep.Refused, "3,3", 0 },
        { "a press on an empty cell", "t4,3", ChainStep.Refused, "", 0 },
        { "a dot still landing", "t4,2 e4,1", ChainStep.Refused, "4,2", 0 },
        { "a press on a dot still landing", "t4,1", ChainStep.Refused, "", 0 },
        { "a slide with no chain", "e0,0", ChainStep.Refused, "", 0 },
    };

    [Theory, MemberData(nameof(Steps))]
    public void The_chain_follows_the_finger_by_the_boards_rules(string name, string script, ChainStep last, string cells, long preview)
    {
        var board = BoardModelTests.Board(Rows);
        var chain = new ChainBuilder(c => c != Landing);
        var step = ChainStep.Refused;
        // Take is given the board and Enter is not: a slide goes by the board of the press before
        // it, and one with no press before it has to be refused rather than throw.
        foreach (var move in script.Split(' '))
            step = move[0] == 't' ? chain.Take(board, Cell(move[1..])) : chain.Enter(Cell(move[1..]));
        Assert.True(last == step, $"{name}: {step}");
        Assert.Equal(Cells(cells), chain.Cells);
        Assert.Equal(preview, chain.Count < 2 ? 0 : chain.Preview(out _));
    }

    [Fact]
    public void The_preview_tells_the_made_number_and_the_next_one()
    {
        var chain = new ChainBuilder();
        var board = BoardModelTests.Board(Rows);
        chain.Take(board, C(0, 1));
        chain.Enter(C(2, 1));
        Assert.Equal(8, chain.Preview(out long next));
        Assert.Equal(16, next);
        Assert.Equal(4, chain.Number);
        Assert.Equal(2, chain.Added);
        chain.Clear();
        Assert.Equal(0, chain.Preview(out _));
    }

    /// <summary>
    /// Merge does not fill gaps as ChainBuilder does: (0,1) to (2,1) is refused as not adjacent.
    /// Where two faults meet, the rows fix which is reported: (0,2) (0,1) (1,1) (0,2) both repeats
    /// a cell and ends on a diagonal step, and NotAdjacent is the answer.
    /// </summary>
    public static TheoryData<string, bool, ChainFault, long> Chains => new()
    {
        { "0,0 1,0", true, ChainFault.None, 4 },
        { "0,2 0,1 1,1", true, ChainFault.None, 8 },
        { "0,2 0,1 1,1 2,1", true, ChainFault.None, 16 },
        // A loop, given open or closed onto its first dot, makes the same and lands on the first dot.
        { "1,2 2,2 2,3 1,3", false, ChainFault.None, 8 },
        { "1,2 2,2 2,3 1,3 1,2", true, ChainFault.None, 8 },
        { "0,2 1,1", true, ChainFault.NotAdjacent, 0 },
        { "0,1 2,1", true, ChainFault.NotAdjacent, 0 },
        { "0,1 0,0", true, ChainFault.NotEqual, 0 },
        { "0,1 1,1 0,1", true, ChainFault.Repeated, 0 },
        { "1,2 2,2 1,2 2,2 1,2", true, ChainFault.Repeated, 0 },
        { "0,2 0,1 1,1 0,2", true, ChainFault.NotAdjacent, 0 },
        { "3,0 4,0 5,0", true, ChainFault.OutOfBounds, 0 },
        { "0,0 0,-1", true, ChainFault.OutOfBounds, 0 },
        { "3,3 4,3", true, ChainFault.EmptyCell, 0 },
        { "0,0", true, ChainFault.TooShort, 0 },
        { "", true, ChainFault.TooShort, 0 },
    };

    [Theory, MemberData(nameof(Chains))]
    public void A_merge_checks_its_chain_and_makes_its_own_number(string cells, bool ontoLast, ChainFault fault, long made)
    {
        var random = new ScriptedRandom();
        var board = BoardModelTests.Board(Rows, random);
        var before = board.ToString();
        var chain = Cells(cells);

        var move = board.Merge(chain, ontoLast);

        Assert.Equal(fault, move.Fault);
        Assert.Equal(fault == ChainFault.None, move.Accepted);
        if (!move.Accepted)
        {
            // A refused merge leaves no trace: the same board, no facts and no draw from the
            // random source, since a stray draw would change the dots dealt later.
            Assert.Equal(before, board.ToString());
            Assert.Empty(move.Facts);
            Assert.Empty(random.Asked);
            return;
        }
        Assert.Equal(made, move.Number);
        // A closed loop names its first cell twice, so it has at least five entries, and it lands
        // on that cell even when ontoLast is true. For (1,2) (2,2) (2,3) (1,3) (1,2) the receiver
        // is (1,2), and 4 distinct cells less the receiver leave 3 removed.
        bool closed = chain.Length > 4 && chain[^1] == chain[0];
        var receiver = ontoLast && !closed ? chain[^1] : chain[0];
        var converted = Assert.Single(move.Facts, f => f.Kind == BoardFactKind.Converted);
        Assert.Equal(receiver, converted.Cell);
        Assert.Equal(made, converted.Value.Number);
        Assert.Equal(chain.Distinct().Count() - 1, move.Facts.Count(f => f.Kind == BoardFactKind.Removed));
    }

    public static TheoryData<string, string, int> StarMoves => new()
    {
        // The removed dots' stars and the receiver's are paid.
        { "merge", "2* 2 2*\n4 8 16", 2 },
        { "merge", "2 2 2\n4 8 16", 0 },
        { "smash", "2* 2 2\n4 8 16", 1 },
        { "smash", "2 2* 2\n4 8 16", 0 },
        { "double", "2* 2 2\n4 8 16", 1 },
    };

    [Theory, MemberData(nameof(StarMoves))]
    public void A_move_pays_the_stars_of_the_cells_it_takes(string kind, string rows, int stars)
    {
        var board = BoardModelTests.Board(rows, config: new BoardConfig(3, 2) { Refill = false });
        var move = kind switch
        {
            "merge" => board.Merge(new[] { C(0, 1), C(1, 1), C(2, 1) }, ontoLast: true),
            "smash" => board.Smash(C(0, 1)),
            _ => board.Double(C(0, 1)),
        };
        Assert.Equal(stars, move.Stars);
        // The "or" belongs to the "is" pattern, so the star test covers both kinds. The converted
        // fact must keep the receiver's star for the first row to reach 2.
        Assert.Equal(stars, move.Facts.Count(f => f.Value.Star && f.Kind is BoardFactKind.Removed or BoardFactKind.Converted));
    }

    [Fact]
    public void The_jam_a_move_leaves_is_its_fact_and_holds_until_the_board_changes()
    {
        // Star draw, then the 2 that refills (0,0): 2 4 8 leaves no pair.
        var board = BoardModelTests.Board("2 2 8", new ScriptedRandom(50, 1));
        var move = board.Merge(new[] { C(0, 0), C(1, 0) }, ontoLast: true);
        Assert.True(move.Jammed);
        Assert.True(board.IsJammed());
        Assert.Equal("2 4 8", board.ToString());

        // The answer has to follow each Set: 4 4 8 has a pair, while 2 4 2 has two equal dots that
        // do not touch. The shuffle counts as a change too, laying 2 4 2 out as 2 2 4.
        board.Set(0, 0, new BoardCell(4, false, '-'));
        Assert.False(board.IsJammed());
        board.Set(0, 0, new BoardCell(2, false, '-'));
        board.Set(2, 0, new BoardCell(2, false, '-'));
        Assert.True(board.IsJammed());
        board.LayOutShuffle(board.GatherForShuffle());
        Assert.Equal("2 2 4", board.ToString());
        Assert.False(board.IsJammed());
        board.Set(1, 0, new BoardCell(16, false, '-'));
        Assert.True(board.IsJammed());
    }
}
