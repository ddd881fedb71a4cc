/*
 * Checks TypeReferenceReader against the fixture types compiled into this same test assembly. The
 * assembly is read once into a map from a type's full name to the names it refers to, and the
 * tests look things up in that shared map. Each theory case pairs a fixture that uses a target in
 * one way with that target, and expects that target and no other.
 */
using Tallowin.Tests.Architecture.Fixtures;

namespace Tallowin.Tests.Architecture;

/// <summary>The reader behind the folder checks finds a reference whichever way the code makes it.</summary>
public sealed class TypeReferenceReaderTests
{
    /// <summary>
    /// Read on first use and then shared by the tests, which only query it. ByBase merely locates
    /// the assembly.
    /// </summary>
    private static readonly Lazy<Dictionary<string, HashSet<string>>> Fixtures =
        new(() => TypeReferenceReader.Read(typeof(ByBase).Assembly.Location));

    /// <summary>
    /// A new way of referring needs its own user and its own target whose name ends in "Target",
    /// since the leak check goes by that suffix.
    /// </summary>
    public static TheoryData<Type, Type> Ways => new()
    {
        { typeof(ByBase), typeof(BaseTarget) },
        { typeof(ByInterface), typeof(IInterfaceTarget) },
        { typeof(ByField), typeof(FieldTarget) },
        { typeof(ByParameter), typeof(ParameterTarget) },
        { typeof(ByReturn), typeof(ReturnTarget) },
        { typeof(ByProperty), typeof(PropertyTarget) },
        { typeof(ByGenericArgument), typeof(GenericArgumentTarget) },
        { typeof(ByAttribute), typeof(AttributeTarget) },
        { typeof(ByConstraint<>), typeof(ConstraintTarget) },
        { typeof(ByCall), typeof(CallTarget) },
        { typeof(ByToken), typeof(TokenTarget) },
        { typeof(ByStaticField), typeof(StaticFieldTarget) },
        { typeof(ByMethodArgument), typeof(MethodArgumentTarget) },
        { typeof(ByLambda), typeof(LambdaTarget) },
        { typeof(ByNested), typeof(NestedTarget) },
        { typeof(ByBodyGeneric), typeof(BodyGenericTarget) },
        { typeof(ByCatch), typeof(CatchTarget) },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Each_way_of_referring_to_a_type_is_seen(Type user, Type target)
    {
        // The indexer throws when the reader recorded no entry for the type, so a missing user
        // fails here too.
        var seen = Fixtures.Value[user.FullName!];
        Assert.Contains(target.FullName!, seen);
        // No other target: the fixture's other ways must not leak into this one.
        var others = seen.Where(n => n.EndsWith("Target", StringComparison.Ordinal) && n != target.FullName).ToList();
        Assert.True(others.Count == 0, user.Name + " also refers to " + string.Join(", ", others));
    }

    [Fact]
    public void Nested_and_compiler_made_types_count_as_their_declaring_type()
    {
        // Nested types carry no namespace of their own; unfolded, they would stand here under their bare names.
        Assert.DoesNotContain(Fixtures.Value.Keys, k => k == nameof(ByNested.Inner) || k.EndsWith("." + nameof(ByNested.Inner), StringComparison.Ordinal));
        Assert.DoesNotContain(Fixtures.Value.Keys, k => k.StartsWith("<>c", StringComparison.Ordinal));
        Assert.Contains(typeof(ByLambda).FullName!, Fixtures.Value.Keys);
    }

    [Fact]
    public void A_type_that_names_no_target_refers_to_none()
    {
        var seen = Fixtures.Value[typeof(ByNothing).FullName!];
        // The type's own name is tolerated; another name from the fixture namespace fails.
        Assert.DoesNotContain(seen, n => n.StartsWith(typeof(ByNothing).Namespace! + ".", StringComparison.Ordinal) && n != typeof(ByNothing).FullName);
    }
}
