using System.Reflection;
using Tallowin.Tests.Faults;

namespace Tallowin.Tests.Support;

/// <summary>
/// Runs a test's body in a process of its own (the test assembly started again, see
/// <see cref="TestProgram"/>). A window or a native loader that brings its process down then fails
/// that one test with what the process printed, instead of ending the whole test run unexplained;
/// and each body gets SDL's global state fresh, as the game does.
/// </summary>
public static class OwnProcess
{
    public const string Switch = "--run-alone";

    /// <summary>Runs <paramref name="type"/>'s static <paramref name="method"/> in a new process and fails with its output if it throws or dies.</summary>
    public static void Run(Type type, string method, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(120);
        using var child = GameProcess.StartFrom(typeof(OwnProcess).Assembly.Location, Switch, type.FullName!, method);
        if (!child.WaitForExit(limit))
        {
            child.KillHard();
            Assert.Fail($"{type.Name}.{method} did not end within {limit.TotalSeconds:0} s\n{GameProcess.Tail(child.Stdout, 40)}\n{GameProcess.Tail(child.Stderr, 40)}");
        }
        if (child.ExitCode != 0)
        {
            // 128 + n: the process was ended by signal n (11 a bad memory access, 6 an abort).
            string how = child.ExitCode > 128 ? $"signal {child.ExitCode - 128}" : $"exit code {child.ExitCode}";
            Assert.Fail($"{type.Name}.{method} failed in its own process ({how}):\n{GameProcess.Tail(child.Stderr, 40)}\n{GameProcess.Tail(child.Stdout, 40)}");
        }
    }

    /// <summary>In the child: runs the named body; 0 when it passed, 1 with the failure on stderr.</summary>
    internal static int RunHere(string typeName, string methodName)
    {
        var type = typeof(OwnProcess).Assembly.GetType(typeName);
        var method = type?.GetMethod(methodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
        if (method == null)
        {
            Console.Error.WriteLine($"no static {typeName}.{methodName}()");
            return 2;
        }
        try
        {
            var result = method.Invoke(null, null);
            if (result is Task task) task.GetAwaiter().GetResult();
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine((e is TargetInvocationException { InnerException: { } inner } ? inner : e).ToString());
            return 1;
        }
    }
}

/// <summary>The test assembly's own entry point, used only when <see cref="OwnProcess"/> starts it again.</summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == OwnProcess.Switch) return OwnProcess.RunHere(args[1], args[2]);
        Console.Error.WriteLine("The tests run with dotnet test.");
        return 2;
    }
}
