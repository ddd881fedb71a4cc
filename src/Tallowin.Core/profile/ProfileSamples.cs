using System.Globalization;
using Tallowin.Board;
using Tallowin.Features.Challenges;
using Tallowin.Platform;
using Tallowin.Platform.Settings;
using Tallowin.Rules;

namespace Tallowin.Profile;

/// <summary>
/// Saves as a long-playing player's folder holds them, for the benchmark and the tests: every
/// challenge level with a run in progress, three boards of the level's size each.
/// </summary>
public static class ProfileSamples
{
    public const int ChallengeLevelCount = 45;

    /// <summary>
    /// Stores a run of <see cref="SavedRuns.MaxStates"/> boards, a score and a move count
    /// for each of the first <paramref name="levels"/> challenge levels, the way playing them leaves
    /// the keys, then saves once. Boards are random dots of each level's size (5x5 past the list's end).
    /// </summary>
    public static void AddChallengeRuns(ISettingsStore store, int levels = ChallengeLevelCount, int seed = 7)
    {
        ArgumentNullException.ThrowIfNull(store);
        var list = ChallengeLevels.Load();
        var random = new RandomSource(seed);
        // Built in memory first: a file store would write the file on every board.
        var built = new MemorySettingsStore();
        var env = new SavedRuns(built, GameMode.challenges);
        for (int id = 0; id < levels; id++)
        {
            var size = id < list.Count && list[id] is { } level ? level.size : new IntVector2(5, 5);
            env.New(GameMode.challenges, id.ToString(CultureInfo.InvariantCulture));
            for (int s = 0; s < SavedRuns.MaxStates; s++)
            {
                var model = new BoardModel(new BoardConfig(size.x, size.y), random);
                model.FillRandom();
                env.AddGridState(model.ToSnapshot(false));
            }
            env.CountMoves = 3 + id;
            env.Score = 100L * (id + 1);
            env.Save();
        }
        new StoredRecord(store, () => built.CopyTo(store)).Save();
    }
}
