using Tallowin.Tests.Faults;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Desktop;

/// <summary>
/// A second launch on the same data folder, with a session bus, brings the running window to the
/// front and still tells the terminal it is already running (code 3); another folder is another game.
/// </summary>
[Collection(AloneCollection.Name)]
public class SecondLaunchRaisesTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private const string Raised = "[SdlHost] the window was raised";

    [NeedsSessionBusFact]
    public void A_second_launch_raises_the_running_window_and_still_exits_3()
    {
        using var bus = new PrivateSessionBus();
        using var folder = new FaultFolder();
        using var other = new FaultFolder();
        using var first = GameProcess.StartWith(bus.Environment, "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "50");
        Assert.True(WaitFor(() => Logged(first, folder, "first frame presented"), Patience), "the first copy did not start:\n" + GameProcess.Tail(first.Stderr));

        using (var second = GameProcess.StartWith(bus.Environment, "--data-dir", folder.Path, "--mute", "--no-intro", "--exit-after", "3"))
        {
            Assert.True(second.WaitForExit(Patience), "the second copy did not end");
            Assert.True(second.ExitCode == 3, $"the second copy ended with {second.ExitCode}, not 3; its stderr:\n{GameProcess.Tail(second.Stderr)}");
            Assert.Contains("already running", second.Stderr);
            Assert.Contains("brought to the front", second.Stderr);
        }
        Assert.True(WaitFor(() => Logged(first, folder, Raised), TimeSpan.FromSeconds(10)), "the first copy was not raised:\n" + GameProcess.Tail(first.Stderr));

        // A game on another folder is a game of its own: it starts, and the first is not raised again.
        using (var elsewhere = GameProcess.StartWith(bus.Environment, "--data-dir", other.Path, "--mute", "--no-intro", "--exit-after", "0.5"))
        {
            Assert.True(elsewhere.WaitForExit(Patience), "the copy on another folder did not end");
            Assert.True(elsewhere.ExitCode == 0, $"the copy on another folder ended with {elsewhere.ExitCode}:\n{GameProcess.Tail(elsewhere.Stderr)}");
        }
        Assert.Single(first.Stderr.Split('\n'), l => l.Contains(Raised));

        first.Terminate();
        Assert.True(first.WaitForExit(Patience), "the first copy did not end");
        Assert.Equal(0, first.ExitCode);
    }

    // Info lines reach the terminal or, when it is kept quiet, the log file.
    private static bool Logged(GameProcess game, FaultFolder folder, string text) =>
        game.Stderr.Contains(text, StringComparison.Ordinal)
        || (File.Exists(folder.File("tallowin.log")) && ReadShared(folder.File("tallowin.log")).Contains(text, StringComparison.Ordinal));

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(25);
        }
        return condition();
    }
}
