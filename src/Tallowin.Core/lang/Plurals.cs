namespace Tallowin.Lang;

/// <summary>Word forms that follow a count.</summary>
public static class Plurals
{
    /// <summary>Chooses among three word forms by the Russian rule (1 / 2-4 / 5-20).</summary>
    public static string Choose(int n, string form1, string form2, string form3)
    {
        long k = Math.Abs((long)n) % 100;
        if (k >= 11 && k <= 19) return form3;
        long d = k % 10;
        if (d >= 2 && d <= 4) return form2;
        return d == 1 ? form1 : form3;
    }
}
