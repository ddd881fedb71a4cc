/*
 * Checks what the player sees around a level: the scrolling sheet of the picker, the panel that
 * shows the goal during play, and the wording of goals and titles in English and Russian. The
 * scroll and panel tests drive the game through the pointer and advance time by hand, since the
 * folding and scrolling need frames to run. The wording tests either read the panel in a running
 * level or call ChallengeTexts with the rig's language object.
 */
using Tallowin.Features.Challenges;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Challenges;

/// <summary>The picker's scrolling, the goal panel and the words of a level.</summary>
public class ChallengeScreensTests
{
    [Fact]
    public void Dragging_the_sheet_scrolls_it_without_starting_the_level_under_the_finger()
    {
        var store = ChallengeRig.AtTheMenu();
        // With all 45 levels open, the cell under the finger could be started, so staying in the
        // picker shows that the drag was not taken for a tap.
        store.SetInt(ChallengesManager.COUNT_OPEN_CHALLENGES, 45);
        using var rig = new ChallengeRig(ChallengeRig.List(), store);
        rig.OpenPicker();
        float before = rig.Picker.Scroll;
        var start = rig.Picker.AllChallenges[40].WorldPosition;
        rig.Engine.Input.PointerDown(start);
        // Twenty steps of 30 units, one frame each, carry the pointer 600 units down the screen.
        for (int i = 1; i <= 20; i++)
        {
            rig.Engine.Input.PointerMove(start + new Vec2(0, i * 30));
            rig.Advance(1f / 60f);
        }
        // Lets go where the pointer already is, so the release adds no movement of its own.
        rig.Engine.Input.PointerUp(rig.Engine.Input.Position);
        rig.Settle();
        Assert.Equal(State.Challenges, rig.State);
        // Asks for more than 400 of the 600 units, which leaves room for movement that does not
        // reach the sheet. Scroll runs from MinScroll, a negative number, at the bottom of the
        // sheet to 0 at its top.
        Assert.True(rig.Picker.Scroll > before + 400, $"scrolled from {before} to {rig.Picker.Scroll}");
        Assert.InRange(rig.Picker.Scroll, rig.Picker.MinScroll, 0);

        // The wheel brings the sheet back down, and never past its end.
        for (int i = 0; i < 30; i++) rig.Engine.Input.MouseWheel(-1);
        // Gives the sheet time to come to rest before its place is compared with the end.
        rig.Advance(2f);
        Assert.Equal(rig.Picker.MinScroll, rig.Picker.Scroll, 1f);
        Assert.True(rig.Picker.IsInView(44));
    }

    [Fact]
    public void The_goal_panel_folds_at_the_first_touch_and_a_tap_shows_it_for_a_moment()
    {
        using var rig = new ChallengeRig(ChallengeRig.ListWith(0, ChallengeRig.Entry(6, 4, 8, "2 4 2 4 2", "8 8 8 2 4", "4 2 4 8 8", "8 8 8 8 8")));
        rig.OpenPicker();
        rig.PlayLevel(0);
        var panel = rig.Game.GoalPanel;
        Assert.True(panel.ActiveInHierarchy);
        Assert.False(panel.IsCollapsed);
        Assert.Equal(UISmallChallenges.ExpandedWidth, panel.InnerWidth, 1f);
        Assert.Equal("EASY LEVEL 1", panel.TitleText);
        // The title stands clear above the pill.
        var title = (Tallowin.Platform.UI.LabelNode)panel.Find("Title")!;
        var inner = panel.Find("Inner")!;
        // y grows downwards, so this says that the title's lower edge is not below the pill's
        // upper edge.
        Assert.True(title.WorldPosition.y + title.Size.y / 2 <= inner.WorldPosition.y - inner.Size.y / 2);
        Assert.True(panel.IsActive("GoalDot"));
        Assert.Equal(8, panel.DotNumber);
        // The number is drawn as a dot over the text, so the words must not repeat it and hold a
        // run of spaces in its place.
        Assert.DoesNotContain("8", panel.GoalText);
        Assert.Contains("       ", panel.GoalText);

        // Joins only two 8s where the goal wants four, so the level goes on and the panel can be
        // watched.
        rig.Drag((0, 2), (1, 2));
        rig.Advance(0.6f);
        Assert.True(panel.IsCollapsed);

        rig.Press(panel);
        Assert.False(panel.IsCollapsed);
        // Press has already let a second pass with the panel still open; this adds the whole
        // showing time and the folding animation, so the panel must be closed afterwards.
        rig.Advance(UISmallChallenges.ShowAgainSeconds + UISmallChallenges.AnimSeconds);
        Assert.True(panel.IsCollapsed);

        // Outside challenges the panel keeps away.
        rig.Session.SetGameState(State.Menu);
        rig.Settle();
        rig.Press(rig.Menu.PlayButton);
        Assert.False(panel.ActiveInHierarchy);
    }

