namespace Tallowin.Rules;

/// <summary>Member names are part of the save format: per-mode tables and saved runs are keyed by them.</summary>
public enum GameMode
{
    m5x5 = 0,
    m4x4 = 1,
    m3x3 = 2,
    sec60 = 3,
    sec120 = 4,
    moves30 = 5,
    moves60 = 6,
    challenges = 7,
}

/// <summary>The stored name of each mode, made once: asking the enum for it boxes the value every time.</summary>
public static class GameModeNames
{
    private static readonly string[] Names = Enum.GetNames<GameMode>();

    public static string Of(GameMode mode) => (uint)mode < (uint)Names.Length ? Names[(int)mode] : mode.ToString();
}

public enum State
{
    Play = 0,
    Tutorial = 1,
    SkinsShop = 2,
    RandomSkin = 3,
    GameOver = 4,
    Menu = 5,
    Pause = 6,
    Settings = 7,
    NoMoreMoves = 8,
    Revive = 9,
    Gift = 10,
    DailyQuest = 11,
    GameModes = 12,
    Missions = 13,
    Challenges = 14,
    FinishChallenge = 15,
    ChallengeFailed = 16,
    LoaderGrid = 17,
    Statistics = 18,
}

/// <summary>A game state with optional text data ("gameSavedMessage", "click_source").</summary>
public readonly struct StateEntity
{
    public readonly State state;
    public readonly Dictionary<string, string>? data;

    public StateEntity(State state)
    {
        this.state = state;
        data = null;
    }

    public StateEntity(State state, Dictionary<string, string>? data)
    {
        this.state = state;
        this.data = data;
    }

    public override string ToString() => data == null ? state.ToString() : $"{state} {{{string.Join(", ", data.Select(kv => kv.Key + "=" + kv.Value))}}}";
}
