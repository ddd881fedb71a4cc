/*
 * Compares the packaged English and Russian texts with each other and with two lists kept here:
 * the texts that take arguments and the keys that must exist. xUnit builds a new instance for each
 * test case, so both tables are read again each time, through a LangFixture that points
 * Assets.Root at the packaged assets and gathers log lines. The checks lean on one another: key
 * parity is proved once, and other tests then look at English alone or skip keys missing on one
 * side. Assets.Root is global, and the shared collection keeps these tests from overlapping with
 * others in it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tallowin.Lang;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Lang;

/// <summary>Checks on the two packaged language files themselves.</summary>
[Collection(AloneCollection.Name)]
public class LanguageFilesTests : IDisposable
{
    /// <summary>
    /// Captures the index and accepts a format or alignment after it, so {1:00} yields 1. A named
    /// form such as {name} is not matched.
    /// </summary>
    private static readonly Regex Placeholder = new(@"\{(\d+)[^{}]*\}", RegexOptions.Compiled);

    /// <summary>
    /// Field initializers run before the constructor body, so the assets root is switched and the
    /// log sink is listening before either file is read.
    /// </summary>
    private readonly LangFixture fx = new(usePackagedFiles: true);
    private readonly Dictionary<string, string> english;
    private readonly Dictionary<string, string> russian;

    public LanguageFilesTests()
    {
        // A null result becomes an empty table, so a failed read shows up as a failed assertion in
        // the tests rather than as an exception here.
        english = LanguageXmlReader.Read(LangManager.ResourcePath(LangCode.English)) ?? new();
        russian = LanguageXmlReader.Read(LangManager.ResourcePath(LangCode.Russian)) ?? new();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Any code but English gets the Russian table, so a third language would need its own branch.
    /// </summary>
    private Dictionary<string, string> Table(LangCode code) => code == LangCode.English ? english : russian;

    /// <summary>
    /// Order and repeats are dropped: "{1} of {0}, {1}" gives the set 0, 1.
    /// </summary>
    private static SortedSet<int> PlaceholdersOf(string text) =>
        new(Placeholder.Matches(text).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));

    [Fact]
    public void Both_files_read_cleanly_and_hold_the_same_keys()
    {
        // Holds the error lines logged while the constructor read the two files.
        Assert.Empty(fx.Errors);
        // Two empty tables would agree on their keys, so this keeps the comparison below from
        // passing on nothing.
        Assert.NotEmpty(english);

        // Looks both ways, since a one-way check would miss extra keys in the other file.
        var missingInRussian = english.Keys.Where(k => !russian.ContainsKey(k)).ToList();
        var missingInEnglish = russian.Keys.Where(k => !english.ContainsKey(k)).ToList();

        Assert.True(missingInRussian.Count == 0, "Missing in Russian: " + string.Join(", ", missingInRussian));
        Assert.True(missingInEnglish.Count == 0, "Missing in English: " + string.Join(", ", missingInEnglish));
    }

    [Theory]
    [InlineData(LangCode.English)]
    [InlineData(LangCode.Russian)]
    public void No_text_is_blank(LangCode code)
    {
        // Gathers the blank keys first, so one failure names them all.
        var blank = Table(code).Where(p => string.IsNullOrWhiteSpace(p.Value)).Select(p => p.Key).ToList();

        Assert.True(blank.Count == 0, code + " has blank texts: " + string.Join(", ", blank));
    }

    [Fact]
    public void Placeholders_match_between_the_languages()
    {
        // Keys absent from Russian are skipped here and reported by the key comparison instead.
        // Sets are compared, so a translation may reorder its placeholders: "{0} of {1}" matches
        // "{1} / {0}".
        var mismatched = english.Keys
            .Where(russian.ContainsKey)
            .Where(k => !PlaceholdersOf(english[k]).SetEquals(PlaceholdersOf(russian[k])))
            .ToList();

        Assert.True(mismatched.Count == 0, "Placeholders differ: " + string.Join(", ", mismatched));
    }

    // Texts the game fills in, with the number of arguments their callers pass.
    public static TheoryData<string, int> FormatTexts => new()
    {
        { "TutorialCountdownMode", 1 },
        { "MissionCollectCoinsIn1Run", 2 },
        { "MissionCollectCoinsInTotal", 2 },
        { "MissionConnectPointsInOneLine", 2 },
        { "MissionMatchDotsIn1Run", 3 },
        { "MissionMatchDotsInOneLine", 3 },
        { "MissionMatchDotsInTotal", 3 },
        { "MissionUseBoostersIn1Run", 2 },
        { "MissionUseBoostersInTotal", 2 },
        { "MissionUseHammerPowerUp", 0 },
        { "MissionUseNewSkin", 0 },
        { "MissionPlay3x3Mode", 0 },
        { "ChallengesReachNumberX", 1 },
        { "ChallengesReachNumberXInYMoves", 3 },
        { "ChallengesReachNumberXInLessThanYSeconds", 3 },
        { "ChallengesJamBoard", 0 },
        { "ChallengesJamBoardOnXMoves", 2 },
        { "ChallengesJamBoardInLessThanXSeconds", 2 },
        { "ChallengesConnectXAmountOfYNumberInOneMove", 3 },
        { "ChallengesMoveDownNumberX", 1 },
        { "SaveFailedBanner", 1 },
        { "ChallengesProgress", 2 },
        { "ComebackBonus3Days", 1 },
        { "ComebackBonus7Days", 1 },
        { "ComebackBonus15Days", 1 },
        { "StatsMinutesSeconds", 2 },
        { "StatsHoursMinutes", 2 },
        { "StatsChartTitle1", 1 },
        { "StatsChartTitle2", 1 },
        { "StatsChartTitle3", 1 },
        { "StatsBestRun", 1 },
    };

    [Theory]
    [MemberData(nameof(FormatTexts))]
    public void Format_texts_use_each_argument_their_callers_pass(string key, int arguments)
    {
        // Three arguments expect the set 0, 1, 2; zero arguments expect an empty set, so that text
        // must have no placeholders.
        var expected = new SortedSet<int>(Enumerable.Range(0, arguments));
        // The fillers "#0", "#1" contain no brace, so a brace found after formatting comes from
        // the text itself.
        var args = Enumerable.Range(0, arguments).Select(i => (object)("#" + i)).ToArray();
        foreach (var code in new[] { LangCode.English, LangCode.Russian })
        {
            Assert.True(Table(code).TryGetValue(key, out var text), code + " lacks " + key);
            // Equality catches both directions: an unused argument, and an index past the last
            // argument, on which string.Format would throw.
            Assert.Equal(expected, PlaceholdersOf(text));
            var filled = string.Format(CultureInfo.InvariantCulture, text, args);
            // Catches doubled braces. The pattern sees index 0 inside {{0}}, but string.Format
            // prints it as a literal {0}, and the argument is lost.
            Assert.DoesNotContain("{", filled);
        }
    }

    [Fact]
    public void Texts_shown_as_they_are_carry_no_placeholders()
    {
        // The first column of FormatTexts doubles as the allow-list, so a text that gains a
        // placeholder needs a row there, which also puts its argument count under test.
        var formatKeys = FormatTexts.Select(row => (string)row[0]).ToHashSet();
        // Both languages are joined, so a key that is stray in both appears twice until Distinct.
        var stray = english.Concat(russian)
            .Where(p => !formatKeys.Contains(p.Key) && PlaceholdersOf(p.Value).Count > 0)
            .Select(p => p.Key)
            .Distinct()
            .ToList();

        Assert.True(stray.Count == 0, "Unexpected placeholders in: " + string.Join(", ", stray));
    }

    /// <summary>
    /// A literal list: a newly used key is covered by the test below once it is added here.
    /// </summary>
    private static readonly string[] RequiredKeys =
    {
        "QuitPopupDoYouWantToExit", "QuitPopupYes", "QuitPopupNo", "YouWantToRestart", "NoInternetConnection",
        "ShareNativeText", "Revive", "ReviveAddSeconds", "ReviveAddMoves", "StepLeft", "TutorialCountdownMode",
        "PrivacyPolicy", "TermsOfUse", "GPGSignIn", "GPGSignOut", "Reached", "NewWord",
        "Mission", "MissionCompleted", "NewMission", "MissionCoin1", "MissionCoin2", "MissionCoin3",
        "MissionTime1", "MissionTime2", "MissionTime3", "MissionNumber1", "MissionNumber2", "MissionNumber3",
        "MissionCollectCoinsIn1Run", "MissionCollectCoinsInTotal", "MissionConnectPointsInOneLine",
        "MissionMatchDotsIn1Run", "MissionMatchDotsInOneLine", "MissionMatchDotsInTotal",
        "MissionUseBoostersIn1Run", "MissionUseBoostersInTotal", "MissionUseHammerPowerUp", "MissionUseNewSkin",
        "MissionPlay3x3Mode",
        "ChallengeLevel", "ChallengeEasy", "ChallengeMedium", "ChallengeHard", "ChallengesReachNumberX",
        "ChallengesReachNumberXInYMoves", "ChallengesReachNumberXInLessThanYSeconds", "ChallengesJamBoard",
        "ChallengesJamBoardOnXMoves", "ChallengesJamBoardInLessThanXSeconds",
        "ChallengesConnectXAmountOfYNumberInOneMove", "ChallengesMoveDownNumberX", "ChallengesMove1",
        "ChallengesMove2", "ChallengesMove3", "ChallengesSeconds1", "ChallengesSeconds2", "ChallengesSeconds3",
        "ChallengesOrLess",
        "Selected", "Use",
        "SkinClassic", "SkinOcean", "SkinSunset", "SkinForest", "SkinCandy", "SkinMidnight", "SkinAutumn",
        "SkinMint", "SkinLava", "SkinArctic", "SkinDesert", "SkinNeon", "SkinBlossom", "SkinGalaxy", "SkinCoral",
        "SkinMeadow", "SkinContrast",
        "NotificationGiftTitle", "NotificationGiftDesc", "Notification3DaysNotPlayingTitle",
        "Notification3DaysNotPlayingDesc", "Notification7DaysNotPlayingTitle", "Notification7DaysNotPlayingDesc",
        "Notification15DaysNotPlayingTitle", "Notification15DaysNotPlayingDesc",
        "NotificationGiftTitleWithoutEmoji", "NotificationGiftDescWithoutEmoji",
        "Notification3DaysNotPlayingTitleWithoutEmoji", "Notification3DaysNotPlayingDescWithoutEmoji",
        "Notification7DaysNotPlayingTitleWithoutEmoji", "Notification7DaysNotPlayingDescWithoutEmoji",
        "Notification15DaysNotPlayingTitleWithoutEmoji", "Notification15DaysNotPlayingDescWithoutEmoji",
        "PraiseNice", "PraiseGreat", "PraiseSuperb", "PraiseAmazing", "PraiseLegendary",
        "ModeM5x5", "ModeM4x4", "ModeM3x3", "ModeSec60", "ModeSec120", "ModeMoves30", "ModeMoves60", "ModeChallenges",
        "Play", "Settings", "Sound", "Music", "Language", "LanguageName", "Stars", "Best", "Score", "TapToPlay",
        "Loading", "Ok", "Cancel", "Back", "Yes", "No", "Continue", "NewGame", "Home", "Pause", "Resume", "Restart",
        "GameOver", "NoMoreMoves", "BestNumber", "Moves", "Time", "Undo", "Shuffle", "Hammer", "X2", "Free",
        "WatchVideo", "GetStars", "Menu",
    };

    [Fact]
    public void Every_key_the_game_asks_for_has_a_text()
    {
        // English alone is enough, because the key comparison above holds Russian to the same
        // keys.
        var missing = RequiredKeys.Where(k => !english.ContainsKey(k)).ToList();

        Assert.True(missing.Count == 0, "Missing in English: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Works on single UTF-16 units. Emoji above U+FFFF are surrogate pairs, so U+1F381 (D83C DF81)
    /// matches on either half; U+2B50 falls in the symbol range; U+FE0F is the selector that asks
    /// for emoji style.
    /// </summary>
    private static bool IsEmoji(char c) => char.IsSurrogate(c) || c is >= '\u2190' and <= '\u2BFF' || c == '\uFE0F';

    [Theory]
    [InlineData(LangCode.English)]
    [InlineData(LangCode.Russian)]
    public void Each_reminder_has_an_emoji_and_its_plain_twin_has_none(LangCode code)
    {
        var table = Table(code);
        // Reminders are found by prefix and suffix rather than listed, so a new Notification key
        // is checked automatically and must bring its twin.
        var withEmoji = table.Keys.Where(k => k.StartsWith("Notification", StringComparison.Ordinal)
                                              && !k.EndsWith("WithoutEmoji", StringComparison.Ordinal)).ToList();
        // Without a match the loop would not run and the test would pass without checking
        // anything.
        Assert.NotEmpty(withEmoji);
        foreach (var key in withEmoji)
        {
            Assert.True(table.TryGetValue(key + "WithoutEmoji", out var plain), code + " lacks " + key + "WithoutEmoji");
            // Given a string and a predicate, the assertion goes through the text character by
            // character.
            Assert.Contains(table[key], IsEmoji);
            Assert.DoesNotContain(plain, IsEmoji);
        }
    }

    [Fact]
    public void The_twice_escaped_ampersand_reaches_the_screen_as_one()
    {
        // Reading the XML removes one level of escaping. Get removes the second, while
        // GetFromDefaultLang returns the text with that level still in place.
        var manager = new LangManager();

        Assert.Equal("Terms & Conditions", manager.Get("TermsOfUse"));
        Assert.Equal("Terms &amp; Conditions", manager.GetFromDefaultLang("TermsOfUse"));
    }
    /// <summary>
    /// The Russian alternatives are bare stems without word boundaries, so they match inflected
    /// forms; "точек" is listed beside "точк" because the stem changes there. The English ones are
    /// whole words, so "balloon" does not count as "ball", and "dot" is refused just when "of"
    /// follows.
    /// </summary>
    [Theory]
    // The dot has one name in each language, in the menu, the statistics, the goals and the achievements alike.
    [InlineData(LangCode.Russian, "точк|точек|кружо|кружк|фишк")]
    [InlineData(LangCode.English, @"\bballs?\b|\bcircles?\b|\bbubbles?\b|\bdots? of\b")]
    public void The_dot_is_called_by_one_name(LangCode code, string otherNames)
    {
        var other = new Regex(otherNames, RegexOptions.IgnoreCase);
        // Keeps the text beside its key, so the failure message shows the offending wording.
        var stray = Table(code).Where(p => other.IsMatch(p.Value)).Select(p => p.Key + ": " + p.Value).ToList();
        Assert.True(stray.Count == 0, code + " names the dot otherwise in: " + string.Join("; ", stray));
    }
}
