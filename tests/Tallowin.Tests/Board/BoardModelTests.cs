/*
 * Tests BoardModel directly: a board is written as text, a merge, smash, shuffle or restore is run
 * on it, and the resulting facts and cells are compared. ScriptedRandom replaces chance, so a test
 * decides what each refilled dot becomes and can check which draws were asked for, in what order.
 * Board turns text into a model and Describe turns each fact into a short string, which lets a
 * test compare a whole sequence at once. Coordinates count from the bottom left, while text rows
 * are written top first.
 */
using System.Globalization;
using Tallowin.Board;
using Tallowin.Platform;

namespace Tallowin.Tests.Board;

/// <summary>Hands out the given draws in order and records every draw asked for.</summary>
internal sealed class ScriptedRandom(params int[] draws) : IRandomSource
{
    private readonly Queue<int> queue = new(draws);
    public List<(int lo, int hi)> Asked { get; } = new();

    /// <summary>
    /// As with the ranges the tests expect, lo is included and hi is not: (1, 100) gives 1 to 99.
    /// </summary>
    public int Range(int lo, int hi)
    {
        Asked.Add((lo, hi));
        // An exhausted script answers lo instead of failing: a star draw then gives 0 and a number
        // draw 1, which makes a 2. Tests that care about the number of draws must therefore check
        // Asked.
        if (queue.Count == 0) return lo;
        var v = queue.Dequeue();
        // Catches some draws scripted in the wrong order: a Star (0) handed to the number draw (1,
        // 100) fails here.
        Assert.InRange(v, lo, hi - 1);
        return v;
    }
}

/// <summary>The board's rules on their own: no game, no nodes, no clock.</summary>
public class BoardModelTests
{
    // Spawner draws: 1 makes a 2, 50 a 4, 90 an 8. Star draws: 0 puts a star, 50 none.
    private const int Two = 1, Four = 50, Eight = 90, Star = 0, NoStar = 50;

