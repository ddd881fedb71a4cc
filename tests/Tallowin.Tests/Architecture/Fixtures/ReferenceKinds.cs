/*
 * Supplies small compiled samples for a type reference reader: a row of targets, then types whose
 * signatures, attributes, constraints or method bodies refer to them. Nothing here needs to run;
 * what counts is the metadata and IL the declarations compile to. Changing a sample's form can
 * move its reference to another place in the assembly.
 */
namespace Tallowin.Tests.Architecture.Fixtures;

// Each By* type reaches its own target in exactly one way, so the reader is checked way by way.

public class BaseTarget { }
public interface IInterfaceTarget { }
public class FieldTarget { }
public class ParameterTarget { }
public class ReturnTarget { }
public class PropertyTarget { }
public class GenericArgumentTarget { }
public sealed class AttributeTarget : Attribute { }
public class ConstraintTarget { }
public static class CallTarget { public static void Ping() { } }
public class TokenTarget { }
/// <summary>
/// Value must stay a plain static field: a const would be copied into the caller as a number and
/// leave no reference.
/// </summary>
public static class StaticFieldTarget { public static int Value = 1; }
public class MethodArgumentTarget { }
public class LambdaTarget { }
public class NestedTarget { }
public class BodyGenericTarget { }
public sealed class CatchTarget : Exception { }

public class ByBase : BaseTarget { }
public class ByInterface : IInterfaceTarget { }
public class ByField { public FieldTarget? Field; }
public class ByParameter { public void Take(ParameterTarget? p) { } }
public class ByReturn { public ReturnTarget? Give() => null; }
public class ByProperty { public PropertyTarget? Property => null; }
public class ByGenericArgument { public List<GenericArgumentTarget>? Items; }
[AttributeTarget] public class ByAttribute { }
public class ByConstraint<T> where T : ConstraintTarget { }
public class ByCall { public void Run() => CallTarget.Ping(); }
public class ByToken { public Type Run() => typeof(TokenTarget); }
public class ByStaticField { public int Run() => StaticFieldTarget.Value; }
public class ByMethodArgument
{
    /// <summary>
    /// T stays out of the signature, so the target shows only in the type argument of the call
    /// below.
    /// </summary>
    public static int Make<T>() => 0;
    public int Run() => Make<MethodArgumentTarget>();
}
public class ByLambda { public Func<object> Run() => () => new LambdaTarget(); }
public class ByNested { public class Inner { public NestedTarget? Field; } }
public class ByBodyGeneric { public int Run() => new List<BodyGenericTarget>().Count; }
public class ByCatch
{
    /// <summary>
    /// The catch declares no variable, so CatchTarget appears in the exception region and not among
    /// the locals.
    /// </summary>
    public int Run(Action a)
    {
        try { a(); return 0; }
        catch (CatchTarget) { return 1; }
    }
}

public class ByNothing { public int Run(int x) => x + 1; }
