/*
 * Runs the daily word quest through the whole game: QuestRig seeds a store, lays a fixed board,
 * merges letter dots through the pointer, and the tests read the state, the window, the panel, the
 * stored keys and the analytics events. A word goes from InProgress to Reward when its fifth
 * letter opens, to Timeout when the reward is collected, and a new word follows after the cooldown
 * or a watched video. Advance moves game time only and SetClock moves the wall clock, which the
 * cooldown is measured by. A stored quest must be in place before the rig is built, because the
 * constructor starts the game.
 */
using Tallowin.Features.Skins;
using Tallowin.Board;
using Tallowin.Features.Quest;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Services;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Quest;

public class DailyQuestTests
{
    private static readonly double Cooldown = DailyQuestManager.сooldown;

    [Fact]
    public void The_first_start_ever_chooses_a_word_at_once_and_a_second_launch_keeps_it()
    {
        // Played marks the profile as started before but writes no quest keys, so this is the
        // first start for the quest only.
        var store = QuestRig.Played();
        string word;
        using (var q = new QuestRig(store))
        {
            Assert.Equal(DailyQuestState.InProgress, q.Quest.State);
            Assert.Equal(1, q.Quest.TotalCount);
            Assert.Equal("00000", q.Quest.CurrentWordStatus);
            word = q.Quest.CurrentWord;
            Assert.True(WordList.IsWord(LangCode.English, word), word);
            Assert.Equal(word, store.GetString(DailyQuestManager.KeyCurrentWord));
            Assert.Equal("00000", store.GetString(DailyQuestManager.KeyWordStatus));
            Assert.Equal(1, store.GetInt(DailyQuestManager.KeyTotalCount));
            Assert.Equal(new[] { "challenge_num=1" }, q.Events("word_challenge_start"));
            Assert.Equal(word[0], q.Quest.LetterForNewDot());
        }
        using var again = new QuestRig(store);
        Assert.Equal(word, again.Quest.CurrentWord);
        // A count still at 1 and no second start event show that the word was read back and not
        // chosen anew.
        Assert.Equal(1, again.Quest.TotalCount);
        Assert.Empty(again.Events("word_challenge_start"));
    }

    [Fact]
    public void The_first_letter_opens_the_window_a_moment_later_and_the_second_does_not()
    {
        using var q = new QuestRig();
        q.Play(QuestRig.TwoLetters);
        Assert.Equal("0 / 5", q.Panel.Text.Text);

        // Rig.Drag returns only after enough game time for the window to open, so the state can be
        // checked without another Advance.
        q.Rig.Drag((0, 0), (1, 0));
        Assert.Equal("10000", q.Quest.CurrentWordStatus);
        Assert.Equal("1 / 5", q.Panel.Text.Text);
        Assert.Equal(State.DailyQuest, q.State);
        Assert.True(q.Window.IsUp);
        Assert.True(q.Window.IsActive("ExistWordPanel"));
        Assert.Equal(q.Quest.CurrentWord, string.Concat(q.Window.Letters.Select(l => l.Letter)));
        Assert.Equal(new[] { true, false, false, false, false }, q.Window.Letters.Select(l => l.IsActive));
        Assert.False(q.Window.CollectButton.ActiveInHierarchy);

        q.Press(q.Window.CloseButton);
        Assert.Equal(State.Play, q.State);
        Assert.False(q.Window.Active);

        // The merged dot showed a Y; the word's second letter opens all the same.
        q.Rig.Drag((3, 0), (4, 0));
        // A full second is far longer than the delay of the first opening, so a window due for the
        // second letter would be up by now.
        q.Advance(1f);
        Assert.Equal("11000", q.Quest.CurrentWordStatus);
        Assert.Equal("2 / 5", q.Panel.Text.Text);
        Assert.Equal(State.Play, q.State);
    }

