/*
 * Checks how PlayerProfile changes the star balance, in memory, in the secret store and through
 * OnChangeStars. The table tests start from a seeded balance and compare all three after one call.
 * The last test earns and spends through real play, then opens a second game over the same store
 * to see the balance again.
 */
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Profile;

/// <summary>Every earning and spending of stars goes through AddStars and PayStars.</summary>
public class StarsBalanceTests
{
    /// <summary>
    /// The balance is seeded before the profile starts, and the listener is attached after it, so
    /// Told holds only the changes the test itself makes.
    /// </summary>
    private static (PlayerProfile Profile, MemorySettingsStore Plain, MemorySettingsStore Secret, List<int> Told) Boot(int stars)
    {
        var plain = new MemorySettingsStore();
        var secret = new MemorySettingsStore();
        secret.SetInt(PlayerProfile.STARS_ENC, stars);
        var rm = new PlayerProfile(plain, secret, new TestClock());
        rm.Start();
        var told = new List<int>();
        rm.OnChangeStars += told.Add;
        return (rm, plain, secret, told);
    }

    /// <summary>
    /// A sum past int.MaxValue stops there: int.MaxValue - 3 plus 10 gives int.MaxValue instead of
    /// wrapping negative. A full balance still accepts the stars and tells the listener, though the
    /// number stays the same.
    /// </summary>
    [Theory]
    [InlineData(10, 5, true, 15)]
    [InlineData(10, 0, false, 10)]
    [InlineData(10, -5, false, 10)]
    [InlineData(10, int.MinValue, false, 10)]
    [InlineData(int.MaxValue - 3, 10, true, int.MaxValue)]
    [InlineData(int.MaxValue, 1, true, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 10, true, int.MaxValue)]
    public void AddStars_saturates_and_refuses_what_is_no_earning(int balance, int amount, bool taken, int expected)
    {
        var (rm, _, secret, told) = Boot(balance);
        Assert.Equal(taken, rm.AddStars(amount));
        Assert.Equal(expected, rm.Stars);
        Assert.Equal(expected, secret.GetInt(PlayerProfile.STARS_ENC, -1));
        Assert.Equal(taken ? new[] { expected } : Array.Empty<int>(), told);
    }

    /// <summary>
    /// Paying the exact balance is allowed and leaves 0. int.MinValue is tried because negating it
    /// overflows, so a negative amount must be refused before any arithmetic.
    /// </summary>
    [Theory]
    [InlineData(30, 25, true, 5)]
    [InlineData(25, 25, true, 0)]
    [InlineData(24, 25, false, 24)]
    [InlineData(0, 1, false, 0)]
    [InlineData(30, -1, false, 30)]
    [InlineData(30, int.MinValue, false, 30)]
    [InlineData(int.MaxValue, int.MaxValue, true, 0)]
    public void PayStars_refuses_a_negative_or_short_amount(int balance, int amount, bool paid, int expected)
    {
        var (rm, _, secret, told) = Boot(balance);
        Assert.Equal(paid, rm.PayStars(amount));
        Assert.Equal(expected, rm.Stars);
        Assert.Equal(expected, secret.GetInt(PlayerProfile.STARS_ENC, -1));
        Assert.Equal(paid ? new[] { expected } : Array.Empty<int>(), told);
    }

    /// <summary>
    /// Zero differs between the two calls: AddStars(0) is refused, while PayStars(0) succeeds
    /// without telling the listener.
    /// </summary>
    [Fact]
    public void Paying_nothing_succeeds_and_changes_nothing()
    {
        var (rm, _, _, told) = Boot(7);
        Assert.True(rm.PayStars(0));
        Assert.Equal(7, rm.Stars);
        Assert.Empty(told);
    }

    [Fact]
    public void The_balance_earned_and_paid_in_play_survives_a_restart()
    {
        var store = new MemorySettingsStore();
        int expected;
        // The block disposes the first game before the second one opens the same store.
        using (var h = new GameHarness(store))
        {
            h.Advance(1f);
            h.LoadOverCheckerboard("8* 8 8* 8 16");
            // Read after the board is loaded, so the expected total counts only the 4 stars of the
            // drag, the 100 of the developer button and the 3 paid.
            var before = h.Profile.Stars;
            h.Drag((0, 0), (1, 0), (2, 0), (3, 0));
            h.Advance(1f);
            Assert.Equal(before + 4, h.Profile.Stars);
            h.Game.UI.Get<UISettings>().DeveloperPanel.ClickAddStars();
            Assert.True(h.Profile.PayStars(3));
            expected = before + 4 + 100 - 3;
            Assert.Equal(expected, h.Profile.Stars);
        }
        using var again = new GameHarness(store);
        Assert.Equal(expected, again.Profile.Stars);
    }
}
