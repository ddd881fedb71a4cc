/*
 * Tests how LocalizationManager picks, stores and switches the language, and how it writes texts
 * into labels. The constructor writes two small language files into a temporary folder, and Start
 * then builds the manager over a node tree, a settings store in memory and a fake device. Building
 * the manager already labels the tree, so tests either add labels to root before Start or hand a
 * later screen to Collect. A label is tied to a text by its name: the prefix SText or SBText, then
 * the key.
 */
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Lang;

[Collection(AloneCollection.Name)]
public class LocalizationManagerTests : IDisposable
{
    /// <summary>
    /// The device language is the one input that varies; it counts as not Russian unless a test
    /// says otherwise.
    /// </summary>
    private sealed class FakeDevice : IDeviceInfo
    {
        public bool IsNetworkReachable => true;
        public bool IsSystemLanguageRussian { get; init; }
    }

    private readonly LangFixture fx = new();
    private readonly MemorySettingsStore settings = new();
    private readonly Node root = new("Canvas") { IsRoot = true };
    private LocalizationManager? manager;
    /// <summary>
    /// Set inside Start, so it must not be read before that call.
    /// </summary>
    private LangManager lang = null!;

    public LocalizationManagerTests()
    {
        // Written before Start creates the LangManager; these two keys are the whole vocabulary of
        // the tests.
        fx.WriteLanguage("English", "<t key=\"TapToPlay\">Tap to play</t><t key=\"Play\">Play</t>");
        fx.WriteLanguage("Russian", "<t key=\"TapToPlay\">Жми, чтобы играть</t><t key=\"Play\">Играть</t>");
    }

    public void Dispose()
    {
        // Null when a test never called Start. The dispose test has already disposed it, so
        // Dispose must bear a second call.
        manager?.Dispose();
        fx.Dispose();
    }

    private LocalizationManager Start(bool russianDevice = false) =>
        manager = new LocalizationManager(root, settings, new FakeDevice { IsSystemLanguageRussian = russianDevice }, lang = new LangManager());

    [Theory]
    [InlineData(null, true, "ru", LangCode.Russian)]
    [InlineData(null, false, "en", LangCode.English)]
    [InlineData("ru", false, "ru", LangCode.Russian)]
    [InlineData("en", true, "en", LangCode.English)]
    // Any code other than "en" means Russian, and is kept as it was stored.
    [InlineData("de", false, "de", LangCode.Russian)]
    public void Start_up_takes_the_stored_choice_else_the_device_language(string? stored, bool russianDevice, string expectedStored, LangCode expected)
    {
        // A null row leaves the setting absent, as on a first launch.
        if (stored != null) settings.SetString("Language", stored);

        var lm = Start(russianDevice);

        Assert.Equal(expected, lang.CurrentLang);
        Assert.Equal(expected, lm.CurrentLang);
        Assert.Equal(expectedStored, settings.GetString("Language"));
        // Start-up saves exactly once, even when a choice was already stored.
        Assert.Equal(1, settings.SaveCount);
    }

    /// <summary>
    /// The "de" row starts out as Russian, so the button takes it to English.
    /// </summary>
    [Theory]
    [InlineData("ru", "en", LangCode.English)]
    [InlineData("en", "ru", LangCode.Russian)]
    [InlineData("de", "en", LangCode.English)]
    public void Language_button_toggles_and_saves_at_once(string stored, string expectedStored, LangCode expected)
    {
        settings.SetString("Language", stored);
        var lm = Start();
        // Start has saved already, so the button's own save is counted from here.
        int saves = settings.SaveCount;

        lm.OnChangeLanguage();

        Assert.Equal(expectedStored, settings.GetString("Language"));
        Assert.Equal(expected, lang.CurrentLang);
        Assert.Equal(saves + 1, settings.SaveCount);
    }

    [Fact]
    public void A_fresh_russian_install_then_one_switch_stores_english()
    {
        var lm = Start(russianDevice: true);
        Assert.Equal("ru", settings.GetString("Language"));
        Assert.Equal("Играть", lm.GetString("Play"));

        lm.OnChangeLanguage();

        Assert.Equal("en", settings.GetString("Language"));
        Assert.Equal("Play", lm.GetString("Play"));
    }

    [Fact]
    public void Marked_labels_follow_the_language_and_others_are_left_alone()
    {
        // The panel is inactive, yet its label must still be filled in.
        var panel = root.Add(new Node("Panel") { Active = false });
        // Spaces in the name are ignored: "Tap To Play" finds the key TapToPlay.
        var big = panel.Add(new LabelNode("SBTextTap To Play"));
        var plain = root.Add(new LabelNode("STextPlay"));
        var unknown = root.Add(new LabelNode("STextNoSuchKey"));
        var other = root.Add(new LabelNode("Score", "1234"));

        var lm = Start();

        Assert.Equal("TAP TO PLAY", big.Text);
        // SB labels get their capitals in the text itself, not through the label's UpperCase flag.
        Assert.False(big.UpperCase);
        Assert.Equal("Play", plain.Text);
        // With no text for the key, the key itself is shown.
        Assert.Equal("NoSuchKey", unknown.Text);
        Assert.Equal("1234", other.Text);

        lm.SetLanguage("ru");

        Assert.Equal("ЖМИ, ЧТОБЫ ИГРАТЬ", big.Text);
        Assert.Equal("Играть", plain.Text);
        Assert.Equal("1234", other.Text);
    }

    [Fact]
    public void A_label_taken_off_the_tree_is_skipped()
    {
        var label = root.Add(new LabelNode("STextPlay"));
        var lm = Start();

        label.RemoveFromParent();
        lm.SetLanguage("ru");

        // The label keeps the English text it was given at start-up.
        Assert.Equal("Play", label.Text);
    }

    [Fact]
    public void A_screen_built_later_is_labelled_when_collected_and_on_every_change()
    {
        // Started before either screen exists, so their labels can be found through Collect alone.
        var lm = Start();
        // One screen is hung under the canvas before it is collected; the other is not hung yet.
        var attached = root.Add(new Node("Shop"));
        var a = attached.Add(new LabelNode("STextPlay"));
        var detached = new Node("Popup");
        var b = detached.Add(new LabelNode("SBTextTapToPlay"));

        lm.Collect(attached);
        lm.Collect(detached);
        // Collect fills the labels at once, without waiting for a language change.
        Assert.Equal("Play", a.Text);
        Assert.Equal("TAP TO PLAY", b.Text);

        lm.SetLanguage("ru");

        Assert.Equal("Играть", a.Text);
        // Popup hangs under nothing, yet b follows; unlike the label taken off the tree, b still
        // has a parent.
        Assert.Equal("ЖМИ, ЧТОБЫ ИГРАТЬ", b.Text);
    }

    [Fact]
    public void After_dispose_the_labels_no_longer_follow()
    {
        var label = root.Add(new LabelNode("STextPlay"));
        var lm = Start();

        lm.Dispose();
        // Changes the language on the LangManager directly; an undisposed manager would have
        // passed this on to the label.
        lang.SetLang(LangCode.Russian);

        Assert.Equal("Play", label.Text);
    }
}
