/*
 * Covers the stars popup and the shared message box, driven by clicks and simulated time on a
 * ScreenRig. The video mode given to the rig decides whether a video is offered, watched to its
 * end or closed early, and the tests compare the profile's stars and the analytics events with
 * that. The message box is one object reused by the restart and quit questions, so several tests
 * check that nothing of an earlier question survives into the next.
 */
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Tests.Screens;

public class ShopStarsAndMessageTests
{
    [Fact]
    public void With_no_video_ready_the_stars_offer_is_disabled_and_greyed()
    {
        using var rig = new ScreenRig(videos: VideoMode.Never);
        rig.UI.AnimShowShopStarsPopup();
        rig.Settle();
        var shop = rig.UI.Get<UIShopStars>();

        Assert.False(shop.Video.LooksReady);
        Assert.Equal(PopupKit.Grey, shop.OfferIcon.Color);
        // An offer that cannot be taken must not be counted as an impression.
        Assert.Empty(rig.Analytics.Named("RV_impression"));
    }

    [Fact]
    public void A_watched_video_adds_25_stars_once_per_opening()
    {
        using var rig = new ScreenRig(videos: VideoMode.Ready);
        // Lets the first video finish loading, so that the offer is live when the popup opens.
        rig.Advance(VideoPlayer.LoadTime + 0.1f);
        int before = rig.Game.Profile.Stars;
        rig.UI.AnimShowShopStarsPopup();
        rig.Settle();
        var shop = rig.UI.Get<UIShopStars>();
        Assert.True(shop.OfferButton.Interactable);
        Assert.Equal(PopupKit.Gold, shop.OfferIcon.Color);

        rig.Click(shop.OfferButton);
        // The second click falls in the same opening and must not start another video or pay
        // twice.
        rig.Click(shop.OfferButton);
        // Leaves time for the video and one more load, so a missing video is not what keeps the
        // button disabled below.
        rig.Advance(VideoPlayer.VideoLength + VideoPlayer.LoadTime + 1f);
        Assert.Equal(before + 25, rig.Game.Profile.Stars);
        Assert.False(shop.OfferButton.Interactable); // until it opens again
        // Calls the handler past the disabled button, to show that the limit does not rest on the
        // button alone.
        shop.ClickBuyStars(0);
        rig.Advance(VideoPlayer.VideoLength + 1f);
        Assert.Equal(before + 25, rig.Game.Profile.Stars);
        Assert.Single(rig.Analytics.Named("RV_impression"));
        Assert.Single(rig.Analytics.Named("RV"));
        Assert.Single(rig.Analytics.Named("RV_complete"));

        rig.Back();
        rig.Settle();
        // A new opening makes the offer available again.
        rig.UI.AnimShowShopStarsPopup();
        rig.Settle();
        Assert.True(shop.OfferButton.Interactable);
    }

    [Fact]
    public void A_video_closed_early_adds_nothing()
    {
        using var rig = new ScreenRig(videos: VideoMode.Early);
        rig.Advance(VideoPlayer.LoadTime + 0.1f);
        int before = rig.Game.Profile.Stars;
        rig.UI.AnimShowShopStarsPopup();
        rig.Settle();
        rig.Click(rig.UI.Get<UIShopStars>().OfferButton);
        rig.Advance(VideoPlayer.VideoLength + 1f);

        Assert.Equal(before, rig.Game.Profile.Stars);
        // The reward and the completion event both depend on watching to the end.
        Assert.Empty(rig.Analytics.Named("RV_complete"));
    }

