/*
 * Checks the layer that ties a typed value to a key in a settings store. Stored holds the value,
 * tells listeners through its Bindable, writes through a format from StoredFormats and flushes
 * according to its mark; StoredRecord does the same for a group of writes. The tests run on
 * MemorySettingsStore, whose SaveCount shows when a flush happened and how often.
 */
using Tallowin.Platform;
using Tallowin.Platform.Settings;

namespace Tallowin.Tests.Platform;

public class SettingsStoredValueTests
{
    /// <summary>
    /// With WithNext the value reaches the store but waits for a later save; AtOnce saves within
    /// Set.
    /// </summary>
    [Theory]
    [InlineData(Flush.WithNext, 0)]
    [InlineData(Flush.AtOnce, 1)]
    public void A_set_writes_the_key_and_flushes_by_the_values_mark(Flush flush, int flushes)
    {
        var store = new MemorySettingsStore();
        var value = new Stored<int>(store, "k", StoredFormats.Int(-1), flush);
        // Starts at -1, so a listener that was never called cannot pass for one called before the
        // flush.
        int flushedWhenTold = -1;
        value.Bindable.Changed += _ => flushedWhenTold = store.SaveCount;

        value.Set(5);

        Assert.Equal(5, value.Value);
        Assert.Equal(5, store.GetInt("k"));
        Assert.Equal(flushes, store.SaveCount);
        // The listeners hear of the value before its flush, so what they write of it rides the same one.
        Assert.Equal(0, flushedWhenTold);
    }

    /// <summary>
    /// Value and flush may go to different stores: here the view gets the 3 and the plain store the
    /// save.
    /// </summary>
    [Fact]
    public void A_value_kept_in_a_view_flushes_through_the_store_it_names()
    {
        var plain = new MemorySettingsStore();
        var view = new MemorySettingsStore();
        var value = new Stored<int>(view, "k", StoredFormats.Int(0), Flush.AtOnce, flushStore: plain);
        value.Set(3);
        Assert.Equal(3, view.GetInt("k"));
        Assert.Equal(0, view.SaveCount);
        Assert.Equal(1, plain.SaveCount);
    }

    /// <summary>
    /// Load brings the stored 8 into memory and Keep puts 2 there without storing it. The value is
    /// marked AtOnce, so a Set hidden in either would show in SaveCount.
    /// </summary>
    [Fact]
    public void Loading_and_keeping_write_nothing_and_tell_nobody()
    {
        var store = new MemorySettingsStore();
        store.SetInt("k", 8);
        var value = new Stored<int>(store, "k", StoredFormats.Int(-1), Flush.AtOnce);
        int told = 0;
        value.Bindable.Changed += _ => told++;

        Assert.Equal(8, value.Load());
        Assert.Equal(8, value.Bindable.Value);
        value.Keep(2);
        Assert.Equal(2, value.Value);
        Assert.Equal(8, store.GetInt("k"));
        Assert.Equal(0, told);
        Assert.Equal(0, store.SaveCount);
    }

    /// <summary>
    /// UseKey changes where later reads and writes go and moves no data. Read finds nothing under
    /// "b" and returns the format's default 0, yet the held value is still 1, which Write then
    /// stores there.
    /// </summary>
    [Fact]
    public void A_value_moved_to_another_key_leaves_the_old_one_alone()
    {
        var store = new MemorySettingsStore();
        var value = new Stored<int>(store, "a", StoredFormats.Int(0));
        value.Set(1);
        value.UseKey("b");
        Assert.Equal(0, value.Read());
        value.Write();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(1, store.GetInt("b"));
    }

    [Fact]
    public void A_record_writes_what_it_owns_then_flushes_once()
    {
        var store = new MemorySettingsStore();
        // Noted inside the write action, so 0 proves that the action ran before the flush.
        int savesWhenWritten = -1;
        var record = new StoredRecord(store, () => { savesWhenWritten = store.SaveCount; store.SetInt("k", 1); });
        record.Save();
        Assert.Equal(0, savesWhenWritten);
        Assert.Equal(1, store.SaveCount);
        Assert.Equal(1, store.GetInt("k"));
    }

    /// <summary>
    /// Absent, 0 and 2 all read as no: the test is for exactly 1, not for anything but zero.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void A_flag_is_yes_only_when_stored_as_one(int? stored, bool expected)
    {
        var store = new MemorySettingsStore();
        if (stored is int s) store.SetInt("f", s);
        Assert.Equal(expected, StoredFormats.Flag.Read(store, "f"));
        StoredFormats.Flag.Write(store, "g", true);
        Assert.Equal(1, store.GetInt("g"));
    }

    /// <summary>
    /// Infinity and NaN do parse as doubles, so parsing alone is not enough; a stamp that is not
    /// finite would spoil any time reckoned from it.
    /// </summary>
    [Theory]
    [InlineData(null, 0.0)]
    [InlineData("1234.5", 1234.5)]
    [InlineData("garbage", 0.0)]
    [InlineData("Infinity", 0.0)]
    [InlineData("NaN", 0.0)]
    public void A_stamp_reads_as_zero_unless_it_is_a_finite_number(string? stored, double expected)
    {
        var store = new MemorySettingsStore();
        if (stored != null) store.SetString("t", stored);
        Assert.Equal(expected, StoredFormats.Stamp.Read(store, "t"));
    }

    [Fact]
    public void A_stamp_round_trips_exactly_as_text()
    {
        var store = new MemorySettingsStore();
        // Near 1.2 million a float moves in steps of 0.125, so this fraction needs a double. It is
        // kept as text, and the comparison below allows no tolerance.
        const double stamp = 1234567.0987654321;
        StoredFormats.Stamp.Write(store, "t", stamp);
        Assert.Equal(TimeStamps.ToText(stamp), store.GetString("t"));
        Assert.Equal(stamp, StoredFormats.Stamp.Read(store, "t"));
    }

    /// <summary>
    /// The text "12" is not converted to a number; a key that holds a string gives the default.
    /// </summary>
    [Fact]
    public void An_integer_of_another_type_reads_as_absent()
    {
        var store = new MemorySettingsStore();
        store.SetString("k", "12");
        Assert.Equal(-7, StoredFormats.Int(-7).Read(store, "k"));
    }
}
