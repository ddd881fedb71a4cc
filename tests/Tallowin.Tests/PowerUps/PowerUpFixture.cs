using Tallowin.Profile;
using Tallowin.Session;
using Tallowin.Tests.Services;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.PowerUps;

/// <summary>A booted game with a balance to spend, its power-up panel and the analytics it reports.</summary>
public sealed class PowerUpFixture : IDisposable
{
    public PowerUpFixture(GameMode? mode = null, int stars = 1000)
    {
        H = new GameHarness(mode: mode);
        H.Advance(1f);
        H.Game.Publishing.AnalyticsService = Analytics;
        Profile.Stars = stars;
    }

    public GameHarness H { get; }
    public RecordingAnalyticsService Analytics { get; } = new();
    public PlayerProfile Profile => H.Profile;
    public UIPowerUpPanel Panel => H.Game.Gameplay.PowerUpPanel;
    public PowerUp X2 => Profile.X2PowerUp;
    public PowerUp Hammer => Profile.HammerPowerUp;
    public PowerUp Shuffle => Profile.ShufflePowerUp;

    /// <summary>A finger down on a dot and up again, as a tap with an armed power-up.</summary>
    public void Tap(int x, int y)
    {
        H.Press((x, y));
        H.Release();
    }

    public int[] Costs => new[] { X2.Cost, Hammer.Cost, Shuffle.Cost };
    public string[] CostTexts => new[] { Panel.X2CostText.Text, Panel.HammerCostText.Text, Panel.ShuffleCostText.Text };

    /// <summary>The power-up names of the reported events of one kind, in order.</summary>
    public List<string> Reported(string eventName)
    {
        var names = new List<string>();
        foreach (var e in Analytics.Events)
            if (e.name == eventName) names.Add((string)e.parameters["power_up"]);
        return names;
    }

    public void Dispose() => H.Dispose();
}
