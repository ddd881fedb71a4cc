/*
 * Checks where one step back leads from each state, by the back key and by on-screen back buttons.
 * Every test gets a fresh rig, already advanced past the first guard time, and brings it to a
 * starting screen by ScreenFlowTests.Reach or by direct calls on the UI. It then goes back, lets
 * the slides settle and compares both the state and the names of the windows that are up. Checking
 * both matters, because a state can change while its old window stays behind. The later tests
 * stack popups, a message and a video to pin the order in which they close.
 */
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Tests.Screens;

public class BackNavigationTests : IDisposable
{
    private readonly ScreenRig rig = new(videos: VideoMode.Ready);

    public BackNavigationTests() => rig.Advance(1f); // past the first 0.65 s guard and the video load

    public void Dispose() => rig.Dispose();

    private StandInScreens S => rig.Screens!;

    /// <summary>
    /// Each row gives the state to start from and the state one press must lead to. Menu and
    /// RandomSkin lead to themselves: the press must not leave them.
    /// </summary>
    [Theory]
    [InlineData(State.Play, State.Pause)]
    [InlineData(State.Pause, State.Play)]
    [InlineData(State.Settings, State.Pause)]
    [InlineData(State.GameModes, State.Menu)]
    [InlineData(State.GameOver, State.Play)]
    [InlineData(State.LoaderGrid, State.Play)]
    [InlineData(State.NoMoreMoves, State.GameOver)]
    [InlineData(State.Revive, State.NoMoreMoves)]
    [InlineData(State.Menu, State.Menu)]
    [InlineData(State.RandomSkin, State.RandomSkin)]
    public void The_back_key_acts_by_the_state(State from, State expected)
    {
        ScreenFlowTests.Reach(rig, from);
        rig.Back();
        rig.Settle();

        Assert.Equal(expected, rig.State);
        // Play and RandomSkin are appended because they put up no window of their own name, so for
        // them the state check above decides. For the rest the name must be among the windows that
        // are up.
        Assert.Contains(expected.ToString(), ScreenFlowTests.Up(rig) + " Play RandomSkin");
    }

    [Fact]
    public void The_back_key_in_the_menu_asks_before_quitting_and_no_leaves_everything_as_it_was()
    {
        ScreenFlowTests.Reach(rig, State.Menu);
        rig.Back();
        rig.Settle();
        var box = rig.UI.MessagePopupWindow;

        Assert.True(box.IsUp);
        Assert.Equal("Tallowin", box.Title);
        Assert.Equal("Do you want to quit the game?", box.Message);
        // A question shows the Yes and No pair; the single OneYes button belongs to plain messages
        // and must be hidden here.
        Assert.True(box.YesButton.Active && box.NoButton.Active && !box.OneYesButton.Active);
        rig.Click(box.NoButton);
        rig.Settle();
        Assert.False(box.Active);
        Assert.False(rig.UI.MessageDimmer.Active);
        Assert.False(rig.Shell.QuitRequested);
        Assert.Equal(State.Menu, rig.State);
        Assert.Equal("Menu", ScreenFlowTests.Up(rig));

        // Asking a second time shows that No closed the box without using up the question, and
        // that Yes is what requests the quit.
        rig.Back();
        rig.Settle();
        rig.Click(box.YesButton);
        Assert.True(rig.Shell.QuitRequested);
    }

    [Fact]
    public void Two_back_buttons_within_the_guard_move_back_one_screen_only()
    {
        rig.UI.ChangeStateToPause();
        rig.Advance(0.3f);
        rig.UI.ChangeStateToSettings();
        rig.Advance(0.3f);

        // Close moves Settings back to Pause. Resume follows 0.3 s later, inside the 0.65 s guard,
        // so it is refused and the state stays Pause. After settling, the same button works.
        rig.Click(S.Settings.Buttons["Close"]);
        rig.Advance(0.3f);
        rig.Click(S.Pause.Buttons["Resume"]);
        rig.Settle();
        Assert.Equal(State.Pause, rig.State);

        rig.Click(S.Pause.Buttons["Resume"]);
        rig.Settle();
        Assert.Equal(State.Play, rig.State);
    }

    [Fact]
    public void Pause_reached_from_no_more_moves_goes_back_to_the_board()
    {
        ScreenFlowTests.Reach(rig, State.NoMoreMoves);
        rig.UI.ChangeStateToPause();
        rig.Settle();
        // Going back from this pause must give Play, although the state before it was NoMoreMoves.
        rig.UI.ChangeToPrevState();
        rig.Settle();

        Assert.Equal(State.Play, rig.State);
        Assert.Equal("", ScreenFlowTests.Up(rig));
    }

