/*
 * Checks one power-up on its own against an in-memory settings store: its price, use count, armed
 * flag, change events and recovery from damaged values. The constructor reads the stored values,
 * so tests prepare the store first and then build the PowerUp, and a second instance on the same
 * store plays the part of a restart. The last test goes through PlayerProfile to check that each
 * of its three power-ups reads its own keys.
 */
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.PowerUps;

public class PowerUpTests
{
    private readonly MemorySettingsStore store = new();

    [Fact]
    public void A_fresh_profile_starts_at_25_with_no_uses_and_writes_nothing()
    {
        var p = new PowerUp("X2", store);
        Assert.Equal("X2", p.Name);
        Assert.Equal(25, p.Cost);
        Assert.Equal(0, p.CountUse);
        Assert.False(p.IsUse);
        Assert.Empty(store.Keys);
    }

    /// <summary>
    /// Two raises take the price from 25 through 50 to 100, while Apply only counts a use. Both
    /// write to the store but leave the save count at 0, so reaching the disk depends on a later
    /// save.
    /// </summary>
    [Fact]
    public void Price_and_uses_are_stored_under_the_name_and_read_back()
    {
        var p = new PowerUp("HAMMER", store);
        p.UpCost();
        p.UpCost();
        p.Apply();
        Assert.Equal(100, store.GetInt("HAMMER_COST"));
        Assert.Equal(1, store.GetInt("HAMMER_COUNT_USE"));
        Assert.Equal(0, store.SaveCount);

        var again = new PowerUp("HAMMER", store);
        Assert.Equal(100, again.Cost);
        Assert.Equal(1, again.CountUse);
    }

    [Fact]
    public void Reset_brings_back_25_and_no_uses_and_announces_the_price()
    {
        var p = new PowerUp("SHUFFLE", store);
        p.UpCost();
        p.Apply();
        var announced = new List<int>();
        // Subscribed after the raise, so the list holds only what the reset announces.
        p.OnChangeCost += announced.Add;
        p.ResetCost();
        Assert.Equal(new[] { 25 }, announced);
        Assert.Equal((25, 0), (p.Cost, p.CountUse));
        Assert.Equal((25, 0), (store.GetInt("SHUFFLE_COST"), store.GetInt("SHUFFLE_COUNT_USE")));
    }

    /// <summary>
    /// The event fires even when the value stays the same, so listeners must cope with repeats. The
    /// flag lives in memory only, and a restart therefore begins disarmed.
    /// </summary>
    [Fact]
    public void Arming_is_announced_on_every_set_and_never_stored()
    {
        var p = new PowerUp("X2", store);
        var seen = new List<bool>();
        p.OnChangeIsUse += seen.Add;
        p.IsUse = false;
        p.IsUse = true;
        p.IsUse = true;
        Assert.Equal(new[] { false, true, true }, seen);
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void A_price_doubled_past_the_integer_range_stays_at_the_largest_value()
    {
        // 1 << 30 is 1073741824; doubled it would be 2147483648, one more than an int can hold.
        // The price must stop at int.MaxValue and stay there on the next raise instead of wrapping
        // to a negative number.
        store.SetInt("X2_COST", 1 << 30);
        var p = new PowerUp("X2", store);
        p.UpCost();
        Assert.Equal(int.MaxValue, p.Cost);
        p.UpCost();
        Assert.Equal(int.MaxValue, p.Cost);
    }

    /// <summary>
    /// Each row spoils one key, by range or by type, and expects the defaults of 25 and 0. Even a
    /// float of 50 is refused as a price.
    /// </summary>
    public static TheoryData<string, Action<ISettingsStore>, int, int> DamagedValues => new()
    {
        { "zero price", s => s.SetInt("X2_COST", 0), 25, 0 },
        { "negative price", s => s.SetInt("X2_COST", -50), 25, 0 },
        { "price as text", s => s.SetString("X2_COST", "lots"), 25, 0 },
        { "price as float", s => s.SetFloat("X2_COST", 50f), 25, 0 },
        { "negative uses", s => s.SetInt("X2_COUNT_USE", -3), 25, 0 },
        { "uses as text", s => s.SetString("X2_COUNT_USE", "2"), 25, 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void Damaged_stored_values_fall_back_to_the_defaults_with_a_log_line(string what, Action<ISettingsStore> damage, int cost, int uses)
    {
        damage(store);
        var log = new LogCapture();
        using (log)
        {
            var p = new PowerUp("X2", store);
            Assert.Equal((cost, uses), (p.Cost, p.CountUse));
        }
        var lines = log.Lines.Where(line => line.StartsWith("[PowerUp]", StringComparison.Ordinal)).ToList();
        // One damaged key must give exactly one log line; the row's label is shown if it does not.
        Assert.True(lines.Count == 1, what);
        Assert.Contains("X2_", lines[0]);
    }

    [Fact]
    public void The_profile_creates_the_three_from_their_own_keys()
    {
        store.SetInt("HAMMER_COST", 200);
        // Four uses since the reset have doubled the price four times.
        store.SetInt("SHUFFLE_COST", 400);
        store.SetInt("SHUFFLE_COUNT_USE", 4);
        // One store serves as both the plain and the secret one here, since only the power-up keys
        // matter.
        var rm = new PlayerProfile(store, store, new TestClock());
        rm.Start();
        Assert.Equal(("X2", 25), (rm.X2PowerUp.Name, rm.X2PowerUp.Cost));
        Assert.Equal(("HAMMER", 200), (rm.HammerPowerUp.Name, rm.HammerPowerUp.Cost));
        Assert.Equal(("SHUFFLE", 4), (rm.ShufflePowerUp.Name, rm.ShufflePowerUp.CountUse));
    }
}