    [Fact]
    public void The_window_waits_the_short_moment_before_it_opens()
    {
        using var q = new QuestRig();
        q.Play(QuestRig.TwoLetters);
        var input = q.Rig.Engine.Input;
        var grid = q.Game.Grid;
        // The pointer is moved by hand because Rig.Drag runs past the delay this test measures.
        // Six steps carry it from the centre of (0,0) to that of (1,0).
        input.PointerDown(grid.GridItems![0, 0]!.WorldPosition);
        for (int k = 1; k <= 6; k++) input.PointerMove(grid.DotsGroup.WorldTransform.Apply(Vec2.Lerp(grid.CellPosition(0, 0), grid.CellPosition(1, 0), k / 6f)));
        input.PointerUp(input.Position);
        // The letter opens with the merge, but at 0.1 s the game is still in Play; the window is
        // up by 0.3 s in all.
        q.Advance(0.1f);
        Assert.Equal("10000", q.Quest.CurrentWordStatus);
        Assert.Equal(State.Play, q.State);
        q.Advance(0.2f);
        Assert.Equal(State.DailyQuest, q.State);

        // The letter just opened takes its colour a moment after the window is up; the closed ones stay grey.
        var first = q.Window.Letters[0];
        Assert.Equal(first.deactiveColor, first.BackgroundColor);
        q.Advance(1.5f);
        Assert.Equal(first.activeColor, first.BackgroundColor);
        Assert.Equal(Vec2.One, first.Scale);
        Assert.Equal(first.deactiveColor, q.Window.Letters[1].BackgroundColor);
    }

    [Fact]
    public void The_last_letter_brings_the_reward_which_is_stored_before_it_is_paid_and_paid_once()
    {
        var store = new FlushRecordingStore();
        // WithQuest writes into the recording store passed to it, so its return value is not
        // needed. Four letters are open, and one merge completes the word.
        QuestRig.WithQuest(0, "11110", "MAPLE", store: store);
        using (var q = new QuestRig(store))
        {
            q.Play(QuestRig.TwoLetters);
            int stars = q.Stars;
            Assert.False(q.Panel.IsWiggling);

            q.Rig.Drag((0, 0), (1, 0));
            Assert.Equal(DailyQuestState.Reward, q.Quest.State);
            Assert.Equal(new[] { "challenge_num=1" }, q.Events("word_challenge_complete"));
            Assert.Equal(State.DailyQuest, q.State);
            Assert.True(q.Panel.IsWiggling);
            Assert.True(q.Window.CollectButton.ActiveInHierarchy);

            // Counted before the press: the flush at flushes - 1 gives the old stars, and
            // Skip(flushes) leaves just those made from the collection on. This needs at least one
            // flush to have happened already.
            var flushes = store.Flushes.Count;
            q.Press(q.Window.CollectButton);
            Assert.Equal(stars + DailyQuestManager.bonusStars, q.Stars);
            Assert.Equal(DailyQuestState.Timeout, q.Quest.State);
            Assert.Equal(QuestRig.Stamp(QuestRig.Start), q.Quest.OpenedWordTime);
            Assert.True(q.Window.IsActive("WordNotAvailablePanel"));
            // The countdown shows the full two hours although Press advances a second, because the
            // wall clock stands still until the test sets it.
            Assert.Equal("Next word in: 02:00:00", q.Window.TimerText);
            // No flush ever holds the new stars without the collection beside them.
            var before = store.Flushes[flushes - 1].stars;
            // WithQuest stores the collection time as "0", so any other text means the collection
            // was recorded. A crash between flushes can then lose the payment but cannot leave it
            // to be claimed twice.
            Assert.All(store.Flushes.Skip(flushes), f => Assert.True(f.stars == before || f.openedTime != "0", "stars flushed before the collection"));

            // A second press, or a stray call, pays nothing.
            q.Quest.GetReward();
            Assert.Equal(stars + DailyQuestManager.bonusStars, q.Stars);
            q.Press(q.Window.CloseButton);
            q.Advance(1f);
            Assert.False(q.Panel.IsWiggling);
            Assert.Equal("02:00:00", q.Panel.Text.Text);
        }
        using var again = new QuestRig(store);
        Assert.Equal(DailyQuestState.Timeout, again.Quest.State);
    }

    /// <summary>
    /// A collection time of 0 means the reward has not been taken, so the cooldown does not apply
    /// and thirty days change nothing.
    /// </summary>
    [Fact]
    public void A_complete_word_never_collected_still_waits_with_its_reward_after_any_time()
    {
        var store = QuestRig.WithQuest(0, "11111", "MAPLE");
        using var q = new QuestRig(store, at: QuestRig.Start.AddDays(30));
        q.Advance(2f);
        Assert.Equal(DailyQuestState.Reward, q.Quest.State);
        Assert.Equal("MAPLE", q.Quest.CurrentWord);
    }

