namespace Tallowin.Services;

/// <summary>The clips the sound manager loads: WAV bytes by sound name, the chain clicks, the tick and the music.</summary>
public sealed class SoundClipSet
{
    /// <summary>The one-shot effects, keyed by the names <see cref="SoundManager.PlaySound"/> takes.</summary>
    public IReadOnlyDictionary<string, byte[]> Effects { get; init; } = new Dictionary<string, byte[]>();
    /// <summary>Chain clicks: the first for the first dot of a chain, the second for the second, and so on.</summary>
    public IReadOnlyList<byte[]> TakeItem { get; init; } = Array.Empty<byte[]>();
    /// <summary>A one-second loop with one tick, for the last seconds of a timed run.</summary>
    public byte[]? TicTac { get; init; }
    public byte[]? Music { get; init; }
}
