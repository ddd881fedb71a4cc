/*
 * Runs the real game on a profile folder and checks that a refused run ends with exit code 5,
 * gives the cause on stderr and changes no file. PutOwnersProfile fills a FaultFolder, the test
 * then sets Unix permissions, and Fingerprint is taken before and after the run for comparison.
 * The first test also lets the owner play afterwards and measures that profile against a control
 * folder which only the owner's run opened. Permissions must be set before the first Fingerprint,
 * because they are part of it.
 */
using System.Security.Cryptography;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Faults;

/// <summary>
/// A folder shared with a second user: whoever may not read the owner's profile leaves it as it
/// is and says why (exit code 5), and a folder anyone may write to is refused before anything is
/// written. Real game processes; needs a display (CI runs under xvfb-run).
/// </summary>
[Collection(AloneCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SecondUserTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// --dump-state makes a successful run print the JSON that DumpedState reads from stdout, so a
    /// refused run can be recognised by the lack of any brace there.
    /// </summary>
    private static readonly string[] Quiet = { "--mute", "--no-intro", "--exit-after", "1", "--dump-state" };

    private static void PutOwnersProfile(FaultFolder folder)
    {
        File.WriteAllBytes(folder.File("settings.json"), RealSaves.AfterMoves);
        File.WriteAllBytes(folder.File("settings.json.bak"), RealSaves.AfterMovesBackup);
        File.WriteAllBytes(folder.File("settings.key"), RealSaves.Key);
        File.WriteAllBytes(folder.File("settings.key.bak"), RealSaves.Key);
        // Newly written files get the process's default mode, so they are narrowed to owner read
        // and write once all four exist.
        foreach (var f in Directory.GetFiles(folder.Path)) File.SetUnixFileMode(f, OwnerOnly);
    }

    private static string[] With(string dir) => new[] { "--data-dir", dir }.Concat(Quiet).ToArray();

    [NeedsDisplayTheory]
    [InlineData("settings.key")]
    [InlineData("settings.json")]
    public void A_user_who_cannot_read_the_profile_leaves_it_untouched_and_the_owner_keeps_the_bests(string unreadable)
    {
        // The control run shows what the owner's profile looks like after one undisturbed start;
        // its bestScores are the yardstick at the end.
        using var control = new FaultFolder();
        PutOwnersProfile(control);
        var (controlCode, controlOut, controlErr) = GameProcess.Run(Patience, With(control.Path));
        Assert.True(controlCode == 0, GameProcess.Tail(controlErr));
        var owners = GameProcess.DumpedState(controlOut).GetProperty("profile");

        using var folder = new FaultFolder();
        // The prefix match below takes the backup along: "settings.key" also closes
        // settings.key.bak, so no readable copy of that file is left to fall back on.
        PutOwnersProfile(folder);
        // Readable by its owner only, and this other user is not its owner.
        foreach (var f in Directory.GetFiles(folder.Path).Where(f => Path.GetFileName(f).StartsWith(unreadable, StringComparison.Ordinal)))
            File.SetUnixFileMode(f, UnixFileMode.None);
        // The closed files have mode None by now, so hashing them needs a test process that
        // permission bits do not stop, such as root.
        var before = Fingerprint(folder);

        var (code, stdout, stderr) = GameProcess.RunAsAnotherUser(Patience, With(folder.Path));

        Assert.True(code == 5, $"the other user's run ended with {code}, not 5:\n{GameProcess.Tail(stderr)}");
        Assert.Contains("cannot be opened", stderr);
        Assert.Contains(unreadable, stderr);
        Assert.DoesNotContain("{", stdout);
        Assert.Equal(before, Fingerprint(folder));

        // The closed files get their owner mode back, so this run starts from the same permissions
        // as the control run.
        foreach (var f in Directory.GetFiles(folder.Path)) File.SetUnixFileMode(f, OwnerOnly);
        var (ownerCode, ownerOut, ownerErr) = GameProcess.Run(Patience, With(folder.Path));
        Assert.True(ownerCode == 0, GameProcess.Tail(ownerErr));
        var after = GameProcess.DumpedState(ownerOut).GetProperty("profile");
        Assert.Equal(RealSaves.StarsAfterMoves, after.GetProperty("stars").GetInt32());
        Assert.Equal(owners.GetProperty("bestScores").GetRawText(), after.GetProperty("bestScores").GetRawText());
        // A "bad-" copy would mean that a file had been set aside as damaged, when it was only
        // unreadable to the other user.
        Assert.Empty(folder.Matching("settings.key.bad-"));
        Assert.Empty(folder.Matching("settings.json.bad-"));
    }

    [NeedsDisplayFact]
    public void A_folder_every_user_may_write_to_is_refused_before_anything_is_written()
    {
        using var folder = new FaultFolder();
        PutOwnersProfile(folder);
        // 0x1FF sets all nine permission bits, read, write and execute for owner, group and others
        // (octal 777).
        File.SetUnixFileMode(folder.Path, (UnixFileMode)0x1FF);
        var before = Fingerprint(folder);

        var (code, stdout, stderr) = GameProcess.Run(Patience, With(folder.Path));

        Assert.True(code == 5, $"the run ended with {code}, not 5:\n{GameProcess.Tail(stderr)}");
        Assert.Contains("every user", stderr);
        Assert.DoesNotContain("{", stdout);
        Assert.Equal(before, Fingerprint(folder));
    }

    // Every file with its permissions and bytes: the lock and the log count too, nothing may appear.
    private static string Fingerprint(FaultFolder folder) => string.Join("\n", Directory.GetFiles(folder.Path)
        .OrderBy(f => f, StringComparer.Ordinal)
        .Select(f => Path.GetFileName(f) + " " + File.GetUnixFileMode(f) + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))));
}
