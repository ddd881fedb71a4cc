namespace Tallowin.Rules;

/// <summary>The power-ups by the names the run events, analytics and the stored prices use.</summary>
public static class PowerUpNames
{
    public const string X2 = "x2";
    public const string Hammer = "hammer";
    public const string Shuffle = "shuffle";
}
