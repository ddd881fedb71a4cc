using System.Globalization;
using Tallowin.Features.Challenges;
using Tallowin.Lang;
using Tallowin.Platform;

namespace Tallowin.Screens.Challenges;

/// <summary>The words of a level: its goal, its title and the look of its section.</summary>
public static class ChallengeTexts
{
    /// <summary>The goal text; the counts take their plural forms.</summary>
    public static string Description(LangManager lang, Challenge c)
    {
        if (ChallengeGoals.Of(c.type) is not { } goal) return "";
        var words = new ChallengeWords(lang);
        var text = goal.TextValues == null ? lang.Get(goal.TextKey) : lang.Format(goal.TextKey, goal.TextValues(c, words));
        return goal.TextTail?.Invoke(c, words) is { } tail ? text + " " + tail : text;
    }

    /// <summary>The number a goal text shows as a dot picture, or 0 when it shows none.</summary>
    public static long PictureNumber(Challenge c) => ChallengeGoals.Of(c.type)?.Picture?.Invoke(c) ?? 0;

    /// <summary>
    /// With sections of fifteen, ids 0 to 14 are easy, 15 to 29 medium and everything from 30 up
    /// hard, so id 17 gives "ChallengeMedium" and Title numbers it 3.
    /// </summary>
    public static string SectionKey(int id) =>
        id < ChallengeLevels.SectionSize ? "ChallengeEasy" : id < 2 * ChallengeLevels.SectionSize ? "ChallengeMedium" : "ChallengeHard";

    /// <summary>"EASY LEVEL 3": the section, the word for level and the number within the section, in capitals.</summary>
    public static string Title(LangManager lang, int id) =>
        (lang.Get(SectionKey(id)) + " " + lang.Get("ChallengeLevel") + " " +
         (id % ChallengeLevels.SectionSize + 1).ToString(CultureInfo.InvariantCulture)).ToUpper(lang.CurrentLang == LangCode.Russian ? RussianCulture : CultureInfo.InvariantCulture);

    private static readonly CultureInfo RussianCulture = CultureInfo.GetCultureInfo("ru-RU");

    /// <summary>The colours of one section of the picker.</summary>
    public sealed record SectionLook(Rgba Front, Rgba Shadow, Rgba Current, Rgba NotActive, Rgba Panel, Rgba Ink);

    /// <summary>
    /// In each of the three looks Shadow and Ink are the same colour, while Current and NotActive
    /// are shared by all three; a change to one of these usually has to be made in the others too.
    /// </summary>
    public static readonly SectionLook Easy = new(Rgba.FromHex("#45BF86"), Rgba.FromHex("#2E9466"), Rgba.FromHex("#FFFFFF"), Rgba.FromHex("#D9DCE4"), Rgba.FromHex("#E2F4EA"), Rgba.FromHex("#2E9466"));
    public static readonly SectionLook Medium = new(Rgba.FromHex("#4B96EE"), Rgba.FromHex("#2F6FC0"), Rgba.FromHex("#FFFFFF"), Rgba.FromHex("#D9DCE4"), Rgba.FromHex("#E1ECFB"), Rgba.FromHex("#2F6FC0"));
    public static readonly SectionLook Hard = new(Rgba.FromHex("#8E7CE8"), Rgba.FromHex("#6652C7"), Rgba.FromHex("#FFFFFF"), Rgba.FromHex("#D9DCE4"), Rgba.FromHex("#ECE8FB"), Rgba.FromHex("#6652C7"));
}