    public static TheoryData<string, int, int, int, string> ShownGoals => new()
    {
        // language, goal type, x, y, the goal as the panel shows it (the gap holds the dot)
        { "en", 1, 64, 21, "Make a {gap} dot in 21 moves or fewer" },
        { "en", 2, 128, 21, "Make a {gap} dot in under 21 seconds" },
        { "en", 6, 10, 16, "Link at least 10 {gap} dots in one chain" },
        { "ru", 6, 10, 16, "Соедините хотя бы 10 шариков {gap} в одну цепочку" },
        { "ru", 6, 3, 8, "Соедините хотя бы 3 шарика {gap} в одну цепочку" },
    };

    /// <summary>
    /// The language goes into the store before the rig is built, so the panel is tested in a game
    /// that starts in it. The board is the same for all rows; only the goal and its numbers change.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShownGoals))]
    public void The_goal_panel_reads_as_a_player_would_say_it_with_each_language_own_plurals(string language, int type, int x, int y, string text)
    {
        var store = ChallengeRig.AtTheMenu();
        store.SetString("Language", language);
        using var rig = new ChallengeRig(ChallengeRig.ListWith(0, ChallengeRig.Entry(type, x, y, "2 4 2 4 2", "8 8 8 2 4", "4 2 4 8 8", "8 8 8 8 8")), store);
        rig.OpenPicker();
        rig.PlayLevel(0);
        Assert.Equal(text.Replace("{gap}", "       "), rig.Game.GoalPanel.GoalText);
    }

    /// <summary>
    /// The limit is passed as y even for the two jam goals whose names say X:
    /// JamBoardInLessThanXSeconds with 0 and 22 reads "22 секунды". The Russian rows cover the
    /// three plural forms, 21 ход, 3 хода and 5 ходов, and 11, which takes the form of 5 and not of
    /// 1.
    /// </summary>
    public static TheoryData<string, ChallengeType, int, int, string> Goals => new()
    {
        { "en", ChallengeType.ReachNumberX, 512, 0, "Make a 512 dot" },
        { "en", ChallengeType.ReachNumberXInYMoves, 64, 1, "Make a 64 dot in 1 move" },
        { "en", ChallengeType.ReachNumberXInYMoves, 64, 12, "Make a 64 dot in 12 moves or fewer" },
        { "ru", ChallengeType.ReachNumberXInYMoves, 64, 3, "Соберите шарик 64 за 3 хода или меньше" },
        { "ru", ChallengeType.ReachNumberXInYMoves, 64, 21, "Соберите шарик 64 за 21 ход или меньше" },
        { "ru", ChallengeType.ReachNumberXInLessThanYSeconds, 128, 11, "Соберите шарик 128 быстрее, чем за 11 секунд" },
        { "ru", ChallengeType.JamBoardInLessThanXSeconds, 0, 22, "Заблокируйте поле быстрее, чем за 22 секунды" },
        { "en", ChallengeType.JamBoardOnXMoves, 0, 1, "Jam the board within 1 move" },
        { "ru", ChallengeType.JamBoardOnXMoves, 0, 5, "Заблокируйте поле за 5 ходов" },
        { "en", ChallengeType.JamBoard, 0, 0, "Jam the board so that no moves are left" },
        { "ru", ChallengeType.ConnectXAmountOfYNumberInOneMove, 4, 8, "Соедините хотя бы 4 шарика 8 в одну цепочку" },
        { "en", ChallengeType.MoveDownNumberX, 32, 0, "Bring a 32 dot down to the bottom row" },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void Goal_texts_take_their_plural_forms(string language, ChallengeType type, int x, int y, string text)
    {
        // The level list plays no part here; the rig only supplies a loaded language object, which
        // is switched while the game runs.
        using var rig = new ChallengeRig(ChallengeRig.List());
        var lang = rig.Game.Lang;
        lang.SetLang(language == "ru" ? LangCode.Russian : LangCode.English);
        // Description writes the number into the sentence, unlike the goal panel, which leaves a
        // gap for the dot.
        Assert.Equal(text, ChallengeTexts.Description(lang, new Challenge(type, x, y, new IntVector2(3, 3), "[]")));
    }

    /// <summary>
    /// Ids count from 0 in sections of 15, while places in a title count from 1: id 31 is 1 past
    /// the start of the third section at 30, so it reads as hard level 2.
    /// </summary>
    [Theory]
    [InlineData("en", 2, "EASY LEVEL 3")]
    [InlineData("en", 15, "MEDIUM LEVEL 1")]
    [InlineData("en", 44, "HARD LEVEL 15")]
    [InlineData("ru", 31, "СЛОЖНЫЙ УРОВЕНЬ 2")]
    public void Level_titles_name_the_section_and_the_place_in_it(string language, int id, string title)
    {
        using var rig = new ChallengeRig(ChallengeRig.List());
        var lang = rig.Game.Lang;
        lang.SetLang(language == "ru" ? LangCode.Russian : LangCode.English);
        Assert.Equal(title, ChallengeTexts.Title(lang, id));
    }
}
