using System.Runtime.InteropServices;

namespace Tallowin.Desktop;

/// <summary>
/// Mesa's software rasteriser (machines without a GPU driver, virtual machines) starts one thread
/// per core. For a window this size most of that is threads waking and waiting: four draw a frame
/// in the same time for well under half the CPU. A GPU driver never reads the setting, and a value
/// the player set is left alone.
/// </summary>
public static partial class SoftwareGl
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const int Threads = 4;

    /// <summary>Call before the window (and with it GL) is created.</summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        var value = Math.Min(Threads, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // Mesa reads the C environment; .NET's own copy is not it.
            if (setenv(ThreadsVariable, value, 0) == 0) Environment.SetEnvironmentVariable(ThreadsVariable, value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
