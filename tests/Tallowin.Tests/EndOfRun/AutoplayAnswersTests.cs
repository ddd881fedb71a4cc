/*
 * Runs the autoplay bot through the end of a run and checks which popups it answers and in what
 * order. BotOn joins the bot, which plays chains, to AutoplayAnswers, which acts when the bot has
 * no chain to play, and starts it on a 3x3 board. The tests advance simulated time until a state
 * is reached, stop the bot and compare the states the rig recorded; the last test calls Act
 * directly, without a bot.
 */
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Tests.EndOfRun;

public class AutoplayAnswersTests
{
    // The bot of the desktop's --autoplay, with its answers hooked in as the desktop does.
    private static (EndOfRunRig rig, Autoplay bot) BotOn(VideoMode videos, bool playsOn = false)
    {
        var r = new EndOfRunRig(GameMode.m3x3, videos);
        var bot = new Autoplay(r.Engine, r.Session, new RandomSource(7), pace: 0.3f)
        {
            OtherwiseAct = new AutoplayAnswers(r.Game.Engine, r.Game.Session, r.Game.UI, r.Game.Publishing) { PlaysOn = playsOn }.Act,
        };
        bot.Start();
        return (r, bot);
    }

    /// <summary>
    /// Drops a state only when it repeats the one just before it, so a return to Play after a
    /// revive or a new run stays visible.
    /// </summary>
    private static List<State> Distinct(List<State> states)
    {
        var list = new List<State>();
        foreach (var s in states)
            if (list.Count == 0 || list[^1] != s) list.Add(s);
        return list;
    }

    [Fact]
    public void With_videos_the_bot_revives_once_then_ends_the_run_from_the_no_more_moves_popup_and_stays_on_game_over()
    {
        var (r, bot) = BotOn(VideoMode.Ready);
        using (r)
        {
            Assert.True(r.AdvanceUntil(() => r.State == State.GameOver, 600f), "the bot's run never ended");
            // Ten more seconds give the bot time to leave the game-over screen, which it must not
            // do when PlaysOn is false.
            r.Advance(10f);
            bot.Stop();

            Assert.Equal(new[] { State.Revive, State.Play, State.NoMoreMoves, State.GameOver }, Distinct(r.States));
            // One finished video for the whole run: the second time the board jams, no revive is
            // offered and the run goes on to NoMoreMoves.
            Assert.Equal(1, r.Count("RV_complete", UIRevive.Placement));
            Assert.True(bot.ChainsPlayed > 0);
            Assert.True(r.GameOver.IsUp);
            Assert.True(r.Profile.IsFinishedGame);
        }
    }

    [Fact]
    public void Told_to_play_on_the_bot_starts_the_next_run_from_the_game_over_screen_and_plays_it()
    {
        var (r, bot) = BotOn(VideoMode.Never, playsOn: true);
        using (r)
        {
            Assert.True(r.AdvanceUntil(() => r.State == State.GameOver, 600f), "the bot's first run never ended");
            int chains = bot.ChainsPlayed;
            // Reaching Play is not enough; the chain count must also rise, to show that the bot
            // really plays the new run.
            Assert.True(r.AdvanceUntil(() => r.State == State.Play && bot.ChainsPlayed > chains, 60f), "no new run was played after the game-over screen");
            Assert.True(r.AdvanceUntil(() => r.State == State.GameOver, 600f), "the second run never ended");
            bot.Stop();

            // Compares the first five entries, so states recorded after the second game over do
            // not matter.
            Assert.Equal(new[] { State.NoMoreMoves, State.GameOver, State.Play, State.NoMoreMoves, State.GameOver }, Distinct(r.States)[..5]);
        }
    }

    [Fact]
    public void Without_videos_no_revive_is_offered_and_the_bot_ends_the_run_from_the_no_more_moves_popup()
    {
        var (r, bot) = BotOn(VideoMode.Never);
        using (r)
        {
            Assert.True(r.AdvanceUntil(() => r.State == State.GameOver, 600f), "the bot's run never ended");
            r.Advance(5f);
            bot.Stop();

            Assert.Equal(new[] { State.NoMoreMoves, State.GameOver }, Distinct(r.States));
            Assert.True(r.GameOver.IsUp);
        }
    }

    [Fact]
    public void The_bot_presses_nothing_while_a_popup_slides_in_or_a_video_plays()
    {
        using var r = new EndOfRunRig(videos: VideoMode.Ready);
        var answers = new AutoplayAnswers(r.Game.Engine, r.Game.Session, r.Game.UI, r.Game.Publishing);
        r.JamWithOneMove();
        Assert.Equal(State.Revive, r.State);
        // The state changes to Revive before its popup has finished sliding in, so Act must report
        // that it pressed nothing.
        Assert.False(answers.Act());

        r.Settle();
        Assert.True(answers.Act());
        Assert.True(r.Rig.Overlays.Videos.IsPlaying);
        Assert.False(answers.Act());
        // A single video request proves that the refused calls did not press the button as well.
        Assert.Equal(1, r.Count("RV", UIRevive.Placement));
    }
}
