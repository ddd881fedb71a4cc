using Tallowin.Platform;

namespace Tallowin.Tests.Settings;

/// <summary>Keeps a copy of what was in the store at each flush, so a test sees what a crash after it would find.</summary>
internal sealed class FlushRecordingStore : MemorySettingsStore
{
    public readonly List<MemorySettingsStore> Flushed = new();

    public MemorySettingsStore Last => Flushed[^1];

    protected override void WriteOut()
    {
        var copy = new MemorySettingsStore();
        CopyTo(copy);
        Flushed.Add(copy);
    }
}