    [Fact]
    public void The_first_open_thing_on_top_closes_first()
    {
        rig.UI.ChangeStateToPause();
        rig.Settle();
        rig.UI.AnimShowShopStarsPopup();
        rig.Settle();
        rig.UI.ShowMessage("hello");
        rig.Settle();
        // Stays null until the callback runs. Assert.False fails on null, so the check below also
        // proves that closing the video reported a result.
        bool? watched = null;
        rig.Publishing.ShowRewardedVideo(ok => watched = ok);

        // Four things are stacked, and each press may take only the top one: the video, then the
        // message, then the stars popup, then the pause itself.
        rig.Back();
        Assert.False(watched);
        rig.Back();
        rig.Settle();
        Assert.Equal("Pause ShopStars", ScreenFlowTests.Up(rig));
        rig.Back();
        rig.Settle();
        Assert.Equal("Pause", ScreenFlowTests.Up(rig));
        rig.Back();
        rig.Settle();
        Assert.Equal(State.Play, rig.State);
        Assert.Equal("", ScreenFlowTests.Up(rig));
    }

    [Fact]
    public void The_back_key_closes_the_privacy_popups_one_by_one_before_the_settings()
    {
        var privacy = new StandInPopup("Privacy");
        var forgetMe = new StandInPopup("ForgetMe");
        var sent = new StandInPopup("RequestSent");
        rig.UI.Register(UIPrivacyPolicySettings.Screen, privacy);
        rig.UI.Register(UIForgetMePopup.Screen, forgetMe);
        rig.UI.Register(UIRequestSentPopup.Screen, sent);
        ScreenFlowTests.Reach(rig, State.Menu);
        rig.UI.ChangeStateToSettings();
        rig.Settle();
        foreach (var p in new[] { privacy, forgetMe, sent })
        {
            rig.UI.AnimShowPopupWithCustomBackground(p);
            rig.Settle();
            Assert.True(p.Background!.Active);
        }

        // The popups close in the reverse of the order they were opened in. They are not states,
        // so the state stays Settings until all three are gone.
        foreach (var p in new[] { sent, forgetMe, privacy })
        {
            rig.Back();
            rig.Settle();
            Assert.False(p.Active);
            Assert.False(p.Background!.Active);
            Assert.Equal(State.Settings, rig.State);
        }
        rig.Back();
        rig.Settle();
        Assert.Equal(State.Menu, rig.State);
        Assert.Equal("Menu", ScreenFlowTests.Up(rig));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rate_us_closes_first_by_the_back_key_and_by_the_back_buttons(bool key)
    {
        ScreenFlowTests.Reach(rig, State.GameOver);
        rig.UI.Open<UIRateUs>();
        rig.Settle();

        // Both ways back must treat the rate popup as the top layer. If either skipped it, the
        // game over screen would be left with the popup still up.
        if (key) rig.Back();
        else rig.UI.ChangeToPrevState();
        rig.Settle();
        Assert.Equal(State.GameOver, rig.State);
        Assert.Equal("GameOver", ScreenFlowTests.Up(rig));
        Assert.False(rig.UI.RateUsDimmer.Active);
    }

    [Fact]
    public void The_back_key_closes_the_full_size_screenshot_before_leaving_the_game_over_screen()
    {
        ScreenFlowTests.Reach(rig, State.GameOver);
        rig.Click(S.GameOver.Buttons["Screenshot"]);
        // Nothing settles between the presses: the flag and the state are read straight after each
        // one, so both must change at once.
        rig.Back();
        Assert.False(S.GameOver.IsShowFullscreenshot);
        Assert.Equal(State.GameOver, rig.State);
        rig.Back();
        Assert.Equal(State.Play, rig.State);
    }

    [Fact]
    public void The_back_key_in_play_is_refused_while_the_run_ends()
    {
        // Ending the run does not change the state at once; it is still Play when the key comes.
        // Opening the pause here would put a popup over a run that is already ending.
        rig.Session.GameOver(RunSession.GameOverType.NoMatchPath);
        rig.Back();
        rig.Settle();
        Assert.Equal(State.Play, rig.State);
        Assert.Equal("", ScreenFlowTests.Up(rig));
    }

    [Fact]
    public void Several_back_presses_in_one_frame_count_once()
    {
        rig.UI.ChangeStateToPause();
        rig.Settle();
        rig.UI.ShowMessage("one");
        rig.Settle();
        // The presses go straight to the input, with no frame stepped between them. If both
        // counted, the first would close the message and the second would leave Pause for Play.
        rig.Engine.Input.Back();
        rig.Engine.Input.Back();
        rig.Advance(ScreenRig.Frame);
        rig.Settle();
        Assert.Equal(State.Pause, rig.State);
        Assert.Equal("Pause", ScreenFlowTests.Up(rig));
    }
}
