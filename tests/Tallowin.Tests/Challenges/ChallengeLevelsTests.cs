/*
 * Feeds level texts to ChallengeLevels.Parse and checks both the levels it returns and the lines
 * it logs. The result holds LevelCount places whatever the text was, with null where a level is
 * missing or refused, so a level's index stays its id. One test carries such a gap on into the
 * picker through a ChallengeRig, and the last reads the packaged file with ChallengeLevels.Load.
 */
using Tallowin.Features.Challenges;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Challenges;

/// <summary>Reading the level file: good entries become levels, broken ones are refused by name and leave a gap.</summary>
// Alone: the refusals are error lines, and other tests watch the log for errors of their own.
[Collection(AloneCollection.Name)]
public class ChallengeLevelsTests
{
    [Fact]
    public void Rows_become_the_stored_board_with_row_zero_at_the_bottom_and_stars_kept()
    {
        // Rows are written top first, so "2 4* 0" is y 2 and "16 8 4" is y 0; the asterisk marks a
        // star on that cell.
        var levels = ChallengeLevels.Parse("[" + ChallengeRig.Entry(7, 32, 0, "2 4* 0", "8 2 4", "16 8 4") + "]");
        var c = Assert.IsType<Challenge>(levels[0]);
        Assert.Equal(new IntVector2(3, 3), c.size);
        Assert.Equal(ChallengeType.MoveDownNumberX, c.type);
        Assert.Equal("test", c.Note);
        // The grid is kept as a flat table of strings, with keys made of a prefix, the column and
        // the row: Desk1_2 is column 1 in the top row of this board.
        var board = JsonTables.DictStringFromJson(c.grid);
        Assert.Equal("16", board["Desk0_0"]);
        Assert.Equal("8", board["Desk0_1"]);
        Assert.Equal("2", board["Desk0_2"]);
        Assert.Equal("4", board["Desk1_2"]);
        Assert.Equal("1", board["DeskStar1_2"]);
        Assert.Equal("0", board["DeskStar1_0"]);
        Assert.Equal("0", board["Desk2_2"]);
        Assert.Equal("-", board["DeskLetter2_2"]);
        Assert.Equal("0", board["IsGameOver"]);
        // Three keys for each of the nine cells (Desk, DeskStar, DeskLetter) and one IsGameOver
        // make 28.
        Assert.Equal(3 * 3 * 3 + 1, board.Count);
        Assert.Equal(ChallengeLevels.LevelCount, levels.Count);
        // Only one entry was given, so the places after it are filled with null rather than left
        // off.
        Assert.All(levels.Skip(1), l => Assert.Null(l));
    }

