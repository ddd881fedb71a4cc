/*
 * Checks that every label named with a localization key on five end-of-run screens shows its key's
 * text in English and in Russian. The rig switches language first, then each label is compared
 * with the game's lookup, and its key is sought in the language file itself, so a fallback text
 * cannot pass as a translation.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Tests.EndOfRun;

public class ScreenTextsTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_text_on_the_end_of_run_screens_is_filled_in_the_language(string language)
    {
        using var r = new EndOfRunRig();
        r.Game.Localization.SetLanguage(language);
        var file = LanguageXmlReader.Read(LangManager.ResourcePath(language == "en" ? LangCode.English : LangCode.Russian))!;
        var screens = new Node[] { r.Revive, r.NoMoreMoves, r.GameOver, r.Pause, r.RateUs };
        var keyed = screens.SelectMany(s => s.Descendants()).OfType<LabelNode>()
            .Where(l => l.Name.StartsWith("SText", StringComparison.Ordinal) || l.Name.StartsWith("SBText", StringComparison.Ordinal))
            .ToList();

        // Without this, a renamed prefix would leave the loop empty and the test green.
        Assert.NotEmpty(keyed);
        foreach (var label in keyed)
        {
            var key = label.Name.Replace("SBText", "").Replace("SText", "");
            Assert.False(string.IsNullOrWhiteSpace(label.Text), label.Name + " is blank");
            Assert.True(file.ContainsKey(key), key + " is missing from the " + language + " file");
            var expected = r.Game.Lang.Get(key);
            // The SBText prefix marks upper-case labels.
            Assert.Equal(label.Name.StartsWith("SBText", StringComparison.Ordinal) ? expected.ToUpperInvariant() : expected, label.Text);
        }
    }
}
