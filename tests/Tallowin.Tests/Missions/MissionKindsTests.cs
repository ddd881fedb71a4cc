/*
 * Checks the mission kinds one by one, without a board or a manager. Kinds feeds each enum value
 * to the tests, and Stored builds a mission of the wanted kind by reading JSON. The row found for
 * the kind is then asked for its text or for the progress after a report. Reports gives the
 * expected counts for a mission at a fixed starting point.
 */
using System.Globalization;
using Tallowin.Features.Missions;
using Tallowin.Lang;

namespace Tallowin.Tests.Missions;

/// <summary>The table of mission kinds: a row for every kind, texts that fill in both languages, and each kind's counting rule.</summary>
public sealed class MissionKindsTests
{
    /// <summary>
    /// Read from the enum itself, so a newly added kind is tested at once and fails until it has a
    /// row and its texts.
    /// </summary>
    public static TheoryData<MissionType> Kinds()
    {
        var data = new TheoryData<MissionType>();
        foreach (var type in Enum.GetValues<MissionType>()) data.Add(type);
        return data;
    }

    /// <summary>
    /// Goes through FromJson and asserts that the text was accepted, so a test never runs on a
    /// mended mission. Doubled braces are string.Format's escape for literal ones, and the kind is
    /// written as its number.
    /// </summary>
    private static Mission Stored(MissionType type, int current, int target, int var1, int var2)
    {
        var mission = new Mission(() => 0);
        Assert.True(mission.FromJson(string.Format(CultureInfo.InvariantCulture,
            "{{\"id\":20,\"type\":{0},\"current\":{1},\"target\":{2},\"var1\":{3},\"var2\":{4},\"reward\":10,\"createdTime\":1}}",
            (int)type, current, target, var1, var2)));
        return mission;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_has_its_own_row(MissionType type)
    {
        var kind = MissionKinds.Of(type);
        Assert.NotNull(kind);
        Assert.Equal(type, kind.Type);
        // The lookup above finds a missing row; this finds a second row for the same kind.
        Assert.Single(MissionKinds.All, k => k.Type == type);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_reads_in_both_languages_with_its_placeholders_filled(MissionType type)
    {
        // The target and both variables are non-zero and differ from each other, so each
        // placeholder has a value to show.
        var mission = Stored(type, 0, 7, 64, 5);
        var lang = new LangManager();
        foreach (var code in new[] { LangCode.English, LangCode.Russian })
        {
            lang.SetLang(code);
            var text = mission.Description(lang);
            Assert.False(string.IsNullOrWhiteSpace(text));
            // A text equal to its key would mean that no translation was found.
            Assert.NotEqual(MissionKinds.Of(type)!.TextKey, text);
            Assert.DoesNotContain("{", text);
        }
    }

    /// <summary>
    /// Count gives the new progress, not the step. Two coins take 3 to 5, a matching dot takes 3 to
    /// 4, and a chain of exactly five 64s goes straight to the target of 7.
    /// </summary>
    public static TheoryData<MissionType, MissionTypeVerification, long, int, int, int?> Reports => new()
    {
        // kind (current 3 of 7, var1 64, var2 5), report, value, chain length, chain number, progress after (null: not counted)
        { MissionType.CollectCoinsIn1Run, MissionTypeVerification.Coins, 2, 0, 0, 5 },
        { MissionType.CollectCoinsInTotal, MissionTypeVerification.Booster, 2, 0, 0, null },
        { MissionType.MatchDotsIn1Run, MissionTypeVerification.MatchDot, 64, 2, 32, 4 },
        { MissionType.MatchDotsInTotal, MissionTypeVerification.MatchDot, 128, 2, 64, null },
        { MissionType.UseBoostersIn1Run, MissionTypeVerification.Booster, 0, 0, 0, 4 },
        { MissionType.UseHammerPowerUp, MissionTypeVerification.Booster, 2, 0, 0, null },
        { MissionType.UseNewSkin, MissionTypeVerification.Skin, 9, 0, 0, 4 },
        { MissionType.ConnectPointsInOneLine, MissionTypeVerification.MatchDot, 64, 64, 1, 4 },
        { MissionType.Play3x3Mode, MissionTypeVerification.PlayGameMode, 2, 0, 0, 4 },
        { MissionType.Play3x3Mode, MissionTypeVerification.PlayGameMode, 1, 0, 0, null },
        { MissionType.MatchDotsInOneLine, MissionTypeVerification.MatchDot, 128, 5, 64, 7 },
        { MissionType.MatchDotsInOneLine, MissionTypeVerification.MatchDot, 128, 6, 64, null },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_report_moves_only_the_kinds_that_hear_it(MissionType type, MissionTypeVerification report, long value, int chainLength, int chainNumber, int? progress)
    {
        var mission = Stored(type, 3, 7, 64, 5);
        var kind = mission.Kind!;
        // Two gates in a row: a kind that does not hear the report is not asked to count, and one
        // that does may still answer null. Coins against a booster report stop at the first, a 128
        // dot against a goal of 64 at the second.
        int? counted = kind.Hears == report ? kind.Count(mission, value, new MissionChain(chainLength, chainNumber)) : null;
        Assert.Equal(progress, counted);
    }
}
