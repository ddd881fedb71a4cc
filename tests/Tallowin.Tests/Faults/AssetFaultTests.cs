/*
 * Starts the game on deliberately damaged assets and checks that it still reaches a full board and
 * logs a warning or error about the damage. Most tests work in process: DamagedAssets redirects
 * the static asset root to a copy, the damage is applied, log capture begins, and only then is
 * GameHarness built, so the start-up itself meets the broken files. Disposal runs in reverse,
 * ending the game before the root is restored. The font test differs, running a copied game as a
 * child process and judging it by exit code, dumped state and stderr.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tallowin.Features.Skins;
using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Faults;

/// <summary>A copy of the packaged assets that a test may damage; the game reads it until disposed.</summary>
public sealed class DamagedAssets : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the redirect. It is both the source of the copy and the value Dispose puts back.
    /// </summary>
    private readonly string original = Assets.Root;
    private readonly FaultFolder folder = new();

    public DamagedAssets()
    {
        GameProcess.CopyTree(original, folder.Path);
        // Redirected only after the copy succeeds: if copying throws, no object exists to dispose,
        // and the static root must still be the old one.
        Assets.Root = folder.Path;
    }

    public string Root => folder.Path;

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why the members below spell out
    /// the full name.
    /// </summary>
    public string File(string relative) => Path.Combine(folder.Path, relative);

    public string Read(string relative) => System.IO.File.ReadAllText(File(relative));

    public void Write(string relative, string text) => System.IO.File.WriteAllText(File(relative), text);

    public void Write(string relative, byte[] bytes) => System.IO.File.WriteAllBytes(File(relative), bytes);

    public void Dispose()
    {
        // The root goes back before the copy is deleted, so later readers are not left pointing at
        // a removed folder.
        Assets.Root = original;
        folder.Dispose();
    }
}

/// <summary>
/// A missing or damaged language file, skins container or font gives a log line that names it and
/// a game that plays: English texts come from the copy built into the game, other texts show their
/// keys, the board takes the built-in look.
/// </summary>
[Collection(AloneCollection.Name)]
public class AssetFaultTests
{
    // Early in the English file, and with a text unlike its key.
    private const string EarlyKey = "TapToPlay";
    private const string EarlyText = "Click to play";
    // Near the end of the English file.
    private const string LateKey = "Notification15DaysNotPlayingDescWithoutEmoji";

    /// <summary>
    /// One damage case. Apply runs before the game starts, LogMentions must appear in a warning or
    /// error, and Language is stored as the player's choice. BuiltIn tells which fallback to
    /// expect: true for the built-in English texts, false for bare keys.
    /// </summary>
    public sealed record Damage(string Name, Action<DamagedAssets> Apply, string LogMentions, string Language = "en", bool BuiltIn = false)
    {
        /// <summary>
        /// The test name shows this; a record's own ToString would print all its members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The entity points to a file outside the assets. The case expects the whole document to be
    /// refused and the built-in text shown, so nothing from that file may reach a label. The raw
    /// string drops its indentation, which puts the XML declaration at the very start, where XML
    /// requires it.
    /// </summary>
    private static readonly string Xxe = """
        <?xml version="1.0"?>
        <!DOCTYPE Strings [ <!ENTITY secret SYSTEM "file:///etc/hostname"> ]>
        <Strings><Text key="TapToPlay">&secret;</Text></Strings>
        """;

    /// <summary>
    /// Each level repeats the one below ten times: lol1 is 10 copies of "lol", lol2 is 100, and
    /// lol9 is 1,000,000,000, about three billion characters from a tiny file. The reader has to
    /// give up instead of expanding it.
    /// </summary>
    private static readonly string Laughs = "<?xml version=\"1.0\"?><!DOCTYPE lolz [<!ENTITY lol \"lol\">"
        + string.Concat(Enumerable.Range(1, 9).Select(i => $"<!ENTITY lol{i} \"{string.Concat(Enumerable.Repeat(i == 1 ? "&lol;" : $"&lol{i - 1};", 10))}\">"))
        + "]><Strings><Text key=\"TapToPlay\">&lol9;</Text></Strings>";

    /// <summary>
    /// The English rows leave no usable English text, so they set BuiltIn. The Russian rows do not,
    /// because a missing Russian text shows its key, not the English wording. The noise formula
    /// gives the same bytes on each run: 0, 37, 74 and so on, wrapping at 251.
    /// </summary>
    public static TheoryData<Damage> LanguageDamage() => new()
    {
        new("English file missing", a => System.IO.File.Delete(a.File("Lang/English.xml")), "Lang/English", BuiltIn: true),
        new("English file empty", a => a.Write("Lang/English.xml", ""), "Lang/English", BuiltIn: true),
        new("English file of binary noise", a => a.Write("Lang/English.xml", Enumerable.Range(0, 3000).Select(i => (byte)(i * 37 % 251)).ToArray()), "Lang/English", BuiltIn: true),
        new("English file that is not XML", a => a.Write("Lang/English.xml", "{\"TapToPlay\": \"Click to play\"}"), "Lang/English", BuiltIn: true),
        new("English file pulling in an outside file", a => a.Write("Lang/English.xml", Xxe), "Lang/English", BuiltIn: true),
        new("English file with nested entities", a => a.Write("Lang/English.xml", Laughs), "Lang/English", BuiltIn: true),
        new("English file is a folder", a => { System.IO.File.Delete(a.File("Lang/English.xml")); Directory.CreateDirectory(a.File("Lang/English.xml")); }, "Lang/English", BuiltIn: true),
        new("language folder missing", a => Directory.Delete(a.File("Lang"), recursive: true), "Lang/English", BuiltIn: true),
        new("Russian file missing, Russian chosen", a => System.IO.File.Delete(a.File("Lang/Russian.xml")), "Lang/Russian", Language: "ru"),
        new("Russian file cut short, Russian chosen", a => a.Write("Lang/Russian.xml", a.Read("Lang/Russian.xml")[..200]), "Lang/Russian", Language: "ru"),
        new("whole assets folder missing", a => { Directory.Delete(a.Root, recursive: true); }, "Lang/English", BuiltIn: true),
    };

    [Theory]
    [MemberData(nameof(LanguageDamage))]
    public void A_broken_language_file_gives_the_built_in_english_or_the_keys(Damage damage)
    {
        using var assets = new DamagedAssets();
        damage.Apply(assets);
        // Capture begins before the harness is built, so that lines logged during start-up are
        // caught.
        using var log = new LogCapture();
        var store = new MemorySettingsStore();
        store.SetString("Language", damage.Language);
        using var h = new GameHarness(store);
        h.Advance(1f);

        AssertPlayable(h);
        AssertLogged(log, damage.LogMentions);
        // The label starts blank and carries its key in its name, so whatever text it has after
        // Collect came from the localization.
        var label = new LabelNode("SText" + EarlyKey, "", 40);
        h.Engine.Root.Add(label);
        h.Game.Localization.Collect(label);
        // English without a usable file speaks with the texts built into the game, and says so once.
        var builtIn = LanguageXmlReader.ReadBuiltInEnglish();
        Assert.Equal(damage.BuiltIn ? EarlyText : EarlyKey, label.Text);
        // A key near the end of the file shows that the fallback covers the whole list, not just
        // its first texts.
        Assert.Equal(damage.BuiltIn ? builtIn[LateKey] : LateKey, h.Game.Localization.GetString(LateKey));
        // Two texts have been looked up by now, yet the notice must appear exactly once; for
        // Russian it must not appear.
        Assert.Equal(damage.BuiltIn ? 1 : 0, log.Count("using the English texts built into the game"));
    }

    [Fact]
    public void A_language_file_cut_in_half_keeps_the_texts_before_the_cut()
    {
        using var assets = new DamagedAssets();
        var text = assets.Read("Lang/English.xml");
        // The cut falls between the two keys: EarlyKey lies before it and LateKey after it. Moving
        // either key across the middle of the file would break the test.
        assets.Write("Lang/English.xml", text[..(text.Length / 2)]);
        using var log = new LogCapture();
        using var h = new GameHarness();
        h.Advance(1f);

        AssertPlayable(h);
        AssertLogged(log, "Lang/English");
        Assert.Equal(EarlyText, h.Game.Localization.GetString(EarlyKey));
        // A file that yielded some texts counts as usable, so a lost text shows its key and is not
        // filled in from the built-in copy.
        Assert.Equal(LateKey, h.Game.Localization.GetString(LateKey));
    }

    public static TheoryData<Damage> WordListDamage() => new()
    {
        new("English word list missing", a => System.IO.File.Delete(a.File("Words/en.txt")), "Words/en.txt"),
        new("Russian word list missing, Russian chosen", a => System.IO.File.Delete(a.File("Words/ru.txt")), "Words/ru.txt", Language: "ru"),
        new("English word list empty", a => a.Write("Words/en.txt", ""), "Words/en.txt"),
    };

    [Theory]
    [MemberData(nameof(WordListDamage))]
    public void A_lost_word_list_is_said_in_the_log_at_start_with_a_word_half_found_and_the_game_plays(Damage damage)
    {
        using var assets = new DamagedAssets();
        damage.Apply(assets);
        using var log = new LogCapture();
        var store = new MemorySettingsStore();
        store.SetString("Language", damage.Language);
        // A word half found: the game needs no list to go on with it, and still says the list is gone.
        store.SetString("DQ_CURRENT_WORD", damage.Language == "ru" ? "АВТОР" : "ACTOR");
        store.SetInt("DQ_CURRENT_WORD_INDEX", 1);
        // Five digits, matching the five letters of both ACTOR and АВТОР; a replacement word
        // should keep that length.
        store.SetString("DQ_WORD_STATUS", "11000");
        store.SetString("DQ_OPENED_WORD_TIME", "0");
        using var h = new GameHarness(store);
        h.Advance(1f);

        AssertPlayable(h);
        AssertLogged(log, damage.LogMentions);
    }

    /// <summary>
    /// Some rows spoil the file as a whole, others leave valid JSON whose entries are all rejected
    /// one by one, which is why those expect "skipped". The cut at 5000 characters needs a skins
    /// file at least that long, or the slice throws. The number 1e400 is valid JSON but beyond the
    /// largest double, about 1.8e308, and 5000 nested brackets go far past the default depth limit
    /// of 64 in System.Text.Json.
    /// </summary>
    public static TheoryData<Damage> SkinsDamage() => new()
    {
        new("skins file missing", a => System.IO.File.Delete(a.File(SkinsManager.SKINS_RESOURCE)), "Skins"),
        new("skins file empty", a => a.Write(SkinsManager.SKINS_RESOURCE, ""), "skins"),
        new("skins file cut in half", a => a.Write(SkinsManager.SKINS_RESOURCE, a.Read(SkinsManager.SKINS_RESOURCE)[..5000]), "skins"),
        new("skins file of binary noise", a => a.Write(SkinsManager.SKINS_RESOURCE, Enumerable.Range(0, 3000).Select(i => (byte)(i * 37 % 251)).ToArray()), "skins"),
        new("skins file without a data list", a => a.Write(SkinsManager.SKINS_RESOURCE, "{\"objectName\":\"x\"}"), "data"),
        new("skins file whose data is an object", a => a.Write(SkinsManager.SKINS_RESOURCE, "{\"data\":{\"id\":0}}"), "data"),
        new("skins file with an empty data list", a => a.Write(SkinsManager.SKINS_RESOURCE, "{\"data\":[]}"), "skins"),
        new("skins file of entries of the wrong type", a => a.Write(SkinsManager.SKINS_RESOURCE, "{\"data\":[1,\"two\",null,[],{\"id\":\"x\"},{\"id\":1e400,\"name\":5}]}"), "skipped"),
        new("skins file nested too deep", a => a.Write(SkinsManager.SKINS_RESOURCE, "{\"data\":" + new string('[', 5000) + new string(']', 5000) + "}"), "skins"),
        new("skins file is a folder", a => { System.IO.File.Delete(a.File(SkinsManager.SKINS_RESOURCE)); Directory.CreateDirectory(a.File(SkinsManager.SKINS_RESOURCE)); }, "Skins"),
        new("every skin with broken numbers", a => a.Write(SkinsManager.SKINS_RESOURCE, EverySkin(a, s => { s["sort"] = "first"; s["backgroundScale"] = new JsonArray("a", "b"); })), "skipped"),
        new("every skin without layer colours", a => a.Write(SkinsManager.SKINS_RESOURCE, EverySkin(a, s => { foreach (var t in s["templateItems"]!.AsArray()) t!["graphicColors"] = new JsonArray(); })), "skipped"),
    };

    [Theory]
    [MemberData(nameof(SkinsDamage))]
    public void A_broken_skins_file_gives_the_built_in_look(Damage damage)
    {
        using var assets = new DamagedAssets();
        damage.Apply(assets);
        using var log = new LogCapture();
        var store = new MemorySettingsStore();
        // A stored choice makes the start ask for a particular skin, so the fallback is tested for
        // the selection as well as for the list.
        store.SetInt(SkinsManager.CURRENT_SKIN, 3);
        using var h = new GameHarness(store);
        h.Advance(1f);

        AssertPlayable(h);
        AssertLogged(log, damage.LogMentions);
        var builtIn = BuiltInSkins.Classic();
        var skins = h.Profile.Skins;
        Assert.Equal(1, skins.Count);
        Assert.Equal(builtIn.Name, skins.CurrentSkin.Name);
        Assert.Equal(builtIn.BackgroundColor, h.Game.BackgroundColor);
        // Dots take their colour from the template for their number, so comparing them shows that
        // the built-in skin reached the board and not just the profile.
        foreach (var d in h.Items) Assert.Equal(builtIn.GetTemplateItem(d!.Number).MainColor, d.MainColor);
    }

    [Fact]
    public void One_broken_skin_costs_only_itself_and_a_stored_choice_of_it_falls_back()
    {
        using var assets = new DamagedAssets();
        var tree = JsonNode.Parse(assets.Read(SkinsManager.SKINS_RESOURCE))!;
        // Counted before the damage, so the later check can demand that exactly one skin is lost.
        int count = tree["data"]!.AsArray().Count;
        var broken = tree["data"]![3]!;
        // Position and id are separate: the log names the entry by its index, 3, while the stored
        // choice and the lookup use the id.
        int brokenId = broken["id"]!.GetValue<int>();
        broken["backgroundColor"] = "#GGHHII";
        assets.Write(SkinsManager.SKINS_RESOURCE, tree.ToJsonString());
        using var log = new LogCapture();
        var store = new MemorySettingsStore();
        store.SetInt(SkinsManager.CURRENT_SKIN, brokenId);
        using var h = new GameHarness(store);
        h.Advance(1f);

        AssertPlayable(h);
        AssertLogged(log, "index 3");
        Assert.Equal(count - 1, h.Profile.Skins.Count);
        Assert.False(h.Profile.Skins.Skins.Contains(brokenId));
        Assert.Equal(h.Profile.Skins.DefaultSkin.Name, h.Profile.Skins.CurrentSkin.Name);
    }

    [Fact]
    public void A_skin_with_a_single_dot_template_still_colours_every_dot()
    {
        using var assets = new DamagedAssets();
        var tree = JsonNode.Parse(assets.Read(SkinsManager.SKINS_RESOURCE))!;
        var first = tree["data"]![0]!;
        // This is the live array inside the tree, so removing items here changes what is written
        // below.
        var templates = first["templateItems"]!.AsArray();
        while (templates.Count > 1) templates.RemoveAt(templates.Count - 1);
        // The clone is needed because a JsonNode that already has a parent cannot be added to
        // another array.
        tree["data"] = new JsonArray(first.DeepClone());
        assets.Write(SkinsManager.SKINS_RESOURCE, tree.ToJsonString());
        using var h = new GameHarness();
        // The first three rows hold all fifteen powers of two from 2 to 32768, so many different
        // numbers have to be coloured from the one template left.
        h.LoadBoard("""
            2 4 8 16 32
            64 128 256 512 1024
            2048 4096 8192 16384 32768
            2 4 8 16 32
            2 2 4 4 8
            """);
        h.Drag((0, 0), (1, 0));
        // The board must come to rest first, since AssertPlayable demands a dot in all 25 cells.
        h.Settle();
        AssertPlayable(h);
    }

    /// <summary>
    /// Change receives the bytes of the good font and returns those to write in their place; null
    /// means the file is deleted.
    /// </summary>
    public sealed record FontDamage(string Name, Func<byte[], byte[]?> Change, string LogMentions)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// An absent font and an empty one share the "missing" message, while bytes that are present
    /// but unusable must give "could not be loaded".
    /// </summary>
    public static TheoryData<FontDamage> FontDamages() => new()
    {
        new("font file missing", _ => null, "missing"),
        new("font file empty", _ => [], "missing"),
        new("font file of binary noise", _ => Enumerable.Range(0, 40_000).Select(i => (byte)(i * 37 % 251)).ToArray(), "could not be loaded"),
        new("font file cut short", ttf => ttf[..2000], "could not be loaded"),
        new("font file cut in half", ttf => ttf[..(ttf.Length / 2)], "could not be loaded"),
    };

    /// <summary>
    /// The font is read by native code, so the game runs as its own process here (a copy of it with
    /// the damaged font): a crash shows as an exit code instead of taking the tests down.
    /// </summary>
    [NeedsDisplayTheory]
    [MemberData(nameof(FontDamages))]
    public void A_missing_or_damaged_font_gives_a_log_line_and_a_game_that_runs(FontDamage damage)
    {
        using var folder = new FaultFolder();
        var dll = GameProcess.CopyGameTo(folder.File("game"));
        var font = Path.Combine(folder.File("game"), "assets", "Fonts", "Comfortaa-Bold.ttf");
        var changed = damage.Change(System.IO.File.ReadAllBytes(font));
        // Only null deletes the file; an empty array goes to the other branch and leaves a file of
        // zero length.
        if (changed == null) System.IO.File.Delete(font);
        else System.IO.File.WriteAllBytes(font, changed);

        // The data folder lies inside the temporary folder, so no real profile is touched, and the
        // fixed seed makes the run repeatable. The game ends itself after 1.5 seconds; the 60
        // seconds are only the limit for a hang.
        var (code, stdout, stderr) = GameProcess.RunFrom(dll, TimeSpan.FromSeconds(60),
            "--data-dir", folder.File("data"), "--mute", "--no-intro", "--seed", "3", "--exit-after", "1.5", "--dump-state");
        Assert.True(code == 0, $"the game ended with exit code {code}; its stderr ends with:\n{GameProcess.Tail(stderr)}");
        var state = GameProcess.DumpedState(stdout);
        Assert.Equal("Play", state.GetProperty("state").GetString());
        // Counts the filled cells of the 5 by 5 board. Cell entries look like Desk0_0, so the
        // digit test at position 4 leaves out other names that begin with Desk, and "0" marks an
        // empty cell.
        Assert.Equal(25, state.GetProperty("run").GetProperty("board").EnumerateObject().Count(p => p.Name.StartsWith("Desk", StringComparison.Ordinal) && char.IsDigit(p.Name[4]) && p.Value.GetString() != "0"));
        // This filter is wider than the check below, which needs the error level, the LabelFont
        // tag and the expected words on one line. The extra lines help to explain a failure.
        var fontLines = stderr.Split('\n').Where(l => l.Contains("[LabelFont]") || l.Contains("FONT:")).ToList();
        Assert.True(fontLines.Any(l => l.Contains("[Error] [LabelFont]") && l.Contains(damage.LogMentions)),
            "the game said nothing clear about the font; its font lines were:\n" + string.Join("\n", fontLines.Select(l => l[..Math.Min(l.Length, 160)])));
    }

    /// <summary>
    /// Applies the change to each skin in memory and returns the new JSON; the caller writes it
    /// back. The nodes are edited in place, so the callback returns nothing.
    /// </summary>
    private static string EverySkin(DamagedAssets a, Action<JsonNode> change)
    {
        var tree = JsonNode.Parse(a.Read(SkinsManager.SKINS_RESOURCE))!;
        foreach (var s in tree["data"]!.AsArray()) change(s!);
        return tree.ToJsonString();
    }

    /// <summary>
    /// The shared meaning of a game that plays: the session is in the Play state and all 25 cells
    /// hold a dot numbered 2 or more. Call it after the game has advanced or settled, as a cell
    /// still waiting for its dot fails.
    /// </summary>
    private static void AssertPlayable(GameHarness h)
    {
        Assert.Equal(State.Play, h.Session.GetGameState().state);
        var items = h.Items;
        Assert.Equal(25, items.Length);
        foreach (var d in items) Assert.True(d != null && d.Number >= 2, "a cell of the board is empty");
    }

    /// <summary>
    /// Info lines do not count, since damage must be reported as a warning or worse. Case is
    /// ignored, so "skins" also matches "Skins", and a failure prints at most the first 20 lines.
    /// </summary>
    private static void AssertLogged(LogCapture log, string mentions)
    {
        var entries = log.Entries;
        Assert.True(entries.Any(l => l.level != LogLevel.Info && l.line.Contains(mentions, StringComparison.OrdinalIgnoreCase)),
            $"no warning or error mentions '{mentions}'; the log was:\n" + string.Join("\n", entries.Select(l => l.line).Take(20)));
    }
}