    /// <summary>
    /// The remaining time is the cooldown less the time passed: 7200 - 3600 s shows 01:00:00.
    /// Exactly two hours already counts as over, and the panel then shows the open letters of the
    /// new word instead of a countdown.
    /// </summary>
    public static TheoryData<string, double, DailyQuestState, string> Restarts() => new()
    {
        // after the collection: how long later the game starts, the state a second later, the countdown shown
        { "an hour later", 3600, DailyQuestState.Timeout, "01:00:00" },
        { "a moment before the two hours", Cooldown - 5, DailyQuestState.Timeout, "00:00:05" },
        { "two hours later", Cooldown, DailyQuestState.InProgress, "0 / 5" },
        { "a year later", 365 * 86400, DailyQuestState.InProgress, "0 / 5" },
        // A clock set back counts the collection as now: never a longer wait, never a negative one.
        { "the clock set a day back", -86400, DailyQuestState.Timeout, "02:00:00" },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void The_cooldown_holds_across_a_restart_and_a_moved_clock(string when, double later, DailyQuestState expected, string shown)
    {
        var collected = QuestRig.Stamp(QuestRig.Start);
        var store = QuestRig.WithQuest(0, "11111", "MAPLE", openedTime: collected, total: 4);
        using var q = new QuestRig(store, at: QuestRig.Start.AddSeconds(later));
        int stars = q.Stars;
        q.Play(QuestRig.TwoLetters);
        q.Advance(1.1f);
        Assert.True(expected == q.Quest.State, when);
        Assert.Equal(shown, q.Panel.Text.Text);
        Assert.Equal(stars, q.Stars);
        // The total rises from 4 to 5 only when a new word has been chosen.
        Assert.Equal(expected == DailyQuestState.InProgress ? 5 : 4, q.Quest.TotalCount);
        Assert.InRange(q.Quest.SecondsLeft, 0, Cooldown);
    }

    [Fact]
    public void A_clock_moved_back_while_waiting_restarts_the_wait_from_then_and_forward_brings_the_word()
    {
        // The game starts one hour into the wait, so the collection lies in the past until the
        // clock is set back.
        using var q = new QuestRig(QuestRig.WithQuest(0, "11111", "MAPLE", openedTime: QuestRig.Stamp(QuestRig.Start)), at: QuestRig.Start.AddHours(1));
        q.Play(QuestRig.TwoLetters);
        q.SetClock(QuestRig.Start.AddDays(-3));
        // A little over a second of game time lets the quest notice the moved wall clock.
        q.Advance(1.1f);
        Assert.Equal("02:00:00", q.Panel.Text.Text);
        Assert.Equal(QuestRig.Stamp(QuestRig.Start.AddDays(-3)), double.Parse(q.Store.GetString(DailyQuestManager.KeyOpenedWordTime), System.Globalization.CultureInfo.InvariantCulture));
        // This moment is still almost three days before the first collection time, so the new word
        // can come only if the wait was restarted from the moved clock. With the old time kept,
        // the wait would have been 74 hours.
        q.SetClock(QuestRig.Start.AddDays(-3).AddHours(2));
        q.Advance(1.1f);
        Assert.Equal(DailyQuestState.InProgress, q.Quest.State);
    }

    /// <summary>
    /// VideoMode.Early stands for a video that earns nothing: the state, the total and the start
    /// event must stay as they were.
    /// </summary>
    [Theory]
    [InlineData(VideoMode.Ready, true)]
    [InlineData(VideoMode.Early, false)]
    public void A_video_watched_to_the_end_unlocks_the_next_word_on_the_window_s_next_frame(VideoMode videos, bool unlocks)
    {
        using var q = new QuestRig(QuestRig.WithQuest(0, "11111", "MAPLE", openedTime: QuestRig.Stamp(QuestRig.Start), total: 2), videos);
        q.Play(QuestRig.TwoLetters);
        q.Advance(2f);
        q.Press(q.Panel.Button);
        Assert.Equal(State.DailyQuest, q.State);
        Assert.True(q.Window.IsActive("WordNotAvailablePanel"));
        Assert.True(q.Window.UnlockButton.Interactable);
        Assert.Equal(new[] { "game_time=1,type=DAILY_QUEST_UNLOCK_NOW" }, q.Events("RV_impression"));
        Assert.Equal(new[] { "progress=5" }, q.Events("word_challenge_button_click"));

        q.Press(q.Window.UnlockButton);
        // The button is locked as soon as it is pressed, while the quest itself stays in Timeout
        // until the video has run its length.
        Assert.False(q.Window.UnlockButton.Interactable);
        Assert.Equal(DailyQuestState.Timeout, q.Quest.State);
        q.Advance(VideoPlayer.VideoLength + 1f);

        Assert.Equal(unlocks ? DailyQuestState.InProgress : DailyQuestState.Timeout, q.Quest.State);
        Assert.Equal(unlocks ? 3 : 2, q.Quest.TotalCount);
        Assert.Equal(unlocks, q.Window.IsActive("ExistWordPanel"));
        Assert.Equal(unlocks ? new[] { "challenge_num=3" } : Array.Empty<string>(), q.Events("word_challenge_start"));
        // Despite its name, this event is sent only when the video pays off, together with
        // RV_complete. The plain RV event comes once in both cases.
        Assert.Equal(unlocks ? 1 : 0, q.Events("word_challenge_unlock_now_click").Count());
        Assert.Equal(unlocks ? 1 : 0, q.Events("RV_complete").Count());
        Assert.Single(q.Events("RV"));
    }

    [Fact]
    public void A_letter_smashed_by_the_hammer_is_lost_unopened_and_the_same_letter_comes_again()
    {
        using var q = new QuestRig();
        q.Game.Profile.Stars = 1000;
        q.Play(QuestRig.TwoLetters);
        // A rate of 1 takes chance out of it: a refilled dot carries a letter whenever one is
        // allowed.
        q.Game.Grid.SpawnRateLetters = 1;
        var letter = q.Quest.CurrentLetter;

        q.Press(q.Game.Gameplay.PowerUpPanel.HammerButton);
        q.Rig.Click(q.Game.Grid.GridItems![0, 0]!);
        q.Advance(1f);
        // The hammer removes the dot without a merge, so no letter opens and the window stays
        // shut.
        Assert.Equal("00000", q.Quest.CurrentWordStatus);
        Assert.Equal(State.Play, q.State);
        // The other letter still on the board keeps new ones away; once it goes, the word's first letter drops in again.
        q.Press(q.Game.Gameplay.PowerUpPanel.HammerButton);
        q.Rig.Click(q.Game.Grid.GridItems![3, 0]!);
        q.Advance(3f);
        Assert.Equal("00000", q.Quest.CurrentWordStatus);
        Assert.Equal(letter, q.Game.Grid.GetLetterOnGrid());
    }

    /// <summary>
    /// With MAPLE, the merge opens a letter first and the refill then looks for the next one: from
    /// "00000" it opens M and the new dot carries A. From "11110" it opens E and nothing is left,
    /// which the board shows as '-'.
    /// </summary>
    public static TheoryData<string, char> LettersAfterAnOpening => new()
    {
        // What was open before the merge, and the letter the dot dropped in by that same move carries.
        { "00000", 'A' },
        { "10000", 'P' },
        { "11100", 'E' },
        { "11110", '-' },
    };

    [Theory, MemberData(nameof(LettersAfterAnOpening))]
    public void The_dot_refilled_by_the_merge_that_opens_a_letter_carries_the_next_closed_one(string status, char expected)
    {
        using var q = new QuestRig(QuestRig.WithQuest(0, status, "MAPLE"));
        // Only one letter lies on this board, since a second one would keep new letters from
        // dropping.
        q.Play("""
            2 4 2 4 2
            4 2 4 2 4
            2 4 2 4 2
            4 2 4 2 4
            8X 8 2 16 32
            """);
        q.Game.Grid.SpawnRateLetters = 1;

        q.Rig.Drag((0, 0), (1, 0));
        q.Advance(1f);
        Assert.Equal(expected, q.Game.Grid.GetLetterOnGrid());
        // The merge ends at (1,0) and empties (0,0), so column 0 falls by one and the new dot
        // enters at its top, y = 4.
        Assert.Equal(expected, q.Game.Grid.GridItems![0, 4]!.Letter);
    }

    [Theory]
    [InlineData(0, "8")]
    [InlineData(0, "1024")]
    [InlineData(5, "8")]
    [InlineData(16, "16384")]
    public void A_letter_rides_on_the_rim_of_its_dot_and_leaves_the_number_in_view(int skin, string number)
    {
        var store = QuestRig.WithQuest(0, "00000", "MAPLE");
        store.SetInt(SkinsManager.CURRENT_SKIN, skin);
        using var q = new QuestRig(store);
        // The number appears twice side by side so that the same board also serves the merge
        // below.
        q.Play($"""
            2 4 2 4 2
            4 2 4 2 4
            2 4 2 4 2
            4 2 4 2 4
            {number}X {number} 2 4 2
            """);
        var dot = q.Game.Grid.GridItems![0, 0]!;
        Assert.True(dot.NumberText.ActiveInHierarchy);
        Assert.Equal(DotNumbers.Format(long.Parse(number)), dot.NumberText.Text);
        Assert.True(dot.LetterBadge.ActiveInHierarchy);
        Assert.Equal("X", dot.LetterText.Text);
        // The tile keeps clear of the widest number the dot can show, and of the star's corner.
        var digits = new Vec2(dot.NumberText.Size.x / 2, dot.NumberText.FontSize * DotFace.DigitHeightPerFontSize / 2);
        var badge = dot.LetterBadge;
        // One clear side is enough: the right edge of the tile lies left of the digits, or its
        // bottom edge lies above them.
        Assert.True(badge.Position.x + badge.Size.x / 2 < -digits.x || badge.Position.y - badge.Size.y / 2 > digits.y,
            $"the letter tile at {badge.Position} covers the number");
        Assert.True(badge.Position.x < 0, "the letter shares the star's corner");

        // Merged, the letter goes and the number stays.
        q.Rig.Drag((0, 0), (1, 0));
        q.Advance(1f);
        Assert.False(q.Game.Grid.GridItems![1, 0]!.LetterBadge.ActiveInHierarchy);
        Assert.True(q.Game.Grid.GridItems![1, 0]!.NumberText.ActiveInHierarchy);
    }

    [Fact]
    public void A_word_stays_the_same_word_when_the_language_changes_and_an_old_profile_gets_its_word_from_the_index()
    {
        var english = WordList.Load(LangCode.English);
        // An older profile: the index and the status only.
        var store = QuestRig.WithQuest(7, "10000", word: null);
        using (var q = new QuestRig(store))
        {
            Assert.Equal(english[7], q.Quest.CurrentWord);
            Assert.Equal(english[7], store.GetString(DailyQuestManager.KeyCurrentWord));
            // One letter is open in "10000", so the next to come is the one at index 1.
            Assert.Equal(english[7][1], q.Quest.CurrentLetter);
            q.Game.Localization.SetLanguage("ru");
            Assert.Equal(english[7][1], q.Quest.CurrentLetter);
        }
        // The rig sets a language only when the store has none, so the Russian chosen above is
        // still in force here.
        using var russian = new QuestRig(store);
        Assert.Equal(LangCode.Russian, russian.Game.Localization.CurrentLang);
        Assert.Equal(english[7], russian.Quest.CurrentWord);
        Assert.Equal("10000", russian.Quest.CurrentWordStatus);
        Assert.Equal(1, russian.Quest.TotalCount);
    }

    /// <summary>
    /// Each row spoils one value and leaves the rest usable: index 3 is a valid place in the list,
    /// and "MAPLE" would be an accepted word. The last row hides a Cyrillic letter among Latin
    /// ones.
    /// </summary>
    public static TheoryData<string, int, string, string?> BadStores() => new()
    {
        { "an index past the list", 100000, "00000", null },
        { "an index below -1", -7, "00000", null },
        { "a status too short", 3, "0000", null },
        { "a status too long", 3, "000000", null },
        { "a status with other characters", 3, "01x00", null },
        { "an empty status", 3, "", null },
        { "a stored word of four letters", 3, "00000", "MAPL" },
        { "a stored word in lower case", 3, "00000", "maple" },
        { "a stored word of two alphabets", 3, "00000", "MAПLE" },
    };

    [Theory]
    [MemberData(nameof(BadStores))]
    public void A_damaged_stored_quest_gives_a_fresh_word_and_never_a_wrong_letter(string what, int index, string status, string? word)
    {
        var store = QuestRig.WithQuest(index, status, word, total: 6);
        using var q = new QuestRig(store);
        Assert.True(DailyQuestState.InProgress == q.Quest.State, what);
        // The stored total of 6 becomes 7, because the replacement word counts as a new challenge.
        Assert.Equal(7, q.Quest.TotalCount);
        Assert.Equal("00000", q.Quest.CurrentWordStatus);
        Assert.True(WordList.IsWord(LangCode.English, q.Quest.CurrentWord), q.Quest.CurrentWord);
        Assert.Equal(q.Quest.CurrentWord[0], q.Quest.CurrentLetter);
        q.Play(QuestRig.TwoLetters);
        // A merge shows that the replaced quest can be played, not just displayed.
        q.Rig.Drag((0, 0), (1, 0));
        Assert.Equal("10000", q.Quest.CurrentWordStatus);
    }

    [Fact]
    public void A_status_with_gaps_keeps_its_count_of_open_letters_in_word_order()
    {
        using var q = new QuestRig(QuestRig.WithQuest(0, "10100", "MAPLE"));
        // Letters open strictly from the left, so two open ones become "11000" whatever their
        // places were, and the next is the third letter of MAPLE.
        Assert.Equal("11000", q.Quest.CurrentWordStatus);
        Assert.Equal('P', q.Quest.CurrentLetter);
    }

    [Fact]
    public void An_unreadable_collection_time_on_a_finished_word_never_pays_again()
    {
        var store = QuestRig.WithQuest(0, "11111", "MAPLE");
        // Overwrites the "0" written by WithQuest. With "0" a full word would wait in Reward,
        // while text that is no number must count as already collected.
        store.SetString(DailyQuestManager.KeyOpenedWordTime, "soon");
        using var q = new QuestRig(store);
        Assert.Equal(DailyQuestState.Timeout, q.Quest.State);
        q.Quest.GetReward();
        Assert.Empty(q.Events("word_challenge_complete"));
    }

    /// <summary>
    /// The two modes played against the clock have no letters, and the panel must agree with the
    /// board's own LettersAllowed.
    /// </summary>
    [Theory]
    [InlineData(GameMode.m5x5, true)]
    [InlineData(GameMode.m3x3, true)]
    [InlineData(GameMode.moves30, true)]
    [InlineData(GameMode.sec60, false)]
    [InlineData(GameMode.sec120, false)]
    public void The_panel_shows_in_the_modes_with_letters(GameMode mode, bool shown)
    {
        using var q = new QuestRig();
        q.Game.Profile.CurrentGameMode = mode;
        q.Game.Session.Restart();
        q.Advance(1f);
        Assert.Equal(shown, q.Panel.IsActive("SmallDailyQuestButton"));
        Assert.Equal(shown, q.Game.Grid.Model!.Config.LettersAllowed);
    }

    [Fact]
    public void No_word_in_either_list_leaves_the_quest_waiting_without_letters()
    {
        // Built without a rig so that the word loader can be replaced: it returns an empty list
        // for any language, and the wall clock is fixed at 1e9 seconds.
        var quest = new DailyQuestManager(new MemorySettingsStore(), new RandomSource(1), () => 1e9, () => LangCode.English,
            code => WordList.Parse(code, "", "empty"));
        quest.Start(new Scheduler(new GameClock()));
        Assert.Equal(DailyQuestState.Timeout, quest.State);
        Assert.Null(quest.LetterForNewDot());
        // With no word there is nothing to open or pay, and both calls must pass without an
        // exception.
        quest.OpenLetter();
        quest.GetReward();
        Assert.Equal("", quest.CurrentWord);
        Assert.Equal("00:00:00", quest.PrintTime);
    }
}

/// <summary>
/// Checks that AutoplayAnswers can leave the word window by itself. With no stored quest the drag
/// opens a first letter and the bot just closes the window; with "11110" it completes the word, and
/// the bot must also collect the bonus.
/// </summary>
public class QuestWindowBotTests
{
    // The word window opens by itself in the middle of a run: a bot that ignored it stood there for good.
    [Theory]
    [InlineData(null, false)]
    [InlineData("11110", true)]
    public void The_bot_closes_the_word_window_or_collects_a_finished_word_and_plays_on(string? status, bool collects)
    {
        var store = status == null ? null : QuestRig.WithQuest(0, status, "MAPLE");
        using var q = new QuestRig(store);
        q.Play(QuestRig.TwoLetters);
        int stars = q.Stars;
        q.Rig.Drag((0, 0), (1, 0));
        Assert.Equal(State.DailyQuest, q.State);

        var answers = new AutoplayAnswers(q.Game.Engine, q.Game.Session, q.Game.UI, q.Game.Publishing);
        // The loop ends after 40 turns of 0.25 s, so a bot that never leaves the window fails the
        // state check after ten seconds of game time instead of hanging the test.
        for (int i = 0; i < 40 && q.State == State.DailyQuest; i++)
        {
            answers.Act();
            q.Advance(0.25f);
        }

        Assert.Equal(State.Play, q.State);
        Assert.Equal(collects ? stars + DailyQuestManager.bonusStars : stars, q.Stars);
    }
}
