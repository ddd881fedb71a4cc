/*
 * Checks how LangManager looks texts up, switches language and starts afresh. Each test writes
 * small language files through the fixture and only then touches the Manager property, which
 * builds the manager at that moment. The files have to exist by then, because several tests look
 * up English texts without switching language first. Errors logged while reading are collected by
 * the fixture, where a test can assert on them.
 */
using Tallowin.Lang;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Lang;

[Collection(AloneCollection.Name)]
public class LangManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so neither the fixture nor the
    /// manager carries over from one test to the next.
    /// </summary>
    private readonly LangFixture fx = new();

    private LangManager? made;

    public void Dispose() => fx.Dispose();

    // Made on first use, after the test has written its files.
    private LangManager Manager => made ??= new LangManager();

    private void WriteBoth()
    {
        // The XML reader undoes one level of escaping and Get undoes the next: "&amp;lt;b&amp;gt;"
        // is stored as "&lt;b&gt;" and shown as "<b>".
        fx.WriteLanguage("English",
            "<t key=\"Hello\">Hello</t>" +
            "<t key=\"Bold\">&amp;lt;b&amp;gt;Big&amp;lt;/b&amp;gt;</t>" +
            "<t key=\"Terms\">Terms &amp;amp; Conditions</t>" +
            "<t key=\"Literal\">&amp;amp;lt;</t>");
        fx.WriteLanguage("Russian", "<t key=\"Hello\">Привет</t>");
    }

    [Fact]
    public void Key_without_a_text_comes_back_unchanged()
    {
        WriteBoth();

        Assert.Equal("NoSuchKey", Manager.Get("NoSuchKey"));
        Assert.Equal("NoSuchKey", Manager.GetFromDefaultLang("NoSuchKey"));
        Assert.Equal("", Manager.Get(""));
    }

    [Theory]
    [InlineData("Bold", "<b>Big</b>", "&lt;b&gt;Big&lt;/b&gt;")]
    [InlineData("Terms", "Terms & Conditions", "Terms &amp; Conditions")]
    // Escaped three times in the file: the lookup leaves one level, so the player sees "&lt;".
    [InlineData("Literal", "&lt;", "&amp;lt;")]
    [InlineData("Hello", "Hello", "Hello")]
    public void Lookup_undoes_the_second_escape_but_the_english_table_keeps_it(string key, string shown, string stored)
    {
        WriteBoth();

        Assert.Equal(shown, Manager.Get(key));
        Assert.Equal(stored, Manager.GetFromDefaultLang(key));
    }

    [Fact]
    public void Switching_reads_the_language_file_and_announces_the_change()
    {
        WriteBoth();
        var manager = Manager;
        var seen = new List<string>();
        // The handler looks up a text itself, so the test also proves that the new table is in
        // place before the event is raised.
        manager.OnChangeLanguage += m => seen.Add(m.CurrentLang + ":" + m.Get("Hello"));

        manager.SetLang(LangCode.Russian);

        Assert.Equal(LangCode.Russian, manager.CurrentLang);
        Assert.Equal(new[] { "Russian:Привет" }, seen);
        // A key the Russian file lacks is shown as the key, not in English.
        Assert.Equal("Terms", manager.Get("Terms"));
        Assert.Equal("Hello", manager.GetFromDefaultLang("Hello"));
    }

    [Fact]
    public void Every_switch_reads_the_file_again()
    {
        WriteBoth();
        var manager = Manager;
        manager.SetLang(LangCode.Russian);

        // The file changes while Russian is current. Leaving and coming back must pick up the new
        // text; a table cached from the first switch would still answer with the old one.
        fx.WriteLanguage("Russian", "<t key=\"Hello\">Здравствуйте</t>");
        manager.SetLang(LangCode.English);
        manager.SetLang(LangCode.Russian);

        Assert.Equal("Здравствуйте", manager.Get("Hello"));
    }

    [Fact]
    public void Without_language_files_every_key_answers_as_itself()
    {
        var manager = Manager;
        manager.SetLang(LangCode.Russian);

        Assert.Equal("Hello", manager.Get("Hello"));
        Assert.Equal("Hello", manager.GetFromDefaultLang("Hello"));
        Assert.Contains("File not found at path Lang/English", fx.Errors);
        Assert.Contains("File not found at path Lang/Russian", fx.Errors);
    }

    [Fact]
    public void A_new_manager_starts_clean_in_english_without_the_old_ones_listeners()
    {
        WriteBoth();
        var first = new LangManager();
        first.SetLang(LangCode.Russian);
        int calls = 0;
        first.OnChangeLanguage += _ => calls++;

        var second = new LangManager();

        Assert.NotSame(first, second);
        Assert.Equal(LangCode.English, second.CurrentLang);
        Assert.Equal("Hello", second.Get("Hello"));
        // This switch would raise the count if the second manager shared its listeners with the
        // first.
        second.SetLang(LangCode.Russian);
        Assert.Equal(0, calls);
    }
}
