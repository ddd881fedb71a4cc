/*
 * Exercises SkinsManager over an in-memory settings store: where its skins come from, which one is
 * current, which have been used, and which still carry the new mark. Tests about choosing and
 * saving hand a ready container to the constructor, while the loading tests let the manager read
 * from Assets.Root. That root is static, so TempAssets swaps it and puts it back, and the class
 * belongs to a named collection, whose classes xUnit does not run in parallel with each other. A
 * second manager over the same store plays the part of a restart.
 */
using Tallowin.Features.Skins;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Tests.Support;
using static Tallowin.Tests.Features.SkinTestData;

namespace Tallowin.Tests.Features;

[Collection(AloneCollection.Name)]
public class SkinsManagerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each theory row starts with
    /// an empty store.
    /// </summary>
    private readonly MemorySettingsStore store = new();

    /// <summary>
    /// Keeps the order of the ids given. The order matters, because the first skin is the one
    /// unknown ids fall back to.
    /// </summary>
    private static Skins Ids(params int[] ids) => SkinsReader.Read(Container(ids.Select(id => Skin(id)).ToArray()))!;

    /// <summary>
    /// Ids run from 0 to 16, so a skin's id equals its index here.
    /// </summary>
    private static Skins AllSeventeen() => Ids(Enumerable.Range(0, 17).ToArray());

    /// <summary>Points the assets folder at a temporary one for the duration of a test.</summary>
    private sealed class TempAssets : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this still reads the old root
        /// before the constructor replaces it.
        /// </summary>
        private readonly string previous = Assets.Root;
        public readonly string Folder = Directory.CreateTempSubdirectory("tallowin-skins-").FullName;
        public TempAssets() => Assets.Root = Folder;
        public void Write(string text) => File.WriteAllText(Path.Combine(Folder, SkinsManager.SKINS_RESOURCE), text);
        public void Dispose()
        {
            // Restored before the delete, so the static root is right again even if deleting the
            // folder throws.
            Assets.Root = previous;
            Directory.Delete(Folder, recursive: true);
        }
    }

    [Fact]
    public void The_packaged_skins_load_when_the_manager_is_created()
    {
        using var log = new LogCapture();
        var skins = new SkinsManager(store);
        // The built-in skin is also called Classic but comes alone, so the count of 17 is what
        // proves that the packaged file was read.
        Assert.Equal(17, skins.Count);
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.Equal("Classic", skins.DefaultSkin.Name);
    }

    /// <summary>
    /// Three ways to have no skins: no file at all, text that is not JSON, and good JSON whose only
    /// skin lacks its colours and templates.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("garbage { [", "not valid JSON")]
    [InlineData("{ \"data\": [ { \"id\": 0, \"name\": \"X\" } ] }", "cannot be used")]
    public void Without_usable_skins_the_game_plays_the_built_in_skin(string? fileText, string logged)
    {
        using var assets = new TempAssets();
        // The null row writes nothing and leaves the folder empty, which is the missing-file case.
        if (fileText != null) assets.Write(fileText);
        using var log = new LogCapture();

        var skins = new SkinsManager(store);

        // A count of one shows that the fallback replaces the whole container. Its single skin
        // still has all 17 templates.
        Assert.Equal(1, skins.Count);
        Assert.Equal("Classic", skins.CurrentSkin.Name);
        Assert.Equal(17, skins.CurrentSkin.TemplateItems.Count);
        Assert.True(log.Any("[SkinsManager] "));
        Assert.True(log.Any(logged), string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_skin_with_a_bad_colour_is_left_out_of_the_packaged_file()
    {
        using var assets = new TempAssets();
        assets.Write(Container(Skin(0), Skin(1, background: "#XYZ123"), Skin(2)));
        using var log = new LogCapture();

        var skins = new SkinsManager(store);

        // The bad skin leaves no gap: skin 2 moves up to index 1 while keeping its id.
        Assert.Equal(new[] { 0, 2 }, skins.Skins.Data.Select(s => s.Id));
        Assert.True(log.Any("bad colour '#XYZ123'"));
    }

    [Fact]
    public void A_first_time_player_plays_the_first_skin_and_has_used_none()
    {
        var skins = new SkinsManager(store, AllSeventeen());
        Assert.Equal(0, skins.CurrentSkinId);
        Assert.Same(skins.GetSkinByIndex(0), skins.CurrentSkin);
        // Being current by default is not being used. Skin 0 gets its mark only when CurrentSkinId
        // is assigned.
        Assert.False(skins.IsAlreadyUsedSkin(0));
        Assert.Empty(skins.UsedSkins);
    }

    [Fact]
    public void An_unknown_stored_skin_draws_as_the_first_skin_and_is_mended_in_the_save()
    {
        // Stored before the manager is created, because the manager takes the current id from the
        // store. The fallback is the first skin's id, 3, and not the number 0.
        store.SetInt(SkinsManager.CURRENT_SKIN, 99);
        var skins = new SkinsManager(store, Ids(3, 4));

        Assert.Equal(3, skins.CurrentSkin.Id);
        Assert.Equal(3, skins.CurrentSkinId);
        // The corrected id is checked in the store after this call, so a later start no longer
        // meets 99.
        skins.Save();
        Assert.Equal(3, store.GetInt(SkinsManager.CURRENT_SKIN));
    }

    [Fact]
    public void Choosing_a_skin_marks_it_used_saves_and_announces_it()
    {
        var skins = new SkinsManager(store, AllSeventeen());
        var announced = new List<int>();
        // SaveCount cannot be -1, so this value would still show if the event were never raised.
        int flushesSeen = -1;
        // Reads SaveCount inside the handler, because the order of saving and announcing can only
        // be seen at that moment.
        skins.OnChangeCurrentSkin += id => { announced.Add(id); flushesSeen = store.SaveCount; };

        skins.CurrentSkinId = 12;

        Assert.Equal(12, skins.CurrentSkinId);
        Assert.Same(skins.GetSkinById(12), skins.CurrentSkin);
        Assert.Equal(new[] { 12 }, announced);
        Assert.Equal(1, flushesSeen);                         // stored and flushed before the announcement
        Assert.True(skins.IsAlreadyUsedSkin(12));
        // The table is keyed by "Skin_" plus the id, and its value is the text "1", not a number.
        Assert.Equal("1", skins.UsedSkins["Skin_12"]);
        Assert.Equal(12, store.GetInt(SkinsManager.CURRENT_SKIN));

        skins.CurrentSkinId = 12;                            // choosing it again changes nothing stored
        Assert.Single(skins.UsedSkins);
        // The event is raised again even for the same id, so listeners have to cope with a repeat.
        Assert.Equal(new[] { 12, 12 }, announced);
    }

    [Fact]
    public void Used_skins_survive_a_restart()
    {
        var first = new SkinsManager(store, AllSeventeen());
        first.CurrentSkinId = 5;
        first.CurrentSkinId = 13;
        // Going back to 5 neither adds a second entry nor moves the first: the stored keys stay in
        // order of first use, 5 then 13.
        first.CurrentSkinId = 5;

        var stored = JsonTables.DictStringFromJson(store.GetString(SkinsManager.USED_SKINS));
        Assert.Equal(new[] { "Skin_5", "Skin_13" }, stored.Keys);
        Assert.All(stored.Values, v => Assert.Equal("1", v));

        // No Save call comes before this. Assigning CurrentSkinId has already put both the id and
        // the table in the store.
        var again = new SkinsManager(store, AllSeventeen());
        Assert.Equal(5, again.CurrentSkinId);
        Assert.True(again.IsAlreadyUsedSkin(5));
        Assert.True(again.IsAlreadyUsedSkin(13));
        Assert.False(again.IsAlreadyUsedSkin(0));
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("1", true)]
    public void Only_the_value_1_counts_as_used_and_choosing_the_skin_repairs_it(string value, bool used)
    {
        store.SetString(SkinsManager.USED_SKINS, JsonTables.DictStringToJson(new Dictionary<string, string> { ["Skin_14"] = value }));
        var skins = new SkinsManager(store, AllSeventeen());
        Assert.Equal(used, skins.IsAlreadyUsedSkin(14));

        // Choosing the skin has to overwrite an existing entry such as "0" or "true"; adding only
        // missing keys would leave skin 14 unused.
        skins.CurrentSkinId = 14;
        Assert.True(skins.IsAlreadyUsedSkin(14));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("[{\"key\":\"Skin_3\",\"value\":\"1\"},{\"key\":")]
    public void An_absent_or_damaged_used_skins_table_does_no_harm(string text)
    {
        // The last row breaks off inside its second entry. The checks ask about skins 0 and 2
        // only, so they do not settle what becomes of the complete Skin_3 entry.
        store.SetString(SkinsManager.USED_SKINS, text);
        var skins = new SkinsManager(store, AllSeventeen());
        Assert.False(skins.IsAlreadyUsedSkin(0));
        skins.CurrentSkinId = 2;
        Assert.True(skins.IsAlreadyUsedSkin(2));
    }

    [Fact]
    public void Save_writes_both_keys_and_flushes()
    {
        var skins = new SkinsManager(store, AllSeventeen());
        skins.Save();

        Assert.Equal(1, store.SaveCount);
        Assert.True(store.HasKey(SkinsManager.CURRENT_SKIN));
        // The defaults -1 and "absent" differ from the expected values, so a key that was never
        // written cannot pass for a stored 0 or an empty table.
        Assert.Equal(0, store.GetInt(SkinsManager.CURRENT_SKIN, -1));
        Assert.Equal("[]", store.GetString(SkinsManager.USED_SKINS, "absent"));
    }

    [Fact]
    public void The_profile_save_also_saves_the_skins()
    {
        // The profile and the skins share the first store, so the flushes of both are counted in
        // one SaveCount.
        var profile = new PlayerProfile(store, new MemorySettingsStore(), new TestClock());
        var skins = new SkinsManager(store, AllSeventeen());
        skins.SaveWithProfile(profile);
        skins.SaveWithProfile(profile);                      // hooking twice saves once

        // Removing the key after hooking means that its return can only come from the profile's
        // save.
        store.DeleteKey(SkinsManager.CURRENT_SKIN);
        int before = store.SaveCount;
        profile.Save();

        Assert.True(store.HasKey(SkinsManager.CURRENT_SKIN));
        Assert.True(store.HasKey(SkinsManager.USED_SKINS));
        Assert.Equal(before + 2, store.SaveCount);           // the skins' flush and the profile's own
    }

    [Fact]
    public void New_skins_are_marked_until_each_has_been_used()
    {
        var skins = new SkinsManager(store, AllSeventeen());
        Assert.True(skins.AnyNewSkinUnused);
        // The new skins are ids 11 to 16. Ids 10 and 17 check both edges of that range.
        Assert.False(skins.IsNewSkin(10));
        Assert.True(skins.IsNewSkin(11));
        Assert.True(skins.IsNewSkin(16));
        Assert.False(skins.IsNewSkin(17));

        // Uses five of the six and leaves 12, so one unused skin must be enough to keep the
        // overall mark on.
        foreach (var id in new[] { 11, 13, 14, 15, 16 }) skins.CurrentSkinId = id;
        Assert.True(skins.AnyNewSkinUnused);
        skins.CurrentSkinId = 12;
        Assert.False(skins.IsNewSkin(12));
        Assert.False(skins.AnyNewSkinUnused);
    }

    [Fact]
    public void A_new_skin_missing_from_the_container_keeps_no_mark()
    {
        // Of the new ids only 11 and 12 are in this container. If 13 to 16 still counted, the
        // overall mark would stay on after both of these had been used.
        var skins = new SkinsManager(store, Ids(0, 11, 12));
        Assert.False(skins.IsNewSkin(13));
        skins.CurrentSkinId = 11;
        skins.CurrentSkinId = 12;
        Assert.False(skins.AnyNewSkinUnused);
    }
}
