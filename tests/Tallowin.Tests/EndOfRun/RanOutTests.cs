/*
 * Checks the short stop between a run's clock or moves running out and its game-over screen. The
 * session marks the run as over first, shows the banner while the state is still Play, takes the
 * picture of the board once the banner has gone and only then changes to GameOver. A capture put
 * in place of the session's own watches that order.
 */
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Screens;

namespace Tallowin.Tests.EndOfRun;

/// <summary>The moment a run stands still when its clock or its moves run out, before its end screen.</summary>
public class RanOutTests
{
    // Three 2s up column 0 make the move; nothing else on the board merges.
    private const string Board = @"
        2 4 8 16 32
        64 128 256 512 1024
        2 4 8 16 32
        2 8 16 32 64
        2 4 2 4 8";

    /// <summary>Notes, at the capture, whether the banner was still on screen.</summary>
    private sealed class BannerWatchingCapture(TallowinGame game) : IScreenCapture
    {
        public bool BannerInPicture;
        public int Shots;

        public RuntimeImage? CaptureScreen()
        {
            Shots++;
            // Once set it stays set, so a single shot with the banner in it fails the test even if
            // later ones are without it.
            BannerInPicture |= game.RanOut.Active;
            // Four bytes for each of the 4 x 4 pixels.
            return new RuntimeImage(4, 4, new byte[64]);
        }

        public byte[]? EncodePng(RuntimeImage image) => null;
    }

    [Theory]
    [InlineData(GameMode.sec60, false, "Time's up!")]
    [InlineData(GameMode.sec60, true, "Time's up!")]
    [InlineData(GameMode.moves30, false, "Out of moves")]
    [InlineData(GameMode.moves30, true, "Out of moves")]
    public void Running_out_shows_the_moment_for_0_8_s_before_the_end_and_outside_the_picture(GameMode mode, bool reduceMotion, string text)
    {
        // The setting goes into the store before the rig is built, because the game starts up from
        // that store.
        var store = new MemorySettingsStore();
        if (reduceMotion) store.SetInt(MotionSettings.ReduceMotionKey, 1);
        using var r = new EndOfRunRig(mode, store: store);
        // The capture needs the game to look at, so it can be put in only after the rig exists.
        var capture = new BannerWatchingCapture(r.Game);
        r.Session.ScreenCapture = capture;
        r.LoadBoard(Board);
        // One move left makes the drag the last one; 2 s on the clock end the run well within the
        // 4 s waited for it.
        if (mode == GameMode.moves30) r.Profile.CountMoves = 1;
        else r.Profile.CountdownModeTimer = 2;

        // The move: the last one allowed, or the one that starts the clock.
        Tallowin.Tests.Support.PointerDrag.Through(r.Engine, r.Game.Grid, (0, 0), (0, 1), (0, 2));
        Assert.True(r.AdvanceUntil(() => r.Session.IsGameOver, 4f));
        var ranOutAt = r.Engine.Clock.Time;
        // Well inside the moment: the run counts as over, yet the state is still Play.
        r.Advance(0.3f);

        Assert.Equal(text, r.Game.RanOut.Shown?.Text);
        Assert.True(r.Game.RanOut.ActiveInHierarchy);
        Assert.Equal(State.Play, r.State);
        var pill = r.Game.RanOut.Find("Pill")!;
        // With reduced motion the pill must already stand at full size, not be on its way there.
        if (reduceMotion) Assert.Equal(Vec2.One, pill.Scale);
        Assert.True(r.AdvanceUntil(() => !r.Game.RanOut.Active, 1f));
        // Both ends are found by stepping frames, hence up to two frames over; the small amount
        // below absorbs rounding.
        Assert.InRange(r.Engine.Clock.Time - ranOutAt, RunSession.RanOutSeconds - 1e-3, RunSession.RanOutSeconds + 2 * ScreenRig.Frame);

        Assert.True(r.AdvanceUntil(() => r.State == State.GameOver, 6f));
        // One picture for the run, taken after the banner was gone.
        Assert.Equal(1, capture.Shots);
        Assert.False(capture.BannerInPicture);
    }

    /// <summary>
    /// The restart falls while the banner is up, with the end of the old run still pending. Six
    /// seconds are far more than that end needs, so a pending end that survived would show as
    /// GameOver.
    /// </summary>
    [Fact]
    public void A_run_started_over_within_the_moment_is_not_ended_after_it()
    {
        using var r = new EndOfRunRig(GameMode.moves30);
        r.LoadBoard(Board);
        r.Profile.CountMoves = 1;
        Tallowin.Tests.Support.PointerDrag.Through(r.Engine, r.Game.Grid, (0, 0), (0, 1), (0, 2));
        Assert.True(r.AdvanceUntil(() => r.Game.RanOut.Active, 2f));
        r.Session.Restart();
        r.Advance(6f);

        Assert.Equal(State.Play, r.State);
        Assert.False(r.Session.IsGameOver);
    }
}
