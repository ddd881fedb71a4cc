using Tallowin.Platform;
using Tallowin.Platform.Logging;
using Tallowin.Platform.Settings;

namespace Tallowin.Desktop;

/// <summary>
/// The settings file, read on a worker while the main thread opens the window, together with the
/// one value the window wants (where it was left). Whoever needs the store waits for it; disposing
/// waits too, so the store is flushed and closed however the start ends.
/// </summary>
internal sealed class SettingsReading : IDisposable
{
    private readonly Task<(FileSettingsStore Store, WindowGeometry? Place)> reading;

    /// <param name="wantPlace">False when the command line gave the window's size, which wins.</param>
    public SettingsReading(string dataDir, bool wantPlace)
    {
        reading = Task.Run(() =>
        {
            // Saves are written on a thread of their own so a slow disk never stalls a frame; the exit flushes them.
            var store = new FileSettingsStore(dataDir, writeInBackground: true);
            // Read here, before the store is handed on: it is not for two threads at once.
            var stored = store.GetString(WindowGeometry.Key, "");
            var place = wantPlace ? WindowGeometry.Parse(stored) : null;
            if (wantPlace && place == null && stored.Length > 0)
                Log.Warning("[Window] the stored place '" + SettingsFormat.Shorten(stored) + "' cannot be read; opening at the default size, centred");
            return (store, place);
        });
    }

    /// <summary>The store, once read; a failure to read it is thrown here.</summary>
    public FileSettingsStore Store => reading.GetAwaiter().GetResult().Store;

    /// <summary>Where the window was left; none when the file could not be read (<see cref="Store"/> says why).</summary>
    public WindowGeometry? StoredPlace()
    {
        try { return reading.GetAwaiter().GetResult().Place; }
        catch (Exception) { return null; }
    }

    public void Dispose()
    {
        try { reading.Wait(); }
        catch (AggregateException) { return; }   // nothing was opened; the failure was thrown where the store was wanted
        reading.Result.Store.Dispose();
    }
}
