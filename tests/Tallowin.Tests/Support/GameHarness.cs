using System.Globalization;
using System.Security.Cryptography;
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Profile;
using Tallowin.Session;

namespace Tallowin.Tests.Support;

/// <summary>
/// Boots the whole game headless on an in-memory store with a fixed seed and a clock the test
/// advances; drags the pointer across cells the way a player would.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="firstLaunch">A true launch: the logo plays and a fresh profile gets the lesson. By default
    /// the board comes 0.3 s after the start and a fresh profile counts its lesson as done.</param>
    public GameHarness(MemorySettingsStore? store = null, int seed = 1, GameMode? mode = null, byte[]? key = null,
        TestClock? clock = null, bool firstLaunch = false, int? skin = null)
    {
        Clock = clock ?? new TestClock();
        Store = store ?? new MemorySettingsStore();
        Key = key ?? FixedKey;
        Encrypted = new EncryptedSettingsStore(Store, Key);
        Shell = new NullSystemShell();
        Game = new TallowinGame(new GameOptions
        {
            Settings = Store,
            Encrypted = Encrypted,
            Random = new RandomSource(seed),
            Shell = Shell,
            StartMode = mode,
            WallClock = Clock,
            Device = new FakeDevice(),
            SkipIntro = !firstLaunch,
            StartSkin = skin,
        });
    }

    public static readonly byte[] FixedKey = SHA256.HashData("tallowin tests"u8.ToArray());

    public MemorySettingsStore Store { get; }
    public TestClock Clock { get; }
    public byte[] Key { get; }
    public EncryptedSettingsStore Encrypted { get; }
    public NullSystemShell Shell { get; }
    public TallowinGame Game { get; }
    public Engine Engine => Game.Engine;
    public RunSession Session => Game.Session;
    public PlayerProfile Profile => Game.Profile;
    public Grid Grid => Game.Grid;
    public GridItem?[,] Items => Grid.GridItems!;

    public GridItem Dot(int x, int y) => Items[x, y] ?? throw new InvalidOperationException($"no dot at ({x}, {y})");

    public void Advance(float seconds) => Engine.Advance(seconds, Frame);

    /// <summary>Lets every running drop-in and fall finish.</summary>
    public void Settle() => Advance(3.5f);

    /// <summary>
    /// Puts a board on screen as the newest saved snapshot and loads it, as a resumed run would.
    /// Rows are written top row first; "*" after a number puts a star on it, a letter after it a letter.
    /// </summary>
    public void LoadBoard(string rows)
    {
        var lines = rows.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int height = lines.Length;
        var cells = lines.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        int width = cells[0].Length;
        var snapshot = new Dictionary<string, string>();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                var token = cells[height - 1 - y][x];
                var digits = new string(token.TakeWhile(char.IsDigit).ToArray());
                var rest = token[digits.Length..];
                var cell = x.ToString(CultureInfo.InvariantCulture) + "_" + y.ToString(CultureInfo.InvariantCulture);
                snapshot["Desk" + cell] = digits;
                snapshot["DeskStar" + cell] = rest.Contains('*') ? "1" : "0";
                var letter = rest.Replace("*", "");
                snapshot["DeskLetter" + cell] = letter.Length == 1 ? letter : "-";
            }
        snapshot["IsGameOver"] = "0";
        var env = Profile.SavedRuns;
        env.New(Profile.CurrentGameMode, "");
        env.AddGridState(snapshot);
        Session.Load();
        Session.SetGameState(State.Play);
        Settle();
    }

    /// <summary>
    /// A 5x5 board whose upper four rows hold no equal neighbours, over the given bottom row: the
    /// only moves are the ones the test puts in that row.
    /// </summary>
    public void LoadOverCheckerboard(string bottomRow) => LoadBoard(
        "2 4 2 4 2\n4 2 4 2 4\n2 4 2 4 2\n4 2 4 2 4\n" + bottomRow);

    /// <summary>Presses on the first cell, slides through the others cell by cell, and lets go.</summary>
    public void Drag(params (int x, int y)[] cells)
    {
        Press(cells[0]);
        for (int i = 1; i < cells.Length; i++) SlideTo(cells[i - 1], cells[i]);
        Release();
    }

    public void Press((int x, int y) cell) => Engine.Input.PointerDown(Dot(cell.x, cell.y).WorldPosition);

    public void SlideTo((int x, int y) from, (int x, int y) to)
    {
        var a = Grid.CellPosition(from.x, from.y);
        var b = Grid.CellPosition(to.x, to.y);
        for (int s = 1; s <= 6; s++)
            Engine.Input.PointerMove(Grid.DotsGroup.WorldTransform.Apply(Vec2.Lerp(a, b, s / 6f)));
    }

    /// <summary>Lets go; the chain resolves in the next fixed step, and input reopens shortly after.</summary>
    public void Release()
    {
        Engine.Input.PointerUp(Engine.Input.Position);
        Advance(0.05f);
    }

    /// <summary>Waits out the short input block after a resolved chain.</summary>
    public void Pause() => Advance(0.15f);

    /// <summary>The numbers on the board, top row first, as the test wrote them.</summary>
    public string BoardText()
    {
        var items = Items;
        var lines = new List<string>();
        for (int y = items.GetLength(1) - 1; y >= 0; y--)
        {
            var row = new List<string>();
            for (int x = 0; x < items.GetLength(0); x++) row.Add(items[x, y]?.Number.ToString(CultureInfo.InvariantCulture) ?? ".");
            lines.Add(string.Join(" ", row));
        }
        return string.Join("\n", lines);
    }

    public void Dispose() => Game.Dispose();
}
