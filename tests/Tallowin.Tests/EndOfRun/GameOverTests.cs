/*
 * Runs the game-over screen headless through EndOfRunRig and checks its score count, video offer,
 * rating popup, number pictures, run picture, home button and exits. Each test builds its own rig
 * and sets the profile, grid or screenshot before it opens the screen, because the opening reads
 * them. ShowGameOver also settles, so it suits tests of the finished screen; tests that measure
 * time call GameOverAfterNoMoreMoves on the session and step the clock themselves. Clicks go
 * through the rig, which fails the test when a button is covered.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Session;
using Tallowin.Tests.Screens;

namespace Tallowin.Tests.EndOfRun;

public class GameOverTests
{
    /// <summary>
    /// Four bytes a pixel, all left at zero, since these tests look at the picture's size, its
    /// identity or the file made from it, not at its colours.
    /// </summary>
    private static RuntimeImage Picture(int w, int h) => new(w, h, new byte[w * h * 4]);

    /// <summary>
    /// Throws when the picture or its "Number" label is missing, so an absent picture fails the
    /// test instead of comparing as empty text.
    /// </summary>
    private static string NumberOn(Node? picture) => ((LabelNode)picture!.Find("Number")!).Text;

    /// <summary>
    /// The times add up from the opening: 0.45 s is just before the count starts, 1.0 s is in the
    /// middle of it and 1.6 s is after its end.
    /// </summary>
    [Fact]
    public void The_score_rolls_up_from_0_after_half_a_second_and_grows_to_1_2()
    {
        using var r = new EndOfRunRig();
        r.Profile.CurrentScore = 1234;
        r.Session.GameOverAfterNoMoreMoves();
        r.Advance(0.45f);
        Assert.Equal("0", r.GameOver.ScoreText);
        Assert.Equal(1f, r.GameOver.ScoreLabel.Scale.x);

        // At 1.0 s the number is still strictly between 0 and 1234 while the label already stands
        // at its full 1.2, so the growth ends before the count does.
        r.Advance(0.55f);
        var midway = long.Parse(r.GameOver.ScoreText);
        Assert.InRange(midway, 1, 1233);
        Assert.Equal(1.2f, r.GameOver.ScoreLabel.Scale.x, 3);

        r.Advance(0.6f);
        Assert.Equal("1234", r.GameOver.ScoreText);
        // Two more seconds show that the count stops on the score and the label keeps its size.
        r.Advance(2f);
        Assert.Equal("1234", r.GameOver.ScoreText);
        Assert.Equal(1.2f, r.GameOver.ScoreLabel.Scale.x, 3);
    }

    /// <summary>
    /// Follows one offer from opening to payment, tries to use it again, then opens the screen a
    /// second time to see the offer renewed.
    /// </summary>
    [Fact]
    public void The_video_offer_pays_exactly_25_stars_once_per_opening()
    {
        using var r = new EndOfRunRig(videos: VideoMode.Ready);
        // Taken before the screen opens, so both payments below are measured from the same
        // starting balance.
        var stars = r.Profile.Stars;
        r.ShowGameOver();
        Assert.True(r.GameOver.VideoButton.Interactable);
        Assert.Equal(PopupKit.Gold, r.GameOver.VideoStarsIcon.Color);
        Assert.Equal(1, r.Count("RV_impression", UIGameOver.Placement));

        // The click alone spends the offer: the button is off and the icon grey before the video
        // has run.
        r.Click(r.GameOver.VideoButton);
        Assert.False(r.GameOver.VideoButton.Interactable);
        Assert.Equal(PopupKit.Grey, r.GameOver.VideoStarsIcon.Color);
        // The half second over the video's length leaves room for it to close and for the stars to
        // be paid.
        r.Advance(VideoPlayer.VideoLength + 0.5f);
        Assert.Equal(stars + UIGameOver.RewardStars, r.Profile.Stars);
        Assert.Equal(1, r.Count("RV_complete", UIGameOver.Placement));

        // The next video is ready again, but this opening's offer is spent.
        r.Advance(VideoPlayer.LoadTime + 0.5f);
        Assert.True(r.Rig.Publishing.IsRewardedVideoReady());
        Assert.False(r.Rig.CanClick(r.GameOver.VideoButton));
        // The button can no longer be clicked, so the handler is called directly to show that it
        // refuses by itself: no video starts and the stars stay as they were.
        r.GameOver.ClickShowRwdAd();
        Assert.False(r.Rig.Overlays.Videos.IsPlaying);
        Assert.Equal(stars + UIGameOver.RewardStars, r.Profile.Stars);

        // A new run and a new opening bring a new offer, so the total becomes the starting stars
        // plus twice the reward.
        r.Click(r.GameOver.RestartButton);
        r.Settle();
        r.ShowGameOver();
        r.Click(r.GameOver.VideoButton);
        r.Advance(VideoPlayer.VideoLength + 0.5f);
        Assert.Equal(stars + 2 * UIGameOver.RewardStars, r.Profile.Stars);
    }

    /// <summary>
    /// In Early mode the video ends without its reward. The wait covers the video and the loading
    /// of the next one, so a newly loaded video must not bring the button back to life.
    /// </summary>
    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_offer_stays_spent()
    {
        using var r = new EndOfRunRig(videos: VideoMode.Early);
        var stars = r.Profile.Stars;
        r.ShowGameOver();
        r.Click(r.GameOver.VideoButton);
        r.Advance(VideoPlayer.VideoLength + VideoPlayer.LoadTime + 1f);

        Assert.Equal(stars, r.Profile.Stars);
        Assert.False(r.GameOver.VideoButton.Interactable);
        Assert.Equal(0, r.Count("RV_complete", UIGameOver.Placement));
    }

    /// <summary>
    /// An impression counts only an offer the player could take, so a grey one must leave
    /// RV_impression at 0.
    /// </summary>
    [Fact]
    public void With_no_video_ready_the_offer_is_greyed_and_not_reported()
    {
        using var r = new EndOfRunRig(videos: VideoMode.Never);
        r.ShowGameOver();

        Assert.False(r.GameOver.Video.LooksReady);
        Assert.Equal(PopupKit.Grey, r.GameOver.VideoStarsIcon.Color);
        Assert.Equal(0, r.Count("RV_impression", UIGameOver.Placement));
    }

    /// <summary>
    /// Two conditions decide together: the stored answer must be 0 or 1, and the run's highest
    /// number must be at least 512. The rows with 2 and 3 fail on the answer alone, the row with
    /// 256 on the number alone.
    /// </summary>
    [Theory]
    [InlineData(0, 512, true)]
    [InlineData(1, 512, true)]
    [InlineData(0, 2048, true)]
    [InlineData(2, 512, false)]
    [InlineData(3, 512, false)]
    [InlineData(0, 256, false)]
    public void The_rating_popup_follows_a_run_that_made_512_once_the_score_has_counted_and_the_screen_was_seen_1_5_s(int rateUsValue, long highest, bool asked)
    {
        using var r = new EndOfRunRig();
        r.Profile.RateUsValue = rateUsValue;
        r.Profile.CurrentScore = 900;
        r.Game.Grid.Match.CurrMaxElement = highest;
        r.Session.GameOverAfterNoMoreMoves();
        // The time the screen has been seen starts here, when it has finished sliding in, and not
        // at the opening.
        Assert.True(r.AdvanceUntil(() => r.GameOver.Phase == PopupPhase.Shown, 1f));
        var inPlace = r.Engine.Clock.RealTime;
        // Time from the opening to the end of the count. The slide-in has already used up
        // PopupDuration of it, so the next step takes that off and stops about 0.1 s short of the
        // end.
        float counted = UIGameOver.ScoreCountDelay + UIGameOver.ScoreCountSeconds;
        r.Advance(counted - UIController.PopupDuration - 0.1f);
        Assert.False(r.RateUs.Active);
        Assert.NotEqual("900", r.GameOver.ScoreText);

        // Crosses the end of the count by about 0.1 s.
        r.Advance(0.2f);
        Assert.Equal("900", r.GameOver.ScoreText);
        // Counted, but the screen has stood for less than 1.5 s.
        Assert.False(r.RateUs.Active);
        // When no popup is due, this runs the full 2 s and returns false, which also proves that
        // none came late.
        Assert.Equal(asked, r.AdvanceUntil(() => r.RateUs.Active, 2f));
        // The lower bound is the rule itself; the two frames above it allow for the frame-by-frame
        // checking here and in the game.
        if (asked) Assert.InRange(r.Engine.Clock.RealTime - inPlace, UIGameOver.RateUsAfterSeen, UIGameOver.RateUsAfterSeen + 2 * ScreenRig.Frame);
        Assert.Equal(asked, r.UI.RateUsDimmer.Active);
        r.Settle();
        Assert.True(r.GameOver.IsUp);
    }

    /// <summary>
    /// The popup waits on more than the end of the count: long frames can finish the count while
    /// the player has hardly seen the screen.
    /// </summary>
    [Fact]
    public void Slow_frames_as_the_game_over_screen_first_draws_do_not_count_as_seeing_it()
    {
        using var r = new EndOfRunRig();
        r.Profile.CurrentScore = 900;
        r.Game.Grid.Match.CurrMaxElement = 512;
        r.Session.GameOverAfterNoMoreMoves();
        Assert.True(r.AdvanceUntil(() => r.GameOver.Phase == PopupPhase.Shown, 1f));
        // Slow frames as the screen first draws: the count is soon over, the player saw a handful of frames.
        r.Engine.Advance(1.25f, 0.25f);
        // About 1.35 s have passed since the screen was in place, with the count done, and the
        // popup must still hold back; it then has 1.5 s to appear.
        r.Advance(0.1f);
        Assert.Equal("900", r.GameOver.ScoreText);
        Assert.False(r.RateUs.Active);
        Assert.True(r.AdvanceUntil(() => r.RateUs.Active, 1.5f));
    }

    /// <summary>
    /// A run with 512 would earn the rating popup, but the restart comes at 0.5 s, before it is
    /// due. The 2 s that follow show that the wait does not carry over into the new run.
    /// </summary>
    [Fact]
    public void A_game_over_screen_left_within_the_second_asks_for_no_rating()
    {
        using var r = new EndOfRunRig();
        r.Game.Grid.Match.CurrMaxElement = 512;
        r.Session.GameOverAfterNoMoreMoves();
        r.Advance(0.5f);
        r.Session.Restart();
        r.Advance(2f);

        Assert.Equal(State.Play, r.State);
        Assert.False(r.RateUs.Active);
    }

    /// <summary>
    /// Each answer must reach both the profile and the settings store, or it would be lost at the
    /// next start.
    /// </summary>
    [Theory]
    [InlineData("yes", UIRateUs.Rated)]
    [InlineData("not now", UIRateUs.NotNow)]
    [InlineData("never", UIRateUs.NeverAsk)]
    public void Each_rating_answer_is_kept_and_closes_the_popup(string answer, int stored)
    {
        using var r = new EndOfRunRig();
        r.Game.Grid.Match.CurrMaxElement = 512;
        r.ShowGameOver();
        // ShowGameOver has settled once already; this gives the rating popup its time to come up
        // over the screen, as the next line requires.
        r.Settle();
        Assert.True(r.RateUs.IsUp);
        r.Click(answer switch { "yes" => r.RateUs.YesButton, "not now" => r.RateUs.NoButton, _ => r.RateUs.NeverButton });

        Assert.Equal(stored, r.Profile.RateUsValue);
        // The default of -1 makes a missing key differ from a stored answer.
        Assert.Equal(stored, r.Rig.Store.GetInt(PlayerProfile.RATE_US, -1));
        // Only "yes" may open the store page; the other two answers must open nothing.
        Assert.Equal(answer == "yes" ? new[] { UIController.StorePageUrl } : Array.Empty<string>(), r.Shell.Opened);
        r.Settle();
        Assert.False(r.RateUs.Active);
        Assert.False(r.UI.RateUsDimmer.Active);
        Assert.True(r.GameOver.IsUp);
        Assert.Equal(State.GameOver, r.State);
    }

    /// <summary>
    /// With no best set for the mode, the run's own 64 is shown as the best as well; a stored best
    /// of 512 stays above the run's 64.
    /// </summary>
    [Theory]
    [InlineData(0, "64")]
    [InlineData(512, "512")]
    public void The_dots_show_the_runs_highest_number_and_the_best_of_the_mode(long best, string bestShown)
    {
        using var r = new EndOfRunRig();
        r.Game.Grid.Match.CurrMaxElement = 64;
        if (best > 0) r.Profile.SetBestCellNum(best, GameMode.m4x4);
        r.ShowGameOver();

        Assert.Equal("64", NumberOn(r.GameOver.LastNumberPicture));
        Assert.Equal(bestShown, NumberOn(r.GameOver.BestNumberPicture));
        // The dot takes its colour from the skin's entry for the same number, so picture and board
        // agree.
        var color = r.Profile.Skins.DefaultSkin.GetTemplateItem(64).MainColor;
        Assert.Equal(color, ((DotPicture)r.GameOver.LastNumberPicture!).MainRenderer.Color);

        // Opened again, the pictures are rebuilt, not piled up.
        r.Click(r.GameOver.RestartButton);
        r.Settle();
        // A different number in the second run tells a rebuilt picture from one left over, and the
        // search by name then finds exactly one.
        r.Game.Grid.Match.CurrMaxElement = 128;
        r.ShowGameOver();
        Assert.Equal("128", NumberOn(r.GameOver.LastNumberPicture));
        Assert.Single(r.GameOver.Descendants(), n => n.Name == "LastNumber");
    }

    /// <summary>
    /// Width follows height: 540 x 960 fitted to 262 high is 147.375 wide, and the factor 1.2 makes
    /// that 176.85 by 314.4.
    /// </summary>
    [Fact]
    public void The_runs_picture_is_314_4_high_in_its_own_proportions_and_opens_full_size_until_the_back_key()
    {
        using var r = new EndOfRunRig();
        var shot = Picture(540, 960);
        r.Session.CurrTextureScreenshot = shot;
        r.ShowGameOver();

        Assert.True(r.GameOver.ScreenshotButton.ActiveInHierarchy);
        Assert.True(r.GameOver.ShareButton.ActiveInHierarchy);
        Assert.Same(shot, r.GameOver.ScreenshotImage.Runtime);
        Assert.Equal(540f * 262f / 960f * 1.2f, r.GameOver.ScreenshotImage.Size.x, 3);
        Assert.Equal(UIGameOver.ScreenshotHeight, r.GameOver.ScreenshotImage.Size.y, 3);

        r.Click(r.GameOver.ScreenshotButton);
        Assert.True(r.GameOver.IsShowFullscreenshot);
        Assert.Same(shot, r.GameOver.FullScreenshotImage.Runtime);
        var full = r.GameOver.FullScreenshotImage.Size;
        // Only the proportions are checked, 540 / 960 = 0.5625, because the full size depends on
        // the view.
        Assert.Equal(540f / 960f, full.x / full.y, 3);

        // The back key closes just the full view; the screen under it stays, and the large image
        // lets go of the picture.
        r.Rig.Back();
        Assert.False(r.GameOver.IsShowFullscreenshot);
        Assert.Null(r.GameOver.FullScreenshotImage.Runtime);
        Assert.Equal(State.GameOver, r.State);

        // A click anywhere on the full view closes it too, and the thumbnail opens it again.
        r.Click(r.GameOver.ScreenshotButton);
        // The target is the screen itself and not a button, so the click goes straight to the
        // ScreenRig, without the CanClick check.
        r.Rig.Click(r.GameOver);
        Assert.False(r.GameOver.IsShowFullscreenshot);
    }

    [Fact]
    public void Without_a_picture_of_the_run_there_is_no_thumbnail_and_nothing_to_share()
    {
        using var r = new EndOfRunRig();
        r.Session.CurrTextureScreenshot = null;
        r.ShowGameOver();

        Assert.False(r.GameOver.ScreenshotButton.ActiveInHierarchy);
        Assert.False(r.GameOver.ShareButton.ActiveInHierarchy);
        // The thumbnail is hidden, so the method is called directly: without a picture it must
        // open nothing.
        r.GameOver.ShowFullScreenshot();
        Assert.False(r.GameOver.IsShowFullscreenshot);
    }

    [Fact]
    public void Share_puts_the_picture_and_the_text_out_through_the_screen_flow()
    {
        // A new GUID for each run keeps tests that run at the same time out of each other's folder
        // and rules out a file left from before.
        var folder = Path.Combine(Path.GetTempPath(), "tallowin-endrun-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the rig is disposed before the finally block deletes the
            // folder it was given.
            using var r = new EndOfRunRig(tempFolder: folder);
            r.Session.CurrTextureScreenshot = Picture(54, 96);
            r.ShowGameOver();
            r.Click(r.GameOver.ShareButton);

            Assert.Contains(UIController.StorePageUrl, r.Shell.Clipboard);
            Assert.True(File.Exists(Path.Combine(folder, UIController.ShareFileName)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A best dot on either m4x4 or m3x3 is enough to stop the wobble. The run is on m5x5, so it
    /// gives neither of them a best by itself.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(GameMode.m4x4, false)]
    [InlineData(GameMode.m3x3, false)]
    public void The_home_button_wobbles_until_a_small_board_has_a_best_dot(GameMode? played, bool wobbles)
    {
        using var r = new EndOfRunRig(GameMode.m5x5);
        if (played is GameMode mode) r.Profile.SetBestCellNum(16, mode);
        r.ShowGameOver();

        var angles = new List<float>();
        // Two seconds in 120 steps, fine enough to catch the peaks, which must reach at least 2.5
        // to each side and not pass 3.
        for (int i = 0; i < 120; i++)
        {
            r.Advance(1f / 60f);
            angles.Add(r.GameOver.HomeButton.Rotation);
        }
        Assert.Equal(wobbles, r.GameOver.IsHomeWobbling);
        if (wobbles)
        {
            Assert.InRange(angles.Max(), 2.5f, 3f);
            Assert.InRange(angles.Min(), -3f, -2.5f);
        }
        else Assert.All(angles, a => Assert.Equal(0f, a));

        // Leaving the screen must put the button straight again, or the next opening would start
        // with it tilted.
        r.Click(r.GameOver.RestartButton);
        r.Settle();
        Assert.Equal(0f, r.GameOver.HomeButton.Rotation);
    }

    /// <summary>
    /// The state changes with the click, while the screen needs the settling to slide away, so the
    /// two are checked in that order. The score and the end-of-run flags are checked only for
    /// restart, which begins a new run.
    /// </summary>
    [Theory]
    [InlineData("restart", State.Play)]
    [InlineData("home", State.Menu)]
    public void Restart_starts_a_new_run_and_home_goes_to_the_menu(string button, State expected)
    {
        using var r = new EndOfRunRig();
        r.Profile.CurrentScore = 300;
        r.ShowGameOver();
        r.Click(button == "restart" ? r.GameOver.RestartButton : r.GameOver.HomeButton);

        Assert.Equal(expected, r.State);
        r.Settle();
        Assert.False(r.GameOver.Active);
        if (expected == State.Play)
        {
            Assert.Equal(0, r.Profile.CurrentScore);
            Assert.False(r.Profile.IsFinishedGame);
            Assert.False(r.Session.IsGameOver);
        }
    }
}
