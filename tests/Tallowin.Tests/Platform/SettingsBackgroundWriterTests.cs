/*
 * Tests the background writing of FileSettingsStore, where Save returns before the file is
 * written. The BeforeWrite hook runs on the writer's side just before a write: it sets "entered"
 * to show that the writer has arrived and then blocks on "release", so a test can hold a write in
 * place instead of guessing at timing. A second store opened on the same folder shows what really
 * reached the disk.
 */
using Tallowin.Platform;

namespace Tallowin.Tests.Platform;

public class SettingsBackgroundWriterTests
{
    // Guards against a hang only; nothing here measures time.
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    [Fact]
    public void Saves_are_written_in_order_and_only_the_newest_waiting_one_is_written()
    {
        using var dir = new TempFolder();
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var written = new List<long>();
        var onDiskBefore = new List<string>();
        // Declared last and so disposed first: the writer has to be done before the events its
        // hook uses and the folder it writes to go away.
        using var store = new FileSettingsStore(dir.Path, writeInBackground: true);
        store.BeforeWrite = version =>
        {
            lock (written)
            {
                written.Add(version);
                // Records the file as it stood before each write, which later shows that the first
                // write was complete when the second began.
                onDiskBefore.Add(File.Exists(store.FilePath) ? File.ReadAllText(store.FilePath) : "");
            }
            entered.Set();
            Assert.True(release.Wait(Guard));
        };

        store.SetInt("n", 1);
        store.Save();
        Assert.True(entered.Wait(Guard));
        // The writer is stuck on the first snapshot; these pile up and replace each other.
        for (int n = 2; n <= 4; n++)
        {
            store.SetInt("n", n);
            store.Save();
        }
        // Reads come from memory, so the newest value is visible while the disk still lags behind.
        Assert.Equal(4, store.GetInt("n"));
        // The event stays set, so the hook lets the second write pass at once.
        release.Set();
        store.Flush();

        lock (written)
        {
            // Four saves, two writes: the snapshot with 1, already under way, and the one with 4.
            // Those with 2 and 3 were replaced while they waited.
            Assert.Equal(2, written.Count);
            Assert.True(written[0] < written[1]);
            Assert.Contains("\"n\": 1", onDiskBefore[1]);
        }
        using var again = new FileSettingsStore(dir.Path);
        Assert.Equal(4, again.GetInt("n"));
    }

    [Fact]
    public void Dispose_puts_unsaved_and_pending_values_on_disk()
    {
        using var dir = new TempFolder();
        var store = new FileSettingsStore(dir.Path, writeInBackground: true);
        for (int i = 0; i < 100; i++)
        {
            store.SetInt("k" + i, i);
            store.Save();
        }
        // Set without a Save, so only Dispose can bring it to disk.
        store.SetString("unsaved", "still written at exit");
        store.Dispose();

        using var again = new FileSettingsStore(dir.Path);
        Assert.Equal(99, again.GetInt("k99"));
        Assert.Equal("still written at exit", again.GetString("unsaved"));
        Assert.DoesNotContain("settings.json.tmp", dir.Names());
    }

    [Fact]
    public async Task Flush_waits_for_the_write_that_is_under_way()
    {
        using var dir = new TempFolder();
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var store = new FileSettingsStore(dir.Path, writeInBackground: true);
        store.BeforeWrite = _ =>
        {
            entered.Set();
            Assert.True(release.Wait(Guard));
        };
        store.SetInt("Stars", 5);
        store.Save();
        Assert.True(entered.Wait(Guard));

        // Flush blocks, so it runs on another thread. It cannot finish before "release" is set,
        // which makes the check below hold whether or not the task has started.
        var flush = Task.Run(store.Flush);
        Assert.False(flush.IsCompleted);
        Assert.False(File.Exists(store.FilePath));
        release.Set();
        await flush.WaitAsync(Guard);
        Assert.True(File.Exists(store.FilePath));
    }

    [Fact]
    public void Saving_after_dispose_still_reaches_the_disk()
    {
        using var dir = new TempFolder();
        var store = new FileSettingsStore(dir.Path, writeInBackground: true);
        store.Dispose();
        store.SetInt("late", 1);
        store.Save();
        // Opened with no Flush in between, so the write has to be finished when Save returns.
        using var again = new FileSettingsStore(dir.Path);
        Assert.Equal(1, again.GetInt("late"));
    }
}
