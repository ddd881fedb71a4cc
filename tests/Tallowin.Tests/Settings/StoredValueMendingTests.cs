using Tallowin.Platform;
using Tallowin.Tests.Menus;

namespace Tallowin.Tests.Settings;

/// <summary>A crafted value in the save is read as the nearest one the rules allow, and the save is mended to hold that.</summary>
public class StoredValueMendingTests
{
    public static TheoryData<string, object, object> Crafted => new()
    {
        { "PM_timeOfLastUseGift", "NaN", "0" },
        { "PM_timeOfLastUseGift", "-5", "0" },
        { "SoundVolume", 250, 100 },
        { "SoundVolume", -7, 0 },
        { "MusicVolume", int.MaxValue, 100 },
        { "CurrentSkin", 9999, 0 },
        { "CurrentSkin", -3, 0 },
        // At the first price no power-up has been used since the last reset.
        { "X2_COUNT_USE", int.MaxValue, 0 },
        { "HAMMER_COUNT_USE", 3, 0 },
        { "DQ_CURRENT_WORD_INDEX", 99999, 1 },
        { "DQ_CURRENT_WORD_INDEX", -8, 1 },
    };

    [Theory]
    [MemberData(nameof(Crafted))]
    public void A_value_out_of_range_is_mended_in_the_save(string key, object crafted, object mended)
    {
        var store = MenuRig.AtTheMenu();
        if (key.StartsWith("DQ_", StringComparison.Ordinal))
        {
            // The second word of the English list, half open.
            store.SetString("DQ_CURRENT_WORD", "ACTOR");
            store.SetString("DQ_WORD_STATUS", "11000");
            store.SetString("DQ_OPENED_WORD_TIME", "0");
        }
        Set(store, key, crafted);
        using (var rig = new MenuRig(store))
        {
            rig.Game.Save();
        }
        Assert.Equal(mended, crafted is string ? store.GetString(key, "absent") : store.GetInt(key, int.MinValue));
    }

    private static void Set(MemorySettingsStore store, string key, object value)
    {
        if (value is string text) store.SetString(key, text);
        else store.SetInt(key, (int)value);
    }
}
