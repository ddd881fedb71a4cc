using Tallowin.Board;
using Tallowin.Profile;
using Tallowin.Rules;
using Tallowin.Services;

namespace Tallowin.Session;

/// <summary>
/// What the power-ups do to the board: x2 doubles a touched dot, the hammer smashes one, the shuffle
/// lays the small dots out again. Each use is paid here, and every use doubles all three prices.
/// While x2 is armed the highest dots are marked and cannot be touched.
/// </summary>
public sealed class PowerUpEffects : IArmedPowerUps
{
    public const string X2Name = PowerUpNames.X2;
    public const string HammerName = PowerUpNames.Hammer;
    public const string ShuffleName = PowerUpNames.Shuffle;

    private readonly Grid grid;
    private readonly PlayerProfile profile;
    private readonly RunEvents events;
    private bool subscribed;

    public PowerUpEffects(Grid grid, PlayerProfile profile, RunEvents events)
    {
        this.grid = grid;
        this.profile = profile;
        this.events = events;
        grid.Activated += Subscribe;
        grid.Deactivated += Unsubscribe;
        if (grid.ActiveInHierarchy) Subscribe();
    }

    public bool IsX2Armed => profile.X2PowerUp.IsUse;
    public bool IsHammerArmed => profile.HammerPowerUp.IsUse;

    /// <summary>Sound requests ("UINegativeClick"); the binder wires them to the sound manager.</summary>
    public event Action<string>? PlaySound;

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        profile.X2PowerUp.OnChangeIsUse += X2PowerUp_OnChangeIsUse;
        grid.OnChangeGridState += Grid_OnChangeGridState;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        profile.X2PowerUp.OnChangeIsUse -= X2PowerUp_OnChangeIsUse;
        grid.OnChangeGridState -= Grid_OnChangeGridState;
    }

    /// <summary>Armed: the dots at or above the highest number are marked unavailable; disarmed: all are available.</summary>
    public void X2PowerUp_OnChangeIsUse(bool isUse)
    {
        var items = grid.GridItems;
        if (items == null) return;
        long max = grid.Match.CurrMaxElement;
        foreach (var d in items)
        {
            if (d == null) continue;
            if (!isUse) d.SetAvailableToX2PowerUp(true);
            else if (d.Number >= max) d.SetAvailableToX2PowerUp(false);
        }
    }

    // A board rebuilt or changed while x2 is armed (an undo, a new run, a shuffle) gets its marks again.
    private void Grid_OnChangeGridState()
    {
        if (!profile.X2PowerUp.IsUse) return;
        X2PowerUp_OnChangeIsUse(false);
        X2PowerUp_OnChangeIsUse(true);
    }

    public void X2PowerUp(GridItem item)
    {
        var x2 = profile.X2PowerUp;
        // A mark can lag behind the numbers for a moment (a shuffle swapping them); the highest stays untouchable.
        if (item.Number >= grid.Match.CurrMaxElement) return;
        if (!CanPay(x2)) return;
        int cost = x2.Cost;
        grid.Match.PowerUpDouble(item);
        x2.IsUse = false;
        x2.Apply();
        profile.PayStars(cost);
        UpCostAll();
        events.RaisePowerUpUsed(X2Name);
    }

    public void HammerPowerUp(GridItem item)
    {
        var hammer = profile.HammerPowerUp;
        if (!CanPay(hammer)) return;
        int cost = hammer.Cost;
        grid.Match.PowerUpRemoveItem(item);
        hammer.IsUse = false;
        profile.PayStars(cost);
        hammer.Apply();
        UpCostAll();
        events.RaisePowerUpUsed(HammerName);
    }

    /// <summary>True when there are dots to shuffle; a board still being laid out has none.</summary>
    public bool CanShuffle
    {
        get
        {
            var items = grid.GridItems;
            if (items == null) return false;
            foreach (var d in items) if (d != null && d.Number != 0) return true;
            return false;
        }
    }

    /// <summary>The shuffle's board part: shuffles and pays. The caller counts the use and raises the prices.</summary>
    public void ShufflePowerUp()
    {
        int cost = profile.ShufflePowerUp.Cost;
        grid.ShuffleElements();
        profile.PayStars(cost);
    }

    /// <summary>The shuffle was counted and paid: it is reported once, with the others.</summary>
    public void ShuffleUsed() => events.RaisePowerUpUsed(ShuffleName);

    /// <summary>Every use doubles the price of all three.</summary>
    public void UpCostAll()
    {
        profile.HammerPowerUp.UpCost();
        profile.X2PowerUp.UpCost();
        profile.ShufflePowerUp.UpCost();
    }

    // Arming checked the balance, but stars can be spent elsewhere while armed (a skin bought):
    // a tap that can no longer be paid disarms instead of running the balance below zero.
    private bool CanPay(PowerUp powerUp)
    {
        if (profile.Stars - powerUp.Cost >= 0) return true;
        powerUp.IsUse = false;
        PlaySound?.Invoke(Services.SoundManager.UINegativeClick);
        return false;
    }
}
