namespace Tallowin.Platform;

/// <summary>Plays sounds. The desktop supplies a mixer on SDL audio; tests and silent runs use <see cref="NullAudioBackend"/>.</summary>
public interface IAudioBackend
{
    /// <summary>False when there is no audio device: everything then stays silent.</summary>
    bool IsAvailable { get; }
    /// <summary>Registers a clip (16-bit PCM WAV bytes) under an id; returns false if it could not be loaded.</summary>
    bool LoadClip(string id, byte[] wav);
    /// <summary>Plays a registered clip once at the volume, overlapping what plays already.</summary>
    void PlayOneShot(string id, float volume);
    /// <summary>A looping output (music, the tick): start, stop, set volume.</summary>
    void PlayLoop(string id, float volume);
    void StopLoop(string id);
    bool IsLoopPlaying(string id);
    void SetLoopVolume(string id, float volume);
    /// <summary>Called once a frame (streams need feeding).</summary>
    void Update();
}

public sealed class NullAudioBackend : IAudioBackend
{
    private readonly HashSet<string> playing = new();
    public bool IsAvailable => false;
    public bool LoadClip(string id, byte[] wav) => false;
    public void PlayOneShot(string id, float volume) { }
    public void PlayLoop(string id, float volume) => playing.Add(id);
    public void StopLoop(string id) => playing.Remove(id);
    public bool IsLoopPlaying(string id) => playing.Contains(id);
    public void SetLoopVolume(string id, float volume) { }
    public void Update() { }
}

/// <summary>Captures what the window shows, for the end-of-run screenshot and sharing.</summary>
public interface IScreenCapture
{
    /// <summary>The last presented frame, or null when there is no window (headless).</summary>
    RuntimeImage? CaptureScreen();

    /// <summary>The picture as a PNG file's bytes, or null when it cannot be encoded.</summary>
    byte[]? EncodePng(RuntimeImage image);
}

/// <summary>Operating-system services the game calls: links, the clipboard, quitting.</summary>
public interface ISystemShell
{
    /// <summary>Opens an https: or mailto: address with the OS opener; anything else is refused.</summary>
    bool OpenUrl(string url);
    void SetClipboard(string text);
    void Quit();
}

public sealed class NullSystemShell : ISystemShell
{
    public readonly List<string> Opened = new();
    public string Clipboard = "";
    public bool QuitRequested;
    public bool OpenUrl(string url) { Opened.Add(url); return true; }
    public void SetClipboard(string text) => Clipboard = text;
    public void Quit() => QuitRequested = true;
}