    /// <summary>Rows top first; "*" after a number puts a star, a letter after it a letter, "." an empty cell.</summary>
    internal static BoardModel Board(string rows, IRandomSource? random = null, BoardConfig? config = null)
    {
        var lines = rows.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var cells = lines.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        int height = lines.Length, width = cells[0].Length;
        // The size always comes from the text; a passed config contributes only its other rules,
        // such as Refill or StarsAllowed.
        var model = new BoardModel((config ?? new BoardConfig(width, height)) with { Columns = width, Rows = height }, random ?? new ScriptedRandom());
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                // Flips the rows: on a board three high, y = 0 reads the third line and y = 2 the
                // first. The width is taken from the first line, so a shorter line below it
                // throws.
                var token = cells[height - 1 - y][x];
                if (token == ".") continue;
                // A token is digits first, then marks: "2*" is a 2 with a star, "2A" a 2 with the
                // letter A, and "2" gets '-', which stands for no letter. A token without leading
                // digits fails in long.Parse.
                var digits = new string(token.TakeWhile(char.IsDigit).ToArray());
                var rest = token[digits.Length..];
                var letter = rest.Replace("*", "");
                model.Set(x, y, new BoardCell(long.Parse(digits, CultureInfo.InvariantCulture), rest.Contains('*'), letter.Length == 1 ? letter[0] : '-'));
            }
        return model;
    }

    private static IntVector2 C(int x, int y) => new(x, y);

    /// <summary>
    /// Covers only what the tests compare. A removed dot's star or a laid dot's letter is not in
    /// the string, so tests read those from the fact or the cell itself.
    /// </summary>
    private static string Describe(BoardFact f) => f.Kind switch
    {
        BoardFactKind.Removed => $"removed {f.Cell.x},{f.Cell.y}",
        BoardFactKind.Converted => $"converted {f.Cell.x},{f.Cell.y} to {f.Value.Number}",
        BoardFactKind.Fallen => $"fell {f.Cell.x},{f.Cell.y} to {f.To.x},{f.To.y}",
        BoardFactKind.Spawned => $"laid {f.Value.Number}{(f.Value.Star ? "*" : "")} at {f.Cell.x},{f.Cell.y} drop {f.DeltaY} wait {f.Before}",
        BoardFactKind.LetterOpened => $"letter {f.Value.Letter} at {f.Cell.x},{f.Cell.y}",
        _ => "?",
    };

    /// <summary>
    /// Number, chain length, result. A length of 7 rounds down to 4, so 2 becomes 2 * 4 = 8; a
    /// length of 15 rounds down to 8, so 8 becomes 64.
    /// </summary>
    public static TheoryData<long, int, long> MergeTable => new()
    {
        { 2, 2, 4 }, { 2, 3, 4 }, { 2, 4, 8 }, { 2, 7, 8 }, { 2, 8, 16 }, { 8, 15, 64 }, { 8, 16, 128 },
        // Doubling stops at the largest number instead of overflowing.
        { BoardModel.MaxNumber / 2, 4, BoardModel.MaxNumber },
    };

    [Theory, MemberData(nameof(MergeTable))]
    public void A_chain_makes_its_number_times_the_largest_power_of_two_not_above_its_length(long n, int count, long made)
    {
        Assert.Equal(made, BoardModel.MergedNumber(n, count, out _));
        var row = string.Join(" ", Enumerable.Repeat(n.ToString(CultureInfo.InvariantCulture), count));
        // One row without refill: nothing lies above to fall and nothing new arrives, so the cells
        // of the removed dots stay empty and can be checked.
        var model = Board(row, config: new BoardConfig(count, 1) { Refill = false });
        var chain = Enumerable.Range(0, count).Select(x => C(x, 0)).ToList();
        model.Merge(chain, ontoLast: true);
        Assert.Equal(made, model[count - 1, 0].Number);
        Assert.All(Enumerable.Range(0, count - 1), x => Assert.True(model[x, 0].IsEmpty));
    }

    [Fact]
    public void A_merge_removes_converts_lets_the_column_fall_and_refills_it_from_the_top()
    {
        // One cell gets refilled, which takes one star draw and one number draw: 50 for no star,
        // 90 for an 8.
        var random = new ScriptedRandom(NoStar, Eight);
        var model = Board("""
            16 32 64
            2* 2 128
            4 8 256
            """, random);
        var facts = model.Merge(new[] { C(0, 1), C(1, 1) }, ontoLast: true).Facts.Select(Describe).ToList();
        Assert.Equal(new[] { "removed 0,1", "converted 1,1 to 4", "fell 0,2 to 0,1", "laid 8 at 0,2 drop 2 wait 0" }, facts);
        // The removed dot's star travels with its fact; the board no longer holds it.
        Assert.True(model.Facts[0].Value.Star);
        // ToString writes rows top first with numbers only; stars and letters have to be checked
        // separately.
        Assert.Equal("8 32 64\n16 4 128\n4 8 256", model.ToString());
        // Star first, then the number: a seeded run replays the same board.
        Assert.Equal(new[] { (0, 100), (1, 100) }, random.Asked);
    }

    [Fact]
    public void A_column_with_two_gaps_falls_bottom_up_and_refills_bottom_up_with_staggered_drops()
    {
        // This first merge leaves a single gap once the 64 has fallen, so only Star and Two are
        // used.
        var random = new ScriptedRandom(Star, Two, NoStar, Four);
        var model = Board("""
            64 8
            2 16
            2 32
            """, random);
        var facts = model.Merge(new[] { C(0, 1), C(0, 0) }, ontoLast: true).Facts.Select(Describe).ToList();
        Assert.Equal(new[]
        {
            "removed 0,1", "converted 0,0 to 4", "fell 0,2 to 0,1",
            "laid 2* at 0,2 drop 2 wait 0",
        }, facts);

        var three = Board("""
            4 8
            2 16
            2 32
            """, new ScriptedRandom(Star, Two, NoStar, Four));
        // With the top cell emptied beforehand, the merge leaves two gaps, at (0,1) and (0,2), and
        // nothing above them to fall.
        three.Set(0, 2, BoardCell.Empty);
        // With ontoLast false the first dot of the chain, (0,0), receives the merge. The lower gap
        // is filled first and takes Star and Two; the upper takes NoStar and Four and waits one
        // step longer.
        var more = three.Merge(new[] { C(0, 0), C(0, 1) }, ontoLast: false).Facts.Select(Describe).ToList();
        Assert.Equal(new[]
        {
            "removed 0,1", "converted 0,0 to 4",
            "laid 2* at 0,1 drop 3 wait 0", "laid 4 at 0,2 drop 2 wait 1",
        }, more);
    }

    [Fact]
    public void Letters_on_the_chain_are_collected_and_the_word_letter_comes_back_only_when_none_is_left()
    {
        // The third draw is the letter draw; 0 puts the letter on the dot.
        var random = new ScriptedRandom(NoStar, Two, 0);
        var model = Board("""
            16 32
            2A 2
            """, random);
        // The A on the chain is the board's only letter. Once it is collected none is left, so the
        // refilled dot may carry the B.
        model.QuestLetter = _ => 'B';
        var facts = model.Merge(new[] { C(0, 0), C(1, 0) }, ontoLast: true).Facts.Select(Describe).ToList();
        Assert.Equal(new[] { "letter A at 0,0", "removed 0,0", "converted 1,0 to 4", "fell 0,1 to 0,0", "laid 2 at 0,1 drop 2 wait 0" }, facts);
        Assert.Equal('B', model[0, 1].Letter);
        Assert.Equal((0, 80), random.Asked[^1]);
    }

    public static TheoryData<string, BoardConfig, int[]> DrawsByRules => new()
    {
        // A star draw, the number, the letter draw; a rule that forbids one skips its draw.
        { "all allowed", new BoardConfig(2, 2), new[] { Star, Two, 0 } },
        { "no stars", new BoardConfig(2, 2) { StarsAllowed = false }, new[] { Two, 0 } },
        { "no letters", new BoardConfig(2, 2) { LettersAllowed = false }, new[] { Star, Two } },
        { "no refill", new BoardConfig(2, 2) { Refill = false }, Array.Empty<int>() },
    };

    /// <summary>
    /// The unused string only labels the case in the test output.
    /// </summary>
    [Theory, MemberData(nameof(DrawsByRules))]
    public void The_rules_decide_what_a_refilled_dot_may_carry(string _, BoardConfig config, int[] draws)
    {
        var random = new ScriptedRandom(draws);
        var model = Board("16 32\n2 2", random, config);
        model.QuestLetter = _ => 'C';
        model.Merge(new[] { C(0, 0), C(1, 0) }, ontoLast: true);
        // Needed because the script would answer an extra draw with lo, without complaint.
        Assert.Equal(draws.Length, random.Asked.Count);
        var laid = model.Facts.Where(f => f.Kind == BoardFactKind.Spawned).ToList();
        if (!config.Refill)
        {
            Assert.Empty(laid);
            Assert.True(model[0, 1].IsEmpty);
            // The 16 has fallen to (0,0), leaving 16, 4 and 32 with no equal neighbours, so only
            // the gap keeps this board from being jammed.
            Assert.False(model.IsJammed());
            return;
        }
        var dot = Assert.Single(laid).Value;
        Assert.Equal(2, dot.Number);
        Assert.Equal(config.StarsAllowed, dot.Star);
        Assert.Equal(config.LettersAllowed ? 'C' : '-', dot.Letter);
    }

    /// <summary>
    /// Each pair is counted from both of its ends. The board of six 2s has 4 horizontal and 3
    /// vertical pairs, hence 14.
    /// </summary>
    public static TheoryData<string, bool, int> Jams => new()
    {
        { "2 4 2\n4 2 4\n2 4 8", true, 0 },
        { "2 4 2\n4 2 4\n2 8 8", false, 2 },
        { "2 2 2\n2 2 2", false, 14 },
        // A gap is never a jam; the pair count stops at it.
        { "2 4 .\n4 2 4\n2 4 8", false, 0 },
        // Non-square boards: 4x6 checkerboard, and the same with one pair in the top right corner.
        { "2 4 2 4\n4 2 4 2\n2 4 2 4\n4 2 4 2\n2 4 2 4\n4 2 4 2", true, 0 },
        { "2 4 8 8\n4 2 4 2\n2 4 2 4\n4 2 4 2\n2 4 2 4\n4 2 4 2", false, 2 },
    };

    [Theory, MemberData(nameof(Jams))]
    public void The_jam_test_and_the_pair_count(string rows, bool jammed, int pairs)
    {
        var model = Board(rows);
        Assert.Equal(jammed, model.IsJammed());
        Assert.Equal(pairs, model.CountPairs());
    }

    [Theory]
    [InlineData(6, 7)]
    [InlineData(4, 6)]
    public void A_non_square_board_fills_merges_at_its_far_corner_and_round_trips_through_its_stored_form(int columns, int rows)
    {
        var model = new BoardModel(new BoardConfig(columns, rows), new RandomSource(11));
        var laid = model.FillRandom();
        Assert.Equal(columns * rows, laid.Count);
        // On the first fill a dot drops rows - y cells: with 7 rows the bottom dot drops 7 and the
        // top one 1.
        Assert.All(laid, f => Assert.Equal(rows - f.Cell.y, f.DeltaY));

        // The far top corner and its left neighbour become a pair and merge there.
        model.Set(columns - 1, rows - 1, new BoardCell(2, false, '-'));
        // Both cells are overwritten, so the pair exists whatever the seed laid there.
        model.Set(columns - 2, rows - 1, new BoardCell(2, false, '-'));
        model.Merge(new[] { C(columns - 2, rows - 1), C(columns - 1, rows - 1) }, ontoLast: true);
        Assert.Equal(4, model[columns - 1, rows - 1].Number);
        // The pair lies in the top row, so removing one dot opens one cell with nothing above it
        // to fall.
        Assert.Equal(1, model.Facts.Count(f => f.Kind == BoardFactKind.Spawned));

        var stored = model.ToSnapshot(isGameOver: false);
        // Three entries per cell and one for the whole board: 127 for 6 by 7, 73 for 4 by 6.
        Assert.Equal(3 * columns * rows + 1, stored.Count);
        var copy = new BoardModel(new BoardConfig(columns, rows), new ScriptedRandom());
        copy.FillFromSnapshot(stored);
        Assert.Equal(model.ToString(), copy.ToString());
        // The text above shows numbers only, so the stored forms are compared as well.
        Assert.True(BoardSnapshot.SameState(stored, copy.ToSnapshot(false)));
    }

    [Fact]
    public void An_unreadable_stored_cell_becomes_a_fresh_dot_and_the_rest_is_kept()
    {
        var stored = Board("8 16\n2 4").ToSnapshot(false);
        stored["Desk1_1"] = "12";
        stored.Remove("Desk0_0");
        // Each fresh dot takes two draws, star first. The first and third Eight serve as star
        // draws; the second makes the 8 at (0,0) and Four makes the 4 at (1,1).
        var model = new BoardModel(new BoardConfig(2, 2), new ScriptedRandom(Eight, Eight, Eight, Four));
        model.FillFromSnapshot(stored);
        Assert.Equal("8 4\n8 4", model.ToString());
    }

    [Fact]
    public void The_shuffle_lays_the_small_dots_out_ascending_and_leaves_the_big_ones()
    {
        var model = Board("""
            64 64 64
            64 64 4
            2F 8 2
            """);
        var pairs = model.GatherForShuffle();
        // Laying out needs the result of the gathering step. The cells that held 2, 8, 2 and 4 are
        // refilled column by column from the left, bottom first, with 2, 2, 4 and 8; the 64s stay
        // put.
        model.LayOutShuffle(pairs);
        Assert.Equal("64 64 64\n64 64 8\n2 2 4", model.ToString());
        // The two 2s are equal in number, so either may come first; the test only asks that the
        // letter survives.
        Assert.Contains(new[] { model[0, 0], model[1, 0] }, d => d.Letter == 'F');
    }

    [Fact]
    public void A_smash_empties_the_cell_and_the_column_closes_up()
    {
        var model = Board("8 16\n2 4", new ScriptedRandom(NoStar, Two));
        var facts = model.Smash(C(0, 0)).Facts.Select(Describe).ToList();
        Assert.Equal(new[] { "removed 0,0", "fell 0,1 to 0,0", "laid 2 at 0,1 drop 2 wait 0" }, facts);
        // A smash has no receiving dot, so the removed fact names no destination.
        Assert.Equal(BoardModel.NoCell, model.Facts[0].To);
    }
}
