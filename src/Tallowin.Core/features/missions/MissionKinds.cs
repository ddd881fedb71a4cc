using Tallowin.Lang;

namespace Tallowin.Features.Missions;

/// <summary>The word forms a mission's text may need, in the language being read.</summary>
public readonly struct MissionWords(Func<string, string> get, LangCode language)
{
    public string Coins(int n) => Plurals.Choose(language, n, get("MissionCoin1"), get("MissionCoin2"), get("MissionCoin3"));
    public string Times(int n) => Plurals.Choose(language, n, get("MissionTime1"), get("MissionTime2"), get("MissionTime3"));
    public string Numbers(int n) => Plurals.Choose(language, n, get("MissionNumber1"), get("MissionNumber2"), get("MissionNumber3"));
}

/// <summary>The mission's progress after a report that fits its kind; null when the report does not count.</summary>
public delegate int? MissionCount(Mission mission, long variable, MissionChain chain);

/// <summary>
/// One kind of mission: what it hears of, how a report moves its progress, whether it lasts one run,
/// its text (the values that fill it; none for a plain text) and whether a dot picture stands for <see cref="Mission.Var1"/>.
/// </summary>
public sealed record MissionKind(
    MissionType Type,
    MissionTypeVerification Hears,
    MissionCount Count,
    string TextKey,
    Func<Mission, MissionWords, object[]>? TextValues = null,
    bool OneRun = false,
    bool ShowsDot = false);

/// <summary>Every mission kind, one row each.</summary>
public static class MissionKinds
{
    public static readonly IReadOnlyList<MissionKind> All = new MissionKind[]
    {
        new(MissionType.CollectCoinsInTotal, MissionTypeVerification.Coins, AddVariable, "MissionCollectCoinsInTotal", CoinsText),
        new(MissionType.CollectCoinsIn1Run, MissionTypeVerification.Coins, AddVariable, "MissionCollectCoinsIn1Run", CoinsText, OneRun: true),
        new(MissionType.MatchDotsInTotal, MissionTypeVerification.MatchDot, OneIfVariableIsVar1, "MissionMatchDotsInTotal", MatchText, ShowsDot: true),
        new(MissionType.MatchDotsIn1Run, MissionTypeVerification.MatchDot, OneIfVariableIsVar1, "MissionMatchDotsIn1Run", MatchText, OneRun: true, ShowsDot: true),
        new(MissionType.UseBoostersInTotal, MissionTypeVerification.Booster, AddOne, "MissionUseBoostersInTotal", TimesText),
        new(MissionType.UseBoostersIn1Run, MissionTypeVerification.Booster, AddOne, "MissionUseBoostersIn1Run", TimesText, OneRun: true),
        new(MissionType.ConnectPointsInOneLine, MissionTypeVerification.MatchDot,
            (m, _, chain) => chain.Count == m.Var1 ? Add(m.Current, 1) : null,
            "MissionConnectPointsInOneLine", (m, w) => new object[] { m.Var1, w.Numbers(m.Var1) }),
        // The hammer is the power-up counted as 1.
        new(MissionType.UseHammerPowerUp, MissionTypeVerification.Booster, (m, v, _) => v == 1 ? Add(m.Current, 1) : null, "MissionUseHammerPowerUp"),
        new(MissionType.UseNewSkin, MissionTypeVerification.Skin, AddOne, "MissionUseNewSkin"),
        // The 3x3 board is mode 2.
        new(MissionType.Play3x3Mode, MissionTypeVerification.PlayGameMode, (m, v, _) => v == 2 ? Add(m.Current, 1) : null, "MissionPlay3x3Mode"),
        // A count of dots, so the word for dots agrees with it; one such chain completes it.
        new(MissionType.MatchDotsInOneLine, MissionTypeVerification.MatchDot,
            (m, _, chain) => chain.CountOf(m.Var1) == m.Var2 ? m.Target : null,
            "MissionMatchDotsInOneLine", (m, w) => new object[] { m.Var1, m.Var2, w.Numbers(m.Var2) }, ShowsDot: true),
    };

    private static readonly MissionKind?[] byType = Index();

    /// <summary>The row of a kind; null for a number that names none.</summary>
    public static MissionKind? Of(MissionType type) => (uint)type < (uint)byType.Length ? byType[(int)type] : null;

    private static MissionKind?[] Index()
    {
        int size = 0;
        foreach (var kind in All) size = Math.Max(size, (int)kind.Type + 1);
        var table = new MissionKind?[size];
        foreach (var kind in All)
        {
            if (table[(int)kind.Type] != null) throw new InvalidOperationException("two rows for the mission kind " + kind.Type.ToString());
            table[(int)kind.Type] = kind;
        }
        return table;
    }

    private static int? AddVariable(Mission m, long variable, MissionChain _) => Add(m.Current, variable);
    private static int? AddOne(Mission m, long _, MissionChain __) => Add(m.Current, 1);
    private static int? OneIfVariableIsVar1(Mission m, long variable, MissionChain _) => variable == m.Var1 ? Add(m.Current, 1) : null;

    private static object[] CoinsText(Mission m, MissionWords w) => new object[] { m.Target, w.Coins(m.Target) };
    private static object[] MatchText(Mission m, MissionWords w) => new object[] { m.Var1, m.Target, w.Times(m.Target) };
    private static object[] TimesText(Mission m, MissionWords w) => new object[] { m.Target, w.Times(m.Target) };

    private static int Add(int current, long amount) => (int)Math.Clamp(current + amount, int.MinValue, int.MaxValue);
}
