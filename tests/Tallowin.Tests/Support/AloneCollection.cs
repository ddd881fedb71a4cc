namespace Tallowin.Tests.Support;

/// <summary>
/// Tests that must not overlap with any other: they spawn the real game, open a real window, take
/// over the console or point the whole process at other asset files. xunit runs this collection
/// by itself once the parallel ones are done.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
