/*
 * Checks that DataFolderLock.TryAcquire hands a folder to one holder at a time, answers a second
 * request with null and a log line, and can give the folder out again once the first holder is
 * disposed.
 */
using Tallowin.Platform;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Platform;

public class SettingsDataFolderLockTests
{
    [Fact]
    public void Only_one_holder_at_a_time_and_free_again_after_dispose()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var first = DataFolderLock.TryAcquire(dir.Path);
        Assert.NotNull(first);

        Assert.Null(DataFolderLock.TryAcquire(dir.Path));
        Assert.Contains(log.Lines, l => l.StartsWith("[Settings] the data folder", StringComparison.Ordinal));

        first!.Dispose();
        using var second = DataFolderLock.TryAcquire(dir.Path);
        Assert.NotNull(second);
    }

    [Fact]
    public void Another_folder_is_not_affected_and_a_missing_folder_is_made()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var lockA = DataFolderLock.TryAcquire(a.Path);
        // The subfolder "new" does not exist yet, so a lock here also shows that the call creates
        // it.
        using var lockB = DataFolderLock.TryAcquire(Path.Combine(b.Path, "new"));
        Assert.NotNull(lockA);
        Assert.NotNull(lockB);
    }
}
