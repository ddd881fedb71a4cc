namespace Tallowin.Lang;

/// <summary>Word forms that follow a count.</summary>
public static class Plurals
{
    /// <summary>
    /// Chooses among three word forms by the language's own rule: Russian by the last digits
    /// (1 / 2-4 / 5-20), English one form for 1 and the third for every other count.
    /// </summary>
    public static string Choose(LangCode language, int n, string form1, string form2, string form3) =>
        language == LangCode.Russian ? Choose(n, form1, form2, form3) : n == 1 || n == -1 ? form1 : form3;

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