    /// <summary>
    /// Columns: a name for the failure message, the entry, and a piece of the reason expected in
    /// the log. Where an entry breaks two rules, the reason shows which is tested first: "too tall"
    /// also has too few rows, but must be refused for its size. Rows are counted from 1 at the top,
    /// so "row 1" is the first string.
    /// </summary>
    public static TheoryData<string, string, string> BadEntries => new()
    {
        { "too narrow", """{"type":0,"x":8,"y":0,"size":{"x":2,"y":3},"rows":["2 2","4 4","2 2"]}""", "wrong size 2x3" },
        { "too tall", """{"type":0,"x":8,"y":0,"size":{"x":3,"y":9},"rows":["2 2 2"]}""", "wrong size 3x9" },
        { "rows short", """{"type":0,"x":8,"y":0,"size":{"x":3,"y":3},"rows":["2 4 2","4 2 4"]}""", "2 rows for a board of 3" },
        { "row long", """{"type":0,"x":8,"y":0,"size":{"x":3,"y":3},"rows":["2 4 2 4","4 2 4","2 4 2"]}""", "row 1 holds 4 cells" },
        { "not a power of two", """{"type":0,"x":8,"y":0,"size":{"x":3,"y":3},"rows":["2 4 2","4 6 4","2 4 2"]}""", "unreadable board: '6'" },
        { "words", """{"type":0,"x":8,"y":0,"size":{"x":3,"y":3},"rows":["2 4 2","4 two 4","2 4 2"]}""", "unreadable board: 'two'" },
        { "unknown type", """{"type":9,"x":8,"y":0,"size":{"x":3,"y":3},"rows":["2 4 2","4 2 4","2 4 2"]}""", "unknown type 9" },
        { "no type", """{"x":8,"y":0,"size":{"x":3,"y":3},"rows":["2 4 2","4 2 4","2 4 2"]}""", "missing field \"type\"" },
        { "no rows", """{"type":0,"x":8,"y":0,"size":{"x":3,"y":3}}""", "missing field \"rows\"" },
        { "no size", """{"type":0,"x":8,"y":0,"rows":["2 4 2"]}""", "missing field \"size\"" },
        { "no limit", """{"type":1,"x":8,"y":0,"size":{"x":3,"y":3},"rows":["2 4 2","4 2 4","2 4 2"]}""", "limit 0 is below 1" },
        { "goal no dot", """{"type":7,"x":12,"y":0,"size":{"x":3,"y":3},"rows":["2 4 2","4 2 4","2 4 2"]}""", "goal number 12" },
        { "chain too short", """{"type":6,"x":1,"y":8,"size":{"x":3,"y":3},"rows":["2 4 2","4 2 4","2 4 2"]}""", "chain length 1 is below 2" },
        { "chain of no dot", """{"type":6,"x":3,"y":12,"size":{"x":3,"y":3},"rows":["2 4 2","4 2 4","2 4 2"]}""", "chain number 12" },
        { "clock of nothing", """{"type":5,"x":0,"y":0,"size":{"x":3,"y":3},"rows":["2 4 2","4 2 4","2 4 2"]}""", "limit 0 is below 1" },
        { "not an object", "17", "no object" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_broken_level_is_refused_by_its_number_and_the_others_stay(string why, string entry, string reason)
    {
        // The capture must be listening before Parse runs, since the refusal is logged while
        // reading.
        using var log = new LogCapture();
        // The broken entry sits between two good ones, which shows that reading goes on after a
        // refusal and that the third level is not moved down into the gap.
        var levels = ChallengeLevels.Parse("[" + ChallengeRig.Easy + "," + entry + "," + ChallengeRig.Easy + "]");
        Assert.NotNull(levels[0]);
        Assert.Null(levels[1]);
        Assert.NotNull(levels[2]);
        // The log counts from 1, so index 1 is "level 2". The second condition wants the number
        // and the reason in the same line, so a reason logged for another level does not pass.
        Assert.True(log.Any("level 2 (easy 2) is unavailable: ") && log.Lines.Any(l => l.Contains("level 2 (easy 2)") && l.Contains(reason)),
            why + ": " + string.Join(" | ", log.Lines.Where(l => l.Contains("[ChallengesManager]"))));
    }

    /// <summary>
    /// These include valid JSON that is an object instead of a list, and a list that is cut off.
    /// Parse must return its full count of nulls here instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"levels\": []}")]
    [InlineData("[{\"type\":0,")]
    [InlineData("")]
    public void A_file_that_is_no_list_leaves_every_level_unavailable(string text)
    {
        var levels = ChallengeLevels.Parse(text);
        Assert.Equal(ChallengeLevels.LevelCount, levels.Count);
        Assert.All(levels, l => Assert.Null(l));
    }

    [Fact]
    public void The_picker_shows_a_broken_level_as_unavailable_and_it_cannot_be_played()
    {
        var entries = Enumerable.Repeat(ChallengeRig.Easy, 45).ToArray();
        entries[1] = """{"type":0,"x":8,"y":0,"size":{"x":3,"y":3},"rows":["2 4 2"]}""";
        var store = ChallengeRig.AtTheMenu();
        // With three levels open, progress alone would let the second be played, so its refusal
        // below can come only from the broken entry.
        store.SetInt(ChallengesManager.COUNT_OPEN_CHALLENGES, 3);
        using var rig = new ChallengeRig(ChallengeLevels.Parse("[" + string.Join(",", entries) + "]"), store);
        rig.OpenPicker();
        Assert.True(rig.Picker.AllChallenges[1].IsUnavailable);
        Assert.False(rig.Picker.AllChallenges[0].IsUnavailable);
        // Press first asserts that the cell can be clicked, so the click does arrive and still
        // starts nothing.
        rig.Press(rig.Picker.AllChallenges[1]);
        Assert.Equal(State.Challenges, rig.State);
        rig.PlayLevel(2);
        Assert.Equal(State.Play, rig.State);
        // The level after the gap keeps id 2.
        Assert.Equal(2, rig.Challenges.CurrentChallengeId);
    }

    [Fact]
    public void The_packaged_level_file_reads_whole()
    {
        using var log = new LogCapture();
        var levels = ChallengeLevels.Load();
        Assert.Equal(ChallengeLevels.LevelCount, levels.Count);
        Assert.All(levels, l => Assert.NotNull(l));
        // A level can be present and still have caused a message, so the log is checked as well as
        // the list.
        Assert.DoesNotContain(log.Lines, l => l.Contains("[ChallengesManager]"));
    }
}
