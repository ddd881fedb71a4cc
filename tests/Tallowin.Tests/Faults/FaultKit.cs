using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Faults;

/// <summary>
/// A fresh data folder for one fault test, deleted afterwards. With <c>inMemory</c> it lives on the
/// RAM disk where there is one: thousands of start-ups spend their time in fsync otherwise.
/// </summary>
public sealed class FaultFolder : IDisposable
{
    public FaultFolder(bool inMemory = false)
    {
        string name = "tallowin-faults-" + Guid.NewGuid().ToString("N");
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), name);
        if (inMemory && OperatingSystem.IsLinux() && Directory.Exists("/dev/shm"))
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.Combine("/dev/shm", name));
                Path = System.IO.Path.Combine("/dev/shm", name);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the temp folder then */ }
        }
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>File names in the folder that start with the prefix, sorted.</summary>
    public string[] Matching(string prefix)
    {
        var names = Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Where(n => n!.StartsWith(prefix, StringComparison.Ordinal)).Select(n => n!).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>Empties the folder for the next case.</summary>
    public void Clear()
    {
        foreach (var f in Directory.GetFiles(Path)) System.IO.File.Delete(f);
        foreach (var d in Directory.GetDirectories(Path)) Directory.Delete(d, recursive: true);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The game as the desktop builds it, on a real data folder, but headless and on a test clock.</summary>
public sealed class DiskGame : IDisposable
{
    public const float Frame = 1f / 30f;

    public DiskGame(string dataDir, int seed = 1, GameMode? mode = null)
    {
        Settings = new FileSettingsStore(dataDir);
        Encrypted = new EncryptedSettingsStore(Settings, KeyFile.LoadOrCreate(dataDir));
        Game = new TallowinGame(new GameOptions
        {
            Settings = Settings,
            Encrypted = Encrypted,
            Random = new RandomSource(seed),
            StartMode = mode,
            WallClock = Clock,
            Device = new FakeDevice(),
            SkipIntro = true,
        });
        Bot = new Autoplay(Game.Engine, Game.Session, new RandomSource(seed + 7), pace: 0.3f);
    }

    public TestClock Clock { get; } = new();
    public FileSettingsStore Settings { get; }
    public EncryptedSettingsStore Encrypted { get; }
    public TallowinGame Game { get; }
    public Autoplay Bot { get; }

    public void Advance(float seconds) => Game.Engine.Advance(seconds, Frame);

    /// <summary>Null when the game shows a full board of its mode in play, or the menu; otherwise what is wrong.</summary>
    public string? WhyNotPlayable(params State[] alsoFine)
    {
        var state = Game.Session.GetGameState().state;
        if (state == State.Menu) return null;
        if (state != State.Play && Array.IndexOf(alsoFine, state) < 0) return "the state is " + state;
        return WhyNotFullBoard();
    }

    public string? WhyNotFullBoard()
    {
        var items = Game.Grid.GridItems;
        if (items == null) return "no board";
        var size = Game.Session.GetGridSize(Game.Profile.CurrentGameMode);
        if (items.GetLength(0) != size.x || items.GetLength(1) != size.y)
            return $"the board is {items.GetLength(0)}x{items.GetLength(1)}, the mode wants {size.x}x{size.y}";
        for (int x = 0; x < size.x; x++)
            for (int y = 0; y < size.y; y++)
            {
                var d = items[x, y];
                if (d == null) return $"no dot at ({x}, {y})";
                if (d.Number < 2 || (d.Number & (d.Number - 1)) != 0) return $"the dot at ({x}, {y}) carries {d.Number}";
            }
        return null;
    }

    public void Dispose()
    {
        Bot.Stop();
        Game.Save();
        Game.Dispose();
        Settings.Dispose();
    }
}
