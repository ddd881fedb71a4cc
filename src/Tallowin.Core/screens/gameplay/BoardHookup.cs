/*
 * Connects one session's grid to the gameplay screen. The constructor creates the chain helper,
 * the landing animations and the merge bursts, then hooks sound, star and panel handlers to events
 * of the grid and the session. From then on the work runs through those subscriptions and the
 * delegates handed over here, so build it once per session: a second one would attach the same
 * handlers again.
 */
using Tallowin.Board;
using Tallowin.Features.Quest;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Profile;
using Tallowin.Services;
using Tallowin.Session;

namespace Tallowin.Screens.Gameplay;

/// <summary>
/// The board's view over the session: the chain helper, the landing animations and their bursts,
/// the board's sounds and the panels that follow the board.
/// </summary>
internal sealed class BoardHookup
{
    public BoardHookup(Engine engine, RunSession session, UIGameplay gameplay, SoundManager sound, GameAnalytics analytics,
        PlayerProfile profile, DailyQuestManager quest, IRandomSource random, IRandomSource questRandom, Func<IDotLook> look)
    {
        var grid = session.GameGrid;
        Helper = new GridItemHelper(engine.Tweens, look);
        grid.Add(Helper);
        // Index 0 makes the helper the grid's first child, so it lies beneath the other children.
        Helper.SetSiblingIndex(0);
        grid.Input.Helper = Helper;
        var animations = new GridAnimations(engine, grid) { TopStarIcon = gameplay.StarsIcon };
        Animations = animations;
        var boom = grid.Add(new BoomParticles(engine.Tweens, random));
        Boom = boom;
        animations.MergeLanded += d => boom.PlayMerge(boom.ToLocal(d.WorldPosition), d.MainColor, d.Number);
        animations.StarFlying += gameplay.StarFlying;
        animations.StarLanded += gameplay.StarLanded;
        session.Events.StarsPaid += gameplay.StarsPaid;
        grid.Match.PlaySound += sound.PlaySound;
        grid.Input.PlaySound += sound.PlaySound;
        grid.Input.PlayTakeItemSound += sound.PlayTakeItemSound;
        gameplay.NextItemPanel.Bind(grid.Input);
        PowerUpBinder.Bind(session, gameplay.PowerUpPanel, analytics, sound);
        gameplay.ScorePanel.Bind(session);
        gameplay.Undo.Bind(session);
        grid.UndoCountForHint = () => profile.Undo.Count;
        grid.CurrentQuestLetter = quest.LetterForNewDot;
        grid.LetterRandom = questRandom;
        // Evaluated afresh on each call: finished landing animations are not enough, the score
        // panel's praise must be gone too.
        session.IsBoardAtRest = () => animations.IsAtRest() && !gameplay.ScorePanel.IsPraiseShowing;
    }

    public GridItemHelper Helper { get; }
    public GridAnimations Animations { get; }
    public BoomParticles Boom { get; }
}
