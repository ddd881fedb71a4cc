using Tallowin.Lang;

namespace Tallowin.Tests.Lang;

public class PluralsTests
{
    [Theory]
    [InlineData(1, 1)] [InlineData(21, 1)] [InlineData(101, 1)] [InlineData(-1, 1)]
    [InlineData(2, 2)] [InlineData(3, 2)] [InlineData(24, 2)]
    [InlineData(0, 3)] [InlineData(5, 3)] [InlineData(11, 3)] [InlineData(12, 3)] [InlineData(14, 3)]
    [InlineData(25, 3)] [InlineData(111, 3)] [InlineData(int.MinValue, 3)]
    public void Plural_form_follows_the_russian_rule(int n, int form) =>
        Assert.Equal("f" + form, Plurals.Choose(n, "f1", "f2", "f3"));

    [Theory]
    [InlineData(1, 1)] [InlineData(-1, 1)] [InlineData(0, 3)] [InlineData(2, 3)] [InlineData(21, 3)] [InlineData(101, 3)] [InlineData(int.MinValue, 3)]
    public void English_has_one_form_for_one_and_another_for_every_other_count(int n, int form)
    {
        Assert.Equal("f" + form, Plurals.Choose(LangCode.English, n, "f1", "f2", "f3"));
        Assert.Equal(Plurals.Choose(n, "f1", "f2", "f3"), Plurals.Choose(LangCode.Russian, n, "f1", "f2", "f3"));
    }
}
