using System.Globalization;
using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;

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

    private const int Unreadable = int.MinValue;

    private readonly Stored<int> cost;
    private readonly Stored<int> countUse;
    private bool isUse;

    public PowerUp(string name, ISettingsStore settings)
    {
        Name = name;
        cost = new Stored<int>(settings, name + COST_SUFFIX, StoredFormats.Int(Unreadable));
        countUse = new Stored<int>(settings, name + COUNT_USE_SUFFIX, StoredFormats.Int(Unreadable));
        // A price of 0 would stay 0 for ever when doubled, so only a positive one is taken.
        cost.Keep(Read(cost, DefaultCost, 1));
        countUse.Keep(Read(countUse, 0, 0));
        // Every use doubles the price from 25, so the price tells how many uses there can have been.
        int most = Doublings(Cost);
        if (CountUse > most)
        {
            Log.Warning($"[PowerUp] {countUse.Key} was {CountUse.ToString(CultureInfo.InvariantCulture)}, more than a price of {Cost.ToString(CultureInfo.InvariantCulture)} allows; using {most.ToString(CultureInfo.InvariantCulture)}");
            countUse.Keep(most);
            countUse.Write();
        }
        IsUseValue = new Bindable<bool>(() => isUse);
    }

    public string Name { get; }

    /// <summary>The current price in stars.</summary>
    public int Cost => cost.Value;

    /// <summary>Uses since the last price reset.</summary>
    public int CountUse => countUse.Value;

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

    public Bindable<int> CostValue => cost.Bindable;
    public Bindable<bool> IsUseValue { get; }

    public void Apply() => countUse.Set(CountUse < int.MaxValue ? CountUse + 1 : CountUse);

    /// <summary>Doubles the price; a price past the integer range stays at its largest value instead of wrapping.</summary>
    public void UpCost() => cost.Set(Cost > int.MaxValue / 2 ? int.MaxValue : Cost * 2);

    public void ResetCost()
    {
        cost.Set(DefaultCost);
        countUse.Set(0);
    }

    // The times the default price doubles up to this one; a price at the top of the range may hide any number.
    private static int Doublings(int price)
    {
        if (price == int.MaxValue) return int.MaxValue;
        int n = 0;
        for (long p = DefaultCost * 2L; p <= price; p *= 2) n++;
        return n;
    }

    // A missing key is a fresh profile; a key of another type or a value below the minimum is damage.
    private static int Read(Stored<int> stored, int fallback, int minimum)
    {
        if (!stored.IsStored) return fallback;
        var value = stored.Read();
        if (value != Unreadable && value >= minimum) return value;
        var shown = value == Unreadable ? "not an integer" : value.ToString(CultureInfo.InvariantCulture);
        Log.Warning($"[PowerUp] unreadable {stored.Key} ({shown}); using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}