    [Fact]
    public void The_clock_of_a_timed_run_stops_while_the_stars_popup_is_open()
    {
        using var rig = new ScreenRig(mode: GameMode.sec60);
        // The two 2s at the start of the first row are the only equal neighbours in any row or
        // column. The drag plays a move, so the clock is seen running before the popup opens.
        rig.LoadBoard("""
            2 2 4 8 2
            4 8 2 4 8
            2 4 8 2 4
            4 8 2 4 8
            8 2 4 8 2
            """);
        rig.Drag((0, 4), (1, 4));
        Assert.True(rig.Session.IsCountdownRunning);

        rig.UI.AnimShowShopStarsPopup();
        // No time passes between the calls and the checks, so the clock must stop and resume with
        // the calls themselves, not with the end of the animation.
        Assert.False(rig.Session.IsCountdownRunning);
        rig.UI.AnimHideShopStarsPopup();
        Assert.True(rig.Session.IsCountdownRunning);
    }

    [Fact]
    public void A_one_button_box_shows_only_the_single_button_and_it_runs_the_yes_action()
    {
        using var rig = new ScreenRig();
        var box = rig.UI.MessagePopupWindow;
        var calls = new List<string>();
        // Fills the box with a question that is never shown; the second call has to replace its
        // type, text and both actions.
        box.SetValues(MessageType.TwoBtn, "first", () => calls.Add("old yes"), () => calls.Add("old no"));
        box.SetValues(MessageType.OneBtn, "second", () => calls.Add("yes"), null);
        rig.UI.AnimShowMessagePopup();
        rig.Settle();

        Assert.False(box.YesButton.Active);
        Assert.False(box.NoButton.Active);
        Assert.True(rig.CanClick(box.OneYesButton));
        Assert.Equal("second", box.Message);
        Assert.Null(box.Title);
        rig.Click(box.OneYesButton);
        Assert.Equal(new[] { "yes" }, calls);
        // The box does not close itself; its caller's action would.
        Assert.True(box.IsUp);
    }

    [Fact]
    public void A_button_without_an_action_does_nothing()
    {
        using var rig = new ScreenRig();
        var box = rig.UI.MessagePopupWindow;
        int yes = 0;
        box.SetValues(MessageType.TwoBtn, "question", () => yes++, null);
        rig.UI.AnimShowMessagePopup();
        rig.Settle();
        // With a null action the click must neither throw nor fall through to the yes action, and
        // the box stays up.
        rig.Click(box.NoButton);
        Assert.Equal(0, yes);
        Assert.True(box.IsUp);
    }

    [Fact]
    public void The_restart_question_starts_a_new_run_on_yes_and_stays_on_no()
    {
        using var rig = new ScreenRig();
        rig.UI.ChangeStateToPause();
        rig.Settle();
        var box = rig.UI.MessagePopupWindow;

        rig.Click(rig.Screens!.Pause.Buttons["Restart"]);
        rig.Settle();
        Assert.Equal("Do you want to start over?", box.Message);
        Assert.Equal("Yes", PopupKit.Caption(box.YesButton).Text);
        // No closes the box and leaves the pause screen as it was.
        rig.Click(box.NoButton);
        rig.Settle();
        Assert.Equal(State.Pause, rig.State);
        Assert.False(box.Active);

        rig.Click(rig.Screens.Pause.Buttons["Restart"]);
        rig.Settle();
        rig.Click(box.YesButton);
        rig.Settle();
        Assert.Equal(State.Play, rig.State);
        Assert.False(box.Active);
        // The dimmer is a separate node from the box, so it is checked on its own.
        Assert.False(rig.UI.MessageDimmer.Active);
    }

    [Fact]
    public void The_quit_captions_do_not_stay_on_the_next_message()
    {
        using var rig = new ScreenRig();
        rig.UI.ChangeStateToMenu();
        rig.Settle();
        // The quit question is replaced without being closed first, so its title and captions must
        // be reset by the next question rather than by closing.
        rig.UI.ShowQuitDialog();
        rig.UI.ShowRestartGameConfirmPopup();

        var box = rig.UI.MessagePopupWindow;
        Assert.Null(box.Title);
        Assert.Equal("Yes", PopupKit.Caption(box.YesButton).Text);
    }
}
