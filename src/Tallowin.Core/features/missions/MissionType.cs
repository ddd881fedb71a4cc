namespace Tallowin.Features.Missions;

/// <summary>The kind of a mission's goal; stored as its number (0 and 1 are not used).</summary>
public enum MissionType
{
    CollectCoinsInTotal = 2,
    CollectCoinsIn1Run = 3,
    MatchDotsInTotal = 4,
    MatchDotsIn1Run = 5,
    UseBoostersInTotal = 6,
    UseBoostersIn1Run = 7,
    ConnectPointsInOneLine = 8,
    UseHammerPowerUp = 9,
    UseNewSkin = 10,
    /// <summary>Never generated; counted when a stored mission has it.</summary>
    Play3x3Mode = 11,
    MatchDotsInOneLine = 12,
}

/// <summary>What happened in the game, as the missions hear of it.</summary>
public enum MissionTypeVerification
{
    Coins = 0,
    MatchDot = 1,
    Booster = 2,
    Skin = 3,
    PlayGameMode = 4,
}

/// <summary>The released chain as the missions count it: how many dots, all of one number.</summary>
public readonly record struct MissionChain(int Count, long Number)
{
    public static readonly MissionChain None = new(0, 0);

    /// <summary>How many dots of the chain carry this number.</summary>
    public int CountOf(long number) => Number == number ? Count : 0;
}
