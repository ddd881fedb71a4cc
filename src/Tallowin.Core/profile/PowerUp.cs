using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;

namespace Tallowin.Profile;

/// <summary>
/// One power-up bought with stars: its current price, how often it was used since the last price
/// reset, and whether it is armed. Price and use count are stored under keys that begin with the
/// name; the keys are part of the save format: never rename one.
/// </summary>
public sealed class PowerUp
{
    public const string X2 = "X2";
    public const string HAMMER = "HAMMER";
    public const string SHUFFLE = "SHUFFLE";
    public const string COST_SUFFIX = "_COST";
    public const string COUNT_USE_SUFFIX = "_COUNT_USE";
    public const int DefaultCost = 25;

    private readonly ISettingsStore settings;
    private readonly string costKey;
    private readonly string countUseKey;
    private int cost;
    private bool isUse;

    public PowerUp(string name, ISettingsStore settings)
    {
        Name = name;
        this.settings = settings;
        costKey = name + COST_SUFFIX;
        countUseKey = name + COUNT_USE_SUFFIX;
        // A price of 0 would stay 0 for ever when doubled, so only a positive one is taken.
        cost = Read(costKey, DefaultCost, 1);
        CountUse = Read(countUseKey, 0, 0);
        CostValue = new Bindable<int>(() => cost);
        IsUseValue = new Bindable<bool>(() => isUse);
    }

    public string Name { get; }

    /// <summary>The current price in stars.</summary>
    public int Cost
    {
        get => cost;
        private set
        {
            cost = value;
            CostValue.Set(value);
        }
    }

    /// <summary>Uses since the last price reset.</summary>
    public int CountUse { get; private set; }

    /// <summary>Armed: the next dot touched gets the power-up (x2 and hammer). Never stored.</summary>
    public bool IsUse
    {
        get => isUse;
        set
        {
            isUse = value;
            IsUseValue.Set(value);
        }
    }

    /// <summary>Raised on every set of <see cref="IsUse"/>, also when the value stays the same.</summary>
    public event Action<bool>? OnChangeIsUse { add => IsUseValue.Changed += value; remove => IsUseValue.Changed -= value; }
    /// <summary>Raised on every change of the price, with the new price.</summary>
    public event Action<int>? OnChangeCost { add => CostValue.Changed += value; remove => CostValue.Changed -= value; }

    public Bindable<int> CostValue { get; }
    public Bindable<bool> IsUseValue { get; }

    public void Apply()
    {
        if (CountUse < int.MaxValue) CountUse += 1;
        settings.SetInt(countUseKey, CountUse);
    }

    /// <summary>Doubles the price; a price past the integer range stays at its largest value instead of wrapping.</summary>
    public void UpCost()
    {
        Cost = cost > int.MaxValue / 2 ? int.MaxValue : cost * 2;
        settings.SetInt(costKey, cost);
    }

    public void ResetCost()
    {
        Cost = DefaultCost;
        CountUse = 0;
        settings.SetInt(costKey, cost);
        settings.SetInt(countUseKey, 0);
    }

    // A missing key is a fresh profile; a key of another type or a value below the minimum is damage.
    private int Read(string key, int fallback, int minimum)
    {
        if (!settings.HasKey(key)) return fallback;
        const int unreadable = int.MinValue;
        var value = settings.GetInt(key, unreadable);
        if (value != unreadable && value >= minimum) return value;
        var shown = value == unreadable ? "not an integer" : value.ToString(CultureInfo.InvariantCulture);
        Log.Warning($"[PowerUp] unreadable {key} ({shown}); using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}
